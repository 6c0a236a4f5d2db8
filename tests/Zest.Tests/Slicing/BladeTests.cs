/*
 * Swings a hinged sword through balls in a simulated scene and checks when the blade cuts, how
 * often and where. The constructor builds the sword, raises it to 40 degrees and logs each Cut
 * event in _cuts. The tests add balls, run a frame so they are in the scene, turn the sword with
 * Swing or through Chopper, then compare _cuts and the scene's objects with what the edge swept.
 * xUnit makes a new instance per test, so scene and log start fresh.
 */
using System.Numerics;
using Zest.Platform;
using Zest.Tests.Physics;

namespace Zest.Tests.Slicing;

public sealed class BladeTests : IDisposable
{
    readonly PhysicsHost _p = new(frameTime: 1f / 60f);
    readonly SceneObject _sword;
    readonly Blade _blade;
    readonly List<(Sliceable Cut, int Pieces)> _cuts = new();

    /// <summary>A chopper hinged behind the fruit: its blade runs towards the camera, edge down; turning about x raises and lowers it.</summary>
    public BladeTests()
    {
        _sword = _p.Scene.CreateObject("sword");
        _sword.Transform.Position = new Vector3(0, 0.5f, 0);
        _blade = _sword.AddComponent<Blade>(b => { b.Hilt = new Vector3(0, 0, -0.3f); b.Tip = new Vector3(0, 0, -4); });
        _blade.Cut += (_, s, parts) => _cuts.Add((s, parts.Count));
        Angle(40);
        _p.Host.RunFrames(1);
    }

    public void Dispose() => _p.Dispose();

    /// <summary>
    /// Positive degrees lift the tip: at 40 it stands at y = 0.5 + 4 sin 40, about 3.07, and at -25
    /// it has dropped to about -1.19.
    /// </summary>
    void Angle(float degrees) => _sword.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180);

    SceneObject Ball(Vector3 at, float radius = 0.5f)
    {
        var o = _p.Scene.CreateObject("ball");
        o.Transform.Position = at;
        o.Transform.LocalScale = new Vector3(radius);
        o.AddComponent<MeshRenderer>(r => r.Mesh = SliceMeshes.Sphere(12, 16));
        o.AddComponent<Sliceable>();
        return o;
    }

    /// <summary>Turns the sword from one angle to another over some frames (one frame is the instant chop).</summary>
    void Swing(float from, float to, int frames)
    {
        // Counting starts at 1, so the from angle is never posed here and the sword must already
        // stand at it. With one frame the only pose is the end angle.
        for (int i = 1; i <= frames; i++)
        {
            Angle(from + (to - from) * i / frames);
            _p.Host.RunFrames(1);
        }
    }

    public static TheoryData<string, float, float, int, int> Swings => new()
    {
        { "a chop in one frame jumps past the ball and still cuts it", 40, -25, 1, 1 },
        { "a slow chop cuts once though the blade stays in the pieces", 40, -25, 30, 1 },
        { "a swing up leads with the back of the blade", -25, 40, 10, 0 },
        { "a swing that stops above the ball", 40, 25, 5, 0 },
    };

    [Theory]
    [MemberData(nameof(Swings))]
    public void A_swing_cuts_what_the_edge_sweeps_through_once(string _, float from, float to, int frames, int cuts)
    {
        // The start pose is taken a frame before the ball exists; otherwise turning from the
        // constructor's 40 degrees to -25 would itself sweep down through the ball.
        Angle(from);
        _p.Host.RunFrames(1);
        var ball = Ball(new Vector3(0, 0, -2));
        _p.Host.RunFrames(1);
        Swing(from, to, frames);

        Assert.Equal(cuts, _cuts.Count);
        if (cuts == 0)
        {
            Assert.True(ball.ActiveInHierarchy);
            return;
        }
        Assert.Equal(2, _cuts[0].Pieces);
        var pieces = _p.Scene.FindComponents<Sliceable>();
        Assert.Equal(2, pieces.Count);
        // The blade swings in the plane x = 0: that is the cut.
        var a = pieces[0].GetComponent<MeshRenderer>()!.WorldBounds;
        var b = pieces[1].GetComponent<MeshRenderer>()!.WorldBounds;
        // This holds in either order of the pieces: the smaller Max.X is the left piece's and the
        // larger Min.X the right one's.
        Assert.Equal(0f, MathF.Min(a.Max.X, b.Max.X), 3);
        Assert.Equal(0f, MathF.Max(a.Min.X, b.Min.X), 3);
    }

    [Fact]
    public void A_ball_beside_the_blade_is_left_alone()
    {
        Ball(new Vector3(1.2f, 0, -2));
        _p.Host.RunFrames(1);
        Swing(40, -25, 1);
        Assert.Empty(_cuts);
    }

    [Fact]
    public void The_next_chop_cuts_the_piece_that_rode_into_the_blade()
    {
        var carrier = _p.Scene.CreateObject("carrier");
        // The ball spans x from -0.3 to 0.7, so the first chop leaves a right piece from 0 to 0.7.
        // Moving the carrier by -0.3 puts that piece across x = 0, while the left one ends at
        // -0.3, clear of the blade.
        var ball = Ball(new Vector3(0.2f, 0, -2));
        ball.Transform.SetParent(carrier.Transform);
        _p.Host.RunFrames(1);
        Swing(40, -25, 1);
        Swing(-25, 40, 10);
        Assert.Single(_cuts);

        // The stream moves on: the piece to the right rides under the blade.
        carrier.Transform.Position = new Vector3(-0.3f, 0, 0);
        _p.Host.RunFrames(1);
        Swing(40, -25, 1);

        Assert.Equal(2, _cuts.Count);
        Assert.Equal(3, carrier.Transform.Children.Count(c => c.Object.ActiveSelf));
    }

    /// <summary>Moves the sword in its update and asks the blade at once, as the slicing game's sword does.</summary>
    sealed class Chopper : Component
    {
        public Blade? Blade;
        public int CutsSeenInUpdate;
        public bool Chop;

        protected override void OnUpdate()
        {
            if (!Chop) return;
            Chop = false;
            int before = Cuts;
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -25 * MathF.PI / 180);
            // Sweep must raise Cut before it returns, or the count taken on the next line would
            // still be 0.
            Blade!.Sweep();
            CutsSeenInUpdate = Cuts - before;
        }

        public int Cuts;
    }

    [Fact]
    public void A_component_that_moves_the_blade_can_have_the_cut_before_it_goes_on()
    {
        var chopper = _sword.AddComponent<Chopper>(c => c.Blade = _blade);
        _blade.Cut += (_, _, _) => chopper.Cuts++;
        Ball(new Vector3(0, 0, -2));
        _p.Host.RunFrames(1);
        chopper.Chop = true;
        _p.Host.RunFrames(1);
        Assert.Equal(1, chopper.CutsSeenInUpdate);
        // The rest of the frame must not count the same chop a second time.
        Assert.Single(_cuts);
    }
}
