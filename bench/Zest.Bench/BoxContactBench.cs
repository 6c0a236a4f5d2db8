/*
 * Times box contacts at two scales. BoxHeapBench builds a new host and heap before each iteration
 * and times only the frames, so every measurement starts from the drop and not from a settled
 * heap. BoxContactBench prepares its pairs of boxes once and then times nothing but the collision
 * calls on them. Fixed random seeds keep the input the same from one setup to the next.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zest.Platform;

namespace Zest.Bench;

/// <summary>
/// Boxes on boxes, the soap scene's commonest touch: 300 small boxes dropped in a heap on a floor and two
/// walls, two seconds of headless frames, with our box contacts and with the physics engine's general ones.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8, invocationCount: 1)]
public class BoxHeapBench
{
    HeadlessHost _host = null!;

    [Params(true, false)]
    public bool OwnBoxContacts;

    [IterationSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Scenes.Register("heap", s =>
        {
            s.Physics.Gravity = new Vector3(0, -28, 0);
            // The floor's top lies at y = 0 and the walls' inner faces at x = -1.25 and 1.25, so
            // pieces start between them.
            Slab(s, new Vector3(0, -0.25f, 0), new Vector3(6, 0.5f, 6));
            Slab(s, new Vector3(-1.5f, 0.5f, 0), new Vector3(0.5f, 1f, 6));
            Slab(s, new Vector3(1.5f, 0.5f, 0), new Vector3(0.5f, 1f, 6));
            var rng = new Random(7);
            for (int i = 0; i < 300; i++)
            {
                var o = s.CreateObject("piece");
                // Start heights climb from 0.3 to 15.25, so the pieces reach the floor one after
                // another.
                o.Transform.Position = new Vector3(rng.NextSingle() * 2f - 1f, 0.3f + i * 0.05f, rng.NextSingle() * 5f - 2.5f);
                o.Transform.Rotation = Quaternion.Normalize(new Quaternion(rng.NextSingle(), rng.NextSingle(), rng.NextSingle(), rng.NextSingle()));
                o.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.48f));
                o.AddComponent<Rigidbody>(r => r.Friction = 0.05f);
            }
        });
        _host.Start("heap");
        // The switch belongs to the scene's physics world, so it is set once the scene is active
        // and before the timed frames.
        _host.ActiveScene.Physics.OwnBoxContacts = OwnBoxContacts;
    }

    static void Slab(Scene s, Vector3 at, Vector3 size)
    {
        var o = s.CreateObject("slab");
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>(c => c.Size = size);
    }

    [IterationCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void TwoSeconds()
    {
        // 100 frames of 1/50 s make the two seconds.
        for (int f = 0; f < 100; f++) _host.RunFrame(1f / 50f);
    }
}

/// <summary>The box test alone, over touching pairs of a heap's kinds: a piece on a slab, tipped, edge on edge, piece on piece.</summary>
public class BoxContactBench
{
    BoxContact.Box[] _a = null!, _b = null!;

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(3);
        const int n = 1024;
        _a = new BoxContact.Box[n];
        _b = new BoxContact.Box[n];
        for (int i = 0; i < n; i++)
        {
            // W is at least 1 while the other parts stay within 0.5 of zero, which favours modest
            // tilts.
            var turn = Quaternion.Normalize(new Quaternion(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, 1f + 4f * rng.NextSingle()));
            bool onSlab = i % 2 == 0;
            _a[i] = onSlab
                ? new BoxContact.Box(new Vector3(0, -0.25f, 0), Quaternion.Identity, new Vector3(1.5f, 0.25f, 2f))
                : new BoxContact.Box(Vector3.Zero, Quaternion.Identity, new Vector3(0.24f));
            // Any turned cube still contains a ball of radius 0.24, its half-size. Centred at 0.23
            // above the slab's top at 0, or at 0.46 above a piece whose top is at 0.24, that ball
            // reaches into the box below, so each pair overlaps whatever its turn.
            var at = onSlab ? new Vector3(rng.NextSingle() - 0.5f, 0.23f, rng.NextSingle() - 0.5f) : new Vector3(0.3f * (rng.NextSingle() - 0.5f), 0.46f, 0.3f * (rng.NextSingle() - 0.5f));
            _b[i] = new BoxContact.Box(at, turn, new Vector3(0.24f));
        }
    }

    /// <summary>
    /// The 1024 must equal n in Setup, or the time per pair comes out wrong.
    /// </summary>
    [Benchmark(OperationsPerInvoke = 1024)]
    public int Collide()
    {
        int touching = 0;
        for (int i = 0; i < _a.Length; i++)
            if (BoxContact.Collide(_a[i], _b[i], out _) == BoxContact.Result.Touching) touching++;
        return touching;
    }
}
