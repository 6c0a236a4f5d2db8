/*
 * Covers the rules of a level in play: stars and coins, the percentage text, saved progress,
 * restart, speed and direction, the camera's move in, rewarded videos and blade changes. Most
 * tests skip the blade and write the peeled amount straight into the peeler; the next frame lets
 * the level controller turn it into stars, coins and progress, which are then read from Level,
 * Session and Hud. Buttons are clicked at their place on screen. The two tests that measure motion
 * build a second world with 0.02 s frames, so that their expected values can be worked out.
 */
using System.Numerics;
using Zest.Game.Peel;
using Zest.Game.Session;
using Zest.Platform;

namespace Zest.Tests.Peel;

public sealed class LevelControllerTests : IDisposable
{
    readonly PeelWorld _w = new();
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The fraction is of shouldPeel and may exceed 1. Nothing reacts to the new amount until the
    /// frame has run, so the checks must come after it.
    /// </summary>
    void SetProgress(float fraction)
    {
        _w.Peeler.peeled = fraction * _w.Peeler.shouldPeel;
        _w.Host.RunFrames(1);
    }

    /// <summary>
    /// The thresholds are 0.75, 0.85 and 0.99, and landing exactly on one earns nothing: 0.75 gives
    /// no star, 0.7501 gives one. Each star pays 10 coins.
    /// </summary>
    [Theory]
    [InlineData(0.75f, 0)]
    [InlineData(0.7501f, 1)]
    [InlineData(0.85f, 1)]
    [InlineData(0.8501f, 2)]
    [InlineData(0.99f, 2)]
    [InlineData(0.9901f, 3)]
    public void Stars_are_awarded_strictly_above_their_thresholds(float fraction, int stars)
    {
        _w.StartLevel(1);
        SetProgress(fraction);
        Assert.Equal(stars, _w.Level.numStars);
        Assert.Equal(stars * 10, _w.Level.earnedCoins);
        Assert.Equal(stars * 10, _w.Session.Coins);
        Assert.Equal(stars - 1, _w.Hud.currentStar);
    }

    /// <summary>
    /// Digits are cut off, not rounded: 0.749 reads 74%, and 0.9999 reads 99.9%. Near the end the
    /// text gains a decimal, so that 0.985 does not look like 98%. At exactly 0.99 it reads 99.0%
    /// with two stars, because the third needs more than that.
    /// </summary>
    [Theory]
    [InlineData(0.0f, "0%", 0)]
    [InlineData(0.749f, "74%", 0)]
    [InlineData(0.9799f, "97%", 2)]
    [InlineData(0.985f, "98.5%", 2)]
    [InlineData(0.99f, "99.0%", 2)]
    [InlineData(0.9951f, "99.5%", 3)]
    [InlineData(0.9999f, "99.9%", 3)]
    public void The_percentage_is_never_rounded_up_past_a_star(float fraction, string text, int stars)
    {
        _w.StartLevel(1);
        SetProgress(fraction);
        Assert.Equal(text, _w.Level.progress!.Text);
        Assert.Equal(stars, _w.Level.numStars);
    }

    [Fact]
    public void A_jump_over_every_threshold_in_one_frame_pays_three_stars_and_completes_the_level()
    {
        _w.StartLevel(2);
        SetProgress(0.5f);
        Assert.Equal(0, _w.Level.numStars);
        SetProgress(1.0f);
        Assert.Equal(3, _w.Level.numStars);
        Assert.Equal(30, _w.Session.Coins);
        Assert.True(_w.Level.ThreeStarsEffect!.ActiveSelf);
        Assert.Equal(3, _w.Session.Level);
        // Levels count from 1 and fruits from 0, so index 2 is the fruit of level 3, the level
        // just unlocked.
        Assert.Equal(_w.Fruits.fruits[2].type, _w.Session.fruit);
        Assert.Equal("100%", _w.Level.progress!.Text);
        // Progress may pass 100 %: the text follows, nothing more is paid.
        SetProgress(1.5f);
        Assert.Equal("150%", _w.Level.progress!.Text);
        Assert.Equal(30, _w.Session.Coins);
    }

    [Fact]
    public void Stars_and_the_rewarded_doubling_never_wrap_a_full_purse_negative()
    {
        // The first star's 10 coins would already overflow, so every later payment, the doubling
        // included, has to stop at int.MaxValue.
        _w.Host.Prefs.SetInt("coins", int.MaxValue - 5); // less than one star short of the top
        _w.StartLevel(1);
        SetProgress(1.0f);
        Assert.Equal(int.MaxValue, _w.Session.Coins);
        _w.Level.earnDoubleCoins();
        Assert.Equal(int.MaxValue, _w.Session.Coins);
        Assert.Equal(int.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture), _w.Level.coinText!.Text);
    }

    [Fact]
    public void A_completed_level_reaches_the_file_at_once_not_only_when_the_flush_timer_fires()
    {
        // A headless run plays many levels a second: the half-second timer alone lets a kill lose several.
        _w.Host.Prefs.FlushDelay = TimeSpan.FromHours(1);
        _w.StartLevel(1);
        SetProgress(0.9f);
        // With the timer an hour away, only a write asked for at the level's end can put level 2
        // in the file. The test polls because that write may still be under way; ReadShared
        // returns an empty text while the file is missing or locked, which simply means another
        // try.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!ReadShared(_w.Host.Prefs.FilePath).Contains("\"Level\": 2"))
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "the level end was not written"); // only a hang fails here
            Thread.Sleep(5);
        }
    }

    static string ReadShared(string path)
    {
        try { return File.ReadAllText(path); }
        catch (IOException) { return ""; }
    }

    [Fact]
    public void The_last_level_selects_the_same_fruit_again_and_caps_the_level()
    {
        int last = _w.Fruits.fruits.Count;
        _w.StartLevel(last);
        // Two stars are enough to complete a level. There is no fruit at index last, so both the
        // fruit and the level number must stay where they are.
        SetProgress(0.9f);
        Assert.Equal(_w.Fruits.fruits[last - 1].type, _w.Session.fruit);
        Assert.Equal(last, _w.Session.Level);
    }

    [Fact]
    public void Restart_after_the_second_star_replays_the_same_fruit_through_loading()
    {
        _w.StartLevel(1);
        // Read before the second star, which moves the session on to the next fruit; the restart
        // has to bring this one back.
        var played = _w.Session.fruit;
        SetProgress(0.9f);
        Assert.NotEqual(played, _w.Session.fruit);
        _w.Host.Click(ScreenCentre(_w.Level.restartBtn!.Rect));
        _w.Host.RunUntil(() => _w.Host.ActiveScene.Name == GameScene.Name && LevelController.Instance?.currentPeeler != null, 20, "reload");
        Assert.Equal(played, _w.Session.fruit);
        Assert.Equal(1, LevelController.Instance!.currentLevel);
    }

    static Vector2 ScreenCentre(Zest.Platform.UI.RectTransform r) => r.ScreenRect.Center;

    [Fact]
    public void Speed_buttons_step_through_five_speeds_and_the_direction_switch_mirrors_everything()
    {
        _w.StartLevel(1);
        var lc = _w.Level;
        Assert.Equal(-100f, lc.currentRotationSpeed);
        // More clicks than there are steps, to test both ends: the index stops at 5 and, after six
        // clicks down, at 1. Speeds run from 50 to 250, negative in the starting direction.
        for (int i = 0; i < 5; i++) _w.Host.Click(ScreenCentre(lc.speedUpBtn!.Rect));
        Assert.Equal(5, lc.speedIndex);
        Assert.Equal(-250f, lc.currentRotationSpeed);
        Assert.Same(lc.speed5, lc.currentHighlightedSpeedText);
        Assert.Equal(new Vector3(1.7f, 1.7f, 1f), lc.speed5!.Transform.LocalScale);
        Assert.Equal(0.5f, lc.speed4!.Color.A);
        for (int i = 0; i < 6; i++) _w.Host.Click(ScreenCentre(lc.speedDownBtn!.Rect));
        Assert.Equal(1, lc.speedIndex);
        Assert.Equal(-50f, lc.currentRotationSpeed);

        var button = lc.inverseRotationBtn!.Transform;
        var startPos = button.LocalPosition;
        var bladeScale = lc.bladeScript!.Transform.LocalScale;
        // One flip changes three things together: the sign of the speed, the knob's place by 115
        // units, and the blade's X scale. The second click must undo all three exactly.
        _w.Host.Click(ScreenCentre(lc.inverseRotationBtn.Rect));
        Assert.Equal(50f, lc.currentRotationSpeed);
        Assert.Equal(startPos.X - 115f, button.LocalPosition.X, 3);
        Assert.Equal(-bladeScale.X, lc.bladeScript.Transform.LocalScale.X);
        _w.Host.Click(ScreenCentre(lc.inverseRotationBtn.Rect));
        Assert.Equal(-50f, lc.currentRotationSpeed);
        Assert.Equal(startPos.X, button.LocalPosition.X, 3);
        Assert.Equal(bladeScale.X, lc.bladeScript.Transform.LocalScale.X);
    }

    [Fact]
    public void The_fruit_turns_by_speed_times_frame_time()
    {
        using var w = new PeelWorld(frameTime: 0.02f);
        w.StartLevel(1);
        var root = w.Peeler.Transform.Parent!;
        var before = root.Rotation;
        w.Host.RunFrames(1);
        // 100 degrees per second for 0.02 s makes 2 degrees; the speed is negative, but the angle
        // between two rotations has no sign.
        Assert.Equal(2f, MathX.Angle(before, root.Rotation), 2);
    }

    [Fact]
    public void The_camera_moves_in_at_the_first_press_and_then_starts_the_level()
    {
        using var w = new PeelWorld(frameTime: 0.02f);
        w.StartLevel(1);
        var cam = w.Level.cameraManager!;
        Assert.False(w.Level.isPlaying);
        var startDistance = Vector3.Distance(cam.Transform.Position, cam.position);
        // Without a press the camera must stay where it is, however many frames pass.
        w.Host.RunFrames(10);
        Assert.Equal(startDistance, Vector3.Distance(cam.Transform.Position, cam.position), 3);
        w.Host.Pointer.Press(new Vector2(30, 30)).Release();
        // RunUntil returns the number of frames it took. At 10 units per second a distance of 5
        // would take 0.5 s, or 25 frames, and the range below allows 0.05 s either way.
        int frames = w.Host.RunUntil(() => w.Level.isPlaying, 200, "camera intro");
        // 10 units per second: about a tenth of a second per unit.
        Assert.InRange(frames * 0.02f, startDistance / 10f - 0.05f, startDistance / 10f + 0.05f);
        Assert.Equal(cam.position, cam.Transform.Position);
        Assert.False(w.Level.uiGameCanvasManager!.messageText!.Object.ActiveSelf);
        // The move happens once per level: a second press must leave the camera where it arrived.
        var placed = cam.Transform.Position;
        w.Host.Pointer.Press(new Vector2(30, 30)).Release();
        w.Host.RunFrames(5);
        Assert.Equal(placed, cam.Transform.Position);
    }

    [Fact]
    public void A_rewarded_video_pays_the_star_coins_again_up_to_three_times()
    {
        _w.StartLevel(1);
        SetProgress(1.0f);
        _w.Hud.showEndGame();
        var ads = _w.Host.GetHostService<AdMediationStandIn>()!;
        for (int round = 1; round <= 3; round++)
        {
            _w.Host.RunUntil(() => ads.IsRewardedVideoReady("default"), 600, "video ready");
            _w.Host.Click(ScreenCentre(_w.Hud.endGamePanel!.doubleCoinsButton!.Rect));
            _w.Host.RunUntil(() => _w.Level.doubleCoinsCount == round, 1200, "reward " + round);
            // Each video pays the 30 star coins again, not the running total, so the sum goes 60,
            // 90, 120 and does not double each time.
            Assert.Equal(30 + round * 30, _w.Level.earnedCoins);
            Assert.Equal((30 + round * 30).ToString(), _w.Hud.endGamePanel.coinsAmountText!.Text);
        }
        Assert.False(_w.Hud.endGamePanel!.doubleCoinsButton!.Interactable);
        Assert.Equal(EndGamePanel.DisabledTint, _w.Hud.endGamePanel.doubleCoinsButton.GetComponent<Zest.Platform.UI.Image>()!.Color);
        Assert.Equal(120, _w.Session.Coins);
    }

    [Fact]
    public void Choosing_blades_in_the_level_cycles_the_first_three_and_mounts_the_blade()
    {
        _w.StartLevel(1);
        var lc = _w.Level;
        lc.chooseBlade_Version1();
        Assert.Equal(BladeType.Blade2, _w.Session.blade);
        Assert.Equal(26, lc.followMouse!.peelerSize);
        Assert.Equal(26f / 30f, lc.followMouse.target!.Transform.LocalScale.X, 4);
        // Version1 steps forward and Version2 back, so two steps back from Blade2 pass Blade1 and
        // wrap to Blade3. Blade6 is outside this cycle, and Version1 then leaves it mounted.
        lc.chooseBlade_Version2();
        lc.chooseBlade_Version2();
        Assert.Equal(BladeType.Blade3, _w.Session.blade);
        lc.chooseBlade(BladeType.Blade6);
        lc.chooseBlade_Version1();
        Assert.Equal(BladeType.Blade6, _w.Session.blade);
        // Several blades were mounted in a row; after a frame only the last one's model may remain
        // under the blade.
        _w.Host.RunFrames(1);
        var models = lc.bladeScript!.Transform.Children.Where(c => c.Object.Name.StartsWith("Blade")).ToList();
        Assert.Single(models);
    }
}
