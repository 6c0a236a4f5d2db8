using Zest.Platform;

namespace Zest.Game.Content.Catalogue;

/// <summary>A 5 × 7 bitmap font for labels drawn into textures (the contact sheet), upper and lower case.</summary>
internal static class SheetFont
{
    const int W = 5, H = 7, Descent = 2;

    // These hang below the line by two rows.
    static readonly HashSet<char> Descenders = ['g', 'p', 'q', 'y'];

    // Bit r * 5 + c is the pixel in column c of row r, rows from the top.
    static readonly Dictionary<char, ulong> Glyphs = new()
    {
        ['A'] = 0x4631FC62EUL,
        ['B'] = 0x3E317C62FUL,
        ['C'] = 0x3A210862EUL,
        ['D'] = 0x3E318C62FUL,
        ['E'] = 0x7C217843FUL,
        ['F'] = 0x04217843FUL,
        ['G'] = 0x7A31E862EUL,
        ['H'] = 0x4631FC631UL,
        ['I'] = 0x38842108EUL,
        ['J'] = 0x19284211CUL,
        ['K'] = 0x452519531UL,
        ['L'] = 0x7C2108421UL,
        ['M'] = 0x4631AD771UL,
        ['N'] = 0x4639ACE31UL,
        ['O'] = 0x3A318C62EUL,
        ['P'] = 0x04217C62FUL,
        ['Q'] = 0x59358C62EUL,
        ['R'] = 0x45257C62FUL,
        ['S'] = 0x3E107043EUL,
        ['T'] = 0x10842109FUL,
        ['U'] = 0x3A318C631UL,
        ['V'] = 0x11518C631UL,
        ['W'] = 0x2AB5AC631UL,
        ['X'] = 0x462A22A31UL,
        ['Y'] = 0x108422A31UL,
        ['Z'] = 0x7C222221FUL,
        ['a'] = 0x7A3E83800UL,
        ['b'] = 0x3E319B421UL,
        ['c'] = 0x3A210B800UL,
        ['d'] = 0x7A31CDA10UL,
        ['e'] = 0x383F8B800UL,
        ['f'] = 0x084238A4CUL,
        ['g'] = 0x3A1E8C63EUL,
        ['h'] = 0x46319B421UL,
        ['i'] = 0x388421804UL,
        ['j'] = 0x192843008UL,
        ['k'] = 0x24A32A421UL,
        ['l'] = 0x388421086UL,
        ['m'] = 0x4635AAC00UL,
        ['n'] = 0x46319B400UL,
        ['o'] = 0x3A318B800UL,
        ['p'] = 0x042F8C62FUL,
        ['q'] = 0x421E8C63EUL,
        ['r'] = 0x04219B400UL,
        ['s'] = 0x3E0E0B800UL,
        ['t'] = 0x324211C42UL,
        ['u'] = 0x5B318C400UL,
        ['v'] = 0x11518C400UL,
        ['w'] = 0x2AB58C400UL,
        ['x'] = 0x454454400UL,
        ['y'] = 0x3A1E8C631UL,
        ['z'] = 0x7C4447C00UL,
        ['0'] = 0x3A33AE62EUL,
        ['1'] = 0x3884210C4UL,
        ['2'] = 0x7C444422EUL,
        ['3'] = 0x3A304111FUL,
        ['4'] = 0x211F4A988UL,
        ['5'] = 0x3A3083C3FUL,
        ['6'] = 0x3A317844CUL,
        ['7'] = 0x08422221FUL,
        ['8'] = 0x3A317462EUL,
        ['9'] = 0x1910F462EUL,
        ['_'] = 0x7C0000000UL,
        [' '] = 0x000000000UL,
        ['-'] = 0x0000F8000UL,
        ['.'] = 0x18C000000UL,
        [','] = 0x088600000UL,
        ['\''] = 0x000000884UL,
        [':'] = 0x00C6018C0UL,
        ['('] = 0x208210888UL,
        [')'] = 0x088842082UL,
        ['%'] = 0x674222173UL,
        ['/'] = 0x044222110UL,
        ['+'] = 0x0084F9080UL,
        ['#'] = 0x295F57D4AUL,
    };

    /// <summary>Width in image pixels of a text drawn with font pixels of this size.</summary>
    public static float Width(string text, float pixel) => text.Length == 0 ? 0 : (text.Length * (W + 1) - 1) * pixel;

    /// <summary>Height in image pixels of a line, descenders included.</summary>
    public static float Height(float pixel) => (H + Descent) * pixel;

    /// <summary>
    /// Draws text into a texel array whose rows run from the top, with its top-left corner at (x, y);
    /// each image pixel is covered by 3 × 3 samples of the glyphs, so any pixel size reads smoothly.
    /// </summary>
    public static void Draw(Color32[] px, int width, int height, float x, float y, string text, float pixel, Color32 color)
    {
        int x0 = Math.Max(0, (int)x), y0 = Math.Max(0, (int)y);
        int x1 = Math.Min(width, (int)MathF.Ceiling(x + Width(text, pixel))), y1 = Math.Min(height, (int)MathF.Ceiling(y + Height(pixel)));
        for (int py = y0; py < y1; py++)
            for (int pxl = x0; pxl < x1; pxl++)
            {
                int hits = 0;
                for (int sy = 0; sy < 3; sy++)
                    for (int sx = 0; sx < 3; sx++)
                    {
                        float gx = (pxl + (sx + 0.5f) / 3f - x) / pixel, gy = (py + (sy + 0.5f) / 3f - y) / pixel;
                        if (On(text, gx, gy)) hits++;
                    }
                if (hits == 0) continue;
                float a = hits / 9f * color.A / 255f;
                ref var d = ref px[py * width + pxl];
                d = new Color32((byte)(d.R + (color.R - d.R) * a), (byte)(d.G + (color.G - d.G) * a), (byte)(d.B + (color.B - d.B) * a), Math.Max(d.A, (byte)(a * 255)));
            }
    }

    static bool On(string text, float gx, float gy)
    {
        if (gx < 0 || gy < 0 || gy >= H + Descent) return false;
        int cell = (int)(gx / (W + 1));
        if (cell >= text.Length) return false;
        int col = (int)(gx - cell * (W + 1)), row = (int)gy - (Descenders.Contains(text[cell]) ? Descent : 0);
        if (col >= W || row < 0 || row >= H) return false;
        if (!Glyphs.TryGetValue(text[cell], out var bits) && !Glyphs.TryGetValue(char.ToUpperInvariant(text[cell]), out bits)) bits = Glyphs['#'];
        return (bits & (1UL << (row * W + col))) != 0;
    }
}
