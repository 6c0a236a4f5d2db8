/*
 * Runs one seeded simulation several times and demands exactly equal results, whether it steps on
 * one thread, on the engine's workers, or beside another world. Run builds a fresh host, drops 40
 * bodies, kicks them at intervals for 240 frames, and returns final poses and a contact total for
 * the tests to compare. Each run owns its scene and random source, so the thread threshold is the
 * only input that differs.
 */
using System.Numerics;
using Zest.Platform;

namespace Zest.Tests.Physics;

public sealed class DeterminismTests
{
    /// <summary>A pile of boxes and balls knocked about with impulses from the scene's seeded random source.</summary>
    static (List<Vector3> positions, List<Quaternion> rotations, int entries) Run(int multiThreadThreshold)
    {
        using var p = new PhysicsHost();
        p.Physics.MultiThreadBodyThreshold = multiThreadThreshold;
        p.Ground();
        var rng = p.Scene.Random;
        var bodies = new List<Rigidbody>();
        int entries = 0;
        for (int i = 0; i < 40; i++)
        {
            var o = p.Scene.CreateObject("b" + i);
            // The draws come in a fixed order, four per body here and three per impulse later.
            // Adding or reordering a draw changes all the values after it.
            o.Transform.Position = new Vector3(rng.NextSingle() * 4 - 2, 0.5f + i * 0.6f, rng.NextSingle() * 4 - 2);
            o.Transform.EulerAngles = new Vector3(rng.NextSingle() * 360, rng.NextSingle() * 360, 0);
            if (i % 3 == 0) o.AddComponent<SphereCollider>(s => s.Radius = 0.3f);
            else o.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.5f, 0.4f, 0.7f));
            bodies.Add(o.AddComponent<Rigidbody>());
            o.AddComponent<EntryWatcher>();
        }
        for (int f = 0; f < 240; f++)
        {
            // Frames 0, 40, 80, 120, 160 and 200 kick the whole pile, which keeps bodies colliding
            // throughout the run.
            if (f % 40 == 0)
                foreach (var b in bodies)
                    b.AddImpulse(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle(), rng.NextSingle() - 0.5f) * 2f);
            p.Host.RunFrames(1);
        }
        // A touch between two watched bodies is counted on both of them; one with the ground is
        // counted once, as the ground has no watcher.
        foreach (var b in bodies) entries += b.GetComponent<EntryWatcher>()!.Contacts.Count;
        return (bodies.Select(b => b.Transform.Position).ToList(), bodies.Select(b => b.Transform.Rotation).ToList(), entries);
    }

    [Fact]
    public void The_same_inputs_replay_to_bit_identical_bodies_and_the_same_entries_on_any_thread_count()
    {
        var first = Run(multiThreadThreshold: int.MaxValue);
        var again = Run(multiThreadThreshold: int.MaxValue);
        // A threshold of 0 lets any body count go to the workers, while int.MaxValue keeps the
        // runs above on one thread. Positions are compared without tolerance.
        var threaded = Run(multiThreadThreshold: 0);
        Assert.True(first.entries > 40, "the bodies really collided");
        Assert.Equal(first.positions, again.positions);
        Assert.Equal(first.rotations, again.rotations);
        Assert.Equal(first.entries, again.entries);
        Assert.Equal(first.positions, threaded.positions);
        Assert.Equal(first.entries, threaded.entries);
    }

    [Fact]
    public async Task Worlds_stepping_at_once_on_two_threads_one_on_the_workers_both_finish_as_they_would_alone()
    {
        // Hosts side by side (parallel tests) share the physics engine's worker pool.
        var alone = Run(multiThreadThreshold: int.MaxValue);
        // Repeated because how the two runs overlap in time differs from round to round.
        for (int round = 0; round < 3; round++)
        {
            var threaded = Task.Run(() => Run(multiThreadThreshold: 0));
            var single = Task.Run(() => Run(multiThreadThreshold: int.MaxValue));
            var both = await Task.WhenAll(threaded, single).WaitAsync(TimeSpan.FromSeconds(60)); // a hang fails here
            Assert.All(both, r => Assert.Equal(alone.positions, r.positions));
            Assert.All(both, r => Assert.Equal(alone.entries, r.entries));
        }
    }
}
