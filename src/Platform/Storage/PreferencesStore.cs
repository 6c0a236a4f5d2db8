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

    TimeSpan _flushDelay = TimeSpan.FromMilliseconds(FlushDelayMilliseconds);

    /// <summary>The wall-clock delay of the flush after a change (tests stretch it to see what else writes).</summary>
    internal TimeSpan FlushDelay
    {
        get { lock (_gate) return _flushDelay; }
        set
        {
            lock (_gate)
            {
                _flushDelay = value;
                if (_flushScheduled && !_disposed) _timer.Change(value, Timeout.InfiniteTimeSpan);
            }
        }
    }

    /// <summary>A stored member of a kind the store does not read (true, null, an array...): kept and written back as is.</summary>
    sealed record RawJson(string Text);

    /// <summary>
    /// A loaded number that is not a plain integer (12.0, 0.5, 1e308, 2147483648): written back as it was read,
    /// and read as the integer or float it exactly is, when it is one.
    /// </summary>
    sealed record Number(string Raw, int? Whole, float? Single);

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
    // Keys whose value could not be read as asked: reported once, and their stored value copied aside.
    readonly HashSet<string> _misread = new(StringComparer.Ordinal);
    readonly Dictionary<string, object> _unread = new(StringComparer.Ordinal);
    string? _unreadPath;

    /// <param name="readOnly">Read the file but never write, move or tidy anything beside it: another run owns the folder.</param>
    public PreferencesStore(string path, DebugLog log, bool readOnly = false)
    {
        _path = path;
        _log = log;
        _locked = readOnly;
        _timer = new Timer(_ => FlushFromTimer(), null, Timeout.Infinite, Timeout.Infinite);
        if (!readOnly)
        {
            AtomicFile.RemoveLeftovers(_path);
            try { File.Delete(_path + ".tmp"); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } // the one name older builds used
        }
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

    /// <summary>Called by a save as it builds the file's bytes (tests hold it there).</summary>
    internal Action? Serializing;

    /// <summary>Number of times the file was written (for tests).</summary>
    public int WriteCount { get; private set; }

    /// <summary>True while a change has not reached the file yet.</summary>
    public bool HasUnsavedChanges
    {
        get { lock (_gate) return _version != _savedVersion && !_locked; }
    }

    /// <summary>True when nothing is written: the file existed but could not be read (so it is not overwritten), or another run owns the folder.</summary>
    public bool IsReadOnly
    {
        get { lock (_gate) return _locked; }
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    /// <summary>
    /// The integer under key, or the default when absent. A number or text holding a whole number in range
    /// ("12", 12.0, 1.2e1) reads as that integer; anything else is reported once and read as the default.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        object? v;
        lock (_gate)
        {
            if (!_values.TryGetValue(key, out v)) return defaultValue;
            switch (v)
            {
                case int i: return i;
                case float f when float.IsInteger(f) && f >= int.MinValue && f < 2147483648f: return (int)f;
                case Number { Whole: int w }: return w;
                case string t when TryWhole(t, out var w): return w;
            }
        }
        Misread(key, v, "a whole number from -2147483648 to 2147483647", defaultValue.ToString(CultureInfo.InvariantCulture));
        return defaultValue;
    }

    /// <summary>The float under key (an integer is widened, a number in text is read), or the default; a value that is no float is reported once.</summary>
    public float GetFloat(string key, float defaultValue = 0f)
    {
        object? v;
        lock (_gate)
        {
            if (!_values.TryGetValue(key, out v)) return defaultValue;
            switch (v)
            {
                case float f: return f;
                case int i: return i;
                case Number { Single: float n }: return n;
                case string t when TryFloat(t, out var n): return n;
            }
        }
        Misread(key, v, "a number within a float's range", FormatFloat(defaultValue));
        return defaultValue;
    }

    /// <summary>The text under key, or the default; a value that is not text is reported once.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        object? v;
        lock (_gate)
        {
            if (!_values.TryGetValue(key, out v)) return defaultValue;
            if (v is string t) return t;
        }
        Misread(key, v, "text", JsonText(defaultValue));
        return defaultValue;
    }

    /// <summary>
    /// Reports, once per key, a stored value that cannot be read as asked, and copies it into a file beside
    /// the preferences first: the next write of that key (a level end) would otherwise lose what the player had.
    /// </summary>
    void Misread(string key, object value, string wanted, string readAs)
    {
        if (value is RawJson) return; // reported when the file was read
        string? unreadPath = null;
        byte[]? unread = null;
        lock (_gate)
        {
            if (!_misread.Add(key)) return;
            if (!_locked)
            {
                _unread[key] = value;
                unreadPath = _unreadPath ??= NewAsidePath("unread");
                unread = Serialize(_unread);
            }
        }
        var where = "";
        if (unreadPath != null)
        {
            var problem = DataFiles.TryWriteAllBytes(unreadPath, unread);
            where = problem == null ? $"; the stored value is kept in '{unreadPath}'" : $"; it could not be kept aside ({problem})";
        }
        _log.Warning($"preference '{key}' holds {JsonText(value)}, not {wanted}; read as {readAs}{where}");
    }

    static bool TryWhole(string text, out int value)
    {
        value = 0;
        // A double holds every integer of the range exactly; decimal's longer digits catch 12.0000000000000001.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) return false;
        if (!double.IsInteger(d) || d < int.MinValue || d > int.MaxValue) return false;
        if (decimal.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && m != decimal.Truncate(m)) return false;
        value = (int)d;
        return true;
    }

    static bool TryFloat(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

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

    /// <summary>Every key with its value, sorted by key: what a session recording keeps of the store.</summary>
    internal List<(string Key, PreferenceValue Value)> Snapshot()
    {
        lock (_gate)
        {
            var list = new List<(string, PreferenceValue)>(_values.Count);
            foreach (var kv in _values.OrderBy(k => k.Key, StringComparer.Ordinal))
                list.Add((kv.Key, kv.Value switch
                {
                    int i => new PreferenceValue('i', i.ToString(CultureInfo.InvariantCulture)),
                    float f => new PreferenceValue('f', FormatFloat(f)),
                    string s => new PreferenceValue('s', s),
                    RawJson r => new PreferenceValue('j', r.Text),
                    _ => PreferenceValue.Absent,
                }));
            return list;
        }
    }

    /// <summary>Replaces every value with a snapshot's (a replay starts from the recorded store).</summary>
    internal void Restore(IEnumerable<(string Key, PreferenceValue Value)> values)
    {
        lock (_gate)
        {
            _values.Clear();
            foreach (var (key, v) in values)
            {
                object? value = v.Type switch
                {
                    'i' => int.Parse(v.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture),
                    'f' => float.Parse(v.Text, NumberStyles.Float, CultureInfo.InvariantCulture),
                    's' => v.Text,
                    'j' => IsJson(v.Text) ? new RawJson(v.Text) : null,
                    _ => null,
                };
                if (value != null) _values[key] = value;
                else if (v.Type == 'j') _log.Error($"preference '{key}': '{v.Text}' is not JSON; left out");
            }
            MarkDirty();
        }
    }

    // Raw members are written back as they stand: only well-formed JSON may become one.
    static bool IsJson(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            return true;
        }
        catch (JsonException) { return false; }
    }

    /// <summary>Writes the file now if anything changed.</summary>
    public void Save() => Flush();

    /// <summary>
    /// Writes the file on a worker as soon as it can, without waiting for the flush delay and without
    /// stalling the caller's frame: for the moments when progress is worth most (a level won).
    /// </summary>
    public void SaveSoon()
    {
        lock (_gate)
        {
            if (_disposed || _locked || _version == _savedVersion) return;
            _flushScheduled = true;
            _timer.Change(TimeSpan.Zero, Timeout.InfiniteTimeSpan);
        }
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
        _version++;
        if (_flushScheduled || _disposed) return;
        _flushScheduled = true;
        _timer.Change(_flushDelay, Timeout.InfiniteTimeSpan);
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
        KeyValuePair<string, object>[] snapshot;
        long version;
        lock (_gate)
        {
            if (_locked || _version == _savedVersion) return;
            // Only a copy of the entries under the lock (the values never change in place): sorting and
            // writing them out happen outside it, so a large file never stalls the frame that sets a value.
            snapshot = [.. _values];
            version = _version;
        }
        Serializing?.Invoke();
        var bytes = Serialize(snapshot);
        // The file is written outside the value lock too, so a slow disk does not stall a frame either.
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
        var e = AtomicFile.TryWrite(_path, bytes);
        if (e == null)
        {
            _writeFailedLogged = false;
            return true;
        }
        if (!_writeFailedLogged)
        {
            _log.Error($"preferences cannot be written to '{_path}' ({e.Message}); they are kept in memory and written when possible");
            _writeFailedLogged = true;
        }
        return false;
    }

    static byte[] Serialize(IEnumerable<KeyValuePair<string, object>> values)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var kv in values.OrderBy(k => k.Key, StringComparer.Ordinal))
            {
                w.WritePropertyName(kv.Key);
                WriteValue(w, kv.Value);
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    static void WriteValue(Utf8JsonWriter w, object value)
    {
        switch (value)
        {
            case int i: w.WriteNumberValue(i); break;
            case float f: w.WriteRawValue(FormatFloat(f)); break;
            case string s: w.WriteStringValue(s); break;
            case Number n: w.WriteRawValue(n.Raw, skipInputValidation: true); break;
            case RawJson r: w.WriteRawValue(r.Text, skipInputValidation: true); break;
        }
    }

    /// <summary>A value as it stands in the file, for log lines.</summary>
    static string JsonText(object value)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms)) WriteValue(w, value);
        return Encoding.UTF8.GetString(ms.ToArray());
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
                _log.Warning($"preferences: {string.Join(", ", foreign.Select(k => $"'{k}'"))} hold values that are not numbers or text; kept unchanged, read as absent");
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
        var aside = _locked ? _path + " (left in place: this run writes nothing)" : SetAside();
        _log.Error($"preferences file '{_path}' {what} ({why}); kept as '{aside}', starting with defaults");
    }

    static object ReadNumber(JsonElement e)
    {
        var raw = e.GetRawText();
        if (raw.IndexOfAny(['.', 'e', 'E']) < 0 && e.TryGetInt32(out var i)) return i;
        // Anything else keeps its digits: a float would turn 16777217.0 into 16777216 and 1e999 into nothing.
        return new Number(raw, TryWhole(raw, out var whole) ? whole : null, TryFloat(raw, out var f) ? f : null);
    }

    static string Article(JsonValueKind k) => k switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.Null => "null",
        _ => k.ToString().ToLowerInvariant(),
    };

    string NewAsidePath(string what) => AsideFile.FreeName(_path, what);

    string SetAside()
    {
        if (AsideFile.TryMove(_path, "corrupt", out var error) is { } aside) return aside;
        // Could not move it: do not overwrite what may still be recoverable.
        _locked = true;
        return _path + " (left in place: " + error + ")";
    }

    /// <summary>A readable dump for debugging.</summary>
    public override string ToString()
    {
        lock (_gate) return Encoding.UTF8.GetString(Serialize(_values));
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
