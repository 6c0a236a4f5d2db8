using Zest.Platform;

namespace Zest.Game.Peel;

/// <summary>Small procedural pictures the scenes use: glows, rings, sparkles.</summary>
internal static class SceneArt
{
    static Texture2D? _glow, _ring;
    static Mesh? _sparkQuad, _ringQuad;

    /// <summary>The quads the peeling scene draws its spark and brush ring on (made once, shared by every load).</summary>
    public static Mesh SparkQuad => _sparkQuad ??= Primitives.Quad(0.34f, 0.34f, "spark");
    public static Mesh RingQuad => _ringQuad ??= Primitives.Quad(0.055f, 0.055f, "ring");

    /// <summary>A soft round glow, white, fading to transparent at the edge.</summary>
    public static Texture2D Glow => _glow ??= Radial(128, r => MathF.Pow(MathX.Clamp01(1f - r), 2.2f), "glow");

    /// <summary>A thin bright ring with a soft edge (the brush-size indicator).</summary>
    public static Texture2D Ring => _ring ??= Radial(128, r =>
    {
        float d = MathF.Abs(r - 0.86f);
        float ring = MathX.Clamp01(1f - d / 0.07f);
        float fill = r < 0.86f ? 0.12f : 0f;
        return MathF.Max(ring, fill);
    }, "ring");

    static Texture2D Radial(int size, Func<float, float> alpha, string name)
    {
        var t = new Texture2D(size, size, default, name);
        var px = t.Pixels;
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float r = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                byte a = (byte)Math.Clamp((int)(alpha(r) * 255f + 0.5f), 0, 255);
                px[y * size + x] = new Color32(255, 255, 255, a);
            }
        t.MarkAllWritten();
        t.Apply();
        return t;
    }
}
