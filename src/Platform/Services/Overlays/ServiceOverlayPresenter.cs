namespace Zest.Platform.Overlays;

/// <summary>
/// Shows what the service stand-ins put over the game: the rewarded video, the ad debugger and the social
/// login, each as a top canvas on an object that survives scene switches, in whatever scene is showing.
/// </summary>
public sealed class ServiceOverlayPresenter : IServiceOverlayPresenter
{
    /// <summary>Above every screen of the game.</summary>
    public const int SortingOrder = 10_000;

    readonly GameHost _host;

    public ServiceOverlayPresenter(GameHost host) => _host = host;

    /// <summary>Creates a presenter and hands it to the stand-ins installed on the host.</summary>
    public static ServiceOverlayPresenter Install(GameHost host)
    {
        var presenter = new ServiceOverlayPresenter(host);
        if (host.GetHostService<AdMediationStandIn>() is { } ads) ads.Presenter = presenter;
        if (host.GetHostService<SocialStandIn>() is { } social) social.Presenter = presenter;
        return presenter;
    }

    public RewardedVideoOverlay? Video { get; private set; }
    public AdDebuggerOverlay? Debugger { get; private set; }
    public LoginOverlay? Login { get; private set; }

    public void ShowRewardedVideo(RewardedVideoSession session)
    {
        var scene = _host.Scenes.Active;
        if (scene == null) return; // the video still runs; there is just nothing to draw it on
        if (Video is { IsDestroyed: false }) Video.Object.Destroy();
        Video = RewardedVideoOverlay.Open(scene, session);
    }

    public void ShowAdDebugger(Func<IReadOnlyList<string>> lines)
    {
        var scene = _host.Scenes.Active;
        if (scene == null) return;
        if (Debugger is { IsDestroyed: false, Object.IsAlive: true }) return;
        Debugger = AdDebuggerOverlay.Open(scene, lines);
    }

    public void ShowLogin(IReadOnlyList<string> permissions, Action<string?> done)
    {
        var scene = _host.Scenes.Active;
        if (scene == null)
        {
            done(null);
            return;
        }
        // One prompt at a time: a second request waits for the answer of the open one.
        if (Login is { IsDestroyed: false, Object.IsAlive: true, IsAnswered: false })
        {
            Login.AddReceiver(done);
            return;
        }
        Login = LoginOverlay.Open(scene, permissions, done);
    }
}
