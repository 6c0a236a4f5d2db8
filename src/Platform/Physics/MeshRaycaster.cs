using System.Numerics;
using System.Runtime.CompilerServices;

namespace Zest.Platform;

/// <summary>The nearest triangle a ray meets in a mesh, in the mesh's own space.</summary>
public struct MeshHit
{
    /// <summary>Ray parameter of the hit: point = origin + Distance × direction (a distance when the direction has length 1).</summary>
    public float Distance;
    public int TriangleIndex;

    /// <summary>Weights of the triangle's three corners at the hit point (they sum to 1).</summary>
    public Vector3 Barycentric;
    public Vector3 Point;

    /// <summary>Unit face normal on the side the ray came from.</summary>
    public Vector3 Normal;
    public Vector2 TextureCoord;
}

/// <summary>
/// A bounding-volume hierarchy over a mesh's triangles for fast ray casts that report the triangle, the
/// barycentric weights and the interpolated texture coordinate. Built once per mesh version and cached on
/// the mesh (<see cref="For"/>); a ray cast allocates nothing. The tree is a snapshot: edit the mesh through its
/// setters or call <see cref="Mesh.MarkChanged"/> and the next <see cref="For"/> rebuilds it.
/// </summary>
public sealed class MeshRaycaster
{
    const int LeafSize = 4;
    const int BinCount = 12;
    const int MaxDepth = 60;

    // Interior nodes keep Count = 0 and their children at Start and Start + 1; leaves hold triangles [Start, Start + Count).
    struct Node
    {
        public Vector3 Min;
        public int Start;
        public Vector3 Max;
        public int Count;
    }

    // One triangle in leaf order, ready for the intersection test.
    struct Tri
    {
        public Vector3 V0, E1, E2;
        public int Index;
    }

    struct TriUv
    {
        public Vector2 A, B, C;
    }

    readonly Node[] _nodes;
    readonly Tri[] _tris;
    readonly TriUv[] _uvs;
    readonly bool _hasUv;

    MeshRaycaster(Node[] nodes, int nodeCount, Tri[] tris, TriUv[] uvs, bool hasUv, int meshVersion, int skipped)
    {
        _nodes = nodes;
        NodeCount = nodeCount;
        _tris = tris;
        _uvs = uvs;
        _hasUv = hasUv;
        MeshVersion = meshVersion;
        SkippedTriangles = skipped;
    }

    /// <summary>Triangles in the tree (those with valid indices).</summary>
    public int TriangleCount => _tris.Length;

    /// <summary>Triangles left out because an index was out of range.</summary>
    public int SkippedTriangles { get; }

    public int NodeCount { get; }

    /// <summary>The <see cref="Mesh.Version"/> this tree was built from.</summary>
    public int MeshVersion { get; }

    /// <summary>Bounds of the triangles in the tree (empty mesh: zero-size box at the origin).</summary>
    public Bounds Bounds => _tris.Length == 0 ? default : Bounds.FromMinMax(_nodes[0].Min, _nodes[0].Max);

    /// <summary>The mesh's tree, built now if the mesh changed since the last one.</summary>
    public static MeshRaycaster For(Mesh mesh)
    {
        if (mesh.RaycastTree is MeshRaycaster t && mesh.RaycastTreeVersion == mesh.Version) return t;
        t = Build(mesh);
        mesh.RaycastTree = t;
        mesh.RaycastTreeVersion = mesh.Version;
        return t;
    }

    /// <summary>Builds a tree for the mesh as it is now, without caching it.</summary>
    public static MeshRaycaster Build(Mesh mesh)
    {
        var verts = mesh.Vertices;
        var idx = mesh.Triangles;
        var uv = mesh.UV;
        int n = verts.Length;
        int triCount = idx.Length / 3;
        bool hasUv = uv.Length == n && n > 0;

        // Gather the valid triangles; a bad index costs its triangle, not the mesh.
        var refs = new int[triCount];
        int valid = 0, skipped = 0;
        for (int t = 0; t < triCount; t++)
        {
            int a = idx[3 * t], b = idx[3 * t + 1], c = idx[3 * t + 2];
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) { skipped++; continue; }
            refs[valid++] = t;
        }
        if (skipped > 0)
            Log.Error($"mesh '{mesh.Name}': {skipped} of {triCount} triangles have vertex indices out of range (0..{n - 1}); ray casts leave them out");
        else if (idx.Length % 3 != 0)
            Log.Error($"mesh '{mesh.Name}': {idx.Length} indices is not a multiple of 3; ray casts use the first {triCount} triangles");

        var centroids = new Vector3[valid];
        var boxMin = new Vector3[valid];
        var boxMax = new Vector3[valid];
        for (int i = 0; i < valid; i++)
        {
            int t = refs[i];
            var a = verts[idx[3 * t]];
            var b = verts[idx[3 * t + 1]];
            var c = verts[idx[3 * t + 2]];
            boxMin[i] = Vector3.Min(a, Vector3.Min(b, c));
            boxMax[i] = Vector3.Max(a, Vector3.Max(b, c));
            centroids[i] = (a + b + c) * (1f / 3f);
        }

        var order = new int[valid];
        for (int i = 0; i < valid; i++) order[i] = i;
        var nodes = new Node[Math.Max(1, 2 * valid)];
        int nodeCount = 1;
        nodes[0] = new Node { Start = 0, Count = valid };
        if (valid > 0) new Builder(centroids, boxMin, boxMax, order, nodes).Split(ref nodeCount);
        else nodes[0].Count = 0;

        var tris = new Tri[valid];
        var uvs = new TriUv[hasUv ? valid : 0];
        for (int i = 0; i < valid; i++)
        {
            int t = refs[order[i]];
            int ia = idx[3 * t], ib = idx[3 * t + 1], ic = idx[3 * t + 2];
            var a = verts[ia];
            tris[i] = new Tri { V0 = a, E1 = verts[ib] - a, E2 = verts[ic] - a, Index = t };
            if (hasUv) uvs[i] = new TriUv { A = uv[ia], B = uv[ib], C = uv[ic] };
        }
        return new MeshRaycaster(nodes, nodeCount, tris, uvs, hasUv, mesh.Version, skipped);
    }

    /// <summary>
    /// Casts a ray in mesh space. The direction need not have length 1; distances are in its units.
    /// Only faces whose front (the side where (b − a) × (c − a) points) faces the ray are hit unless
    /// hitBackFaces is set. A ray that starts exactly on a triangle does not hit it.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out MeshHit hit, bool hitBackFaces = false)
    {
        hit = default;
        if (_tris.Length == 0 || !(maxDistance > 0)) return false;
        var inv = new Vector3(SafeInverse(direction.X), SafeInverse(direction.Y), SafeInverse(direction.Z));
        float best = maxDistance;
        int bestTri = -1;
        float bestU = 0, bestV = 0;

        Span<int> stack = stackalloc int[MaxDepth + 4];
        int sp = 0;
        ref var root = ref _nodes[0];
        if (!SlabHit(root.Min, root.Max, origin, inv, best, out _)) return false;
        stack[sp++] = 0;
        var nodes = _nodes;
        var tris = _tris;
        while (sp > 0)
        {
            ref var node = ref nodes[stack[--sp]];
            if (node.Count > 0)
            {
                int end = node.Start + node.Count;
                for (int i = node.Start; i < end; i++)
                {
                    ref var tri = ref tris[i];
                    if (Intersect(tri, origin, direction, hitBackFaces, best, out float t, out float u, out float v))
                    {
                        best = t;
                        bestTri = i;
                        bestU = u;
                        bestV = v;
                    }
                }
                continue;
            }
            int l = node.Start;
            ref var left = ref nodes[l];
            ref var right = ref nodes[l + 1];
            bool hl = SlabHit(left.Min, left.Max, origin, inv, best, out float tl);
            bool hr = SlabHit(right.Min, right.Max, origin, inv, best, out float tr);
            if (hl && hr)
            {
                // Visit the nearer child first so the far one is often culled by a closer hit.
                if (tl <= tr) { stack[sp++] = l + 1; stack[sp++] = l; }
                else { stack[sp++] = l; stack[sp++] = l + 1; }
            }
            else if (hl) stack[sp++] = l;
            else if (hr) stack[sp++] = l + 1;
        }
        if (bestTri < 0) return false;

        ref var h = ref tris[bestTri];
        float w = 1f - bestU - bestV;
        var n = Vector3.Cross(h.E1, h.E2);
        float len = n.Length();
        n = len > 0 ? n / len : Vector3.UnitY;
        if (Vector3.Dot(n, direction) > 0) n = -n;
        hit.Distance = best;
        hit.TriangleIndex = h.Index;
        hit.Barycentric = new Vector3(w, bestU, bestV);
        hit.Point = origin + direction * best;
        hit.Normal = n;
        if (_hasUv)
        {
            ref var uv = ref _uvs[bestTri];
            hit.TextureCoord = uv.A * w + uv.B * bestU + uv.C * bestV;
        }
        return true;
    }

    /// <summary>Möller–Trumbore; det &gt; 0 means the ray meets the front face.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Intersect(in Tri tri, Vector3 o, Vector3 d, bool twoSided, float best, out float t, out float u, out float v)
    {
        t = u = v = 0;
        var p = Vector3.Cross(d, tri.E2);
        float det = Vector3.Dot(tri.E1, p);
        if (twoSided ? det == 0f : !(det > 0f)) return false;
        float invDet = 1f / det;
        var s = o - tri.V0;
        u = Vector3.Dot(s, p) * invDet;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, tri.E1);
        v = Vector3.Dot(d, q) * invDet;
        if (v < 0f || u + v > 1f) return false;
        t = Vector3.Dot(tri.E2, q) * invDet;
        return t > 0f && t < best;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool SlabHit(Vector3 min, Vector3 max, Vector3 o, Vector3 inv, float best, out float tEnter)
    {
        var t1 = (min - o) * inv;
        var t2 = (max - o) * inv;
        var tmin = Vector3.Min(t1, t2);
        var tmax = Vector3.Max(t1, t2);
        tEnter = MathF.Max(MathF.Max(tmin.X, tmin.Y), MathF.Max(tmin.Z, 0f));
        float tExit = MathF.Min(MathF.Min(tmax.X, tmax.Y), tmax.Z);
        return tEnter <= tExit && tEnter < best;
    }

    // Keeps 0 × inf out of the slab test when a ray runs parallel to an axis.
    static float SafeInverse(float d) => MathF.Abs(d) > 1e-30f ? 1f / d : (d < 0 ? -1e30f : 1e30f);

    /// <summary>Top-down build with a binned surface-area heuristic.</summary>
    readonly struct Builder(Vector3[] centroids, Vector3[] boxMin, Vector3[] boxMax, int[] order, Node[] nodes)
    {
        public void Split(ref int nodeCount)
        {
            Span<(int node, int depth)> todo = stackalloc (int, int)[MaxDepth + 4];
            int sp = 0;
            todo[sp++] = (0, 0);
            while (sp > 0)
            {
                var (ni, depth) = todo[--sp];
                ref var node = ref nodes[ni];
                int start = node.Start, count = node.Count;
                Vector3 bmin = new(float.MaxValue), bmax = new(float.MinValue);
                Vector3 cmin = new(float.MaxValue), cmax = new(float.MinValue);
                for (int i = start; i < start + count; i++)
                {
                    int r = order[i];
                    bmin = Vector3.Min(bmin, boxMin[r]);
                    bmax = Vector3.Max(bmax, boxMax[r]);
                    cmin = Vector3.Min(cmin, centroids[r]);
                    cmax = Vector3.Max(cmax, centroids[r]);
                }
                node.Min = bmin;
                node.Max = bmax;
                if (count <= LeafSize || depth >= MaxDepth) continue;

                int mid = FindSplit(start, count, bmin, bmax, cmin, cmax);
                if (mid <= start || mid >= start + count) continue; // splitting does not pay: stay a leaf

                int l = nodeCount;
                nodeCount += 2;
                nodes[l] = new Node { Start = start, Count = mid - start };
                nodes[l + 1] = new Node { Start = mid, Count = start + count - mid };
                node.Start = l;
                node.Count = 0;
                todo[sp++] = (l + 1, depth + 1);
                todo[sp++] = (l, depth + 1);
            }
        }

        /// <summary>Partitions the range and returns the first index of the right half (start when a leaf is cheaper).</summary>
        int FindSplit(int start, int count, Vector3 bmin, Vector3 bmax, Vector3 cmin, Vector3 cmax)
        {
            var extent = cmax - cmin;
            Span<int> binCount = stackalloc int[BinCount];
            Span<Vector3> binMin = stackalloc Vector3[BinCount];
            Span<Vector3> binMax = stackalloc Vector3[BinCount];
            Span<float> rightCost = stackalloc float[BinCount];
            float bestCost = float.MaxValue;
            int bestAxis = -1, bestBin = 0;
            for (int axis = 0; axis < 3; axis++)
            {
                float lo = cmin[axis], ext = extent[axis];
                if (!(ext > 1e-12f)) continue;
                float scale = BinCount / ext;
                binCount.Clear();
                binMin.Fill(new Vector3(float.MaxValue));
                binMax.Fill(new Vector3(float.MinValue));
                for (int i = start; i < start + count; i++)
                {
                    int r = order[i];
                    int b = Math.Min(BinCount - 1, (int)((centroids[r][axis] - lo) * scale));
                    binCount[b]++;
                    binMin[b] = Vector3.Min(binMin[b], boxMin[r]);
                    binMax[b] = Vector3.Max(binMax[b], boxMax[r]);
                }
                // Sweep from the right, then from the left, pricing each plane between bins.
                Vector3 rmin = new(float.MaxValue), rmax = new(float.MinValue);
                int rc = 0;
                for (int b = BinCount - 1; b > 0; b--)
                {
                    rc += binCount[b];
                    if (binCount[b] > 0) { rmin = Vector3.Min(rmin, binMin[b]); rmax = Vector3.Max(rmax, binMax[b]); }
                    rightCost[b] = rc == 0 ? 0 : rc * HalfArea(rmin, rmax);
                }
                Vector3 lmin = new(float.MaxValue), lmax = new(float.MinValue);
                int lc = 0;
                for (int b = 0; b < BinCount - 1; b++)
                {
                    lc += binCount[b];
                    if (binCount[b] > 0) { lmin = Vector3.Min(lmin, binMin[b]); lmax = Vector3.Max(lmax, binMax[b]); }
                    if (lc == 0 || lc == count) continue;
                    float cost = lc * HalfArea(lmin, lmax) + rightCost[b + 1];
                    if (cost < bestCost) { bestCost = cost; bestAxis = axis; bestBin = b; }
                }
            }
            if (bestAxis < 0) return start;
            // A leaf costs one test per triangle; a split adds about one box test per side.
            float leafCost = count * HalfArea(bmin, bmax);
            if (bestCost + HalfArea(bmin, bmax) >= leafCost && count <= 2 * LeafSize) return start;

            float lo2 = cmin[bestAxis], scale2 = BinCount / extent[bestAxis];
            int i0 = start, i1 = start + count - 1;
            while (i0 <= i1)
            {
                int b = Math.Min(BinCount - 1, (int)((centroids[order[i0]][bestAxis] - lo2) * scale2));
                if (b <= bestBin) i0++;
                else
                {
                    (order[i0], order[i1]) = (order[i1], order[i0]);
                    i1--;
                }
            }
            return i0;
        }

        static float HalfArea(Vector3 min, Vector3 max)
        {
            var d = Vector3.Max(max - min, Vector3.Zero);
            return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
        }
    }
}
