using Zest.Platform;

namespace Zest.Game.Services;

/// <summary>
/// The game's gateway to the ad service: starts it, keeps one rewarded video loaded for "default", shows
/// it on request and calls the requester back after the video closed, only if the reward was earned.
/// </summary>
public sealed class MyAdsManager : Component
{
    public const string PlacementTag = "default";

    /// <summary>The running host's one; the engine drops it when it is destroyed with its scene or host.</summary>
    public static MyAdsManager? Instance { get => HostInstances.Get<MyAdsManager>(); private set => HostInstances.Set(value); }

    public bool isReady;
    public bool rewardUser;
    public Action? rewardedVideoCallback;

    IAdMediation? _ads;
    bool _subscribed;

    protected override void OnCreated()
    {
        Instance = this;
        Object.SurviveSceneSwitch();
        _ads = ServiceStandIns.Ads(Host);
        if (_ads == null) Log.Write("no ad service on this platform; rewarded videos are off");
    }

    protected override void OnStart() => _ads?.Start();

    protected override void OnEnabled()
    {
        if (_ads == null || _subscribed) return;
        _subscribed = true;
        _ads.ConfigurationLoaded += OnConfigurationLoaded;
        _ads.ConfigurationFailed += OnConfigurationFailed;
        _ads.AdAvailable += OnAdAvailable;
        _ads.AdNotAvailable += OnAdNotAavailable;
        _ads.RewardedVideoValidated += OnRewardVideoValidated;
        _ads.AdClosed += OnAdClosed;
    }

    protected override void OnDisabled()
    {
        if (_ads == null || !_subscribed) return;
        _subscribed = false;
        _ads.ConfigurationLoaded -= OnConfigurationLoaded;
        _ads.ConfigurationFailed -= OnConfigurationFailed;
        _ads.AdAvailable -= OnAdAvailable;
        _ads.AdNotAvailable -= OnAdNotAavailable;
        _ads.RewardedVideoValidated -= OnRewardVideoValidated;
        _ads.AdClosed -= OnAdClosed;
    }

    /// <summary>Shows a rewarded video if one is ready; the callback runs after it closes, only if the reward was earned.</summary>
    public void showRewardedVideo(Action? callback)
    {
        if (!isReady) return;
        rewardedVideoCallback = callback;
        if (_ads!.IsRewardedVideoReady(PlacementTag))
        {
            _ads.ShowRewardedVideo(PlacementTag);
            rewardUser = false;
        }
    }

    public void showDebug() => _ads?.ShowMediationDebugger();

    public void showConfigurableAd(string adType)
    {
        Log.Write("XXXXX  showconfigurable add with argument:" + adType);
        if (adType == "rewarded") showRewardedVideo(null);
    }

    public void initRewardedAd()
    {
        if (isReady) _ads?.LoadRewardedVideo(PlacementTag);
    }

    void OnConfigurationLoaded()
    {
        isReady = true;
        initRewardedAd();
        Log.Write("ad service initialised");
    }

    void OnConfigurationFailed(string reason) => Log.Write("Initialization failed");

    public void OnRewardVideoValidated(AdReward reward)
    {
        Log.Write("The user earned " + reward.Amount + " of " + reward.Name + "   tag=" + reward.Tag +
                  " IsRewardValid " + (reward.IsValid ? "True" : "False") + " CustomJson: " + reward.CustomJson);
        rewardUser = true;
    }

    public void OnAdClosed(AdEvent e)
    {
        if (!e.IsRewarded) return;
        _ads?.LoadRewardedVideo(e.Tag);
        if (rewardUser && rewardedVideoCallback != null) rewardedVideoCallback();
    }

    public void OnAdAvailable(AdEvent e) { }
    public void OnAdNotAavailable(AdEvent e) { }
}
