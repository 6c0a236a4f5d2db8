/*
 * Compares four ways of casting the same 256 rays at one mesh. Setup makes the rays in mesh space
 * and carries them into world space; the tree and the brute-force loop use the local set, while
 * Raylib and the physics world use the world set. The placement therefore exists twice, as a
 * matrix and as the scene object's transform, and the two must stay equal. Setup ends by checking
 * the physics world against Raylib and throws if they differ too often. Each benchmark returns its
 * hit count, which keeps the casts from being optimised away.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zest.Platform;
using RlMesh = Raylib_cs.Mesh;

namespace Zest.Bench;

/// <summary>
/// One ray cast against the same 10k-triangle mesh placed with a turn and a scale: our tree, the scene
/// path through the physics world (bounds test, world-to-local, tree, texture coordinate), Raylib's
/// GetRayCollisionMesh (CPU only, no window) and a managed brute-force Möller–Trumbore loop.
/// Each figure is per ray.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public unsafe class MeshRaycastBench
{
    const int RayCount = 256;

    Mesh _mesh = null!;
    MeshRaycaster _tree = null!;
    (Vector3 origin, Vector3 dir)[] _worldRays = null!;
    (Vector3 origin, Vector3 dir)[] _localRays = null!;
    /// <summary>
    /// Mesh space to world space, in the row-vector order of System.Numerics: scale, then turn,
    /// then move.
    /// </summary>
    Matrix4x4 _toWorld;
    /// <summary>
    /// Its vertex and index buffers are native memory that the garbage collector does not see, so
    /// Cleanup frees them.
    /// </summary>
    RlMesh _rl;
    HeadlessHost _host = null!;
    PhysicsWorld _physics = null!;
    Vector3[] _verts = null!;
    int[] _tris = null!;

    [GlobalSetup]
    public void Setup()
    {
        _mesh = BenchMeshes.Fruit();
        if (_mesh.TriangleCount < 10_000) throw new InvalidOperationException($"{_mesh.TriangleCount} triangles");
        _tree = MeshRaycaster.For(_mesh);
        _toWorld = Matrix4x4.CreateScale(1.7f) * Matrix4x4.CreateFromYawPitchRoll(0.6f, 0.3f, 0.1f) * Matrix4x4.CreateTranslation(0, 1, 6);
        Matrix4x4.Invert(_toWorld, out var toLocal);
        // The fruit's radius varies between 0.92 and 1.08, so with radius 1.1 the rays start 4.4
        // from the centre, well outside, and aim at points at most 0.88 from it, inside the skin.
        var local = BenchMeshes.Rays(RayCount, 1.1f, 11);
        _localRays = local;
        // The scale stretches directions by 1.7, so they are normalised again; this makes hit
        // distances world units.
        _worldRays = local.Select(r => (Vector3.Transform(r.origin, _toWorld), Vector3.Normalize(Vector3.TransformNormal(r.dir, _toWorld)))).ToArray();
        _verts = _mesh.Vertices;
        _tris = _mesh.Triangles;

        _rl = new RlMesh(_mesh.VertexCount, _mesh.TriangleCount);
        _rl.AllocVertices();
        _rl.AllocIndices();
        _mesh.Vertices.AsSpan().CopyTo(_rl.VerticesAs<Vector3>());
        var idx = _rl.IndicesAs<ushort>();
        // The 16-bit indices suffice because the mesh has 5,304 vertices; a mesh with more than
        // 65,536 would wrap here.
        for (int i = 0; i < _tris.Length; i++) idx[i] = (ushort)_tris[i];

        _host = new HeadlessHost();
        _host.Scenes.Register("bench", s =>
        {
            var o = s.CreateObject("fruit");
            // These three values repeat those of _toWorld; change both together.
            o.Transform.Position = new Vector3(0, 1, 6);
            o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.3f, 0.1f);
            o.Transform.LocalScale = new Vector3(1.7f);
            o.AddComponent<MeshRenderer>(r => r.Mesh = _mesh);
            o.AddComponent<MeshCollider>();
        });
        _host.Start("bench");
        _physics = _host.ActiveScene.Physics;

        // The four must agree before their speed means anything.
        int agree = 0;
        for (int i = 0; i < RayCount; i++)
        {
            var (o, d) = _worldRays[i];
            bool a = _physics.Raycast(new Ray(o, d), 100, out var h);
            var rc = Raylib_cs.Raylib.GetRayCollisionMesh(new Raylib_cs.Ray(o, d), _rl, Matrix4x4.Transpose(_toWorld));
            // A ray counts when both miss, or when both hit at distances less than 0.001 apart.
            if (a == (bool)rc.Hit && (!a || MathF.Abs(h.Distance - rc.Distance) < 1e-3f)) agree++;
        }
        // 0.98 * 256 is 250.88, so at least 251 rays must agree; the slack leaves room for rays
        // that graze an edge.
        if (agree < RayCount * 0.98) throw new InvalidOperationException($"only {agree} of {RayCount} rays agree with Raylib");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Raylib_cs.Raylib.MemFree(_rl.Vertices);
        Raylib_cs.Raylib.MemFree(_rl.Indices);
        _host.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = RayCount)]
    public int RaylibGetRayCollisionMesh()
    {
        int hits = 0;
        var m = Matrix4x4.Transpose(_toWorld); // Raylib's matrices are the transpose of ours
        foreach (var (o, d) in _worldRays)
            if (Raylib_cs.Raylib.GetRayCollisionMesh(new Raylib_cs.Ray(o, d), _rl, m).Hit) hits++;
        return hits;
    }

    [Benchmark(OperationsPerInvoke = RayCount)]
    public int BvhTree()
    {
        int hits = 0;
        foreach (var (o, d) in _localRays)
            if (_tree.Raycast(o, d, 100f, out _)) hits++;
        return hits;
    }

    [Benchmark(OperationsPerInvoke = RayCount)]
    public int BvhThroughPhysicsWorld()
    {
        int hits = 0;
        foreach (var (o, d) in _worldRays)
            if (_physics.Raycast(new Ray(o, d), 100f, out _)) hits++;
        return hits;
    }

    [Benchmark(OperationsPerInvoke = RayCount)]
    public int ManagedBruteForce()
    {
        int hits = 0;
        foreach (var (o, d) in _localRays)
            if (BruteForce(o, d) < float.MaxValue) hits++;
        return hits;
    }

    /// <summary>
    /// Tests every triangle and returns the nearest distance in mesh units, or float.MaxValue on a
    /// miss. For corners (0,0,0), (1,0,0), (0,1,0) and a ray from (0.25,0.25,1) along -z, det is 1,
    /// u and w are 0.25 and dist is 1.
    /// </summary>
    float BruteForce(Vector3 o, Vector3 d)
    {
        float best = float.MaxValue;
        var v = _verts;
        var t = _tris;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var a = v[t[i]];
            var e1 = v[t[i + 1]] - a;
            var e2 = v[t[i + 2]] - a;
            var p = Vector3.Cross(d, e2);
            float det = Vector3.Dot(e1, p);
            // Drops triangles edge-on to the ray or facing away from it. This relies on the
            // outward winding that BenchMeshes gives its triangles.
            if (det <= 0) continue;
            float inv = 1f / det;
            var s = o - a;
            float u = Vector3.Dot(s, p) * inv;
            if (u < 0 || u > 1) continue;
            var q = Vector3.Cross(s, e1);
            float w = Vector3.Dot(d, q) * inv;
            if (w < 0 || u + w > 1) continue;
            float dist = Vector3.Dot(e2, q) * inv;
            // Hits behind the origin have a negative dist and are ignored.
            if (dist > 0 && dist < best) best = dist;
        }
        return best;
    }
}
