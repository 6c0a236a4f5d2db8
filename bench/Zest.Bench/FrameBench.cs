using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zest.Platform;

namespace Zest.Bench;

/// <summary>
/// One headless frame over 1,000 objects, each with a small per-frame component and a renderer, a camera
/// ray cast through the held pointer onto a 10k-triangle fruit each frame, plus (WithBodies) twenty boxes riding a kinematic turntable so the fixed step runs with awake bodies. Bytes allocated per frame should be 0.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class FrameBench
{
    HeadlessHost _host = null!;

    sealed class Bob : Component
    {
        public float Phase;

        protected override void OnUpdate()
        {
            Phase += Time.DeltaTime;
            var p = Transform.LocalPosition;
            p.Y = MathF.Sin(Phase);
            Transform.LocalPosition = p;
            Transform.Rotate(Vector3.UnitY, 30f * Time.DeltaTime);
        }
    }

    sealed class Turn : Component
    {
        protected override void OnUpdate() => Transform.Rotate(Vector3.UnitY, 20f * Time.DeltaTime);
    }

    /// <summary>What the peeler does every frame of a drag: a ray from the camera through the pointer.</summary>
    sealed class Caster : Component
    {
        public int Hits;

        protected override void OnUpdate()
        {
            var cam = Scene.MainCamera;
            if (cam == null || !Input.PointerHeld) return;
            if (Scene.Physics.Raycast(cam.ScreenPointToRay(Input.PointerPosition), 100f, out var hit) && hit.TextureCoord.X >= 0) Hits++;
        }
    }

    [Params(false, true)]
    public bool WithBodies;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var mesh = BenchMeshes.Fruit(8, 12);
        var material = new Material();
        _host.Scenes.Register("bench", s =>
        {
            for (int i = 0; i < 1000; i++)
            {
                var o = s.CreateObject("o" + i);
                o.Transform.Position = new Vector3(i % 40, 0, i / 40);
                o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.SharedMaterial = material; });
                o.AddComponent<Bob>(b => b.Phase = i * 0.01f);
            }
            var cam = s.CreateObject("camera");
            cam.Tag = "MainCamera";
            cam.Transform.Position = new Vector3(0, 0, -10);
            cam.AddComponent<Camera>();
            s.CreateObject("light").AddComponent<Light>();
            var fruit = s.CreateObject("fruit");
            fruit.AddComponent<MeshRenderer>(r => { r.Mesh = BenchMeshes.Fruit(); r.SharedMaterial = material; });
            fruit.AddComponent<MeshCollider>();
            fruit.AddComponent<Caster>();
            if (!WithBodies) return;
            // A kinematic turntable keeps the boxes on it awake and riding: the fixed step does real work.
            var floor = s.CreateObject("turntable");
            floor.Transform.Position = new Vector3(0, -10.5f, 0);
            floor.AddComponent<BoxCollider>(c => c.Size = new Vector3(50, 1, 50));
            floor.AddComponent<Rigidbody>(r => r.IsKinematic = true);
            floor.AddComponent<Turn>();
            for (int i = 0; i < 20; i++)
            {
                var b = s.CreateObject("body" + i);
                b.Transform.Position = new Vector3(i * 1.5f - 15, -9.5f, 0);
                b.AddComponent<BoxCollider>(c => c.Size = Vector3.One);
                b.AddComponent<Rigidbody>();
            }
        });
        _host.Start("bench");
        _host.RunFrames(120);
        // Hold the pointer on the fruit for the whole run, moving in a small circle.
        _host.Pointer.Press(new Vector2(360, 640));
        var path = new Vector2[4000];
        for (int i = 0; i < path.Length; i++) path[i] = new Vector2(360 + 80 * MathF.Cos(i * 0.05f), 640 + 80 * MathF.Sin(i * 0.05f));
        _host.Pointer.DragAlong(path, 1);
        _host.RunFrames(10);
        if (_host.ActiveScene.FindComponent<Caster>()!.Hits == 0) throw new InvalidOperationException("the pointer ray misses the fruit");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void HeadlessFrame() => _host.RunFrame(1f / 60f);
}
