using System.Numerics;
using System.Runtime.CompilerServices;

namespace Zest.Platform;

public sealed partial class MeshSlicer
{
    /// <summary>One side of the plane: its triangles, their surfaces, its open rim and which ids are joined into pieces.</summary>
    sealed class SideBuffers
    {
        public int[] Tris = new int[4096];
        public byte[] Groups = new byte[1400];

        /// <summary>Triangles held (Tris holds three times as many indices).</summary>
        public int Count;

        /// <summary>Union-find over vertex ids (used only when the side may hold several pieces).</summary>
        public int[] Parent = Array.Empty<int>();

        /// <summary>Closed loops and open chains of the rim: a connected solid leaves at most this many pieces on the side.</summary>
        public int RimLoops;

        /// <summary>Rim edges (vertex ids) left by split triangles: each bounds this side alone.</summary>
        public readonly GrowBuffer<(int From, int To)> Rim = new(512);

        /// <summary>Edges of whole triangles that lie on the plane, counted per direction; pairs cancel out.</summary>
        public readonly Dictionary<long, int> Touch = new();

        public void Reset(int triangles, int ids)
        {
            Count = 0;
            if (Tris.Length < triangles * 3) Tris = new int[triangles * 3];
            if (Groups.Length < triangles) Groups = new byte[triangles];
            RimLoops = 0;
            Rim.Clear();
            Touch.Clear();
        }
    }

    /// <summary>Sends every triangle to its side, splitting the ones that cross the plane.</summary>
    void Split(Mesh outer, Mesh? inside, Vector3 normal)
    {
        _splitByEdge.Clear();
        _canonByEdge.Clear();
        // Room for every triangle plus the extra one a split makes, and their caps.
        int room = (outer.TriangleCount + (inside?.TriangleCount ?? 0)) * 3 / 2 + 1024;
        foreach (var s in _sides) s.Reset(room, _canonCount);
        SplitAll(outer.Triangles, 0, 0, normal);
        if (inside != null) SplitAll(inside.Triangles, outer.VertexCount, 1, normal);
    }

    void SplitAll(int[] tris, int offset, byte group, Vector3 normal)
    {
        var dist = _dist;
        var canon = _canon;
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t] + offset, b = tris[t + 1] + offset, c = tris[t + 2] + offset;
            int sa = Sign(dist[a]), sb = Sign(dist[b]), sc = Sign(dist[c]);
            if ((sa | sb | sc) >= 0 || (sa <= 0 && sb <= 0 && sc <= 0))
            {
                // Whole: on one side (an edge or a face may lie on the plane).
                int side = sa > 0 || sb > 0 || sc > 0 ? 1 : 0;
                if (sa == 0 && sb == 0 && sc == 0)
                {
                    // A face lying in the plane bounds the solid on the side its normal points away from.
                    side = Vector3.Dot(Vector3.Cross(_pos[b] - _pos[a], _pos[c] - _pos[a]), normal) > 0 ? 0 : 1;
                }
                var s = _sides[side];
                Emit(s, a, b, c, group);
                if (sa == 0 && sb == 0) Touch(s, canon[a], canon[b]);
                if (sb == 0 && sc == 0) Touch(s, canon[b], canon[c]);
                if (sc == 0 && sa == 0) Touch(s, canon[c], canon[a]);
                continue;
            }
            // Turn the triangle (keeping its winding) so the vertex that stands apart comes first.
            if (sa == 0 || sb == 0 || sc == 0)
            {
                if (sb == 0) Rotate(ref a, ref b, ref c, ref sa, ref sb, ref sc);
                else if (sc == 0) { Rotate(ref a, ref b, ref c, ref sa, ref sb, ref sc); Rotate(ref a, ref b, ref c, ref sa, ref sb, ref sc); }
                // a on the plane, b and c on opposite sides: one triangle each, the rim between a and the new point.
                int m = SplitEdge(b, c);
                var sB = _sides[SideOf(sb)];
                var sC = _sides[SideOf(sc)];
                Emit(sB, a, b, m, group);
                Emit(sC, a, m, c, group);
                sB.Rim.Add((canon[m], canon[a]));
                sC.Rim.Add((canon[a], canon[m]));
                continue;
            }
            if (sa == sb) { Rotate(ref a, ref b, ref c, ref sa, ref sb, ref sc); Rotate(ref a, ref b, ref c, ref sa, ref sb, ref sc); }
            else if (sa == sc) Rotate(ref a, ref b, ref c, ref sa, ref sb, ref sc);
            // a alone on its side: one triangle there, a quad (two triangles) on the other.
            int m1 = SplitEdge(a, b), m2 = SplitEdge(a, c);
            var alone = _sides[SideOf(sa)];
            var rest = _sides[SideOf(sb)];
            Emit(alone, a, m1, m2, group);
            Emit(rest, m1, b, c, group);
            Emit(rest, m1, c, m2, group);
            alone.Rim.Add((canon[m1], canon[m2]));
            rest.Rim.Add((canon[m2], canon[m1]));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Sign(float d) => d > 0 ? 1 : d < 0 ? -1 : 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int SideOf(int sign) => sign < 0 ? 0 : 1;

    /// <summary>(a, b, c) becomes (b, c, a): same triangle, same winding.</summary>
    static void Rotate(ref int a, ref int b, ref int c, ref int sa, ref int sb, ref int sc)
    {
        (a, b, c) = (b, c, a);
        (sa, sb, sc) = (sb, sc, sa);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Emit(SideBuffers s, int a, int b, int c, byte group)
    {
        int n = s.Count;
        if (n == s.Groups.Length)
        {
            Array.Resize(ref s.Groups, n * 2);
            Array.Resize(ref s.Tris, n * 6);
        }
        var tris = s.Tris;
        tris[3 * n] = a;
        tris[3 * n + 1] = b;
        tris[3 * n + 2] = c;
        s.Groups[n] = group;
        s.Count = n + 1;
    }

    /// <summary>An edge on the plane from a whole triangle: it is rim only if no triangle of the same side runs it back.</summary>
    static void Touch(SideBuffers s, int from, int to)
    {
        if (from == to) return;
        long back = Key(to, from);
        if (s.Touch.TryGetValue(back, out int n))
        {
            if (n == 1) s.Touch.Remove(back);
            else s.Touch[back] = n - 1;
            return;
        }
        long fwd = Key(from, to);
        s.Touch[fwd] = s.Touch.TryGetValue(fwd, out int m) ? m + 1 : 1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Find(int[] parent, int x)
    {
        while (true)
        {
            int p = parent[x];
            if (p == x) return x;
            int g = parent[p];
            parent[x] = g;
            x = g;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Union(int[] parent, int a, int b)
    {
        a = Find(parent, a);
        b = Find(parent, b);
        if (a == b) return;
        if (a < b) parent[b] = a;
        else parent[a] = b;
    }

    /// <summary>
    /// The point where edge (i, j) meets the plane, made once per edge. Copies of an edge along a seam get
    /// their own vertex (their own texture coordinates) at the very same position, and share its id.
    /// </summary>
    int SplitEdge(int i, int j)
    {
        long key = i < j ? Key(i, j) : Key(j, i);
        if (_splitByEdge.TryGetValue(key, out int w)) return w;
        // Always interpolate from the same end of the shared edge, so seam copies land on identical floats.
        int p = i, q = j;
        if (_canon[p] > _canon[q] || (_canon[p] == _canon[q] && p > q)) (p, q) = (q, p);
        float dp = _dist[p], dq = _dist[q];
        float t = dp / (dp - dq);
        w = NewVertex();
        _pos[w] = _pos[p] + (_pos[q] - _pos[p]) * t;
        _nrm[w] = SafeNormalize(_nrm[p] + (_nrm[q] - _nrm[p]) * t);
        _uv[w] = _uv[p] + (_uv[q] - _uv[p]) * t;
        if (_hasColors) _col[w] = Color32.Lerp(_col[p], _col[q], t);
        _dist[w] = 0;
        long ck = Key(_canon[p], _canon[q]);
        if (!_canonByEdge.TryGetValue(ck, out int id))
        {
            id = _canonCount;
            EnsureIds(id + 1);
            _canonCount++;
            _canonPos[id] = _pos[w];
            _canonByEdge[ck] = id;
        }
        _canon[w] = id;
        _splitByEdge[key] = w;
        return w;
    }
}
