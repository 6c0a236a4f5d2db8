/*
 * Checks that a warm-up scene really simulates its objects, then unloads, and leaves the active
 * scene and the host's clock as they were, even when a step throws. The faller component counts
 * updates and landings and notes its own destruction; the tests keep a reference to it, since it
 * has to be read after its scene is gone. The run is complete when the call returns, so the checks
 * follow it directly.
 */
using System.Numerics;
using Zest.Platform;

namespace Zest.Tests.Physics;

/// <summary>A throwaway scene played while another loads: its objects run for real, then nothing of it is left.</summary>
public sealed class WarmUpSceneTests : IDisposable
{
    readonly PhysicsHost _p = new(frameTime: 1f / 60f);

    public void Dispose() => _p.Dispose();

    sealed class Faller : Component
    {
        public int Updates, Landings;
        public bool Destroyed;
        /// <summary>
        /// Keeps the frame delta seen inside the warm-up, which should be the fixed step and not
        /// the host's frame time.
        /// </summary>
        public float SeenDelta;

        protected override void OnUpdate()
        {
            Updates++;
            SeenDelta = Time.DeltaTime;
        }

        protected override void OnContactEntered(Contact contact) => Landings++;
        protected override void OnDestroyed() => Destroyed = true;
    }

    [Fact]
    public void Its_box_updates_falls_and_lands_then_goes_and_the_active_scene_and_clock_are_untouched()
    {
        // A box in mid-air would drop if the active scene were stepped too, so its unchanged
        // position is the proof that it was not.
        _p.Box("stays", new Vector3(0, 5, 0), Vector3.One);
        _p.Host.RunFrames(3);
        var active = _p.Scene;
        int objects = active.FindComponents<Transform>(includeInactive: true).Count;
        var stays = active.Find("stays")!.Transform.Position;
        (double Time, float Delta, long Frame) clock = (_p.Host.Clock.TimeExact, _p.Host.Clock.DeltaTime, _p.Host.Clock.FrameCount);
        Faller? faller = null;
        Scene? side = null;

        WarmUpScene.Run(_p.Host, "warm-up test", s =>
        {
            side = s;
            s.CreateObject("Floor").AddComponent<BoxCollider>(c => c.Size = new Vector3(4, 0.5f, 4));
            var box = s.CreateObject("Box");
            box.Transform.Position = new Vector3(0, 1, 0);
            box.AddComponent<BoxCollider>();
            box.AddComponent<Rigidbody>();
            faller = box.AddComponent<Faller>();
        }, steps: 60);

        Assert.Equal(60, faller!.Updates);
        Assert.Equal(_p.Host.Clock.FixedDeltaTime, faller.SeenDelta);
        Assert.Equal(1, faller.Landings);
        Assert.True(faller.Destroyed);
        Assert.True(side!.IsUnloaded);
        Assert.Same(active, _p.Scene);
        Assert.Equal(objects, active.FindComponents<Transform>(includeInactive: true).Count);
        Assert.Equal(stays, active.Find("stays")!.Transform.Position);
        Assert.Equal(clock, (_p.Host.Clock.TimeExact, _p.Host.Clock.DeltaTime, _p.Host.Clock.FrameCount));
    }

    [Fact]
    public void A_failing_warm_up_is_logged_and_still_ends_its_scene()
    {
        Faller? faller = null;

        WarmUpScene.Run(_p.Host, "broken warm-up", s => faller = s.CreateObject("Box").AddComponent<Faller>(), steps: 10,
            (_, step) => { if (step == 2) throw new InvalidOperationException("boom"); });

        Assert.True(_p.Host.Log.Contains("warm-up 'broken warm-up' stopped"));
        // Steps count from 0 and the callback comes after the update, so a throw at step 2 leaves
        // three updates: 0, 1 and 2.
        Assert.Equal(3, faller!.Updates);
        Assert.True(faller.Destroyed);
    }
}
