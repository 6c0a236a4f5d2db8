/*
 * Turns the triangles of the two cut sides into finished meshes, one SlicePiece for each connected
 * group. Pieces takes one side at a time: it gives every triangle a piece number, by Group or by a
 * shortcut, then Gather sorts triangles and vertices into PieceBuild objects. Build then makes an
 * outer and an inside mesh from each, and the results are ordered along the plane normal. The
 * scratch arrays are shared by both sides, so a side must be gathered before the next one is
 * numbered.
 */
using System.Numerics;

namespace Zest.Platform;

public sealed partial class MeshSlicer
{
    /// <summary>
    /// An entry counts only while _rootStamp at the same index holds the current stamp; _local and
    /// _idLocal depend on their stamp arrays in the same way.
    /// </summary>
    int[] _rootPiece = Array.Empty<int>();
    int[] _rootStamp = Array.Empty<int>();
    int[] _local = Array.Empty<int>();
    int[] _localStamp = Array.Empty<int>();
    int[] _idLocal = Array.Empty<int>();
    int[] _idStamp = Array.Empty<int>();
    int[] _triPiece = Array.Empty<int>();
    int[] _owner = Array.Empty<int>();
    /// <summary>
    /// One counter serves all three stamp arrays. Raising it makes older marks stale, which saves
    /// clearing the arrays.
    /// </summary>
    int _stamp;
    readonly List<PieceBuild> _builds = new();
    readonly Stack<PieceBuild> _spare = new();

    /// <summary>One connected piece being gathered: per surface, its triangle count and its vertices in first-use order.</summary>
    sealed class PieceBuild
    {
        public int Side;
        public readonly GrowBuffer<int>[] Vertices = [new(1024), new(256)];
        public readonly int[] TriangleCount = new int[2];
        /// <summary>
        /// Handed to the meshes as they are, so Gather allocates new arrays for each cut, while the
        /// Vertices buffers are reused.
        /// </summary>
        public readonly int[][] Triangles = [Array.Empty<int>(), Array.Empty<int>()];

        public void Clear()
        {
            foreach (var b in Vertices) b.Clear();
            TriangleCount[0] = TriangleCount[1] = 0;
        }
    }

    /// <summary>Gathers each side's triangles into its connected pieces and builds their meshes.</summary>
    SlicePiece[] Pieces(Vector3 normal, float offset, string outerName, string insideName)
    {
        foreach (var b in _builds) _spare.Push(b);
        _builds.Clear();
        // Arrays sized by _canonCount are indexed by shared position id, those sized by _n by
        // working vertex.
        Fit(ref _rootPiece, _canonCount);
        Fit(ref _rootStamp, _canonCount);
        Fit(ref _idLocal, _canonCount);
        Fit(ref _idStamp, _canonCount);
        Fit(ref _local, _n);
        Fit(ref _localStamp, _n);

        for (int side = 0; side < 2; side++)
        {
            var s = _sides[side];
            Fit(ref _triPiece, s.Count);
            // Piece numbers start at 0 on each side; adding first turns them into indices into
            // _builds.
            int first = _builds.Count;
            // A connected solid leaves one piece on a side whose rim is one loop: no need to find which.
            if (_components == 1 && s.RimLoops <= 1) Array.Clear(_triPiece, 0, s.Count);
            else Group(s);
            int pieces = 0;
            // A side without triangles yields zero pieces, so every build has at least one
            // triangle and therefore a vertex.
            for (int t = 0; t < s.Count; t++) pieces = Math.Max(pieces, _triPiece[t] + 1);
            for (int i = 0; i < pieces; i++)
            {
                var b = _spare.Count > 0 ? _spare.Pop() : new PieceBuild();
                b.Clear();
                b.Side = side;
                _builds.Add(b);
            }
            Gather(s, first);
        }

        var result = new SlicePiece[_builds.Count];
        var distance = new float[_builds.Count];
        for (int i = 0; i < _builds.Count; i++)
        {
            result[i] = Build(_builds[i], outerName, insideName);
            // Signed distance of the centroid from the plane, so the sorted result runs from the
            // lowest piece below it to the highest above.
            distance[i] = Vector3.Dot(normal, result[i].Centroid) + offset;
        }
        var order = new int[result.Length];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (x, y) =>
        {
            int c = distance[x].CompareTo(distance[y]);
            // Array.Sort is not stable; the index decides ties and keeps the order repeatable.
            return c != 0 ? c : x.CompareTo(y);
        });
        var sorted = new SlicePiece[result.Length];
        for (int i = 0; i < order.Length; i++) sorted[i] = result[order[i]];
        return sorted;
    }

    /// <summary>Numbers the side's pieces (triangles sharing a vertex id, caps included) in order of first triangle.</summary>
    void Group(SideBuffers s)
    {
        var parent = s.Parent;
        var tris = s.Tris;
        // Resets only the ids this side uses. It must finish before the first Union, or it would
        // undo links already made.
        for (int t = 0; t < 3 * s.Count; t++) parent[_canon[tris[t]]] = _canon[tris[t]];
        for (int t = 0; t < s.Count; t++)
        {
            int a = _canon[tris[3 * t]];
            Union(parent, a, _canon[tris[3 * t + 1]]);
            Union(parent, a, _canon[tris[3 * t + 2]]);
        }
        int stamp = ++_stamp, next = 0;
        for (int t = 0; t < s.Count; t++)
        {
            // Any corner would do, since the three were joined above.
            int root = Find(parent, _canon[tris[3 * t]]);
            if (_rootStamp[root] != stamp)
            {
                _rootStamp[root] = stamp;
                _rootPiece[root] = next++;
            }
            _triPiece[t] = _rootPiece[root];
        }
    }

    /// <summary>
    /// Writes each triangle into its piece's index array. Vertices are numbered per piece and surface in
    /// their working order: mark the ones used, number them in one sweep, then rewrite the triangles.
    /// </summary>
    void Gather(SideBuffers s, int first)
    {
        var tris = s.Tris;
        var groups = s.Groups;
        int count = s.Count;
        for (int t = 0; t < count; t++) _builds[first + _triPiece[t]].TriangleCount[groups[t]]++;
        for (int i = first; i < _builds.Count; i++)
        {
            var b = _builds[i];
            for (int g = 0; g < 2; g++)
            {
                // Every entry is written below: no need to clear.
                b.Triangles[g] = GC.AllocateUninitializedArray<int>(3 * b.TriangleCount[g]);
                // From here the count serves as a write cursor; the last loop brings it back to
                // the full count.
                b.TriangleCount[g] = 0;
            }
        }
        Fit(ref _owner, _n);
        var local = _local;
        var mark = _localStamp;
        var owner = _owner;
        // Marks are per side: a vertex on the plane may serve both sides.
        int stamp = ++_stamp;
        for (int t = 0; t < count; t++)
        {
            // Packs piece and surface into one number: piece 2, surface 1 gives 5, and 5 >> 1 = 2,
            // 5 & 1 = 1 unpack it. The last triangle to use a vertex sets its owner, so within a
            // side a vertex must belong to one surface only.
            int o = (_triPiece[t] << 1) | groups[t];
            int k = 3 * t;
            int a = tris[k], b = tris[k + 1], c = tris[k + 2];
            mark[a] = mark[b] = mark[c] = stamp;
            owner[a] = owner[b] = owner[c] = o;
        }
        for (int w = 0; w < _n; w++)
        {
            if (mark[w] != stamp) continue;
            int o = owner[w];
            var verts = _builds[first + (o >> 1)].Vertices[o & 1];
            local[w] = verts.Count;
            verts.Add(w);
        }
        for (int t = 0; t < count; t++)
        {
            var b = _builds[first + _triPiece[t]];
            int g = groups[t];
            var into = b.Triangles[g];
            int at = 3 * b.TriangleCount[g]++;
            int k = 3 * t;
            into[at] = local[tris[k]];
            into[at + 1] = local[tris[k + 1]];
            into[at + 2] = local[tris[k + 2]];
        }
    }

    /// <summary>
    /// Growing drops the old contents, so callers must rewrite what they read or guard it with a
    /// stamp. New stamp arrays hold 0, which matches no stamp because the counter is raised before
    /// use.
    /// </summary>
    static void Fit(ref int[] a, int size)
    {
        if (a.Length < size) a = new int[Math.Max(size, a.Length * 2)];
    }

    SlicePiece Build(PieceBuild b, string outerName, string insideName)
    {
        // The sum starts from a vertex of the piece, taken from the inside surface when the outer
        // one is empty. Both MakeMesh calls add to it, as only the two surfaces together enclose
        // the piece.
        var sum = new VolumeSum(_pos[b.Vertices[0].Count > 0 ? b.Vertices[0][0] : b.Vertices[1][0]]);
        var outer = MakeMesh(b.Vertices[0], b.Triangles[0], outerName, ref sum);
        var inside = MakeMesh(b.Vertices[1], b.Triangles[1], insideName, ref sum);
        double volume = sum.Result(out var centroid);

        // Ids for the next cut of this piece: the cut already knows which vertices share a position.
        int stamp = ++_stamp;
        int next = 0;
        var ids = new int[b.Vertices[0].Count + b.Vertices[1].Count];
        int k = 0;
        foreach (var verts in b.Vertices)
            for (int i = 0; i < verts.Count; i++)
            {
                int c = _canon[verts[i]];
                // Equal positions get equal ids across both surfaces: _canon values 7, 9, 7 become
                // 0, 1, 0. The ids list outer vertices first, then inside ones, each in mesh
                // order.
                if (_idStamp[c] != stamp) { _idStamp[c] = stamp; _idLocal[c] = next++; }
                ids[k++] = _idLocal[c];
            }
        VertexWelder.Remember(outer, inside, ids, next, components: 1);

        // An empty mesh has only default bounds, which must not be merged into the real ones.
        var bounds = outer.VertexCount > 0 ? outer.Bounds : inside.Bounds;
        if (outer.VertexCount > 0 && inside.VertexCount > 0)
        {
            bounds.Encapsulate(inside.Bounds.Min);
            bounds.Encapsulate(inside.Bounds.Max);
        }
        return new SlicePiece(outer, inside, b.Side == 0 ? -1 : 1, volume, centroid, bounds);
    }

    Mesh MakeMesh(GrowBuffer<int> verts, int[] t, string name, ref VolumeSum sum)
    {
        int n = verts.Count;
        var pos = GC.AllocateUninitializedArray<Vector3>(n);
        var nrm = GC.AllocateUninitializedArray<Vector3>(n);
        var uv = GC.AllocateUninitializedArray<Vector2>(n);
        var col = _hasColors ? GC.AllocateUninitializedArray<Color32>(n) : null;
        // Items can be longer than Count, so the loop stops at n.
        var order = verts.Items;
        // Inverted limits let the first point set both; with no points they stay inverted, hence
        // the default bounds below.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < n; i++)
        {
            int w = order[i];
            var p = _pos[w];
            pos[i] = p;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
            nrm[i] = _nrm[w];
            uv[i] = _uv[w];
            if (col != null) col[i] = _col[w];
        }
        for (int i = 0; i + 2 < t.Length; i += 3) sum.Add(pos[t[i]], pos[t[i + 1]], pos[t[i + 2]]);
        return new Mesh(name)
        {
            Vertices = pos,
            Normals = nrm,
            UV = uv,
            Colors = col,
            Triangles = t,
            Bounds = n > 0 ? Bounds.FromMinMax(min, max) : default,
        };
    }
}
