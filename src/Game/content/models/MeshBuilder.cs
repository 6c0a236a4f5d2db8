using System.Numerics;
using System.Runtime.InteropServices;
using Zest.Platform;

namespace Zest.Game.Content.Models;

/// <summary>
/// Collects the vertices and triangles of a mesh under construction. Shapes append to it; the result
/// becomes a <see cref="Mesh"/> with <see cref="ToMesh"/>. Front faces wind so that
/// cross(b - a, c - a) points outwards.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> _positions;
    readonly List<Vector3> _normals;
    readonly List<Vector2> _uvs;
    readonly List<int> _indices;

    public MeshBuilder(int vertexCapacity = 256, int indexCapacity = 1024)
    {
        _positions = new List<Vector3>(vertexCapacity);
        _normals = new List<Vector3>(vertexCapacity);
        _uvs = new List<Vector2>(vertexCapacity);
        _indices = new List<int>(indexCapacity);
    }

    public int VertexCount => _positions.Count;
    public int TriangleCount => _indices.Count / 3;

    public Span<Vector3> Positions => CollectionsMarshal.AsSpan(_positions);
    public Span<Vector3> Normals => CollectionsMarshal.AsSpan(_normals);
    public Span<Vector2> Uvs => CollectionsMarshal.AsSpan(_uvs);
    public Span<int> Indices => CollectionsMarshal.AsSpan(_indices);

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _positions.Add(position);
        _normals.Add(normal);
        _uvs.Add(uv);
        return _positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Appends another builder's geometry, optionally transformed (normals by the inverse transpose).</summary>
    public MeshBuilder Append(MeshBuilder other, Matrix4x4? transform = null)
    {
        int start = _positions.Count;
        var m = transform ?? Matrix4x4.Identity;
        var nm = NormalMatrix(m);
        bool flip = m.GetDeterminant() < 0;
        var op = other.Positions;
        var on = other.Normals;
        var ou = other.Uvs;
        for (int i = 0; i < op.Length; i++)
        {
            _positions.Add(Vector3.Transform(op[i], m));
            _normals.Add(SafeNormalize(Vector3.TransformNormal(on[i], nm)));
            _uvs.Add(ou[i]);
        }
        var oi = other.Indices;
        for (int i = 0; i + 2 < oi.Length; i += 3)
        {
            if (flip) AddTriangle(start + oi[i], start + oi[i + 2], start + oi[i + 1]);
            else AddTriangle(start + oi[i], start + oi[i + 1], start + oi[i + 2]);
        }
        return this;
    }

    /// <summary>Transforms every vertex in place.</summary>
    public MeshBuilder Transform(Matrix4x4 m)
    {
        var nm = NormalMatrix(m);
        var p = Positions;
        var n = Normals;
        for (int i = 0; i < p.Length; i++)
        {
            p[i] = Vector3.Transform(p[i], m);
            n[i] = SafeNormalize(Vector3.TransformNormal(n[i], nm));
        }
        if (m.GetDeterminant() < 0) FlipWinding();
        return this;
    }

    /// <summary>Moves every vertex by <paramref name="distance"/> along its normal (negative goes inwards).</summary>
    public MeshBuilder Inflate(float distance)
    {
        var p = Positions;
        var n = Normals;
        for (int i = 0; i < p.Length; i++) p[i] += n[i] * distance;
        return this;
    }

    /// <summary>Replaces every texture coordinate through a function (to place a part in an atlas cell).</summary>
    public MeshBuilder MapUvs(Func<Vector2, Vector2> map)
    {
        var uv = Uvs;
        for (int i = 0; i < uv.Length; i++) uv[i] = map(uv[i]);
        return this;
    }

    public void FlipWinding()
    {
        var idx = Indices;
        for (int i = 0; i + 2 < idx.Length; i += 3) (idx[i + 1], idx[i + 2]) = (idx[i + 2], idx[i + 1]);
    }

    /// <summary>Volume enclosed (positive when the triangles wind outwards); meaningful for closed surfaces.</summary>
    public float SignedVolume()
    {
        var p = Positions;
        var idx = Indices;
        var mid = Vector3.Zero;
        foreach (var q in p) mid += q;
        if (p.Length > 0) mid /= p.Length;
        double v = 0;
        for (int i = 0; i + 2 < idx.Length; i += 3)
            v += Vector3.Dot(p[idx[i]] - mid, Vector3.Cross(p[idx[i + 1]] - mid, p[idx[i + 2]] - mid));
        return (float)(v / 6.0);
    }

    /// <summary>A copy with one vertex per triangle corner and the face normal on each: the faceted look.</summary>
    public MeshBuilder FlatShaded()
    {
        var p = Positions;
        var uv = Uvs;
        var idx = Indices;
        var flat = new MeshBuilder(idx.Length, idx.Length);
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            int a = idx[i], b = idx[i + 1], c = idx[i + 2];
            var fn = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
            if (fn.LengthSquared() < 1e-16f) continue;
            fn = Vector3.Normalize(fn);
            int k = flat.AddVertex(p[a], fn, uv[a]);
            flat.AddVertex(p[b], fn, uv[b]);
            flat.AddVertex(p[c], fn, uv[c]);
            flat.AddTriangle(k, k + 1, k + 2);
        }
        return flat;
    }

    public MeshBuilder Clone()
    {
        var c = new MeshBuilder(VertexCount, _indices.Count);
        c._positions.AddRange(_positions);
        c._normals.AddRange(_normals);
        c._uvs.AddRange(_uvs);
        c._indices.AddRange(_indices);
        return c;
    }

    /// <summary>Axis-aligned bounds of the vertices.</summary>
    public (Vector3 Min, Vector3 Max) Extent()
    {
        var p = Positions;
        if (p.Length == 0) return (Vector3.Zero, Vector3.Zero);
        var min = p[0];
        var max = p[0];
        for (int i = 1; i < p.Length; i++)
        {
            min = Vector3.Min(min, p[i]);
            max = Vector3.Max(max, p[i]);
        }
        return (min, max);
    }

    /// <summary>The finished mesh with bounds and, when asked, tangents for normal maps.</summary>
    public Mesh ToMesh(string name, bool tangents = true)
    {
        var mesh = new Mesh(name)
        {
            Vertices = _positions.ToArray(),
            Normals = _normals.ToArray(),
            UV = _uvs.ToArray(),
            Triangles = _indices.ToArray(),
        };
        mesh.RecalculateBounds();
        if (tangents) mesh.RecalculateTangents();
        return mesh;
    }

    internal static Vector3 SafeNormalize(Vector3 v)
    {
        float l = v.LengthSquared();
        return l > 1e-20f ? v / MathF.Sqrt(l) : Vector3.UnitY;
    }

    static Matrix4x4 NormalMatrix(Matrix4x4 m)
    {
        m.Translation = Vector3.Zero;
        return Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
    }
}
