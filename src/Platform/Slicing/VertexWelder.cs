using System.Numerics;
using System.Runtime.CompilerServices;

namespace Zest.Platform;

/// <summary>
/// Gives every vertex of a solid (its outer mesh, then its inside mesh) an id shared by all vertices at
/// the same position, within a millionth of the solid's size. Meshes duplicate vertices along texture
/// seams and at poles (and pole copies are seldom bit-equal); the cut treats such copies as one point so
/// the pieces close without cracks. Ids are cached per mesh pair.
/// </summary>
internal static class VertexWelder
{
    /// <summary>Points closer than this share of the mesh's diagonal are one point.</summary>
    public const float Tolerance = 1e-6f;

    sealed class Entry
    {
        public Mesh? Inside;
        public int OuterVersion, InsideVersion;
        public int[] Ids = Array.Empty<int>();
        public int Count;
        public int Components;
    }

    static readonly ConditionalWeakTable<Mesh, Entry> Cache = new();

    /// <summary>
    /// The ids of the outer vertices followed by those of the inside vertices, how many distinct ids there
    /// are, and how many connected surfaces (triangles joined through shared points) the two make.
    /// </summary>
    public static int[] Ids(Mesh outer, Mesh? inside, out int count, out int components)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(outer, out var e) && e.Inside == inside && e.OuterVersion == outer.Version
                && e.InsideVersion == (inside?.Version ?? 0) && e.Ids.Length == outer.VertexCount + (inside?.VertexCount ?? 0))
            {
                count = e.Count;
                components = e.Components;
                return e.Ids;
            }
        }
        var ids = Weld(outer.Vertices, inside?.Vertices ?? Array.Empty<Vector3>(), out count);
        components = Components(ids, count, outer.Triangles, inside?.Triangles, outer.VertexCount);
        Remember(outer, inside, ids, count, components);
        return ids;
    }

    /// <summary>Stores ids already known (the cut knows them for the pieces it makes).</summary>
    public static void Remember(Mesh outer, Mesh? inside, int[] ids, int count, int components)
    {
        lock (Cache)
        {
            Cache.AddOrUpdate(outer, new Entry
            {
                Inside = inside,
                OuterVersion = outer.Version,
                InsideVersion = inside?.Version ?? 0,
                Ids = ids,
                Count = count,
                Components = components,
            });
        }
    }

    static int[] Weld(Vector3[] a, Vector3[] b, out int count)
    {
        int n = a.Length + b.Length;
        var ids = new int[n];
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < n; i++)
        {
            var p = i < a.Length ? a[i] : b[i - a.Length];
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        float tol = n == 0 ? 0 : Vector3.Distance(min, max) * Tolerance;
        if (!(tol > 0) || !float.IsFinite(tol)) tol = 1e-12f;
        float inv = 1f / (2 * tol);

        // A grid of cells twice the tolerance wide: a point's neighbours lie in at most 2 x 2 x 2 cells.
        int size = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(16, n * 2));
        int mask = size - 1;
        var head = new int[size];
        Array.Fill(head, -1);
        var next = new int[n];
        var first = new Vector3[n];
        count = 0;
        float tol2 = tol * tol;
        for (int i = 0; i < n; i++)
        {
            var p = i < a.Length ? a[i] : b[i - a.Length];
            var lo = (p - new Vector3(tol) - min) * inv;
            int x0 = (int)MathF.Floor(lo.X), y0 = (int)MathF.Floor(lo.Y), z0 = (int)MathF.Floor(lo.Z);
            int found = -1;
            for (int dx = 0; dx < 2 && found < 0; dx++)
                for (int dy = 0; dy < 2 && found < 0; dy++)
                    for (int dz = 0; dz < 2 && found < 0; dz++)
                        for (int s = head[Hash(x0 + dx, y0 + dy, z0 + dz) & mask]; s >= 0; s = next[s])
                            if (Vector3.DistanceSquared(first[s], p) <= tol2) { found = s; break; }
            if (found < 0)
            {
                found = count++;
                first[found] = p;
                var c = (p - min) * inv;
                int h = Hash((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Floor(c.Z)) & mask;
                next[found] = head[h];
                head[h] = found;
            }
            ids[i] = found;
        }
        return ids;
    }

    static int Components(int[] ids, int count, int[] outer, int[]? inside, int insideOffset)
    {
        var parent = new int[count];
        for (int i = 0; i < count; i++) parent[i] = i;
        int joined = 0;
        Join(outer, 0);
        if (inside != null) Join(inside, insideOffset);
        var used = new bool[count];
        foreach (var t in outer) used[ids[t]] = true;
        if (inside != null) foreach (var t in inside) used[ids[t + insideOffset]] = true;
        int usedCount = 0;
        foreach (var u in used) if (u) usedCount++;
        return usedCount - joined;

        void Join(int[] tris, int offset)
        {
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = Find(ids[tris[t] + offset]);
                for (int k = 1; k < 3; k++)
                {
                    int b = Find(ids[tris[t + k] + offset]);
                    if (a == b) continue;
                    if (a < b) parent[b] = a;
                    else { parent[a] = b; a = b; }
                    joined++;
                }
            }
        }

        int Find(int x)
        {
            while (parent[x] != x) x = parent[x] = parent[parent[x]];
            return x;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Hash(int x, int y, int z)
    {
        uint h = (uint)x * 0x9E3779B1u ^ ((uint)y * 0x85EBCA77u) ^ ((uint)z * 0xC2B2AE3Du);
        h ^= h >> 15;
        return (int)(h * 0x2C1B3C6Du);
    }
}
