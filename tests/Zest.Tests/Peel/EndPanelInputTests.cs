using System.Numerics;
using Zest.Game;
using Zest.Platform;

namespace Zest.Tests.Peel;

/// <summary>The end-of-level panel under a busy pointer and the keyboard: no accidental video, Esc and Enter as a player expects.</summary>
public sealed class EndPanelInputTests : IDisposable
{
    readonly PeelWorld _w = new(frameTime: 0.02f);
    public void Dispose() => _w.Dispose();

    AdMediationStandIn Ads => _w.Host.GetHostService<AdMediationStandIn>()!;
    Vector2 Watch => _w.Hud.endGamePanel!.doubleCoinsButton!.Rect.ScreenRect.Center;
    bool PanelShown => _w.Hud.endGamePanel!.Object.ActiveInHierarchy;

    /// <summary>Stars earned and the video ready; with three and the pointer let go, the scene opens the panel by itself.</summary>
    void CompleteLevel(float share = 1f)
    {
        _w.StartLevel(1);
        _w.Host.RunUntil(() => Ads.IsRewardedVideoReady("default"), 600, "video ready");
        _w.Peeler.peeled = share * _w.Peeler.shouldPeel;
        _w.Host.RunFrames(1);
    }

    [Fact]
    public void A_tap_as_the_panel_opens_does_not_start_a_video_and_one_after_half_a_second_does()
    {
        CompleteLevel();
        _w.Host.RunUntil(() => PanelShown, 400, "panel");
        _w.Host.Click(Watch);
        _w.Host.RunSeconds(0.2f);
        _w.Host.Click(Watch);
        Assert.Equal(0, Ads.VideosShown);
        Assert.True(_w.Hud.endGamePanel!.isActive, "the countdown goes on");
        _w.Host.RunSeconds(0.3f);
        _w.Host.Click(Watch);
        Assert.Equal(1, Ads.VideosShown);
    }

    [Fact]
    public void A_press_held_from_peeling_and_let_go_over_the_panel_starts_nothing()
    {
        CompleteLevel(0.9f);
        // Still stroking at two stars (beside the fruit, so no third star comes of it): Enter opens the panel,
        // then the stroke ends over "watch".
        _w.Host.Pointer.Press(new Vector2(30, 30)).Hold(2);
        _w.Host.RunPointerScript();
        _w.Host.PressKey(Key.Enter);
        Assert.True(PanelShown);
        _w.Host.RunSeconds(1f);
        _w.Host.Pointer.DragTo(Watch, 5).Release();
        _w.Host.RunPointerScript(2);
        Assert.Equal(0, Ads.VideosShown);
    }

    [Fact]
    public void Esc_closes_the_video_early_without_reward_then_goes_back_from_the_panel()
    {
        CompleteLevel();
        _w.Host.RunUntil(() => PanelShown, 400, "panel");
        _w.Host.RunSeconds(0.6f);
        _w.Host.Click(Watch);
        var video = Ads.CurrentVideo!;
        Assert.NotNull(video);
        int coins = _w.Session.Coins;
        _w.Host.PressKey(Key.Escape);
        Assert.True(video.Closed);
        _w.Host.RunSeconds(6f);
        Assert.Equal(SceneNames.Game, _w.Host.ActiveScene.Name);
        Assert.True(PanelShown);
        Assert.Equal(coins, _w.Session.Coins);
        Assert.Equal(0, _w.Level.doubleCoinsCount);
        _w.Host.PressKey(Key.Escape);
        _w.Host.RunFrames(2);
        Assert.Equal(SceneNames.Menu, _w.Host.ActiveScene.Name);
    }

    [Theory]
    [InlineData(0.9f)] // two stars: nothing opens by itself
    [InlineData(1f)]   // three stars: the automatic opening has begun its wait
    public void Enter_opens_the_panel_at_once_from_the_second_star_and_the_automatic_opening_does_not_open_it_again(float share)
    {
        CompleteLevel(share);
        Assert.True(_w.Hud.nextLevelBtn!.Object.ActiveInHierarchy);
        _w.Host.RunFrames(3);
        Assert.False(PanelShown);
        _w.Host.PressKey(Key.Enter);
        Assert.True(PanelShown);
        // The countdown runs from the key, not from the automatic opening 2.2 s after the star.
        var panel = _w.Hud.endGamePanel!;
        _w.Host.RunSeconds(panel.duration + 0.1f);
        Assert.True(panel.nextButton!.Object.ActiveInHierarchy);
        Assert.Equal(SceneNames.Game, _w.Host.ActiveScene.Name);
    }

    [Fact]
    public void Left_alone_at_three_stars_the_panel_opens_by_itself_once_the_word_effect_has_played()
    {
        CompleteLevel();
        _w.Host.RunSeconds(2f);
        Assert.False(PanelShown);
        _w.Host.RunSeconds(0.4f);
        Assert.True(PanelShown);
    }

    [Fact]
    public void Enter_presses_next_only_once_the_button_shows()
    {
        CompleteLevel();
        _w.Host.RunUntil(() => PanelShown, 400, "panel");
        var loads = new List<string>();
        _w.Host.Scenes.Switched += s => loads.Add(s.Name);
        _w.Host.PressKey(Key.Enter);
        _w.Host.RunFrames(2);
        Assert.Empty(loads);
        _w.Host.RunUntil(() => _w.Hud.endGamePanel!.nextButton!.Object.ActiveInHierarchy, 400, "next button");
        _w.Host.PressKey(Key.Enter);
        _w.Host.RunFrames(2);
        Assert.Equal(new[] { SceneNames.Game }, loads);
    }
}
