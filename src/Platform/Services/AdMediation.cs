namespace Zest.Platform;

public enum AdKind { Rewarded, Interstitial, Banner }

/// <summary>An ad event: what kind of ad and which placement tag.</summary>
public sealed record AdEvent(AdKind Kind, string Tag)
{
    public bool IsRewarded => Kind == AdKind.Rewarded;
}

/// <summary>The reward of a watched rewarded video.</summary>
public sealed record AdReward(string Name, int Amount, string Tag, bool IsValid, string CustomJson);

/// <summary>The ad-mediation service as the game's wrapper sees it.</summary>
public interface IAdMediation
{
    bool IsStarted { get; }
    event Action? ConfigurationLoaded;
    event Action<string>? ConfigurationFailed;
    event Action<AdEvent>? AdAvailable;
    event Action<AdEvent>? AdNotAvailable;
    event Action<AdReward>? RewardedVideoValidated;
    event Action<AdEvent>? AdClosed;

    /// <summary>Starts the service with its configured credentials.</summary>
    void Start();
    void LoadRewardedVideo(string tag);
    bool IsRewardedVideoReady(string tag);
    void ShowRewardedVideo(string tag);
    void ShowMediationDebugger();
}

/// <summary>
/// The desktop stand-in of the ad service. It behaves like the real thing: the configuration loads after a
/// short delay (or fails when told to), videos load per placement tag, and a shown video is an overlay that
/// plays for a few seconds with a countdown — closed early it pays nothing; watched to the end the reward
/// event comes, then the close event. Events arrive on the main thread. Credentials come from the setting
/// "ads.appKey" and are never logged.
/// </summary>
public sealed class AdMediationStandIn : IAdMediation, IHostService
{
    readonly GameHost _host;
    readonly RecentEvents _recent = new();
    readonly Dictionary<string, float> _loading = new();
    readonly HashSet<string> _ready = new();
    readonly List<string> _scratch = new();
    float _configCountdown = -1;
    RewardedVideoSession? _video;
    bool _configured;

    public AdMediationStandIn(GameHost host) => _host = host;

    // Switches for tests and for trying failure paths by hand.
    public bool FailConfiguration;
    public bool NoFill;
    /// <summary>Closes every video after a second, before its end (the player skips it).</summary>
    public bool CloseEarly;
    public float ConfigurationDelay = 0.8f;
    public float LoadDelay = 0.5f;
    public float VideoSeconds = 5f;

    public IServiceOverlayPresenter? Presenter { get; set; }
    public bool IsStarted { get; private set; }
    public bool IsConfigured => _configured;
    public RewardedVideoSession? CurrentVideo => _video;
    public int VideosShown { get; private set; }
    public bool DebuggerOpened { get; private set; }

    public event Action? ConfigurationLoaded;
    public event Action<string>? ConfigurationFailed;
    public event Action<AdEvent>? AdAvailable;
    public event Action<AdEvent>? AdNotAvailable;
    public event Action<AdReward>? RewardedVideoValidated;
    public event Action<AdEvent>? AdClosed;

    public void Start()
    {
        if (IsStarted) return;
        IsStarted = true;
        // The key is read to hand it to the service; it is not logged or shown.
        bool hasKey = _host.Settings.Get("ads.appKey").Length > 0;
        _recent.Add(hasKey ? "started with the configured app key" : "started without an app key (test mode)");
        _configCountdown = ConfigurationDelay;
    }

    public void LoadRewardedVideo(string tag)
    {
        if (!_configured)
        {
            _recent.Add($"load '{tag}' ignored: not configured");
            return;
        }
        if (_ready.Contains(tag) || _loading.ContainsKey(tag)) return;
        _loading[tag] = LoadDelay;
        _recent.Add($"loading rewarded video '{tag}'");
    }

    public bool IsRewardedVideoReady(string tag) => _ready.Contains(tag) && _video == null;

    public void ShowRewardedVideo(string tag)
    {
        if (!IsRewardedVideoReady(tag))
        {
            _recent.Add($"show '{tag}' ignored: no video ready");
            return;
        }
        _ready.Remove(tag);
        _video = new RewardedVideoSession(tag, VideoSeconds);
        VideosShown++;
        _recent.Add($"showing rewarded video '{tag}'");
        Presenter?.ShowRewardedVideo(_video);
    }

    public void ShowMediationDebugger()
    {
        DebuggerOpened = true;
        _recent.Add("debugger opened");
        Presenter?.ShowAdDebugger(DebugLines);
    }

    /// <summary>What the debugging screen lists: the state, then the recent events.</summary>
    public IReadOnlyList<string> DebugLines()
    {
        var lines = new List<string>
        {
            $"started: {IsStarted}",
            $"configured: {_configured}",
            $"ready: {(_ready.Count == 0 ? "none" : string.Join(", ", _ready))}",
            $"loading: {(_loading.Count == 0 ? "none" : string.Join(", ", _loading.Keys))}",
            $"switches: no fill {NoFill}, fail configuration {FailConfiguration}, close early {CloseEarly}",
            "recent events:",
        };
        lines.AddRange(_recent.Snapshot());
        return lines;
    }

    public void Tick(float dt)
    {
        if (_configCountdown >= 0)
        {
            _configCountdown -= dt;
            if (_configCountdown < 0)
            {
                if (FailConfiguration)
                {
                    _recent.Add("configuration failed");
                    ConfigurationFailed?.Invoke("the configuration could not be loaded");
                }
                else
                {
                    _configured = true;
                    _recent.Add("configuration loaded");
                    ConfigurationLoaded?.Invoke();
                }
            }
        }

        if (_loading.Count > 0)
        {
            _scratch.Clear();
            _scratch.AddRange(_loading.Keys);
            foreach (var tag in _scratch)
            {
                float left = _loading[tag] - dt;
                if (left > 0) { _loading[tag] = left; continue; }
                _loading.Remove(tag);
                if (NoFill)
                {
                    _recent.Add($"no fill for '{tag}'");
                    AdNotAvailable?.Invoke(new AdEvent(AdKind.Rewarded, tag));
                }
                else
                {
                    _ready.Add(tag);
                    _recent.Add($"rewarded video '{tag}' ready");
                    AdAvailable?.Invoke(new AdEvent(AdKind.Rewarded, tag));
                }
            }
        }

        if (_video != null)
        {
            var v = _video;
            if (!v.Closed) v.Elapsed += dt;
            if (CloseEarly && !v.Closed && v.Elapsed >= Math.Min(1f, v.Seconds * 0.5f)) v.Close();
            if (!v.Closed && v.Finished)
            {
                _recent.Add($"reward granted for '{v.Tag}'");
                RewardedVideoValidated?.Invoke(new AdReward("coins", 1, v.Tag, true, ""));
                v.Close();
            }
            if (v.Closed)
            {
                _video = null;
                _recent.Add(v.ClosedEarly ? $"'{v.Tag}' closed early" : $"'{v.Tag}' closed");
                AdClosed?.Invoke(new AdEvent(AdKind.Rewarded, v.Tag));
            }
        }
    }
}
