/*
 * Tests the arithmetic of transforms on objects that belong to no scene: world values through a
 * chain of parents, reparenting, placing in world space, Euler angles, LookAt and the refusal of
 * cycles. No host or frame is involved, so a change must be visible to the very next read. Results
 * pass through matrices and quaternions, so they are compared with a small tolerance.
 */
using System.Numerics;
using Zest.Platform;

namespace Zest.Tests.Core;

public sealed class TransformTests
{
    /// <summary>
    /// Measures the distance between the two points, so the error of all three axes together must
    /// stay below eps.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void World_values_follow_the_parent_chain_and_reparenting_keeps_world_placement()
    {
        var p = new SceneObject("p");
        var c = new SceneObject("c");
        p.Transform.LocalPosition = new Vector3(1, 0, 0);
        p.Transform.LocalScale = new Vector3(2, 2, 2);
        p.Transform.LocalRotation = MathX.Euler(0, 90, 0);
        // With false the child's local values are kept and read relative to the new parent. With
        // true, as further down, its world placement is kept and the local values are worked out
        // again.
        c.Transform.SetParent(p.Transform, false);
        // Traced from child to world: (0, 0, 1) scaled by 2 is (0, 0, 2), turned it is (2, 0, 0),
        // and the parent's offset makes it (3, 0, 0). Forward is a direction, so it stays of unit
        // length.
        c.Transform.LocalPosition = new Vector3(0, 0, 1);
        // +90 degrees about y turns +z to +x; scale 2 doubles the offset.
        Near(new Vector3(3, 0, 0), c.Transform.Position);
        Near(new Vector3(1, 0, 0), c.Transform.Forward);

        c.Transform.SetParent(null, true);
        Near(new Vector3(3, 0, 0), c.Transform.Position);
        // The child had a scale of 1 under a parent of 2. Without the parent it must carry the 2
        // itself to look the same.
        Near(new Vector3(2, 2, 2), c.Transform.LocalScale);
    }

    [Fact]
    public void Placing_in_world_space_follows_every_move_of_the_parents_since_the_last_placement()
    {
        // The world-to-local matrix is kept between moves: each move above must make it again.
        var g = new SceneObject("g");
        var p = new SceneObject("p");
        var c = new SceneObject("c");
        p.Transform.SetParent(g.Transform, false);
        c.Transform.SetParent(p.Transform, false);
        // The moves build on one another and touch both the parent and the grandparent, through
        // local and world setters, so a stale matrix at either level would show.
        var moves = new Action[]
        {
            () => p.Transform.LocalPosition = new Vector3(1, 0, 0),
            () => p.Transform.LocalRotation = MathX.Euler(0, 90, 0),
            () => g.Transform.Position = new Vector3(0, -2, 5),
            () => g.Transform.LocalScale = new Vector3(2, 2, 2),
            () => g.Transform.Rotation = MathX.Euler(30, 0, 10),
        };
        var target = new Vector3(2, 3, 4);
        var turn = MathX.Euler(0, 45, 0);
        foreach (var move in moves)
        {
            move();
            // Setting a world position goes through the inverse of the parents. An inverse kept
            // from before the move would put the child somewhere else.
            c.Transform.Position = target;
            c.Transform.Rotation = turn;
            Near(target, c.Transform.Position);
            Assert.True(MathX.Angle(turn, c.Transform.Rotation) < 0.05f);
            Near(target, p.Transform.TransformPoint(p.Transform.InverseTransformPoint(target)));
        }
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(0, 270, 0)]
    [InlineData(80, 10, 350)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        var back = MathX.Euler(MathX.ToEuler(q));
        // Compares the rotations and not the angles, because different triples can describe the
        // same turn, such as 270 and -90 degrees about y.
        Assert.True(MathX.Angle(q, back) < 0.05f);
    }

    [Fact]
    public void Look_at_points_forward_at_the_target_and_keeps_up_upward()
    {
        var o = new SceneObject("cam");
        o.Transform.Position = new Vector3(0, 1, -10);
        o.Transform.LookAt(Vector3.Zero);
        // From (0, 1, -10) to the origin the way is (0, -1, 10). That is a slight downward tilt,
        // so Up stays almost vertical with a Y of about 0.995.
        Near(Vector3.Normalize(new Vector3(0, -1, 10)), o.Transform.Forward);
        Assert.True(o.Transform.Up.Y > 0.9f);
        Near(new Vector3(1, 0, 0), o.Transform.Right, 1e-3f);
    }

    [Fact]
    public void A_cycle_in_the_hierarchy_is_refused()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.Transform.SetParent(a.Transform);
        // The first object is already the parent of the second, so this would close a loop that a
        // walk up the parents could never leave.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }
}
