using System.Numerics;
using Zest.Platform;

namespace Zest.Game.Content.Textures;

/// <summary>
/// The generic gift wrap that can replace any kind's skin: red paper with gold stars and white pinstripes,
/// painted straight in texture space so it fits every layout. It repeats a whole number of times across
/// the texture, so the seam of a round kind does not show.
/// </summary>
public static class WrapPaper
{
    public static Texture2D Build(int size = 512, int seed = 2024)
    {
        var texels = new Color32[size * size];
        var paper = Rgb.Hex("#c8102e");
        var dark = Rgb.Hex("#9a0c22");
        var gold = Rgb.Hex("#f2c440");
        var white = Rgb.Hex("#fbf4e8");
        Parallel.For(0, size, Background.Loops, y =>
        {
            float v = (y + 0.5f) / size;
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size;
                // Pinstripes on the diagonal: 6 repeats each way keep it seamless.
                float d = (u + v) * 6;
                float stripe = MathF.Abs(d - MathF.Round(d));
                var col = Rgb.Mix(paper, dark, 0.15f + 0.15f * MathF.Sin(d * MathF.PI));
                col = Rgb.Mix(col, white, 1 - Rgb.Smooth(0.015f, 0.03f, stripe));
                // A star in every cell of a 6 x 6 grid, every other row shifted by half a cell.
                float gy = v * 6, row = MathF.Floor(gy);
                float gx = u * 6 + (row % 2) * 0.5f;
                var local = new Vector2(gx - MathF.Floor(gx) - 0.5f, gy - row - 0.5f);
                col = Rgb.Mix(col, gold, StarMask(local, 0.3f));
                // Paper grain, periodic in u.
                float a = u * MathF.Tau;
                float grain = Noise.Fbm(new Vector3(MathF.Cos(a) * 12, v * 70, MathF.Sin(a) * 12), 2, seed);
                col *= 0.96f + grain * 0.05f;
                texels[y * size + x] = Rgb.ToColor32(col);
            }
        });
        var tex = new Texture2D(size, size, default, "GenericWrap");
        tex.SetPixels(texels);
        return tex;
    }

    static float StarMask(Vector2 p, float r)
    {
        float a = MathF.Atan2(p.X, p.Y);
        float k = a / MathF.Tau * 5;
        float f = MathF.Abs(k - MathF.Round(k)) * 2;
        float rs = r * (1 - 0.55f * f);
        return 1 - Rgb.Smooth(rs - 0.015f, rs + 0.015f, p.Length());
    }
}
