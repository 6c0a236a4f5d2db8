using System.Numerics;

namespace Zest.Platform;

/// <summary>
/// Basic meshes with normals, texture coordinates, tangents and bounds. Front faces wind outwards
/// ((b - a) x (c - a) points away from the solid). Texture coordinate v = 0 is the bottom of the texture;
/// seen from outside, u grows to the right and v upwards.
/// </summary>
public static class Primitives
{
    /// <summary>
    /// A UV sphere around the origin. The seam (u = 0 and 1, duplicated vertices) lies at the back (+z),
    /// so a texture's middle faces a camera looking along +z. Poles get one vertex per segment, each with
    /// the u of its segment's middle, so the texture does not twist there.
    /// </summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 48, int rings = 24, string name = "Sphere")
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        int cols = segments + 1;
        var vertices = new Vector3[(rings + 1) * cols];
        var normals = new Vector3[vertices.Length];
        var uv = new Vector2[vertices.Length];
        for (int i = 0; i <= rings; i++)
        {
            float v = (float)i / rings;
            float lat = (v - 0.5f) * MathF.PI;
            float cy = MathF.Sin(lat), cr = MathF.Cos(lat);
            bool pole = i == 0 || i == rings;
            for (int j = 0; j <= segments; j++)
            {
                float u = pole ? Math.Min(1f, (j + 0.5f) / segments) : (float)j / segments;
                float lon = (u - 0.5f) * 2f * MathF.PI;
                var n = pole ? new Vector3(0, i == 0 ? -1 : 1, 0) : new Vector3(cr * MathF.Sin(lon), cy, -cr * MathF.Cos(lon));
                int k = i * cols + j;
                normals[k] = n;
                vertices[k] = n * radius;
                uv[k] = new Vector2(u, v);
            }
        }
        var tris = new List<int>(segments * rings * 6);
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < segments; j++)
            {
                int a = i * cols + j, b = a + 1, d = a + cols, c = d + 1;
                if (i == 0) AddTri(tris, a, d, c);
                else if (i == rings - 1) AddTri(tris, a, d, b);
                else AddQuad(tris, a, b, c, d);
            }
        return Finish(name, vertices, normals, uv, tris);
    }

    /// <summary>A box centred on the origin; every face maps the whole texture.</summary>
    public static Mesh Box(Vector3 size, string name = "Box")
    {
        var h = size * 0.5f;
        var vertices = new List<Vector3>(24);
        var normals = new List<Vector3>(24);
        var uv = new List<Vector2>(24);
        var tris = new List<int>(36);
        ReadOnlySpan<Vector3> faceNormals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in faceNormals)
        {
            var up = MathF.Abs(n.Y) > 0.5f ? new Vector3(0, 0, n.Y > 0 ? 1 : -1) : Vector3.UnitY;
            // Seen from outside (looking along -n), right = up x forward in our left-handed world.
            var right = Vector3.Cross(up, -n);
            int a = vertices.Count;
            ReadOnlySpan<Vector2> corners = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
            foreach (var c in corners)
            {
                var p = n + right * (c.X * 2 - 1) + up * (c.Y * 2 - 1);
                vertices.Add(p * h);
                normals.Add(n);
                uv.Add(c);
            }
            AddQuad(tris, a, a + 1, a + 2, a + 3);
        }
        return Finish(name, vertices.ToArray(), normals.ToArray(), uv.ToArray(), tris);
    }

    /// <summary>A square in the XY plane facing -z (towards a camera looking along +z).</summary>
    public static Mesh Quad(float width = 1f, float height = 1f, string name = "Quad")
    {
        float w = width * 0.5f, h = height * 0.5f;
        var vertices = new[] { new Vector3(-w, -h, 0), new Vector3(w, -h, 0), new Vector3(w, h, 0), new Vector3(-w, h, 0) };
        var normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ };
        var uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) };
        var tris = new List<int>(6);
        AddQuad(tris, 0, 1, 2, 3);
        return Finish(name, vertices, normals, uv, tris);
    }

    /// <summary>A flat grid in the XZ plane facing +y; u along +x, v along +z.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int subdivisions = 1, string name = "Plane")
    {
        int n = Math.Max(1, subdivisions);
        int cols = n + 1;
        var vertices = new Vector3[cols * cols];
        var normals = new Vector3[vertices.Length];
        var uv = new Vector2[vertices.Length];
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
            {
                float u = (float)x / n, v = (float)z / n;
                int k = z * cols + x;
                vertices[k] = new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth);
                normals[k] = Vector3.UnitY;
                uv[k] = new Vector2(u, v);
            }
        var tris = new List<int>(n * n * 6);
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                int a = z * cols + x;
                AddQuad(tris, a, a + 1, a + cols + 1, a + cols);
            }
        return Finish(name, vertices, normals, uv, tris);
    }

    /// <summary>
    /// A cylinder along y centred on the origin, with caps. The side maps the texture once around
    /// (seam at the back, +z); each cap maps a disc of the texture.
    /// </summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 32, bool caps = true, string name = "Cylinder")
    {
        segments = Math.Max(3, segments);
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var tris = new List<int>();
        float hh = height * 0.5f;
        int cols = segments + 1;
        for (int i = 0; i <= 1; i++)
            for (int j = 0; j <= segments; j++)
            {
                float u = (float)j / segments;
                float lon = (u - 0.5f) * 2f * MathF.PI;
                var n = new Vector3(MathF.Sin(lon), 0, -MathF.Cos(lon));
                vertices.Add(n * radius + new Vector3(0, i == 0 ? -hh : hh, 0));
                normals.Add(n);
                uv.Add(new Vector2(u, i));
            }
        for (int j = 0; j < segments; j++) AddQuad(tris, j, j + 1, j + 1 + cols, j + cols);

        if (caps)
            for (int side = -1; side <= 1; side += 2)
            {
                var n = new Vector3(0, side, 0);
                int centre = vertices.Count;
                vertices.Add(n * hh);
                normals.Add(n);
                uv.Add(new Vector2(0.5f, 0.5f));
                for (int j = 0; j <= segments; j++)
                {
                    float lon = ((float)j / segments - 0.5f) * 2f * MathF.PI;
                    float s = MathF.Sin(lon), c = -MathF.Cos(lon);
                    vertices.Add(new Vector3(s * radius, side * hh, c * radius));
                    normals.Add(n);
                    // Seen from above, +x is right and +z is up; from below, +x right and -z up (as the box).
                    uv.Add(new Vector2(0.5f + s * 0.5f, 0.5f + side * c * 0.5f));
                }
                for (int j = 0; j < segments; j++)
                {
                    int a = centre + 1 + j, b = a + 1;
                    // The ring runs anticlockwise seen from above; front faces are clockwise on screen.
                    if (side > 0) AddTri(tris, centre, b, a);
                    else AddTri(tris, centre, a, b);
                }
            }
        return Finish(name, vertices.ToArray(), normals.ToArray(), uv.ToArray(), tris);
    }

    /// <summary>A quad a, b, c, d laid out (seen from its front) bottom-left, bottom-right, top-right, top-left.</summary>
    static void AddQuad(List<int> tris, int a, int b, int c, int d)
    {
        // Clockwise on screen is front in our left-handed world.
        AddTri(tris, a, d, c);
        AddTri(tris, a, c, b);
    }

    static void AddTri(List<int> tris, int a, int b, int c)
    {
        tris.Add(a);
        tris.Add(b);
        tris.Add(c);
    }

    static Mesh Finish(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uv, List<int> tris)
    {
        var m = new Mesh(name) { Vertices = vertices, Normals = normals, UV = uv, Triangles = tris.ToArray() };
        m.RecalculateBounds();
        m.RecalculateTangents();
        return m;
    }
}
