using System.Numerics;
using Zest.Game.Content.Models;
using Zest.Platform;

namespace Zest.Game.Content.Textures;

/// <summary>
/// For every texel of a square texture, the surface point and normal it lands on (or that it is
/// unused). Painters read it so patterns are painted in 3D, evenly over poles and across seams.
/// </summary>
public sealed class SurfaceField
{
    public SurfaceField(int size, bool wrapsU)
    {
        Size = size;
        WrapsU = wrapsU;
        Position = new Vector3[size * size];
        Normal = new Vector3[size * size];
        Used = new bool[size * size];
    }

    public int Size { get; }
    public bool WrapsU { get; }
    public Vector3[] Position { get; }
    public Vector3[] Normal { get; }
    public bool[] Used { get; }

    /// <summary>Samples a shape's layout at texel centres (rows in parallel).</summary>
    public static SurfaceField Sample(Shape shape, int size = 512)
    {
        var f = new SurfaceField(size, shape.WrapsU);
        var pos = f.Position;
        var nrm = f.Normal;
        var used = f.Used;
        var rowNeeds = new bool[size];
        // On smooth layouts odd rows lie halfway between their neighbours: sample every other row.
        bool skipOdd = shape.SmoothLayout;
        Parallel.For(0, size, Background.Loops, y =>
        {
            if (skipOdd && (y & 1) == 1 && y < size - 1) return;
            float v = (y + 0.5f) / size;
            var row = new Span<Vector3>(pos, y * size, size);
            var rowN = new Span<Vector3>(nrm, y * size, size);
            var rowUsed = new Span<bool>(used, y * size, size);
            shape.LookupRow(v, row, rowN, rowUsed);
            bool need = false;
            for (int x = 0; x < size; x++)
                if (rowUsed[x] && rowN[x] == Vector3.Zero) need = true;
            rowNeeds[y] = need;
        });
        if (skipOdd)
        {
            Parallel.For(0, size / 2, Background.Loops, k =>
            {
                int y = k * 2 + 1;
                if (y >= size - 1) return;
                for (int x = 0, i = y * size; x < size; x++, i++)
                {
                    pos[i] = (pos[i - size] + pos[i + size]) * 0.5f;
                    var n = nrm[i - size] + nrm[i + size];
                    nrm[i] = n == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(n);
                    used[i] = used[i - size] && used[i + size];
                }
                rowNeeds[y] = rowNeeds[y - 1] || rowNeeds[y + 1];
            });
        }
        bool needNormals = Array.IndexOf(rowNeeds, true) >= 0;
        if (needNormals) f.DeriveNormals();
        return f;
    }

    /// <summary>Normals from neighbouring points where the shape gave none, pointing away from the middle.</summary>
    void DeriveNormals()
    {
        int n = Size;
        var pos = Position;
        var nrm = Normal;
        var used = Used;
        var derived = new Vector3[n * n];
        // The texels that get a derived normal; their slots in nrm then hold the working normal, which
        // spares a second picture-sized array of vectors.
        var missing = new bool[n * n];
        bool wrap = WrapsU;
        Parallel.For(0, n, Background.Loops, y =>
        {
            int y0 = Math.Max(0, y - 1), y1 = Math.Min(n - 1, y + 1);
            for (int x = 0; x < n; x++)
            {
                int i = y * n + x;
                if (!used[i] || nrm[i] != Vector3.Zero) continue;
                missing[i] = true;
                int x0 = wrap ? (x + n - 1) % n : Math.Max(0, x - 1);
                int x1 = wrap ? (x + 1) % n : Math.Min(n - 1, x + 1);
                var du = pos[y * n + x1] - pos[y * n + x0];
                var dv = pos[y1 * n + x] - pos[y0 * n + x];
                var c = Vector3.Cross(dv, du);
                derived[i] = c.LengthSquared() > 1e-20f ? Vector3.Normalize(c) : Vector3.Zero;
            }
        });
        // Near a pole the u difference vanishes: borrow the normal of the nearest good row.
        Parallel.For(0, n, Background.Loops, y =>
        {
            int step = y < n / 2 ? 1 : -1;
            for (int x = 0; x < n; x++)
            {
                int i = y * n + x;
                if (!missing[i]) continue;
                var d = derived[i];
                if (d == Vector3.Zero)
                {
                    for (int yy = y + step; yy >= 0 && yy < n; yy += step)
                        if (derived[yy * n + x] != Vector3.Zero) { d = derived[yy * n + x]; break; }
                }
                nrm[i] = d;
            }
        });
        // Face away from the middle of the surface.
        var centre = Vector3.Zero;
        int count = 0;
        for (int i = 0; i < pos.Length; i += 5)
            if (used[i]) { centre += pos[i]; count++; }
        centre /= Math.Max(1, count);
        double facing = 0;
        for (int i = 0; i < pos.Length; i += 7)
            if (missing[i]) facing += Vector3.Dot(nrm[i], pos[i] - centre);
        float sign = facing < 0 ? -1 : 1;
        Parallel.For(0, n, Background.Loops, y =>
        {
            for (int i = y * n, end = i + n; i < end; i++)
                if (missing[i]) nrm[i] = nrm[i] == Vector3.Zero ? Vector3.UnitY : nrm[i] * sign;
        });
    }

    /// <summary>Share of texels in use, 0..1.</summary>
    public float UsedShare
    {
        get
        {
            int c = 0;
            foreach (var u in Used)
                if (u) c++;
            return c / (float)Used.Length;
        }
    }
}
