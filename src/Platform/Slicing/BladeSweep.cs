using System.Numerics;

namespace Zest.Platform;

/// <summary>
/// Whether the quad a blade swept in a step (hilt and tip before, tip and hilt after) passes through a
/// closed mesh: the mesh's section in the quad's plane must cross or lie within the quad. Testing the
/// swept area, not the blade's pose, catches a fruit the blade jumps over in one frame.
/// </summary>
internal sealed class BladeSweep
{
    float[] _dist = Array.Empty<float>();

    /// <summary>The four corners in the mesh's space, in order around the quad.</summary>
    public bool Touches(Mesh outer, Mesh? inside, Vector3 q0, Vector3 q1, Vector3 q2, Vector3 q3)
    {
        var n = Vector3.Cross(q2 - q0, q3 - q1);
        float len = n.Length();
        if (!(len > 1e-12f)) return false;
        n /= len;
        var c = (q0 + q1 + q2 + q3) * 0.25f;
        var u = Vector3.Normalize(Vector3.Cross(MathF.Abs(n.X) < 0.6f ? Vector3.UnitX : Vector3.UnitY, n));
        var v = Vector3.Cross(n, u);
        Span<Vector2> quad = [Flat(q0 - c, u, v), Flat(q1 - c, u, v), Flat(q2 - c, u, v), Flat(q3 - c, u, v)];
        return Touches(outer, n, c, u, v, quad) || (inside != null && Touches(inside, n, c, u, v, quad));
    }

    static Vector2 Flat(Vector3 p, Vector3 u, Vector3 v) => new(Vector3.Dot(p, u), Vector3.Dot(p, v));

    bool Touches(Mesh mesh, Vector3 n, Vector3 c, Vector3 u, Vector3 v, ReadOnlySpan<Vector2> quad)
    {
        var pos = mesh.Vertices;
        var tris = mesh.Triangles;
        if (_dist.Length < pos.Length) _dist = new float[Math.Max(pos.Length, _dist.Length * 2)];
        var d = _dist;
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < pos.Length; i++)
        {
            d[i] = Vector3.Dot(n, pos[i] - c);
            lo = MathF.Min(lo, d[i]);
            hi = MathF.Max(hi, d[i]);
        }
        if (lo > 0 || hi < 0) return false;
        Span<Vector2> ends = stackalloc Vector2[3];
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], e = tris[t + 2];
            float da = d[a], db = d[b], de = d[e];
            if ((da > 0 && db > 0 && de > 0) || (da < 0 && db < 0 && de < 0)) continue;
            // The triangle's crossing of the plane: its points on the plane, where its edges change side.
            int k = 0;
            Crossing(pos[a], pos[b], da, db, c, u, v, ends, ref k);
            Crossing(pos[b], pos[e], db, de, c, u, v, ends, ref k);
            Crossing(pos[e], pos[a], de, da, c, u, v, ends, ref k);
            for (int i = 0; i < k; i++)
            {
                if (Inside(quad, ends[i])) return true;
                if (i > 0 && CrossesEdge(quad, ends[i - 1], ends[i])) return true;
            }
        }
        return false;
    }

    static void Crossing(Vector3 p, Vector3 q, float dp, float dq, Vector3 c, Vector3 u, Vector3 v, Span<Vector2> ends, ref int k)
    {
        if (k == 3) return;
        if (dp == 0) ends[k++] = Flat(p - c, u, v);
        else if ((dp < 0) != (dq < 0) && dq != 0) ends[k++] = Flat(p + (q - p) * (dp / (dp - dq)) - c, u, v);
    }

    static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    /// <summary>Inside either triangle of the quad (a swept quad may be bent or crossed).</summary>
    static bool Inside(ReadOnlySpan<Vector2> q, Vector2 p) => InTriangle(q[0], q[1], q[2], p) || InTriangle(q[0], q[2], q[3], p);

    static bool InTriangle(Vector2 a, Vector2 b, Vector2 c, Vector2 p)
    {
        float x = Cross(a, b, p), y = Cross(b, c, p), z = Cross(c, a, p);
        return (x >= 0 && y >= 0 && z >= 0) || (x <= 0 && y <= 0 && z <= 0);
    }

    static bool CrossesEdge(ReadOnlySpan<Vector2> q, Vector2 a, Vector2 b)
    {
        for (int i = 0; i < 4; i++)
        {
            var p = q[i];
            var r = q[(i + 1) & 3];
            float d1 = Cross(p, r, a), d2 = Cross(p, r, b), d3 = Cross(a, b, p), d4 = Cross(a, b, r);
            if (((d1 > 0) != (d2 > 0)) && ((d3 > 0) != (d4 > 0))) return true;
        }
        return false;
    }
}
