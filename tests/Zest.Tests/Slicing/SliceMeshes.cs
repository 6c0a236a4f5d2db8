using System.Numerics;
using Zest.Platform;

namespace Zest.Tests.Slicing;

/// <summary>Small closed meshes for cutting, wound so that (b - a) x (c - a) points outwards, with the seams real models have.</summary>
static class SliceMeshes
{
    /// <summary>A UV sphere: its seam column and pole rows are separate vertices at the same positions.</summary>
    public static Mesh Sphere(int rings = 24, int segments = 32, float radius = 1f) => Physics.TestMeshes.Sphere(rings, segments, radius);

    /// <summary>A box of 24 vertices: each face has its own normals and texture square.</summary>
    public static Mesh Box(Vector3 size)
    {
        var h = size * 0.5f;
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            int b = verts.Count;
            for (int k = 0; k < 4; k++)
            {
                float su = k is 1 or 2 ? 1 : -1, sv = k >= 2 ? 1 : -1;
                verts.Add((n + u * su + v * sv) * h);
                normals.Add(n);
                uvs.Add(new Vector2((su + 1) / 2, (sv + 1) / 2));
            }
            AddFacing(verts, tris, n, b, b + 1, b + 2);
            AddFacing(verts, tris, n, b, b + 2, b + 3);
        }
        return Make("box", verts, normals, uvs, tris);
    }

    /// <summary>A ring: both of its seams are duplicated vertices.</summary>
    public static Mesh Torus(float major = 1f, float minor = 0.35f, int around = 32, int tube = 16)
    {
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        int row = tube + 1;
        for (int i = 0; i <= around; i++)
        {
            float a = MathF.Tau * i / around;
            var centre = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * major;
            for (int j = 0; j <= tube; j++)
            {
                float b = MathF.Tau * j / tube;
                var n = new Vector3(MathF.Cos(a) * MathF.Cos(b), MathF.Sin(b), MathF.Sin(a) * MathF.Cos(b));
                var p = centre + n * minor;
                // Seam copies take the very positions of the first row and column.
                if (i == around) (p, n) = (verts[j], normals[j]);
                else if (j == tube) (p, n) = (verts[i * row], normals[i * row]);
                verts.Add(p);
                normals.Add(n);
                uvs.Add(new Vector2(i / (float)around, j / (float)tube));
            }
        }
        for (int i = 0; i < around; i++)
            for (int j = 0; j < tube; j++)
            {
                int a = i * row + j, b = a + row, c = a + 1, d = b + 1;
                AddFacing(verts, tris, normals[a] + normals[d], a, b, c);
                AddFacing(verts, tris, normals[a] + normals[d], c, b, d);
            }
        return Make("torus", verts, normals, uvs, tris);
    }

    /// <summary>
    /// A U-shaped slab in the xy plane, from z = 0 to 1: arms x in [0, 1] and [2, 3] up to y = 3, joined below
    /// y = 1. A cut across both arms leaves three pieces.
    /// </summary>
    public static Mesh Staple()
    {
        Vector2[] outline = [new(0, 0), new(1, 0), new(2, 0), new(3, 0), new(3, 3), new(2, 3), new(2, 1), new(1, 1), new(1, 3), new(0, 3)];
        int[] face = [0, 1, 7, 0, 7, 8, 0, 8, 9, 1, 2, 6, 1, 6, 7, 3, 4, 5, 3, 5, 6, 3, 6, 2];
        return Extruded("staple", outline, face);
    }

    /// <summary>A comb of three teeth (x in [0, 1], [2, 3], [4, 5], up to y = 3) on a back below y = 1: a cut across the teeth leaves four pieces.</summary>
    public static Mesh Comb()
    {
        Vector2[] outline =
        [
            new(0, 0), new(1, 0), new(2, 0), new(3, 0), new(4, 0), new(5, 0), new(5, 3), new(4, 3), new(4, 1),
            new(3, 1), new(3, 3), new(2, 3), new(2, 1), new(1, 1), new(1, 3), new(0, 3),
        ];
        int[] face =
        [
            0, 1, 13, 0, 13, 14, 0, 14, 15, // left tooth
            1, 2, 12, 1, 12, 13, // back under the first gap
            2, 3, 9, 2, 9, 12, 12, 9, 10, 12, 10, 11, // middle tooth
            3, 4, 8, 3, 8, 9, // back under the second gap
            4, 5, 6, 4, 6, 8, 8, 6, 7, // right tooth
        ];
        return Extruded("comb", outline, face);
    }

    /// <summary>An outline (counter-clockwise, with its triangulation) extruded from z = 0 to 1.</summary>
    static Mesh Extruded(string name, Vector2[] outline, int[] face)
    {
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        foreach (float z in new[] { 0f, 1f })
        {
            var n = z == 0 ? -Vector3.UnitZ : Vector3.UnitZ;
            int b = verts.Count;
            foreach (var p in outline)
            {
                verts.Add(new Vector3(p, z));
                normals.Add(n);
                uvs.Add(p / 3f);
            }
            for (int k = 0; k < face.Length; k += 3) AddFacing(verts, tris, n, b + face[k], b + face[k + 1], b + face[k + 2]);
        }
        for (int i = 0; i < outline.Length; i++)
        {
            var p = outline[i];
            var q = outline[(i + 1) % outline.Length];
            var d = q - p;
            var n = Vector3.Normalize(new Vector3(d.Y, -d.X, 0));
            int b = verts.Count;
            verts.Add(new Vector3(p, 0)); verts.Add(new Vector3(q, 0)); verts.Add(new Vector3(q, 1)); verts.Add(new Vector3(p, 1));
            for (int k = 0; k < 4; k++) normals.Add(n);
            uvs.Add(new Vector2(0, 0)); uvs.Add(new Vector2(1, 0)); uvs.Add(new Vector2(1, 1)); uvs.Add(new Vector2(0, 1));
            AddFacing(verts, tris, n, b, b + 1, b + 2);
            AddFacing(verts, tris, n, b, b + 2, b + 3);
        }
        return Make(name, verts, normals, uvs, tris);
    }

    /// <summary>The mesh with every triangle that touches the given vertex position left out: a hole in the surface.</summary>
    public static Mesh Holed(Mesh m, Vector3 near, float radius)
    {
        var v = m.Vertices;
        var t = m.Triangles;
        var kept = new List<int>();
        for (int i = 0; i < t.Length; i += 3)
        {
            var mid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            if (Vector3.Distance(mid, near) < radius) continue;
            kept.Add(t[i]); kept.Add(t[i + 1]); kept.Add(t[i + 2]);
        }
        var holed = m.Clone("holed");
        holed.Triangles = kept.ToArray();
        return holed;
    }

    static void AddFacing(List<Vector3> verts, List<int> tris, Vector3 outward, int a, int b, int c)
    {
        var n = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
        if (Vector3.Dot(n, outward) < 0) (b, c) = (c, b);
        tris.Add(a); tris.Add(b); tris.Add(c);
    }

    static Mesh Make(string name, List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> t)
    {
        var m = new Mesh(name) { Vertices = v.ToArray(), Normals = n.ToArray(), UV = uv.ToArray(), Triangles = t.ToArray() };
        m.RecalculateBounds();
        return m;
    }
}

/// <summary>What the cut must keep: closed, outward pieces whose volumes and skins add up to the original.</summary>
static class SliceChecks
{
    /// <summary>
    /// Edges of the surface (outer and inside together, vertices welded by position within a tolerance)
    /// that are not matched by exactly one edge running the other way. Zero for a closed, consistently wound surface.
    /// </summary>
    public static int OpenEdges(float tolerance, params Mesh[] meshes)
    {
        var points = new List<Vector3>();
        var tris = new List<int>();
        foreach (var m in meshes)
        {
            int b = points.Count;
            points.AddRange(m.Vertices);
            foreach (var i in m.Triangles) tris.Add(b + i);
        }
        var id = Weld(points, tolerance);
        var edges = new Dictionary<(int, int), int>();
        for (int t = 0; t < tris.Count; t += 3)
            for (int k = 0; k < 3; k++)
            {
                int a = id[tris[t + k]], b = id[tris[t + (k + 1) % 3]];
                if (a == b) continue;
                edges[(a, b)] = edges.GetValueOrDefault((a, b)) + 1;
            }
        int open = 0;
        foreach (var ((a, b), n) in edges)
            if (n != 1 || edges.GetValueOrDefault((b, a)) != 1) open++;
        return open;
    }

    static int[] Weld(List<Vector3> p, float tol)
    {
        var order = Enumerable.Range(0, p.Count).OrderBy(i => p[i].X).ToArray();
        var parent = Enumerable.Range(0, p.Count).ToArray();
        int Find(int x) { while (parent[x] != x) x = parent[x] = parent[parent[x]]; return x; }
        for (int i = 0; i < order.Length; i++)
            for (int j = i + 1; j < order.Length && p[order[j]].X - p[order[i]].X <= tol; j++)
                if (Vector3.Distance(p[order[i]], p[order[j]]) <= tol)
                {
                    int a = Find(order[i]), b = Find(order[j]);
                    if (a != b) parent[Math.Max(a, b)] = Math.Min(a, b);
                }
        var id = new int[p.Count];
        for (int i = 0; i < id.Length; i++) id[i] = Find(i);
        return id;
    }

    /// <summary>Volume enclosed by the meshes' triangles together.</summary>
    public static double Volume(params Mesh[] meshes)
    {
        double vol = 0;
        foreach (var m in meshes)
        {
            var v = m.Vertices;
            var t = m.Triangles;
            for (int i = 0; i + 2 < t.Length; i += 3) vol += Vector3.Dot(v[t[i]], Vector3.Cross(v[t[i + 1]], v[t[i + 2]])) / 6.0;
        }
        return vol;
    }

    public static (Vector2 Min, Vector2 Max) UvRange(Mesh m)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var uv in m.UV)
        {
            min = Vector2.Min(min, uv);
            max = Vector2.Max(max, uv);
        }
        return (min, max);
    }
}
