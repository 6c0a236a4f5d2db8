using System.Numerics;
using Zest.Platform;

namespace Zest.ContentServer;

/// <summary>
/// The images the content server hands out: the downloadable fruit textures and normal maps, made from
/// short recipes (seamless around u, so they wrap a turning fruit). One is written as JPEG so the game's
/// download path meets a format other than PNG.
/// </summary>
public static class ServerImages
{
    public const int Size = 512;

    /// <summary>One image: its file name on the server and how it is painted.</summary>
    public sealed record Recipe(string FileName, Func<int, Texture2D> Paint);

    public static readonly IReadOnlyList<Recipe> All =
    [
        new("orange_photo.jpg", OrangePhoto),
        new("orange_photo_n.png", n => NormalMap("orange_photo_n", n, OrangeHeight, 2.2f)),
        new("watermelon_rind.png", WatermelonRind),
        new("lemon_zest.png", LemonZest),
        new("tennis_felt.png", TennisFelt),
        new("football_leather.png", FootballLeather),
        new("football_leather_n.png", n => NormalMap("football_leather_n", n, FootballHeight, 3.5f)),
    ];

    /// <summary>Writes every image into the folder; the files written with their sizes.</summary>
    public static List<(string Path, long Bytes)> WriteAll(string folder, int size = Size)
    {
        Directory.CreateDirectory(folder);
        var written = new List<(string, long)>();
        foreach (var r in All)
        {
            var t = r.Paint(size);
            var bytes = Encode(t, r.FileName);
            t.Destroy();
            var path = Path.Combine(folder, r.FileName);
            File.WriteAllBytes(path, bytes);
            written.Add((path, bytes.Length));
        }
        return written;
    }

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

    // ---- recipes ------------------------------------------------------------------------------------

    static Texture2D OrangePhoto(int n) => Paint("orange_photo", n, (u, v) =>
    {
        float h = OrangeHeight(u, v);
        float patches = Fbm(u * 3, v * 3, 3, 3, 11);
        var c = Color.Lerp(Color.Hex("#f57c0a"), Color.Hex("#ffa329"), patches);
        // Pores are darker and oilier; the ridges between them catch the light.
        c = Color.Lerp(Color.Hex("#c85a00"), c, 0.55f + 0.45f * h);
        float grain = Fbm(u * 64, v * 64, 64, 2, 5) - 0.5f;
        return Shade(c, grain * 0.08f + (h - 0.5f) * 0.1f);
    });

    static float OrangeHeight(float u, float v)
    {
        float pits = Worley(u * 48, v * 48, 48, 3);
        float big = Worley(u * 18, v * 18, 18, 7);
        return Math.Clamp(0.35f + 0.5f * SmoothStep(0.05f, 0.5f, pits) + 0.15f * SmoothStep(0f, 0.6f, big), 0, 1);
    }

    static Texture2D WatermelonRind(int n) => Paint("watermelon_rind", n, (u, v) =>
    {
        var light = Color.Hex("#a8d86a");
        var dark = Color.Hex("#2d6a1e");
        float wobble = Fbm(u * 6, v * 5, 6, 3, 21) - 0.5f;
        float s = MathF.Sin(MathF.Tau * (u * 14 + wobble * 0.9f));
        // Jagged stripe edges, with little branches of dark green into the light rind.
        float edge = SmoothStep(-0.25f, 0.15f, s + (Fbm(u * 40, v * 30, 40, 2, 22) - 0.5f) * 0.9f);
        var c = Color.Lerp(light, dark, edge);
        float mottle = Fbm(u * 20, v * 16, 20, 3, 23);
        c = Color.Lerp(c, Color.Hex("#cde99a"), (1 - edge) * mottle * 0.35f);
        return Shade(c, (Fbm(u * 90, v * 90, 90, 2, 24) - 0.5f) * 0.06f);
    });

    static Texture2D LemonZest(int n) => Paint("lemon_zest", n, (u, v) =>
    {
        float pits = Worley(u * 56, v * 56, 56, 31);
        float patch = Fbm(u * 4, v * 4, 4, 3, 32);
        var c = Color.Lerp(Color.Hex("#ffd21f"), Color.Hex("#fff06a"), patch * 0.8f);
        c = Color.Lerp(Color.Hex("#e0a800"), c, 0.7f + 0.3f * SmoothStep(0.05f, 0.45f, pits));
        // A faint green blush near the ends of the fruit.
        float ends = SmoothStep(0.78f, 1f, MathF.Abs(v - 0.5f) * 2);
        return Color.Lerp(c, Color.Hex("#b8c62a"), ends * 0.45f);
    });

    static Texture2D TennisFelt(int n) => Paint("tennis_felt", n, (u, v) =>
    {
        float fuzz = Fbm(u * 120, v * 120, 120, 3, 41);
        var c = Color.Lerp(Color.Hex("#c4e02a"), Color.Hex("#e6f75a"), fuzz);
        c = Shade(c, (Fbm(u * 10, v * 10, 10, 3, 42) - 0.5f) * 0.12f);
        // The seam: two lobes round the ball, a white groove with soft shadowed sides.
        float seamV = 0.5f + 0.26f * MathF.Sin(MathF.Tau * 2 * u);
        float d = MathF.Abs(v - seamV);
        float line = 1 - SmoothStep(0.007f, 0.013f, d);
        float shadow = 1 - SmoothStep(0.012f, 0.03f, d);
        c = Shade(c, -0.25f * shadow * (1 - line));
        return Color.Lerp(c, Color.Hex("#f7f7ee"), line);
    });

    static Texture2D FootballLeather(int n) => Paint("football_leather", n, (u, v) =>
    {
        var (face, gap) = Football(u, v);
        bool pentagon = face < 12;
        var c = pentagon ? Color.Hex("#1f2130") : Color.Hex("#f6f5f0");
        float grain = Fbm(u * 80, v * 80, 80, 2, 51) - 0.5f;
        c = Shade(c, grain * (pentagon ? 0.12f : 0.05f));
        // Stitched seams between panels, and a little wear near them.
        float seam = 1 - SmoothStep(0.004f, 0.012f, gap);
        c = Shade(c, -0.12f * (1 - SmoothStep(0.01f, 0.05f, gap)) * (pentagon ? 0 : 1));
        return Color.Lerp(c, Color.Hex("#6b6f7a"), seam);
    });

    static float FootballHeight(float u, float v)
    {
        var (_, gap) = Football(u, v);
        float pebble = Worley(u * 90, v * 90, 90, 52);
        return 0.8f * SmoothStep(0.0f, 0.03f, gap) + 0.2f * SmoothStep(0.1f, 0.6f, pebble);
    }

    // ---- the football's panels: a truncated icosahedron seen from its centre -----------------------

    static readonly (Vector3 Normal, float Distance)[] FootballFaces = BuildFootballFaces();

    static (Vector3, float)[] BuildFootballFaces()
    {
        float p = (1 + MathF.Sqrt(5)) / 2;
        var verts = new List<Vector3>();
        foreach (var a in new[] { -1f, 1f })
            foreach (var b in new[] { -p, p })
            {
                verts.Add(new Vector3(0, a, b));
                verts.Add(new Vector3(a, b, 0));
                verts.Add(new Vector3(b, 0, a));
            }
        var faces = new List<(Vector3, float)>();
        // Pentagons sit on the icosahedron's vertices, hexagons on its faces (edge length 1 distances).
        foreach (var vtx in verts) faces.Add((Vector3.Normalize(vtx), 2.32744f));
        for (int i = 0; i < 12; i++)
            for (int j = i + 1; j < 12; j++)
                for (int k = j + 1; k < 12; k++)
                {
                    float e = 2.01f; // icosahedron edge is 2 for these coordinates
                    if (Vector3.Distance(verts[i], verts[j]) < e && Vector3.Distance(verts[j], verts[k]) < e && Vector3.Distance(verts[i], verts[k]) < e)
                        faces.Add((Vector3.Normalize(verts[i] + verts[j] + verts[k]), 2.26728f));
                }
        return faces.ToArray();
    }

    /// <summary>Which panel a direction looks at (0-11 pentagons) and how far, in ray length, from the next panel.</summary>
    static (int Face, float Gap) Football(float u, float v)
    {
        float lon = u * MathF.Tau, lat = (v - 0.5f) * MathF.PI;
        var dir = new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
        float best = float.MaxValue, second = float.MaxValue;
        int face = 0;
        for (int i = 0; i < FootballFaces.Length; i++)
        {
            float d = Vector3.Dot(FootballFaces[i].Normal, dir);
            if (d <= 1e-4f) continue;
            float t = FootballFaces[i].Distance / d;
            if (t < best)
            {
                second = best;
                best = t;
                face = i;
            }
            else if (t < second) second = t;
        }
        return (face, (second - best) / best);
    }

    // ---- helpers -------------------------------------------------------------------------------------

    static Texture2D Paint(string name, int n, Func<float, float, Color> at)
    {
        var t = new Texture2D(n, n, default, name);
        var px = t.Pixels;
        Parallel.For(0, n, y =>
        {
            float v = (y + 0.5f) / n;
            for (int x = 0; x < n; x++)
            {
                var c = at((x + 0.5f) / n, v);
                c.A = 1;
                px[y * n + x] = c;
            }
        });
        t.MarkAllWritten();
        return t;
    }

    static Texture2D NormalMap(string name, int n, Func<float, float, float> height, float strength)
    {
        var h = new float[n * n];
        Parallel.For(0, n, y =>
        {
            for (int x = 0; x < n; x++) h[y * n + x] = height((x + 0.5f) / n, (y + 0.5f) / n);
        });
        var t = new Texture2D(n, n, default, name);
        var px = t.Pixels;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = h[y * n + (x + 1) % n] - h[y * n + (x + n - 1) % n];
                float dy = h[Math.Min(n - 1, y + 1) * n + x] - h[Math.Max(0, y - 1) * n + x];
                var nrm = Vector3.Normalize(new Vector3(-dx * strength, -dy * strength, 1));
                px[y * n + x] = new Color(nrm.X * 0.5f + 0.5f, nrm.Y * 0.5f + 0.5f, nrm.Z * 0.5f + 0.5f, 1);
            }
        t.MarkAllWritten();
        return t;
    }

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
