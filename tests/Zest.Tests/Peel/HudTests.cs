/*
 * Checks the stars, word effects and texts of the peeling HUD, then the end-of-level panel, in a
 * headless scene advanced by fixed frames. Time is therefore counted in frames: each class picks
 * the frame time of its PeelWorld, and the waits follow from it. Most tests start a level, then
 * either set the peeled amount and run a frame, so that the level awards its stars, or call the
 * HUD and panel methods directly. Sounds are read from the list in Audio.Played, which is cleared
 * after the level has started.
 */
using System.Numerics;
using Zest.Game.Audio;
using Zest.Game.Peel;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Tests.Peel;

public sealed class HudTests : IDisposable
{
    readonly PeelWorld _w = new(frameTime: 0.05f);
    public void Dispose() => _w.Dispose();

    [Fact]
    public void Crossing_all_thresholds_in_one_frame_plays_the_three_star_sounds_in_order_and_starts_all_effects()
    {
        _w.StartLevel(1);
        _w.Audio.Played.Clear();
        _w.Peeler.peeled = _w.Peeler.shouldPeel;
        _w.Host.RunFrames(1);
        var hud = _w.Hud;
        Assert.Equal(new[] { "awesome", "sweet", "win" }, _w.Audio.Played);
        // currentStar is a zero-based index, so 2 means the third star; it stands at -1 while none
        // is earned.
        Assert.Equal(2, hud.currentStar);
        Assert.All(hud.stars, s => Assert.True(s.fill!.ActiveSelf));
        Assert.True(hud.awesome!.Object.ActiveSelf && hud.sweet!.Object.ActiveSelf && hud.youDidIt!.Object.ActiveSelf);
        Assert.True(hud.nextLevelBtn!.Object.ActiveSelf);
        // Halfway through the half second of growth, the first and the last word are both well on
        // their way, so the effects run side by side and not one after another.
        _w.Host.RunSeconds(0.25f);
        Assert.True(hud.awesome.Transform.LocalScale.X > 0.3f && hud.youDidIt.Transform.LocalScale.X > 0.3f);
    }

    [Fact]
    public void Repeated_or_lower_stars_change_nothing_and_play_nothing()
    {
        _w.StartLevel(1);
        var hud = _w.Hud;
        hud.showStar(1);
        _w.Audio.Played.Clear();
        hud.showStar(1);
        hud.showStar(0);
        Assert.Empty(_w.Audio.Played);
        // showStar(1) was called without star 0 before it: a star lights only its own fill, and a
        // lower one coming later is ignored.
        Assert.False(hud.stars[0].fill!.ActiveSelf);
        Assert.Equal(1, hud.currentStar);
    }

    [Fact]
    public void A_word_effect_grows_in_over_half_a_second_then_shrinks_away_between_one_and_a_half_and_two()
    {
        _w.StartLevel(1);
        var hud = _w.Hud;
        var e = hud.awesome!;
        Assert.Equal(0f, e.Transform.LocalScale.X);
        hud.showEffect(e);
        // The checks follow one timeline from showEffect: fully grown at 0.5 s, still full at 1.5
        // s, partly shrunk at 1.75 s and inactive by 2.1 s.
        _w.Host.RunSeconds(0.5f);
        Assert.Equal(1f, e.Transform.LocalScale.X, 3);
        Assert.Equal(1f, e.Color.A, 3);
        Assert.Equal(1f, e.Object.GetComponentInChildren<Label>()!.Color.A, 2);
        _w.Host.RunSeconds(1.0f);
        Assert.Equal(1f, e.Transform.LocalScale.X, 3);
        _w.Host.RunSeconds(0.25f);
        Assert.InRange(e.Transform.LocalScale.X, 0.05f, 0.95f);
        _w.Host.RunSeconds(0.35f);
        Assert.False(e.Object.ActiveSelf);
    }

    [Fact]
    public void On_the_last_level_the_first_star_sounds_but_shows_no_word()
    {
        int last = _w.Fruits.fruits.Count;
        _w.StartLevel(last);
        _w.Audio.Played.Clear();
        _w.Hud.showStar(0);
        Assert.Equal(new[] { "awesome" }, _w.Audio.Played);
        Assert.False(_w.Hud.awesome!.Object.ActiveSelf && _w.Hud.awesome.Transform.LocalScale.X > 0);
        // Longer than the half second a word needs to grow, so a scale still at zero means that no
        // effect was started.
        _w.Host.RunSeconds(0.6f);
        Assert.Equal(0f, _w.Hud.awesome!.Transform.LocalScale.X);
    }

    [Theory]
    [InlineData(200, 100, 200)]
    [InlineData(50, 100, 50)]
    public void The_fruit_icon_is_laid_out_100_high_with_the_sprite_aspect(int w, int h, float expectedWidth)
    {
        // The expected width is 100 times width over height: 200 x 100 gives 200, and 50 x 100
        // gives 50.
        var sprite = new Sprite(new Texture2D(w, h));
        using var world = new PeelWorld(edit: (r, i) => r.Icon = sprite);
        world.StartLevel(1);
        var rt = world.Hud.fruit!.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(expectedWidth, 100), rt.SizeDelta);
        Assert.Same(sprite, world.Hud.fruit.Sprite);
        Assert.Equal("1", world.Hud.level!.Text);
    }

    [Fact]
    public void The_longest_peel_shows_centimetres_with_no_space()
    {
        _w.StartLevel(1);
        _w.Hud.setLongestPeelTexT(1.25f);
        Assert.Equal("1.25cm", _w.Hud.longestPeelText!.Text);
    }

    [Fact]
    public void Next_level_on_the_last_level_reloads_the_same_fruit()
    {
        int last = _w.Fruits.fruits.Count;
        _w.StartLevel(last);
        var fruit = _w.Session.fruit;
        _w.Hud.gotoNextLevel();
        _w.Host.RunFrames(2);
        Assert.Equal(fruit, _w.Session.fruit);
        Assert.Equal(GameScene.Name, _w.Host.ActiveScene.Name);
        Assert.True(_w.Host.Log.Contains("TESTING LEVEL"));
    }

    [Fact]
    public void The_win_routine_raises_the_level_and_switches_to_the_win_scene_whose_buttons_work()
    {
        _w.StartLevel(2);
        _w.Hud.loadWinAfterSeconds(1f);
        _w.Host.RunSeconds(0.9f);
        Assert.Equal(GameScene.Name, _w.Host.ActiveScene.Name);
        _w.Host.RunSeconds(0.3f);
        Assert.Equal(WinScene.Name, _w.Host.ActiveScene.Name);
        Assert.Equal(3, _w.Session.Level);
        // Index 1 is level 2's own fruit. The win routine raises the level but leaves the fruit
        // alone, unlike the second star, which moves the session on to the next fruit.
        Assert.Equal(_w.Fruits.fruits[1].type, _w.Session.fruit);
        var win = _w.Host.ActiveScene.FindComponent<WinManagerScript>()!;
        _w.Host.RunFrames(1);
        _w.Host.Click(win.restartBtn!.Rect.ScreenRect.Center);
        _w.Host.RunUntil(() => _w.Host.ActiveScene.Name == GameScene.Name, 10);
    }
}

public sealed class EndGamePanelTests : IDisposable
{
    // Frames of 0.1 s (the clock's cap) over a 2 s countdown: the same steps as 0.25 s over 5 s.
    readonly PeelWorld _w = new(frameTime: 0.1f);
    public void Dispose() => _w.Dispose();

    [Fact]
    public void The_countdown_empties_over_its_duration_and_then_shows_the_next_button()
    {
        _w.StartLevel(1);
        var p = _w.Hud.endGamePanel!;
        p.duration = 2f;
        p.setInfo(null, "Orange", 30, 7, 1.25f, "A juicy one");
        Assert.Equal("LEVEL 7 COMPLETED", p.levelNumberText!.Text);
        Assert.Equal("1.25cm", p.trophiesText!.Text);
        Assert.Equal("A juicy one", p.levelCompletedText!.Text);
        _w.Host.RunFrames(1);
        // One frame of 0.1 s out of 2 s leaves 1 - 0.1 / 2 = 0.95. After 19 frames 0.1 s remains
        // and the button is still hidden; the twentieth ends the countdown.
        Assert.Equal(0.95f, p.frameTimer!.FillAmount, 4);
        _w.Host.RunFrames(18);
        Assert.False(p.nextButton!.Object.ActiveSelf);
        _w.Host.RunFrames(1);
        Assert.True(p.nextButton.Object.ActiveSelf);
        Assert.Equal(0f, p.frameTimer.FillAmount);
        Assert.False(p.isActive);
    }

    [Fact]
    public void Double_coins_ends_the_countdown_on_the_next_frame_before_any_reward()
    {
        _w.StartLevel(1);
        var p = _w.Hud.endGamePanel!;
        p.setInfo(null, "Orange", 30, 1, 0, "x");
        // The duration is left as it is and is longer than one frame, so it is this call that ends
        // the countdown, not the passing time.
        p.doubleCoins();
        _w.Host.RunFrames(1);
        Assert.True(p.nextButton!.Object.ActiveSelf);
        Assert.Equal(0f, p.frameTimer!.FillAmount);
    }

    [Fact]
    public void An_empty_description_removes_its_text_for_the_rest_of_the_scene()
    {
        _w.StartLevel(1);
        var p = _w.Hud.endGamePanel!;
        // Kept in a local because the panel's own field is null once the text has been removed.
        var text = p.levelCompletedText!;
        p.setInfo(null, "Orange", 30, 1, 0, "");
        _w.Host.RunFrames(1);
        Assert.True(text.Object.IsDestroyed);
        // A later call with a description must cope with the missing text and does not create it
        // again.
        p.setInfo(null, "Orange", 30, 1, 0, "back?");
        Assert.Null(p.levelCompletedText);
    }

    [Fact]
    public void The_panel_reports_the_level_just_played_even_when_the_stored_level_is_higher()
    {
        _w.Host.Prefs.SetInt("Level", 4);
        _w.StartLevel(2);
        // Finishing the level also moves the session on, so the panel must take its number from
        // the level in play and not from the stored progress.
        _w.Peeler.peeled = _w.Peeler.shouldPeel;
        _w.Host.RunFrames(1);
        _w.Hud.showEndGame();
        Assert.Equal("LEVEL 2 COMPLETED", _w.Hud.endGamePanel!.levelNumberText!.Text);
        Assert.Equal("OrangeHi", _w.Hud.endGamePanel.fruitNameText!.Text);
    }
}

public sealed class EndPanelDescriptionTests : IDisposable
{
    /// <summary>
    /// The index is zero-based, so level 1's fruit reads "about fruit 0".
    /// </summary>
    readonly PeelWorld _w = new(edit: (r, i) => r.fruitDescription = "about fruit " + i);
    public void Dispose() => _w.Dispose();

    [Fact]
    public void The_panel_describes_the_fruit_just_peeled_not_the_next_one_the_session_moved_to()
    {
        _w.StartLevel(1);
        _w.Peeler.peeled = _w.Peeler.shouldPeel;
        _w.Host.RunFrames(1);
        // Makes sure the session has already moved on; a panel that looked up the session's fruit
        // would now show "about fruit 1".
        Assert.Equal(_w.Fruits.fruits[1].type, _w.Session.fruit);
        _w.Hud.showEndGame();
        Assert.Equal("about fruit 0", _w.Hud.endGamePanel!.levelCompletedText!.Text);
    }
}
