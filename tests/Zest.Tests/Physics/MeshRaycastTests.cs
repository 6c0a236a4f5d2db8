/*
 * Checks raycasts against answers found another way: a brute-force pass over the triangles, the
 * sphere equation, or distances known from the scene's geometry. RandomRay aims seeded rays at a
 * shape, and the tests that go through colliders skip the detail checks on a miss but finish by
 * requiring a minimum number of hits, so they cannot pass on misses alone. MeshRaycaster.For
 * supplies the search tree of a mesh, which is tested directly and through MeshCollider. The last
 * tests cover edited, damaged and empty meshes.
 */
using System.Numerics;
using Zest.Platform;

namespace Zest.Tests.Physics;

public sealed class MeshRaycastTests : IDisposable
{
    readonly PhysicsHost _p = new();

    public void Dispose() => _p.Dispose();

    static Vector3 RandomUnit(Random r)
    {
        while (true)
        {
            // Draws points in a cube and keeps those inside the unit ball. Normalizing the corner
            // points as well would favour the diagonals.
            var v = new Vector3(r.NextSingle() * 2 - 1, r.NextSingle() * 2 - 1, r.NextSingle() * 2 - 1);
            float l = v.LengthSquared();
            // The lower bound rejects points within 0.1 of the centre, where dividing by the
            // length would magnify rounding or divide by zero.
            if (l > 0.01f && l <= 1) return v / MathF.Sqrt(l);
        }
    }

    /// <summary>Rays from a shell around the object towards points near it, so most of them hit.</summary>
    static (Vector3 origin, Vector3 dir) RandomRay(Random r, Vector3 center, float reach)
    {
        // The origin lies 3 * reach from the centre and the target less than 1 * reach, so the two
        // are more than 2 * reach apart and the direction can always be normalized.
        var origin = center + RandomUnit(r) * reach * 3f;
        var target = center + RandomUnit(r) * reach * r.NextSingle();
        return (origin, Vector3.Normalize(target - origin));
    }

    /// <summary>
    /// Name, position, Euler angles and scale. The negative x scale of "mirrored" reverses the
    /// winding of the triangles in world space, so it checks that front faces and normals still
    /// come out right.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3> Placements => new()
    {
        { "plain", Vector3.Zero, Vector3.Zero, Vector3.One },
        { "moved and turned", new Vector3(2, -1, 5), new Vector3(30, 70, -20), Vector3.One },
        { "scaled unevenly", new Vector3(0, 1, 3), new Vector3(0, 45, 10), new Vector3(2.5f, 0.4f, 1.3f) },
        { "mirrored", new Vector3(-1, 0, 2), new Vector3(15, 0, 80), new Vector3(-1.5f, 1, 1) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Mesh_collider_hits_match_brute_force_on_random_rays(string _, Vector3 position, Vector3 euler, Vector3 scale)
    {
        var mesh = TestMeshes.Lumpy(24, 32);
        var o = _p.Scene.CreateObject("fruit");
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        o.Transform.LocalScale = scale;
        o.AddComponent<MeshRenderer>(r => r.Mesh = mesh);
        // The collider is given no mesh of its own; it uses the one on the MeshRenderer beside it.
        o.AddComponent<MeshCollider>();
        var toWorld = o.Transform.LocalToWorldMatrix;
        // Absolute values keep the reach positive for the mirrored case: a scale of (-1.5, 1, 1)
        // gives 1.4 * 1.5 = 2.1.
        float reach = 1.4f * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));

        // The fixed seed casts the same rays on each run, so a failure can be repeated.
        var rng = new Random(7);
        int hits = 0;
        for (int i = 0; i < 400; i++)
        {
            var (origin, dir) = RandomRay(rng, position, reach);
            bool expected = TestMeshes.BruteForce(mesh, toWorld, origin, dir, 100f, out float d, out int tri, out var uv, out var n);
            bool got = _p.Physics.Raycast(new Ray(origin, dir), 100f, out var hit);
            Assert.Equal(expected, got);
            // Both sides agree on a miss at this point, and the out values carry nothing to
            // compare.
            if (!got) continue;
            hits++;
            Assert.Equal(d, hit.Distance, 1e-3);
            Assert.Equal(tri, hit.TriangleIndex);
            Assert.True(Vector2.Distance(uv, hit.TextureCoord) < 1e-3f, $"uv {hit.TextureCoord} vs {uv}");
            Assert.True(Vector3.Dot(n, hit.Normal) > 0.999f, $"normal {hit.Normal} vs {n}");
            Assert.True(Vector3.Distance(origin + dir * d, hit.Point) < 1e-3f);
            // The barycentric weights of a point in a triangle add up to 1.
            Assert.Equal(1f, hit.Barycentric.X + hit.Barycentric.Y + hit.Barycentric.Z, 4);
            Assert.Same(o.Transform, hit.Transform);
        }
        Assert.True(hits > 150, $"only {hits} of 400 rays hit");
    }

    static Mesh Cube()
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        var uv = new List<Vector2>();
        // Two triangles per face, wound outwards.
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // Any axis not parallel to n will do; a parallel one would make the cross product zero
            // and collapse the face.
            var a = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var b = Vector3.Cross(n, a);
            // Faces share no vertices, so each starts at its own offset: 6 * 4 = 24 vertices and
            // 12 triangles in all.
            int i0 = v.Count;
            v.Add((n - a - b) * 0.5f); v.Add((n + a - b) * 0.5f); v.Add((n + a + b) * 0.5f); v.Add((n - a + b) * 0.5f);
            for (int k = 0; k < 4; k++) uv.Add(Vector2.Zero);
            // Picks the index order whose winding faces along n. For n = +X, a is Y and b is Z; Y
            // cross Z is +X, the dot product is 1, and the quad splits into 0, 1, 2 and 0, 2, 3.
            int[] q = Vector3.Dot(Vector3.Cross(a, b), n) > 0 ? new[] { 0, 1, 2, 0, 2, 3 } : new[] { 0, 2, 1, 0, 3, 2 };
            foreach (var k in q) t.Add(i0 + k);
        }
        return new Mesh("cube") { Vertices = v.ToArray(), Triangles = t.ToArray(), UV = uv.ToArray() };
    }

    [Theory]
    [MemberData(nameof(Placements))]
    public void Box_and_convex_colliders_match_brute_force_over_their_own_triangles(string placement, Vector3 position, Vector3 euler, Vector3 scale)
    {
        var cube = Cube();
        var box = _p.Scene.CreateObject("box");
        box.Transform.Position = position;
        box.Transform.EulerAngles = euler;
        box.Transform.LocalScale = scale;
        box.AddComponent<BoxCollider>(b => b.Size = Vector3.One);
        // The copy takes over the box's placement, so one toWorld matrix serves both shapes. Its
        // own BoxCollider is switched off to leave the convex hull as the only thing to hit.
        var hull = _p.Scene.Instantiate(box);
        hull.Name = "hull";
        hull.GetComponent<BoxCollider>()!.Enabled = false;
        hull.AddComponent<ConvexCollider>(c => c.Points = cube.Vertices);
        var toWorld = box.Transform.LocalToWorldMatrix;
        var rng = new Random(5);
        int hits = 0;
        foreach (var active in new[] { box, hull })
        {
            // Both objects stand in the same place, so just one is active at a time; otherwise the
            // box could answer for the hull.
            box.SetActive(active == box);
            hull.SetActive(active == hull);
            for (int i = 0; i < 200; i++)
            {
                // Half the cube's diagonal is at most 0.5 * scale.Length(), so a reach of 1.2
                // times that length also sends some rays past the shape and tests misses. The
                // length is positive for mirrored scales too.
                var (origin, dir) = RandomRay(rng, position, 1.2f * scale.Length());
                bool expected = TestMeshes.BruteForce(cube, toWorld, origin, dir, 100, out float d, out _, out _, out var n);
                bool got = _p.Physics.Raycast(new Ray(origin, dir), 100, out var hit);
                Assert.Equal(expected, got);
                if (!got) continue;
                hits++;
                Assert.Same(active, hit.Collider!.Object);
                Assert.Equal(d, hit.Distance, 1e-3);
                // The hull's normal comes from the engine's GJK ray cast: close to the face, not exact near its edges.
                Assert.True(Vector3.Dot(n, hit.Normal) > (active == box ? 0.999f : 0.97f), $"{active.Name}: normal {hit.Normal} vs {n}");
            }
        }
        Assert.True(hits > 100, $"{placement}: only {hits} hits");
    }

    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(2f, 0.5f, 1f)]
    public void Sphere_collider_matches_the_sphere_equation_with_its_largest_scale(float sx, float sy, float sz)
    {
        var o = _p.Scene.CreateObject("ball");
        o.Transform.Position = new Vector3(1, 2, 3);
        o.Transform.LocalScale = new Vector3(sx, sy, sz);
        o.AddComponent<SphereCollider>(s => { s.Radius = 0.75f; s.Center = new Vector3(0.2f, 0, 0); });
        var c = o.Transform.TransformPoint(new Vector3(0.2f, 0, 0));
        // A sphere cannot be stretched, so its radius follows the largest axis: a scale of (2,
        // 0.5, 1) gives 0.75 * 2 = 1.5. The centre offset does follow its own axis and moves 0.2 *
        // 2 = 0.4 along x.
        float r = 0.75f * MathF.Max(sx, MathF.Max(sy, sz));
        var rng = new Random(9);
        int hits = 0;
        for (int i = 0; i < 300; i++)
        {
            var (origin, dir) = RandomRay(rng, c, r);
            var oc = origin - c;
            // Puts origin + t * dir into the sphere equation. As dir has length 1, the roots are t
            // = -b ± sqrt(disc), and a negative disc means the line misses.
            float b = Vector3.Dot(oc, dir), disc = b * b - (oc.LengthSquared() - r * r);
            // The smaller root is the entry point. If it is not positive, the sphere lies behind
            // the origin or surrounds it, and neither counts as a hit.
            bool expected = disc >= 0 && -b - MathF.Sqrt(disc) > 0;
            Assert.Equal(expected, _p.Physics.Raycast(new Ray(origin, dir), 100, out var hit));
            if (!expected) continue;
            hits++;
            Assert.Equal(-b - MathF.Sqrt(disc), hit.Distance, 1e-3);
            Assert.Equal(r, Vector3.Distance(hit.Point, c), 1e-3);
            Assert.True(Vector3.Dot(hit.Normal, Vector3.Normalize(hit.Point - c)) > 0.9999f);
        }
        Assert.True(hits > 100);
    }

    [Fact]
    public void The_tree_alone_matches_brute_force_and_reports_back_faces_only_when_asked()
    {
        var mesh = TestMeshes.Lumpy(40, 60);
        // Goes to the tree without a collider, so the rays are in mesh space and the brute-force
        // pass uses the identity matrix.
        var tree = MeshRaycaster.For(mesh);
        Assert.Equal(mesh.TriangleCount, tree.TriangleCount);
        var rng = new Random(3);
        for (int i = 0; i < 300; i++)
        {
            var (origin, dir) = RandomRay(rng, Vector3.Zero, 1.3f);
            bool e = TestMeshes.BruteForce(mesh, Matrix4x4.Identity, origin, dir, 50, out float d, out int tri, out _, out _);
            Assert.Equal(e, tree.Raycast(origin, dir, 50, out var h));
            if (e)
            {
                Assert.Equal(tri, h.TriangleIndex);
                Assert.Equal(d, h.Distance, 1e-4);
            }
        }
        // From inside, the front faces turn away: only a two-sided cast sees the shell.
        Assert.False(tree.Raycast(Vector3.Zero, Vector3.UnitX, 10, out _));
        // The ray leaves along +X through a face whose outward normal also points to +X; the
        // reported normal is turned round to face the ray.
        Assert.True(tree.Raycast(Vector3.Zero, Vector3.UnitX, 10, out var back, hitBackFaces: true));
        Assert.True(back.Normal.X < 0, "a back-face normal faces the ray");
    }

    [Fact]
    public void Texture_coordinate_of_a_hit_on_the_sphere_follows_its_longitude_and_latitude()
    {
        var o = _p.Scene.CreateObject("ball");
        o.AddComponent<MeshRenderer>(r => r.Mesh = TestMeshes.Sphere(32, 64));
        o.AddComponent<MeshCollider>();
        // Straight down onto the point at longitude 90°, latitude 30° (u = 0.25, v = 2/3).
        float lat = MathF.PI / 6, lon = MathF.PI / 2;
        var onSurface = new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
        Assert.True(_p.Physics.Raycast(new Ray(onSurface * 3, -onSurface), 10, out var hit));
        // u is 90 / 360 and v is (30 + 90) / 180. The sphere is made of flat triangles, so two
        // decimals are as close as the check goes.
        Assert.Equal(0.25f, hit.TextureCoord.X, 2);
        Assert.Equal(2f / 3f, hit.TextureCoord.Y, 2);
        Assert.Equal(2f, hit.Distance, 2);
    }

    [Fact]
    public void The_nearest_collider_wins_and_distance_masks_and_triggers_are_honoured()
    {
        var near = _p.Box("near", new Vector3(0, 0, 5), Vector3.One, body: false);
        var far = _p.Scene.CreateObject("far");
        far.Transform.Position = new Vector3(0, 0, 10);
        far.AddComponent<SphereCollider>(s => s.Radius = 2);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        Assert.True(_p.Physics.Raycast(ray, 100, out var hit));
        Assert.Same(near, hit.Collider!.Object);
        // The unit box at z = 5 has its front face at 4.5, which is why the limit of 4.4 below
        // falls just short of it. TriangleIndex is -1 because a box has no triangles to name.
        Assert.Equal(4.5f, hit.Distance, 4);
        Assert.Equal(-1f, hit.Normal.Z, 4);
        Assert.Equal(-1, hit.TriangleIndex);
        Assert.False(_p.Physics.Raycast(ray, 4.4f, out _));

        near.GetComponent<BoxCollider>()!.Layer = 3;
        // The mask has a bit for each layer that may be hit; ~(1 << 3) clears only bit 3, so the
        // ray passes the near box and meets the sphere at 10 - 2 = 8.
        Assert.True(_p.Physics.Raycast(ray, 100, out hit, layerMask: ~(1 << 3)));
        Assert.Same(far, hit.Collider!.Object);
        Assert.Equal(8f, hit.Distance, 4);

        far.GetComponent<SphereCollider>()!.IsTrigger = true;
        // A trigger is ignored unless hitTriggers is set, so the same cast misses here and hits on
        // the next line.
        Assert.False(_p.Physics.Raycast(ray, 100, out _, layerMask: ~(1 << 3)));
        Assert.True(_p.Physics.Raycast(ray, 100, out _, layerMask: ~(1 << 3), hitTriggers: true));

        near.SetActive(false);
        far.GetComponent<SphereCollider>()!.IsTrigger = false;
        Assert.True(_p.Physics.Raycast(ray, 100, out hit));
        Assert.Same(far, hit.Collider!.Object);
    }

    [Fact]
    public void A_ray_starting_inside_a_primitive_does_not_hit_it()
    {
        _p.Box("box", Vector3.Zero, new Vector3(2, 2, 2), body: false);
        // The ray would leave the box at x = 1, but the exit side is not reported.
        Assert.False(_p.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitX), 10, out _));
    }

    [Fact]
    public void Scaled_and_turned_box_and_convex_colliders_are_hit_on_their_true_surface()
    {
        var box = _p.Scene.CreateObject("box");
        box.Transform.Position = new Vector3(0, 0, 10);
        box.Transform.EulerAngles = new Vector3(0, 45, 0);
        box.Transform.LocalScale = new Vector3(2, 1, 2);
        box.AddComponent<BoxCollider>(b => b.Size = Vector3.One);
        // Turned 45° about y, the scaled unit box shows a corner at z = 10 - sqrt(2).
        Assert.True(_p.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), 100, out var hit));
        Assert.Equal(10f - MathF.Sqrt(2), hit.Distance, 3);

        // The hull takes the same place, so the box is switched off to keep it out of the next
        // cast.
        box.SetActive(false);
        var hull = _p.Scene.CreateObject("hull");
        hull.Transform.Position = new Vector3(0, 0, 10);
        hull.Transform.LocalScale = new Vector3(3, 3, 3);
        hull.AddComponent<MeshRenderer>(r => r.Mesh = TestMeshes.Sphere(16, 24));
        // No points are set, so the hull is built from the renderer's mesh. Four points are the
        // fewest that can enclose a volume.
        var cc = hull.AddComponent<ConvexCollider>();
        Assert.InRange(cc.HullPointCount, 4, 400);
        Assert.True(_p.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), 100, out hit));
        // The unit sphere scaled by 3 reaches z = 10 - 3 = 7. One decimal and a loose normal check
        // allow for its flat faces.
        Assert.Equal(7f, hit.Distance, 1);
        Assert.True(hit.Normal.Z < -0.9f);
    }

    [Fact]
    public void An_edited_mesh_gets_a_new_tree()
    {
        var mesh = TestMeshes.Sphere(8, 12);
        var o = _p.Scene.CreateObject("m");
        o.AddComponent<MeshRenderer>(r => r.Mesh = mesh);
        o.AddComponent<MeshCollider>();
        var ray = new Ray(new Vector3(0, 0, -5), Vector3.UnitZ);
        Assert.True(_p.Physics.Raycast(ray, 10, out var hit));
        Assert.Equal(4f, hit.Distance, 1);
        // The tree is kept per mesh: asking twice without a change returns the same instance.
        var first = MeshRaycaster.For(mesh);
        Assert.Same(first, MeshRaycaster.For(mesh));

        var v = mesh.Vertices;
        for (int i = 0; i < v.Length; i++) v[i] *= 2;
        // The vertices were edited in place, so this call is what tells the mesh that its old tree
        // no longer fits. With the radius doubled, the hit moves from 5 - 1 = 4 to 5 - 2 = 3.
        mesh.MarkChanged();
        Assert.True(_p.Physics.Raycast(ray, 10, out hit));
        Assert.Equal(3f, hit.Distance, 1);
        Assert.NotSame(first, MeshRaycaster.For(mesh));
    }

    [Fact]
    public void Out_of_range_indices_give_one_clear_log_line_and_the_good_triangles_still_hit()
    {
        var mesh = TestMeshes.Sphere(8, 12);
        var t = mesh.Triangles;
        // Index 0 belongs to triangle 0 and index 7 to triangle 2, as 7 / 3 = 2. Two separate
        // triangles are spoiled, one by an index that is too large and one by a negative index.
        t[0] = 9999;
        t[7] = -3;
        mesh.Triangles = t;
        var o = _p.Scene.CreateObject("bad");
        o.AddComponent<MeshRenderer>(r => r.Mesh = mesh);
        o.AddComponent<MeshCollider>();
        // Empties the log so that the count below sees only lines written by the raycasts.
        _p.Host.Log.ClearRecent();

        for (int i = 0; i < 5; i++)
            Assert.True(_p.Physics.Raycast(new Ray(new Vector3(0, 0, -5), Vector3.UnitZ), 10, out _));
        // Five casts, one line: the fault is reported once for the mesh and not once per ray.
        Assert.Equal(1, _p.Host.Log.Count("out of range"));
        Assert.Contains(_p.Host.Log.Lines, l => l.Contains("mesh 'sphere'") && l.Contains("2 of"));
        // The mesh still counts its spoiled triangles, while the tree leaves them out.
        Assert.Equal(mesh.TriangleCount - 2, MeshRaycaster.For(mesh).TriangleCount);
    }

    [Fact]
    public void An_empty_mesh_and_odd_rays_are_misses_not_crashes()
    {
        var o = _p.Scene.CreateObject("empty");
        // Two kinds of nothing to hit: a mesh without triangles, and next to it a collider with no
        // mesh at all. The cast has to pass over both and return false, also when the distance
        // limit is NaN or 0.
        o.AddComponent<MeshCollider>(c => c.Mesh = new Mesh("nothing"));
        o.AddComponent<MeshCollider>(); // no renderer, no mesh
        Assert.False(_p.Physics.Raycast(new Ray(new Vector3(0, 0, -5), Vector3.UnitZ), 10, out _));
        Assert.False(_p.Physics.Raycast(new Ray(new Vector3(0, 0, -5), Vector3.UnitZ), float.NaN, out _));
        Assert.False(_p.Physics.Raycast(new Ray(new Vector3(0, 0, -5), Vector3.UnitZ), 0, out _));
    }
}
