using Zest.Platform;

namespace Zest.Game.Services;

/// <summary>The game's gateway to the social network: login with read permissions, the profile, the level event.</summary>
public sealed class MySocialManager : Component
{
    public static readonly string[] ReadPermissions = { "public_profile", "email", "user_friends" };

    /// <summary>The running host's one; the engine drops it when it is destroyed with its scene or host.</summary>
    public static MySocialManager? Instance { get => HostInstances.Get<MySocialManager>(); private set => HostInstances.Set(value); }

    public bool isReady;

    ISocialNetwork? _social;

    protected override void OnCreated()
    {
        Instance = this;
        Object.SurviveSceneSwitch();
        _social = ServiceStandIns.Social(Host);
    }

    protected override void OnStart() => _social?.Init(onInitComplete);

    public void onInitComplete() => isReady = true;

    public void login() => _social?.LogInWithReadPermissions(ReadPermissions);

    /// <summary>Fetches the player's profile; logs in first (without calling back) when nobody is logged in.</summary>
    public void requestMe(Action<GraphResult>? callback)
    {
        if (!isReady || _social == null) return;
        if (!_social.IsLoggedIn)
        {
            login();
            return;
        }
        _social.GraphRequest("/me", "GET", r => callback?.Invoke(r));
    }

    public void LogCurrentLevelEvent(string level) =>
        _social?.LogAppEvent("currentLevel", null, new Dictionary<string, object> { ["level"] = level });
}
