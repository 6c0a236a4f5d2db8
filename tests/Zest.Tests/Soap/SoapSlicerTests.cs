/*
 * Runs the slicer's opening passes in a small scene of their own and checks where each blade cuts,
 * where it stops and when the game starts. Build registers and starts the scene, lets the test
 * place blades and targets, and records every CutEnded event with its blade, place and frame. The
 * passes run one after another, and the game manager is set playing when none is left. Tests
 * compare the recorded cuts with the blades' final positions and the turn counter.
 */
using System.Numerics;
using Zest.Game.Soap;
using Zest.Platform;

namespace Zest.Tests.Soap;

/// <summary>The opening passes on their own: blades, targets and a game manager to start, at 60 frames a second.</summary>
public sealed class SoapSlicerTests : IDisposable
{
    readonly HeadlessHost _host = new();
    /// <summary>
    /// Both fields are filled while Build starts the scene, so a test has to call Build before it
    /// reads them.
    /// </summary>
    SoapSlicer _slicer = null!;
    SoapCuttingGameManager _game = null!;
    readonly List<(string Blade, Vector3 At, long Frame)> _cuts = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The manager gets one inactive soap and one layer, enough for it to start. setUp runs while
    /// the scene is being built, so its blades and flags are in place before the slicer's first
    /// frame.
    /// </summary>
    void Build(Action<Scene, SoapSlicer> setUp)
    {
        _host.Scenes.Register("Slicer", s =>
        {
            _game = s.CreateObject("game").AddComponent<SoapCuttingGameManager>();
            var soap = s.CreateObject("soap");
            soap.SetActive(false);
            _game.soapList.Add(soap);
            _game.layers.Add(0f);
            _slicer = s.CreateObject("slicer").AddComponent<SoapSlicer>();
            setUp(s, _slicer);
            // The frame number is stored with each cut so that tests can check the order of
            // passes, and that a pass ends on the frame of its last cut.
            _slicer.CutEnded += (blade, at) => _cuts.Add((blade.Name, at, _host.Clock.FrameCount));
        });
        _host.Start("Slicer");
    }

    static SceneObject At(Scene s, string name, Vector3 p)
    {
        var o = s.CreateObject(name);
        o.Transform.Position = p;
        return o;
    }

    /// <summary>
    /// The blade cuts at x = -4, steps by 1 after each cut, and so makes its ninth at 4. The step
    /// to 5 takes it past the end, and there the pass stops without another cut.
    /// </summary>
    [Fact]
    public void A_y_blade_from_minus_four_in_squares_of_one_makes_nine_cuts_and_ends_when_put_at_five()
    {
        Build((s, sl) =>
        {
            sl.ySlicer = At(s, "y", new Vector3(-4, 5, 0));
            sl.yTarget = At(s, "y target", new Vector3(0, -4.5f, 0));
            sl.sliceY = true;
            sl.slicedSquareSize = 1;
            // Fast enough that each cut goes down in one frame.
            sl.speedMultiplier = 1000;
        });
        _host.RunUntil(() => !_slicer.sliceY, 100, "the Y pass");
        // Range takes a start and a count, so (-4, 9) gives -4 to 4.
        Assert.Equal(Enumerable.Range(-4, 9).Select(x => (float)x), _cuts.Select(c => c.At.X));
        // The event reports the blade down at its target's height, before it is lifted back to 5.
        Assert.All(_cuts, c => Assert.Equal(-4.5f, c.At.Y));
        Assert.Equal(5f, _slicer.ySlicer!.Transform.Position.X);
        Assert.Equal(5f, _slicer.ySlicer.Transform.Position.Y);
        // turn goes up by one for each finished pass, so it is 1 here and stays 0 when there is
        // none.
        Assert.Equal(1, _slicer.turn);
        // The pass ended on the frame of its last cut, and the game started on that frame.
        Assert.Equal(_cuts[^1].Frame, _host.Clock.FrameCount);
        Assert.True(_game.isPlaying);
    }

    /// <summary>
    /// This blade cuts along x and steps down in y. From 4 in steps of 2 it cuts at 4, 2, 0, -2 and
    /// -4, and the next step, to -6, ends the pass.
    /// </summary>
    [Fact]
    public void An_x_blade_from_four_in_squares_of_two_cuts_five_times_and_ends_when_put_at_minus_six()
    {
        Build((s, sl) =>
        {
            sl.ySlicer = At(s, "y", new Vector3(-4, 5, 0));
            sl.yTarget = At(s, "y target", new Vector3(0, -4.5f, 0));
            sl.xSlicer = At(s, "x", new Vector3(-4, 4, 0));
            sl.xTarget = At(s, "x target", new Vector3(4.5f, 0, 0));
            sl.sliceY = sl.sliceX = true;
            sl.slicedSquareSize = 2;
            sl.speedMultiplier = 1000;
        });
        _host.RunUntil(() => _game.isPlaying, 100, "the passes");
        // The Y pass records its cuts in the same list, so the X blade's are picked out by name.
        var x = _cuts.Where(c => c.Blade == "x").Select(c => c.At.Y).ToList();
        Assert.Equal(new[] { 4f, 2f, 0f, -2f, -4f }, x);
        Assert.Equal(-6f, _slicer.xSlicer!.Transform.Position.Y);
        Assert.Equal(-4f, _slicer.xSlicer.Transform.Position.X);
        Assert.Equal(2, _slicer.turn);
        // The X pass waited for the Y pass.
        Assert.True(_cuts.First(c => c.Blade == "x").Frame >= _cuts.Last(c => c.Blade == "y").Frame);
    }

    /// <summary>
    /// At -7 the blade is already past its target at -4.5, so the first frame counts as a finished
    /// cut. It goes up to 5, not back to the -7 it started from, and steps from -4 to -3.
    /// </summary>
    [Fact]
    public void A_blade_below_its_target_is_put_back_up_and_stepped_on_the_first_frame()
    {
        Build((s, sl) =>
        {
            sl.ySlicer = At(s, "y", new Vector3(-4, -7, 0));
            sl.yTarget = At(s, "y target", new Vector3(0, -4.5f, 0));
            sl.sliceY = true;
            sl.slicedSquareSize = 1;
            // At this speed the blade cannot also come down again within the frame, which leaves
            // just one cut.
            sl.speedMultiplier = 1;
        });
        _host.RunFrames(1);
        Assert.Single(_cuts);
        Assert.Equal(new Vector3(-3, 5, 0), _slicer.ySlicer!.Transform.Position);
        Assert.True(_slicer.sliceY);
        Assert.False(_game.isPlaying);
    }

    [Fact]
    public void With_no_pass_the_game_starts_on_the_first_frame()
    {
        // No slice flag is set, so the slicer never needs the blades and targets that are left
        // null.
        Build((_, _) => { });
        _host.RunFrames(1);
        Assert.True(_game.isPlaying);
        Assert.Equal(0, _slicer.turn);
        Assert.Empty(_cuts);
    }

    [Fact]
    public void With_both_later_passes_each_runs_to_its_end_and_then_the_game_starts()
    {
        Build((s, sl) =>
        {
            sl.ySlicer = At(s, "y", new Vector3(-4, 5, 0));
            sl.yTarget = At(s, "y target", new Vector3(0, -4.5f, 0));
            sl.xSlicer = At(s, "x", new Vector3(-4, 4, 0));
            sl.xTarget = At(s, "x target", new Vector3(4.5f, 0, 0));
            // The Z blade comes down in y and steps back along z, from 4 to -4 in nine cuts, and
            // ends when put at -5.
            sl.zSlicer = At(s, "z", new Vector3(0, 4, 4));
            sl.zTarget = At(s, "z target", new Vector3(0, -4.5f, 0));
            sl.sliceY = sl.sliceX = sl.sliceZ = true;
            sl.slicedSquareSize = 1;
            sl.speedMultiplier = 1000;
        });
        _host.RunUntil(() => _game.isPlaying, 200, "the game to start");
        // Each flag is cleared as its pass ends, so all three being false means no pass is left to
        // run.
        Assert.False(_slicer.sliceX || _slicer.sliceY || _slicer.sliceZ);
        Assert.Equal(3, _slicer.turn);
        Assert.Equal(9, _cuts.Count(c => c.Blade == "x"));
        Assert.Equal(9, _cuts.Count(c => c.Blade == "z"));
        Assert.Equal(-5f, _slicer.zSlicer!.Transform.Position.Z);
        Assert.Equal(1f, _slicer.Progress);
    }
}
