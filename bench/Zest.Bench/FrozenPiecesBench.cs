using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zest.Platform;

namespace Zest.Bench;

/// <summary>
/// The first second of a bar of 16 x 16 x 16 frozen pieces (boxes with rigid bodies held by constraints):
/// the scene is built and 60 headless frames run while a kinematic knife sweeps through its top layer.
/// With RestFrozen off, frozen pieces stay awake until the physics engine finds them still (about a
/// second), which is what every new bar cost before they rested at once.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8, invocationCount: 1)]
public class FrozenPiecesBench
{
    HeadlessHost _host = null!;

    [Params(true, false)]
    public bool RestFrozen;

    [IterationSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Scenes.Register("bar", s =>
        {
            s.Physics.RestFrozenBodies = RestFrozen;
            const int n = 16;
            const float step = 8f / n;
            for (int x = 0; x < n; x++)
                for (int y = 0; y < n; y++)
                    for (int z = 0; z < n; z++)
                    {
                        var o = s.CreateObject("piece");
                        o.Transform.Position = new Vector3(-4 + step * (x + 0.5f), -4 + step * (y + 0.5f), -4 + step * (z + 0.5f));
                        o.AddComponent<BoxCollider>(c => c.Size = new Vector3(step * 0.97f));
                        o.AddComponent<Rigidbody>(r => { r.UseGravity = false; r.Freeze(); });
                    }
            var knife = s.CreateObject("knife");
            knife.Transform.Position = new Vector3(-6, 3.75f, 0);
            knife.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.1f, 0.3f, 2f));
            knife.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        });
    }

    [IterationCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void FirstSecond()
    {
        _host.Start("bar");
        var knife = _host.ActiveScene.Find("knife")!.Transform;
        for (int f = 0; f < 60; f++)
        {
            knife.Position = new Vector3(-6 + f * 0.2f, 3.75f, MathF.Sin(f * 0.1f) * 2f);
            _host.RunFrame(1f / 60f);
        }
    }
}
