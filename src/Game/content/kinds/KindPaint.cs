/*
 * Makes the per-texel painters that kind recipes use for skins and flesh. Each factory captures
 * its colours and seed and returns a lambda; Painter.Paint is handed that lambda and the heights
 * it returns can feed a normal map. Patterns are computed from the texel's 3D position, not its
 * place in the texture, so they carry on across texture seams. Layers within a painter add
 * different offsets to the seed so that their noise does not line up.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Zest.Game.Content.Textures;

namespace Zest.Game.Content.Kinds;

/// <summary>Painters shared by several kinds: citrus rinds and flesh, mottled skins, plain flesh.</summary>
internal static class KindPaint
{
    const MethodImplOptions Hot = KindRecipes.Hot;

    /// <summary>
    /// The limit is on the squared length, so points within 1e-6 of the origin get straight up;
    /// normalizing a zero vector would give NaN and spoil the colour.
    /// </summary>
    static Vector3 Dir(Vector3 p) => p.LengthSquared() > 1e-12f ? Vector3.Normalize(p) : Vector3.UnitY;

    /// <summary>A citrus rind: colour clouds, dense pores (dark, sunken) and a stem scar at the top.</summary>
    public static TexelShader Citrus(Vector3 main, Vector3 dark, Vector3 light, float poreFrequency, int seed, float scarSize = 0.07f, Vector3? blush = null, float blushAmount = 0)
    {
        var blushColor = blush ?? main;
        // The attribute sits on the lambda because that is the code run per texel; on the factory
        // it would not reach it.
        return [MethodImpl(Hot)] (in Texel t) =>
        {
            var p = t.P;
            float cloud = Noise.Fbm(p * 1.6f, 4, seed) * 0.5f + 0.5f;
            float fine = Noise.Fbm(p * 9f, 2, seed + 5);
            var col = Rgb.Mix(dark, main, Rgb.Smooth(0.2f, 0.6f, cloud));
            col = Rgb.Mix(col, light, Rgb.Smooth(0.62f, 0.9f, cloud) * 0.7f);
            var cell = Noise.Cellular(p * poreFrequency, seed + 11);
            float pore = 1 - Rgb.Smooth(0.12f, 0.42f, cell.F1);
            float bump = Rgb.Smooth(0.0f, 0.5f, cell.F1);
            if (blushAmount > 0)
            {
                float b = Noise.Fbm(p * 1.1f + new Vector3(3.3f), 3, seed + 21) * 0.5f + 0.5f + t.N.X * 0.25f;
                col = Rgb.Mix(col, blushColor, Rgb.Smooth(0.45f, 0.8f, b) * blushAmount);
            }
            col *= 1 - pore * 0.16f + fine * 0.05f;
            // Specular-looking oil glands: tiny lighter dots between pores.
            col += new Vector3(0.05f) * Rgb.Smooth(0.55f, 0.7f, cell.F1) * cell.Random;
            var d = Dir(p);
            // The distance from the axis is small at both poles, so the d.Y test keeps the scar
            // off the bottom. With the default size it is full within 0.035 and gone by 0.07.
            float scar = d.Y > 0 ? 1 - Rgb.Smooth(scarSize * 0.5f, scarSize, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) : 0;
            col = Rgb.Mix(col, Rgb.Hex("#7a8a3a"), scar * 0.85f);
            // Pore centres, where F1 is near 0, get the lowest bump. The scar sinks by up to 0.01,
            // more than the 0.004 the bump can add.
            float h = bump * 0.004f + fine * 0.0015f - scar * 0.01f;
            return new Shade(col, h);
        };
    }

    /// <summary>Citrus flesh seen through the rind: wedges with pale pith lines and juice sacs.</summary>
    public static TexelShader CitrusFlesh(Vector3 flesh, Vector3 pith, int segments, int seed)
    {
        return [MethodImpl(Hot)] (in Texel t) =>
        {
            var p = t.P;
            // Counts wedges around the Y axis: with 10 segments, a quarter turn gives 2.5, so f is
            // 0.5, mid-wedge. A whole number of segments makes the pattern meet where Atan2 jumps
            // from half a turn to minus half.
            float a = MathF.Atan2(p.Z, p.X) / MathF.Tau * segments;
            float f = a - MathF.Floor(a);
            float edge = 1 - Rgb.Smooth(0.0f, 0.06f, MathF.Min(f, 1 - f));
            // The lower frequency along Y stretches the cells into upright sacs. F2 - F1 falls to
            // 0 on cell borders, which darkens them.
            var sacs = Noise.Cellular(new Vector3(p.X * 18, p.Y * 7, p.Z * 18), seed);
            float sac = Rgb.Smooth(0.1f, 0.5f, sacs.F2 - sacs.F1);
            var col = flesh * (0.82f + 0.25f * sac + sacs.Random * 0.08f);
            var d = Dir(p);
            float pole = Rgb.Smooth(0.85f, 0.99f, MathF.Abs(d.Y));
            col = Rgb.Mix(col, pith, MathF.Max(edge * 0.85f, pole * 0.8f));
            // Fluffy pith left on the flesh.
            float fluff = Rgb.Smooth(0.55f, 0.8f, Noise.Fbm(p * 5, 3, seed + 3) * 0.5f + 0.5f);
            col = Rgb.Mix(col, pith, fluff * 0.35f);
            return new Shade(col, sac * 0.003f - edge * 0.004f);
        };
    }

    /// <summary>A smooth skin with colour clouds, a blush towards one side and fine speckles.</summary>
    public static TexelShader Skin(Vector3 main, Vector3 shade, Vector3 blush, Vector3 blushDir, float blushAmount, Vector3 speckle, float speckleDensity, int seed, float speckleFrequency = 26)
    {
        // Done once here rather than per texel. The direction must not be zero, or the blush turns
        // to NaN.
        blushDir = Vector3.Normalize(blushDir);
        return [MethodImpl(Hot)] (in Texel t) =>
        {
            var p = t.P;
            float cloud = Noise.Fbm(p * 1.8f, 4, seed) * 0.5f + 0.5f;
            var col = Rgb.Mix(shade, main, Rgb.Smooth(0.25f, 0.7f, cloud));
            float b = Vector3.Dot(Dir(p), blushDir) * 0.5f + 0.5f + Noise.Fbm(p * 3.2f, 3, seed + 7) * 0.35f;
            col = Rgb.Mix(col, blush, Rgb.Smooth(0.45f, 0.95f, b) * blushAmount);
            // Streaks running from pole to pole.
            float streak = Noise.Fbm(new Vector3(p.X * 14, p.Y * 2.2f, p.Z * 14), 2, seed + 9);
            col *= 1 + streak * 0.06f;
            float s = speckleDensity > 0 ? Patterns.Speckles(p, speckleFrequency, speckleDensity, 0.22f, seed + 13) : 0;
            col = Rgb.Mix(col, speckle, s * 0.8f);
            return new Shade(col, s * 0.001f);
        };
    }

    /// <summary>Plain flesh: a colour with soft clouds, a paler core near the axis and fine fibres.</summary>
    public static TexelShader Flesh(Vector3 main, Vector3 core, int seed, float coreWidth = 0.35f)
    {
        return [MethodImpl(Hot)] (in Texel t) =>
        {
            var p = t.P;
            float cloud = Noise.Fbm(p * 2.5f, 3, seed) * 0.5f + 0.5f;
            float fibre = Noise.Fbm(new Vector3(p.X * 3, p.Y * 22, p.Z * 3), 2, seed + 1);
            // Distance from the Y axis in the shape's own units: with the default width the colour
            // is pure core below 0.175 and pure main beyond 0.525.
            float axis = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
            var col = Rgb.Mix(core, main, Rgb.Smooth(coreWidth * 0.5f, coreWidth * 1.5f, axis));
            col *= 0.92f + cloud * 0.12f + fibre * 0.04f;
            return new Shade(col, cloud * 0.002f);
        };
    }
}
