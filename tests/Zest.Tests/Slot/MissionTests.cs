/*
 * Drives the mission bar through whole spins of the built scene. A helper stores a mission and its
 * progress, swaps in a short list of goals, rigs the reels so that only the target symbol can be
 * drawn, and spins once; the tests then compare missions, HUD, coins and preferences with sums
 * worked out by hand. A target jackpot adds the bet to the progress, so the chosen bet decides how
 * many goals are covered. Two tests skip the helper and use the game's own mission list, for
 * restarts and for a stored index out of range.
 */
using Zest.Game.Content.Sounds;
using Zest.Game.Slot;
using Zest.Platform;

namespace Zest.Tests.Slot;

/// <summary>The mission bar: progress from target jackpots, completion with carry-over, rewards, and what is kept.</summary>
public sealed class MissionTests
{
    /// <summary>A visit with the given missions, stored mission and progress, then one target jackpot at the bet.</summary>
    static SlotWorld TargetJackpot(int[] goals, int storedIndex, int storedProgress, int bet, int coins = 200, string? dataDir = null)
    {
        // The list is replaced after the scene is built but before its first frame, so the
        // missions start with these goals. Rewards rise by ten: the first mission pays 10, the
        // second 20.
        var w = new SlotWorld(coins, dataDir: dataDir, prefs: new[] { (MissionManager.IndexKey, storedIndex), (MissionManager.ProgressKey, storedProgress) },
            setUp: s => s.Missions.missionData = goals.Select((g, i) => new MissionData { goal = g, coinReward = 10 * (i + 1) }).ToList());
        w.RigOnly(w.IdOf(w.Missions.winner));
        while (w.Machine.multiplier != bet) w.Tap(w.BetButton);
        // Start-up and the bet presses may have made sounds; clearing here leaves FullBars only
        // those of the spin to count.
        w.Boot.Watch.Clear();
        w.Spin();
        return w;
    }

    static int FullBars(SlotWorld w) => w.Boot.Watch.Played.Count(c => c == SoundNames.SlotMachineFullBar);

    [Fact]
    public void A_surplus_carries_over_into_the_next_mission()
    {
        // 8 stored plus the bet of 5 make 13. The goal of 10 is met and 3 are left for the second
        // mission, whose goal of 5 gives a fill of 3/5 = 0.6 and whose prize is 20.
        using var w = TargetJackpot(new[] { 10, 5 }, 0, 8, bet: 5);
        Assert.Equal(1, FullBars(w));
        Assert.Equal(1, w.Missions.currentMissionIndex);
        Assert.Equal(3, w.Missions.progress);
        Assert.Equal("3/5", w.Hud.missionText!.Text);
        Assert.Equal(0.6f, SlotWorld.Fill(w.Hud.missionBar!), 4);
        Assert.Equal("20", w.Hud.prizeText!.Text);
        // The stored pair has to match the one in memory, or a restart would bring back the
        // finished mission.
        Assert.Equal(1, w.Host.Prefs.GetInt(MissionManager.IndexKey));
        Assert.Equal(3, w.Host.Prefs.GetInt(MissionManager.ProgressKey));
    }

    [Fact]
    public void A_surplus_that_covers_the_next_goals_completes_them_one_after_another_and_wraps()
    {
        using var w = TargetJackpot(new[] { 2, 2 }, 0, 1, bet: 5);
        // 6: the first, the second, the first again; the second runs with nothing left over.
        Assert.Equal(3, FullBars(w));
        // The index went 0, 1, 0, 1. A remainder of exactly zero leaves the current mission open
        // at 0/2.
        Assert.Equal(1, w.Missions.currentMissionIndex);
        Assert.Equal(0, w.Missions.progress);
        Assert.Equal("0/2", w.Hud.missionText!.Text);
    }

    [Fact]
    public void A_completed_mission_pays_its_reward_into_the_coins_and_the_machine_counter()
    {
        // Cherry pays 12 a coin of the bet; the first mission's reward here is 10.
        using var w = TargetJackpot(new[] { 1, 3 }, 0, 0, bet: 1, coins: 50);
        int prize = w.Left.winnerItem!.earnedCoins;
        // 50 - 1 + 12 + 10 = 71. Progress 1 against a goal of 1 also shows that reaching a goal
        // exactly completes it.
        Assert.Equal(50 - 1 + prize + 10, w.Coins);
        Assert.Equal(w.Coins, w.Machine.currentSpinCount);
        Assert.Equal(w.Coins.ToString(), w.Overlay.coinsText!.Text);
        Assert.True(w.Hud.rewardBurstParticle!.IsPlaying);
        Assert.True(w.Hud.rewardBanner!.ActiveInHierarchy);
        Assert.Contains("+10", w.Hud.rewardText!.Text);
    }

    [Fact]
    public void Mission_and_progress_are_kept_across_restarts_and_start_at_zero_on_a_fresh_install()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zest-missions-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            // The inner block disposes the first run before the second one opens the same
            // directory.
            using (var fresh = new SlotWorld(200, dataDir: dir))
            {
                Assert.Equal(0, fresh.Missions.currentMissionIndex);
                Assert.Equal(0, fresh.Missions.progress);
                Assert.Equal("0/" + fresh.Missions.missionData[0].goal, fresh.Hud.missionText!.Text);
                fresh.RigOnly(fresh.IdOf(fresh.Missions.winner));
                while (fresh.Machine.multiplier != 3) fresh.Tap(fresh.BetButton);
                fresh.Spin();
                // The bet of 3 must stay below the first goal of the game's list; a goal of 3 or
                // less would complete here and reset the progress.
                Assert.Equal(3, fresh.Missions.progress);
            }
            using var again = new SlotWorld(200, dataDir: dir);
            Assert.Equal(0, again.Missions.currentMissionIndex);
            Assert.Equal(3, again.Missions.progress);
            Assert.Equal("3/" + again.Missions.missionData[0].goal, again.Hud.missionText!.Text);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_stored_mission_beyond_a_shorter_list_wraps_into_it()
    {
        int missions = Zest.Game.Slot.SlotMachineFile.Load().Missions.Count;
        // With 5 missions, for example, the stored index would be 7, and 7 modulo 5 is 2. The list
        // needs at least three missions for this to hold.
        using var w = new SlotWorld(prefs: new[] { (MissionManager.IndexKey, missions + 2), (MissionManager.ProgressKey, 1) });
        Assert.Equal(2, w.Missions.currentMissionIndex);
        Assert.Equal($"1/{w.Missions.missionData[2].goal}", w.Hud.missionText!.Text);
    }

    [Fact]
    public void A_goal_of_zero_completes_once_per_unit_instead_of_without_end()
    {
        // The second goal of 4 is larger than the 2 units left, so the chain of completions stops
        // there.
        using var w = TargetJackpot(new[] { 0, 4 }, 0, 0, bet: 3);
        // The zero goal counts as one: it takes one unit, and the other two go to the next mission.
        Assert.Equal(1, FullBars(w));
        Assert.Equal(1, w.Missions.currentMissionIndex);
        Assert.Equal(2, w.Missions.progress);
    }
}
