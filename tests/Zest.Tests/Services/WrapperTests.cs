using Zest.Game.Services;
using Zest.Platform;

namespace Zest.Tests.Services;

/// <summary>The three service wrappers on the stand-ins, in a start-up scene like the game's.</summary>
public sealed class WrapperTests : IDisposable
{
    readonly HeadlessHost _host = new(frameTime: 0.1f);
    AdMediationStandIn Ads => _host.GetHostService<AdMediationStandIn>()!;
    SocialStandIn Social => _host.GetHostService<SocialStandIn>()!;
    AnalyticsStandIn Analytics => (AnalyticsStandIn)_host.Analytics!;

    public WrapperTests()
    {
        ServiceStandIns.Install(_host);
        _host.Scenes.Register("Boot", s =>
        {
            var o = s.CreateObject("Services");
            s.CreateObject("Ads").AddComponent<MyAdsManager>();
            s.CreateObject("Analytics").AddComponent<MyAnalyticsManager>();
            s.CreateObject("Social").AddComponent<MySocialManager>();
        });
        _host.Start("Boot");
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_request_before_the_configuration_loaded_is_dropped_with_its_callback()
    {
        int calls = 0;
        // No frame has run since the scene started, so the configuration is not loaded. The
        // request is dropped rather than queued: ten seconds later no video has been shown and the
        // callback has not run.
        MyAdsManager.Instance!.showRewardedVideo(() => calls++);
        Assert.Null(MyAdsManager.Instance.rewardedVideoCallback);
        _host.RunSeconds(10);
        Assert.Equal(0, calls);
        Assert.Equal(0, Ads.VideosShown);
    }

    [Fact]
    public void A_completed_video_logs_the_reward_then_calls_back_once_and_loads_a_new_one()
    {
        int calls = 0;
        _host.RunUntil(() => Ads.IsRewardedVideoReady("default"), 100);
        MyAdsManager.Instance!.showRewardedVideo(() => calls++);
        _host.RunSeconds(Ads.VideoSeconds + 0.5f);
        Assert.Equal(1, calls);
        Assert.True(_host.Log.Contains("The user earned 1 of coins   tag=default IsRewardValid True CustomJson: "));
        // Nothing here asks for another video, so the manager itself must request the next one
        // after the close.
        _host.RunUntil(() => Ads.IsRewardedVideoReady("default"), 100, "reload after close");
    }

    [Fact]
    public void A_skipped_video_pays_nothing_and_two_requests_without_a_video_keep_only_the_second_callback()
    {
        _host.RunUntil(() => Ads.IsRewardedVideoReady("default"), 100);
        int first = 0, second = 0;
        // Set while a video is already loaded, so that one still plays and only the reload after
        // it finds nothing.
        Ads.NoFill = true;
        MyAdsManager.Instance!.showRewardedVideo(() => first++);
        _host.RunSeconds(1);
        Ads.CurrentVideo!.Close();
        _host.RunSeconds(2); // closed early: no callback; the reload finds no fill
        Assert.Equal(0, first);
        MyAdsManager.Instance.showRewardedVideo(() => first++);
        // There is a single callback slot, and this call overwrites the one stored just before.
        // With no video to show, neither runs, and the slot stays filled.
        MyAdsManager.Instance.showRewardedVideo(() => second++);
        _host.RunSeconds(8);
        Assert.Equal((0, 0), (first, second));
        Assert.NotNull(MyAdsManager.Instance.rewardedVideoCallback);
    }

    [Fact]
    public void A_failed_configuration_is_logged_and_videos_stay_off()
    {
        // The shared host has already started its scene, too late to make its configuration fail,
        // so this test sets the switch on a host of its own first.
        using var host = new HeadlessHost(frameTime: 0.1f);
        ServiceStandIns.Install(host);
        host.GetHostService<AdMediationStandIn>()!.FailConfiguration = true;
        host.Scenes.Register("Boot", s => s.CreateObject("Ads").AddComponent<MyAdsManager>());
        host.Start("Boot");
        host.RunSeconds(3);
        Assert.True(host.Log.Contains("Initialization failed"));
        Assert.False(MyAdsManager.Instance!.isReady);
    }

    [Fact]
    public async Task Analytics_sends_one_ready_event_then_level_and_button_events_and_drops_earlier_sends()
    {
        MyAnalyticsManager.Instance!.sendButtonLog("ZovaDorezu"); // before ready: dropped
        _host.RunFrames(1);
        // The task is read after a frame has run, and the ten-second limit turns a check that
        // hangs into a failure.
        await MyAnalyticsManager.Instance.ReadinessTask!.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(MyAnalyticsManager.Instance.isReady);
        MyAnalyticsManager.Instance.sendLevelLog("12");
        MyAnalyticsManager.Instance.sendButtonLog("ViraDuzavo");
        var events = Analytics.ReadEvents();
        // One sendLevelLog("12") gives two events, "currentLevel" and "Level_12", both with the
        // level as parameter. "ZovaDorezu" is missing because it was sent before the manager was
        // ready.
        Assert.Equal(new[] { "TestEvent", "currentLevel", "Level_12", "ViraDuzavo" }, events.Select(e => e.Name));
        Assert.Equal("is ready", events[0].Parameters["message"]);
        Assert.Equal("12", events[1].Parameters["level"]);
        Assert.Equal("12", events[2].Parameters["level"]);
        _host.RunFrames(2);
        Assert.True(_host.Log.Contains("Received a push registration token"));
    }

    [Fact]
    public async Task A_bad_dependency_status_logs_an_error_and_nothing_is_ever_sent()
    {
        using var host = new HeadlessHost();
        ServiceStandIns.Install(host);
        ((AnalyticsStandIn)host.Analytics!).StatusToReport = DependencyStatus.UnavailableMissing;
        host.Scenes.Register("Boot", s => s.CreateObject("A").AddComponent<MyAnalyticsManager>());
        host.Start("Boot");
        host.RunFrames(1);
        await MyAnalyticsManager.Instance!.ReadinessTask!.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(1, host.Log.Count("Could not resolve all analytics dependencies"));
        MyAnalyticsManager.Instance!.sendLevelLog("3");
        // Empty also rules out the "TestEvent" that a successful check sends.
        Assert.Empty(((AnalyticsStandIn)host.Analytics!).ReadEvents());
    }

    [Fact]
    public void The_first_profile_request_opens_the_login_and_only_a_later_one_calls_back()
    {
        var results = new List<GraphResult>();
        MySocialManager.Instance!.requestMe(results.Add); // not ready: nothing
        Assert.Equal(0, Social.LoginPromptsShown);
        _host.RunUntil(() => MySocialManager.Instance.isReady, 100);
        // This request only opens the login prompt and its callback is not kept: nothing arrives a
        // second later, and after the login the caller has to ask again to get the name.
        MySocialManager.Instance.requestMe(results.Add);
        Assert.Equal(1, Social.LoginPromptsShown);
        _host.RunSeconds(1);
        Assert.Empty(results);
        Social.CompleteLogin("Kiwi Fan");
        MySocialManager.Instance.requestMe(results.Add);
        _host.RunSeconds(1);
        Assert.Equal("Kiwi Fan", Assert.Single(results).ResultDictionary["name"]);
    }

    [Fact]
    public void The_level_event_goes_out_even_before_the_network_is_ready()
    {
        MySocialManager.Instance!.LogCurrentLevelEvent("4");
        // No frame has run since the start, so the event must be written to the file during the
        // call itself.
        Assert.Contains("\"level\":\"4\"", File.ReadAllText(Social.EventsFile));
    }
}
