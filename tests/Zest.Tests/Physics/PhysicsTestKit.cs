/*
 * Gives physics tests a headless host running one empty scene, a component that records contact
 * and trigger entries, and closed meshes with a slow reference ray cast to compare against. The
 * host starts its scene in the constructor, so objects can be added at once, and disposing the kit
 * ends the host. The meshes are built around the origin, and the winding step relies on that to
 * tell outside from inside. The reference ray cast tests each triangle in world space and keeps
 * the nearest front face.
 */
using System.Numerics;
using Zest.Platform;

namespace Zest.Tests.Physics;

/// <summary>A headless host with one empty scene to put bodies in.</summary>
sealed class PhysicsHost : IDisposable
{
    public readonly HeadlessHost Host;

    public PhysicsHost(float frameTime = 1f / 50f)
    {
        Host = new HeadlessHost(frameTime: frameTime);
        Host.Scenes.Register("Physics", _ => { });
        Host.Start("Physics");
    }

    public Scene Scene => Host.ActiveScene;
    public PhysicsWorld Physics => Scene.Physics;

    /// <summary>
    /// Without a body the object is a lone collider, which stands still, and the kinematic flag
    /// then has no effect.
    /// </summary>
    public SceneObject Box(string name, Vector3 position, Vector3 size, bool body = true, bool kinematic = false)
    {
        var o = Scene.CreateObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>(c => c.Size = size);
        if (body) o.AddComponent<Rigidbody>(r => r.IsKinematic = kinematic);
        return o;
    }

    /// <summary>
    /// One unit thick and centred at -0.5, so its top face lies at y = 0.
    /// </summary>
    public SceneObject Ground() => Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), body: false);

    public void Dispose() => Host.Dispose();
}

/// <summary>Records the contact and trigger entries its object is told about.</summary>
sealed class EntryWatcher : Component
{
    public readonly List<Contact> Contacts = new();
    public readonly List<Collider> Triggers = new();

    protected override void OnContactEntered(Contact contact) => Contacts.Add(contact);
    protected override void OnTriggerEntered(Collider other) => Triggers.Add(other);
}

/// <summary>Meshes for the ray-cast tests, wound so that (b - a) x (c - a) points outwards.</summary>
static class TestMeshes
{
    /// <summary>
    /// Rows run from the bottom pole (v = 0) to the top (v = 1). Each row repeats its first
    /// position at the end with u = 1, so the last cell does not run its texture backwards from
    /// near 1 to 0.
    /// </summary>
    public static Mesh Sphere(int rings, int segments, float radius = 1f)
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
                verts.Add(new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon)) * radius);
                uvs.Add(new Vector2(u, v));
            }
        }
        var tris = new List<int>();
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, b = a + 1, c = a + row, d = c + 1;
                // At a pole a whole row of vertices falls on one point, so the triangle with two
                // corners there has no area and is left out.
                if (r > 0) AddOutward(verts, tris, a, b, c);
                if (r < rings - 1) AddOutward(verts, tris, b, d, c);
            }
        var m = new Mesh("sphere") { Vertices = verts.ToArray(), UV = uvs.ToArray(), Triangles = tris.ToArray() };
        m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }

    /// <summary>A lumpy closed surface (not convex) so rays can meet several layers.</summary>
    public static Mesh Lumpy(int rings, int segments)
    {
        var m = Sphere(rings, segments);
        var v = m.Vertices;
        for (int i = 0; i < v.Length; i++)
        {
            var p = v[i];
            float k = 1f + 0.35f * MathF.Sin(5 * p.X) * MathF.Cos(4 * p.Y) * MathF.Sin(3 * p.Z + 1);
            // The factor stays between 0.65 and 1.35. Being positive, it moves vertices only along
            // their line from the centre, so the triangles still face outwards.
            v[i] = p * k;
        }
        m.Vertices = v;
        m.RecalculateBounds();
        return m;
    }

    static void AddOutward(List<Vector3> verts, List<int> tris, int a, int b, int c)
    {
        var n = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
        if (n.LengthSquared() < 1e-14f) return;
        var centroid = (verts[a] + verts[b] + verts[c]) / 3f;
        // The centroid serves as the outward direction because the surface surrounds the origin;
        // swapping two corners flips the normal.
        if (Vector3.Dot(n, centroid) < 0) (b, c) = (c, b);
        tris.Add(a); tris.Add(b); tris.Add(c);
    }

    /// <summary>The nearest front-face hit by testing every triangle in world space (the reference).</summary>
    public static bool BruteForce(Mesh mesh, Matrix4x4 toWorld, Vector3 origin, Vector3 dir, float maxDistance,
        out float distance, out int triangle, out Vector2 uv, out Vector3 normal)
    {
        // Doubles as the limit that shrinks with each hit. After a miss it still holds
        // maxDistance.
        distance = maxDistance;
        triangle = -1;
        uv = default;
        normal = default;
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        var uvs = mesh.UV;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var a = Vector3.Transform(v[t[i]], toWorld);
            var b = Vector3.Transform(v[t[i + 1]], toWorld);
            var c = Vector3.Transform(v[t[i + 2]], toWorld);
            var e1 = b - a;
            var e2 = c - a;
            var n = Vector3.Cross(e1, e2);
            // Mirrored transforms turn the winding around; the outside stays the outside.
            if (toWorld.GetDeterminant() < 0) n = -n;
            if (Vector3.Dot(n, dir) >= 0) continue;
            var p = Vector3.Cross(dir, e2);
            double det = Vector3.Dot(e1, p);
            if (Math.Abs(det) < 1e-20) continue;
            var s = origin - a;
            // u and w are the weights of the second and third corners; the first gets 1 - u - w.
            double u = Vector3.Dot(s, p) / det;
            if (u < 0 || u > 1) continue;
            var q = Vector3.Cross(s, e1);
            double w = Vector3.Dot(dir, q) / det;
            if (w < 0 || u + w > 1) continue;
            double d = Vector3.Dot(e2, q) / det;
            // Hits behind the origin or exactly at the limit don't count, and of two equally near
            // triangles the first stays.
            if (d <= 0 || d >= distance) continue;
            distance = (float)d;
            triangle = i / 3;
            uv = uvs[t[i]] * (float)(1 - u - w) + uvs[t[i + 1]] * (float)u + uvs[t[i + 2]] * (float)w;
            normal = Vector3.Normalize(n);
        }
        return triangle >= 0;
    }
}
