using Zest.Platform;

namespace Zest.Game.Session;

/// <summary>The fruit catalogue: the generic materials, the seasons as authored and the flat level list.</summary>
public sealed class FruitsData
{
    public Material GenericFrontMaterial = new("GenericFront");
    public Material GenericInsideMaterial = new("GenericInside");
    public Material GenericPeelMaterial = new("GenericPeel");
    public Material GenericGarnishMaterial = new("GenericGarnish");
    public AssetReference<Texture2D>? GenericWrapTexture;
    public List<SeasonData> seasons = new();

    /// <summary>The level order: level n is fruits[n - 1]. Rebuilt by <see cref="createList"/>.</summary>
    public List<FruitItemData> fruits = new();

    /// <summary>Flattens the seasons, in order, into <see cref="fruits"/> (the records are shared, not copied).</summary>
    public void createList()
    {
        fruits = new List<FruitItemData>();
        foreach (var s in seasons)
            fruits.AddRange(s.fruits);
    }
}

/// <summary>One season of the collection: its records in level order.</summary>
public sealed class SeasonData
{
    public Season season;
    public List<FruitItemData> fruits = new();
}

/// <summary>One peelable kind as the catalogue describes it.</summary>
public sealed class FruitItemData
{
    public string Name = "";
    public FruitType type = FruitType.Orange;
    public Season season = Season.Season1;
    public bool isFromServer;
    public string? textureId;
    public string? normalMapId;
    public AssetReference<SceneObject>? Front;
    public AssetReference<SceneObject>? Inside;
    public AssetReference<SceneObject>? Garnish;
    public AssetReference<Texture2D>? FrontTexture;
    public AssetReference<Texture2D>? frontNormalMap;
    public AssetReference<Texture2D>? InsideTexture;
    public AssetReference<Texture2D>? insideNormalMap;
    public AssetReference<Texture2D>? GarnishTexture;
    public float scale = 1f;
    public System.Numerics.Vector3 position;
    public float percentageOfTextureUsed = 50f;
    public int coinsToAddPerStar = 10;
    public string? fruitDescription;
    public bool overwridePeelTexture;

    /// <summary>Makes the icon when it is first asked for (menus, pickers, HUDs).</summary>
    public Func<FruitItemData, Sprite?>? IconProvider;
    Sprite? _icon;

    /// <summary>The icon shown in menus, pickers and HUDs (asked of the provider each time: it keeps icons only while they are shown).</summary>
    public Sprite? Icon
    {
        get => IconProvider?.Invoke(this) ?? _icon;
        set => _icon = value;
    }

    /// <summary>A new readable texture of the downloaded front texture, or null when it is not on disk.</summary>
    public Texture2D? getServerTexture() => ServerTexture(textureId);

    /// <summary>The same for the downloaded normal map.</summary>
    public Texture2D? getServerNormalMap() => ServerTexture(normalMapId);

    /// <summary>Reads a downloaded texture through the registered store; set by the store when it starts.</summary>
    public static Func<string, Texture2D?>? ServerTextureReader;

    static Texture2D? ServerTexture(string? id) =>
        string.IsNullOrEmpty(id) || ServerTextureReader == null ? null : ServerTextureReader(id);

    /// <summary>Starts making this record's assets in the background (the next level, while this one is played).</summary>
    public void PrefetchAll(bool unhurried = false) => Front?.Prefetch(unhurried);

    /// <summary>Gives back every hold this record's references took (a level does this when it ends).</summary>
    public void UnloadAll()
    {
        Front?.Unload();
        Inside?.Unload();
        Garnish?.Unload();
        FrontTexture?.Unload();
        frontNormalMap?.Unload();
        InsideTexture?.Unload();
        insideNormalMap?.Unload();
        GarnishTexture?.Unload();
    }

    public override string ToString() => $"FruitItemData({type})";
}
