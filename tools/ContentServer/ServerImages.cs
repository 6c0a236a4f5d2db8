using System.Numerics;
using Zest.Game.Content.Kinds;
using Zest.Game.Session;
using Zest.Platform;

namespace Zest.ContentServer;

/// <summary>
/// The images the content server hands out: "photo" versions of some kinds' skins and normal maps. Each
/// starts from the game's own texture of that kind (so it fits the kind's mesh, unshown texels stay
/// clear) and adds the fine detail of a photograph: pores, felt, leather grain. One is written as JPEG
/// so the game's download path meets a format other than PNG.
/// </summary>
public static class ServerImages
{
    /// <summary>One image: its file name on the server, the kind it dresses, and whether it is that kind's normal map.</summary>
    public sealed record Recipe(string FileName, FruitType Kind, bool NormalMap, Func<float, float, float> Detail, float Amount);

    public static readonly IReadOnlyList<Recipe> All =
    [
        new("orange2_photo.jpg", FruitType.Orange2, false, OrangePores, 0.22f),
        new("watermelon_rind.png", FruitType.Watermelon, false, RindMottle, 0.2f),
        new("watermelon_rind_n.png", FruitType.Watermelon, true, RindMottle, 1.4f),
        new("football_leather.png", FruitType.Football, false, Leather, 0.12f),
        new("football_leather_n.png", FruitType.Football, true, Leather, 1.6f),
        new("sodacan_red_label.png", FruitType.SodaCanRed, false, Condensation, 0.5f),
        new("chocolate_bar_wrap.png", FruitType.ChocolateBar1, false, Crinkles, 0.3f),
    ];

    /// <summary>Writes every image into the folder; the files written with their sizes.</summary>
    public static List<(string Path, long Bytes)> WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        var written = new List<(string, long)>();
        var kinds = new Dictionary<FruitType, KindAssets>();
        try
        {
            foreach (var r in All)
            {
                if (!kinds.TryGetValue(r.Kind, out var kind)) kinds[r.Kind] = kind = KindRecipes.Build(r.Kind);
                var t = Paint(r, kind);
                var bytes = Encode(t, r.FileName);
                t.Destroy();
                var path = Path.Combine(folder, r.FileName);
                File.WriteAllBytes(path, bytes);
                written.Add((path, bytes.Length));
            }
        }
        finally
        {
            foreach (var k in kinds.Values) k.Destroy();
        }
        return written;
    }

    /// <summary>The kind's own texture (or normal map; flat when it has none) with the recipe's detail worked in.</summary>
    public static Texture2D Paint(Recipe r, KindAssets kind)
    {
        var source = r.NormalMap ? kind.FrontNormalMap : kind.FrontTexture;
        int n = (source ?? kind.FrontTexture).Width, m = (source ?? kind.FrontTexture).Height;
        var t = new Texture2D(n, m, default, Path.GetFileNameWithoutExtension(r.FileName));
        var px = t.Pixels;
        var alpha = kind.FrontTexture;
        if (!r.NormalMap)
        {
            Parallel.For(0, m, y =>
            {
                for (int x = 0; x < n; x++)
                {
                    var c = source!.GetPixel(x, y);
                    float d = r.Detail((x + 0.5f) / n, (y + 0.5f) / m) - 0.5f;
                    Color col = c;
                    col = Shade(Saturate(col, 1.12f), d * r.Amount);
                    var o = (Color32)col;
                    o.A = c.A;
                    px[y * n + x] = o;
                }
            });
        }
        else
        {
            var h = new float[n * m];
            Parallel.For(0, m, y =>
            {
                for (int x = 0; x < n; x++) h[y * n + x] = r.Detail((x + 0.5f) / n, (y + 0.5f) / m);
            });
            for (int y = 0; y < m; y++)
                for (int x = 0; x < n; x++)
                {
                    var baseN = source != null ? Decode(source.GetPixel(x, y)) : Vector3.UnitZ;
                    float dx = h[y * n + (x + 1) % n] - h[y * n + (x + n - 1) % n];
                    float dy = h[Math.Min(m - 1, y + 1) * n + x] - h[Math.Max(0, y - 1) * n + x];
                    var nrm = Vector3.Normalize(baseN + new Vector3(-dx * r.Amount, -dy * r.Amount, 0));
                    var o = (Color32)new Color(nrm.X * 0.5f + 0.5f, nrm.Y * 0.5f + 0.5f, nrm.Z * 0.5f + 0.5f, 1);
                    o.A = source != null ? source.GetPixel(x, y).A : alpha.Width == n && alpha.Height == m ? alpha.GetPixel(x, y).A : (byte)255;
                    px[y * n + x] = o;
                }
        }
        t.MarkAllWritten();
        return t;
    }

    static Vector3 Decode(Color32 c) => Vector3.Normalize(new Vector3(c.R / 127.5f - 1, c.G / 127.5f - 1, c.B / 127.5f - 1));

    /// <summary>PNG or JPEG by the file name's extension.</summary>
    public static byte[] Encode(Texture2D t, string fileName)
    {
        if (!fileName.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase)) return ImageCodec.EncodePng(t);
        var rgba = new byte[t.Width * t.Height * 4];
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
            {
                var c = t.GetPixel(x, t.Height - 1 - y); // JPEG rows go top first
                int i = (y * t.Width + x) * 4;
                rgba[i] = c.R;
                rgba[i + 1] = c.G;
                rgba[i + 2] = c.B;
                rgba[i + 3] = 255;
            }
        return JpegEncoder.Encode(rgba, t.Width, t.Height, quality: 88);
    }

    // ---- details: 0.5 is neutral; they repeat round u so the seam of a turning fruit stays hidden ------

    static float OrangePores(float u, float v)
    {
        float pits = Worley(u * 96, v * 96, 96, 3);
        float grain = Fbm(u * 128, v * 128, 128, 2, 5);
        return Math.Clamp(0.25f + 0.6f * SmoothStep(0.05f, 0.5f, pits) + 0.15f * grain, 0, 1);
    }

    /// <summary>Brushed metal round the can, beaded with cold drops that catch the light.</summary>
    static float Condensation(float u, float v)
    {
        float brushed = Fbm(u * 6, v * 220, 6, 2, 61) * 0.3f;
        float d = Worley(u * 44, v * 30, 44, 62);
        float drop = 1 - SmoothStep(0.1f, 0.2f, d);
        float rim = SmoothStep(0.14f, 0.2f, d) * (1 - SmoothStep(0.2f, 0.26f, d));
        return Math.Clamp(0.4f + brushed + 0.45f * drop - 0.3f * rim, 0, 1);
    }

    /// <summary>Creased wrapper: sharp ridges where the paper was folded round the bar.</summary>
    static float Crinkles(float u, float v)
    {
        float ridges = 1 - MathF.Abs(Fbm(u * 10, v * 10, 10, 4, 71) * 2 - 1);
        float fine = 1 - MathF.Abs(Fbm(u * 40, v * 40, 40, 2, 72) * 2 - 1);
        return Math.Clamp(0.15f + 0.55f * ridges * ridges + 0.3f * fine, 0, 1);
    }

    static float RindMottle(float u, float v)
    {
        float mottle = Fbm(u * 24, v * 18, 24, 4, 23);
        float fleck = 1 - SmoothStep(0.0f, 0.12f, Worley(u * 70, v * 50, 70, 24));
        return Math.Clamp(0.2f + 0.6f * mottle + 0.3f * fleck, 0, 1);
    }

    static float Felt(float u, float v) => Fbm(u * 160, v * 160, 160, 3, 41) * 0.8f + Fbm(u * 14, v * 14, 14, 2, 42) * 0.2f;

    static float Leather(float u, float v)
    {
        float pebble = Worley(u * 150, v * 150, 150, 52);
        return Math.Clamp(0.25f + 0.6f * SmoothStep(0.1f, 0.6f, pebble) + 0.15f * Fbm(u * 8, v * 8, 8, 2, 53), 0, 1);
    }

    static Color Saturate(Color c, float k)
    {
        float l = 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;
        return new Color(Math.Clamp(l + (c.R - l) * k, 0, 1), Math.Clamp(l + (c.G - l) * k, 0, 1), Math.Clamp(l + (c.B - l) * k, 0, 1), c.A);
    }

    // ---- helpers -------------------------------------------------------------------------------------

    static Color Shade(Color c, float amount)
    {
        var target = amount >= 0 ? new Color(1, 1, 1, c.A) : new Color(0, 0, 0, c.A);
        return Color.Lerp(c, target, Math.Min(1, MathF.Abs(amount)));
    }

    static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0, 1);
        return t * t * (3 - 2 * t);
    }

    static uint Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)seed * 2246822519u;
            h = (h ^ (h >> 13)) * 1274126177u;
            return h ^ (h >> 16);
        }
    }

    static float Rand(int x, int y, int seed) => (Hash(x, y, seed) & 0xFFFFFF) / 16777215f;

    static int Wrap(int i, int period) => ((i % period) + period) % period;

    /// <summary>Value noise, repeating every <paramref name="period"/> cells along x.</summary>
    static float Noise(float x, float y, int period, int seed)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        float sx = fx * fx * (3 - 2 * fx), sy = fy * fy * (3 - 2 * fy);
        int x0 = Wrap(xi, period), x1 = Wrap(xi + 1, period);
        float a = Rand(x0, yi, seed), b = Rand(x1, yi, seed), c = Rand(x0, yi + 1, seed), d = Rand(x1, yi + 1, seed);
        return (a + (b - a) * sx) + ((c + (d - c) * sx) - (a + (b - a) * sx)) * sy;
    }

    static float Fbm(float x, float y, int period, int octaves, int seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += Noise(x, y, period, seed + o * 101) * amp;
            norm += amp;
            x *= 2;
            y *= 2;
            period *= 2;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    /// <summary>Distance to the nearest jittered cell point (0 at a point, about 0.7 at most), repeating along x.</summary>
    static float Worley(float x, float y, int period, int seed)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float best = 9;
        for (int j = -1; j <= 1; j++)
            for (int i = -1; i <= 1; i++)
            {
                int cx = xi + i, cy = yi + j, wx = Wrap(cx, period);
                float px = cx + Rand(wx, cy, seed), py = cy + Rand(wx, cy, seed + 7);
                float dx = px - x, dy = py - y;
                best = Math.Min(best, dx * dx + dy * dy);
            }
        return MathF.Sqrt(best);
    }
}
