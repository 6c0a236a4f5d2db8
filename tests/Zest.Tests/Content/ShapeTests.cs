/*
 * Checks generated geometry, texture layouts and procedural patterns against answers worked out
 * independently: known volumes, hand-built meshes and brute-force searches. Several tests build a
 * shape at a chosen resolution, turn it into a Mesh and measure that with KindTestKit or
 * UvCoverage. The searches over random points use fixed seeds, so a failure repeats on the next
 * run. The tests share no fields and can run in any order.
 */
using System.Numerics;
using Zest.Game.Content.Kinds;
using Zest.Game.Content.Models;
using Zest.Game.Content.Textures;
using Zest.Game.Session;
using Zest.Platform;

namespace Zest.Tests.Content;

/// <summary>The mesh generators: shapes, their texture layouts both ways, and the texture-use measure.</summary>
public class ShapeTests
{
    /// <summary>
    /// Forwards to the shared kit because MemberData looks for the named member on the test class
    /// itself.
    /// </summary>
    public static IEnumerable<object[]> AllKinds() => KindTestKit.AllKinds();

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void Texture_lookup_lands_where_the_mesh_puts_each_texture_coordinate(FruitType type)
    {
        // Textures are painted through the shape's lookup, so it must agree with the mesh's texture coordinates.
        var shape = KindRecipes.Recipe(type).Outer;
        // Positions and Uvs run in parallel: entry i of each describes the same vertex, which the
        // loop below relies on.
        var b = shape.Build(24, 16);
        var p = b.Positions;
        var uv = b.Uvs;
        var (min, max) = b.Extent();
        // The diagonal of the bounding box scales the tolerance, so small and large fruit are held
        // to the same relative error of 0.2 percent.
        float size = (max - min).Length();
        for (int i = 0; i < p.Length; i++)
        {
            // Lookup goes the other way from the mesh, from texture coordinate to surface point. A
            // false result means that the vertex would sample a spot the painter leaves out.
            Assert.True(shape.Lookup(uv[i].X, uv[i].Y, out var q, out _), $"{type}: vertex {i} has no texel ({uv[i]})");
            Assert.True(Vector3.Distance(p[i], q) < size * 2e-3f, $"{type}: vertex {i} at {p[i]} but its texel maps to {q}");
        }
    }

    [Fact]
    public void Sphere_of_revolution_has_the_right_volume_and_radial_normals()
    {
        var m = new RevolutionShape(Profiles.Sphere(1)).Build(96, 64).ToMesh("sphere");
        double vol = KindTestKit.SignedVolume(m);
        // The exact volume is 4/3 π, about 4.189. Flat facets between points on the sphere cut
        // inside it, so the range allows 2 percent below but just 0.1 percent above.
        Assert.InRange(vol, 4 / 3.0 * Math.PI * 0.98, 4 / 3.0 * Math.PI * 1.001);
        for (int i = 0; i < m.VertexCount; i++)
        {
            Assert.InRange(m.Vertices[i].Length(), 0.999f, 1.001f);
            // On a unit sphere about the origin, the position is also the ideal normal. A dot
            // product of 0.995 allows a tilt of about 5.7 degrees.
            Assert.True(Vector3.Dot(m.Normals[i], Vector3.Normalize(m.Vertices[i])) > 0.995f, $"normal {i} is not radial");
        }
    }

    [Fact]
    public void Poles_and_the_seam_share_one_normal_so_shading_has_no_crack()
    {
        var m = new RevolutionShape(Profiles.Egg(0.8f, 1, 0.2f)).Build(32, 20).ToMesh("egg");
        // Vertices at the seam and the poles are repeated with different texture coordinates, so
        // they are grouped by place rather than by index. The first normal seen at a place becomes
        // the reference for later ones.
        var byPosition = new Dictionary<(int, int, int), Vector3>();
        for (int i = 0; i < m.VertexCount; i++)
        {
            var p = m.Vertices[i];
            // Rounding to steps of 1e-4 lets copies that differ by float error share a key; the
            // pole at (0, 1, 0) becomes (0, 10000, 0).
            var key = ((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f));
            if (byPosition.TryGetValue(key, out var n)) Assert.True(Vector3.Distance(n, m.Normals[i]) < 1e-4f, $"split normal at {p}");
            else byPosition[key] = m.Normals[i];
        }
        // The indexer throws if no vertex sits on the top pole, so this also proves that the pole
        // exists at height 1.
        Assert.Equal(Vector3.UnitY, byPosition[(0, 10000, 0)], new NormalComparer());
    }

    sealed class NormalComparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
        /// <summary>
        /// Values within the tolerance count as equal and equal values must have equal hashes, so
        /// one constant serves them all.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    [Theory]
    [InlineData(1.0f, 0.64f, 0.36f, 0.2f)]
    [InlineData(1.0f, 1.0f, 1.0f, 0.1f)]
    [InlineData(0.3f, 1.5f, 0.2f, 0.05f)]
    public void Rounded_box_is_closed_outward_and_its_layout_covers_what_it_claims(float x, float y, float z, float radius)
    {
        var shape = new RoundedBoxShape(new Vector3(x, y, z), radius);
        var m = shape.Build(48, 48).ToMesh("box");
        KindTestKit.AssertValidMesh(m, "box");
        // A box minus the material rounded off its edges and corners.
        double full = 8.0 * x * y * z;
        // x, y and z are half sizes, hence the factor 8. For 1.0, 0.64 and 0.36 the full box holds
        // 1.8432, and the rounded one must keep at least 85 percent of it, about 1.567.
        double vol = KindTestKit.SignedVolume(m);
        Assert.InRange(vol, full * 0.85, full * 1.0001);
        Assert.True(KindTestKit.NormalAgreement(m) > 0.99);
        // Percent answers from 0 to 100 while Coverage is a fraction, hence the division.
        // Rasterising at 512 by 512 is approximate, so 3 percent either way is accepted.
        float measured = UvCoverage.Percent(m, 512, 512) / 100f;
        Assert.InRange(measured, shape.Coverage * 0.97f, shape.Coverage * 1.03f);
        // The best ring axis uses at least as much texture as a fixed one.
        for (int axis = 0; axis < 3; axis++) Assert.True(shape.Coverage >= new RoundedBoxShape(new Vector3(x, y, z), radius, axis).Coverage - 1e-5f);
    }

    [Fact]
    public void Bend_keeps_the_middle_and_swings_the_ends_to_the_side()
    {
        var bend = Deformations.Bend(-1, 1, 90);
        Assert.Equal(Vector3.Zero, bend(Vector3.Zero, 0, 0));
        var top = bend(new Vector3(0, 1, 0), 0, 0);
        var bottom = bend(new Vector3(0, -1, 0), 0, 0);
        Assert.True(top.X > 0.1f && bottom.X > 0.1f, $"ends {top} {bottom} should swing towards +x");
        Assert.True(MathF.Abs(top.X - bottom.X) < 1e-5f && MathF.Abs(top.Y + bottom.Y) < 1e-5f, "the bend is symmetric");
        // Arc length along the axis is kept.
        float arc = 0;
        // Sums 100 short chords from y = -1 to y = 1 in steps of 0.02. Chords run slightly shorter
        // than the curve, so the total is compared with the straight length of 2 within 0.001.
        var prev = bend(new Vector3(0, -1, 0), 0, 0);
        for (int i = 1; i <= 100; i++)
        {
            var q = bend(new Vector3(0, -1 + i / 50f, 0), 0, 0);
            arc += Vector3.Distance(prev, q);
            prev = q;
        }
        Assert.InRange(arc, 1.999f, 2.001f);
    }

    [Fact]
    public void Flat_shading_gives_every_triangle_its_own_corners()
    {
        var smooth = new RevolutionShape(Profiles.Sphere(1)).Build(8, 6);
        var flat = smooth.FlatShaded();
        // With no corner shared between triangles, each can carry its own face normal, which costs
        // exactly three vertices per triangle.
        Assert.Equal(flat.TriangleCount * 3, flat.VertexCount);
        // A positive sign means the triangles still wind outward after their corners are split.
        Assert.True(flat.SignedVolume() > 0);
        Assert.InRange(flat.SignedVolume(), smooth.SignedVolume() * 0.999f, smooth.SignedVolume() * 1.001f);
    }

    [Fact]
    public void Coverage_counts_the_texels_whose_centres_the_triangles_cover()
    {
        var full = new Mesh("full")
        {
            Vertices = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)],
            Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            UV = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        // Two triangles meet along the diagonal, so exactly 100 requires its texels to be neither
        // missed nor counted twice.
        Assert.Equal(100f, UvCoverage.Percent(full, 64, 64));

        var half = new Mesh("half")
        {
            Vertices = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0)],
            Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            UV = [new(0, 0), new(1, 0), new(1, 1)],
            Triangles = [0, 2, 1],
        };
        // The diagonal's texels count once; a winding either way covers the same texels.
        Assert.InRange(UvCoverage.Percent(half, 64, 64), 50f, 52f);

        var none = new Mesh("none") { Vertices = [], Normals = [], UV = [], Triangles = [] };
        // An empty mesh must give zero rather than throw.
        Assert.Equal(0f, UvCoverage.Percent(none, 64, 64));
    }

    [Fact]
    public void Garnish_parts_map_into_their_own_palette_cell()
    {
        var leaf = Garnishes.Leaf(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, 1, 0.4f).InCell(5);
        var cell = GarnishPalette.Cell(5);
        foreach (var uv in leaf.Uvs)
            Assert.True(uv.X >= cell.U0 && uv.X <= cell.U1 && uv.Y >= cell.V0 && uv.Y <= cell.V1, $"{uv} is outside cell 5");
        var tex = GarnishPalette.Build("palette", 1, new PaletteCell(new Vector3(1, 0, 0)));
        Assert.Equal((GarnishPalette.Size, GarnishPalette.Size), (tex.Width, tex.Height));
        // Samples the middle of cell 0, far from its neighbours, since the single colour passed to
        // Build belongs there. The loose limits leave room for variation within the cell.
        var c = tex.Sample((GarnishPalette.Cell(0).U0 + GarnishPalette.Cell(0).U1) / 2, (GarnishPalette.Cell(0).V0 + GarnishPalette.Cell(0).V1) / 2);
        Assert.True(c.R > 200 && c.G < 60, $"cell 0 should be red, is {c}");
    }

    [Fact]
    public void Even_points_find_the_nearest_of_a_regular_spread()
    {
        const int count = 200;
        var rnd = new Random(3);
        for (int k = 0; k < 300; k++)
        {
            var d = Vector3.Normalize(new Vector3((float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f));
            float dist = Patterns.EvenPoints(d, count, out int index, out var point);
            // Brute force over all the points.
            float golden = MathF.PI * (3 - MathF.Sqrt(5));
            float best = float.MaxValue;
            int bestIndex = -1;
            for (int i = 0; i < count; i++)
            {
                // Heights step evenly from pole to pole and r puts each point on the unit sphere:
                // with 200 points, i = 0 gives y = 0.995 and i = 199 gives y = -0.995. This
                // formula must stay in step with Patterns.EvenPoints, or the indices stop
                // matching.
                float y = 1 - (2 * i + 1) / (float)count, r = MathF.Sqrt(1 - y * y);
                var p = new Vector3(r * MathF.Cos(i * golden), y, r * MathF.Sin(i * golden));
                float dd = Vector3.Distance(p, d);
                if (dd < best) { best = dd; bestIndex = i; }
            }
            Assert.Equal(bestIndex, index);
            Assert.InRange(dist, best - 1e-3f, best + 1e-3f);
            Assert.InRange(Vector3.Distance(point, d), best - 1e-3f, best + 1e-3f);
        }
    }

    [Fact]
    public async Task Noise_is_the_same_from_any_thread_and_stays_in_range()
    {
        var p = new Vector3(1.3f, -2.7f, 0.45f);
        float a = Noise.Fbm(p, 4, 7);
        // Runs on a pool thread and is compared exactly, so the noise may depend on its arguments
        // alone and not on per-thread state.
        float b = await Task.Run(() => Noise.Fbm(p, 4, 7));
        Assert.Equal(a, b);
        for (int i = 0; i < 2000; i++)
        {
            // The walk starts on a lattice point and takes y down to about -220, so negative cells
            // are covered as well.
            var q = new Vector3(i * 0.37f, i * -0.11f, i * 0.05f);
            Assert.InRange(Noise.Perlin(q, 1), -1.01f, 1.01f);
            Assert.InRange(Noise.Value(q, 1), 0f, 1f);
            var c = Noise.Cellular(q, 2);
            Assert.True(c.F1 <= c.F2 && c.F1 >= 0);
        }
    }

    [Fact]
    public void Cellular_search_finds_the_true_nearest_feature_point()
    {
        var rnd = new Random(9);
        for (int k = 0; k < 400; k++)
        {
            var p = new Vector3((float)rnd.NextDouble() * 10, (float)rnd.NextDouble() * 10, (float)rnd.NextDouble() * 10);
            var c = Noise.Cellular(p, 5);
            // Brute force over a 5-cube of cells.
            float best = float.MaxValue, second = float.MaxValue;
            int x0 = (int)MathF.Floor(p.X), y0 = (int)MathF.Floor(p.Y), z0 = (int)MathF.Floor(p.Z);
            // The feature in p's own cell is at most √3, about 1.73, away while Noise.Unit stays
            // within 0 to 1. Cells beyond this block are at least 2 away, so they cannot hold the
            // nearest point.
            for (int dz = -2; dz <= 2; dz++)
                for (int dy = -2; dy <= 2; dy++)
                    for (int dx = -2; dx <= 2; dx++)
                    {
                        uint h = Noise.Hash(x0 + dx, y0 + dy, z0 + dz, 5);
                        // The one hash is remixed for y and z so that the three offsets differ.
                        // The constants must match those in Noise.Cellular, or this search looks
                        // at other points.
                        var fp = new Vector3(x0 + dx + Noise.Unit(h), y0 + dy + Noise.Unit(h * 0x9E3779B1u + 7), z0 + dz + Noise.Unit(h * 0x85EBCA77u + 13));
                        float d = Vector3.Distance(fp, p);
                        // A new nearest pushes the old one into second place: distances 0.9, 0.4,
                        // 0.6 end as best 0.4 and second 0.6.
                        if (d < best) { second = best; best = d; }
                        else if (d < second) second = d;
                    }
            Assert.InRange(c.F1, best - 1e-4f, best + 1e-4f);
            Assert.InRange(c.F2, second - 1e-4f, second + 1e-4f);
        }
    }
}
