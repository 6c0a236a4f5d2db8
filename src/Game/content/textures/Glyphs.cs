/*
 * Draws short labels as a coverage value that a painter can evaluate at any point. Build packs
 * each letter's pixels into the low 35 bits of a ulong once, when the class is initialised, and
 * Font is only read after that. Text finds the letter under the point, then measures the distance
 * to the strokes joining its lit pixels, using On to test them.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Zest.Game.Content.Textures;

/// <summary>A chunky 5 × 7 letter set for labels painted on cans, tubes, soaps and wrappers.</summary>
public static class Glyphs
{
    const int W = 5, H = 7;
    static readonly Dictionary<char, ulong> Font = Build();

    static Dictionary<char, ulong> Build()
    {
        // Each string holds 7 rows of 5 pixels, top row first and left to right, and needs all 35
        // characters because Build indexes every one. Characters without an entry are left blank
        // by Text.
        var rows = new Dictionary<char, string>
        {
            ['A'] = "01110100011000111111100011000110001",
            ['B'] = "11110100011000111110100011000111110",
            ['C'] = "01110100011000010000100001000101110",
            ['D'] = "11110100011000110001100011000111110",
            ['E'] = "11111100001000011110100001000011111",
            ['F'] = "11111100001000011110100001000010000",
            ['G'] = "01110100011000010111100011000101111",
            ['H'] = "10001100011000111111100011000110001",
            ['I'] = "01110001000010000100001000010001110",
            ['K'] = "10001100101010011000101001001010001",
            ['L'] = "10000100001000010000100001000011111",
            ['M'] = "10001110111010110101100011000110001",
            ['N'] = "10001110011010110011100011000110001",
            ['O'] = "01110100011000110001100011000101110",
            ['P'] = "11110100011000111110100001000010000",
            ['R'] = "11110100011000111110101001001010001",
            ['S'] = "01111100001000001110000010000111110",
            ['T'] = "11111001000010000100001000010000100",
            ['U'] = "10001100011000110001100011000101110",
            ['V'] = "10001100011000110001100010101000100",
            ['W'] = "10001100011000110101101011010101010",
            ['X'] = "10001100010101000100010101000110001",
            ['Y'] = "10001100010101000100001000010000100",
            ['Z'] = "11111000010001000100010001000011111",
            ['5'] = "11111100001111000001000011000101110",
            ['!'] = "00100001000010000100001000000000100",
            ['-'] = "00000000000000011111000000000000000",
            [' '] = "00000000000000000000000000000000000",
        };
        var font = new Dictionary<char, ulong>();
        foreach (var (c, bits) in rows)
        {
            ulong v = 0;
            // Pixel (col, row) becomes bit row * 5 + col. The UL suffix matters: an int shift
            // would wrap from bit 32 on.
            for (int i = 0; i < W * H; i++)
                if (bits[i] == '1') v |= 1UL << i;
            font[c] = v;
        }
        return font;
    }

    /// <summary>
    /// The column test is needed as well as the row test: column 5 would otherwise read the first
    /// pixel of the next row. Text relies on getting false outside the grid.
    /// </summary>
    static bool On(ulong bits, int col, int row) => col >= 0 && col < W && row >= 0 && row < H && (bits & (1UL << (row * W + col))) != 0;

    /// <summary>
    /// 1 on the letters of <paramref name="text"/>, centred on the origin with capitals
    /// <paramref name="height"/> tall; pixels join their neighbours and round off at free corners.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Text(Vector2 p, string text, float height)
    {
        float cell = height / H;
        float advance = (W + 1) * cell;
        // Each letter takes 6 cells, less the gap after the last: 3 letters at height 7 are 17
        // wide. Empty text gets a negative width, so the bounds test below rejects every point.
        float width = text.Length * advance - cell;
        // Moves the origin to the top left corner and turns y downwards, to match the row order.
        float x = p.X + width * 0.5f, y = height * 0.5f - p.Y;
        if (x < 0 || y < 0 || x >= width || y >= height) return 0;
        int letter = (int)(x / advance);
        if (letter >= text.Length) return 0;
        float lx = x - letter * advance;
        // Column 5 is the gap between letters; it is allowed so that strokes in column 4 can still
        // reach into it.
        int col = Math.Min(W, (int)(lx / cell));
        int row = Math.Min(H - 1, (int)(y / cell));
        if (!Font.TryGetValue(char.ToUpperInvariant(text[letter]), out var bits)) return 0;
        // Strokes: every lit pixel joined to its lit neighbours (diagonals too) by a line one pixel wide.
        var q = new Vector2(lx / cell, y / cell);
        float best = float.MaxValue;
        for (int r0 = row - 1; r0 <= row + 1; r0++)
        {
            for (int c0 = col - 1; c0 <= col + 1; c0++)
            {
                if (!On(bits, c0, r0)) continue;
                var a = new Vector2(c0 + 0.5f, r0 + 0.5f);
                best = MathF.Min(best, (q - a).Length());
                // Right, down-right, down and down-left are enough, as the other four directions
                // are the same strokes seen from their other end.
                for (int k = 0; k < 4; k++)
                {
                    int c1 = c0 + (k == 0 ? 1 : k == 1 ? 1 : k == 2 ? 0 : -1), r1 = r0 + (k == 0 ? 0 : 1);
                    if (!On(bits, c1, r1)) continue;
                    var b = new Vector2(c1 + 0.5f, r1 + 0.5f);
                    var ab = b - a;
                    // Clamping keeps the nearest point on the stroke, which gives round ends. The
                    // squared length is 1 or 2, so never zero.
                    float t = Math.Clamp(Vector2.Dot(q - a, ab) / ab.LengthSquared(), 0, 1);
                    best = MathF.Min(best, (q - a - ab * t).Length());
                }
            }
        }
        // Distances are in letter pixels, so the soft edge scales with the height.
        return 1 - Rgb.Smooth(0.56f, 0.68f, best);
    }
}
