using System.Numerics;
using System.Runtime.InteropServices;

namespace Zest.Platform;

public sealed partial class MeshSlicer
{
    readonly GrowBuffer<(int From, int To)> _rimEdges = new(512);
    readonly GrowBuffer<int> _rimNext = new(512);
    readonly GrowBuffer<bool> _rimUsed = new(512);
    int[] _head = Array.Empty<int>();
    int[] _balance = Array.Empty<int>();
    int[] _idStampA = Array.Empty<int>();
    int _capStamp;
    int _walks;
    bool _mirror;
    (int Start, int End) _mirrorVertices, _mirrorTriangles;

    readonly GrowBuffer<int> _loopIds = new(512);
    readonly List<Loop> _loops = new();
    readonly GrowBuffer<Vector2> _flat = new(512);
    readonly GrowBuffer<Vector2> _polygon = new(512);
    readonly GrowBuffer<int> _polygonIds = new(512);
    readonly List<(int Start, int Count)> _holeRuns = new();
    readonly GrowBuffer<int> _capTris = new(1024);
    readonly CapTriangulator _triangulator = new();

    /// <summary>A closed rim loop: a run of <see cref="_loopIds"/> (and of <see cref="_flat"/>, its points in the plane), wound as its cap.</summary>
    struct Loop
    {
        public int Start, Count;
        public double Area;
        public int Parent;
    }

    /// <summary>Closes one side: its rim edges join into loops, nested by containment and filled.</summary>
    void Cap(int side, Vector3 normal, CapMapping cap)
    {
        var s = _sides[side];
        if (side == 1 && _mirror)
        {
            Mirror();
            return;
        }
        int openBefore = OpenLoops, capStart = _n, trisBefore = s.Count;
        _rimEdges.Clear();
        foreach (var e in s.Rim.AsSpan()) _rimEdges.Add(e);
        foreach (var (key, n) in s.Touch)
            for (int k = 0; k < n; k++) _rimEdges.Add(((int)(key >> 32), (int)(key & 0xffffffff)));
        if (_rimEdges.Count == 0) return;
        // The cap faces away from its piece: the piece below the plane looks up at it, the one above down.
        var capNormal = side == 0 ? normal : -normal;
        Basis(capNormal, out var u, out var v);
        JoinLoops(u, v);
        s.RimLoops = _walks;
        if (_loops.Count == 0) return;
        NestLoops();
        TextureBasis(normal, out var tu, out var tv);
        for (int i = 0; i < _loops.Count; i++)
            if (_loops[i].Area > 0) Fill(s, i, capNormal, tu, tv, cap);
        // Split triangles give both sides the same rim, one the reverse of the other: the second cap is the
        // first turned over. Edges of whole triangles on the plane may differ (a hole there): those are capped anew.
        if (side == 0 && OpenLoops == openBefore && s.Touch.Count == 0 && _sides[1].Touch.Count == 0)
        {
            _mirror = true;
            _mirrorVertices = (capStart, _n);
            _mirrorTriangles = (trisBefore, s.Count);
        }
    }

    /// <summary>The first side's cap turned over for the second side: its own vertices facing the other way, the winding reversed.</summary>
    void Mirror()
    {
        var s0 = _sides[0];
        var s1 = _sides[1];
        s1.RimLoops = s0.RimLoops;
        var (v0, v1) = _mirrorVertices;
        int twin = _n;
        for (int w = v0; w < v1; w++)
        {
            int t = NewVertex();
            _pos[t] = _pos[w];
            _nrm[t] = -_nrm[w];
            _uv[t] = _uv[w];
            if (_hasColors) _col[t] = _col[w];
            _dist[t] = 0;
            _canon[t] = _canon[w];
        }
        var (t0, t1) = _mirrorTriangles;
        for (int t = t0; t < t1; t++)
        {
            int a = s0.Tris[3 * t] - v0 + twin, b = s0.Tris[3 * t + 1] - v0 + twin, c = s0.Tris[3 * t + 2] - v0 + twin;
            Emit(s1, a, c, b, 1);
        }
    }

    /// <summary>Follows rim edges end to end by vertex id; loops that do not close are left without a cap.</summary>
    void JoinLoops(Vector3 u, Vector3 v)
    {
        _loops.Clear();
        _loopIds.Clear();
        _flat.Clear();
        _walks = 0;
        int m = _rimEdges.Count;
        if (_head.Length < _canonCount)
        {
            int size = Math.Max(_canonCount, _head.Length * 2);
            _head = new int[size];
            _balance = new int[size];
            _idStampA = new int[size];
        }
        int stamp = ++_capStamp;
        _rimNext.Clear();
        _rimUsed.Clear();
        for (int e = 0; e < m; e++)
        {
            _rimNext.Add(-1);
            _rimUsed.Add(false);
            var (from, to) = _rimEdges[e];
            Touched(from, stamp);
            Touched(to, stamp);
            _balance[from]++;
            _balance[to]--;
        }
        // Each vertex's outgoing rim edges as a chain, in edge order.
        for (int e = m - 1; e >= 0; e--)
        {
            int from = _rimEdges[e].From;
            _rimNext[e] = _head[from];
            _head[from] = e;
        }
        // Walk the open chains (left by a hole in the mesh) from their first edge, so each counts once; then the loops.
        for (int pass = 0; pass < 2; pass++)
            for (int e0 = 0; e0 < m; e0++)
            {
                if (_rimUsed[e0] || (pass == 0 && _balance[_rimEdges[e0].From] <= 0)) continue;
                Walk(e0, u, v);
            }
    }

    void Touched(int id, int stamp)
    {
        if (_idStampA[id] == stamp) return;
        _idStampA[id] = stamp;
        _head[id] = -1;
        _balance[id] = 0;
    }

    void Walk(int e0, Vector3 u, Vector3 v)
    {
        _walks++;
        int start = _rimEdges[e0].From;
        int first = _loopIds.Count;
        int e = e0;
        bool closed = false;
        while (true)
        {
            _rimUsed[e] = true;
            _loopIds.Add(_rimEdges[e].From);
            int to = _rimEdges[e].To;
            if (to == start) { closed = true; break; }
            e = _head[to];
            while (e >= 0 && _rimUsed[e]) e = _rimNext[e];
            if (e < 0) break;
        }
        int count = _loopIds.Count - first;
        if (!closed || count < 3)
        {
            if (!closed) NoteOpenLoop();
            _loopIds.Count = first;
            return;
        }
        // The rim runs the way the side's surface does; its cap runs the other way.
        _loopIds.AsSpan().Slice(first, count).Reverse();
        double area = 0;
        var prev = Flatten(_loopIds[first + count - 1], u, v);
        for (int k = 0; k < count; k++)
        {
            var p = Flatten(_loopIds[first + k], u, v);
            _flat.Add(p);
            area += (double)prev.X * p.Y - (double)p.X * prev.Y;
            prev = p;
        }
        if (area == 0) { _loopIds.Count = first; _flat.Count = first; return; }
        _loops.Add(new Loop { Start = first, Count = count, Area = area * 0.5, Parent = -1 });
    }

    void NoteOpenLoop()
    {
        OpenLoops++;
        if (_loggedOpen) return;
        _loggedOpen = true;
        Log.Write("mesh cut: a rim loop does not close (the mesh has a hole there); that part of the cap is left open");
    }

    Vector2 Flatten(int id, Vector3 u, Vector3 v)
    {
        var p = _canonPos[id];
        return new Vector2(Vector3.Dot(p, u), Vector3.Dot(p, v));
    }

    /// <summary>Loops wound against the cap are holes: each goes into the smallest loop around it.</summary>
    void NestLoops()
    {
        for (int h = 0; h < _loops.Count; h++)
        {
            var hole = _loops[h];
            if (hole.Area > 0) continue;
            int best = -1;
            double bestArea = double.MaxValue;
            // A point on the hole's first edge: inside every loop around the hole.
            var probe = (_flat[hole.Start] + _flat[hole.Start + 1]) * 0.5f;
            for (int o = 0; o < _loops.Count; o++)
            {
                var outer = _loops[o];
                if (outer.Area <= 0 || outer.Area >= bestArea || outer.Area < -hole.Area) continue;
                if (Inside(outer, probe)) { best = o; bestArea = outer.Area; }
            }
            hole.Parent = best;
            _loops[h] = hole;
        }
    }

    bool Inside(Loop loop, Vector2 p)
    {
        bool inside = false;
        int n = loop.Count;
        var b = _flat[loop.Start + n - 1];
        for (int k = 0; k < n; k++)
        {
            var a = _flat[loop.Start + k];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
            b = a;
        }
        return inside;
    }

    /// <summary>Triangulates an outer loop with its holes and adds the cap triangles, with their own vertices, to the side.</summary>
    void Fill(SideBuffers s, int outerIndex, Vector3 capNormal, Vector3 tu, Vector3 tv, CapMapping cap)
    {
        _polygon.Clear();
        _polygonIds.Clear();
        _holeRuns.Clear();
        Append(_loops[outerIndex]);
        for (int h = 0; h < _loops.Count; h++)
        {
            if (_loops[h].Parent != outerIndex) continue;
            _holeRuns.Add((_polygon.Count, _loops[h].Count));
            Append(_loops[h]);
        }
        _capTris.Clear();
        _triangulator.Triangulate(_polygon.AsSpan(), _loops[outerIndex].Count, CollectionsMarshal.AsSpan(_holeRuns), _capTris);

        int first = _n;
        float inv = 1f / cap.Size;
        for (int k = 0; k < _polygonIds.Count; k++)
        {
            int id = _polygonIds[k];
            int w = NewVertex();
            var p = _canonPos[id];
            _pos[w] = p;
            _nrm[w] = capNormal;
            var d = p - cap.Center;
            _uv[w] = new Vector2(Vector3.Dot(d, tu) * inv + 0.5f, Vector3.Dot(d, tv) * inv + 0.5f);
            if (_hasColors) _col[w] = new Color32(255, 255, 255, 255);
            _dist[w] = 0;
            _canon[w] = id;
        }
        for (int k = 0; k + 2 < _capTris.Count; k += 3)
            Emit(s, first + _capTris[k], first + _capTris[k + 1], first + _capTris[k + 2], 1);
    }

    void Append(Loop loop)
    {
        for (int k = 0; k < loop.Count; k++)
        {
            _polygon.Add(_flat[loop.Start + k]);
            _polygonIds.Add(_loopIds[loop.Start + k]);
        }
    }

    /// <summary>Two unit vectors in the plane with u × v = n, for flattening.</summary>
    static void Basis(Vector3 n, out Vector3 u, out Vector3 v)
    {
        var helper = MathF.Abs(n.X) < 0.6f ? Vector3.UnitX : Vector3.UnitY;
        u = Vector3.Normalize(Vector3.Cross(helper, n));
        v = Vector3.Cross(n, u);
    }

    /// <summary>
    /// The inside texture's axes on the plane. They depend on the plane's line, not on which way it faces,
    /// so both faces of a cut show the same flesh at the same point, as a real cut does.
    /// </summary>
    static void TextureBasis(Vector3 normal, out Vector3 tu, out Vector3 tv)
    {
        var a = Vector3.Abs(normal);
        int axis = a.X >= a.Y && a.X >= a.Z ? 0 : a.Y >= a.Z ? 1 : 2;
        if (normal[axis] < 0) normal = -normal;
        var helper = axis == 1 ? Vector3.UnitZ : Vector3.UnitY;
        tu = Vector3.Normalize(Vector3.Cross(helper, normal));
        tv = Vector3.Cross(normal, tu);
    }
}
