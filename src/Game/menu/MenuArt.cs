using Zest.Platform;

namespace Zest.Game.Menu;

/// <summary>
/// Small pictures the menu draws itself: the neutral stand-ins shown while a fruit or blade has no icon,
/// and the round fruit of the start-up and loading screens. Made once per host, on first use.
/// </summary>
public static class MenuArt
{
    sealed class Pictures
    {
        public Sprite? FruitPlaceholder, BladePlaceholder, Orange;
    }

    // Sprites belong to their host's graphics device: each host makes its own.
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameHost, Pictures> ByHost = new();
    static readonly Pictures NoHost = new();

    static Pictures Mine => GameHost.Current is { } h ? ByHost.GetValue(h, static _ => new Pictures()) : NoHost;

    /// <summary>A soft grey-lilac fruit shape: a record whose icon is not there yet.</summary>
    public static Sprite FruitPlaceholder
    {
        get { var p = Mine; return p.FruitPlaceholder ??= Fruit(128, Color.Hex("#d4cfe4"), Color.Hex("#b9b1d3"), "fruit placeholder"); }
    }

    /// <summary>A grey peeler shape: a blade whose icon is not there yet.</summary>
    public static Sprite BladePlaceholder
    {
        get { var p = Mine; return p.BladePlaceholder ??= Peeler(128, "blade placeholder"); }
    }

    /// <summary>A juicy orange with a leaf, for the start-up and loading screens.</summary>
    public static Sprite Orange
    {
        get { var p = Mine; return p.Orange ??= TakeOrangeAhead() ?? MakeOrange(); }
    }

    static Sprite MakeOrange() => Fruit(256, Color.Hex("#ff9a1f"), Color.Hex("#4cbb3c"), "orange");

    static Task<Sprite>? _orangeAhead;

    /// <summary>
    /// Paints the start-up screen's orange on a worker while the window opens: painted on the main thread it
    /// held the first frame back by 15-20 ms. The first host to ask takes it; any other paints its own.
    /// </summary>
    public static void PaintAhead() => _orangeAhead ??= Background.Run(MakeOrange);

    static Sprite? TakeOrangeAhead()
    {
        var ahead = Interlocked.Exchange(ref _orangeAhead, null);
        if (ahead == null) return null;
        try { return ahead.GetAwaiter().GetResult(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"the start-up orange was not painted ahead: {e.Message}");
            return null;
        }
    }

    static float Smooth(float edge, float d, float px) => Math.Clamp(0.5f - (d - edge) / px, 0, 1);

    /// <summary>A round fruit: shaded body, a shine, a stalk and a leaf, with soft edges.</summary>
    public static Sprite Fruit(int n, Color body, Color leaf, string name)
    {
        var t = new Texture2D(n, n, default, name) { MipMaps = true };
        Color32 b = body, dark = Platform.UI.UiPalette.Shade(body, -0.28f), light = Platform.UI.UiPalette.Shade(body, 0.55f);
        Color32 l = leaf, ldark = Platform.UI.UiPalette.Shade(leaf, -0.3f), stalk = Color.Hex("#8a5a2b");
        float px = 2f / n;
        var pixels = t.Pixels;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float fx = (x + 0.5f) / n * 2 - 1, fy = (y + 0.5f) / n * 2 - 1;
                // Body: a circle slightly wider than tall, a little below the centre.
                float bx = fx / 1.04f, by = (fy + 0.1f) / 0.98f;
                float d = MathF.Sqrt(bx * bx + by * by);
                float a = Smooth(0.8f, d, px);
                Color32 c = default;
                if (a > 0)
                {
                    float shade = Math.Clamp(0.55f + 0.55f * (by * 0.55f - bx * 0.35f) - d * d * 0.25f, 0, 1);
                    c = Color32.Lerp(dark, b, shade);
                    // Pores: a faint dimple pattern keeps it from looking like plastic.
                    float pore = MathF.Sin(fx * 61f) * MathF.Sin(fy * 59f);
                    if (pore > 0.85f) c = Color32.Lerp(c, dark, 0.18f);
                    float hx = bx + 0.32f, hy = by - 0.36f;
                    float h = Math.Clamp(1 - (hx * hx + hy * hy * 1.6f) / 0.045f, 0, 1);
                    c = Color32.Lerp(c, light, h * 0.9f);
                    c.A = (byte)(255 * a);
                }
                // Stalk, then a leaf leaning right.
                float sx = fx - 0.02f, sy = fy - 0.72f;
                float sa = Smooth(0, MathF.Max(MathF.Abs(sx) - 0.045f, MathF.Abs(sy) - 0.1f), px);
                if (sa > 0) c = Over(c, stalk, sa);
                float lx = (fx - 0.2f) * 0.8f - (fy - 0.8f) * 0.6f, ly = (fx - 0.2f) * 0.6f + (fy - 0.8f) * 0.8f;
                float ld = MathF.Sqrt(lx * lx / 0.09f + ly * ly / 0.012f);
                float la = Smooth(1, ld, px * 6f);
                if (la > 0) c = Over(c, Color32.Lerp(l, ldark, Math.Clamp(0.5f - ly * 6f, 0, 1)), la);
                pixels[y * n + x] = c;
            }
        t.MarkAllWritten();
        t.Apply();
        return new Sprite(t, name: name);
    }

    /// <summary>A swivel peeler seen from the front: a rounded handle and an oval blade.</summary>
    static Sprite Peeler(int n, string name)
    {
        var t = new Texture2D(n, n, default, name) { MipMaps = true };
        Color32 handle = Color.Hex("#b9b1d3"), handleDark = Color.Hex("#9d94bd"), metal = Color.Hex("#e4e1ee"), metalDark = Color.Hex("#a7a2b8");
        float px = 2f / n;
        var pixels = t.Pixels;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float fx = (x + 0.5f) / n * 2 - 1, fy = (y + 0.5f) / n * 2 - 1;
                // Tilted 30 degrees so it reads as a tool, not a spoon.
                float u = fx * 0.866f - fy * 0.5f, v = fx * 0.5f + fy * 0.866f;
                Color32 c = default;
                float hd = MathF.Max(MathF.Abs(u) - 0.13f, MathF.Abs(v + 0.42f) - 0.4f);
                float ha = Smooth(0, hd - 0.02f, px);
                if (ha > 0) c = Over(c, Color32.Lerp(handleDark, handle, Math.Clamp(0.5f - u * 3f, 0, 1)), ha);
                float bd = MathF.Sqrt(u * u / 0.09f + (v - 0.42f) * (v - 0.42f) / 0.2f);
                float ba = Smooth(1, bd, px * 4f);
                float hole = Smooth(1, MathF.Sqrt(u * u / 0.012f + (v - 0.42f) * (v - 0.42f) / 0.09f), px * 6f);
                ba *= 1 - hole;
                if (ba > 0) c = Over(c, Color32.Lerp(metalDark, metal, Math.Clamp(0.6f - u * 2.5f, 0, 1)), ba);
                pixels[y * n + x] = c;
            }
        t.MarkAllWritten();
        t.Apply();
        return new Sprite(t, name: name);
    }

    static Color32 Over(Color32 under, Color32 over, float a)
    {
        a = Math.Clamp(a * over.A / 255f, 0, 1);
        float ua = under.A / 255f;
        float oa = a + ua * (1 - a);
        if (oa <= 0) return default;
        byte Mix(byte o, byte u) => (byte)Math.Clamp((o * a + u * ua * (1 - a)) / oa + 0.5f, 0, 255);
        return new Color32(Mix(over.R, under.R), Mix(over.G, under.G), Mix(over.B, under.B), (byte)(oa * 255 + 0.5f));
    }
}
