using System.Numerics;
using Zest.Game.Content.Sounds;
using Zest.Game.Slot;
using Zest.Platform;
using Reel = Zest.Game.Slot.Slot;

namespace Zest.Tests.Slot;

/// <summary>The reels of the built scene: passes, the weighted draw, settling, the wrap and who evaluates.</summary>
public sealed class ReelTests : IDisposable
{
    readonly SlotWorld _w = new();
    public void Dispose() => _w.Dispose();

    /// <summary>Runs frames until the reels rest, recording for each the distinct speeds of its passes, in order, and its jumps to the top.</summary>
    (List<float> Speeds, int Jumps)[] Follow(IReadOnlyList<Reel> reels, int maxFrames = 3000)
    {
        var result = reels.Select(_ => (Speeds: new List<float>(), Jumps: 0)).ToArray();
        var lastY = reels.Select(r => r.Transform.Position.Y).ToArray();
        for (int f = 0; f < maxFrames && reels.Any(r => r.isMoving); f++)
        {
            _w.Host.RunFrames(1);
            for (int i = 0; i < reels.Count; i++)
            {
                var reel = reels[i];
                float y = reel.Transform.Position.Y;
                if (y > lastY[i] + 0.5f) result[i].Jumps++;
                lastY[i] = y;
                var speeds = result[i].Speeds;
                if (!reel.hasWinner && reel.isMoving && (speeds.Count == 0 || speeds[^1] != reel.Speed)) speeds.Add(reel.Speed);
            }
        }
        Assert.All(reels, r => Assert.False(r.isMoving, $"the {r.location} reel did not come to rest"));
        return result;
    }

    public static TheoryData<int> BaseTurns => new() { 2, 3 };

    [Theory]
    [MemberData(nameof(BaseTurns))]
    public void A_spin_runs_each_reel_one_pass_more_than_its_left_neighbour_each_pass_one_speed_step_slower(int turns)
    {
        _w.Machine.turns = turns;
        int m = _w.Machine.speedMultiplier;
        _w.Tap(_w.Overlay.spinButton!);
        var reels = _w.Reels;
        var seen = Follow(reels);
        for (int r = 0; r < 3; r++)
        {
            int passes = turns - 1 + r;
            var (speeds, jumps) = seen[r];
            // 3 passes run at 3x, 2x and 1x the multiplier; a reel with 1 pass draws at its first arrival at the bottom.
            Assert.Equal(Enumerable.Range(1, passes).Reverse().Select(k => (float)(k * m)), speeds);
            Assert.Equal(passes, jumps);
            Assert.Equal(-reels[r].id, reels[r].Transform.Position.Y, 4);
            Assert.Same(reels[r].items[reels[r].id], reels[r].winnerItem);
        }
    }

    [Fact]
    public void The_draw_table_repeats_each_symbol_by_weight_and_the_draws_follow_it()
    {
        _w.Rig(3, 1, 0);
        var reel = _w.Center;
        reel.setChances(_w.Symbols);
        Assert.Equal(new[] { 0, 0, 0, 1 }, reel.chances);

        // The scene's seeded source: the same counts on every run; the bounds hold for any seed.
        var counts = new int[_w.Symbols.Count];
        for (int i = 0; i < 8000; i++)
        {
            reel.setWinner();
            counts[reel.id]++;
        }
        Assert.InRange(counts[0], 5700, 6300);
        Assert.InRange(counts[1], 1700, 2300);
        Assert.Equal(0, counts.Skip(2).Sum());
    }

    [Fact]
    public void With_no_weight_left_every_symbol_is_drawn_instead_of_failing()
    {
        _w.Rig();
        var reel = _w.Center;
        reel.setChances(_w.Symbols);
        Assert.Empty(reel.chances!);
        var seen = new HashSet<int>();
        for (int i = 0; i < 500; i++)
        {
            reel.setWinner();
            seen.Add(reel.id);
        }
        Assert.Equal(_w.Symbols.Count, seen.Count);
        // A whole spin still comes to rest and is evaluated.
        _w.Spin();
        Assert.True(_w.Overlay.spinButton!.Interactable);
    }

    [Theory]
    [InlineData(15, 1.0f)]
    [InlineData(3, 0.2f)]
    public void The_reel_overshoots_its_place_by_the_speed_over_fifteen_and_springs_back(int speed, float depth)
    {
        _w.Machine.modifySpeed(speed);
        var reel = _w.Left;
        reel.init(1, _w.Symbols);
        Assert.Equal(depth, reel.shockStrength, 5);
        float lowest = float.MaxValue;
        bool settling = false;
        for (int f = 0; f < 5000 && reel.isMoving; f++)
        {
            _w.Host.RunFrames(1);
            if (reel.hasWinner) settling = true;
            if (settling) lowest = Math.Min(lowest, reel.Transform.Position.Y);
        }
        Assert.False(reel.isMoving);
        Assert.True(reel.didShock);
        Assert.Equal(-reel.id - depth, lowest, 4);
        Assert.Equal(-reel.id, reel.Transform.Position.Y, 5);
    }

    [Fact]
    public void A_reel_resting_on_the_last_symbol_counts_a_pass_at_its_first_step_and_jumps_to_the_top()
    {
        var reel = _w.Left;
        int last = _w.Symbols.Count - 1;
        reel.Transform.Position = new Vector3(reel.Transform.Position.X, -last, 0);
        reel.id = last;
        Assert.Equal(_w.Machine.positions[2], reel.Transform.Position.Y);
        reel.init(2, _w.Symbols);
        reel.move();
        Assert.Equal(1, reel.turns);
        Assert.Equal(_w.Machine.positions[0], reel.Transform.Position.Y);
    }

    [Fact]
    public void Only_the_right_reel_evaluates_when_it_comes_to_rest()
    {
        int id = _w.IdOf("Bell");
        _w.RigOnly(id);
        var before = _w.Coins;
        _w.Tap(_w.Overlay.spinButton!);
        // The left and centre reels stop first; nothing is evaluated yet.
        _w.Host.RunUntil(() => !_w.Left.isMoving && !_w.Center.isMoving, 3000, "left and centre to stop");
        Assert.True(_w.Right.isMoving);
        Assert.False(_w.Overlay.spinButton!.Interactable);
        Assert.Equal("", _w.Hud.winText!.Text);

        // Start the left reel again: the right one evaluates without waiting for it.
        _w.Left.init(4, _w.Symbols);
        _w.Host.RunUntil(() => !_w.Right.isMoving, 3000, "the right reel to stop");
        _w.Host.RunFrames(1);
        Assert.True(_w.Left.isMoving);
        Assert.True(_w.Overlay.spinButton!.Interactable);
        Assert.Equal(before - 1, _w.Coins);
    }

    /// <summary>The pictures the window shows, with their heights, at a reel height.</summary>
    List<(Sprite?, float)> InWindow(Reel reel, float height)
    {
        reel.Transform.Position = new Vector3(reel.Transform.Position.X, height, reel.Transform.Position.Z);
        var shown = new List<(Sprite?, float)>();
        foreach (var s in reel.Object.GetComponentsInChildren<SpriteRenderer>())
        {
            float y = s.Transform.Position.Y;
            // Anything of the picture inside the window shows.
            if (y + 0.5f > -1.5f && y - 0.5f < 1.5f) shown.Add((s.Sprite, MathF.Round(y, 3)));
        }
        return shown.OrderBy(p => p.Item2).ToList();
    }

    [Fact]
    public void The_strip_at_the_bottom_of_a_pass_shows_what_it_shows_after_the_jump_to_the_top()
    {
        var reel = _w.Center;
        int n = _w.Symbols.Count;
        Assert.Equal(n + 3, reel.Object.GetComponentsInChildren<SpriteRenderer>().Count);
        var atBottom = InWindow(reel, _w.Machine.positions[2]);
        var atTop = InWindow(reel, _w.Machine.positions[0]);
        Assert.Equal(3, atTop.Count);
        Assert.Equal(atBottom, atTop);
    }
}
