/*
 * Checks that the recipe of each fruit kind gives meshes and textures fit for peeling: closed,
 * facing outwards, centred, scaled to the view, and opaque exactly where the skin shows. Theories
 * run once per kind through AllKinds and take the built kind from KindTestKit.Get, which they only
 * read. The repeat-build test calls KindRecipes.Build itself, because it needs two separate
 * results, and destroys both. Grow, AssertClosed, Contains and Diff are local helpers for the
 * texture, gap, flesh and seam checks. The remaining facts cover faceting, texture use, normal
 * maps, wrap paper and the preview picture.
 */
using System.Numerics;
using Zest.Game.Content.Kinds;
using Zest.Game.Content.Models;
using Zest.Game.Content.Textures;
using Zest.Game.Session;
using Zest.Platform;

namespace Zest.Tests.Content;

/// <summary>Every one of the 106 kinds builds into meshes and textures that the peeling game can use.</summary>
public class KindBuildTests
{
    public static IEnumerable<object[]> AllKinds() => KindTestKit.AllKinds();

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void Kind_builds_valid_meshes_that_wind_outwards(FruitType type)
    {
        var k = KindTestKit.Get(type);
        Assert.Equal(type, k.Type);
        KindTestKit.AssertValidMesh(k.Front, $"{type} front");
        Assert.NotNull(k.Inside);
        KindTestKit.AssertValidMesh(k.Inside!, $"{type} inside");
        if (k.Garnish != null) KindTestKit.AssertValidMesh(k.Garnish, $"{type} garnish");

        // Faceted kinds are deliberately coarse; the rest must be smooth enough for a round brush to read round.
        int minTris = k.Faceted ? 60 : 2000;
        // The upper limit holds for faceted kinds too, so neither sort may exceed 24000 triangles
        // in its skin.
        Assert.InRange(k.Front.TriangleCount, minTris, 24000);

        foreach (var (mesh, what) in new[] { (k.Front, "front"), (k.Inside!, "inside"), (k.Garnish, "garnish"), (k.Front.DrawnAs, "front as drawn"), (k.Inside!.DrawnAs, "inside as drawn") })
        {
            // Garnish and the DrawnAs meshes are optional; a kind without one skips that check.
            if (mesh == null) continue;
            // The volume shows that the mesh as a whole faces outwards. The normals are checked
            // separately below, since they are stored data and could point against the winding.
            Assert.True(KindTestKit.SignedVolume(mesh) > 0, $"{type} {what} winds inwards");
            Assert.True(KindTestKit.NormalAgreement(mesh) > 0.97, $"{type} {what}: normals disagree with the winding ({KindTestKit.NormalAgreement(mesh):P1} agree)");
        }
    }

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void Kind_has_textures_of_the_right_size_and_a_skin_with_no_holes(FruitType type)
    {
        var k = KindTestKit.Get(type);
        Assert.Equal((512, 512), (k.FrontTexture.Width, k.FrontTexture.Height));
        Assert.Equal((512, 512), (k.InsideTexture.Width, k.InsideTexture.Height));
        if (k.FrontNormalMap != null) Assert.Equal((512, 512), (k.FrontNormalMap.Width, k.FrontNormalMap.Height));
        if (k.InsideNormalMap != null) Assert.Equal((512, 512), (k.InsideNormalMap.Width, k.InsideNormalMap.Height));
        // A garnish mesh and its texture come together or not at all.
        Assert.Equal(k.Garnish != null, k.GarnishTexture != null);

        // Every texel the outer mesh shows starts opaque (a transparent one would be a hole before peeling),
        // and the texels it cannot show are transparent, so they are never counted as peel.
        var mask = UvCoverage.Mask(k.Front, 512, 512);
        var px = k.FrontTexture.Pixels;
        int shown = 0;
        for (int i = 0; i < mask.Length; i++)
        {
            if (!mask[i]) continue;
            shown++;
            Assert.True(px[i].A == 255, $"{type}: shown texel {i % 512},{i / 512} has alpha {px[i].A}");
        }
        // A twentieth of 512 x 512 is 13107 texels; fewer would suggest broken UVs, and would let
        // the loop above pass with little checked.
        Assert.True(shown > 512 * 512 / 20, $"{type}: the mesh shows only {shown} texels");
        // Only a thin border kept for filtering may stay opaque around what is shown.
        var near = Grow(mask, 512, Painter.Bleed);
        for (int i = 0; i < mask.Length; i++)
            Assert.True(near[i] || px[i].A == 0, $"{type}: unshown texel {i % 512},{i / 512} is opaque");
    }

    /// <summary>
    /// Widens the true area of an n by n mask by one texel up, down, left and right per step. A
    /// single texel becomes 5 after one step and 13 after two. The caller's array is not changed,
    /// and with zero steps it is returned as it is.
    /// </summary>
    static bool[] Grow(bool[] mask, int n, int steps)
    {
        var cur = mask;
        for (int s = 0; s < steps; s++)
        {
            // Each pass reads cur and writes to a copy. Writing into cur would let a texel set in
            // this pass spread further in the same pass.
            var next = (bool[])cur.Clone();
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    int i = y * n + x;
                    // The tests on x and y keep the growth inside the image, so it does not run
                    // from the end of one row into the next.
                    if (!cur[i] && ((x > 0 && cur[i - 1]) || (x < n - 1 && cur[i + 1]) || (y > 0 && cur[i - n]) || (y < n - 1 && cur[i + n]))) next[i] = true;
                }
            cur = next;
        }
        return cur;
    }

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void Kind_fills_the_view_and_says_what_it_is(FruitType type)
    {
        var k = KindTestKit.Get(type);
        Assert.True(float.IsFinite(k.Scale) && k.Scale > 0.5f && k.Scale < 6, $"{type}: scale {k.Scale}");
        // Scaled, the outer mesh reaches the target half-width, or its height fills the portrait view.
        float radius = 0, minY = float.MaxValue, maxY = float.MinValue;
        // The radius is measured from the vertical axis, because the kind can turn about it and
        // its widest reach counts.
        foreach (var p in k.Front.Vertices)
        {
            radius = MathF.Max(radius, MathF.Sqrt(p.X * p.X + p.Z * p.Z));
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
        }
        // The larger demand decides: the radius for wide kinds, or half the height divided by
        // PortraitRoom for tall ones. Multiplied by Scale, it must meet TargetRadius within 1
        // percent, so changing either constant calls for new scales.
        float fit = MathF.Max(radius, (maxY - minY) * 0.5f / KindRecipes.PortraitRoom) * k.Scale;
        Assert.InRange(fit, KindRecipes.TargetRadius * 0.99f, KindRecipes.TargetRadius * 1.01f);
        // Centred: the root turns about the middle of the object.
        var c = k.Front.Bounds.Center;
        Assert.True(MathF.Abs(c.X) < 1e-3f && MathF.Abs(c.Y) < 1e-3f && MathF.Abs(c.Z) < 1e-3f, $"{type}: centre {c}");

        Assert.False(string.IsNullOrWhiteSpace(k.Description));
        // Words are counted by splitting at single spaces, so a doubled space would count as an
        // extra word.
        Assert.InRange(k.Description.Split(' ').Length, 2, 9);
    }

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void Skin_and_flesh_are_closed_with_no_gaps(FruitType type)
    {
        // A gap in the skin would show the void behind it; every edge must join exactly two triangles.
        var k = KindTestKit.Get(type);
        AssertClosed(k.Front, $"{type} front");
        // The inside meshes of the two chocolate bars are exempt from this check; their skins are
        // not.
        if (type is not (FruitType.ChocolateBar1 or FruitType.ChocolateBar2)) AssertClosed(k.Inside!, $"{type} inside");
    }

    /// <summary>
    /// Finds gaps by counting how many triangles use each edge. Corners are first merged by
    /// position, since a mesh may store one point several times with different UVs or normals, and
    /// comparing raw indices would report each such seam as a gap.
    /// </summary>
    static void AssertClosed(Mesh m, string what)
    {
        float size = m.Bounds.Size.Length();
        var ids = new Dictionary<(long, long, long), int>();
        int Id(Vector3 p)
        {
            // Positions are rounded to a grid of 1/20000 of the box's diagonal, so the tolerance
            // follows the size of the mesh. For a diagonal of 2 the grid step is 0.0001.
            var key = ((long)MathF.Round(p.X / size * 2e4f), (long)MathF.Round(p.Y / size * 2e4f), (long)MathF.Round(p.Z / size * 2e4f));
            if (!ids.TryGetValue(key, out int id)) ids[key] = id = ids.Count;
            return id;
        }
        var edges = new Dictionary<(int, int), int>();
        var t = m.Triangles;
        var v = m.Vertices;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = Id(v[t[i]]), b = Id(v[t[i + 1]]), c = Id(v[t[i + 2]]);
            // When two corners merge, the triangle has no area. Counting it would add one edge
            // from a point to itself, an odd count that would look like a gap.
            if (a == b || b == c || a == c) continue;
            foreach (var (x, y) in new[] { (a, b), (b, c), (c, a) })
            {
                // Neighbouring triangles run along a shared edge in opposite directions; putting
                // the lower id first gives both the same key.
                var e = x < y ? (x, y) : (y, x);
                edges[e] = edges.GetValueOrDefault(e) + 1;
            }
        }
        // Any even count passes, not just two, so closed pieces that touch along an edge, with
        // four triangles there, are accepted. An odd count means that a side is missing.
        int open = edges.Count(e => e.Value % 2 != 0);
        Assert.True(open == 0, $"{what}: {open} of {edges.Count} edges border a gap");
    }

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void Flesh_sits_inside_the_skin(FruitType type)
    {
        var k = KindTestKit.Get(type);
        var outer = k.Front.Bounds;
        var inner = k.Inside!.Bounds;
        // The peeling scene also scales the skin up by 1 %; the flesh must stay within the unscaled skin's box.
        Assert.True(Contains(outer, inner, outer.Extents.Length() * 0.01f), $"{type}: flesh {inner} pokes out of skin {outer}");
    }

    static bool Contains(Bounds outer, Bounds inner, float slack) =>
        inner.Min.X >= outer.Min.X - slack && inner.Min.Y >= outer.Min.Y - slack && inner.Min.Z >= outer.Min.Z - slack &&
        inner.Max.X <= outer.Max.X + slack && inner.Max.Y <= outer.Max.Y + slack && inner.Max.Z <= outer.Max.Z + slack;

    [Fact]
    public void Low_poly_kinds_are_faceted_and_the_others_are_smooth()
    {
        foreach (var type in Enum.GetValues<FruitType>())
        {
            bool lowPoly = type.ToString().StartsWith("LowPoly", StringComparison.Ordinal);
            // Kinds are picked by the LowPoly name prefix, with DiamondCandy added by hand, so a
            // new faceted kind under another name needs adding here. For the smooth side only
            // Orange is checked, after the loop.
            if (!lowPoly && type != FruitType.DiamondCandy) continue;
            var k = KindTestKit.Get(type);
            Assert.True(k.Faceted, $"{type} should be faceted");
            // Flat shading: the three corners of every triangle share one normal, the face's.
            var v = k.Front.Vertices;
            var n = k.Front.Normals;
            var t = k.Front.Triangles;
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                // The cross product of two edges gives the normal that the winding implies. A dot
                // product above 0.999 allows about 2.5 degrees of difference, while the three
                // stored normals must be exactly equal.
                var fn = Vector3.Normalize(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]));
                Assert.True(Vector3.Dot(fn, n[t[i]]) > 0.999f && n[t[i]] == n[t[i + 1]] && n[t[i]] == n[t[i + 2]], $"{type}: triangle {i / 3} is not flat-shaded");
            }
        }
        Assert.False(KindTestKit.Get(FruitType.Orange).Faceted);
    }

    [Theory]
    [InlineData(FruitType.Orange)]
    [InlineData(FruitType.Watermelon)]
    [InlineData(FruitType.Gift)]
    [InlineData(FruitType.LowPolyBanana)]
    [InlineData(FruitType.SodaCanRed)]
    [InlineData(FruitType.ChocolateBar1)]
    [InlineData(FruitType.Football)]
    public void Building_a_kind_twice_gives_the_same_bytes(FruitType type)
    {
        var a = KindRecipes.Build(type);
        var b = KindRecipes.Build(type);
        Assert.Equal(a.FrontTexture.Pixels, b.FrontTexture.Pixels);
        Assert.Equal(a.InsideTexture.Pixels, b.InsideTexture.Pixels);
        // A kind without this map gives null on both sides, which counts as equal; a map present
        // in only one build fails.
        Assert.Equal(a.FrontNormalMap?.Pixels, b.FrontNormalMap?.Pixels);
        Assert.Equal(a.GarnishTexture?.Pixels, b.GarnishTexture?.Pixels);
        Assert.Equal(a.Front.Vertices, b.Front.Vertices);
        Assert.Equal(a.Front.UV, b.Front.UV);
        Assert.Equal(a.Front.Triangles, b.Front.Triangles);
        Assert.Equal(a.Inside!.Vertices, b.Inside!.Vertices);
        Assert.Equal(a.Scale, b.Scale);
        a.Destroy();
        b.Destroy();
    }

    [Fact]
    public void An_unknown_kind_number_is_refused_with_a_clear_error()
    {
        // The 106 kinds are numbered from 0 to 105, so 106 is the first number past the end, and
        // the message has to name it.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => KindRecipes.Build((FruitType)106));
        Assert.Contains("106", e.Message);
    }

    [Fact]
    public void Texture_use_is_measured_per_kind_and_is_lower_for_boxes_than_for_round_kinds()
    {
        float orange = KindRecipes.MeasureTextureUse(KindTestKit.Get(FruitType.Orange));
        float gift = KindRecipes.MeasureTextureUse(KindTestKit.Get(FruitType.Gift));
        // The results are percentages: an orange's mesh uses almost the whole texture, a box
        // leaves much of it unused.
        Assert.InRange(orange, 95, 100);
        Assert.InRange(gift, 20, 60);
    }

    [Fact]
    public void Normal_maps_hold_unit_vectors_pointing_out_of_the_surface()
    {
        foreach (var type in new[] { FruitType.Orange, FruitType.GolfBall, FruitType.Strawberry, FruitType.ChocolateCoin })
        {
            var map = KindTestKit.Get(type).FrontNormalMap;
            Assert.NotNull(map);
            bool bumpy = false;
            foreach (var c in map!.Pixels)
            {
                // Bytes 0 to 255 map to -1 to 1, so a flat texel of 128, 128, 255 becomes about
                // 0.004, 0.004, 1. Rounding to bytes shifts the length slightly, hence the 5
                // percent allowance below.
                var n = new Vector3(c.R / 127.5f - 1, c.G / 127.5f - 1, c.B / 127.5f - 1);
                Assert.InRange(n.Length(), 0.95f, 1.05f);
                Assert.True(n.Z > 0.1f, $"{type}: normal {n} points into the surface");
                // One texel tilted by more than about 18 degrees is enough to show that the map
                // has relief.
                if (n.Z < 0.95f) bumpy = true;
            }
            Assert.True(bumpy, $"{type}: its normal map is flat");
        }
    }

    [Fact]
    public void Wrap_paper_fits_any_kind_without_holes_and_without_a_seam()
    {
        var wrap = KindRecipes.BuildWrapTexture();
        Assert.Equal((512, 512), (wrap.Width, wrap.Height));
        Assert.All(wrap.Pixels, c => Assert.Equal(255, c.A));
        // A second build must match texel for texel, so the paper may not depend on unseeded
        // chance.
        Assert.Equal(wrap.Pixels, KindRecipes.BuildWrapTexture().Pixels);
        // The left and right columns meet on round kinds: they must continue each other.
        double jump = 0, step = 0;
        // Adds up two colour differences over the rows: across the seam, from column 511 to column
        // 0, and across the middle, from 255 to 256, as a measure of the pattern's normal change.
        for (int y = 0; y < 512; y++)
        {
            jump += Diff(wrap.GetPixel(511, y), wrap.GetPixel(0, y));
            step += Diff(wrap.GetPixel(255, y), wrap.GetPixel(256, y));
        }
        // The seam may differ 1.5 times as much as the middle, plus 4 per row so that a nearly
        // plain middle does not set an impossible limit. If the middle averages 10 a row, the seam
        // must stay below 19.
        Assert.True(jump < step * 1.5 + 512 * 4, $"the seam jumps by {jump / 512:0.0} a row against {step / 512:0.0} inside");
    }

    /// <summary>
    /// Sums the red, green and blue differences, from 0 to 765; alpha is left out.
    /// </summary>
    static int Diff(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    [Fact]
    public void Preview_draws_the_kind_with_its_colours()
    {
        var k = KindTestKit.Get(FruitType.Lime);
        var img = KindPreview.Render(k, 96, peelPatch: true);
        int drawn = 0;
        double green = 0;
        foreach (var c in img.Pixels)
        {
            if (c.A == 0) continue;
            drawn++;
            // Measures how far green exceeds the mean of red and blue: a pixel of 100, 160, 80
            // adds 70.
            green += c.G - (c.R + c.B) / 2.0;
        }
        // The picture has 9216 pixels, and 1152 to 8294 of them must be drawn. The lower limit
        // also keeps the division below from meeting a zero count.
        Assert.InRange(drawn, 96 * 96 / 8, 96 * 96 * 9 / 10);
        Assert.True(green / drawn > 10, "a lime should look green");
    }
}
