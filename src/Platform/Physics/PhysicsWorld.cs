using System.Numerics;
using Jitter2;

namespace Zest.Platform;

/// <summary>
/// A scene's physics. Rigid bodies and colliders live in a physics-engine world that is made when the
/// first <see cref="Rigidbody"/> appears, so a scene without bodies costs nothing per step. The host steps
/// it on the fixed clock; contact and trigger entries found by a step are delivered right after it, on the
/// main thread. Ray casts test every enabled collider of the active objects and need no bodies.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    public const int AllLayers = ~0;

    // The engine's worker pool is one for the whole process, and any world's step touches it: a one-thread
    // step ends by parking the workers, even under another world's step that is using them, which then waits
    // forever (hosts side by side in the tests hung so). Steps of all worlds take turns.
    static readonly object StepGate = new();
    static bool _threadPoolSized;

    readonly Scene _scene;
    World? _world;
    Vector3 _gravity = new(0, -9.81f, 0);
    bool _deterministic = true;
    int _substeps = 2;
    bool _disposed;
    float _lastStep = 1f / 50f;

    internal PhysicsWorld(Scene scene) => _scene = scene;

    /// <summary>Acceleration of gravity in units per second squared (y is up).</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            if (_world != null) _world.Gravity = value.ToJ();
        }
    }

    /// <summary>Bit-identical results for the same inputs, on any thread count (on by default, for tests and replays).</summary>
    public bool Deterministic
    {
        get => _deterministic;
        set
        {
            _deterministic = value;
            if (_world != null) _world.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
        }
    }

    /// <summary>Sub-steps per physics step (1..8); more is steadier and dearer.</summary>
    public int Substeps
    {
        get => _substeps;
        set
        {
            _substeps = Math.Clamp(value, 1, 8);
            if (_world != null) _world.SubstepCount = _substeps;
        }
    }

    /// <summary>Worlds with at least this many awake bodies step on the engine's worker threads; smaller ones on the calling thread.</summary>
    public int MultiThreadBodyThreshold { get; set; } = 256;

    /// <summary>Bodies frozen in every axis are parked: held by the engine as static until let go (off only to measure what that saves).</summary>
    internal bool RestFrozenBodies { get; set; } = true;

    /// <summary>True once the engine world exists (the first rigid body appeared).</summary>
    public bool IsCreated => _world != null;

    /// <summary>Engine bodies: one per rigid body plus one per object with static colliders.</summary>
    public int BodyCount => _links.Count;

    /// <summary>Steps taken by the engine world.</summary>
    public long StepCount { get; private set; }

    /// <summary>The enabled colliders of active objects.</summary>
    public IReadOnlyList<Collider> Colliders => _colliders;

    internal bool IsDisposed => _disposed;

    World EnsureWorld()
    {
        if (_world != null) return _world;
        var w = new World
        {
            Gravity = _gravity.ToJ(),
            SubstepCount = _substeps,
            SolveMode = _deterministic ? SolveMode.Deterministic : SolveMode.Regular,
            NarrowPhaseFilter = new TriggerFilter(this),
        };
        _world = w;
        PrepareStepCode();
        w.DynamicTree.Filter = EnginePairFilter;
        if (_ownBoxContacts) w.BroadPhaseFilter = new BoxPairs(this, w);
        _attachDirty = _attachAll = true;
        return w;
    }

    /// <summary>The parts of a step that run for every body or pair are fully optimised from their first call; a worker compiles them before the first step needs them.</summary>
    static void PrepareStepCode()
    {
        HotCode.PrepareAhead(typeof(PhysicsWorld), nameof(PrepareBodies), nameof(CheckPlacement), nameof(Drive), nameof(FinishBodies),
            nameof(CollectEvents), nameof(PairFilter));
        HotCode.PrepareAhead(typeof(BoxPairs), nameof(BoxPairs.Filter));
        HotCode.PrepareAhead(typeof(BoxContact), nameof(BoxContact.Collide), "FaceContact", "Clip", "Reduce", "EdgeContact");
    }

    /// <summary>One fixed step: transforms into bodies, the engine's step, bodies back into transforms, then the event bookkeeping.</summary>
    internal void Step(float dt, FrameProfile? profile = null)
    {
        if (_world == null || _disposed || !(dt > 0)) return;
        long mark = profile != null ? FrameProfile.Now() : 0;
        if (_attachDirty) ResolveAttachments();
        PrepareBodies(dt);
        bool multi = _world.RawData.ActiveRigidBodies.Length >= MultiThreadBodyThreshold;
        Lap(profile, FrameProfile.PhysicsPart.BodiesIn, ref mark);
        int awake = _world.RawData.ActiveRigidBodies.Length;
        _lastStep = dt;
        lock (StepGate)
        {
            if (multi && !_threadPoolSized)
            {
                // A few workers are plenty for this game.
                Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(Math.Clamp(Environment.ProcessorCount, 1, 4));
                _threadPoolSized = true;
            }
            _world.Step(dt, multi);
        }
        StepCount++;
        if (profile != null)
        {
            profile.AddStep(_world.DebugTimings, awake, _world.RawData.ActiveContacts.Length);
            Lap(profile, FrameProfile.PhysicsPart.Engine, ref mark);
        }
        FinishBodies();
        Lap(profile, FrameProfile.PhysicsPart.BodiesOut, ref mark);
        CollectEvents();
        Lap(profile, FrameProfile.PhysicsPart.Events, ref mark);
    }

    static void Lap(FrameProfile? profile, FrameProfile.PhysicsPart part, ref long mark)
    {
        if (profile == null) return;
        profile.Add(part, mark);
        mark = FrameProfile.Now();
    }

    /// <summary>Ends the engine world; bodies of objects that move on to another scene join that scene's world.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var l in _links)
        {
            if (l.Rigidbody != null)
            {
                l.Rigidbody.Link = null;
                if (l.IsDynamic) l.Rigidbody.StashVelocity(l.Body.Velocity.ToNumerics(), l.Body.AngularVelocity.ToNumerics());
            }
            l.Removed = true;
        }
        foreach (var c in _colliders)
        {
            c.Link = null;
            c.RegisteredIn = null;
            c.AttachQueued = false;
        }
        _attachQueue.Clear();
        _leftStatic.Clear();
        _links.Clear();
        _active.Clear();
        _touched.Clear();
        _stepping.Clear();
        _staticLinks.Clear();
        _colliders.Clear();
        _shapeOwners.Clear();
        ClearEventState();
        _world?.Dispose();
        _world = null;
    }

    public override string ToString() => $"PhysicsWorld({_scene.Name}, {_links.Count} bodies)";
}
