/*
 * Checks the generated meshes: triangle winding, normals, texture coordinates, bounds and the
 * vertex limit. Make turns a kind name into a mesh, so the theories can pass plain strings and
 * name the shape in a failure. The tests read Triangles as groups of three indices into Vertices
 * and take the cross product of two edges as the direction a face looks. Only the index limit test
 * starts a HeadlessHost, because it reads the log written to that host's data folder.
 */
using System.Numerics;
using Zest.Platform;

namespace Zest.Tests.Rendering;

public sealed class PrimitivesTests
{
    /// <summary>
    /// Only closed shapes belong here: the test takes the way out of the origin as outwards, which
    /// means nothing for an open quad or plane.
    /// </summary>
    public static TheoryData<string> Solids => new() { "sphere", "box", "cylinder" };

    static Mesh Make(string kind) => kind switch
    {
        "sphere" => Primitives.Sphere(0.5f, 24, 12),
        "box" => Primitives.Box(new Vector3(1, 2, 3)),
        "cylinder" => Primitives.Cylinder(0.5f, 2f, 16),
        "quad" => Primitives.Quad(2, 1),
        "plane" => Primitives.Plane(4, 4, 3),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(Solids))]
    public void Closed_solids_wind_every_face_outwards_with_matching_normals(string kind)
    {
        var m = Make(kind);
        Assert.True(m.Validate());
        var v = m.Vertices;
        var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = v[t[i]];
            var b = v[t[i + 1]];
            var c = v[t[i + 2]];
            // The cross product is twice the triangle's area long, so a squared length above 1e-12
            // asks for an area above 5e-7.
            var n = Vector3.Cross(b - a, c - a);
            Assert.True(n.LengthSquared() > 1e-12f, $"{kind}: triangle {i / 3} is degenerate");
            // The centroid serves as the outward direction, which works for convex shapes around
            // the origin. On the box of depth 3, a face at z = -1.5 must have a normal with
            // negative z.
            var centroid = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(n, centroid) > 0, $"{kind}: triangle {i / 3} faces inwards");
            // The vertex normals lean the same way as the face.
            for (int k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(m.Normals[t[i + k]], n) > 0, $"{kind}: normal of triangle {i / 3} points away from its face");
        }
        foreach (var n in m.Normals) Assert.Equal(1f, n.Length(), 3);
        foreach (var uv in m.UV) Assert.InRange(uv.X, 0f, 1f);
        Assert.Equal(m.VertexCount, m.Tangents!.Length);
    }

    [Theory]
    [InlineData("quad", 0f, 0f, -1f)]
    [InlineData("plane", 0f, 1f, 0f)]
    public void Flat_shapes_face_their_documented_side(string kind, float nx, float ny, float nz)
    {
        var m = Make(kind);
        var expected = new Vector3(nx, ny, nz);
        var v = m.Vertices;
        var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3)
            Assert.True(Vector3.Dot(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]), expected) > 0);
        // u grows along +x; v grows up the face (+y for the quad, +z for the plane).
        int minU = 0, maxU = 0;
        // Strict comparisons keep the first vertex on a tie, so any vertex of the lowest and
        // highest u columns will do: only their x is compared.
        for (int i = 1; i < v.Length; i++)
        {
            if (m.UV[i].X < m.UV[minU].X) minU = i;
            if (m.UV[i].X > m.UV[maxU].X) maxU = i;
        }
        Assert.True(v[maxU].X > v[minU].X);
    }

    [Fact]
    public void The_sphere_has_a_seam_at_the_back_and_the_texture_middle_faces_the_camera()
    {
        // With 32 steps around and 16 up, step 16 and step 8 fall on u = 0.5 and v = 0.5, so a
        // vertex can sit right on the front point.
        var m = Primitives.Sphere(1f, 32, 16);
        // Texture coordinate (0.5, 0.5) sits on the front point (0, 0, -1): a camera looking along +z sees it.
        int front = Enumerable.Range(0, m.VertexCount).MinBy(i => Vector2.Distance(m.UV[i], new Vector2(0.5f, 0.5f)));
        Assert.True(Vector3.Distance(m.Vertices[front], new Vector3(0, 0, -1)) < 1e-4f);
        // Moving right on the front (+x) grows u; moving up (+y) grows v.
        int right = Enumerable.Range(0, m.VertexCount).MinBy(i => Vector2.Distance(m.UV[i], new Vector2(0.5f + 1f / 32, 0.5f)));
        Assert.True(m.Vertices[right].X > 0);
        // The seam: every u = 0 vertex off the poles has a twin at u = 1 in the same place, at +z.
        for (int i = 0; i < m.VertexCount; i++)
        {
            // Poles are skipped because their vertices share one place whatever their u. The
            // comparisons with 0 and 1 are exact, so the seam's coordinates may not be rounded.
            if (m.UV[i].X != 0f || MathF.Abs(m.Vertices[i].Y) > 0.999f) continue;
            Assert.True(m.Vertices[i].Z > 0 || MathF.Abs(m.Vertices[i].Z) < 1e-4f);
            Assert.Contains(Enumerable.Range(0, m.VertexCount), j => m.UV[j].X == 1f && Vector3.Distance(m.Vertices[i], m.Vertices[j]) < 1e-5f);
        }
    }

    [Fact]
    public void A_fruit_sized_sphere_stays_within_sixteen_bit_indices_and_a_bigger_mesh_is_refused_with_one_line()
    {
        var fruit = Primitives.Sphere(0.5f, 96, 52);
        // 96 × 52 cells of two triangles come to 9984 at most, and fewer where cells shrink to one
        // triangle at the poles.
        Assert.InRange(fruit.TriangleCount, 9000, 11000);
        Assert.True(fruit.Validate());

        // The host must be running before Validate is called, as the refusal is looked for in its
        // log.
        using var host = new HeadlessHost();
        // 16-bit indices reach 65,536 vertices. The three indices used here are small, so the
        // count of 70,000 alone has to cause the refusal.
        var big = new Mesh("big") { Vertices = new Vector3[70_000], Triangles = [0, 1, 2] };
        var log = Path.Combine(host.DataFolder, "zest.log");
        Assert.False(big.Validate());
        var lines = File.ReadAllLines(log).Where(l => l.Contains("'big'")).ToList();
        Assert.Single(lines);
        Assert.Contains("16-bit", lines[0]);
    }

    [Fact]
    public void Bounds_enclose_the_shape()
    {
        var b = Primitives.Box(new Vector3(1, 2, 3)).Bounds;
        // Extents are half sizes: (1, 2, 3) gives (0.5, 1, 1.5).
        Assert.Equal(new Vector3(0.5f, 1f, 1.5f), b.Extents);
        var s = Primitives.Sphere(0.5f).Bounds;
        Assert.Equal(0.5f, s.Extents.Y, 4);
    }
}
