/*
 * Drives components through creation, enabling, start, per-frame hooks, disabling and destruction.
 * Additions and activation changes go to Reconcile, which compares each component's flags with the
 * state it should have and registers new ones in the lists that the Run methods walk. A component
 * with frame hooks gets none of them until RunStarts has marked it started. Queued destruction is
 * carried out by FlushDestroyed, which compacts the lists only at its end, so the loops use the
 * flags to pass over dead entries. On a scene switch, Unload returns the survivors and the next
 * scene takes them in through Adopt.
 */
using System.Reflection;

namespace Zest.Platform;

public sealed partial class Scene
{
    /// <summary>
    /// Created components whose start is still due; one that is not enabled stays here across
    /// frames until it is enabled or destroyed.
    /// </summary>
    readonly List<Component> _startPending = new();
    /// <summary>
    /// Kept in registration order, which is the order of the update calls. Destroyed components
    /// remain until Compact.
    /// </summary>
    readonly List<Component> _updaters = new();
    readonly List<Component> _lateUpdaters = new();
    readonly List<Component> _physicsSteppers = new();
    readonly List<SceneObject> _destroyQueue = new();
    readonly List<Component> _componentDestroyQueue = new();
    /// <summary>
    /// Components touched while a build is open. One may appear twice, which does no harm because
    /// Reconcile acts only on a difference in state.
    /// </summary>
    readonly List<Component> _deferred = new();
    readonly List<Component> _startBatch = new();
    readonly List<Component> _waitingToStart = new();
    /// <summary>
    /// Counts nested builds: an Instantiate inside a scene builder raises it to 2, and only the
    /// return to 0 brings components to life.
    /// </summary>
    int _buildDepth;
    bool _needsCompact;
    // Objects that lost a component since the last compaction (a scene of thousands of pieces shedding a few
    // a frame compacts those few, not every object's list).
    readonly List<SceneObject> _compactObjects = new();
    bool _unloaded;

    /// <summary>True once the scene has been replaced; its objects are gone.</summary>
    public bool IsUnloaded => _unloaded;

    /// <summary>Number of live components that have come to life (for tests and benchmarks).</summary>
    public int LiveComponentCount { get; private set; }

    /// <summary>While building, components are created but come to life only at <see cref="EndBuild"/>.</summary>
    public void BeginBuild() => _buildDepth++;

    /// <summary>
    /// The depth drops to 0 before the loop, so Reconcile acts instead of deferring again. The loop
    /// goes by index because a hook may call Instantiate, whose own EndBuild walks and clears this
    /// same list; the outer loop then finds Count at 0 and ends.
    /// </summary>
    public void EndBuild()
    {
        if (_buildDepth == 0) throw new InvalidOperationException($"{this}: EndBuild without BeginBuild");
        if (--_buildDepth > 0) return;
        // Components added by OnCreated hooks run here join the same batch, in order.
        for (int i = 0; i < _deferred.Count; i++) Reconcile(_deferred[i]);
        _deferred.Clear();
    }

    public bool IsBuilding => _buildDepth > 0;

    internal void OnComponentAdded(Component c) => Reconcile(c);

    internal void OnActivationChanged(SceneObject o)
    {
        foreach (var c in o._components) Reconcile(c);
    }

    /// <summary>Brings the component's lifecycle state in line with its object's activation and its enabled flag.</summary>
    internal void Reconcile(Component c)
    {
        if (c._destroyed || c._object == null) return;
        if (_buildDepth > 0)
        {
            _deferred.Add(c);
            return;
        }
        var o = c._object;
        if (!c._created)
        {
            // A component on an inactive object stays uncreated until the first activation brings
            // it back here. Its own Enabled flag is not asked, so a disabled component on an
            // active object still gets OnCreated.
            if (!o.ActiveInHierarchy) return;
            c._created = true;
            Register(c);
            Invoke(c, Hook.Created);
            // The created hook may have destroyed its own component, which must not be enabled
            // afterwards.
            if (c._destroyed) return;
        }
        // Read after the created hook, so a change that hook made to Enabled or to the activation
        // already counts.
        bool want = o.ActiveInHierarchy && c.Enabled && !o._destroyed;
        if (want && !c._enabledCalled)
        {
            // The flag changes before the hook runs, so a nested Reconcile from inside the hook
            // does not call it a second time.
            c._enabledCalled = true;
            Invoke(c, Hook.Enabled);
        }
        else if (!want && c._enabledCalled)
        {
            c._enabledCalled = false;
            Invoke(c, Hook.Disabled);
            // Switching off only the component leaves its routines running; they stop when the
            // object itself is inactive.
            if (!o.ActiveInHierarchy) Routines.StopAll(c);
        }
    }

    void Register(Component c)
    {
        LiveComponentCount++;
        var hooks = HookTable.For(c.GetType());
        // A component with only an update hook also waits here, because the frame loops require
        // _started. One with none of the four hooks has nothing to wait for and counts as started
        // at once.
        if (hooks.Start || hooks.Update || hooks.Late || hooks.Physics) _startPending.Add(c);
        else c._started = true;
        if (hooks.Update) _updaters.Add(c);
        if (hooks.Late) _lateUpdaters.Add(c);
        if (hooks.Physics) _physicsSteppers.Add(c);
    }

    // ---- the frame -------------------------------------------------------------------------------

    internal void RunStarts()
    {
        // Components created by a start hook start in the same pass, before anyone's first update.
        for (int pass = 0; pass < 16 && _startPending.Count > 0; pass++)
        {
            // The batch is a copy, so start hooks can register new components in _startPending
            // while it is walked. If A's start creates B, pass 0 starts A and pass 1 starts B; a
            // chain longer than 16 goes on at the next call.
            _startBatch.Clear();
            _startBatch.AddRange(_startPending);
            _startPending.Clear();
            foreach (var c in _startBatch)
            {
                if (c._destroyed) continue;
                // Parked in a separate list, since putting it straight back into _startPending
                // would use up the remaining passes on a component that cannot start yet.
                if (!c._enabledCalled) { _waitingToStart.Add(c); continue; }
                // Set before the call, so a start hook that throws is logged and not retried.
                c._started = true;
                Invoke(c, Hook.Start);
            }
            _startBatch.Clear();
        }
        if (_waitingToStart.Count > 0)
        {
            _startPending.AddRange(_waitingToStart);
            _waitingToStart.Clear();
        }
    }

    internal void RunPhysicsSteppers()
    {
        // Count is read again each turn because a hook may register more steppers during the walk.
        // Those are skipped until RunStarts has started them.
        for (int i = 0; i < _physicsSteppers.Count; i++)
        {
            var c = _physicsSteppers[i];
            if (c._enabledCalled && c._started) Invoke(c, Hook.Physics);
        }
    }

    internal void RunUpdates()
    {
        for (int i = 0; i < _updaters.Count; i++)
        {
            var c = _updaters[i];
            if (c._enabledCalled && c._started) Invoke(c, Hook.Update);
        }
    }

    internal void RunTickers(float dt)
    {
        // Routines advance before the tickers, so a ticker sees what the routines changed this
        // frame.
        Routines.Advance();
        for (int i = 0; i < _tickers.Count; i++)
        {
            // Caught per ticker, so one that throws does not keep the rest from ticking.
            try { _tickers[i].Tick(dt); }
            catch (Exception e) { Host.Log.Error($"exception in {_tickers[i].GetType().Name}: {e}"); }
        }
    }

    internal void RunLateUpdates()
    {
        for (int i = 0; i < _lateUpdaters.Count; i++)
        {
            var c = _lateUpdaters[i];
            if (c._enabledCalled && c._started) Invoke(c, Hook.Late);
        }
    }

    internal void DeliverContact(Component c, Contact contact)
    {
        // _started is not asked here, so a contact can reach an enabled component before its start
        // hook.
        if (c._enabledCalled && !c._destroyed) Invoke(c, Hook.Contact, contact);
    }

    internal void DeliverTrigger(Component c, Collider other)
    {
        if (c._enabledCalled && !c._destroyed) Invoke(c, Hook.Trigger, other);
    }

    // ---- destruction ------------------------------------------------------------------------------

    internal void QueueDestroy(SceneObject o)
    {
        if (o._pendingDestroy || o._destroyed) return;
        // The whole subtree is marked but only its top is queued; a later request for a descendant
        // returns early, as DestroyTree reaches it anyway.
        MarkPending(o);
        _destroyQueue.Add(o);
    }

    static void MarkPending(SceneObject o)
    {
        o._pendingDestroy = true;
        foreach (var c in o.Transform.Children) MarkPending(c.Object);
    }

    internal void QueueDestroy(Component c)
    {
        // Components carry no pending flag, so the queue itself is searched to keep out
        // duplicates.
        if (c._destroyed || _componentDestroyQueue.Contains(c)) return;
        _componentDestroyQueue.Add(c);
    }

    /// <summary>Destroys everything queued during the frame; destroy hooks may queue more, which go too.</summary>
    internal void FlushDestroyed()
    {
        int guard = 0;
        // Each round works on copies, so hooks can queue more for the next round. After 64 rounds
        // the rest stays queued for the next flush, which keeps hooks that queue without end from
        // hanging the frame.
        while ((_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0) && guard++ < 64)
        {
            if (_componentDestroyQueue.Count > 0)
            {
                var comps = _componentDestroyQueue.ToArray();
                _componentDestroyQueue.Clear();
                foreach (var c in comps) DestroyComponentNow(c);
            }
            if (_destroyQueue.Count > 0)
            {
                var objs = _destroyQueue.ToArray();
                _destroyQueue.Clear();
                foreach (var o in objs) DestroyNow(o);
            }
        }
        if (_needsCompact) Compact();
    }

    /// <summary>Destroys an object and its descendants at once. Engine use only (unloading, pools).</summary>
    internal void DestroyNow(SceneObject o)
    {
        if (o._destroyed) return;
        var parent = o.Transform.Parent;
        DestroyTree(o);
        // Unlinks the dead object from a parent that lives on. The removal from _roots follows, so
        // the object is not left listed as a root even if detaching made it one.
        if (parent != null && !parent.Object._destroyed) o.Transform.SetParent(null, false);
        _roots.Remove(o);
    }

    void DestroyTree(SceneObject o)
    {
        if (o._destroyed) return;
        o._pendingDestroy = true;
        // An object's components go before its children's, so a parent's destroy hooks run while
        // its children still exist. Both lists are copied because hooks may change them.
        foreach (var c in o._components.ToArray()) DestroyComponentNow(c);
        foreach (var child in o.Transform.Children.ToArray()) DestroyTree(child.Object);
        o._destroyed = true;
        o.RefreshActiveInHierarchy();
        if (_byTag.TryGetValue(o.Tag, out var list)) list.RemoveSame(o);
    }

    void DestroyComponentNow(Component c)
    {
        if (c._destroyed) return;
        if (c._enabledCalled)
        {
            c._enabledCalled = false;
            Invoke(c, Hook.Disabled);
        }
        Routines.StopAll(c);
        // Set after the disabled hook but before the destroyed hook, so a destroy request made
        // inside the latter returns at once.
        c._destroyed = true;
        // A component that never came to life gets no destroyed hook and was never counted.
        if (c._created)
        {
            Invoke(c, Hook.Destroyed);
            LiveComponentCount--;
        }
        // Comes after the destroyed hook, so the registry entry is still there while that hook
        // runs.
        Host.Instances.Forget(c);
        _needsCompact = true;
        var owner = c.Object;
        // Lists the owner once however many components it loses, so Compact scans it a single
        // time.
        if (!owner._compactQueued)
        {
            owner._compactQueued = true;
            _compactObjects.Add(owner);
        }
    }

    /// <summary>
    /// RemoveAll keeps the order of the remaining entries, so the order of hook calls does not
    /// change.
    /// </summary>
    void Compact()
    {
        _needsCompact = false;
        _updaters.RemoveAll(static c => c._destroyed);
        _lateUpdaters.RemoveAll(static c => c._destroyed);
        _physicsSteppers.RemoveAll(static c => c._destroyed);
        _startPending.RemoveAll(static c => c._destroyed);
        foreach (var o in _compactObjects)
        {
            o._compactQueued = false;
            o._components.RemoveAll(static c => c._destroyed);
        }
        _compactObjects.Clear();
    }

    /// <summary>
    /// Destroys every object that does not survive the switch and returns the ones that do. At the host's
    /// end (<paramref name="keepPersistent"/> false) the surviving kind goes too: there is no next scene.
    /// </summary>
    internal List<SceneObject> Unload(bool keepPersistent = true)
    {
        var survivors = new List<SceneObject>();
        foreach (var r in _roots.ToArray())
        {
            // The persistent mark is read on roots only; descendants share their root's fate. A
            // root already queued for destruction does not survive.
            if (keepPersistent && r._persistent && !r._pendingDestroy) survivors.Add(r);
            else DestroyNow(r);
        }
        foreach (var r in survivors) _roots.Remove(r);
        _destroyQueue.Clear();
        _componentDestroyQueue.Clear();
        // Disposed after the objects, so their disable and destroy hooks run before the physics
        // world goes.
        Physics.Dispose();
        _unloaded = true;
        return survivors;
    }

    /// <summary>Takes over a surviving object from the previous scene without re-running its lifecycle.</summary>
    internal void Adopt(SceneObject root, Scene from)
    {
        Rehome(root, from);
        _roots.Add(root);
    }

    void Rehome(SceneObject o, Scene from)
    {
        o.Scene = this;
        // Serials are counted per scene, so a survivor takes a new one from this scene.
        o._serial = ++_serial;
        AddToTagIndex(o, o.Tag);
        foreach (var c in o._components)
        {
            // Uncreated components are left out because Reconcile registers them when their object
            // first becomes active.
            if (c._destroyed || !c._created) continue;
            LiveComponentCount++;
            var hooks = HookTable.For(c.GetType());
            // Register is not reused here, as it would queue started components again and run
            // their start hook twice.
            if (!c._started && (hooks.Start || hooks.Update || hooks.Late || hooks.Physics)) _startPending.Add(c);
            if (hooks.Update) _updaters.Add(c);
            if (hooks.Late) _lateUpdaters.Add(c);
            if (hooks.Physics) _physicsSteppers.Add(c);
            // The object already belongs to the new scene at this point, but its children are
            // moved only after this loop.
            c.OnSceneChanged(from, this);
        }
        from.Routines.MoveOwnedTo(o, Routines);
        foreach (var child in o.Transform.Children) Rehome(child.Object, from);
    }

    // ---- hook dispatch ----------------------------------------------------------------------------

    internal enum Hook { Created, Start, Update, Late, Physics, Enabled, Disabled, Destroyed, Contact, Trigger }

    /// <summary>
    /// Logs and swallows what a hook throws, so one failing component does not stop the pass for
    /// the others. The argument is needed only for Contact and Trigger, whose casts rely on the
    /// Deliver methods.
    /// </summary>
    void Invoke(Component c, Hook hook, object? arg = null)
    {
        try
        {
            switch (hook)
            {
                case Hook.Created: c.CallCreated(); break;
                case Hook.Start: c.CallStart(); break;
                case Hook.Update: c.CallUpdate(); break;
                case Hook.Late: c.CallLateUpdate(); break;
                case Hook.Physics: c.CallPhysicsStep(); break;
                case Hook.Enabled: c.CallEnabled(); break;
                case Hook.Disabled: c.CallDisabled(); break;
                case Hook.Destroyed: c.CallDestroyed(); break;
                case Hook.Contact: c.CallContactEntered((Contact)arg!); break;
                case Hook.Trigger: c.CallTriggerEntered((Collider)arg!); break;
            }
        }
        catch (Exception e)
        {
            Host.Log.Error($"exception in {HookName(hook)} of '{c._object?.Name}' ({c.GetType().Name}): {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
    }

    /// <summary>
    /// The switch binds tighter than the plus, so Hook.Late gives "OnLateUpdate"; the last arm
    /// serves Trigger.
    /// </summary>
    static string HookName(Hook h) => "On" + h switch
    {
        Hook.Created => "Created", Hook.Start => "Start", Hook.Update => "Update", Hook.Late => "LateUpdate",
        Hook.Physics => "PhysicsStep", Hook.Enabled => "Enabled", Hook.Disabled => "Disabled",
        Hook.Destroyed => "Destroyed", Hook.Contact => "ContactEntered", _ => "TriggerEntered",
    };

    /// <summary>Which per-frame hooks a component type overrides, found once per type.</summary>
    sealed class HookTable
    {
        public bool Start, Update, Late, Physics;
        /// <summary>
        /// Static, so scenes of all hosts share it; Gate guards it because hosts may run side by
        /// side.
        /// </summary>
        static readonly Dictionary<Type, HookTable> Cache = new();
        static readonly object Gate = new();

        public static HookTable For(Type t)
        {
            lock (Gate)
            {
                if (Cache.TryGetValue(t, out var h)) return h;
                h = new HookTable
                {
                    Start = Overrides(t, "OnStart"),
                    Update = Overrides(t, "OnUpdate"),
                    Late = Overrides(t, "OnLateUpdate"),
                    Physics = Overrides(t, "OnPhysicsStep"),
                };
                Cache[t] = h;
                return h;
            }
        }

        /// <summary>
        /// GetMethod finds the most derived version: if A overrides OnUpdate and B extends A
        /// without doing so, B's method is declared by A, not Component, and counts. The names are
        /// plain strings, so renaming a hook without changing them here would leave its components
        /// unregistered.
        /// </summary>
        static bool Overrides(Type t, string name)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
            return m != null && m.DeclaringType != typeof(Component);
        }
    }
}
