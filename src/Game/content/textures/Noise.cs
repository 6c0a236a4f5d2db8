/*
 * Supplies the repeatable random patterns for painting textures. Everything rests on Hash, which
 * turns a grid point and a seed into 32 bits: Perlin uses them to pick slopes, Value and Cellular
 * to get fractions through Unit. Fbm and Turbulence then add up several scales of Perlin. The same
 * point and seed give the same result in any call order, and the one static table, CellOrder, is
 * only read once built.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Zest.Game.Content.Textures;

/// <summary>
/// Deterministic noise from integer hashing (no shared state, safe from parallel rows): value and
/// gradient noise, fractal sums and cellular (Worley) distances, all in 3D so patterns painted on a
/// surface have no seams.
/// </summary>
public static class Noise
{
    /// <summary>
    /// Mixes one coordinate at a time with wrapping multiplications and a rotation after x and y,
    /// so swapping coordinates changes the result. Changing a constant here changes every pattern
    /// built on it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Hash(int x, int y, int z, int seed)
    {
        uint h = (uint)seed * 0x9E3779B1u;
        h ^= (uint)x * 0x85EBCA77u;
        h = (h << 13 | h >> 19) * 0xC2B2AE3Du;
        h ^= (uint)y * 0x27D4EB2Fu;
        h = (h << 13 | h >> 19) * 0x165667B1u;
        h ^= (uint)z * 0x9E3779B1u;
        // Multiplication only carries upwards, so these shifts bring the high bits down again.
        // Grad needs that, since its remainder by 12 depends on the low bits too.
        h ^= h >> 15;
        h *= 0x85EBCA77u;
        h ^= h >> 13;
        h *= 0xC2B2AE3Du;
        h ^= h >> 16;
        return h;
    }

    /// <summary>
    /// Hashes a single number by holding y and z at fixed values.
    /// </summary>
    public static uint Hash(int x, int seed) => Hash(x, 0x5bd1e995, 0x1b873593, seed);

    /// <summary>A float in [0, 1) from a hash.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Unit(uint h) => (h >> 8) * (1f / 16777216f);

    /// <summary>
    /// Unit drops the low 8 bits because a float holds 24 exactly; the largest result is 16777215 /
    /// 16777216, so 1 is never reached.
    /// </summary>
    public static float Unit(int x, int y, int z, int seed) => Unit(Hash(x, y, z, seed));

    /// <summary>
    /// Eases a blend weight from 0 to 1 with zero slope and curvature at both ends, which hides the
    /// grid planes. For example, 0.25 becomes about 0.10 and 0.5 stays 0.5.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);

    /// <summary>
    /// The dot product of the chosen direction with the offset from a grid corner, so it is 0 at
    /// the corner itself. The hash is unsigned, so the remainder is 0 to 11 and the default case is
    /// 11.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Grad(uint h, float x, float y, float z)
    {
        // Twelve edge directions of a cube (improved gradient noise).
        switch (h % 12)
        {
            case 0: return x + y;
            case 1: return -x + y;
            case 2: return x - y;
            case 3: return -x - y;
            case 4: return x + z;
            case 5: return -x + z;
            case 6: return x - z;
            case 7: return -x - z;
            case 8: return y + z;
            case 9: return -y + z;
            case 10: return y - z;
            default: return -y - z;
        }
    }

    /// <summary>Gradient noise, roughly in [-1, 1].</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Perlin(Vector3 p, int seed)
    {
        // Floor, not a plain cast, which rounds towards zero: -0.3 must give cell -1 and fraction
        // 0.7, or the pattern would break at 0.
        int x0 = (int)MathF.Floor(p.X), y0 = (int)MathF.Floor(p.Y), z0 = (int)MathF.Floor(p.Z);
        float fx = p.X - x0, fy = p.Y - y0, fz = p.Z - z0;
        float u = Fade(fx), v = Fade(fy), w = Fade(fz);
        // Each corner gets its slope from its own grid coordinates, so neighbouring cells agree on
        // shared corners and the noise is continuous. At whole-number points the result is 0.
        float n000 = Grad(Hash(x0, y0, z0, seed), fx, fy, fz);
        float n100 = Grad(Hash(x0 + 1, y0, z0, seed), fx - 1, fy, fz);
        float n010 = Grad(Hash(x0, y0 + 1, z0, seed), fx, fy - 1, fz);
        float n110 = Grad(Hash(x0 + 1, y0 + 1, z0, seed), fx - 1, fy - 1, fz);
        float n001 = Grad(Hash(x0, y0, z0 + 1, seed), fx, fy, fz - 1);
        float n101 = Grad(Hash(x0 + 1, y0, z0 + 1, seed), fx - 1, fy, fz - 1);
        float n011 = Grad(Hash(x0, y0 + 1, z0 + 1, seed), fx, fy - 1, fz - 1);
        float n111 = Grad(Hash(x0 + 1, y0 + 1, z0 + 1, seed), fx - 1, fy - 1, fz - 1);
        float x00 = n000 + (n100 - n000) * u, x10 = n010 + (n110 - n010) * u;
        float x01 = n001 + (n101 - n001) * u, x11 = n011 + (n111 - n011) * u;
        float y0v = x00 + (x10 - x00) * v, y1v = x01 + (x11 - x01) * v;
        return (y0v + (y1v - y0v) * w) * 0.9f;
    }

    /// <summary>Value noise in [0, 1].</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Value(Vector3 p, int seed)
    {
        int x0 = (int)MathF.Floor(p.X), y0 = (int)MathF.Floor(p.Y), z0 = (int)MathF.Floor(p.Z);
        float u = Fade(p.X - x0), v = Fade(p.Y - y0), w = Fade(p.Z - z0);
        // Here the corners hold plain values instead of slopes, so a whole-number point returns
        // exactly its own corner's value.
        float a = Unit(x0, y0, z0, seed), b = Unit(x0 + 1, y0, z0, seed);
        float c = Unit(x0, y0 + 1, z0, seed), d = Unit(x0 + 1, y0 + 1, z0, seed);
        float e = Unit(x0, y0, z0 + 1, seed), f = Unit(x0 + 1, y0, z0 + 1, seed);
        float g = Unit(x0, y0 + 1, z0 + 1, seed), h = Unit(x0 + 1, y0 + 1, z0 + 1, seed);
        float ab = a + (b - a) * u, cd = c + (d - c) * u, ef = e + (f - e) * u, gh = g + (h - g) * u;
        float l0 = ab + (cd - ab) * v, l1 = ef + (gh - ef) * v;
        return l0 + (l1 - l0) * w;
    }

    /// <summary>Fractal sum of gradient noise, roughly in [-1, 1].</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Fbm(Vector3 p, int octaves, int seed, float lacunarity = 2.03f, float gain = 0.5f)
    {
        // Dividing by the summed amplitudes keeps the range independent of the octave count: three
        // octaves at gain 0.5 are divided by 1.75. At least one octave is needed, as zero would
        // give 0 / 0.
        float sum = 0, amp = 1, norm = 0;
        for (int i = 0; i < octaves; i++)
        {
            // Each octave has its own seed so the layers do not repeat each other. Caller seeds
            // exactly 131 apart share grids between octaves.
            sum += Perlin(p, seed + i * 131) * amp;
            norm += amp;
            amp *= gain;
            p *= lacunarity;
        }
        return sum / norm;
    }

    /// <summary>Fractal sum of |noise|: creased, marble-like, in [0, 1].</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Turbulence(Vector3 p, int octaves, int seed)
    {
        float sum = 0, amp = 1, norm = 0;
        for (int i = 0; i < octaves; i++)
        {
            // Taking the absolute value folds the noise where it crosses zero, which makes the
            // creases.
            sum += MathF.Abs(Perlin(p, seed + i * 131)) * amp;
            norm += amp;
            amp *= 0.5f;
            p *= 2.03f;
        }
        // The average seldom comes near 1, so it is stretched; anything from 0.625 up is capped at
        // 1.
        return MathF.Min(1, sum / norm * 1.6f);
    }

    /// <summary>
    /// The 27 cell offsets as flat x, y, z triples, sorted by steps from the centre: the cell
    /// itself, then 6 face, 12 edge and 8 corner neighbours. Near cells first lets Cellular skip
    /// more of the later ones.
    /// </summary>
    static readonly int[] CellOrder = MakeCellOrder();

    static int[] MakeCellOrder()
    {
        var cells = new List<(int, int, int)>();
        for (int z = -1; z <= 1; z++)
            for (int y = -1; y <= 1; y++)
                for (int x = -1; x <= 1; x++) cells.Add((x, y, z));
        cells.Sort((a, b) => (Math.Abs(a.Item1) + Math.Abs(a.Item2) + Math.Abs(a.Item3)).CompareTo(Math.Abs(b.Item1) + Math.Abs(b.Item2) + Math.Abs(b.Item3)));
        var order = new int[27 * 3];
        for (int i = 0; i < 27; i++) (order[i * 3], order[i * 3 + 1], order[i * 3 + 2]) = cells[i];
        return order;
    }

    /// <summary>The nearest and second nearest feature points of a jittered grid.</summary>
    public readonly struct Cell
    {
        /// <summary>
        /// True distances, not squared, with F1 &lt;= F2. Their difference shrinks to 0 on the
        /// border between two cells.
        /// </summary>
        public readonly float F1, F2;
        /// <summary>
        /// The hash of the grid cell owning the nearest point. Random and that point's x offset
        /// both come from it, so the two are linked.
        /// </summary>
        public readonly uint Id;
        public readonly Vector3 Point;

        public Cell(float f1, float f2, uint id, Vector3 point)
        {
            F1 = f1; F2 = f2; Id = id; Point = point;
        }

        /// <summary>A float in [0, 1) that is constant over the cell.</summary>
        public float Random => Unit(Id);
    }

    /// <summary>Cellular noise: distances (in grid units) to the nearest feature points.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Cell Cellular(Vector3 p, int seed, float jitter = 1f)
    {
        int x0 = (int)MathF.Floor(p.X), y0 = (int)MathF.Floor(p.Y), z0 = (int)MathF.Floor(p.Z);
        float fx = p.X - x0, fy = p.Y - y0, fz = p.Z - z0;
        // Squared distances. Starting at the maximum means no cell can be skipped before two
        // points are found.
        float d1 = float.MaxValue, d2 = float.MaxValue;
        uint id = 0;
        Vector3 best = default;
        // Own cell first, then neighbours whose nearest possible point can still beat the second distance.
        for (int k = 0; k < 27; k++)
        {
            int dx = CellOrder[k * 3], dy = CellOrder[k * 3 + 1], dz = CellOrder[k * 3 + 2];
            // The gap along x from p to the neighbour cell: with fx = 0.2 it is 0.2 to the left,
            // 0.8 to the right and 0 within the same column.
            float gx = dx < 0 ? fx : dx > 0 ? 1 - fx : 0;
            float gy = dy < 0 ? fy : dy > 0 ? 1 - fy : 0;
            float gz = dz < 0 ? fz : dz > 0 ? 1 - fz : 0;
            // With less jitter, points stay further from their cell's walls: jitter 0.5 keeps them
            // at least 0.25 inside, so more neighbours can be ruled out.
            float reach = (1 - jitter) * 0.5f;
            gx = MathF.Max(0, gx + (dx != 0 ? reach : 0));
            gy = MathF.Max(0, gy + (dy != 0 ? reach : 0));
            gz = MathF.Max(0, gz + (dz != 0 ? reach : 0));
            // This skips one cell rather than ending the loop, because the table is sorted by
            // steps and not by the actual gap from p; a later cell may still be closer.
            if (gx * gx + gy * gy + gz * gz >= d2) continue;
            int cx = x0 + dx, cy = y0 + dy, cz = z0 + dz;
            // Hashing the cell's absolute coordinates gives the same feature point whichever
            // neighbour the search starts from.
            uint h = Hash(cx, cy, cz, seed);
            var fp = new Vector3(
                cx + 0.5f + (Unit(h) - 0.5f) * jitter,
                cy + 0.5f + (Unit(h * 0x9E3779B1u + 7) - 0.5f) * jitter,
                cz + 0.5f + (Unit(h * 0x85EBCA77u + 13) - 0.5f) * jitter);
            float d = Vector3.DistanceSquared(fp, p);
            // The old nearest becomes the second nearest; id and best must change together with
            // d1.
            if (d < d1)
            {
                d2 = d1;
                d1 = d;
                id = h;
                best = fp;
            }
            else if (d < d2) d2 = d;
        }
        // Comparing squares gives the same order, so the roots are only taken for the two results.
        return new Cell(MathF.Sqrt(d1), MathF.Sqrt(d2), id, best);
    }
}
