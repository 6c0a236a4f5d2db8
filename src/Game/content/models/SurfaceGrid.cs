using System.Numerics;

namespace Zest.Game.Content.Models;

/// <summary>A parametric surface: (u, v) in [0, 1]² to a point. u runs around, v from bottom to top.</summary>
public delegate Vector3 SurfaceFunc(float u, float v);

/// <summary>A rectangle of texture space that a surface's (u, v) square is mapped into.</summary>
public readonly record struct UvRect(float U0, float V0, float U1, float V1)
{
    public static readonly UvRect Full = new(0, 0, 1, 1);

    public Vector2 Map(float u, float v) => new(U0 + (U1 - U0) * u, V0 + (V1 - V0) * v);

    /// <summary>The rectangle shrunk by <paramref name="margin"/> on every side (keeps filtering inside a cell).</summary>
    public UvRect Inset(float margin) => new(U0 + margin, V0 + margin, U1 - margin, V1 - margin);
}

/// <summary>How a grid is tessellated and stitched.</summary>
public sealed class GridOptions
{
    /// <summary>The u = 0 and u = 1 columns are the same points (a closed ring).</summary>
    public bool WrapU = true;

    /// <summary>The v = 0 and v = 1 rows are the same points (a closed loop such as a torus).</summary>
    public bool WrapV;

    /// <summary>The grid encloses a volume: its winding is checked against the enclosed volume.</summary>
    public bool Closed = true;

    /// <summary>Sample positions in u and v (increasing, from 0 to 1); uniform when absent.</summary>
    public float[]? USamples;
    public float[]? VSamples;

    /// <summary>An exact normal; when absent normals are averaged from the triangles.</summary>
    public SurfaceFunc? Normal;

    public UvRect Uv = UvRect.Full;
}

/// <summary>Turns a parametric surface into triangles: welds the seam and the poles so shading has no cracks.</summary>
public static class SurfaceGrid
{
    public static float[] Uniform(int n)
    {
        var s = new float[n + 1];
        for (int i = 0; i <= n; i++) s[i] = i / (float)n;
        return s;
    }

    /// <summary>Appends the surface to the builder; returns the index of its first vertex.</summary>
    public static int Add(MeshBuilder builder, SurfaceFunc f, int nu, int nv, GridOptions? options = null)
    {
        var o = options ?? new GridOptions();
        var us = o.USamples ?? Uniform(nu);
        var vs = o.VSamples ?? Uniform(nv);
        nu = us.Length - 1;
        nv = vs.Length - 1;
        int stride = nu + 1;
        var pos = new Vector3[stride * (nv + 1)];
        for (int j = 0; j <= nv; j++)
        {
            for (int i = 0; i <= nu; i++) pos[j * stride + i] = f(us[i], vs[j]);
            if (o.WrapU) pos[j * stride + nu] = pos[j * stride];
        }
        if (o.WrapV)
            for (int i = 0; i <= nu; i++) pos[nv * stride + i] = pos[i];

        float scale = 0;
        foreach (var p in pos) scale = MathF.Max(scale, MathF.Max(MathF.Abs(p.X), MathF.Max(MathF.Abs(p.Y), MathF.Abs(p.Z))));
        float eps = MathF.Max(1e-6f, scale * 1e-5f);

        // A row whose points all coincide is a pole: one normal, and only the non-degenerate triangle per quad.
        var pole = new bool[nv + 1];
        for (int j = 0; j <= nv; j++)
        {
            var first = pos[j * stride];
            bool same = true;
            for (int i = 1; i <= nu && same; i++) same = Vector3.DistanceSquared(pos[j * stride + i], first) < eps * eps;
            pole[j] = same && !o.WrapV;
        }

        int Weld(int i, int j)
        {
            if (o.WrapV && j == nv) j = 0;
            if (pole[j]) return j * stride;
            if (o.WrapU && i == nu) i = 0;
            return j * stride + i;
        }

        var tris = new List<int>(nu * nv * 6);
        for (int j = 0; j < nv; j++)
        {
            for (int i = 0; i < nu; i++)
            {
                int a = j * stride + i, b = (j + 1) * stride + i, c = j * stride + i + 1, d = (j + 1) * stride + i + 1;
                if (!pole[j] && !Degenerate(pos[a], pos[b], pos[c], eps)) { tris.Add(a); tris.Add(b); tris.Add(c); }
                if (!pole[j + 1] && !Degenerate(pos[c], pos[b], pos[d], eps)) { tris.Add(c); tris.Add(b); tris.Add(d); }
            }
        }

        var nrm = new Vector3[pos.Length];
        if (o.Normal != null)
        {
            for (int j = 0; j <= nv; j++)
                for (int i = 0; i <= nu; i++) nrm[j * stride + i] = MeshBuilder.SafeNormalize(o.Normal(us[i], vs[j]));
        }
        else
        {
            var acc = new Vector3[pos.Length];
            for (int t = 0; t < tris.Count; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                var fn = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
                acc[Weld(a % stride, a / stride)] += fn;
                acc[Weld(b % stride, b / stride)] += fn;
                acc[Weld(c % stride, c / stride)] += fn;
            }
            for (int j = 0; j <= nv; j++)
                for (int i = 0; i <= nu; i++) nrm[j * stride + i] = MeshBuilder.SafeNormalize(acc[Weld(i, j)]);
        }

        // Winding: against the exact normals when given, else against the enclosed volume.
        bool flip = false;
        if (o.Normal != null)
        {
            double s = 0;
            for (int t = 0; t < tris.Count; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                s += Vector3.Dot(Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]), nrm[a] + nrm[b] + nrm[c]);
            }
            flip = s < 0;
        }
        else if (o.Closed)
        {
            // Relative to the middle of the points: thin shapes far from the origin would lose the sign otherwise.
            var mid = Vector3.Zero;
            foreach (var p in pos) mid += p;
            mid /= pos.Length;
            double vol = 0;
            for (int t = 0; t < tris.Count; t += 3)
                vol += Vector3.Dot(pos[tris[t]] - mid, Vector3.Cross(pos[tris[t + 1]] - mid, pos[tris[t + 2]] - mid));
            if (vol < 0)
            {
                flip = true;
                for (int k = 0; k < nrm.Length; k++) nrm[k] = -nrm[k];
            }
        }

        int start = builder.VertexCount;
        for (int j = 0; j <= nv; j++)
        {
            for (int i = 0; i <= nu; i++)
            {
                float u = us[i];
                // Pole texels: each fan triangle takes the middle of its column.
                if (pole[j] && j == 0 && i > 0) u = (us[i - 1] + us[i]) * 0.5f;
                else if (pole[j] && j == nv && i < nu) u = (us[i] + us[i + 1]) * 0.5f;
                builder.AddVertex(pos[j * stride + i], nrm[j * stride + i], o.Uv.Map(u, vs[j]));
            }
        }
        for (int t = 0; t < tris.Count; t += 3)
        {
            if (flip) builder.AddTriangle(start + tris[t], start + tris[t + 2], start + tris[t + 1]);
            else builder.AddTriangle(start + tris[t], start + tris[t + 1], start + tris[t + 2]);
        }
        return start;
    }

    static bool Degenerate(Vector3 a, Vector3 b, Vector3 c, float eps) =>
        Vector3.Cross(b - a, c - a).LengthSquared() < eps * eps * eps * eps;
}
