using System.Numerics;
using Zest.Platform;

namespace Zest.Tests.Rendering;

/// <summary>
/// Which triangles of a cut-out mesh the window still draws: one is left out only when every texel its
/// pixels can sample (bilinear neighbours included) is fully transparent, and it comes back as soon as
/// one of them is not.
/// </summary>
public sealed class CutawayTrianglesTests
{
    // 4 x 4 cells over a 16 x 16 texture, two triangles a cell: cell (i, j) covers texels 4i..4i+3.
    static Mesh Grid()
    {
        var uv = new List<Vector2>();
        var tris = new List<int>();
        for (int j = 0; j <= 4; j++)
            for (int i = 0; i <= 4; i++) uv.Add(new Vector2(i / 4f, j / 4f));
        for (int j = 0; j < 4; j++)
            for (int i = 0; i < 4; i++)
            {
                int a = j * 5 + i;
                tris.AddRange([a, a + 1, a + 6, a, a + 6, a + 5]);
            }
        return new Mesh("grid")
        {
            Vertices = uv.Select(p => new Vector3(p, 0)).ToArray(),
            Normals = uv.Select(_ => Vector3.UnitZ).ToArray(),
            UV = uv.ToArray(),
            Triangles = tris.ToArray(),
        };
    }

    static Texture2D Skin() => new(16, 16, new Color32(200, 150, 80, 255));

    static void Cut(Texture2D t, int x0, int y0, int x1, int y1)
    {
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++) t.Pixels[y * 16 + x].A = 0;
        t.MarkWritten(x0, y0, x1 - x0 + 1, y1 - y0 + 1);
        t.Apply();
    }

    static readonly Vector4 Plain = new(1, 1, 0, 0);

    static int[] Hidden(GpuCutaway c) => Enumerable.Range(0, 32).Where(t => !c.Shows(t)).ToArray();

    public static TheoryData<string, (int, int, int, int), (int, int)?, int[]> Cuts => new()
    {
        // Cell (1, 1) is triangles 10 and 11; its pixels sample texels 3..8 (one more each side is kept for rounding).
        { "the cell and its filter border", (2, 2, 9, 9), null, [10, 11] },
        { "the cell alone: its border texels are still skin", (4, 4, 7, 7), null, [] },
        { "one texel of the border left", (2, 2, 9, 9), (3, 5), [] },
        { "one texel inside left", (2, 2, 9, 9), (6, 6), [] },
        { "a row of cells", (0, 2, 15, 9), null, [8, 9, 10, 11, 12, 13, 14, 15] },
        { "everything", (0, 0, 15, 15), null, Enumerable.Range(0, 32).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_triangle_is_left_out_only_when_every_texel_it_can_sample_is_cut(string what, (int, int, int, int) cut, (int, int)? left, int[] hidden)
    {
        var mesh = Grid();
        var skin = Skin();
        var c = new GpuCutaway(null);
        c.Update(mesh, skin, Plain);
        Assert.Equal(32, c.Showing);

        var (x0, y0, x1, y1) = cut;
        Cut(skin, x0, y0, x1, y1);
        if (left is var (lx, ly))
        {
            skin.Pixels[ly * 16 + lx].A = 1;
            skin.MarkWritten(lx, ly, 1, 1);
            skin.Apply();
        }
        c.Update(mesh, skin, Plain);
        Assert.True(hidden.SequenceEqual(Hidden(c)), $"{what}: hidden {string.Join(",", Hidden(c))}");
        Assert.Equal(32 - hidden.Length, c.Showing);
    }

    [Fact]
    public void Cut_triangles_come_back_when_their_texels_do_even_after_many_changes_unseen()
    {
        var mesh = Grid();
        var skin = Skin();
        var c = new GpuCutaway(null);
        c.Update(mesh, skin, Plain);
        Cut(skin, 0, 0, 15, 15);
        c.Update(mesh, skin, Plain);
        Assert.Equal(0, c.Showing);

        // A new level fills the same texture again.
        skin.SetPixels(Skin().Pixels);
        skin.Apply();
        c.Update(mesh, skin, Plain);
        Assert.Equal(32, c.Showing);

        // More changes than the texture remembers happen between two draws: everything is looked at again.
        Cut(skin, 2, 2, 9, 9);
        for (int i = 0; i < 40; i++) Cut(skin, 15, 15, 15, 15);
        c.Update(mesh, skin, Plain);
        Assert.Equal(new[] { 10, 11 }, Hidden(c));
    }

    [Fact]
    public void The_renderers_texture_transform_and_wrapping_are_followed()
    {
        var mesh = Grid();
        var skin = Skin();
        Cut(skin, 0, 0, 15, 15);
        var c = new GpuCutaway(null);

        // Scaled onto the left half, then wrapping round: a repeated texture is always drawn past its edge.
        skin.Wrap = WrapMode.Repeat;
        c.Update(mesh, skin, new Vector4(2, 1, 0, 0));
        Assert.Equal(32, c.Showing);

        skin.Wrap = WrapMode.Clamp;
        c.Update(mesh, skin, new Vector4(0.5f, 1, 0, 0));
        Assert.Equal(0, c.Showing);

        // The left half of the texture back: cells drawn from it show again, through the transform.
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 8; x++) skin.Pixels[y * 16 + x].A = 255;
        skin.MarkWritten(0, 0, 8, 16);
        skin.Apply();
        c.Update(mesh, skin, new Vector4(0.5f, 1, 0, 0));
        Assert.Equal(32, c.Showing);
    }
}
