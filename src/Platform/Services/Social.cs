/*
 * Lets a desktop build log in, ask for a profile and record events without a real social network.
 * Init and graph requests do not answer in the call: they queue an action with a due time on a
 * clock that only Tick advances, so no callback comes until Tick is called. Login goes through the
 * presenter to CompleteLogin, which sets the in-memory profile and writes it to disk, and the
 * constructor reads it back. App events bypass the queue and go to their file at once.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Zest.Platform;

/// <summary>The answer of a graph request.</summary>
public sealed class GraphResult
{
    public GraphResult(IReadOnlyDictionary<string, object>? result, string? error)
    {
        // Stays non-null on failure too, so a caller can look up keys before checking Error.
        ResultDictionary = result ?? new Dictionary<string, object>();
        Error = error;
    }

    public IReadOnlyDictionary<string, object> ResultDictionary { get; }
    public string? Error { get; }
}

/// <summary>The social-network service as the game's wrapper sees it.</summary>
public interface ISocialNetwork
{
    bool IsInitialized { get; }
    void Init(Action onInitComplete);
    bool IsLoggedIn { get; }
    void LogInWithReadPermissions(IReadOnlyList<string> permissions);
    void GraphRequest(string path, string method, Action<GraphResult> callback);
    void LogAppEvent(string name, float? valueToSum, IReadOnlyDictionary<string, object> parameters);
}

/// <summary>
/// The desktop stand-in of the social network: initialisation completes after a short delay, login opens an
/// overlay that asks for a display name, the profile "/me" answers that name and a stable id, and app events
/// are appended to social-events.jsonl in the data folder. The login persists in social-profile.json.
/// </summary>
public sealed class SocialStandIn : ISocialNetwork, IHostService
{
    readonly GameHost _host;
    readonly string _profilePath;
    readonly string _eventsPath;
    /// <summary>
    /// Due times are absolute values of _time, and entries stay in the order they were queued, not
    /// sorted by due time.
    /// </summary>
    readonly List<(float due, Action action)> _pending = new();
    (string Name, string Id)? _profile;

    public SocialStandIn(GameHost host)
    {
        _host = host;
        _profilePath = Path.Combine(host.DataFolder, "social-profile.json");
        _eventsPath = Path.Combine(host.DataFolder, "social-events.jsonl");
        // Must come last: LoadProfile uses both _host and _profilePath.
        _profile = LoadProfile();
    }

    public float InitDelay = 0.5f;
    public float RequestDelay = 0.2f;
    public IServiceOverlayPresenter? Presenter { get; set; }
    public bool IsInitialized { get; private set; }
    public bool IsLoggedIn => _profile != null;
    public int LoginPromptsShown { get; private set; }
    public string EventsFile => _eventsPath;
    float _time;

    public void Init(Action onInitComplete) => After(InitDelay, () =>
    {
        // Set before the callback, so code run from it already sees the service as initialised.
        IsInitialized = true;
        onInitComplete();
    });

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions)
    {
        // Counts requests, including those made while no presenter is set.
        LoginPromptsShown++;
        if (Presenter == null) return;
        Presenter.ShowLogin(permissions, name => CompleteLogin(name));
    }

    /// <summary>Finishes a login as the overlay does (tests call it directly). Null or blank cancels.</summary>
    public void CompleteLogin(string? displayName)
    {
        var name = Clean(displayName);
        // A cancelled prompt leaves an earlier login as it was.
        if (name.Length == 0) return;
        _profile = (name, StableId(name));
        SaveProfile();
    }

    public void LogOut()
    {
        // Cleared before the file is touched, so the logout holds in memory even if the delete
        // fails.
        _profile = null;
        try { File.Delete(_profilePath); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public void GraphRequest(string path, string method, Action<GraphResult> callback)
    {
        // Taken when the request is made: a login or logout during the delay does not change this
        // answer.
        var profile = _profile;
        After(RequestDelay, () =>
        {
            if (path != "/me" || method != "GET") callback(new GraphResult(null, $"unsupported request {method} {path}"));
            else if (profile == null) callback(new GraphResult(null, "not logged in"));
            else callback(new GraphResult(new Dictionary<string, object> { ["name"] = profile.Value.Name, ["id"] = profile.Value.Id }, null));
        });
    }

    public void LogAppEvent(string name, float? valueToSum, IReadOnlyDictionary<string, object> parameters)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.UtcNow.ToString("O"));
            w.WriteString("name", name);
            if (valueToSum is float v) w.WriteNumber("valueToSum", v);
            w.WriteStartObject("parameters");
            foreach (var kv in parameters) w.WriteString(kv.Key, Convert.ToString(kv.Value, System.Globalization.CultureInfo.InvariantCulture));
            w.WriteEndObject();
            w.WriteEndObject();
        }
        // Added after the writer is disposed, which flushes its JSON into the stream; the newline
        // ends this event's record.
        ms.WriteByte((byte)'\n');
        try
        {
            using var f = new FileStream(_eventsPath, FileMode.Append, FileAccess.Write, FileShare.Read);
            // GetBuffer returns the whole backing array, which may be longer than the content, so
            // the length comes from the stream.
            f.Write(ms.GetBuffer(), 0, (int)ms.Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _host.Log.Error($"social events cannot be written to '{_eventsPath}': {e.Message}");
        }
    }

    public void Tick(float dt)
    {
        _time += dt;
        for (int i = 0; i < _pending.Count; i++)
        {
            if (_pending[i].due > _time) continue;
            var a = _pending[i].action;
            // Removed before it runs, so an action may queue others while the loop goes on;
            // stepping i back keeps the next entry from being skipped. With ticks of 0.2 s, an
            // action due at 0.5 runs on the third, at about 0.6.
            _pending.RemoveAt(i--);
            a();
        }
    }

    void After(float seconds, Action a) => _pending.Add((_time + seconds, a));

    /// <summary>Display names keep letters, digits, spaces and simple punctuation, at most 40 characters.</summary>
    static string Clean(string? s)
    {
        if (string.IsNullOrWhiteSpace(s)) return "";
        var sb = new StringBuilder();
        foreach (var ch in s.Trim())
        {
            if (char.IsControl(ch)) continue;
            if (char.IsLetterOrDigit(ch) || ch is ' ' or '-' or '_' or '.' or '\'') sb.Append(ch);
            if (sb.Length >= 40) break;
        }
        // Trimmed again because dropped characters or the cut at 40 can leave a space at the end:
        // "Ann !" becomes "Ann " and then "Ann".
        return sb.ToString().Trim();
    }

    static string StableId(string name)
    {
        // Lower-casing gives "Ann" and "ANN" the same id. Changing the prefix would change the id
        // of every name at its next login.
        var h = SHA256.HashData(Encoding.UTF8.GetBytes("zest-social:" + name.ToLowerInvariant()));
        // The remainder plus the offset always gives 15 digits, from 100000000000000 to
        // 999999999999999.
        ulong v = BitConverter.ToUInt64(h, 0) % 900_000_000_000_000UL + 100_000_000_000_000UL;
        return v.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    (string, string)? LoadProfile()
    {
        try
        {
            var outcome = SafeFileRead.TryRead(_profilePath, 64 * 1024, out var bytes, out var problem);
            if (outcome == FileReadOutcome.Missing) return null;
            // Rethrown as an IOException so that an unreadable file ends in the same log and
            // logged-out state as a malformed one.
            if (outcome != FileReadOutcome.Read) throw new IOException(problem);
            using var doc = JsonDocument.Parse(bytes);
            var name = doc.RootElement.GetProperty("name").GetString();
            var id = doc.RootElement.GetProperty("id").GetString();
            return string.IsNullOrEmpty(name) || string.IsNullOrEmpty(id) ? null : (name, id);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            // A missing property arrives here as KeyNotFoundException, a value of the wrong JSON
            // kind as InvalidOperationException.
            _host.Log.Error($"social profile '{_profilePath}' is not usable ({e.Message}); logged out");
            return null;
        }
    }

    void SaveProfile()
    {
        // Needs _profile to be set, as CompleteLogin does just before; the keys must match those
        // LoadProfile reads.
        var json = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string> { ["name"] = _profile!.Value.Name, ["id"] = _profile.Value.Id });
        var problem = DataFiles.TryWriteAllBytes(_profilePath, json);
        // A failed save is only logged, and the login stays valid in memory.
        if (problem != null) _host.Log.Error($"social profile not saved: {problem}");
    }
}
