using System.Numerics;
using System.Runtime.CompilerServices;

namespace Zest.Game.Content.Textures;

/// <summary>
/// Pattern building blocks evaluated at a surface point: pores, speckles, spots, stripes, seeds,
/// grain, swirls, foil. Each returns a mask or height in 0..1 so painters can combine them.
/// </summary>
public static class Patterns
{
    /// <summary>Small round dimples (citrus pores, golf dimples): 1 in the middle of a pore, 0 between.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Pores(Vector3 p, float frequency, float size, int seed)
    {
        var c = Noise.Cellular(p * frequency, seed);
        return 1 - Rgb.Smooth(size * 0.5f, size, c.F1);
    }

    /// <summary>Sparse dots of varied size; <paramref name="density"/> is the share of cells that have one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Speckles(Vector3 p, float frequency, float density, float size, int seed)
    {
        var c = Noise.Cellular(p * frequency, seed);
        if (c.Random > density) return 0;
        float s = size * (0.5f + Noise.Unit(c.Id * 31u + 5));
        return 1 - Rgb.Smooth(s * 0.6f, s, c.F1);
    }

    /// <summary>Round spots with soft edges, one per cell.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Spots(Vector3 p, float frequency, float radius, int seed, float softness = 0.08f)
    {
        var c = Noise.Cellular(p * frequency, seed, 0.8f);
        return 1 - Rgb.Smooth(radius - softness, radius + softness, c.F1);
    }

    /// <summary>Lines between cells (cracks, scales, leather pebbles): 1 on a line.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float CellEdges(Vector3 p, float frequency, float width, int seed)
    {
        var c = Noise.Cellular(p * frequency, seed);
        return 1 - Rgb.Smooth(0, width, c.F2 - c.F1);
    }

    /// <summary>Wavy stripes around the axis: count of stripes in one turn, wobble by noise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Stripes(float u, Vector3 p, int count, float width, float wobble, int seed)
    {
        float w = Noise.Fbm(p * 2.2f, 3, seed) * wobble;
        float s = (u + w) * count;
        float f = s - MathF.Floor(s);
        float d = MathF.Abs(f - 0.5f) * 2;
        return 1 - Rgb.Smooth(width - 0.12f, width + 0.12f, d);
    }

    /// <summary>A teardrop seed at each cell point, pointing along <paramref name="axis"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Seeds(Vector3 p, float frequency, float length, float width, Vector3 axis, float density, int seed)
    {
        var c = Noise.Cellular(p * frequency, seed, 0.7f);
        if (c.Random > density) return 0;
        var d = p * frequency - c.Point;
        float along = Vector3.Dot(d, axis);
        var side = d - axis * along;
        float taper = 1 - Math.Clamp((along / length + 1) * 0.5f, 0, 1) * 0.6f;
        float e = along * along / (length * length) + side.LengthSquared() / (width * width * taper * taper);
        return 1 - Rgb.Smooth(0.45f, 1.25f, e);
    }

    /// <summary>Growth rings of wood along an axis, disturbed by noise: 0..1 with sharp late-wood lines.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float WoodGrain(Vector3 p, Vector3 axis, float rings, int seed)
    {
        var q = p + new Vector3(Noise.Fbm(p * 1.3f, 3, seed), Noise.Fbm(p * 1.3f + new Vector3(9.1f), 3, seed + 1), Noise.Fbm(p * 1.3f + new Vector3(4.7f), 3, seed + 2)) * 0.18f;
        var side = q - axis * Vector3.Dot(q, axis);
        float r = side.Length() * rings + Noise.Fbm(q * new Vector3(6, 6, 6), 2, seed + 3) * 0.4f;
        float f = r - MathF.Floor(r);
        return MathF.Pow(f, 3.5f);
    }

    /// <summary>A spiral swirl around an axis through the surface point (candy, lollipops).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Swirl(float angle, float radius, int arms, float twist)
    {
        float s = (angle / MathF.Tau * arms + radius * twist);
        float f = s - MathF.Floor(s);
        return f;
    }

    /// <summary>Crinkled foil: bright and dark facets from cell edges and noise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Foil(Vector3 p, int seed)
    {
        var c = Noise.Cellular(p * 9f, seed);
        float facet = c.Random;
        float crease = 1 - Rgb.Smooth(0, 0.08f, c.F2 - c.F1);
        return Math.Clamp(0.35f + facet * 0.55f + Noise.Perlin(p * 30f, seed + 3) * 0.15f - crease * 0.35f, 0, 1);
    }

    /// <summary>
    /// The nearest of <paramref name="count"/> points spread evenly over the unit sphere (a Fibonacci
    /// lattice): chord distance to it, its index and position. Regular like dimples, seeds and studs.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float EvenPoints(Vector3 dir, int count, out int index, out Vector3 point)
    {
        float golden = MathF.PI * (3 - MathF.Sqrt(5));
        float spacing = MathF.Sqrt(4 * MathF.PI / count);
        float band = spacing * 1.25f;
        int i0 = Math.Clamp((int)((1 - (dir.Y + band)) * count * 0.5f - 0.5f), 0, count - 1);
        int i1 = Math.Clamp((int)((1 - (dir.Y - band)) * count * 0.5f + 0.5f), 0, count - 1);
        float best = -2;
        index = i0;
        point = Vector3.UnitY;
        for (int i = i0; i <= i1; i++)
        {
            float y = 1 - (2 * i + 1) / (float)count;
            float r = MathF.Sqrt(MathF.Max(0, 1 - y * y));
            var (sin, cos) = MathF.SinCos(i * golden);
            var p = new Vector3(r * cos, y, r * sin);
            float dot = Vector3.Dot(p, dir);
            if (dot > best)
            {
                best = dot;
                index = i;
                point = p;
            }
        }
        return MathF.Sqrt(MathF.Max(0, 2 - 2 * best));
    }

    /// <summary>Distance from a point to a great circle with the given normal, on a unit direction.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float GreatCircleDistance(Vector3 dir, Vector3 planeNormal) => MathF.Abs(Vector3.Dot(dir, planeNormal));

    /// <summary>Fibres on a coconut or kiwi: fine streaks along an axis.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Fibres(Vector3 p, Vector3 axis, float frequency, int seed)
    {
        var stretch = p * frequency - axis * (Vector3.Dot(p, axis) * frequency * 0.85f);
        return Noise.Turbulence(stretch, 3, seed);
    }
}
