using System.Numerics;
using Zest.Platform;

namespace Zest.Tests.Physics;

public sealed class BoxContactTests
{
    static readonly Vector3 Piece = new(0.24f);

    static BoxContact.Box At(Vector3 centre, Vector3 half, Quaternion? turn = null) => new(centre, turn ?? Quaternion.Identity, half);

    static Quaternion About(Vector3 axis, float degrees) => Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f);

    // A slab under a piece: its top at y = 0, 6 by 0.5 by 8.
    static readonly BoxContact.Box Slab = At(new Vector3(0, -0.25f, 0), new Vector3(3f, 0.25f, 4f));

    public static IEnumerable<object[]> Touches()
    {
        // name, A, B, normal (A to B), points, deepest
        yield return ["piece sunk 0.01 into the slab", Slab, At(new Vector3(0.5f, 0.23f, 0.3f), Piece), Vector3.UnitY, 4, 0.01f];
        yield return ["the same pair the other way round", At(new Vector3(0.5f, 0.23f, 0.3f), Piece), Slab, -Vector3.UnitY, 4, 0.01f];
        yield return ["piece turned about y", Slab, At(new Vector3(0, 0.23f, 0), Piece, About(Vector3.UnitY, 30)), Vector3.UnitY, 4, 0.01f];
        // Tipped 10 degrees about z: its lower edge is in, the rest of its underside above the slab.
        yield return ["piece tipped on its edge", Slab, At(new Vector3(0, 0.24f * (MathF.Cos(0.1745f) + MathF.Sin(0.1745f)) - 0.01f, 0), Piece, About(Vector3.UnitZ, 10)), Vector3.UnitY, 2, 0.01f];
        // Lying all but flat (1 degree): only its deeper edge holds it, as the engine's own contacts do; with the
        // whole underside held, tumbling pieces stopped dead in the bar's cuts instead of sliding off.
        yield return ["piece lying nearly flat", Slab, At(new Vector3(0, 0.24f * (MathF.Cos(0.01745f) + MathF.Sin(0.01745f)) - 0.01f, 0), Piece, About(Vector3.UnitZ, 1)), Vector3.UnitY, 2, 0.01f];
        // Two boxes turned 45 degrees about crossing axes: edge on edge.
        float reach = 0.24f * MathF.Sqrt(2);
        yield return ["edge across edge", At(Vector3.Zero, Piece, About(Vector3.UnitX, 45)), At(new Vector3(0, 2 * reach - 0.01f, 0), Piece, About(Vector3.UnitZ, 45)), Vector3.UnitY, 1, 0.01f];
        // A piece hanging over a narrow slab's edge by 0.01 and sunk 0.01 into its top (side by side slabs
        // leave seams like this all over a bar), met in play: it rests on the top, it is not shoved sideways.
        var tilted = new BoxContact.Box
        {
            Center = new Vector3(2.2300577f, 1.2196987f, 0.11659656f),
            X = Vector3.Normalize(new Vector3(0.971884f, 0.00032507733f, 0.23545998f)),
            Y = Vector3.Normalize(new Vector3(-0.00064074853f, 0.999999f, 0.0012641482f)),
            Half = Piece,
        };
        tilted.Z = Vector3.Cross(tilted.X, tilted.Y);
        yield return ["piece just over the edge of a narrow slab", tilted, At(new Vector3(2.75f, 0.75f, 0), new Vector3(0.24f, 0.24f, 3.49f)), -Vector3.UnitY, 3, 0.01f];
    }

    [Theory]
    [MemberData(nameof(Touches))]
    public void Touching_boxes_get_the_normal_of_least_overlap_and_points_on_both_surfaces(string name, object first, object second, Vector3 normal, int points, float deepest)
    {
        var a = (BoxContact.Box)first;
        var b = (BoxContact.Box)second;
        Assert.Equal(BoxContact.Result.Touching, BoxContact.Collide(a, b, out var m));
        Assert.True(Vector3.Dot(m.Normal, normal) > 0.99f, $"{name}: normal {m.Normal}");
        Assert.Equal(points, m.Count);
        Assert.Equal(deepest, m.Depth[0], 3);
        for (int i = 0; i < m.Count; i++)
        {
            Assert.True(Inside(a, m.A[i]) && Inside(b, m.B[i]), $"{name}: point {i} off its box");
            // Each pair is as far apart along the normal as its depth says, and no deeper than the deepest.
            Assert.Equal(m.Depth[i], Vector3.Dot(m.A[i] - m.B[i], m.Normal), 4);
            Assert.InRange(m.Depth[i], 0f, m.Depth[0] + 1e-5f);
        }
    }

    [Fact]
    public void Boxes_a_hair_apart_do_not_touch_along_any_axis()
    {
        Assert.Equal(BoxContact.Result.Apart, BoxContact.Collide(Slab, At(new Vector3(0.5f, 0.25f, 0.3f), Piece), out _));
        // Diagonally past the slab's corner: every face axis overlaps, an edge axis parts them.
        var corner = At(new Vector3(3f + 0.2f, 0.2f, 4f + 0.2f), Piece, About(Vector3.UnitY, 45) * About(Vector3.UnitX, 45));
        Assert.Equal(BoxContact.Result.Apart, BoxContact.Collide(Slab, corner, out _));
    }

    static bool Inside(in BoxContact.Box box, Vector3 p)
    {
        var d = p - box.Center;
        const float slack = 1e-3f;
        return MathF.Abs(Vector3.Dot(d, box.X)) <= box.Half.X + slack && MathF.Abs(Vector3.Dot(d, box.Y)) <= box.Half.Y + slack &&
               MathF.Abs(Vector3.Dot(d, box.Z)) <= box.Half.Z + slack;
    }
}

/// <summary>Boxes meeting boxes in a world: our box contacts against the engine's general ones.</summary>
public sealed class BoxContactWorldTests
{
    [Fact]
    public void A_stack_of_boxes_rests_and_sleeps_where_the_engine_alone_leaves_it()
    {
        List<Vector3> Stack(bool ownContacts)
        {
            using var p = new PhysicsHost();
            p.Ground();
            p.Host.RunFrames(1);
            p.Physics.OwnBoxContacts = ownContacts;
            var boxes = Enumerable.Range(0, 4).Select(i =>
            {
                var o = p.Box("box" + i, new Vector3(0.05f * i, 0.5f + i * 1.02f, 0), Vector3.One);
                o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.2f * i);
                return o;
            }).ToList();
            p.Host.RunSeconds(4f);
            Assert.All(boxes, o => Assert.True(o.GetComponent<Rigidbody>()!.IsSleeping, $"{o.Name} still awake"));
            return boxes.Select(o => o.Transform.Position).ToList();
        }

        var own = Stack(true);
        var engine = Stack(false);
        for (int i = 0; i < own.Count; i++)
        {
            Assert.Equal(0.5f + i, own[i].Y, 1);
            Assert.True(Vector3.Distance(own[i], engine[i]) < 0.05f, $"box {i}: {own[i]} against {engine[i]}");
        }
    }
}
