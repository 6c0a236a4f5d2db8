using BenchmarkDotNet.Attributes;
using Zest.Game.Content.Sounds;

namespace Zest.Bench;

/// <summary>Time to render clips from their recipes (the catalogue does this once per clip per run).</summary>
[MemoryDiagnoser]
public class SoundBench
{
    [Params("menuMusic", "peelMusic", "sliceMusic", "slotMachineMusic", "slotMachinejackpot", "winEffect", "click1", "peel3")]
    public string Clip = "";

    [Benchmark]
    public int Build() => SoundCatalog.Build(Clip).Pcm.Length;
}

/// <summary>Every clip, the way the start-up prewarm builds them: on worker threads.</summary>
[MemoryDiagnoser]
public class SoundCatalogBench
{
    [Benchmark]
    public int PrewarmAll()
    {
        var catalog = new SoundCatalog();
        catalog.Prewarm(SoundCatalog.Names).Wait();
        return catalog.BuildMilliseconds.Count;
    }
}
