using BenchmarkDotNet.Attributes;
using Zest.Game;
using Zest.Game.Kit;
using Zest.Game.Slot;
using Zest.Platform;

namespace Zest.Bench;

/// <summary>
/// The slot machine headless: one frame while it plays itself (spins, settles, pays; bytes per frame should stay
/// near 0), and one visit (the menu, the machine built, its first frames). Its budget is 5,000 frames a second.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class SlotMachineBench
{
    HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(autoplay: true);
        GameSetup.Install(_host);
        _host.Scenes.Register("Boot", new RunObjects { Downloads = false, Clips = _ => null }.Build);
        _host.Prefs.SetInt("coins", 1_000_000_000);
        _host.Prefs.SetInt("Level", 20);
        _host.Start("Boot");
        Enter(SlotMachineScene.Name);
        _host.RunFrames(600);
    }

    void Enter(string scene)
    {
        _host.Scenes.Load(scene);
        _host.RunUntil(() => _host.ActiveScene.Name == scene, 10);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(OperationsPerInvoke = 1000)]
    public void Frame() => _host.RunFrames(1000);

    [Benchmark]
    public void Visit()
    {
        Enter(SceneNames.Menu);
        Enter(SlotMachineScene.Name);
        _host.RunFrames(2);
    }
}
