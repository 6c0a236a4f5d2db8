using System.Numerics;
using System.Runtime.CompilerServices;
using Zest.Game.Content.Textures;

namespace Zest.Game.Content.Models;

/// <summary>Bends, tapers and bumps that shape a basic surface into a recognisable one.</summary>
public static class Deformations
{
    /// <summary>
    /// Bends the y axis into an arc in the x-y plane (the middle stays put, the ends swing towards +x):
    /// bananas, aubergines, candy canes. <paramref name="angleDeg"/> is the total angle over the height.
    /// </summary>
    public static Deformation Bend(float minY, float maxY, float angleDeg)
    {
        float len = MathF.Max(1e-4f, maxY - minY);
        float mid = (minY + maxY) * 0.5f;
        float k = angleDeg * MathF.PI / 180f / len;
        if (MathF.Abs(k) < 1e-6f) return [MethodImpl(MethodImplOptions.AggressiveOptimization)] (p, _, _) => p;
        float radius = 1 / k;
        return [MethodImpl(MethodImplOptions.AggressiveOptimization)] (p, _, _) =>
        {
            float phi = (p.Y - mid) * k;
            float rr = radius - p.X;
            return new Vector3(radius - rr * MathF.Cos(phi), mid + rr * MathF.Sin(phi), p.Z);
        };
    }

    /// <summary>Scales x and z by a factor that depends on height.</summary>
    public static Deformation Taper(Func<float, float> factorAtY) =>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)] (p, _, _) =>
        {
            float f = factorAtY(p.Y);
            return new Vector3(p.X * f, p.Y, p.Z * f);
        };

    /// <summary>Squashes along z (and widens along x) by height: a tube crimped flat at one end.</summary>
    public static Deformation Flatten(Func<float, float> zFactorAtY, float widen = 0.6f) =>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)] (p, _, _) =>
        {
            float f = zFactorAtY(p.Y);
            return new Vector3(p.X * (1 + (1 - f) * widen), p.Y, p.Z * f);
        };

    /// <summary>Pushes points in and out from the y axis by fractal noise: lumpy potatoes and avocados.</summary>
    public static Deformation Lumps(float amount, float frequency, int seed, int octaves = 3) =>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)] (p, _, _) =>
        {
            float n = Noise.Fbm(p * frequency, octaves, seed);
            var radial = new Vector3(p.X, p.Y * 0.6f, p.Z);
            float len = radial.Length();
            return len < 1e-5f ? p : p + radial / len * (n * amount);
        };

    /// <summary>Shifts points sideways by height (a leaning top, a lopsided fruit).</summary>
    public static Deformation Shear(Func<float, Vector3> offsetAtY) => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (p, _, _) => p + offsetAtY(p.Y);

    /// <summary>Applies deformations in order.</summary>
    public static Deformation Chain(params Deformation[] steps) =>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)] (p, u, v) =>
        {
            foreach (var d in steps) p = d(p, u, v);
            return p;
        };
}

/// <summary>Radius factors around the axis.</summary>
public static class Radials
{
    /// <summary>Rounded lobes: tomatoes, pumpkins, bell peppers. <paramref name="sharp"/> above 1 pinches the grooves.</summary>
    public static RadialFunc Lobes(int count, float depth, float sharp = 1f) =>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, _) =>
        {
            float c = MathF.Cos(u * MathF.Tau * count);
            float s = MathF.Pow(0.5f + 0.5f * c, 1f / sharp);
            return 1 - depth + depth * s;
        };

    /// <summary>A regular polygon with rounded corners (pencil hexagon, banana ridges). 0 = sharp, 1 = circle.</summary>
    public static RadialFunc Polygon(int sides, float roundness, float phase = 0)
    {
        float seg = MathF.Tau / sides;
        float apothem = MathF.Cos(MathF.PI / sides);
        return [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, _) =>
        {
            float a = u * MathF.Tau + MathF.PI * 0.5f + phase;
            float local = a - MathF.Floor(a / seg) * seg - seg * 0.5f;
            float poly = apothem / MathF.Cos(local);
            return poly + (1 - poly) * roundness;
        };
    }

    /// <summary>Narrow ribs or flutes (paper cups, chocolate cups): <paramref name="depth"/> of the radius.</summary>
    public static RadialFunc Flutes(int count, float depth) =>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, _) => 1 - depth * MathF.Pow(MathF.Abs(MathF.Sin(u * MathF.PI * count)), 0.7f);

    /// <summary>Weights a radial function by height, so it fades out towards the poles.</summary>
    public static RadialFunc Fade(RadialFunc f, Func<float, float> weightAtV) =>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v) =>
        {
            float w = weightAtV(v);
            return 1 + (f(u, v) - 1) * w;
        };

    public static RadialFunc Product(RadialFunc a, RadialFunc b) => (u, v) => a(u, v) * b(u, v);
}
