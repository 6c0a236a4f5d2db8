using Zest.Game.Session;

namespace Zest.Game.Content;

/// <summary>Loads the fruit and blade catalogues the editor would have authored.</summary>
public static partial class GameCatalogues
{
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
