using System.Numerics;

namespace Zest.Platform;

/// <summary>
/// Triangle mesh: vertices, normals, texture coordinates, optional tangents and colours, triangles
/// (three indices each) and bounds. Every change bumps <see cref="Version"/> so the GPU copy and the
/// ray-cast tree are rebuilt only after a change. Front faces wind so that (b - a) x (c - a) points outwards.
/// </summary>
public sealed class Mesh
{
    Vector3[] _vertices = Array.Empty<Vector3>();
    Vector3[] _normals = Array.Empty<Vector3>();
    Vector2[] _uv = Array.Empty<Vector2>();
    Vector4[]? _tangents;
    Color32[]? _colors;
    int[] _triangles = Array.Empty<int>();
    static int _live;

    public Mesh(string name = "")
    {
        Name = name;
        Interlocked.Increment(ref _live);
        Created?.Invoke(this);
    }

    /// <summary>Raised for every mesh made (diagnostics in tests).</summary>
    internal static event Action<Mesh>? Created;

    ~Mesh()
    {
        if (!IsDestroyed) Interlocked.Decrement(ref _live);
        var h = DeviceHandle;
        if (h != null) Device?.ReleaseLater(h);
    }

    public static int LiveCount => Volatile.Read(ref _live);

    public string Name { get; set; }
    public int Version { get; private set; }
    public bool IsDestroyed { get; private set; }
    public Bounds Bounds { get; set; }

    public Vector3[] Vertices { get => _vertices; set { _vertices = value; MarkChanged(); } }
    public Vector3[] Normals { get => _normals; set { _normals = value; MarkChanged(); } }
    public Vector2[] UV { get => _uv; set { _uv = value; MarkChanged(); } }
    public Vector4[]? Tangents { get => _tangents; set { _tangents = value; MarkChanged(); } }
    public Color32[]? Colors { get => _colors; set { _colors = value; MarkChanged(); } }
    public int[] Triangles { get => _triangles; set { _triangles = value; MarkChanged(); } }

    public int VertexCount => _vertices.Length;
    public int TriangleCount => _triangles.Length / 3;

    /// <summary>Call after editing the arrays in place.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Checks that every index refers to a vertex and the attribute arrays match; logs and returns false otherwise.</summary>
    public bool Validate()
    {
        int n = _vertices.Length;
        string? fault = null;
        if (_triangles.Length % 3 != 0) fault = $"{_triangles.Length} indices is not a multiple of 3";
        else if (_normals.Length != 0 && _normals.Length != n) fault = $"{_normals.Length} normals for {n} vertices";
        else if (_uv.Length != 0 && _uv.Length != n) fault = $"{_uv.Length} texture coordinates for {n} vertices";
        else if (n > 65535) fault = $"{n} vertices is more than 16-bit indices can address";
        else
        {
            foreach (var i in _triangles)
                if ((uint)i >= (uint)n) { fault = $"index {i} is out of range for {n} vertices"; break; }
        }
        if (fault == null) return true;
        Log.Error($"mesh '{Name}': {fault}; it is not drawn");
        return false;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; return; }
        var min = _vertices[0];
        var max = _vertices[0];
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles (area-weighted).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            var fn = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
    }

    /// <summary>Tangents (xyz, handedness in w) from positions, normals and texture coordinates, for normal maps.</summary>
    public void RecalculateTangents()
    {
        var t = ComputeTangents();
        if (t != null) Tangents = t;
    }

    /// <summary>Tangents as <see cref="RecalculateTangents"/> makes them, without storing them (null without normals and UVs).</summary>
    internal Vector4[]? ComputeTangents()
    {
        int vc = _vertices.Length;
        if (_uv.Length != vc || _normals.Length != vc) return null;
        var tan = new Vector3[vc];
        var bit = new Vector3[vc];
        for (int t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int i0 = _triangles[t], i1 = _triangles[t + 1], i2 = _triangles[t + 2];
            var e1 = _vertices[i1] - _vertices[i0];
            var e2 = _vertices[i2] - _vertices[i0];
            var d1 = _uv[i1] - _uv[i0];
            var d2 = _uv[i2] - _uv[i0];
            float r = d1.X * d2.Y - d2.X * d1.Y;
            if (MathF.Abs(r) < 1e-12f) continue;
            r = 1f / r;
            var s = (e1 * d2.Y - e2 * d1.Y) * r;
            var u = (e2 * d1.X - e1 * d2.X) * r;
            tan[i0] += s; tan[i1] += s; tan[i2] += s;
            bit[i0] += u; bit[i1] += u; bit[i2] += u;
        }
        var result = new Vector4[vc];
        for (int i = 0; i < vc; i++)
        {
            var nrm = _normals[i];
            var t = tan[i] - nrm * Vector3.Dot(nrm, tan[i]);
            t = t.LengthSquared() > 1e-12f ? Vector3.Normalize(t) : Vector3.Normalize(Vector3.Cross(nrm, MathF.Abs(nrm.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
            float w = Vector3.Dot(Vector3.Cross(nrm, t), bit[i]) < 0 ? -1f : 1f;
            result[i] = new Vector4(t, w);
        }
        return result;
    }

    /// <summary>An independent copy of the arrays.</summary>
    public Mesh Clone(string? name = null)
    {
        var m = new Mesh(name ?? Name)
        {
            _vertices = (Vector3[])_vertices.Clone(),
            _normals = (Vector3[])_normals.Clone(),
            _uv = (Vector2[])_uv.Clone(),
            _tangents = (Vector4[]?)_tangents?.Clone(),
            _colors = (Color32[]?)_colors?.Clone(),
            _triangles = (int[])_triangles.Clone(),
            Bounds = Bounds,
        };
        return m;
    }

    Mesh? _drawnAs;
    int _drawnAsVersion;

    /// <summary>
    /// A lighter mesh of the same surface and texture layout, drawn in this one's place; ray casts, colliders
    /// and whatever reads the triangles keep using this one. It goes with this mesh, and stops being used
    /// once this mesh changes (it would no longer match).
    /// </summary>
    public Mesh? DrawnAs
    {
        get => _drawnAs != null && _drawnAsVersion == Version && !_drawnAs.IsDestroyed ? _drawnAs : null;
        set
        {
            if (ReferenceEquals(value, this)) value = null;
            if (_drawnAs != null && !ReferenceEquals(_drawnAs, value)) _drawnAs.Destroy();
            _drawnAs = value;
            _drawnAsVersion = Version;
        }
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        _drawnAs?.Destroy();
        _drawnAs = null;
        IsDestroyed = true;
        Interlocked.Decrement(ref _live);
        if (DeviceHandle != null) Device?.Release(this);
        DeviceHandle = null;
        GC.SuppressFinalize(this);
    }

    internal object? DeviceHandle;
    internal IGraphicsDevice? Device;

    /// <summary>Ray-cast acceleration tree built for <see cref="RaycastTreeVersion"/>; owned by the physics layer.</summary>
    internal object? RaycastTree;
    internal int RaycastTreeVersion = -1;

    public override string ToString() => $"Mesh('{Name}', {VertexCount} vertices, {TriangleCount} triangles)";
}
