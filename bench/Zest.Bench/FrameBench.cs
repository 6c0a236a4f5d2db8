using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zest.Platform;

namespace Zest.Bench;

/// <summary>
/// One headless frame over 1,000 objects, each with a small per-frame component and a renderer, plus a
/// few physics bodies resting on a floor so the fixed step runs too. Bytes allocated per frame should be 0.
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
            if (!WithBodies) return;
            var floor = s.CreateObject("floor");
            floor.Transform.Position = new Vector3(0, -10.5f, 0);
            floor.AddComponent<BoxCollider>(c => c.Size = new Vector3(50, 1, 50));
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
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void HeadlessFrame() => _host.RunFrame(1f / 60f);
}
