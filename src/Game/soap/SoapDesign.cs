using System.Numerics;
using Zest.Game.Content.Textures;
using Zest.Platform;

namespace Zest.Game.Soap;

/// <summary>The outline of a bar seen from above.</summary>
public enum SoapOutline { RoundedRectangle, Oval, Octagon }

/// <summary>
/// One soap bar as a designer would describe it: its footprint in cells, the colour bands from the top
/// down, the marble veins through it and the shape carved into its top. The colour of a piece is the design's
/// colour at the piece's centre, so cutting down through the layers shows the bands and veins inside.
/// </summary>
public sealed record SoapDesign(string Name, SoapOutline Outline, int CellsX, int CellsZ, Color[] Bands, Color Vein, int Seed)
{
    /// <summary>How strongly the veins show, 0..1.</summary>
    public float VeinStrength { get; init; } = 0.8f;

    /// <summary>How far the bands wave up and down (in layers).</summary>
    public float BandWave { get; init; } = 0.6f;

    /// <summary>The carved shape on top: inside where the value is below 0, over the top face in -1..1 on both axes.</summary>
    public Func<Vector2, float> Logo { get; init; } = _ => 1f;

    /// <summary>Whether the cell (x, z) of the footprint holds soap.</summary>
    public bool Covers(int x, int z)
    {
        // Cell centre in -1..1 across the footprint.
        float u = (x + 0.5f) / CellsX * 2f - 1f, v = (z + 0.5f) / CellsZ * 2f - 1f;
        float ax = MathF.Abs(u) * CellsX, az = MathF.Abs(v) * CellsZ;
        switch (Outline)
        {
            case SoapOutline.Oval:
                return u * u + v * v <= 1.02f;
            case SoapOutline.Octagon:
                // Corners cut at 45 degrees, a quarter of the shorter side in.
                return ax + az <= CellsX + CellsZ - Math.Min(CellsX, CellsZ) * 0.55f;
            default:
            {
                // Corners rounded with a radius of three cells.
                const float r = 3f;
                float dx = Math.Max(0f, ax - (CellsX - 2 * r)), dz = Math.Max(0f, az - (CellsZ - 2 * r));
                return dx * dx + dz * dz <= (2 * r) * (2 * r) + 0.5f;
            }
        }
    }

    /// <summary>The soap's colour at a point, with the layer's depth from the top (0 at the top) in layers.</summary>
    public Color ColorAt(Vector3 p, float depth)
    {
        // The bands wave a little across the bar, as poured soap settles.
        float wave = Noise.Fbm(new Vector3(p.X * 0.18f, 0, p.Z * 0.18f), 3, Seed) * BandWave * 2f;
        float band = Math.Clamp((depth + wave) / 3f, 0f, Bands.Length - 1.001f);
        int i = (int)band;
        float t = Rgb.Smooth(0.35f, 0.65f, band - i);
        var c = Color.Lerp(Bands[i], Bands[Math.Min(i + 1, Bands.Length - 1)], t);
        // Marbling: a second hue swirled through the band in broad streaks, with creamy veins along them.
        var q = p * 0.16f + new Vector3(Seed * 0.37f, 0, 0);
        float swirl = Noise.Fbm(q * 1.4f, 3, Seed + 11) * 2.6f;
        float s = MathF.Sin((q.X * 1.3f + q.Y * 0.8f + q.Z + swirl) * 2.4f);
        c = Color.Lerp(c, Bands[(i + 2) % Bands.Length], Rgb.Smooth(0.2f, 0.95f, s) * 0.6f);
        float vein = (1f - Rgb.Smooth(0.08f, 0.3f, MathF.Abs(s))) * VeinStrength;
        c = Color.Lerp(c, Vein, vein);
        // A faint mottle, so neighbours never look pasted.
        float mottle = Noise.Value(p * 2.3f, Seed + 5) - 0.5f;
        return UiTint(c, mottle * 0.08f);
    }

    static Color UiTint(Color c, float amount) =>
        amount >= 0 ? Color.Lerp(c, Color.White, amount) : Color.Lerp(c, Color.Black, -amount);
}

/// <summary>The soaps of the scene, played in turn.</summary>
public static class SoapDesigns
{
    /// <summary>Rose: pink over cream with white veins, a heart carved on top.</summary>
    public static readonly SoapDesign Rose = new("Rose", SoapOutline.RoundedRectangle, 12, 16,
        [Color.Hex("#f49ac1"), Color.Hex("#fbc7da"), Color.Hex("#fff1e4"), Color.Hex("#f27fae")], Color.Hex("#ffffff"), 3)
    {
        Logo = Heart,
    };

    /// <summary>Lagoon: mint into sea blue with white veins, an oval bar with a star on top.</summary>
    public static readonly SoapDesign Lagoon = new("Lagoon", SoapOutline.Oval, 12, 16,
        [Color.Hex("#8fe3cf"), Color.Hex("#bff0f2"), Color.Hex("#5cc1e6"), Color.Hex("#3d8fd6")], Color.Hex("#f4fffd"), 17)
    {
        VeinStrength = 0.7f,
        Logo = Star,
    };

    /// <summary>Honey: amber and butter with cream veins, an octagon with a flower on top.</summary>
    public static readonly SoapDesign Honey = new("Honey", SoapOutline.Octagon, 13, 15,
        [Color.Hex("#ffcf5c"), Color.Hex("#ffe7a3"), Color.Hex("#f7a531"), Color.Hex("#e2781f")], Color.Hex("#fff6dc"), 29)
    {
        VeinStrength = 0.6f,
        BandWave = 0.9f,
        Logo = Flower,
    };

    public static IReadOnlyList<SoapDesign> All { get; } = [Rose, Lagoon, Honey];

    static float Heart(Vector2 p)
    {
        // The classic heart curve, lobes towards the far side of the bar.
        var q = p / 0.5f + new Vector2(0, 0.15f);
        float a = q.X * q.X + q.Y * q.Y - 1f;
        return a * a * a - q.X * q.X * q.Y * q.Y * q.Y;
    }

    static float Star(Vector2 p)
    {
        Span<Vector2> v = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float r = i % 2 == 0 ? 0.55f : 0.24f;
            v[i] = Sdf2D.Dir(90f + i * 36f) * r;
        }
        return Sdf2D.Polygon(p, v);
    }

    static float Flower(Vector2 p)
    {
        float d = Sdf2D.Circle(p, Vector2.Zero, 0.16f);
        for (int i = 0; i < 5; i++)
            d = Sdf2D.Union(d, Sdf2D.Ellipse(p, Sdf2D.Dir(90f + i * 72f) * 0.3f, new Vector2(0.2f, 0.12f), 90f + i * 72f));
        // The heart of the flower stays, a button in the middle.
        return Sdf2D.Subtract(d, Sdf2D.Circle(p, Vector2.Zero, 0.09f));
    }
}
