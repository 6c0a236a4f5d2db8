using System.Numerics;
using Zest.Game.Content.Sounds;
using Zest.Game.Slice;
using Zest.Platform;

namespace Zest.Tests.Slice;

/// <summary>The chopper: its rhythm and speed while held, where presses count, how a hold ends, the empty board and the wood block.</summary>
public sealed class SwordControllerTests
{
    /// <summary>A stream that stands still far to the right: the sword chops the empty board.</summary>
    static SliceWorld EmptyBoard(Action<SliceWorld>? more = null) => new(setUp: w => { w.StillStream(w.SwordX + 30); more?.Invoke(w); });

    [Fact]
    public void Held_the_speed_rises_to_its_maximum_in_two_seconds_and_let_go_it_falls_back_to_its_minimum_in_four()
    {
        using var w = EmptyBoard();
        Assert.Equal(1f, w.Sword.speedMultiplier);
        w.Host.Pointer.Press(SliceWorld.Open);
        w.Host.RunFrames(119);
        Assert.InRange(w.Sword.speedMultiplier, 2.95f, 2.999f);
        Assert.Equal(4, w.Controller.currentMultiplier);
        // A hundred and twenty steps of a sixtieth land a hair short of 3 in floats; the next one is at the bound.
        w.Host.RunFrames(2);
        Assert.Equal(3f, w.Sword.speedMultiplier);
        Assert.Equal(5, w.Controller.currentMultiplier);
        w.Host.RunFrames(60);
        Assert.Equal(3f, w.Sword.speedMultiplier, 4);

        w.Host.Pointer.Release();
        w.Host.RunFrames(239);
        Assert.InRange(w.Sword.speedMultiplier, 1.001f, 1.02f);
        w.Host.RunFrames(61);
        Assert.Equal(1f, w.Sword.speedMultiplier, 4);
        Assert.Equal(1, w.Controller.currentMultiplier);
        Assert.Equal(SliceScene.Layout.RaisedAngle, w.SwordAngle, 1);
    }

    [Fact]
    public void While_held_the_sword_drops_at_once_and_eases_back_up_again_and_again()
    {
        using var w = EmptyBoard();
        w.Host.Pointer.Press(SliceWorld.Open);
        var angles = new List<float>();
        for (int i = 0; i < 120; i++)
        {
            w.Host.RunFrames(1);
            angles.Add(w.SwordAngle);
        }
        w.Host.Pointer.Release();
        w.Host.RunFrames(1);
        int drops = angles.Zip(angles.Skip(1)).Count(p => p.First - p.Second > 30);
        Assert.InRange(drops, 4, 12);
        Assert.Contains(angles, a => MathF.Abs(a - SliceScene.Layout.LoweredAngle) < 0.01f);
        Assert.Equal(angles.Count(a => MathF.Abs(a - SliceScene.Layout.LoweredAngle) < 0.01f), drops);
        // Every drop on the empty board sounds, and so does the press.
        Assert.Equal(drops + 1, w.Boot.Watch.Played.Count(p => p == SoundNames.CutEmptyBoard));
        Assert.Equal(drops + 1, w.Host.Log.Count("didn't slice"));
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(-1f, true)]
    public void A_press_at_the_top_ninth_of_the_screen_is_ignored_and_one_lower_starts_chopping(float belowLine, bool chops)
    {
        using var w = EmptyBoard();
        float h = w.Host.Input.ScreenHeight;
        w.Host.Pointer.Press(new Vector2(360, h - h / 9f + belowLine));
        w.Host.RunFrames(3);
        Assert.Equal(chops, w.Sword.down);
        w.Host.Pointer.Release();
        w.Host.RunFrames(2);
    }

    public static TheoryData<string> HoldEndings => new() { "let go in the top ninth", "window loses the focus", "let go during the knock" };

    [Theory]
    [MemberData(nameof(HoldEndings))]
    public void A_hold_ends_however_the_pointer_is_let_go_and_the_sword_stops_chopping(string how)
    {
        using var w = new SliceWorld(setUp: w =>
        {
            // A block stands under the blade for the knock case; the empty board for the others.
            w.Controller.maxFruitsPerLevel = 0;
            w.StillStream(how == "let go during the knock" ? w.SwordX - 7 : w.SwordX + 30);
        });
        float h = w.Host.Input.ScreenHeight;
        w.Host.Pointer.Press(SliceWorld.Open);
        w.Host.RunFrames(how == "let go during the knock" ? 4 : 30);
        Assert.True(w.Sword.down);
        switch (how)
        {
            case "let go in the top ninth":
                w.Host.Pointer.DragTo(new Vector2(360, h - 20), 3).Release();
                break;
            case "window loses the focus":
                w.Host.HeadlessBackend.HasFocus = false;
                break;
            default:
                Assert.True(w.Sword.isAnimating, "the block stopped the sword");
                w.Host.Pointer.Release();
                break;
        }
        w.Host.RunPointerScript();
        w.Host.RunUntil(() => !w.Sword.isAnimating, 120, "the knock to end");
        w.Host.RunFrames(2);
        Assert.False(w.Sword.down);
        int impacts = Haptics.LightImpactCount, empties = w.Host.Log.Count("didn't slice");
        w.Host.RunFrames(90);
        Assert.Equal(impacts, Haptics.LightImpactCount);
        Assert.Equal(empties, w.Host.Log.Count("didn't slice"));
        Assert.Equal(SliceScene.Layout.RaisedAngle, w.SwordAngle, 1);
        w.Host.HeadlessBackend.HasFocus = true;
    }

    [Fact]
    public void A_chop_that_cuts_is_silent_and_the_next_one_on_the_empty_board_sounds()
    {
        // The first orange sits right under the blade; the next is 7 units away.
        using var w = new SliceWorld(setUp: w => w.StillStream(w.SwordX + 0.3f));
        w.Host.Pointer.Press(SliceWorld.Open);
        w.Host.RunFrames(1);
        // The press itself ends a stroke with no cut since the last one.
        Assert.Equal(1, w.Boot.Watch.Played.Count(p => p == SoundNames.CutEmptyBoard));
        w.Host.RunFrames(2);
        Assert.Equal(10, w.Controller.score);
        Assert.Equal(1, w.Boot.Watch.Played.Count(p => p == SoundNames.CutEmptyBoard));
        Assert.False(w.Sword.didSlice, "cleared at the end of the chop that cut");

        // The stream stands still: the next chop meets only the piece's cut face and the board.
        w.Host.RunUntil(() => w.Host.Log.Count("didn't slice") == 2, 200, "the next chop");
        Assert.Equal(2, w.Boot.Watch.Played.Count(p => p == SoundNames.CutEmptyBoard));
        Assert.Equal(10, w.Controller.score);
        w.Host.Pointer.Release();
        w.Host.RunFrames(1);
    }

    [Fact]
    public void A_wood_block_stops_the_sword_drops_the_multiplier_and_holds_input_until_its_knock_has_played()
    {
        using var w = new SliceWorld(setUp: w => { w.Controller.maxFruitsPerLevel = 0; w.StillStream(w.SwordX - 7); });
        // Chop for a while first so the speed and multiplier are up.
        w.Host.Pointer.Press(SliceWorld.Open);
        w.Host.RunUntil(() => w.Sword.isAnimating, 30, "the block");
        Assert.True(w.Host.Log.Contains("In Blade"));
        Assert.True(w.Host.Log.Contains("slice Wood Block"));
        Assert.Equal(w.Sword.minSpeed, w.Sword.speedMultiplier);
        Assert.Equal(1, w.Controller.currentMultiplier);
        Assert.Equal(SliceScene.Layout.RaisedAngle, w.SwordAngle, 1);
        Assert.Equal(0, w.Controller.score);
        Assert.Equal(1, w.Boot.Watch.Played.Count(p => p == SoundNames.WoodKnock));

        // Input is ignored while the knock plays: the angle and speed stand.
        int frames = w.Host.RunUntil(() => !w.Sword.isAnimating, 120, "the knock to end");
        Assert.InRange(frames * w.Host.FrameTime, 0.45f, 0.75f);
        Assert.False(w.Sword.animator!.Enabled);
        // Still held: chopping goes on (and meets the block again).
        w.Host.RunUntil(() => w.Sword.isAnimating, 60, "the next knock");
        Assert.Equal(2, w.Boot.Watch.Played.Count(p => p == SoundNames.WoodKnock));
        w.Host.Pointer.Release();
        w.Host.RunUntil(() => !w.Sword.isAnimating, 120, "the knock to end");
    }
}
