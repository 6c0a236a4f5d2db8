/*
 * Checks how the controller feeds carriers to the sword, turns cuts into points and coins, and
 * turns speed into a multiplier level. The tests set the controller's fields before the first
 * frame, then move carriers or call its update methods directly, without any press. createdFruits
 * runs from the oldest carrier to the newest and stays seven long, with each recycled carrier
 * replaced at the end.
 */
using System.Numerics;
using Zest.Game.Content.Sounds;
using Zest.Game.Slice;
using Zest.Platform;

namespace Zest.Tests.Slice;

/// <summary>The stream, recycling, points and coins, and the multiplier level of the slicing scene.</summary>
public sealed class SliceLevelControllerTests
{
    /// <summary>
    /// Reads the carrier's first child: the component marks a fruit and the tag a block. Anything
    /// else gives '?', which matches no expected string.
    /// </summary>
    static char Kind(SceneObject carrier)
    {
        var item = carrier.Transform.GetChild(0).Object;
        return item.GetComponent<SlicingFruit>() != null ? 'F' : item.CompareTag(SwordController.WoodBlockTag) ? 'O' : '?';
    }

    /// <summary>
    /// The fruit count starts afresh after the first seven. With a maximum of 3 they end in two
    /// fruits, yet four more come before the next block; a carried count would put it after two.
    /// </summary>
    [Theory]
    [InlineData(3, "FFFFOFF", "FFFFOFFFFO")]
    [InlineData(0, "FOFOFOF", "FOFOFOFOFO")]
    public void A_block_follows_every_max_plus_one_fruits_and_the_first_seven_do_not_count(int max, string firstSeven, string thereafter)
    {
        using var w = new SliceWorld(setUp: w => { w.Controller.maxFruitsPerLevel = max; w.Controller.fruitSpeedMultiplier = 0; });
        Assert.Equal(firstSeven, string.Concat(w.Controller.createdFruits.Select(Kind)));
        var xs = w.Controller.createdFruits.Select(c => c.Transform.Position.X).ToArray();
        Assert.Equal(Enumerable.Range(0, 7).Select(k => SliceScene.Layout.SpawnPoint.X + 7 * k), xs);

        var spawned = new List<char>();
        // Subscribing after the start keeps the first seven carriers out of this list.
        w.Controller.Spawned += c => spawned.Add(Kind(c));
        // Fast enough that the oldest carrier passes the recycle line every frame.
        w.Controller.fruitSpeedMultiplier = 3600;
        w.Host.RunUntil(() => spawned.Count >= thereafter.Length, 100, "ten more carriers");
        Assert.Equal(thereafter, string.Concat(spawned.Take(thereafter.Length)));
        Assert.Equal(7, w.Controller.createdFruits.Count);
    }

    [Fact]
    public void A_carrier_at_minus_fifteen_stays_and_one_just_past_it_is_recycled_for_a_new_one_at_the_spawn_point()
    {
        using var w = new SliceWorld(setUp: w => w.StillStream(w.SwordX + 30));
        var first = w.Controller.currentFruit!;
        var second = w.Controller.createdFruits[1];
        // The stream's speed is zero, so the carrier stays exactly on the line and the test shows
        // that the limit itself does not recycle.
        first.Transform.Position = new Vector3(SliceLevelController.RecycleX, 0, 0);
        w.Host.RunFrames(1);
        Assert.Same(first, w.Controller.currentFruit);
        Assert.True(first.IsAlive);

        first.Transform.Position = new Vector3(SliceLevelController.RecycleX - 0.001f, 0, 0);
        w.Host.RunFrames(2);
        Assert.True(first.IsDestroyed);
        Assert.Same(second, w.Controller.currentFruit);
        Assert.Equal(7, w.Controller.createdFruits.Count);
        Assert.Equal(w.Controller.initPosition!.Position, w.Controller.createdFruits[^1].Transform.Position);
    }

    /// <summary>
    /// Points beyond the threshold are dropped, not carried over. At 25 per coin, cuts of ten pay
    /// at 30, 60 and 90 points; carrying the spare 5 would pay the second coin at 50. At 4 per coin
    /// a cut still pays one coin, not two.
    /// </summary>
    [Theory]
    [InlineData(25, new[] { 0, 0, 1, 1, 1, 2, 2, 2, 3 })]
    [InlineData(10, new[] { 1, 2, 3 })]
    [InlineData(4, new[] { 1, 2 })]
    public void A_coin_is_paid_each_time_the_points_since_the_last_reach_score_per_coin(int scorePerCoin, int[] coinsAfterEachCut)
    {
        using var w = new SliceWorld(coins: 5, setUp: w => { w.StillStream(w.SwordX + 30); w.Controller.scorePerCoin = scorePerCoin; });
        var coinsLabel = w.Controller.HUDInfoManager!.coinsText!;
        for (int i = 0; i < coinsAfterEachCut.Length; i++)
        {
            w.Controller.updateScore();
            w.Host.RunFrames(1);
            Assert.Equal(5 + coinsAfterEachCut[i], w.Coins);
            Assert.Equal(10 * (i + 1) + "", w.Canvas.scoreText!.Text);
        }
        Assert.Equal((5 + coinsAfterEachCut[^1]).ToString(), coinsLabel.Text);
        // Coins are written through to the store at once.
        Assert.Equal(5 + coinsAfterEachCut[^1], w.Host.Prefs.GetInt("coins"));
    }

    /// <summary>
    /// The level is one plus the whole quarters in the amount: 0.49 gives 2, 0.999 gives 4 and 1
    /// gives 5. Play starts at level 1, so 0.24 is silent, and a jump over several levels sounds
    /// once.
    /// </summary>
    public static TheoryData<float[], int[], string[]> Bands => new()
    {
        // amounts given one after the other; the level after each; the sounds heard
        { [1f], [5], [SoundNames.MultiplierUp] },
        { [0.999f], [4], [SoundNames.MultiplierUp] },
        { [0.25f, 0.49f], [2, 2], [SoundNames.MultiplierUp] },
        { [0.6f, 0.7f, 0.2f], [3, 3, 1], [SoundNames.MultiplierUp, SoundNames.MultiplierDown] },
        { [0.24f, 0f], [1, 1], [] },
    };

    [Theory]
    [MemberData(nameof(Bands))]
    public void The_multiplier_level_is_a_quarter_band_of_the_speed_and_sounds_only_when_it_changes(float[] amounts, int[] levels, string[] sounds)
    {
        using var w = new SliceWorld(setUp: w => w.StillStream(w.SwordX + 30));
        for (int i = 0; i < amounts.Length; i++)
        {
            // No frame runs between these calls, so the sword's own speed cannot change the level
            // before it is checked.
            w.Controller.updateMultiplier(amounts[i]);
            Assert.Equal(levels[i], w.Controller.currentMultiplier);
            // The bar shows the raw amount, not the band: 0.6 and 0.7 share level 3 but fill it
            // differently.
            Assert.Equal(amounts[i], w.Canvas.multiplierProgress!.fill!.FillAmount, 4);
        }
        Assert.Equal(sounds, w.Boot.Watch.Played.Where(p => p.StartsWith("multiplier")));
        Assert.Equal(levels[^1].ToString(), w.Canvas.multiplierText!.Text);
    }
}
