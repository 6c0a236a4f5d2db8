using Zest.Game.Content.Catalogue;
using Zest.Game.Session;
using Zest.Platform;

namespace Zest.Game.Content;

/// <summary>Loads the fruit and blade catalogues the editor would have authored.</summary>
public static partial class GameCatalogues
{
    static readonly object FilesGate = new();
    static Task<FruitCatalogueFile?>? _fruitFile;
    static Task<BladeCatalogueFile?>? _bladeFile;

    /// <summary>
    /// Starts reading the two catalogue files on a worker; the start-up does this before it opens the window,
    /// so the first scene finds them read (the first parse of each took tens of milliseconds).
    /// </summary>
    public static void ReadAhead()
    {
        lock (FilesGate)
        {
            _fruitFile ??= Background.Run(() => CatalogueJson.Parse<FruitCatalogueFile>(CatalogueJson.ReadEmbedded("fruits.json"), "the fruit catalogue"));
            _bladeFile ??= Background.Run(() => CatalogueJson.Parse<BladeCatalogueFile>(CatalogueJson.ReadEmbedded("blades.json"), "the blade catalogue"));
        }
    }

    // The parsed files are only read from, so every catalogue made in the run shares them.
    static FruitCatalogueFile? FruitFile()
    {
        ReadAhead();
        return _fruitFile!.GetAwaiter().GetResult();
    }

    static BladeCatalogueFile? BladeFile()
    {
        ReadAhead();
        return _bladeFile!.GetAwaiter().GetResult();
    }

    public static FruitsData CreateFruitsData()
    {
        var data = new FruitsData();
        FillFruits(data);
        return data;
    }

    public static BladeDataFile CreateBladeData()
    {
        var data = new BladeDataFile();
        FillBlades(data);
        return data;
    }
}
