using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Zest.Game.Content.Kinds;
using Zest.Game.Session;

namespace Zest.Bench;

/// <summary>
/// Building one kind's meshes and textures from its recipe (budget: 150 ms a kind). One case per kind;
/// the results table gives the median and the worst over all 106.
/// Run: dotnet run -c Release --project bench/Zest.Bench -- --filter '*KindBuild*'
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 5)]
public class KindBuildBenchmarks
{
    public static IEnumerable<FruitType> Kinds => Enum.GetValues<FruitType>();

    [ParamsSource(nameof(Kinds))]
    public FruitType Kind;

    KindAssets? _last;

    [Benchmark]
    public KindAssets Build()
    {
        _last?.Destroy();
        _last = KindRecipes.Build(Kind);
        return _last;
    }

    [GlobalCleanup]
    public void Cleanup() => _last?.Destroy();
}
