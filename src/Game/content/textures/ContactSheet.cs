using Zest.Platform;

namespace Zest.Game.Content.Textures;

/// <summary>Lays textures out side by side on one image, for looking at a whole set at once.</summary>
public static class ContactSheet
{
    /// <summary>Tiles of <paramref name="tile"/> texels, <paramref name="columns"/> per row; transparent texels show a checkerboard.</summary>
    public static Texture2D Compose(IReadOnlyList<Texture2D?> textures, int columns, int tile = 128)
    {
        int rows = Math.Max(1, (textures.Count + columns - 1) / columns);
        int gap = 4;
        int w = columns * (tile + gap) + gap, h = rows * (tile + gap) + gap;
        var sheet = new Texture2D(w, h, new Color32(40, 40, 48, 255), "contact sheet");
        var px = sheet.Pixels;
        for (int k = 0; k < textures.Count; k++)
        {
            var t = textures[k];
            if (t == null) continue;
            int col = k % columns, row = rows - 1 - k / columns;
            int ox = gap + col * (tile + gap), oy = gap + row * (tile + gap);
            for (int y = 0; y < tile; y++)
            {
                for (int x = 0; x < tile; x++)
                {
                    var c = t.Pixels[(y * t.Height / tile) * t.Width + x * t.Width / tile];
                    byte check = ((x / 8 + y / 8) & 1) == 0 ? (byte)90 : (byte)130;
                    float a = c.A / 255f;
                    px[(oy + y) * w + ox + x] = new Color32(
                        (byte)(c.R * a + check * (1 - a)), (byte)(c.G * a + check * (1 - a)), (byte)(c.B * a + check * (1 - a)), 255);
                }
            }
        }
        sheet.MarkAllWritten();
        return sheet;
    }
}
