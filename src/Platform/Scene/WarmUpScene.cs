namespace Zest.Platform;

/// <summary>
/// A throwaway scene, never drawn, played for a few fixed steps while a real scene loads. Code that first
/// runs in it (the physics engine meeting a pair of shapes, a body falling asleep or leaving the world, a
/// cut object's pieces) is compiled by then, instead of on a frame the player sees. Everything made in it
/// goes when it ends, and the host's active scene is left alone.
/// </summary>
public static class WarmUpScene
{
    /// <summary>
    /// Builds the scene with <paramref name="populate"/>, then runs <paramref name="steps"/> physics steps, each
    /// with the components' start and update hooks and <paramref name="eachStep"/> (given the step's index).
    /// A failure is logged and ends the warm-up: it only means the first use is slower.
    /// </summary>
    public static void Run(GameHost host, string name, Action<Scene> populate, int steps, Action<Scene, int>? eachStep = null)
    {
        var scene = new Scene(name, host, 0);
        var clock = host.Clock;
        float keptDelta = clock.DeltaTime, keptUnscaled = clock.UnscaledDeltaTime;
        try
        {
            scene.BeginBuild();
            try { populate(scene); }
            finally { scene.EndBuild(); }
            // Each step a frame of one physics step, so whatever runs on frame time (particles, timers) moves too.
            float dt = clock.FixedDeltaTime;
            clock.SetDeltas(dt, dt);
            for (int i = 0; i < steps; i++)
            {
                scene.RunStarts();
                scene.RunPhysicsSteppers();
                scene.Physics.Step(dt);
                scene.Physics.DeliverEvents();
                scene.RunUpdates();
                scene.RunTickers(dt);
                eachStep?.Invoke(scene, i);
                scene.RunLateUpdates();
                // What drawing asks of particles, though nothing here is drawn.
                foreach (var source in scene.Billboards)
                    for (int b = 0; b < source.BillboardCount; b++) _ = source.GetBillboard(b);
                scene.FlushDestroyed();
            }
        }
        catch (Exception e)
        {
            host.Log.Error($"warm-up '{name}' stopped: {e}");
        }
        finally
        {
            clock.SetDeltas(keptDelta, keptUnscaled);
            scene.Unload(keepPersistent: false);
        }
    }
}
