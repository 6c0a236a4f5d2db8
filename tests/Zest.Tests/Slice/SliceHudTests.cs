/*
 * Checks the slicing scene's labels, buttons and speed panel by running the real scene headless
 * and pressing widgets through the pointer. Each test owns a SliceWorld, which stores coins and
 * level, builds the scene, applies the test's set-up and then runs until the controller, sword and
 * canvas have started. Stored speeds must therefore be written in that set-up, before the panel
 * starts and reads them. Still parks the fruit 30 units right of the sword, out of a chop's reach,
 * for tests that must not score.
 */
using Zest.Game.Menu;
using Zest.Game.Slice;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Tests.Slice;

/// <summary>The slicing HUD: what it shows at start, the multiplier's pop, restart and back, and the sword's tuning panel.</summary>
public sealed class SliceHudTests
{
    /// <summary>
    /// The extra set-up runs after the stream is parked, so it can override that position, and
    /// still before the first frame.
    /// </summary>
    static SliceWorld Still(int coins = 0, int level = 10, Action<SliceWorld>? more = null) =>
        new(coins: coins, level: level, setUp: w => { w.StillStream(w.SwordX + 30); more?.Invoke(w); });

    [Fact]
    public void The_hud_opens_with_the_sessions_level_its_fruit_and_coins_a_score_of_nought_and_multiplier_one()
    {
        // Both values differ from the helper's defaults of 0 and 10, so a label that ignored the
        // store would fail.
        using var w = Still(coins: 57, level: 12);
        Assert.Equal("12", w.Canvas.levelText!.Text);
        Assert.Same(w.Boot.Session.FruitOfLevel(12)!.Icon, w.Canvas.levelIcon!.Sprite);
        Assert.Equal("57", w.Canvas.coinText!.Text);
        Assert.Equal("0", w.Canvas.scoreText!.Text);
        Assert.Equal("1", w.Canvas.multiplierText!.Text);
    }

    [Fact]
    public void Each_multiplier_shown_pops_the_number()
    {
        using var w = Still();
        w.Host.RunFrames(30);
        w.Canvas.setMultiplier(3);
        Assert.Equal("3", w.Canvas.multiplierText!.Text);
        Assert.True(w.Canvas.multiplierAnimator!.IsPlayingClip(SlicerCanvasManager.PopTrigger));
        w.Host.RunFrames(40);
        Assert.False(w.Canvas.multiplierAnimator.IsPlayingClip(SlicerCanvasManager.PopTrigger));
        // The same number is given again on purpose: the pop must replay on every call, not only
        // when the value changes.
        w.Canvas.setMultiplier(3);
        Assert.True(w.Canvas.multiplierAnimator.IsPlayingClip(SlicerCanvasManager.PopTrigger));
    }

    [Fact]
    public void Restart_reloads_the_scene_from_nought_and_keeps_the_coins_already_paid()
    {
        // The fruit stands within the blade's reach, and ten points per coin makes a single
        // ten-point cut pay one coin, taking the balance from 3 to 4.
        using var w = new SliceWorld(coins: 3, setUp: w => { w.StillStream(w.SwordX + 0.45f); w.Controller.scorePerCoin = 10; });
        w.Chop();
        Assert.Equal(10, w.Controller.score);
        Assert.Equal(4, w.Coins);
        w.Sword.speedMultiplier = w.Sword.maxSpeed;
        w.Sword.updateSpeedUI();
        Assert.Equal(5, w.Controller.currentMultiplier);

        // The old controller has already started, so the wait must also see a different instance
        // or it would end before the reload.
        var before = w.Controller;
        w.Tap(w.Widget("Restart"));
        w.Host.RunUntil(() => SliceLevelController.Instance is { HasStarted: true } c && c != before, 20, "the reload");
        Assert.Equal(SliceScene.Name, w.Scene.Name);
        Assert.Equal(0, w.Controller.score);
        Assert.Equal(1, w.Controller.currentMultiplier);
        Assert.Equal("0", w.Canvas.scoreText!.Text);
        Assert.Equal(4, w.Coins);
        Assert.Equal(4, w.Host.Prefs.GetInt("coins"));
        Assert.Equal("4", w.Canvas.coinText!.Text);
    }

    [Theory]
    [InlineData("the back button")]
    [InlineData("Esc")]
    public void Back_returns_to_the_menu(string how)
    {
        using var w = Still();
        w.Host.RunFrames(2);
        if (how == "Esc") w.Host.PressKey(Key.Escape);
        else w.Tap(w.Widget("Back"));
        w.Host.RunUntil(() => w.Scene.Name == MenuScene.Name, 10, "the menu");
    }

    [Fact]
    public void A_press_on_the_hud_buttons_does_not_chop()
    {
        using var w = Still();
        // The script is still holding when the sword is checked; in open water a press brings it
        // down on the second frame, so four frames would show a chop.
        w.Host.Pointer.Press(w.Widget("Restart").Rect.ScreenRect.Center).Hold(5);
        w.Host.RunFrames(4);
        Assert.False(w.Sword.down);
        w.Host.RunPointerScript();
    }

    [Fact]
    public void The_tuning_panel_shows_the_swords_bounds_rounded_and_steps_them_into_the_store_even_below_zero()
    {
        using var w = Still();
        Assert.False(w.Card.ActiveSelf);
        w.Host.PressKey(TuningKey.ToggleKey);
        Assert.True(w.Card.ActiveSelf);
        Assert.Equal("1", w.Editor.sliceMinSpeedText!.Text);
        Assert.Equal("3", w.Editor.sliceMaxSpeedText!.Text);
        Assert.False(w.Host.Prefs.HasKey(SliceSpeedEditor.MinKey));

        var minus = w.Scene.Find("MIN Down")!.GetComponent<Button>()!;
        // Eleven steps of 0.1 take the minimum from 1 to -0.1; the tenth reaches zero and the last
        // proves there is no floor there.
        for (int i = 0; i < 11; i++) w.Tap((Graphic)minus.TargetGraphic!);
        Assert.Equal(-0.1f, w.Host.Prefs.GetFloat(SliceSpeedEditor.MinKey), 4);
        Assert.Equal(-0.1f, w.Sword.minSpeed, 4);
        Assert.Equal("-0.1", w.Editor.sliceMinSpeedText.Text);
        Assert.False(w.Sword.down, "presses on the panel do not chop");
        w.Host.PressKey(TuningKey.ToggleKey);
        Assert.False(w.Card.ActiveSelf);
    }

    /// <summary>
    /// 0.125 is an exact tie in binary and goes to the even digit, 0.12, where rounding halves up
    /// would give 0.13.
    /// </summary>
    [Theory]
    [InlineData(0.125f, "0.12")]
    [InlineData(0.135f, "0.14")]
    [InlineData(1.1f, "1.1")]
    [InlineData(2f, "2")]
    public void A_stored_speed_replaces_the_swords_own_when_the_panel_starts_and_shows_two_decimals_halves_to_even(float stored, string shown)
    {
        using var w = new SliceWorld(setUp: w =>
        {
            w.StillStream(w.SwordX + 30);
            w.Host.Prefs.SetFloat(SliceSpeedEditor.MinKey, stored);
        });
        // The comparison is exact because rounding belongs to the label; the sword keeps the full
        // stored value.
        Assert.Equal(stored, w.Sword.minSpeed);
        Assert.Equal(shown, w.Editor.sliceMinSpeedText!.Text);
        Assert.Equal(3f, w.Sword.maxSpeed);
    }

    [Fact]
    public void Equal_speed_bounds_from_the_panel_give_a_full_multiplier_while_held_and_the_lowest_otherwise()
    {
        // Equal bounds leave a range of zero width, so the speed has no fraction of it to show;
        // holding or not decides between full and empty.
        using var w = Still(more: w =>
        {
            w.Host.Prefs.SetFloat(SliceSpeedEditor.MinKey, 2f);
            w.Host.Prefs.SetFloat(SliceSpeedEditor.MaxKey, 2f);
        });
        w.Host.Pointer.Press(SliceWorld.Open);
        w.Host.RunFrames(10);
        Assert.Equal(5, w.Controller.currentMultiplier);
        Assert.Equal(1f, w.Canvas.multiplierProgress!.fill!.FillAmount);
        w.Host.Pointer.Release();
        w.Host.RunFrames(3);
        Assert.Equal(1, w.Controller.currentMultiplier);
        Assert.Equal(0f, w.Canvas.multiplierProgress.fill.FillAmount);
    }
}
