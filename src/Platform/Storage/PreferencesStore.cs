using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Zest.Platform;

/// <summary>
/// The persistent key-value store of integers, floats and strings, kept as preferences.json in the data
/// folder: one JSON object whose members are the keys (integers as whole numbers, floats always with a
/// decimal point, strings as strings). Changes are written atomically (temporary file, flush, rename)
/// within a second of any change, on every <see cref="Save"/>, at exit and on SIGTERM/SIGINT. A file that cannot be parsed,
/// is not a regular file or is larger than <see cref="SafeFileRead.MaxSaveFileBytes"/> is kept aside under another
/// name, logged once, and the game starts from defaults; a file the system refuses to read is left untouched and
/// never overwritten.
/// </summary>
public sealed class PreferencesStore : IDisposable
{
    /// <summary>How long after a change the file is written (changes within it are written together).</summary>
    public const int FlushDelayMilliseconds = 500;

    /// <summary>A stored member of a kind the store does not read (true, null, an array...): kept and written back as is.</summary>
    sealed record RawJson(string Text);

    readonly object _gate = new();      // guards the values and counters
    readonly object _writeGate = new(); // one file write at a time; never taken while holding _gate
    readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    readonly string _path;
    readonly DebugLog _log;
    readonly Timer _timer;
    readonly PosixSignalRegistration[] _signals;
    long _version, _savedVersion;
    bool _flushScheduled, _disposed;
    bool _writeFailedLogged;
    bool _locked; // the file exists but could not be read: never overwrite it

    public PreferencesStore(string path, DebugLog log)
    {
        _path = path;
        _log = log;
        _timer = new Timer(_ => FlushFromTimer(), null, Timeout.Infinite, Timeout.Infinite);
        Load();
        // A logout, a shutdown or Ctrl+C ends the process without reaching Dispose: write what the
        // timer has not written yet, then let the signal take its usual course.
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
        _signals = [.. new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT }.Select(TryRegister).OfType<PosixSignalRegistration>()];
    }

    PosixSignalRegistration? TryRegister(PosixSignal signal)
    {
        try { return PosixSignalRegistration.Create(signal, OnSignal); }
        catch (PlatformNotSupportedException) { return null; }
    }

    void OnSignal(PosixSignalContext context) => Flush();
    void OnProcessExit(object? sender, EventArgs e) => Flush();

    /// <summary>The store of the running host.</summary>
    public static PreferencesStore Current =>
        GameHost.Current?.Prefs ?? throw new InvalidOperationException("no game host is running");

    public string FilePath => _path;

    /// <summary>Number of times the file was written (for tests).</summary>
    public int WriteCount { get; private set; }

    /// <summary>True while a change has not reached the file yet.</summary>
    public bool HasUnsavedChanges
    {
        get { lock (_gate) return _version != _savedVersion && !_locked; }
    }

    /// <summary>True when the file existed but could not be read: changes stay in memory so it is not overwritten.</summary>
    public bool IsReadOnly
    {
        get { lock (_gate) return _locked; }
    }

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

    /// <summary>Stores a float; NaN and infinities have no JSON form and are refused with a log line.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            _log.Error($"preference '{key}': {value.ToString(CultureInfo.InvariantCulture)} cannot be stored; the old value is kept");
            return;
        }
        Set(key, value);
    }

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
    public void Save() => Flush();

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
        _version++;
        if (_flushScheduled || _disposed) return;
        _flushScheduled = true;
        _timer.Change(FlushDelayMilliseconds, Timeout.Infinite);
    }

    void FlushFromTimer()
    {
        lock (_gate)
        {
            _flushScheduled = false;
            if (_disposed) return;
        }
        Flush();
    }

    void Flush()
    {
        byte[] bytes;
        long version;
        lock (_gate)
        {
            if (_locked || _version == _savedVersion) return;
            bytes = Serialize();
            version = _version;
        }
        // The file is written outside the value lock so a slow disk never stalls the frame that sets a value.
        lock (_writeGate)
        {
            lock (_gate)
            {
                if (version <= _savedVersion) return; // a newer snapshot was written meanwhile
            }
            if (!WriteAtomically(bytes)) return;
            lock (_gate)
            {
                _savedVersion = version;
                WriteCount++;
            }
        }
    }

    bool WriteAtomically(byte[] bytes)
    {
        var tmp = _path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, _path, overwrite: true);
            _writeFailedLogged = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_writeFailedLogged)
            {
                _log.Error($"preferences cannot be written to '{_path}' ({e.Message}); they are kept in memory and written when possible");
                _writeFailedLogged = true;
            }
            try { File.Delete(tmp); } catch (Exception) { /* the folder is not writable */ }
            return false;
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
                    case RawJson r: w.WriteRawValue(r.Text, skipInputValidation: true); break;
                }
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>Shortest text that reads back as the same float, always with a decimal point or exponent.</summary>
    static string FormatFloat(float f)
    {
        var s = f.ToString("R", CultureInfo.InvariantCulture);
        return s.Contains('.') || s.Contains('E') || s.Contains('e') ? s : s + ".0";
    }

    void Load()
    {
        switch (SafeFileRead.TryRead(_path, SafeFileRead.MaxSaveFileBytes, out var bytes, out var problem))
        {
            case FileReadOutcome.Missing:
                return;
            case FileReadOutcome.Failed:
                _locked = true;
                _log.Error($"preferences file '{_path}' cannot be read ({problem}); starting with defaults, leaving the file untouched and keeping changes in memory");
                return;
            case FileReadOutcome.NotRegular or FileReadOutcome.TooLarge:
                KeepAside("cannot be used", problem!);
                return;
        }

        var json = bytes.AsMemory();
        if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..]; // an editor's byte-order mark
        try
        {
            // Hand-edited files may carry comments or a trailing comma; neither loses anything.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException($"the top level is {Article(doc.RootElement.ValueKind)}, not an object");
            List<string>? foreign = null;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                object? value = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString()!,
                    JsonValueKind.Number => ReadNumber(p.Value),
                    _ => null,
                };
                if (value == null)
                {
                    (foreign ??= new()).Add(p.Name);
                    value = new RawJson(p.Value.GetRawText());
                }
                _values[p.Name] = value;
            }
            if (foreign != null)
                _log.Write($"preferences: {string.Join(", ", foreign.Select(k => $"'{k}'"))} hold values that are not numbers or text; kept unchanged, read as absent");
        }
        catch (Exception e)
        {
            // Valid JSON can still be unreadable (an escaped lone surrogate throws InvalidOperationException):
            // whatever the reason, the file is kept and play starts from defaults.
            KeepAside("is corrupt", e.Message);
        }
    }

    void KeepAside(string what, string why)
    {
        _values.Clear();
        var aside = SetAside();
        _log.Error($"preferences file '{_path}' {what} ({why}); kept as '{aside}', starting with defaults");
    }

    static object ReadNumber(JsonElement e)
    {
        var raw = e.GetRawText();
        if (raw.IndexOfAny(['.', 'e', 'E']) < 0 && e.TryGetInt32(out var i)) return i;
        if (float.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)) return f;
        return new RawJson(raw); // out of a float's range: keep the digits rather than lose them
    }

    static string Article(JsonValueKind k) => k switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.Null => "null",
        _ => k.ToString().ToLowerInvariant(),
    };

    string SetAside()
    {
        var dir = Path.GetDirectoryName(_path)!;
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = Path.Combine(dir, $"preferences.corrupt-{stamp}.json");
        try
        {
            for (int n = 1; File.Exists(aside); n++)
                aside = Path.Combine(dir, $"preferences.corrupt-{stamp}-{n}.json");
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
            _disposed = true;
        }
        _timer.Dispose();
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        foreach (var r in _signals) r.Dispose();
        Flush();
    }
}
