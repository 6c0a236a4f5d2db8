using System.Numerics;
using Zest.Game.Content.Models;
using Zest.Game.Content.Textures;
using Zest.Platform;
using static Zest.Game.Content.Textures.Rgb;

namespace Zest.Game.Content.Catalogue;

/// <summary>The catalogue's generic materials (one per role, shared by every kind) and the gift paper.</summary>
public static class GenericAssets
{
    /// <summary>The fruit's skin: lit, and texels of alpha 0 are holes so the flesh shows where it was peeled.</summary>
    public static Material Front() => new("GenericFront", ShaderKind.Lit) { Mode = RenderMode.Cutout, AlphaThreshold = 0.5f };

    /// <summary>The flesh under the skin.</summary>
    public static Material Inside() => new("GenericInside", ShaderKind.Lit) { Mode = RenderMode.Opaque };

    /// <summary>A peel strip: a copy of the skin that shows only the texels written into it (the rest has alpha 0).</summary>
    public static Material Peel() => new("GenericPeel", ShaderKind.Lit) { Mode = RenderMode.Cutout, AlphaThreshold = 0.5f };

    /// <summary>Stalks, leaves, bows and caps.</summary>
    public static Material Garnish() => new("GenericGarnish", ShaderKind.Lit) { Mode = RenderMode.Opaque };

    public const int WrapSize = 512;

    /// <summary>
    /// Gift paper: green with red candy stripes edged in gold and a scatter of white dots. It is painted
    /// in 3D over the gift box's texture layout (both gifts share it), so the stripes run straight over
    /// every face; texels the box does not use get the same paper from their texture coordinates, so any
    /// other layout still shows paper and never a hole.
    /// </summary>
    public static Texture2D WrapPaper()
    {
        var box = new RoundedBoxShape(new Vector3(1f, 0.82f, 1f), 0.06f, ringAxis: 1);
        using var field = SurfaceField.Sample(box, WrapSize);
        int n = WrapSize;
        var px = new Color32[n * n];
        var green = Hex("#1d7a46");
        var greenDark = Hex("#125a32");
        var red = Hex("#d0243a");
        var gold = Hex("#f0c448");
        var white = Hex("#fbf6ea");
        var across = Vector3.Normalize(new Vector3(1f, 1.1f, 0.7f));
        Parallel.For(0, n, Background.Loops, y =>
        {
            for (int x = 0; x < n; x++)
            {
                int i = y * n + x;
                var p = field.Used[i] ? field.Position[i] : new Vector3((x + 0.5f) / n * 4 - 2, (y + 0.5f) / n * 4 - 2, 0);
                float cloud = Noise.Fbm(p * 3f, 3, 4711) * 0.5f + 0.5f;
                var col = Mix(greenDark, green, 0.55f + 0.45f * cloud);
                // Broad red stripes with thin gold edges.
                float s = Vector3.Dot(p, across) * 2.6f;
                float f = MathF.Abs(s - MathF.Round(s));
                float stripe = 1 - Smooth(0.17f, 0.185f, f);
                float edge = (1 - Smooth(0.215f, 0.23f, f)) * (1 - stripe);
                col = Mix(col, red * (0.92f + 0.1f * cloud), stripe);
                col = Mix(col, gold, edge);
                // White dots on the green only.
                var c = Noise.Cellular(p * 7f, 977);
                float dot = 1 - Smooth(0.16f, 0.2f, c.F1);
                col = Mix(col, white, dot * (1 - stripe - edge));
                px[i] = ToColor32(col);
            }
        });
        var tex = new Texture2D(n, n, default, "GenericWrapTexture");
        tex.SetPixels(px);
        return tex;
    }
}
