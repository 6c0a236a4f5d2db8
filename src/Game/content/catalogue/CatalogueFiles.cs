using System.Text.Json;
using System.Text.Json.Serialization;
using Zest.Platform;

namespace Zest.Game.Content.Catalogue;

/// <summary>The fruit catalogue as stored in fruits.json: seasons of records in level order.</summary>
public sealed class FruitCatalogueFile
{
    public List<SeasonEntry> Seasons { get; set; } = new();
}

public sealed class SeasonEntry
{
    public string Season { get; set; } = "Season1";
    public List<FruitEntry> Fruits { get; set; } = new();
}

/// <summary>One record as stored. The asset slots the kind offers are listed in <see cref="Parts"/>; each becomes a deferred reference to "Kind/Slot".</summary>
public sealed class FruitEntry
{
    public string Type { get; set; } = "";
    public float Scale { get; set; } = 1f;
    public float PercentageOfTextureUsed { get; set; } = 50f;
    public int CoinsToAddPerStar { get; set; } = 10;
    public string? FruitDescription { get; set; }
    public bool IsFromServer { get; set; }
    public string? TextureId { get; set; }
    public string? NormalMapId { get; set; }
    public bool OverwridePeelTexture { get; set; }
    /// <summary>Slot names separated by spaces, for example "Front Inside FrontTexture InsideTexture".</summary>
    public string Parts { get; set; } = "";
}

/// <summary>The blade catalogue as stored in blades.json.</summary>
public sealed class BladeCatalogueFile
{
    public List<BladeEntry> Blades { get; set; } = new();
}

public sealed class BladeEntry
{
    public string Type { get; set; } = "";
    public string Name { get; set; } = "";
    public int BladePeelingSize { get; set; } = 40;
    public int Price { get; set; }
    public int RentPrice { get; set; }
}

/// <summary>Reading and writing the catalogue files (embedded in the game, written by the measuring tool).</summary>
public static class CatalogueJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingDefault,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The text of a data file embedded in the game (content/data/NAME).</summary>
    public static string ReadEmbedded(string name)
    {
        return EmbeddedData.ReadText(typeof(CatalogueJson).Assembly, "Zest.Game.Data." + name)
            ?? throw new InvalidOperationException($"the game carries no data file '{name}'");
    }

    /// <summary>Parses a catalogue file; null and one log line when it is not valid.</summary>
    public static T? Parse<T>(string json, string what) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(json, Options) ?? throw new JsonException("empty document");
        }
        catch (JsonException e)
        {
            Log.Error($"{what} cannot be read: {e.Message}");
            return null;
        }
    }

    public static string Write<T>(T file) => JsonSerializer.Serialize(file, Options) + "\n";
}
