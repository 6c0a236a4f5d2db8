/*
 * Cuts meshes with planes through MeshSlicer and checks the geometry of what comes back. Case and
 * Through supply a mesh and a plane, Cut returns the pieces, and AssertSound measures them with
 * SliceChecks, MeshMeasure and CapArea: closed surfaces, positive volumes, ordering along the
 * normal, and sums that match the uncut mesh. Further tests cover texture coordinates and normals,
 * cutting a piece again, repeatability, planes that cut nothing and meshes with holes. Most
 * measures are compared within a tolerance, but repeated cuts must match exactly.
 */
using System.Numerics;
using Zest.Game.Session;
using Zest.Platform;
using Zest.Tests.Content;

namespace Zest.Tests.Slicing;

public sealed class MeshSlicerTests
{
    /// <summary>
    /// OpenLoops on this object describes the latest Cut, so it has to be read before the next one.
    /// </summary>
    readonly MeshSlicer _slicer = new();

    /// <summary>
    /// The offset makes the signed distance zero at the given point: UnitX through (1.5, 0, 0)
    /// gives D = -1.5. Normalising first keeps those distances in the mesh's own units.
    /// </summary>
    static Plane Through(Vector3 normal, Vector3 point)
    {
        normal = Vector3.Normalize(normal);
        return new Plane(normal, -Vector3.Dot(normal, point));
    }

    /// <summary>
    /// Height of a row of vertices on the unit sphere, from -1 at ring 0 to 1 at the last; Ring(6)
    /// is sin(-45 degrees), about -0.707. The default of 24 has to agree with the default of
    /// SliceMeshes.Sphere, or the plane would miss the row.
    /// </summary>
    static float Ring(int ring, int rings = 24) => MathF.Sin(MathF.PI * (ring / (float)rings - 0.5f));

    /// <summary>
    /// Each name selects a branch in Case, and the number is how many separate pieces must result.
    /// At y = 2 the staple falls into two arm ends and its joined base, hence 3; the comb gives
    /// three teeth and a back, hence 4. The ring cut flat stays at 2, but its cap must have a hole
    /// in the middle.
    /// </summary>
    public static TheoryData<string, int> Cuts => new()
    {
        { "sphere along its seam", 2 },
        { "sphere off centre, slanted", 2 },
        { "sphere through a ring of its vertices", 2 },
        { "box across a diagonal, through two edges", 2 },
        { "box slanted", 2 },
        { "ring flat through its tube", 2 },
        { "ring across its hole", 2 },
        { "ring through one side of its tube", 2 },
        { "staple across both arms", 3 },
        { "comb across its teeth", 4 },
    };

    static (Mesh Mesh, Plane Plane) Case(string name) => name switch
    {
        "sphere along its seam" => (SliceMeshes.Sphere(), Through(Vector3.UnitZ, Vector3.Zero)),
        "sphere off centre, slanted" => (SliceMeshes.Sphere(), Through(new Vector3(1, 0.2f, 0.3f), new Vector3(0.4f, 0, 0))),
        "sphere through a ring of its vertices" => (SliceMeshes.Sphere(), Through(Vector3.UnitY, new Vector3(0, Ring(6), 0))),
        "box across a diagonal, through two edges" => (SliceMeshes.Box(new Vector3(2, 2, 1)), Through(new Vector3(1, 1, 0), Vector3.Zero)),
        "box slanted" => (SliceMeshes.Box(new Vector3(2, 1, 1.5f)), Through(new Vector3(1, 2, 3), new Vector3(0.1f, 0, 0))),
        "ring flat through its tube" => (SliceMeshes.Torus(), Through(Vector3.UnitY, Vector3.Zero)),
        "ring across its hole" => (SliceMeshes.Torus(), Through(Vector3.UnitX, new Vector3(0.05f, 0, 0))),
        "ring through one side of its tube" => (SliceMeshes.Torus(), Through(Vector3.UnitX, new Vector3(0.9f, 0, 0))),
        "staple across both arms" => (SliceMeshes.Staple(), Through(Vector3.UnitY, new Vector3(0, 2, 0))),
        "comb across its teeth" => (SliceMeshes.Comb(), Through(Vector3.UnitY, new Vector3(0, 2, 0))),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_cut_gives_closed_outward_pieces_that_add_up_to_the_original(string name, int expectedPieces)
    {
        var (mesh, plane) = Case(name);
        var pieces = _slicer.Cut(mesh, null, plane, CapMapping.Fit(mesh.Bounds));

        Assert.NotNull(pieces);
        Assert.Equal(expectedPieces, pieces.Length);
        // Zero means that every outline of the cut could be closed and capped.
        Assert.Equal(0, _slicer.OpenLoops);
        AssertSound(pieces, plane, MeshMeasure.Volume(mesh, out _), MeshMeasure.Area(mesh), name);

        var (uvMin, uvMax) = SliceChecks.UvRange(mesh);
        foreach (var p in pieces)
        {
            var (min, max) = SliceChecks.UvRange(p.Outer);
            // A new point lies between existing vertices, so its texture coordinates may not leave
            // the range the mesh already used; the margin only absorbs rounding.
            Assert.True(min.X >= uvMin.X - 1e-6f && min.Y >= uvMin.Y - 1e-6f && max.X <= uvMax.X + 1e-6f && max.Y <= uvMax.Y + 1e-6f,
                $"{name}: outer texture coordinates {min}..{max} leave the original's {uvMin}..{uvMax}");
            (min, max) = SliceChecks.UvRange(p.Inside);
            Assert.True(min.X >= 0 && min.Y >= 0 && max.X <= 1 && max.Y <= 1, $"{name}: cap texture coordinates {min}..{max} leave the inside texture");
            foreach (var n in p.Outer.Normals) Assert.True(MathF.Abs(n.Length() - 1) < 1e-3f, $"{name}: outer normal {n}");
            // Each cap faces away from its own piece.
            foreach (var n in p.Inside.Normals) Assert.True(MathF.Abs(Vector3.Dot(n, plane.Normal) + p.Side) < 1e-4f, $"{name}: cap normal {n} on side {p.Side}");
        }
    }

    /// <summary>Closed, outward, ordered along the normal, on the right side, and summing to the original.</summary>
    static void AssertSound(SlicePiece[] pieces, Plane plane, double volume, double area, string what)
    {
        // Cap areas are summed per side, not per piece, because the counts can differ: three tooth
        // caps on one side of the comb face a single back on the other.
        double volumes = 0, areas = 0, capsBelow = 0, capsAbove = 0;
        float last = float.NegativeInfinity;
        foreach (var p in pieces)
        {
            // Neither mesh is closed alone: the rim of the outer skin has to meet the rim of the
            // caps, so both are welded and tested together.
            Assert.Equal(0, SliceChecks.OpenEdges(1e-5f, p.Outer, p.Inside));
            Assert.True(p.Volume > 0, $"{what}: a piece of volume {p.Volume} faces inwards");
            Assert.Equal(p.Volume, SliceChecks.Volume(p.Outer, p.Inside), 4);
            float d = Plane.DotCoordinate(plane, p.Centroid);
            Assert.True(d >= last, $"{what}: pieces are not ordered along the normal");
            // Side follows the centroid: -1 below the plane, 1 above or on it.
            Assert.Equal(d < 0 ? -1 : 1, p.Side);
            last = d;
            volumes += p.Volume;
            areas += p.OuterArea;
            double cap = CapArea(p.Inside, plane.Normal);
            if (p.Side < 0) capsBelow += cap;
            else capsAbove += cap;
        }
        // Ratios make the tolerance relative, so the same four decimals suit small test shapes and
        // catalogue meshes of other sizes.
        Assert.Equal(1.0, volumes / volume, 4);
        Assert.Equal(1.0, areas / area, 4);
        // Both faces of a cut are the same cross-section.
        Assert.Equal(capsBelow, capsAbove, 4);
        Assert.True(capsBelow > 0, $"{what}: no cap");
    }

    /// <summary>Area of the inside triangles that lie in the cut plane (this cut's caps, not earlier ones).</summary>
    static double CapArea(Mesh inside, Vector3 normal)
    {
        var v = inside.Vertices;
        var t = inside.Triangles;
        double area = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            var n = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // The cross product's length is twice the triangle's area, hence the half. Zero-area
            // triangles are passed over, as they have no direction to normalise. The absolute
            // value accepts caps facing either way, and 0.9999 allows a tilt of about 0.8 degrees.
            if (n.LengthSquared() > 0 && MathF.Abs(Vector3.Dot(Vector3.Normalize(n), normal)) > 0.9999f) area += n.Length() * 0.5;
        }
        return area;
    }

    public static TheoryData<FruitType> Kinds => new() { FruitType.Orange, FruitType.Banana, FruitType.Pineapple, FruitType.Strawberry, FruitType.ChristmasTree };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Catalogue_kinds_cut_through_the_middle_on_every_axis_leave_no_cracks(FruitType kind)
    {
        var mesh = KindTestKit.Get(kind).Front;
        Assert.True(mesh.TriangleCount >= 10_000, $"{kind}: {mesh.TriangleCount} triangles");
        // The mesh must be closed before the cut, so that an open edge found afterwards can be put
        // down to the cutting.
        Assert.Equal(0, SliceChecks.OpenEdges(1e-5f, mesh));
        var centre = mesh.Bounds.Center;
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
        {
            var plane = Through(axis, centre);
            // The number of pieces is left open here, since it depends on the shape of the kind;
            // AssertSound holds for any count.
            var pieces = _slicer.Cut(mesh, null, plane, CapMapping.Fit(mesh.Bounds));
            Assert.NotNull(pieces);
            Assert.Equal(0, _slicer.OpenLoops);
            AssertSound(pieces, plane, MeshMeasure.Volume(mesh, out _), MeshMeasure.Area(mesh), $"{kind} across {axis}");
        }
    }

    [Fact]
    public void New_points_carry_the_texture_coordinates_and_normals_of_the_face_they_lie_on()
    {
        var box = SliceMeshes.Box(new Vector3(2, 2, 2));
        var pieces = _slicer.Cut(box, null, Through(new Vector3(1, 0.5f, 0.25f), new Vector3(0.2f, 0, 0)), CapMapping.Fit(box.Bounds))!;
        foreach (var p in pieces)
        {
            var v = p.Outer.Vertices;
            for (int i = 0; i < v.Length; i++)
            {
                // The normal tells which face a point lies on. The axes u and w below repeat the
                // choice made in SliceMeshes.Box and must change with it. With faces one unit from
                // the centre, a position of 0.2 along u maps to (0.2 + 1) / 2 = 0.6.
                var n = p.Outer.Normals[i];
                // The box's faces map their square linearly onto texture space.
                var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
                var w = Vector3.Cross(n, u);
                var expected = new Vector2((Vector3.Dot(v[i], u) + 1) / 2, (Vector3.Dot(v[i], w) + 1) / 2);
                Assert.True(Vector2.Distance(expected, p.Outer.UV[i]) < 1e-5f, $"vertex {v[i]} on face {n}: uv {p.Outer.UV[i]}, expected {expected}");
                Assert.True(Vector3.Dot(n, v[i]) > 0.999f, $"normal {n} is not its face's at {v[i]}");
            }
        }
    }

    [Fact]
    public void A_piece_cut_again_across_its_cap_stays_closed()
    {
        var sphere = SliceMeshes.Sphere();
        var cap = CapMapping.Fit(sphere.Bounds);
        // Pieces come ordered along the normal, so index 1 is the half with x above 0. Its cap
        // lies in the plane x = 0.
        var half = _slicer.Cut(sphere, null, Through(Vector3.UnitX, Vector3.Zero), cap)![1];
        var plane = Through(new Vector3(0.3f, 1, 0), new Vector3(0, 0.2f, 0));
        // The first cap goes in as the inside mesh, so it is cut along with the skin; without it
        // the half would be an open shell.
        var pieces = _slicer.Cut(half.Outer, half.Inside, plane, cap);

        Assert.NotNull(pieces);
        Assert.Equal(2, pieces.Length);
        AssertSound(pieces, plane, half.Volume, half.OuterArea, "second cut");
        // The first cap was split between the two, not lost.
        double oldCap = pieces.Sum(p => p.InsideArea - CapArea(p.Inside, plane.Normal));
        // CapArea counts only triangles in the new plane. The old cap's normal is about 73 degrees
        // away from that plane's, so taking the new caps from InsideArea leaves the two parts of
        // the old one.
        Assert.Equal(half.InsideArea, oldCap, 4);
    }

    [Fact]
    public void The_same_cut_gives_the_same_pieces()
    {
        var plane = Through(new Vector3(1, 0.2f, 0.3f), new Vector3(0.4f, 0, 0));
        var a = _slicer.Cut(SliceMeshes.Torus(), null, plane, new CapMapping(Vector3.Zero, 3))!;
        // A separate slicer and newly built meshes rule out agreement through shared state. The
        // arrays are compared element by element without tolerance, so order counts as well as
        // position.
        var b = new MeshSlicer().Cut(SliceMeshes.Torus(), null, plane, new CapMapping(Vector3.Zero, 3))!;
        Assert.Equal(a.Length, b.Length);
        for (int i = 0; i < a.Length; i++)
        {
            Assert.Equal(a[i].Outer.Vertices, b[i].Outer.Vertices);
            Assert.Equal(a[i].Outer.Triangles, b[i].Outer.Triangles);
            Assert.Equal(a[i].Inside.Vertices, b[i].Inside.Vertices);
            Assert.Equal(a[i].Inside.Triangles, b[i].Inside.Triangles);
        }
    }

    public static TheoryData<string> NoCuts => new()
    {
        "a plane beside the mesh",
        "a plane touching the sphere's pole",
        "a plane along the box's face",
        "a plane along the box's face, facing in",
        "an empty mesh",
        "a plane without a normal",
        "a plane of not-a-number",
    };

    [Theory]
    [MemberData(nameof(NoCuts))]
    public void A_plane_that_leaves_one_side_empty_cuts_nothing(string name)
    {
        var sphere = SliceMeshes.Sphere();
        var box = SliceMeshes.Box(new Vector3(2, 2, 2));
        // The last two planes are built directly, because Through would normalise a zero normal
        // into not-a-number and make both cases the same.
        var (mesh, plane) = name switch
        {
            "a plane beside the mesh" => (sphere, Through(Vector3.UnitX, new Vector3(1.5f, 0, 0))),
            "a plane touching the sphere's pole" => (sphere, Through(Vector3.UnitY, new Vector3(0, 1, 0))),
            "a plane along the box's face" => (box, Through(Vector3.UnitX, new Vector3(1, 0, 0))),
            "a plane along the box's face, facing in" => (box, Through(-Vector3.UnitY, new Vector3(0, -1, 0))),
            "an empty mesh" => (new Mesh("empty"), Through(Vector3.UnitX, Vector3.Zero)),
            "a plane without a normal" => (sphere, new Plane(Vector3.Zero, 0)),
            "a plane of not-a-number" => (sphere, new Plane(new Vector3(float.NaN, 1, 0), 0)),
            _ => throw new ArgumentException(name),
        };
        // The answer for no cut is null, not an array holding the whole mesh.
        Assert.Null(_slicer.Cut(mesh, null, plane, CapMapping.Fit(mesh.Bounds)));
    }

    [Fact]
    public void A_mesh_with_a_hole_on_the_cut_is_cut_and_only_the_open_rim_goes_without_a_cap()
    {
        var host = new HeadlessHost();
        try
        {
            // Clearing the log first leaves only messages from the cut below to be counted.
            host.Log.ClearRecent();
            var holed = SliceMeshes.Holed(SliceMeshes.Sphere(), new Vector3(0, 0, 1), 0.3f);
            var pieces = _slicer.Cut(holed, null, Through(Vector3.UnitX, Vector3.Zero), CapMapping.Fit(holed.Bounds));

            Assert.NotNull(pieces);
            Assert.Equal(2, pieces.Length);
            // The hole at (0, 0, 1) straddles the plane x = 0, so the outline is broken. Two open
            // loops are counted but only one message is logged, and the skin is still divided
            // without loss of area.
            Assert.Equal(2, _slicer.OpenLoops);
            Assert.Equal(1, host.Log.Count("does not close"));
            Assert.All(pieces, p => Assert.Equal(0, p.Inside.TriangleCount));
            Assert.Equal(1.0, pieces.Sum(p => p.OuterArea) / MeshMeasure.Area(holed), 4);

            // A hole away from the cut leaves the cut's caps whole.
            var away = SliceMeshes.Holed(SliceMeshes.Sphere(), Vector3.Normalize(new Vector3(1, 0, -1)), 0.3f);
            pieces = _slicer.Cut(away, null, Through(Vector3.UnitZ, Vector3.Zero), CapMapping.Fit(away.Bounds))!;
            Assert.Equal(0, _slicer.OpenLoops);
            // A full disc of radius 1 has an area of about 3.14 and the sphere's facets take off
            // only a little, so 3.0 tells a whole cap from a damaged one.
            Assert.All(pieces, p => Assert.True(p.InsideArea > 3.0, $"cap area {p.InsideArea}"));
        }
        finally
        {
            host.Dispose();
        }
    }
}
