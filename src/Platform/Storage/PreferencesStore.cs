using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Zest.Platform;

/// <summary>
/// The persistent key-value store of integers, floats and strings, kept as preferences.json in the data
/// folder: one JSON object whose members are the keys (integers as whole numbers, floats always with a
/// decimal point, strings as strings). Changes are written atomically (temporary file, flush, rename)
/// within a second of any change, on every <see cref="Save"/> and at exit. A file that cannot be parsed
/// is kept aside under another name, logged once, and the game starts from defaults.
/// </summary>
public sealed class PreferencesStore : IDisposable
{
    public const int FlushDelayMilliseconds = 500;

    readonly object _gate = new();
    readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    readonly string _path;
    readonly DebugLog _log;
    readonly Timer _timer;
    bool _dirty, _flushScheduled, _disposed;
    bool _writeFailedLogged;
    bool _locked; // the file exists but could not be read: never overwrite it

    public PreferencesStore(string path, DebugLog log)
    {
        _path = path;
        _log = log;
        _timer = new Timer(_ => FlushFromTimer(), null, Timeout.Infinite, Timeout.Infinite);
        Load();
    }

    /// <summary>The store of the running host.</summary>
    public static PreferencesStore Current =>
        GameHost.Current?.Prefs ?? throw new InvalidOperationException("no game host is running");

    public string FilePath => _path;

    /// <summary>Number of times the file was written (for tests).</summary>
    public int WriteCount { get; private set; }

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    /// <summary>The integer under key, or the default when absent or not an integer.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    /// <summary>The float under key (an integer is widened), or the default.</summary>
    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
        {
            if (!_values.TryGetValue(key, out var v)) return defaultValue;
            return v switch { float f => f, int i => i, _ => defaultValue };
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value ?? "");

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (_values.Remove(key)) MarkDirty();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count == 0) return;
            _values.Clear();
            MarkDirty();
        }
    }

    public IReadOnlyList<string> Keys
    {
        get { lock (_gate) return _values.Keys.ToList(); }
    }

    /// <summary>Writes the file now if anything changed.</summary>
    public void Save()
    {
        lock (_gate) Flush();
    }

    void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
            _values[key] = value;
            MarkDirty();
        }
    }

    void MarkDirty()
    {
        _dirty = true;
        if (_flushScheduled || _disposed) return;
        _flushScheduled = true;
        _timer.Change(FlushDelayMilliseconds, Timeout.Infinite);
    }

    void FlushFromTimer()
    {
        lock (_gate)
        {
            _flushScheduled = false;
            if (!_disposed) Flush();
        }
    }

    void Flush()
    {
        if (!_dirty) return;
        if (_locked)
        {
            _dirty = false;
            return;
        }
        var tmp = _path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            var bytes = Serialize();
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, _path, overwrite: true);
            _dirty = false;
            WriteCount++;
            _writeFailedLogged = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_writeFailedLogged)
            {
                _log.Error($"preferences cannot be written to '{_path}' ({e.Message}); they are kept in memory and written when possible");
                _writeFailedLogged = true;
            }
            try { File.Delete(tmp); } catch (Exception) { /* the folder is not writable */ }
        }
    }

    byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var kv in _values.OrderBy(k => k.Key, StringComparer.Ordinal))
            {
                w.WritePropertyName(kv.Key);
                switch (kv.Value)
                {
                    case int i: w.WriteNumberValue(i); break;
                    case float f: w.WriteRawValue(FormatFloat(f)); break;
                    case string s: w.WriteStringValue(s); break;
                }
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    static string FormatFloat(float f)
    {
        if (float.IsNaN(f) || float.IsInfinity(f)) return "0.0";
        var s = f.ToString("R", CultureInfo.InvariantCulture);
        return s.Contains('.') || s.Contains('E') || s.Contains('e') ? s : s + ".0";
    }

    void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(_path)) return;
            bytes = File.ReadAllBytes(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _locked = true;
            _log.Error($"preferences file '{_path}' cannot be read ({e.Message}); starting with defaults and leaving the file untouched");
            return;
        }

        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        _values[p.Name] = p.Value.GetString()!;
                        break;
                    case JsonValueKind.Number:
                        var raw = p.Value.GetRawText();
                        if (raw.IndexOfAny(['.', 'e', 'E']) < 0 && p.Value.TryGetInt32(out var i)) _values[p.Name] = i;
                        else if (float.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) _values[p.Name] = f;
                        break;
                    default:
                        _log.Error($"preferences: key '{p.Name}' holds a {p.Value.ValueKind}, which the store does not keep; ignored");
                        break;
                }
            }
        }
        catch (JsonException e)
        {
            _values.Clear();
            var aside = SetAside();
            _log.Error($"preferences file '{_path}' is corrupt ({e.Message}); kept as '{aside}', starting with defaults");
        }
    }

    string SetAside()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = Path.Combine(Path.GetDirectoryName(_path)!, $"preferences.corrupt-{stamp}.json");
        try
        {
            for (int n = 1; File.Exists(aside); n++)
                aside = Path.Combine(Path.GetDirectoryName(_path)!, $"preferences.corrupt-{stamp}-{n}.json");
            File.Move(_path, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Could not move it: do not overwrite what may still be recoverable.
            _locked = true;
            return _path + " (left in place: " + e.Message + ")";
        }
        return aside;
    }

    /// <summary>A readable dump for debugging.</summary>
    public override string ToString()
    {
        lock (_gate) return Encoding.UTF8.GetString(Serialize());
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            Flush();
            _disposed = true;
        }
        _timer.Dispose();
    }
}
