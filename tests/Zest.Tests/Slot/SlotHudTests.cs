/*
 * Checks what the player sees and sets around the reels: the speed slider, the labels, the win
 * display and the coin burst. A slider value travels three ways, to the machine as a whole number,
 * to the preferences and to the label, and the speed tests compare these ends. The display tests
 * call the HUD's methods directly instead of spinning, then run a few frames so that animations
 * and particles have something to show.
 */
using Zest.Game.Slot;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Tests.Slot;

/// <summary>The machine's HUD: the speed and its preference, the labels' layer, the win display and the coin burst.</summary>
public sealed class SlotHudTests
{
    [Fact]
    public void On_a_first_visit_the_slider_keeps_its_value_the_machine_gets_it_and_it_is_stored()
    {
        using var w = new SlotWorld();
        Assert.Equal(SlotMachineScene.DefaultSpeed, w.Overlay.speedSlider!.Value);
        Assert.Equal((int)SlotMachineScene.DefaultSpeed, w.Machine.speedMultiplier);
        Assert.Equal((int)SlotMachineScene.DefaultSpeed, w.Host.Prefs.GetInt(CanvasManager.SpeedKey));
        Assert.Equal("7", w.Overlay.speedText!.Text);

        // A drag to the right end of the slider through the pointer.
        var track = w.Overlay.speedSlider.Rect.ScreenRect;
        // The drag ends 40 beyond the track, so the value has to be held at the slider's maximum
        // of 10.
        w.Host.Pointer.Press(track.Center).DragTo(new(track.XMax + 40, track.Center.Y), 6).Release();
        w.Host.RunPointerScript(1);
        Assert.Equal(10, w.Machine.speedMultiplier);
        Assert.Equal(10, w.Host.Prefs.GetInt(CanvasManager.SpeedKey));
    }

    [Fact]
    public void A_value_between_whole_numbers_is_cut_for_the_machine_and_shown_as_it_is()
    {
        using var w = new SlotWorld();
        // With whole numbers on, the slider could not hold 4.7. The cast cuts it to 4, where
        // rounding would give 5.
        w.Overlay.speedSlider!.WholeNumbers = false;
        w.Overlay.speedSlider.Value = 4.7f;
        Assert.Equal(4, w.Machine.speedMultiplier);
        Assert.Equal(4, w.Host.Prefs.GetInt(CanvasManager.SpeedKey));
        Assert.Equal("4.7", w.Overlay.speedText!.Text);
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(0, 1)]
    [InlineData(-5, 1)]
    [InlineData(40, 10)]
    public void A_stored_speed_comes_back_within_the_slider_range(int stored, int speed)
    {
        using var w = new SlotWorld(prefs: new[] { (CanvasManager.SpeedKey, stored) });
        Assert.Equal(speed, w.Machine.speedMultiplier);
        // The corrected speed is written back as well: a stored 40 becomes 10 in the preferences,
        // and 0 or -5 becomes 1.
        Assert.Equal(speed, w.Host.Prefs.GetInt(CanvasManager.SpeedKey));
        // The slowest speed still brings every reel to rest.
        w.Spin();
        Assert.All(w.Reels, r => Assert.False(r.isMoving));
    }

    [Fact]
    public void The_six_labels_draw_in_the_text_layer_over_the_reels_and_bars()
    {
        using var w = new SlotWorld();
        var h = w.Hud;
        foreach (var label in new[] { h.spinText, h.missionText, h.winText, h.extraSpinsText, h.betText, h.prizeText })
            Assert.Equal(GameManager.TextLayer, label!.SortingLayerName);
        // A higher order draws later, hence on top; both the reel symbols and the spins bar have
        // to rank below the text.
        int text = w.Host.ActiveScene.SortingLayers.OrderOf(GameManager.TextLayer);
        Assert.True(text > w.Left.items[0].SpriteRenderer!.SortingLayerOrder);
        Assert.True(text > h.spinsBar!.Object.GetComponentInChildren<SpriteRenderer>()!.SortingLayerOrder);
        Assert.Equal("Bet X 1", h.betText!.Text);
        Assert.Equal(w.Missions.missionData[0].coinReward.ToString(), h.prizeText!.Text);
    }

    public static TheoryData<AnimationType, string?> Animations => new()
    {
        { AnimationType.Shake, ObjectAnimator.ShakeTrigger },
        { AnimationType.Scale, ObjectAnimator.ScaleTrigger },
        { AnimationType.NONE, null },
    };

    [Theory]
    [MemberData(nameof(Animations))]
    public void The_win_display_shows_the_symbol_and_plays_its_animation(AnimationType type, string? trigger)
    {
        using var w = new SlotWorld();
        var display = w.Hud.objectAnimator!;
        var sprite = w.Center.items[3].Sprite!;
        w.Hud.animate(sprite, type);
        Assert.Same(sprite, display.scaleSpriteRenderer!.Sprite);
        // The clip needs a few frames to start and to move the sprite measurably away from rest.
        w.Host.RunFrames(6);
        // Exactly the requested clip may play. For NONE the trigger is null and equals neither
        // name, so both must be idle.
        foreach (var name in new[] { ObjectAnimator.ShakeTrigger, ObjectAnimator.ScaleTrigger })
            Assert.Equal(name == trigger, display.animator!.IsPlayingClip(name));
        var t = display.scaleSpriteRenderer.Transform;
        if (type == AnimationType.Shake) Assert.NotEqual(0f, t.LocalEulerAngles.Z, 2);
        if (type == AnimationType.Scale) Assert.True(t.LocalScale.X > 1.01f, $"scale {t.LocalScale.X}");
    }

    [Fact]
    public void A_second_coin_burst_while_the_first_flies_starts_nothing()
    {
        using var w = new SlotWorld();
        var burst = w.Hud.coinBurstParticle!;
        w.Hud.winEffect();
        w.Host.RunFrames(3);
        int flying = burst.ParticleCount;
        // Without this check, two empty bursts would compare as 0 and 0 and the test would pass
        // for nothing.
        Assert.True(flying > 0);
        w.Hud.winEffect();
        w.Host.RunFrames(1);
        // An unchanged count means that the second call added no particles and did not restart the
        // burst.
        Assert.Equal(flying, burst.ParticleCount);
        // Once it is over, the next jackpot bursts again.
        w.Host.RunUntil(() => !burst.IsPlaying, 600, "the burst to end");
        w.Hud.winEffect();
        w.Host.RunFrames(1);
        Assert.True(burst.ParticleCount > 0);
    }
}
