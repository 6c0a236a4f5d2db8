using Zest.Game.Slice;
using Zest.Platform;

namespace Zest.Tests.Slice;

/// <summary>The chop played while the slicing scene loads: it really cuts, and leaves no trace in the game.</summary>
[Collection(TestCollections.Alone)]
public sealed class SliceWarmUpTests
{
    [Fact]
    public void The_warm_up_chop_cuts_and_leaves_no_meshes_objects_score_or_time_behind()
    {
        using var w = new SliceWorld(fruits: "Watermelon", setUp: w => w.StillStream(w.SwordX + 0.45f));
        (int Meshes, int Textures, int Objects, int Score, int Coins, double Time, float Delta, int Bursts) Measure()
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            return (Mesh.LiveCount, Texture2D.LiveCount, w.Scene.FindComponents<Transform>(includeInactive: true).Count, w.Controller.score, w.Coins,
                w.Host.Clock.TimeExact, w.Host.Clock.DeltaTime, w.Scene.FindComponents<ParticleEffect>(includeInactive: true).Count);
        }
        var before = Measure();

        int pieces = SliceScene.WarmUpChop(w.Host, w.Controller.fruitsList[0], SliceEffectManager.Instance!);

        Assert.True(pieces >= 2, $"the warm-up blade cut the fruit ({pieces} pieces)");
        Assert.Equal(before, Measure());
        Assert.False(w.Host.Log.Contains("warm-up"), "nothing went wrong in it");
        // The real chop after it scores and drops as ever.
        w.Chop();
        Assert.Equal(SliceLevelController.PointsPerCut, w.Controller.score);
        Assert.Single(w.Dropped);
    }
}
