using System.Text.Json;

namespace Zest.Platform;

public enum DependencyStatus { Available, UnavailableDisabled, UnavailableMissing, UnavailableOther }

/// <summary>A push message as the game sees it.</summary>
public sealed record PushMessage(string From, string Body);

/// <summary>The analytics and push-message service as the game's wrapper sees it.</summary>
public interface IAnalyticsService
{
    /// <summary>Checks (and where possible repairs) the service's dependencies; completes on a worker thread.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();
    object GetDefaultApp();
    void LogEvent(string name);
    void LogEvent(string name, string parameterName, string parameterValue);
    event Action<object, string>? TokenReceived;
    event Action<object, PushMessage>? MessageReceived;
}

/// <summary>
/// The desktop stand-in of the analytics service: the dependency check completes on a worker thread,
/// events are appended as JSON lines to analytics.jsonl in the data folder, and a push token is made once
/// and kept (push-token.txt) and announced once handlers are registered.
/// </summary>
public sealed class AnalyticsStandIn : IAnalyticsService
{
    readonly GameHost _host;
    readonly string _eventsPath;
    readonly string _tokenPath;
    readonly object _fileGate = new();
    Action<object, string>? _tokenReceived;
    bool _writeFailedLogged;

    public AnalyticsStandIn(GameHost host)
    {
        _host = host;
        _eventsPath = Path.Combine(host.DataFolder, "analytics.jsonl");
        _tokenPath = Path.Combine(host.DataFolder, "push-token.txt");
    }

    public DependencyStatus StatusToReport = DependencyStatus.Available;
    public bool ThrowOnCheck;
    public int CheckDelayMilliseconds = 50;

    /// <summary>When set, the check also waits for this after its delay (tests hold it open until they let it finish).</summary>
    internal Task? HoldCheck;

    public string EventsFile => _eventsPath;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        if (ThrowOnCheck) throw new InvalidOperationException("the dependency check could not start");
        var status = StatusToReport;
        int delay = CheckDelayMilliseconds;
        var hold = HoldCheck;
        return Task.Run(async () =>
        {
            await Task.Delay(delay).ConfigureAwait(false);
            if (hold != null) await hold.ConfigureAwait(false);
            return status;
        });
    }

    public object GetDefaultApp() => this;

    public void LogEvent(string name) => Append(name, null, null);
    public void LogEvent(string name, string parameterName, string parameterValue) => Append(name, parameterName, parameterValue);

    public event Action<object, string>? TokenReceived
    {
        add
        {
            _tokenReceived += value;
            var token = Token();
            _host.Post(() => value?.Invoke(this, token));
        }
        remove => _tokenReceived -= value;
    }

    public event Action<object, PushMessage>? MessageReceived;

    /// <summary>Delivers a push message as if the service had received one (on the main thread).</summary>
    public void SimulateMessage(string from, string body) => _host.Post(() => MessageReceived?.Invoke(this, new PushMessage(from, body)));

    /// <summary>The events written so far, as (name, parameters).</summary>
    public List<(string Name, Dictionary<string, string> Parameters)> ReadEvents()
    {
        var list = new List<(string, Dictionary<string, string>)>();
        lock (_fileGate)
        {
            if (!File.Exists(_eventsPath)) return list;
            foreach (var line in File.ReadAllLines(_eventsPath))
            {
                if (line.Length == 0) continue;
                using var doc = JsonDocument.Parse(line);
                var p = new Dictionary<string, string>();
                if (doc.RootElement.TryGetProperty("parameters", out var ps))
                    foreach (var kv in ps.EnumerateObject()) p[kv.Name] = kv.Value.GetString() ?? "";
                list.Add((doc.RootElement.GetProperty("name").GetString()!, p));
            }
        }
        return list;
    }

    string Token()
    {
        lock (_fileGate)
        {
            // A token file that is empty or damaged (a write that ran out of disk) is no token: make a new one.
            if (SafeFileRead.TryRead(_tokenPath, 4096, out var bytes, out _) == FileReadOutcome.Read)
            {
                var kept = System.Text.Encoding.ASCII.GetString(bytes!).Trim();
                if (IsToken(kept)) return kept;
            }
            var token = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)).ToLowerInvariant();
            var problem = DataFiles.TryWriteAllBytes(_tokenPath, System.Text.Encoding.ASCII.GetBytes(token));
            if (problem != null) _host.Log.Error($"push token not kept: {problem}");
            return token;
        }
    }

    static bool IsToken(string s) => s.Length == 64 && s.All(char.IsAsciiHexDigitLower);

    void Append(string name, string? pName, string? pValue)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.UtcNow.ToString("O"));
            w.WriteString("name", name);
            w.WriteStartObject("parameters");
            if (pName != null) w.WriteString(pName, pValue);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        lock (_fileGate)
        {
            try
            {
                using var f = new FileStream(_eventsPath, FileMode.Append, FileAccess.Write, FileShare.Read);
                f.Write(ms.GetBuffer(), 0, (int)ms.Length);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!_writeFailedLogged) _host.Log.Error($"analytics events cannot be written to '{_eventsPath}': {e.Message}");
                _writeFailedLogged = true;
            }
        }
    }
}
