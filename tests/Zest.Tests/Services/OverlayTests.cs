using System.Numerics;
using Zest.Game.Sandboxes;
using Zest.Game.Services;
using Zest.Platform;
using Zest.Platform.Overlays;
using Zest.Platform.UI;

namespace Zest.Tests.Services;

/// <summary>The service overlays driven through the real pointer and keyboard path, with the game's wrappers.</summary>
public sealed class OverlayTests : IDisposable
{
    readonly HeadlessHost _host = new(frameTime: 0.05f);
    readonly ServiceOverlayPresenter _presenter;
    /// <summary>
    /// Shared by the watchers of both scenes, so presses stay on record across a scene switch.
    /// </summary>
    readonly List<string> _scenePointer = new();

    AdMediationStandIn Ads => _host.GetHostService<AdMediationStandIn>()!;
    SocialStandIn Social => _host.GetHostService<SocialStandIn>()!;

    public OverlayTests()
    {
        ServiceStandIns.Install(_host);
        _presenter = ServiceOverlayPresenter.Install(_host);
        _host.Scenes.Register("Boot", s =>
        {
            s.CreateObject("Ads").AddComponent<MyAdsManager>();
            s.CreateObject("Social").AddComponent<MySocialManager>();
            s.CreateObject("Watcher").AddComponent<PointerWatcher>().Seen = _scenePointer;
            SocialTestScene.Build(s);
        });
        _host.Scenes.Register("Other", s => s.CreateObject("Watcher").AddComponent<PointerWatcher>().Seen = _scenePointer);
        _host.Start("Boot");
        _host.RunFrames(1);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Plays the part of the game underneath: it notes a press only in a frame where the input
    /// reaches ordinary components.
    /// </summary>
    sealed class PointerWatcher : Component
    {
        public List<string> Seen = new();

        protected override void OnUpdate()
        {
            if (Input.PointerPressed) Seen.Add("down");
        }
    }

    /// <summary>
    /// Needs a RectTransform on the component's object. Clicks go to a screen position and not to
    /// the component, so something lying on top would take them.
    /// </summary>
    static Vector2 Center(Component c) => c.Object.GetComponent<RectTransform>()!.ScreenRect.Center;

    void Click(Component c) => _host.Click(Center(c));

    /// <summary>
    /// Waits for a loaded video before asking for it, and runs one more frame before handing the
    /// overlay back. The callback is the reward.
    /// </summary>
    RewardedVideoOverlay StartVideo(Action callback)
    {
        _host.RunUntil(() => Ads.IsRewardedVideoReady(MyAdsManager.PlacementTag), 200, "a loaded video");
        MyAdsManager.Instance!.showRewardedVideo(callback);
        var overlay = _presenter.Video;
        Assert.NotNull(overlay);
        _host.RunFrames(1);
        return overlay!;
    }

    [Fact]
    public void A_video_watched_to_the_end_counts_down_pays_once_then_celebrates_and_goes()
    {
        int paid = 0;
        var overlay = StartVideo(() => paid++);
        Assert.Equal("Reward in 5 s", overlay.CountdownText);
        Assert.True(overlay.Object.SurvivesSceneSwitch);
        Assert.Equal(ServiceOverlayPresenter.SortingOrder, overlay.GetComponent<Canvas>()!.SortingOrder);
        // Going just past two seconds leaves a little under 3 of the 5 seconds, well inside the
        // span shown as 3.
        _host.RunSeconds(2.05f);
        Assert.Equal("Reward in 3 s", overlay.CountdownText);

        // The dimmer keeps the game under the video from seeing the pointer.
        _host.Click(new Vector2(40, 40));
        Assert.Empty(_scenePointer);

        _host.RunUntil(() => paid > 0, 200, "the reward");
        Assert.Equal(1, paid);
        _host.RunFrames(1);
        Assert.True(overlay.IsCelebrating);
        Assert.True(overlay.Object.IsAlive);
        // The reward banner is a toast: the game under it takes the pointer again.
        _host.Click(new Vector2(40, 40));
        Assert.Single(_scenePointer);
        _host.RunSeconds(2);
        Assert.True(overlay.Object.IsDestroyed);
        // Checked again after the overlay is gone, so a second payment during the celebration
        // would show up.
        Assert.Equal(1, paid);
    }

    [Fact]
    public void Closing_before_the_end_forfeits_the_reward_and_the_next_video_loads()
    {
        int paid = 0;
        var overlay = StartVideo(() => paid++);
        _host.RunSeconds(1);
        Click(overlay.CloseButton!);
        _host.RunSeconds(1);
        Assert.True(overlay.Object.IsDestroyed);
        Assert.False(overlay.IsCelebrating);
        // Longer than the 5 second countdown, so a reward still running in the background would
        // have been paid by now.
        _host.RunSeconds(6);
        Assert.Equal(0, paid);
        Assert.False(_host.Log.Contains("The user earned"));
        Assert.True(Ads.IsRewardedVideoReady(MyAdsManager.PlacementTag));
    }

    [Fact]
    public void The_video_stays_on_top_across_a_scene_switch_and_still_pays()
    {
        int paid = 0;
        var overlay = StartVideo(() => paid++);
        _host.Scenes.Load("Other");
        _host.RunFrames(2);
        Assert.Equal("Other", _host.ActiveScene.Name);
        Assert.Same(_host.ActiveScene, overlay.Object.Scene);
        // The new scene has its own watcher on the same list, so an empty list shows that the
        // dimmer also covers the game after the switch.
        _host.Click(new Vector2(40, 40));
        Assert.Empty(_scenePointer);
        _host.RunUntil(() => paid > 0, 200, "the reward");
    }

    /// <summary>
    /// Two ways to accept and two to cancel; a button and its key must lead to the same result.
    /// </summary>
    public enum Answer { OkButton, EnterKey, CancelButton, EscapeKey }

    [Theory]
    [InlineData(Answer.OkButton, true)]
    [InlineData(Answer.EnterKey, true)]
    [InlineData(Answer.CancelButton, false)]
    [InlineData(Answer.EscapeKey, false)]
    public void The_login_asks_for_a_name_and_answers_once(Answer how, bool logsIn)
    {
        _host.RunUntil(() => MySocialManager.Instance!.isReady, 100);
        MySocialManager.Instance!.login();
        MySocialManager.Instance.login(); // a second prompt waits for the open one
        // Kept in a local so that the checks at the end look at the first prompt and not at the
        // one that was waiting.
        var login = _presenter.Login!;
        _host.RunFrames(2);
        Assert.Single(_host.ActiveScene.RootObjects, o => o.GetComponent<LoginOverlay>() != null);
        // An empty name cannot be confirmed. The field already has the focus, so typing works
        // without a click.
        Assert.False(login.OkButton!.Interactable);
        Assert.True(login.NameField!.IsFocused);
        _host.Type("  Kiwi Fan ");
        Assert.True(login.OkButton.Interactable);
        switch (how)
        {
            case Answer.OkButton: Click(login.OkButton); break;
            case Answer.EnterKey: _host.PressKey(Key.Enter); break;
            case Answer.CancelButton: Click(login.CancelButton!); break;
            case Answer.EscapeKey: _host.PressKey(Key.Escape); break;
        }
        _host.RunSeconds(1);
        Assert.True(login.IsAnswered);
        Assert.True(login.Object.IsDestroyed);
        Assert.Equal(logsIn, Social.IsLoggedIn);
        // The waiting prompt has been counted as well by now; it is left unanswered and does not
        // change the login state.
        Assert.Equal(2, Social.LoginPromptsShown);
    }

    [Fact]
    public void The_test_panel_logs_in_on_the_first_press_and_shows_the_profile_on_a_later_one()
    {
        var panel = _host.ActiveScene.FindComponent<Test>()!;
        Assert.False(panel.requestMeButton!.Interactable);
        // The button stays disabled at first, so the press has to wait until the panel enables it.
        _host.RunUntil(() => panel.requestMeButton.Interactable, 100, "the button");

        Click(panel.requestMeButton);
        _host.RunSeconds(1);
        Assert.Equal("—", panel.nameText!.Text);
        var login = _presenter.Login!;
        _host.Type("Mango Max");
        Click(login.OkButton!);
        _host.RunSeconds(1);
        Assert.Equal("—", panel.nameText.Text); // the login does not call back

        // The first press only led to the login, so a second one is needed to fetch the profile
        // and fill the labels.
        Click(panel.requestMeButton);
        _host.RunSeconds(1);
        Assert.Equal("Mango Max", panel.nameText.Text);
        Assert.Matches("^[0-9]{15}$", panel.socialIDText!.Text);
    }

    [Fact]
    public void A_profile_without_an_entry_leaves_that_label_alone()
    {
        var panel = _host.ActiveScene.FindComponent<Test>()!;
        // Calls the handler directly with a result that has an id but no name: the id label
        // changes and the name label keeps its dash.
        panel.callback(new GraphResult(new Dictionary<string, object> { ["id"] = "42" }, null));
        Assert.Equal(("—", "42"), (panel.nameText!.Text, panel.socialIDText!.Text));
    }

    [Fact]
    public void The_debugger_lists_the_state_and_new_events_and_opens_once()
    {
        _host.RunUntil(() => MyAdsManager.Instance!.isReady, 100);
        MyAdsManager.Instance!.showDebug();
        MyAdsManager.Instance.showDebug();
        var debugger = _presenter.Debugger!;
        _host.RunFrames(1);
        Assert.Single(_host.ActiveScene.RootObjects, o => o.GetComponent<AdDebuggerOverlay>() != null);
        Assert.Contains("configured: True", debugger.ShownLines);
        // Checked before the video starts, so that the same line found later must come from an
        // event logged while the debugger was open.
        Assert.DoesNotContain(debugger.ShownLines, l => l.Contains("showing rewarded video"));
        _host.RunUntil(() => Ads.IsRewardedVideoReady(MyAdsManager.PlacementTag), 100);
        MyAdsManager.Instance.showRewardedVideo(null);
        // Gives the open debugger time to pick up the new event.
        _host.RunSeconds(0.6f);
        Assert.Contains(debugger.ShownLines, l => l.Contains("showing rewarded video 'default'"));
        // Looks at the labels as well as the list, so the event is known to have reached the
        // screen.
        Assert.Contains(debugger.Object.GetComponentsInChildren<Label>(), l => l.Text == "showing rewarded video 'default'");
        // The video is above the debugger; once it is gone the debugger closes with its button.
        _host.RunSeconds(8);
        // The 8 seconds before this cover the 5 second video and its reward banner; until they are
        // gone the click would not reach this button.
        Click(debugger.CloseButton!);
        _host.RunSeconds(1);
        Assert.True(debugger.Object.IsDestroyed);
    }
}
