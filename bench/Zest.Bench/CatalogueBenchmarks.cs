using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Zest.Game.Content;
using Zest.Game.Content.Catalogue;
using Zest.Game.Session;
using Zest.Platform;

namespace Zest.Bench;

/// <summary>
/// A kind's first load through the catalogue (budget: 150 ms a kind): a fresh library is asked for
/// every part the record names, as a level asks for them, so the kind's meshes, textures and model
/// templates are all built; then it is freed. One case per kind; the median and the worst over all 106
/// come from the results file.
/// Run: dotnet run -c Release --project bench/Zest.Bench -- --filter '*CatalogueFirstLoad*'
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 5)]
public class CatalogueFirstLoadBenchmarks
{
    public static IEnumerable<FruitType> Kinds => Enum.GetValues<FruitType>();

    [ParamsSource(nameof(Kinds))]
    public FruitType Kind;

    string[] _keys = [];

    [GlobalSetup]
    public void Setup()
    {
        var file = CatalogueJson.Parse<FruitCatalogueFile>(CatalogueJson.ReadEmbedded("fruits.json"), "fruits")!;
        var entry = file.Seasons.SelectMany(s => s.Fruits).Single(f => f.Type == Kind.ToString());
        _keys = entry.Parts.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(p => Kind + "/" + p).ToArray();
    }

    [Benchmark]
    public int FirstLoad()
    {
        var library = new KindLibrary();
        int found = 0;
        foreach (var key in _keys)
            if (library.Acquire(key) != null) found++;
        foreach (var key in _keys) library.Release(key);
        library.FreeIdle();
        return found;
    }
}

/// <summary>Reading the fruit and blade catalogues at start-up (no kind is built).</summary>
[MemoryDiagnoser]
public class CatalogueReadBenchmarks
{
    [Benchmark]
    public int ReadFruits()
    {
        var data = new FruitsData();
        GameCatalogues.FillFruits(data, CatalogueJson.Parse<FruitCatalogueFile>(CatalogueJson.ReadEmbedded("fruits.json"), "fruits"), new KindLibrary(), null);
        data.createList();
        return data.fruits.Count;
    }

    [Benchmark]
    public int ReadBlades()
    {
        var data = new BladeDataFile();
        GameCatalogues.FillBlades(data, CatalogueJson.Parse<BladeCatalogueFile>(CatalogueJson.ReadEmbedded("blades.json"), "blades"), null);
        int n = 0;
        foreach (var b in data.blades) n += b.prefab!.Transform.ChildCount;
        return n;
    }
}
