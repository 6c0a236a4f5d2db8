using System.Text.Json;

namespace Zest.Platform;

/// <summary>
/// Configuration of the game that is not a player preference: service credentials, store hosts, app ids,
/// the content server's address. Read from settings.json beside the executable (shipped defaults), then
/// settings.json in the data folder (local overrides), then environment variables ZEST_KEY_NAME (dots and
/// dashes become underscores). Values are never logged.
/// </summary>
public sealed class GameSettings
{
    readonly Dictionary<string, string> _values = new(StringComparer.OrdinalIgnoreCase);

    public GameSettings(string? dataFolder, DebugLog? log = null)
    {
        ReadFile(Path.Combine(AppContext.BaseDirectory, "settings.json"), log, setAside: false);
        if (dataFolder != null) ReadFile(Path.Combine(dataFolder, "settings.json"), log, setAside: true);
    }

    /// <summary>The settings of the running host.</summary>
    public static GameSettings Current => GameHost.Current?.Settings ?? throw new InvalidOperationException("no game host is running");

    /// <summary>The value of a setting, or the fallback when it is not set anywhere.</summary>
    public string Get(string key, string fallback = "")
    {
        var env = Environment.GetEnvironmentVariable("ZEST_" + key.Replace('.', '_').Replace('-', '_').ToUpperInvariant());
        if (!string.IsNullOrEmpty(env)) return env;
        return _values.TryGetValue(key, out var v) ? v : fallback;
    }

    public bool Has(string key) => Get(key, "\0") != "\0";

    /// <summary>Sets a value for this run only (tests, command line).</summary>
    public void Set(string key, string value) => _values[key] = value;

    /// <summary>
    /// Reads one file, all or nothing. One that cannot be used is set aside when it is the player's own (the
    /// data folder's), so that it is looked at once rather than failing every start; the shipped one stays.
    /// </summary>
    void ReadFile(string path, DebugLog? log, bool setAside)
    {
        var outcome = SafeFileRead.TryRead(path, SafeFileRead.MaxSaveFileBytes, out var bytes, out var problem);
        if (outcome == FileReadOutcome.Missing) return;
        if (outcome != FileReadOutcome.Read)
        {
            Unusable(path, problem ?? outcome.ToString(), log, setAside);
            return;
        }
        var read = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind is JsonValueKind.String or JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False)
                    read[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
        }
        catch (Exception e)
        {
            // Valid JSON can still fail to read (an escaped lone surrogate): all or nothing, whatever the reason.
            Unusable(path, e.Message, log, setAside);
            return;
        }
        foreach (var kv in read) _values[kv.Key] = kv.Value;
    }

    static void Unusable(string path, string why, DebugLog? log, bool setAside)
    {
        var where = "left in place";
        if (setAside)
            where = AsideFile.TryMove(path, "corrupt", out var error) is { } aside ? $"kept as '{aside}'" : $"left in place: {error}";
        log?.Error($"settings file '{path}' is not usable ({why}); its values are ignored ({where})");
    }
}
