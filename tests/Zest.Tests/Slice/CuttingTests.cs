using System.Numerics;
using Zest.Game.Audio;
using Zest.Game.Content.Sounds;
using Zest.Game.Slice;
using Zest.Platform;
using Zest.Tests.Slicing;

namespace Zest.Tests.Slice;

/// <summary>Chops through the real pointer path: what a cut drops, scores and splashes.</summary>
public sealed class CuttingTests
{
    [Fact]
    public void A_chop_through_a_fruit_drops_the_piece_past_the_blade_scores_ten_and_splashes_its_juice()
    {
        // The first orange stands a little right of the blade: the chop takes a slice off its left.
        using var w = new SliceWorld(fruits: "Orange", setUp: w => w.StillStream(w.SwordX + 0.45f));
        var carrier = w.Controller.createdFruits[0];
        w.Chop();

        Assert.Equal(10, w.Controller.score);
        Assert.Equal(1, w.Boot.Watch.Played.Count(p => p == SoundNames.CutFruit));
        var dropped = Assert.Single(w.Dropped);
        var riding = Assert.Single(carrier.GetComponentsInChildren<Sliceable>());
        // The dropped piece is the one past the blade; it falls on its own, with a fresh box.
        Assert.True(dropped.GetComponent<MeshRenderer>()!.WorldBounds.Center.X < w.SwordX);
        Assert.True(riding.GetComponent<MeshRenderer>()!.WorldBounds.Center.X > w.SwordX);
        Assert.Null(dropped.Transform.Parent);
        var body = dropped.GetComponent<Rigidbody>()!;
        Assert.False(body.IsKinematic);
        Assert.True(body.UseGravity);
        Assert.True(riding.GetComponent<Rigidbody>()!.IsKinematic);
        // Both show the orange's flesh where they were cut.
        Assert.True(dropped.GetComponent<Sliceable>()!.InsideRenderer!.Mesh!.TriangleCount > 0);
        Assert.Same(riding.InsideRenderer!.SharedMaterial, dropped.GetComponent<Sliceable>()!.InsideRenderer!.SharedMaterial);

        // Juice in the orange's colour at the cutting point.
        var juice = w.Scene.RootObjects.Where(o => o.Name.StartsWith("Juice Burst") && o.IsAlive).ToList();
        var burst = Assert.Single(juice);
        Assert.Equal(SliceKinds.All.First(f => f.Kind.ToString() == "Orange").Juice, burst.GetComponent<ParticleEffect>()!.StartColor);
        Assert.Equal(SliceScene.Layout.CutPoint, burst.Transform.Position);

        // The piece falls through the gap into the water: a splash, then it is gone; the burst goes when done.
        w.Host.RunUntil(() => w.Host.Log.Contains("Triggered"), 120, "the splash");
        Assert.Contains(w.Scene.RootObjects, o => o.Name.StartsWith("Water Splash") && o.IsAlive);
        Assert.Equal(1, w.Boot.Watch.Played.Count(p => p == SoundNames.WaterSplash));
        w.Host.RunUntil(() => w.Dropped.Count == 0, 400, "the piece to sink");
        w.Host.RunUntil(() => !w.Scene.RootObjects.Any(o => o.IsAlive && (o.Name.StartsWith("Juice") || o.Name.StartsWith("Water Splash"))), 200, "the effects to end");
    }

    [Fact]
    public void With_the_sound_switched_off_the_cut_and_the_splash_are_silent()
    {
        using var w = new SliceWorld(fruits: "Orange", setUp: w => w.StillStream(w.SwordX + 0.45f));
        AudioManager.Instance!.hasVFX = false;
        w.Chop();
        w.Host.RunUntil(() => w.Host.Log.Contains("Triggered"), 120, "the splash");
        Assert.Equal(10, w.Controller.score);
        Assert.DoesNotContain(w.Boot.Watch.Played, p => p is SoundNames.CutFruit or SoundNames.WaterSplash or SoundNames.CutEmptyBoard);
    }

    /// <summary>A comb of three teeth standing with its teeth towards +x, so the blade crosses all three and leaves four pieces.</summary>
    static SceneObject CombTemplate()
    {
        var t = new SceneObject("Comb");
        var mesh = SliceMeshes.Comb();
        t.Transform.LocalScale = new Vector3(0.4f);
        // Teeth along +x, the back on the left; standing on the dock, centred in depth.
        t.Transform.LocalRotation = MathX.AngleAxis(-90, Vector3.UnitZ);
        // The middle of the teeth (2 units up the comb) meets the carrier's x.
        t.Transform.LocalPosition = new Vector3(-0.8f, 5 * 0.4f, -0.2f);
        t.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.SharedMaterial = new Material("comb"); });
        t.AddComponent<SlicingFruit>(s => s.splashColor = Color.Hex("#33aaff"));
        t.AddComponent<Sliceable>();
        return t;
    }

    [Fact]
    public void A_chop_into_four_pieces_drops_two_and_scores_twenty_and_two_bursts_take_their_own_colours()
    {
        using var w = new SliceWorld(setUp: w =>
        {
            w.Controller.fruitsList = [CombTemplate()];
            w.StillStream(w.SwordX);
        });
        w.Chop();

        Assert.Equal(20, w.Controller.score);
        Assert.Equal(2, w.Dropped.Count);
        Assert.Equal(2, w.Controller.createdFruits[0].GetComponentsInChildren<Sliceable>().Count);
        Assert.Equal(2, w.Boot.Watch.Played.Count(p => p == SoundNames.CutFruit));

        var effects = SliceEffectManager.Instance!;
        effects.generateSliceEffect(Color.Red);
        effects.generateSliceEffect(Color.Green);
        var colours = w.Scene.RootObjects.Where(o => o.Name.StartsWith("Juice Burst") && o.IsAlive)
            .Select(o => o.GetComponent<ParticleEffect>()!.StartColor).ToList();
        Assert.Equal(new[] { Color.Hex("#33aaff"), Color.Hex("#33aaff"), Color.Red, Color.Green }, colours);
    }

    [Fact]
    public void The_piece_left_riding_is_cut_again_as_the_stream_brings_it_under_the_blade()
    {
        using var w = new SliceWorld(setUp: w => w.StillStream(w.SwordX + 0.6f));
        var carrier = w.Controller.createdFruits[0];
        w.Chop();
        Assert.Equal(10, w.Controller.score);
        carrier.Transform.Position += new Vector3(-0.5f, 0, 0);
        w.Host.RunFrames(1);
        w.Chop();
        Assert.Equal(20, w.Controller.score);
        Assert.Equal(2, w.Dropped.Count);
        Assert.Single(carrier.GetComponentsInChildren<Sliceable>());
    }
}
