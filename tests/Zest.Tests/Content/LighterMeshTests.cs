using System.Numerics;
using Zest.Game.Content.Kinds;
using Zest.Game.Content.Models;
using Zest.Game.Session;
using Zest.Platform;

namespace Zest.Tests.Content;

/// <summary>The coarser mesh drawn in place of a kind's fine outer mesh, and how the engine draws it.</summary>
public class LighterMeshTests
{
    /// <summary>
    /// The counts nu and nv must be the same ones later given to LighterMesh.For, which receives
    /// this mesh together with its grid size.
    /// </summary>
    static Mesh Fine(Shape shape, int nu, int nv) => shape.Build(nu, nv).ToMesh("fine");

    [Fact]
    public void A_smooth_shape_gets_a_lighter_mesh_on_the_same_texture_layout()
    {
        var shape = new RevolutionShape(Profiles.Egg(1f, 1.3f));
        var fine = Fine(shape, 96, 64);
        var drawn = LighterMesh.For(shape, 96, 64, fine, b => b, "drawn");

        Assert.NotNull(drawn);
        Assert.True(drawn.TriangleCount <= fine.TriangleCount / 2, $"{drawn.TriangleCount} of {fine.TriangleCount} triangles");
        // Each of its vertices sits where the shape shows that texture coordinate, so a texel peeled on the
        // fine mesh is drawn where it was peeled.
        for (int i = 0; i < drawn.VertexCount; i++)
        {
            Assert.True(shape.Lookup(drawn.UV[i].X, drawn.UV[i].Y, out var p, out _));
            Assert.True(Vector3.Distance(p, drawn.Vertices[i]) < 2e-3f, $"vertex {i} at {drawn.Vertices[i]}, its texel at {p}");
        }
        // Dropping rows or columns must not shrink the outline, so the half-sizes of the two
        // bounds may differ by only 0.01.
        Assert.True(Vector3.Distance(fine.Bounds.Extents, drawn.Bounds.Extents) < 0.01f);
    }

    [Fact]
    public void Fine_ribs_keep_every_column_that_draws_them()
    {
        // 48 ribs on 96 columns: half the columns would stand only on rib tops and lose them.
        var shape = new RevolutionShape(Profiles.Sphere(1f), (u, _) => 1f + 0.06f * MathF.Cos(u * MathF.Tau * 48));
        var fine = Fine(shape, 96, 64);
        var drawn = LighterMesh.For(shape, 96, 64, fine, b => b, "drawn");
        // Getting no lighter mesh is a valid answer too, as the fine mesh with all its ribs is
        // then drawn.
        if (drawn == null) return;
        var tree = MeshRaycaster.Build(drawn);
        // Measures the surface at mid-height: a ray starts 5 units out and runs towards the axis,
        // so 5 minus the hit distance is the radius. The quarter turn added to the angle lines u
        // up with the shape's own start.
        float Radius(float u)
        {
            float a = u * MathF.Tau + MathF.PI * 0.5f;
            var outward = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            Assert.True(tree.Raycast(outward * 5, -outward, 10, out var hit));
            return 5 - hit.Distance;
        }
        // u = 0 is a rib top at 1.06 and half a rib further on is a valley at 0.94. The true
        // difference is 0.12, so 0.1 leaves a little room for the mesh's chords.
        Assert.True(Radius(0) - Radius(0.5f / 48) > 0.1f, "the ribs were flattened");
    }

    [Theory]
    [InlineData(FruitType.Orange, true)]
    [InlineData(FruitType.LowPolyOrange, false)] // facets are the look
    public void A_kind_draws_a_lighter_outer_mesh_only_where_it_looks_the_same(FruitType type, bool lighter)
    {
        // Built afresh rather than taken from KindTestKit, because the test destroys the kind and
        // the cached one is shared with other tests.
        var kind = KindRecipes.Build(type);
        try
        {
            Assert.Equal(lighter, kind.Front.DrawnAs != null);
            Assert.Equal(lighter, kind.Inside!.DrawnAs != null);
            if (lighter) Assert.True(kind.Front.DrawnAs!.TriangleCount < kind.Front.TriangleCount / 2);
        }
        finally
        {
            kind.Destroy();
            Assert.True(kind.Front.DrawnAs == null);
            Assert.True(kind.Inside!.DrawnAs == null);
        }
    }

    [Theory]
    [InlineData(FruitType.Pineapple)]
    [InlineData(FruitType.ToothPaste)]
    [InlineData(FruitType.WoodenToyRed)]
    [InlineData(FruitType.ChristmasTree)]
    [InlineData(FruitType.Gumball1)] // its flesh sits just under the skin
    public void The_lighter_flesh_stays_under_the_lighter_skin_wherever_the_fine_one_does(FruitType type)
    {
        var kind = KindTestKit.Get(type);
        var inside = kind.Inside!;
        Assert.True((inside.DrawnAs ?? inside).TriangleCount <= inside.TriangleCount);
        var (skin, flesh) = (MeshRaycaster.Build(kind.Front), MeshRaycaster.Build(inside));
        var (lighterSkin, lighterFlesh) = (MeshRaycaster.Build(kind.Front.DrawnAs ?? kind.Front), MeshRaycaster.Build(inside.DrawnAs ?? inside));
        var b = kind.Front.Bounds;
        // Four times the half-diagonal puts each ray's start well outside the kind, and a length
        // of twice that carries it through to the other side.
        float reach = 4 * b.Extents.Length();
        // Each stand-in may move by its tolerance; more than both would show flesh through the skin.
        float margin = 2 * LighterMesh.Tolerance * MathF.Max(b.Extents.X, MathF.Max(b.Extents.Y, b.Extents.Z));
        // Counts the rays where the fine skin covers the fine flesh. Of 39 × 72 = 2808 rays more
        // than 1000 must qualify, or the test would pass having compared almost nothing.
        int under = 0;
        for (int h = 1; h < 40; h++)
            for (int a = 0; a < 72; a++)
            {
                // Off the grid's rows and columns: a ray along an edge may slip between two triangles.
                float y = b.Min.Y + (b.Max.Y - b.Min.Y) * (h + 0.29f) / 40f;
                var (sin, cos) = MathF.SinCos((a + 0.37f) * MathF.Tau / 72);
                var dir = new Vector3(-cos, 0, -sin);
                var origin = new Vector3(b.Center.X, y, b.Center.Z) - dir * reach;
                // The tree's tiers overhang more than its flesh follows: there the fine pair already meet.
                if (!flesh.Raycast(origin, dir, reach * 2, out var f) || !skin.Raycast(origin, dir, reach * 2, out var s) || s.Distance >= f.Distance) continue;
                under++;
                // Where the lighter flesh is missed there is nothing that could show through, so
                // the ray is left out.
                if (!lighterFlesh.Raycast(origin, dir, reach * 2, out var lf)) continue;
                Assert.True(lighterSkin.Raycast(origin, dir, reach * 2, out var ls), $"{type}: flesh seen past the skin at height {y:F2}, angle {a * 5}");
                // Distances run inwards from the ray's start, so a smaller one lies further out.
                // The skin may be hit behind the flesh by less than the margin.
                Assert.True(ls.Distance < lf.Distance + margin, $"{type}: flesh {reach - lf.Distance:F4} out from the axis, skin {reach - ls.Distance:F4}, at height {y:F2}, angle {a * 5}");
            }
        Assert.True(under > 1000);
    }

    [Fact]
    public void The_tiered_tree_keeps_the_rows_where_its_profile_turns_and_draws_about_half()
    {
        var kind = KindRecipes.Build(FruitType.ChristmasTree);
        try
        {
            var fine = kind.Front;
            var drawn = fine.DrawnAs;
            Assert.NotNull(drawn);
            Assert.True(drawn.TriangleCount < fine.TriangleCount * 0.6f, $"{drawn.TriangleCount} of {fine.TriangleCount} triangles");
            // The tiers' edges sit on rows: one left out would cut an edge off. The fine grid's first column,
            // bottom to top, turns sharply there.
            var column = Enumerable.Range(0, fine.VertexCount).Where(i => fine.UV[i].X < 1e-4f).OrderBy(i => fine.UV[i].Y).ToArray();
            var drawnRows = drawn.UV.Select(t => MathF.Round(t.Y, 4)).ToHashSet();
            int sharp = 0;
            for (int k = 1; k + 1 < column.Length; k++)
            {
                var p = fine.Vertices[column[k]];
                var before = Vector3.Normalize(p - fine.Vertices[column[k - 1]]);
                var after = Vector3.Normalize(fine.Vertices[column[k + 1]] - p);
                // The dot product of two unit steps is the cosine of the turn. Above cos 40°,
                // about 0.77, the turn is gentler than 40° and its row may be dropped.
                if (Vector3.Dot(before, after) > MathF.Cos(40 * MathF.PI / 180)) continue;
                sharp++;
                // Rows are matched by their V coordinate rounded to four places, since the two
                // meshes number their vertices differently.
                Assert.Contains(MathF.Round(fine.UV[column[k]].Y, 4), drawnRows);
            }
            // Without enough sharp turns the loop would have checked nothing, and keeping every
            // row would satisfy it as well; these two limits rule out both.
            Assert.True(sharp >= 6, $"{sharp} sharp turns");
            Assert.True(drawnRows.Count < column.Length * 3 / 4, $"{drawnRows.Count} of {column.Length} rows drawn");
        }
        finally
        {
            kind.Destroy();
        }
    }

    [Fact]
    public void A_can_keeps_its_rims_rows_and_few_on_its_straight_side()
    {
        var shape = new RevolutionShape(Profiles.Can(1f, 1.2f)) { Creases = [0.1f, 0.16f, 0.84f, 0.9f] };
        var fine = Fine(shape, 96, 96);
        var drawn = LighterMesh.For(shape, 96, 96, fine, b => b, "drawn");
        Assert.NotNull(drawn);
        // Half the rows everywhere would be as light; the rims need more than half of theirs.
        Assert.True(drawn.TriangleCount < fine.TriangleCount / 2, $"{drawn.TriangleCount} of {fine.TriangleCount} triangles");
        // Its side is straight: no row between the rims' last turns.
        var side = drawn.Vertices.Where(v => MathF.Abs(v.Y) < 0.6f).Select(v => MathF.Round(v.Y, 3)).Distinct().Count();
        Assert.True(side <= 1, $"{side} rows on the straight side");
    }

    [Fact]
    public void The_stand_in_goes_with_its_mesh_and_stops_being_used_once_the_mesh_changes()
    {
        var fine = Primitives.Sphere(1f, 32, 16);
        var first = Primitives.Sphere(1f, 8, 4);
        fine.DrawnAs = first;
        Assert.Same(first, fine.DrawnAs);

        var second = Primitives.Sphere(1f, 12, 6);
        fine.DrawnAs = second;
        Assert.True(first.IsDestroyed, "a replaced stand-in is let go");

        fine.Vertices[0] += Vector3.One;
        fine.MarkChanged();
        Assert.Null(fine.DrawnAs);

        fine.DrawnAs = fine;
        Assert.Null(fine.DrawnAs);

        var third = Primitives.Sphere(1f, 8, 4);
        fine.DrawnAs = third;
        fine.Destroy();
        Assert.True(third.IsDestroyed);
    }

    [Fact]
    public void Drawing_counts_the_stand_in_but_a_triangle_subset_still_draws_the_mesh_it_names()
    {
        using var host = new HeadlessHost();
        var fine = Primitives.Sphere(1f, 32, 16);
        fine.DrawnAs = Primitives.Sphere(1f, 8, 4);
        MeshRenderer whole = null!, strip = null!;
        host.Scenes.Register("T", s =>
        {
            s.CreateObject("cam").AddComponent<Camera>();
            whole = s.CreateObject("whole").AddComponent<MeshRenderer>(r => r.Mesh = fine);
            strip = s.CreateObject("strip").AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = fine;
                r.TriangleSubset = [0, 1, 2, 3, 4];
                r.TriangleSubsetCount = 5;
            });
        });
        host.Start("T");
        host.RunFrames(2);
        Assert.Equal(fine.DrawnAs!.TriangleCount + 5, host.Graphics.Stats.TrianglesLastFrame);
    }
}
