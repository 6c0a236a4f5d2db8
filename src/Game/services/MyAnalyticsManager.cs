using Zest.Platform;

namespace Zest.Game.Services;

/// <summary>
/// The game's gateway to analytics and push messages. Nothing is sent before the service reported itself
/// ready; earlier sends are dropped. The readiness check completes on a worker thread.
/// </summary>
public sealed class MyAnalyticsManager : Component
{
    /// <summary>The running host's one; the engine drops it when it is destroyed with its scene or host.</summary>
    public static MyAnalyticsManager? Instance { get => HostInstances.Get<MyAnalyticsManager>(); private set => HostInstances.Set(value); }

    volatile bool _isReady;

    /// <summary>The service's dependencies are available and it has started.</summary>
    public bool isReady
    {
        get => _isReady;
        set => _isReady = value;
    }

    IAnalyticsService? _service;

    /// <summary>The readiness check's completion (tests wait on it instead of on the clock).</summary>
    internal Task? ReadinessTask { get; private set; }

    protected override void OnCreated()
    {
        Instance = this;
        Object.SurviveSceneSwitch();
    }

    protected override void OnStart() => init();

    public void init()
    {
        _service = Host.Analytics;
        if (_service == null)
        {
            isReady = false;
            return;
        }
        Task<DependencyStatus> check;
        try
        {
            check = _service.CheckAndFixDependenciesAsync();
        }
        catch (Exception)
        {
            isReady = false;
            return;
        }
        var service = _service;
        ReadinessTask = check.ContinueWith(t =>
        {
            if (t.IsFaulted || t.IsCanceled)
            {
                Log.Error("Could not resolve all analytics dependencies: the check failed");
                return;
            }
            if (t.Result != DependencyStatus.Available)
            {
                Log.Error($"Could not resolve all analytics dependencies: {t.Result}");
                return;
            }
            service.GetDefaultApp();
            isReady = true;
            sendStringLog("is ready");
            try
            {
                service.TokenReceived += OnTokenReceived;
                service.MessageReceived += OnMessageReceived;
            }
            catch (Exception)
            {
                // Push messages are optional; analytics stays ready.
            }
        }, TaskScheduler.Default);
    }

    public void sendStringLog(string message)
    {
        if (!isReady) return;
        _service!.LogEvent("TestEvent", "message", message);
    }

    public void sendLevelLog(string level)
    {
        if (!isReady) return;
        _service!.LogEvent("currentLevel", "level", level);
        _service.LogEvent("Level_" + level, "level", level);
    }

    public void sendButtonLog(string button)
    {
        if (!isReady) return;
        _service!.LogEvent(button);
    }

    public void OnTokenReceived(object sender, string token) => Log.Write("Received a push registration token");

    public void OnMessageReceived(object sender, PushMessage message) => Log.Write("Received a new message from: " + message.From);
}
