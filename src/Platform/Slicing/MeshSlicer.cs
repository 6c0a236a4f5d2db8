using System.Numerics;
using System.Runtime.CompilerServices;

namespace Zest.Platform;

/// <summary>
/// Cuts a closed solid (an outer mesh and optionally an inside mesh from earlier cuts) with a plane into
/// closed pieces. Crossing triangles are split at points shared through an edge cache, attributes are
/// interpolated, each side's open rim is closed with a cap in the inside mesh, and each side is split
/// into its connected pieces. The source meshes are left untouched. The pieces carry no tangents: the
/// renderer makes them when a normal map asks. An instance keeps its working buffers between cuts: use
/// one per thread.
/// </summary>
public sealed partial class MeshSlicer
{
    /// <summary>Distances within this share of the mesh's diagonal count as on the plane.</summary>
    public const float PlaneTolerance = 1e-5f;

    // Working vertices: the solid's own, then the points made on cut edges, then the caps'.
    Vector3[] _pos = Array.Empty<Vector3>();
    Vector3[] _nrm = Array.Empty<Vector3>();
    Vector2[] _uv = Array.Empty<Vector2>();
    Color32[] _col = Array.Empty<Color32>();
    float[] _dist = Array.Empty<float>();

    /// <summary>Per working vertex: the id shared by every vertex at its position.</summary>
    int[] _canon = Array.Empty<int>();
    int _n;

    /// <summary>Ids in use, and the position of each.</summary>
    int _canonCount;
    Vector3[] _canonPos = Array.Empty<Vector3>();
    bool[] _seen = Array.Empty<bool>();
    bool _hasColors;

    /// <summary>Connected surfaces of the solid being cut (usually one).</summary>
    int _components;

    readonly SideBuffers[] _sides = [new(), new()];
    readonly Dictionary<long, int> _splitByEdge = new();
    readonly Dictionary<long, int> _canonByEdge = new();
    bool _loggedOpen;

    /// <summary>Rim loops of the last cut that did not close (the mesh was not watertight there) and got no cap.</summary>
    public int OpenLoops { get; private set; }

    /// <summary>
    /// Cuts the solid with the plane (in the meshes' space). Returns the pieces ordered by the distance of
    /// their centre along the plane's normal, or null when the plane leaves one side empty (no cut).
    /// </summary>
    public SlicePiece[]? Cut(Mesh outer, Mesh? inside, Plane plane, CapMapping cap)
    {
        OpenLoops = 0;
        var normal = plane.Normal;
        float len = normal.Length();
        if (!(len > 1e-20f) || !float.IsFinite(len) || !float.IsFinite(plane.D)) return null;
        normal /= len;
        float offset = plane.D / len;
        if (outer.TriangleCount + (inside?.TriangleCount ?? 0) == 0) return null;

        Load(outer, inside);
        if (!Classify(normal, offset, outer)) return null;
        Split(outer, inside, normal);
        if (_sides[0].Count == 0 || _sides[1].Count == 0) return null;
        _loggedOpen = false;
        _mirror = false;
        Cap(0, normal, cap);
        Cap(1, normal, cap);
        return Pieces(normal, offset, outer.Name, inside?.Name ?? outer.Name + " inside");
    }

    void Load(Mesh outer, Mesh? inside)
    {
        var ids = VertexWelder.Ids(outer, inside, out _canonCount, out _components);
        int no = outer.VertexCount, ni = inside?.VertexCount ?? 0;
        _n = no + ni;
        _hasColors = outer.Colors != null || inside?.Colors != null;
        EnsureVertices(_n + _n / 4 + 256, keep: 0);
        CopyAttributes(outer, 0);
        if (inside != null) CopyAttributes(inside, no);
        Array.Copy(ids, _canon, _n);

        EnsureIds(_canonCount + _canonCount / 8 + 64);
        Array.Clear(_seen, 0, _canonCount);
        // Copies of a point take the first copy's very position: the pieces then close exactly.
        for (int i = 0; i < _n; i++)
        {
            int c = _canon[i];
            if (_seen[c]) _pos[i] = _canonPos[c];
            else
            {
                _seen[c] = true;
                _canonPos[c] = _pos[i];
            }
        }
    }

    void CopyAttributes(Mesh m, int at)
    {
        int vc = m.VertexCount;
        Array.Copy(m.Vertices, 0, _pos, at, vc);
        if (m.Normals.Length == vc) Array.Copy(m.Normals, 0, _nrm, at, vc);
        else Array.Clear(_nrm, at, vc);
        if (m.UV.Length == vc) Array.Copy(m.UV, 0, _uv, at, vc);
        else Array.Clear(_uv, at, vc);
        if (_hasColors)
        {
            if (m.Colors is { } c && c.Length == vc) Array.Copy(c, 0, _col, at, vc);
            else Array.Fill(_col, new Color32(255, 255, 255, 255), at, vc);
        }
    }

    void EnsureVertices(int size, int keep)
    {
        if (_pos.Length >= size) return;
        size = Math.Max(size, _pos.Length * 2);
        Grow(ref _pos, size, keep);
        Grow(ref _nrm, size, keep);
        Grow(ref _uv, size, keep);
        Grow(ref _col, size, keep);
        Grow(ref _dist, size, keep);
        Grow(ref _canon, size, keep);
    }

    /// <summary>Room for ids up to <paramref name="size"/>, keeping those in use.</summary>
    void EnsureIds(int size)
    {
        if (_canonPos.Length >= size) return;
        size = Math.Max(size, _canonPos.Length * 2);
        Grow(ref _canonPos, size, _canonCount);
        Grow(ref _seen, size, _canonCount);
        foreach (var s in _sides) Grow(ref s.Parent, size, _canonCount);
    }

    static void Grow<T>(ref T[] a, int size, int keep)
    {
        var b = new T[size];
        Array.Copy(a, b, Math.Min(keep, a.Length));
        a = b;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    int NewVertex()
    {
        if (_n == _pos.Length) EnsureVertices(_n + 1, _n);
        return _n++;
    }

    /// <summary>Signed distances, snapped to 0 near the plane; false when every vertex lies on one side.</summary>
    bool Classify(Vector3 normal, float offset, Mesh outer)
    {
        var pos = _pos;
        // The caps lie inside the outer surface's box, so the outer mesh's bounds give the size.
        var size = outer.Bounds.Size;
        if (size == Vector3.Zero)
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int i = 0; i < _n; i++)
            {
                min = Vector3.Min(min, pos[i]);
                max = Vector3.Max(max, pos[i]);
            }
            size = max - min;
        }
        float eps = MathF.Max(1e-12f, size.Length() * PlaneTolerance);
        float lo = 0, hi = 0;
        var dist = _dist;
        for (int i = 0; i < _n; i++)
        {
            float d = Vector3.Dot(normal, pos[i]) + offset;
            if (MathF.Abs(d) < eps || !float.IsFinite(d)) d = 0;
            dist[i] = d;
            lo = MathF.Min(lo, d);
            hi = MathF.Max(hi, d);
        }
        return lo < 0 && hi > 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static long Key(int a, int b) => ((long)a << 32) | (uint)b;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector3 SafeNormalize(Vector3 v)
    {
        float l = v.LengthSquared();
        return l > 1e-24f ? v / MathF.Sqrt(l) : v;
    }
}
