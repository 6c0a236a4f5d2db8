using System.Numerics;
using Zest.Game.Content.Models;
using Zest.Platform;

namespace Zest.Game.Content.Textures;

/// <summary>
/// For every texel of a square texture, the surface point and normal it lands on (or that it is
/// unused). Painters read it so patterns are painted in 3D, evenly over poles and across seams.
/// Six megabytes for a 512 × 512 field, needed only while a kind is built: dispose it when done.
/// </summary>
public sealed class SurfaceField : IDisposable
{
    public SurfaceField(int size, bool wrapsU)
    {
        Size = size;
        WrapsU = wrapsU;
        Position = new ScratchBuffer<Vector3>(size * size);
        Normal = new ScratchBuffer<Vector3>(size * size);
        Used = new ScratchBuffer<bool>(size * size);
    }

    public int Size { get; }
    public bool WrapsU { get; }
    public ScratchBuffer<Vector3> Position { get; }
    public ScratchBuffer<Vector3> Normal { get; }
    public ScratchBuffer<bool> Used { get; }

    public void Dispose()
    {
        Position.Dispose();
        Normal.Dispose();
        Used.Dispose();
    }

    /// <summary>Samples a shape's layout at texel centres (rows in parallel).</summary>
    public static SurfaceField Sample(Shape shape, int size = 512)
    {
        var f = new SurfaceField(size, shape.WrapsU);
        var rowNeeds = new bool[size];
        // On smooth layouts odd rows lie halfway between their neighbours: sample every other row.
        bool skipOdd = shape.SmoothLayout;
        Parallel.For(0, size, Background.Loops, y =>
        {
            if (skipOdd && (y & 1) == 1 && y < size - 1) return;
            float v = (y + 0.5f) / size;
            var row = f.Position.AsSpan(y * size, size);
            var rowN = f.Normal.AsSpan(y * size, size);
            var rowUsed = f.Used.AsSpan(y * size, size);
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
                var pos = f.Position.AsSpan();
                var nrm = f.Normal.AsSpan();
                var used = f.Used.AsSpan();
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
        using var derivedBuffer = new ScratchBuffer<Vector3>(n * n);
        // The texels that get a derived normal; their slots in nrm then hold the working normal, which
        // spares a second picture-sized array of vectors.
        using var missingBuffer = new ScratchBuffer<bool>(n * n);
        bool wrap = WrapsU;
        Parallel.For(0, n, Background.Loops, y =>
        {
            var pos = Position.AsSpan();
            var nrm = Normal.AsSpan();
            var used = Used.AsSpan();
            var derived = derivedBuffer.AsSpan();
            var missing = missingBuffer.AsSpan();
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
            var nrm = Normal.AsSpan();
            var derived = derivedBuffer.AsSpan();
            var missing = missingBuffer.AsSpan();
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
        float sign = FacingSign(missingBuffer.AsSpan());
        Parallel.For(0, n, Background.Loops, y =>
        {
            var nrm = Normal.AsSpan();
            var missing = missingBuffer.AsSpan();
            for (int i = y * n, end = i + n; i < end; i++)
                if (missing[i]) nrm[i] = nrm[i] == Vector3.Zero ? Vector3.UnitY : nrm[i] * sign;
        });
    }

    /// <summary>Whether the derived normals face away from the middle of the surface (1) or towards it (-1).</summary>
    float FacingSign(ReadOnlySpan<bool> missing)
    {
        var pos = Position.AsSpan();
        var nrm = Normal.AsSpan();
        var used = Used.AsSpan();
        var centre = Vector3.Zero;
        int count = 0;
        for (int i = 0; i < pos.Length; i += 5)
            if (used[i]) { centre += pos[i]; count++; }
        centre /= Math.Max(1, count);
        double facing = 0;
        for (int i = 0; i < pos.Length; i += 7)
            if (missing[i]) facing += Vector3.Dot(nrm[i], pos[i] - centre);
        return facing < 0 ? -1 : 1;
    }

    /// <summary>Share of texels in use, 0..1.</summary>
    public float UsedShare
    {
        get
        {
            int c = 0;
            foreach (var u in Used.AsSpan())
                if (u) c++;
            return c / (float)Used.Length;
        }
    }
}
