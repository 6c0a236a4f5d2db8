using System.Text.Json;
using Zest.Platform;

namespace ServerPulling;

/// <summary>
/// The catalogue of downloadable items, in order. Authored as items.json (embedded in the game); an
/// address there that is only a file name is taken relative to the content server's base address.
/// </summary>
public sealed class ItemsDataFile
{
    public const string ResourceName = "Zest.Game.Data.items.json";

    public List<Item> items = new();

    /// <summary>The game's own catalogue with its addresses under the given base address.</summary>
    public static ItemsDataFile FromGameData(string baseAddress)
    {
        var json = EmbeddedData.ReadText(typeof(ItemsDataFile).Assembly, ResourceName);
        if (json == null)
        {
            Log.Error($"the downloadable items catalogue '{ResourceName}' is missing from the game; no textures will be downloaded");
            return new ItemsDataFile();
        }
        return Parse(json, baseAddress);
    }

    /// <summary>Reads a catalogue; a broken file or record is one log line and is left out, never an exception.</summary>
    public static ItemsDataFile Parse(string json, string baseAddress)
    {
        var file = new ItemsDataFile();
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (!doc.RootElement.TryGetProperty("items", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new JsonException("no \"items\" list");
            int index = 0;
            foreach (var e in list.EnumerateArray())
            {
                var item = ReadItem(e, baseAddress, out var problem);
                if (item != null) file.items.Add(item);
                else Log.Error($"downloadable item {index} is left out: {problem}");
                index++;
            }
        }
        catch (JsonException e)
        {
            Log.Error($"the downloadable items catalogue cannot be read ({e.Message}); no textures will be downloaded");
        }
        return file;
    }

    static Item? ReadItem(JsonElement e, string baseAddress, out string problem)
    {
        problem = "";
        if (e.ValueKind != JsonValueKind.Object) { problem = "not an object"; return null; }
        string id = e.TryGetProperty("id", out var idValue) && idValue.ValueKind == JsonValueKind.String ? idValue.GetString()! : "";
        if (id.Length == 0) { problem = "no id"; return null; }
        ItemType type = ItemType.Texture;
        if (e.TryGetProperty("type", out var t))
        {
            bool ok = false;
            if (t.ValueKind == JsonValueKind.String) ok = Enum.TryParse(t.GetString(), ignoreCase: false, out type) && Enum.IsDefined(type);
            else if (t.ValueKind == JsonValueKind.Number && t.TryGetInt32(out var n) && Enum.IsDefined((ItemType)n))
            {
                type = (ItemType)n;
                ok = true;
            }
            if (!ok) { problem = $"'{id}' has an unknown type {t.GetRawText()}"; return null; }
        }
        string url = e.TryGetProperty("downloadURL", out var u) && u.ValueKind == JsonValueKind.String ? u.GetString()! : "";
        return new Item { id = id, type = type, downloadURL = Resolve(url, baseAddress) };
    }

    /// <summary>An absolute address stays; a file name goes under the base address.</summary>
    public static string Resolve(string url, string baseAddress)
    {
        if (url.Length == 0) return "";
        if (Uri.TryCreate(url, UriKind.Absolute, out var abs) && (abs.Scheme == Uri.UriSchemeHttp || abs.Scheme == Uri.UriSchemeHttps)) return url;
        return baseAddress.TrimEnd('/') + "/" + Uri.EscapeDataString(url.TrimStart('/'));
    }
}
