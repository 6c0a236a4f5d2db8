using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zest.Game;
using Zest.Game.Content;
using Zest.Game.Menu;
using Zest.Game.Peel;
using Zest.Game.Session;
using Zest.Platform;

namespace Zest.Bench;

/// <summary>
/// One brush call of the peeling game as the player makes it: the ray from the camera through a screen point,
/// the hit's texture coordinate, a 40-texel brush on the fruit's 512 x 512 working texture and the copy into
/// the strip, with the dirty-rectangle records. Each iteration starts from a fresh skin and peels 16 separate
/// spots, so every call clears real texels.
/// </summary>
[MemoryDiagnoser]
// Hundreds of warm-up rounds: with one invocation a round, fewer leave the brush on its first-tier code.
[SimpleJob(warmupCount: 400, iterationCount: 150, invocationCount: 1)]
public class PeelBench
{
    HeadlessHost _host = null!;
    StaticPeeler _peeler = null!;
    Color32[] _skin = null!;
    readonly List<Vector3> _points = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        GameSetup.Install(_host);
        StartupScene.JumpTo = GameScene.Name;
        _host.Start(StartupScene.Name);
        _host.RunUntil(() => LevelController.Instance?.currentPeeler != null && LevelController.Instance.currentPeeler.HasStarted, 600, "level");
        var lc = LevelController.Instance!;
        lc.normalRotationAmout = 0;
        lc.currentRotationSpeed = 0;
        GameSessionManager.Instance!.blade = BladeType.Blade2;
        _peeler = lc.currentPeeler!;
        _skin = (Color32[])_peeler.currentTexture.Pixels.Clone();
        var cam = _host.ActiveScene.MainCamera!;
        var centre = cam.WorldToScreenPoint(_peeler.Transform.Position);
        var size = _host.Input.ScreenSize;
        // A 4 x 4 grid of points over the middle of the fruit, far enough apart that brushes do not overlap.
        for (int gy = 0; gy < 4; gy++)
            for (int gx = 0; gx < 4; gx++)
                _points.Add(new Vector3(centre.X + (gx - 1.5f) * size.X * 0.09f, centre.Y + (gy - 1.5f) * size.Y * 0.045f, 0));
    }

    [IterationSetup]
    public void FreshSkin()
    {
        // The strip of the last iteration goes as if it had fallen: its texture back to the pool.
        var strip = _peeler.outSidePeel;
        _peeler.dropPeel();
        if (strip != null && !strip.IsDestroyed)
        {
            strip.Object.Destroy();
            _host.RunFrames(1);
        }
        _peeler.peeled = 0;
        _peeler.isActive = true;
        _skin.CopyTo(_peeler.currentTexture.Pixels, 0);
        _peeler.currentTexture.MarkAllWritten();
        _peeler.currentTexture.Apply();
    }

    [Benchmark(OperationsPerInvoke = 16)]
    public float DoPeelBrush40()
    {
        foreach (var p in _points) _peeler.doPeel(p, 40);
        return _peeler.peeled;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}

/// <summary>The brush alone, at texture coordinates (no ray cast, no blade placement).</summary>
[MemoryDiagnoser]
// Hundreds of warm-up rounds: with one invocation a round, fewer leave the brush on its first-tier code.
[SimpleJob(warmupCount: 400, iterationCount: 150, invocationCount: 1)]
public class PeelBrushOnlyBench
{
    readonly PeelBench _world = new();
    StaticPeeler _peeler = null!;
    readonly List<Vector2> _coords = new();

    [GlobalSetup]
    public void Setup()
    {
        _world.Setup();
        _peeler = LevelController.Instance!.currentPeeler!;
        for (int gy = 0; gy < 4; gy++)
            for (int gx = 0; gx < 4; gx++) _coords.Add(new Vector2(0.2f + gx * 0.18f, 0.2f + gy * 0.18f));
    }

    [IterationSetup]
    public void FreshSkin() => _world.FreshSkin();

    [Benchmark(OperationsPerInvoke = 16)]
    public float DrawOnTexture40()
    {
        foreach (var c in _coords) _peeler.drawOnTexture(c, 40);
        return _peeler.peeled;
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Cleanup();
}
