/*
 * Plays the machine through its buttons and checks the money, the weights and the sounds around a
 * spin. Most tests choose a balance, step the bet button to the wanted bet, rig the symbol weights
 * and let the reels run out; the right reel stops last and brings the result, so waits are tied to
 * it. The session's coins and the machine's own counter are compared again and again because the
 * two must agree. The last tests leave for the menu and come back, to see what a new visit resets
 * and what it keeps.
 */
using Zest.Game;
using Zest.Game.Content.Sounds;
using Zest.Game.Slot;
using Zest.Platform;

namespace Zest.Tests.Slot;

/// <summary>Bets, the spins display, jackpots and their weights, through the built scene and its buttons.</summary>
public sealed class SlotMachineTests
{
    /// <summary>
    /// A spin needs more coins than the bet: 10 at bet 5 leaves 5, while 5 at bet 5 would leave 0
    /// and is refused with the balance untouched.
    /// </summary>
    [Theory]
    [InlineData(10, 5, true, 5)]
    [InlineData(5, 5, false, 5)]
    [InlineData(2, 1, true, 1)]
    [InlineData(1, 1, false, 1)]
    public void A_spin_takes_the_bet_unless_it_would_take_the_last_coin(int coins, int bet, bool spins, int left)
    {
        using var w = new SlotWorld(coins);
        while (w.Machine.multiplier != bet) w.Tap(w.BetButton);
        w.Boot.Watch.Clear();
        w.Tap(w.Overlay.spinButton!);
        Assert.Equal(left, w.Coins);
        Assert.Equal(w.Coins, w.Machine.currentSpinCount);
        Assert.Equal(spins, w.Right.isMoving);
        // The pop-up and the spin exclude each other: a refused press opens the one and leaves the
        // reels at rest.
        Assert.Equal(!spins, w.Overlay.levelPopupManager!.Object.ActiveSelf);
        if (spins)
        {
            Assert.False(w.Overlay.spinButton!.Interactable);
            Assert.Equal(new[] { SoundNames.SlotMachineStart, SoundNames.SlotMachineSpin }, w.Boot.Watch.Played.Take(2));
            return;
        }
        Assert.Equal(SlotMachineManager.NotEnoughCoins, w.Overlay.levelPopupManager.messageText!.Text);
        // The press may still click like any button, so only the machine's own sounds are ruled
        // out.
        Assert.DoesNotContain(w.Boot.Watch.Played, c => c.StartsWith("slotMachine", StringComparison.Ordinal));
        // OK closes the pop-up.
        w.Tap(w.Overlay.levelPopupManager.Object.GetComponentInChildren<Zest.Platform.UI.Button>()!);
        Assert.False(w.Overlay.levelPopupManager.Object.ActiveSelf);
    }

    /// <summary>Spins once with no way to line up three alike.</summary>
    static void SpinWithoutJackpot(SlotWorld w)
    {
        // All reels start with nothing but symbol 0 in the draw. Once they turn, the centre reel
        // is given a table holding only symbol 1, so the result is 0, 1, 0. The swap has to come
        // after the press and before the centre reel draws, which is why the Spin helper does not
        // fit here.
        w.Rig(1);
        w.Tap(w.Overlay.spinButton!);
        w.Center.setChances(new List<ItemData> { new() { chance = 0 }, new() { chance = 1 } });
        w.Host.RunUntil(() => !w.Right.isMoving, 3000, "the reels to stop");
        // The result is read one frame after the right reel has stopped, to give the evaluation
        // time to run.
        w.Host.RunFrames(1);
    }

    [Theory]
    [InlineData(120, false, "50/50", "+70 Spins", 1f)]
    [InlineData(48, true, "47/50", "", 0.94f)]
    public void The_spins_bar_counts_up_to_fifty_and_shows_the_rest_as_extra_spins(int coins, bool spinOnce, string count, string extra, float fill)
    {
        // 120 coins fill the bar at 50 and leave 70 as extra spins. 48 less one spin at bet 1 is
        // 47, and 47/50 = 0.94 with no extra.
        using var w = new SlotWorld(coins);
        if (spinOnce) SpinWithoutJackpot(w);
        Assert.Equal(count, w.Hud.spinText!.Text);
        Assert.Equal(extra, w.Hud.extraSpinsText!.Text);
        Assert.Equal(fill, SlotWorld.Fill(w.Hud.spinsBar!), 4);
        Assert.Equal(w.Coins.ToString(), w.Overlay.coinsText!.Text);
        Assert.Equal(w.Coins, w.Machine.currentSpinCount);
    }

    [Fact]
    public void The_bet_button_steps_the_bet_one_three_five_and_round()
    {
        using var w = new SlotWorld();
        Assert.Equal("Bet X 1", w.Hud.betText!.Text);
        var seen = new List<int>();
        // Four presses cover the full round and one step more, so the return from 5 to 1 is seen
        // as well as the restart.
        for (int i = 0; i < 4; i++)
        {
            w.Tap(w.BetButton);
            seen.Add(w.Machine.multiplier);
            if (i == 0) Assert.Equal("Bet X 3", w.Hud.betText.Text);
        }
        Assert.Equal(new[] { 3, 5, 1, 3 }, seen);
        // Not locked while the reels turn.
        w.Tap(w.Overlay.spinButton!);
        w.Tap(w.BetButton);
        Assert.Equal(5, w.Machine.multiplier);
    }

    public static TheoryData<string, bool> Jackpots => new() { { "Cherry", true }, { "Bell", false } };

    [Theory]
    [MemberData(nameof(Jackpots))]
    public void A_jackpot_shows_its_prize_and_only_the_mission_symbol_pays(string symbol, bool target)
    {
        using var w = new SlotWorld(100);
        // Guards the test data: should the mission symbol change, this fails before the sums below
        // mislead.
        Assert.Equal(target, w.Missions.winner == symbol);
        int id = w.IdOf(symbol);
        w.RigOnly(id);
        // A fixed 15 on each reel makes the prize independent of the symbol: 15 times the bet of 3
        // is 45.
        foreach (var reel in w.Reels) reel.items[id].earnedCoins = 15;
        while (w.Machine.multiplier != 3) w.Tap(w.BetButton);
        w.Boot.Watch.Clear();
        w.Spin();

        Assert.Equal("45 Coins", w.Hud.winText!.Text);
        Assert.Equal("45 Coins", w.Overlay.screenWinText!.Text);
        Assert.Contains(SoundNames.SlotMachineJackpot, w.Boot.Watch.Played);
        Assert.True(w.Hud.coinBurstParticle!.IsPlaying);
        Assert.Same(w.Left.items[id].Sprite, w.Hud.objectAnimator!.scaleSpriteRenderer!.Sprite);
        // Cherry ends at 100 - 3 + 45 = 142. Bell shows the same 45 coins but pays none, which
        // leaves 97.
        Assert.Equal(target ? 100 - 3 + 45 : 100 - 3, w.Coins);
        Assert.Equal(w.Coins, w.Machine.currentSpinCount);
        // Progress grows by the bet, not by one per jackpot, and only for the mission symbol.
        Assert.Equal(target ? 3 : 0, w.Missions.progress);
        Assert.True(w.Overlay.spinButton!.Interactable);
    }

    [Fact]
    public void Without_three_alike_the_result_is_empty_and_spin_is_offered_again()
    {
        using var w = new SlotWorld(100);
        SpinWithoutJackpot(w);
        Assert.Equal("", w.Overlay.screenWinText!.Text);
        Assert.Equal("", w.Hud.winText!.Text);
        Assert.True(w.Overlay.spinButton!.Interactable);
        Assert.False(w.Hud.coinBurstParticle!.IsPlaying);
        Assert.Equal(99, w.Coins);
    }

    [Fact]
    public void Each_jackpot_lowers_its_symbol_weight_down_to_one_and_a_new_visit_restores_it()
    {
        using var w = new SlotWorld(100);
        int id = w.IdOf("Bell");
        // With all other weights at zero, each spin is a jackpot for this symbol. The weight goes
        // from 3 to 2, to 1, and then stays, so the symbol can still be drawn.
        w.RigOnly(id, 3);
        var weights = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            w.Spin();
            weights.Add(w.Symbols[id].chance);
        }
        Assert.Equal(new[] { 2, 1, 1 }, weights);

        w.Tap(w.Host.ActiveScene.Find("Back")!.GetComponent<Zest.Platform.UI.Button>()!);
        w.Host.RunUntil(() => w.Host.ActiveScene.Name == SceneNames.Menu, 10, "back to the menu");
        w.Boot.Enter(SlotMachineScene.Name);
        w.Host.RunFrames(2);
        var file = SlotMachineFile.Load();
        // Both the rigged weights and the lowered one must be gone: a visit changes its own copy
        // of the symbols, and the next one starts from the file's values.
        Assert.Equal(file.Symbols.Select(s => s.Chance), w.Symbols.Select(d => d.chance));
    }

    [Fact]
    public void Each_reel_plays_its_own_stop_sound_once_as_it_settles()
    {
        using var w = new SlotWorld(100);
        w.Boot.Watch.Clear();
        w.Spin();
        var stops = w.Boot.Watch.Played.Where(c => c.StartsWith("slotMachineStop", StringComparison.Ordinal)).ToList();
        // Comparing the whole list checks the number and the order at once: a sound repeated,
        // missing or out of turn fails.
        Assert.Equal(SoundNames.SlotMachineStop, stops);
        // The spinning loop is stopped at the evaluation.
        Assert.False(w.Boot.Audio.longEffectAudioSource!.IsPlaying && w.Boot.Audio.longEffectAudioSource.Clip?.Name == SoundNames.SlotMachineSpin);
    }

    [Fact]
    public void Back_returns_to_the_menu_and_the_machine_sound_player_is_not_left_behind_twice()
    {
        using var w = new SlotWorld();
        // The player from the first visit is the reference; after two round trips it must still be
        // the same object.
        var sounds = SoundManager.Instance;
        Assert.NotNull(sounds);
        for (int i = 0; i < 2; i++)
        {
            w.Host.PressKey(Key.Escape);
            w.Host.RunUntil(() => w.Host.ActiveScene.Name == SceneNames.Menu, 10, "back to the menu");
            w.Boot.Enter(SlotMachineScene.Name);
            w.Host.RunFrames(2);
        }
        Assert.Same(sounds, SoundManager.Instance);
        // The instance alone would not reveal a duplicate, so the scene is also searched for a
        // second component.
        Assert.Single(w.Host.ActiveScene.FindComponents<SoundManager>());
    }
}
