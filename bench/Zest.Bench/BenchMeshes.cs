/*
 * Builds the test geometry and the rays for ray-cast timing. Fruit lays out a grid of vertices by
 * latitude and longitude, then joins neighbouring rows through Add, which settles the winding of
 * each triangle. Rays draws its points from RandomUnit with a seeded generator, so a given seed
 * repeats the same rays within a run.
 */
using System.Numerics;
using Zest.Platform;

namespace Zest.Bench;

/// <summary>The fruit-like mesh the ray-cast suites share: a lumpy UV sphere of about 10,000 triangles.</summary>
static class BenchMeshes
{
    /// <summary>
    /// The defaults give 101 * (2 * 51 - 2) = 10,100 triangles on 52 * 102 = 5,304 vertices.
    /// </summary>
    public static Mesh Fruit(int rings = 51, int segments = 101)
    {
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (int r = 0; r <= rings; r++)
        {
            float v = r / (float)rings;
            float lat = MathF.PI * (v - 0.5f);
            for (int s = 0; s <= segments; s++)
            {
                float u = s / (float)segments;
                float lon = 2 * MathF.PI * u;
                var p = new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
                float k = 1f + 0.08f * MathF.Sin(6 * lon) * MathF.Cos(3 * lat);
                verts.Add(p * k);
                uvs.Add(new Vector2(u, v));
            }
        }
        var tris = new List<int>();
        // A row holds segments + 1 vertices because the seam column is stored twice, with u = 0
        // and u = 1.
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, b = a + 1, c = a + row, d = c + 1;
                // At the poles a whole row shares one position, so the triangle with two corners
                // there has no area and is left out.
                if (r > 0) Add(verts, tris, a, b, c);
                if (r < rings - 1) Add(verts, tris, b, d, c);
            }
        var m = new Mesh("bench fruit") { Vertices = verts.ToArray(), UV = uvs.ToArray(), Triangles = tris.ToArray() };
        m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }

    static void Add(List<Vector3> verts, List<int> tris, int a, int b, int c)
    {
        var n = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
        // The surface surrounds the origin, so a normal pointing against the corner sum faces
        // inward; swapping b and c turns it outward.
        if (Vector3.Dot(n, verts[a] + verts[b] + verts[c]) < 0) (b, c) = (c, b);
        tris.Add(a);
        tris.Add(b);
        tris.Add(c);
    }

    /// <summary>Rays from a shell around the mesh aimed at points inside it (most of them hit), as the peeler casts them.</summary>
    public static (Vector3 origin, Vector3 dir)[] Rays(int count, float radius, int seed)
    {
        var rng = new Random(seed);
        var rays = new (Vector3, Vector3)[count];
        for (int i = 0; i < count; i++)
        {
            var origin = RandomUnit(rng) * radius * 4;
            var target = RandomUnit(rng) * radius * 0.8f * rng.NextSingle();
            rays[i] = (origin, Vector3.Normalize(target - origin));
        }
        return rays;
    }

    static Vector3 RandomUnit(Random r)
    {
        // Rejecting points outside the unit ball keeps directions even, and rejecting lengths up
        // to 0.1 avoids dividing by almost zero.
        while (true)
        {
            var v = new Vector3(r.NextSingle() * 2 - 1, r.NextSingle() * 2 - 1, r.NextSingle() * 2 - 1);
            float l = v.LengthSquared();
            if (l > 0.01f && l <= 1) return v / MathF.Sqrt(l);
        }
    }
}
