using Zest.Game.Session;
using Zest.Platform;

namespace Zest.Game.Content.Catalogue;

/// <summary>The icon providers the catalogues hand to their records: the running host's icon baker.</summary>
public static class CatalogueIcons
{
    public static Sprite? FruitIcon(FruitItemData record) => IconBaker.Current?.Fruit(record.type);

    public static Sprite? BladeIcon(BladeType type) => IconBaker.Current?.Blade(type);
}
