using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Zest.Platform;

public sealed partial class PhysicsWorld
{
    // Every link, in no order (steps go by _active, in id order): a piece leaving the world costs no search.
    readonly HashSet<BodyLink> _links = new();
    // The links looked at every step (moving, driven, or with shapes that follow a mesh), in id order, and the
    // quiet ones touched since the last step: thousands of resting pieces cost nothing until one is moved.
    readonly List<BodyLink> _active = new();
    readonly List<BodyLink> _touched = new();
    static readonly Comparison<BodyLink> ById = static (a, b) => a.Id.CompareTo(b.Id);
    static readonly IComparer<BodyLink> IdOrder = Comparer<BodyLink>.Create(ById);
    readonly Dictionary<SceneObject, BodyLink> _staticLinks = new();
    readonly List<Collider> _colliders = new();
    readonly Dictionary<ulong, Collider> _shapeOwners = new();
    readonly List<RigidBodyShape> _shapeScratch = new();
    readonly List<Collider> _ownerScratch = new();
    readonly List<BodyLink> _emptyStatic = new();
    // Colliders whose body may have changed, in the order they were marked (so link ids stay reproducible).
    readonly List<Collider> _attachQueue = new();
    readonly List<BodyLink> _leftStatic = new();
    bool _attachDirty, _attachAll;
    int _nextId;

    // ---- registration ------------------------------------------------------------------------------

    internal void AddBody(Rigidbody rb)
    {
        if (_disposed || rb.Link != null) return;
        var world = EnsureWorld();
        var body = world.CreateRigidBody();
        var link = NewLink(body, rb.Object, rb);
        body.MotionType = link.WantedMotion;
        body.AffectedByGravity = rb.UseGravity;
        body.AllowedMotion = Rigidbody.ToMotionAxes(rb.Constraints);
        body.EnableCcd = rb.EngineSweeps;
        body.Friction = rb.Friction;
        rb.Link = link;
        Teleport(link);
        rb.TakePendingVelocity(out var v, out var w);
        if (link.IsDynamic)
        {
            body.Velocity = v.ToJ();
            body.AngularVelocity = w.ToJ();
        }
        ApplyMass(link);
        Classify(link);
        QueueSubtree(rb.Object);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        var link = rb.Link;
        if (link == null) return;
        rb.Link = null;
        // Its colliders go to another body (an ancestor's, or a static one) or with their object.
        foreach (var c in link.Colliders) QueueAttach(c);
        DestroyLink(link);
        if (!rb.Object.IsDestroyed) QueueSubtree(rb.Object);
    }

    internal void AddCollider(Collider c)
    {
        if (_disposed || c.RegisteredIn == this) return;
        c.RegisteredIn = this;
        _colliders.Add(c);
        QueueAttach(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.RegisteredIn != this) return;
        c.RegisteredIn = null;
        // The list keeps its order: attachment and ray-cast ties follow it.
        _colliders.RemoveSame(c);
        if (c.Link is { } l)
        {
            l.Colliders.Remove(c);
            l.MarkShapesDirty();
            c.Link = null;
            if (l.IsStatic) _leftStatic.Add(l);
            _attachDirty = true;
        }
    }

    /// <summary>A collider's kind of participation changed (for example a mesh collider became convex).</summary>
    internal void OnColliderChanged(Collider c) => QueueAttach(c);

    void QueueAttach(Collider c)
    {
        _attachDirty = true;
        if (c.AttachQueued) return;
        c.AttachQueued = true;
        _attachQueue.Add(c);
    }

    /// <summary>Colliders on an object and below it: a body there may take or give them up.</summary>
    void QueueSubtree(SceneObject o)
    {
        foreach (var comp in o.Components)
            if (comp is Collider c && c.RegisteredIn == this) QueueAttach(c);
        foreach (var child in o.Transform.Children) QueueSubtree(child.Object);
    }

    BodyLink NewLink(RigidBody body, SceneObject owner, Rigidbody? rb)
    {
        var link = new BodyLink(this, ++_nextId, body, owner, rb);
        body.Tag = link;
        link.BeginHandler = arb => OnContactBegan(link, arb);
        link.EndHandler = arb => OnContactEnded(link, arb);
        body.BeginCollide += link.BeginHandler;
        body.EndCollide += link.EndHandler;
        _links.Add(link);
        return link;
    }

    void DestroyLink(BodyLink link)
    {
        if (link.Removed) return;
        link.Removed = true;
        foreach (var c in link.Colliders) c.Link = null;
        link.Colliders.Clear();
        foreach (var s in link.Shapes) _shapeOwners.Remove(s.ShapeId);
        link.Shapes.Clear();
        PurgePairs(link);
        if (link.BeginHandler != null) link.Body.BeginCollide -= link.BeginHandler;
        if (link.EndHandler != null) link.Body.EndCollide -= link.EndHandler;
        if (_world != null && link.Body.IsValid) _world.Remove(link.Body);
        _links.Remove(link);
        if (link.Owner.Transform.PhysicsLink == link) link.Owner.Transform.PhysicsLink = null;
        if (link.IsStatic) _staticLinks.Remove(link.Owner);
    }

    /// <summary>The nearest enabled rigid body on the object or its ancestors.</summary>
    internal static Rigidbody? FindRigidbody(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var comps = t.Object.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.IsActiveAndEnabled && !rb.IsDestroyed) return rb;
        }
        return null;
    }

    /// <summary>
    /// Gives colliders to their rigid body, or to a static body of their own object: every collider after the
    /// engine world appears, afterwards only those whose body may have changed (a scene shedding a few pieces
    /// a frame does not look at its thousands of others).
    /// </summary>
    void ResolveAttachments()
    {
        _attachDirty = false;
        if (_world == null) return;
        if (_attachAll)
        {
            _attachAll = false;
            foreach (var c in _colliders) Attach(c);
        }
        else
            foreach (var c in _attachQueue)
                if (c.RegisteredIn == this) Attach(c);
        foreach (var c in _attachQueue) c.AttachQueued = false;
        _attachQueue.Clear();
        _emptyStatic.Clear();
        foreach (var l in _leftStatic)
            if (!l.Removed && l.Colliders.Count == 0 && !_emptyStatic.Contains(l)) _emptyStatic.Add(l);
        foreach (var l in _emptyStatic) DestroyLink(l);
        _emptyStatic.Clear();
        _leftStatic.Clear();
    }

    void Attach(Collider c)
    {
        BodyLink? want = null;
        if (c.HasPhysicsShape)
            want = FindRigidbody(c.Object)?.Link ?? StaticLinkFor(c.Object);
        if (c.Link == want) return;
        if (c.Link is { } old)
        {
            old.Colliders.Remove(c);
            old.MarkShapesDirty();
            if (old.IsStatic) _leftStatic.Add(old);
        }
        c.Link = want;
        if (want != null)
        {
            want.Colliders.Add(c);
            want.MarkShapesDirty();
        }
    }

    BodyLink StaticLinkFor(SceneObject o)
    {
        if (_staticLinks.TryGetValue(o, out var link)) return link;
        var body = _world!.CreateRigidBody();
        body.MotionType = MotionType.Static;
        link = NewLink(body, o, null);
        _staticLinks[o] = link;
        Teleport(link);
        Classify(link);
        return link;
    }

    // ---- shapes and mass ---------------------------------------------------------------------------

    static Matrix4x4 InverseRigid(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rotation));

    /// <summary>Marks the shapes for a rebuild when a collider moved against its body, changed scale or changed its source.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void CheckPlacement(BodyLink link)
    {
        if (link.ShapesDirty) return;
        var cols = link.Colliders;
        if (cols.Count != link.CheckedVersions.Count) { link.ShapesDirty = true; return; }
        Matrix4x4 inv = default;
        bool haveInv = false;
        for (int i = 0; i < cols.Count; i++)
        {
            var c = cols[i];
            if (c.ShapeOutdated) { link.ShapesDirty = true; return; }
            int v = c.Transform.Version;
            if (link.CheckedVersions[i] == v) continue;
            if (!haveInv)
            {
                var ot = link.Owner.Transform;
                inv = InverseRigid(ot.Position, ot.Rotation);
                haveInv = true;
            }
            var rel = c.LocalToWorld * inv;
            if (!Near(rel, link.BuiltRelative[i])) { link.ShapesDirty = true; return; }
            link.CheckedVersions[i] = v;
        }
    }

    static bool Near(in Matrix4x4 a, in Matrix4x4 b)
    {
        const float eps = 1e-4f;
        return MathF.Abs(a.M11 - b.M11) < eps && MathF.Abs(a.M12 - b.M12) < eps && MathF.Abs(a.M13 - b.M13) < eps &&
               MathF.Abs(a.M21 - b.M21) < eps && MathF.Abs(a.M22 - b.M22) < eps && MathF.Abs(a.M23 - b.M23) < eps &&
               MathF.Abs(a.M31 - b.M31) < eps && MathF.Abs(a.M32 - b.M32) < eps && MathF.Abs(a.M33 - b.M33) < eps &&
               MathF.Abs(a.M41 - b.M41) < eps && MathF.Abs(a.M42 - b.M42) < eps && MathF.Abs(a.M43 - b.M43) < eps;
    }

    void RebuildShapes(BodyLink link)
    {
        var body = link.Body;
        foreach (var s in link.Shapes) _shapeOwners.Remove(s.ShapeId);
        if (link.Shapes.Count > 0) body.ClearShapes(MassInertiaUpdateMode.Preserve);
        link.Shapes.Clear();
        // The engine drops the old shapes' contacts without telling: forget them too.
        PurgePairs(link);

        var ot = link.Owner.Transform;
        var inv = InverseRigid(ot.Position, ot.Rotation);
        link.BuiltRelative.Clear();
        link.CheckedVersions.Clear();
        ot.PhysicsLink = link;
        foreach (var c in link.Colliders)
        {
            link.BuiltRelative.Add(c.LocalToWorld * inv);
            link.CheckedVersions.Add(c.Transform.Version);
            c.Transform.PhysicsLink = link;
        }

        BuildInto(link, Matrix4x4.Identity);
        var com = Vector3.Zero;
        if (link.Rigidbody != null)
        {
            // Bodies turn about their centre of mass: centre the shapes on it.
            com = SolidCenter();
            if (com.LengthSquared() > 1e-10f) BuildInto(link, Matrix4x4.CreateTranslation(-com));
            else com = Vector3.Zero;
        }
        link.CenterOfMass = com;

        try
        {
            if (_shapeScratch.Count > 0) body.AddShapes(_shapeScratch, MassInertiaUpdateMode.Preserve);
            for (int i = 0; i < _shapeScratch.Count; i++)
            {
                link.Shapes.Add(_shapeScratch[i]);
                _shapeOwners[_shapeScratch[i].ShapeId] = _ownerScratch[i];
            }
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Error($"'{link.Owner.Name}': physics shapes cannot be built ({e.Message}); the body has none");
        }
        _shapeScratch.Clear();
        _ownerScratch.Clear();
        link.ShapesDirty = false;
        link.CollisionLayer = SharedLayer(link);
        ApplyMass(link);
        Teleport(link);
        Classify(link);
    }

    void BuildInto(BodyLink link, Matrix4x4 shift)
    {
        _shapeScratch.Clear();
        _ownerScratch.Clear();
        for (int i = 0; i < link.Colliders.Count; i++)
        {
            var c = link.Colliders[i];
            int before = _shapeScratch.Count;
            try
            {
                c.AddShapes(link.BuiltRelative[i] * shift, _shapeScratch);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                Log.Error($"collider '{c.Name}' ({c.GetType().Name}): no physics shape ({e.Message})");
                _shapeScratch.RemoveRange(before, _shapeScratch.Count - before);
            }
            for (int k = before; k < _shapeScratch.Count; k++) _ownerScratch.Add(c);
        }
    }

    Vector3 SolidCenter()
    {
        var sum = Vector3.Zero;
        float total = 0;
        for (int i = 0; i < _shapeScratch.Count; i++)
        {
            if (_ownerScratch[i].IsTrigger) continue;
            _shapeScratch[i].CalculateMassInertia(out _, out var c, out float m);
            if (!(m > 0) || !float.IsFinite(m)) continue;
            sum += c.ToNumerics() * m;
            total += m;
        }
        return total > 0 ? sum / total : Vector3.Zero;
    }

    /// <summary>Mass from the rigid body, inertia from the solid shapes scaled to that mass.</summary>
    internal void ApplyMass(BodyLink link)
    {
        // A parked body has no mass in the engine; it gets it when it is let go.
        if (link.Rigidbody is not { } rb || link.Removed || link.Body.MotionType == MotionType.Static) return;
        float mass = rb.Mass;
        var inertia = JSymmetricMatrix.Zero;
        float total = 0;
        foreach (var s in link.Shapes)
        {
            if (_shapeOwners.TryGetValue(s.ShapeId, out var c) && c.IsTrigger) continue;
            s.CalculateMassInertia(out var i, out _, out float m);
            if (!(m > 0) || !float.IsFinite(m)) continue;
            inertia += i;
            total += m;
        }
        try
        {
            if (total > 0) link.Body.SetMassInertia(inertia * (mass / total), mass);
            else link.Body.SetMassInertia(JSymmetricMatrix.Identity * (mass / 6f), mass);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // Flat shapes have no usable inertia: fall back to a unit cube's.
            link.Body.SetMassInertia(JSymmetricMatrix.Identity * (mass / 6f), mass);
        }
    }

    internal void OnMotionTypeChanged(BodyLink link)
    {
        if (link.Removed) return;
        var body = link.Body;
        body.MotionType = link.WantedMotion;
        if (link.IsDynamic)
        {
            // A body that was carried by its transform starts at rest.
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            body.AffectedByGravity = link.Rigidbody!.UseGravity;
            body.AllowedMotion = Rigidbody.ToMotionAxes(link.Rigidbody.Constraints);
            ApplyMass(link);
        }
        if (body.MotionType != MotionType.Static) body.SetActivationState(true);
        // The engine pairs shapes by motion (see PairFilter): what it left out before may count now.
        RepairShapes(link);
        link.SyncedVersion = int.MinValue;
        Classify(link);
    }

    /// <summary>A rigid body's constraints changed: freezing every axis parks it, any other change lets it go.</summary>
    internal void OnConstraintsChanged(BodyLink link)
    {
        if (link.Removed) return;
        if (link.Body.MotionType != link.WantedMotion)
        {
            OnMotionTypeChanged(link);
            return;
        }
        link.Body.AllowedMotion = Rigidbody.ToMotionAxes(link.Rigidbody!.Constraints);
        if (link.Body.MotionType != MotionType.Static) link.Body.SetActivationState(true);
        Classify(link);
    }

    /// <summary>Whether a link is looked at every step or only when touched; a link turning quiet gets one more look.</summary>
    void Classify(BodyLink link)
    {
        if (link.Removed) return;
        bool quiet = link.Body.MotionType == MotionType.Static;
        foreach (var c in link.Colliders)
            if (c.CanGoOutdated) quiet = false;
        if (!quiet && !link.InActive)
        {
            link.InActive = true;
            int at = _active.BinarySearch(link, IdOrder);
            _active.Insert(at < 0 ? ~at : at, link);
        }
        if (quiet && !link.Quiet)
        {
            link.Quiet = true;
            link.Touch();
        }
        link.Quiet = quiet;
    }

    internal void QueueTouched(BodyLink link) => _touched.Add(link);

    /// <summary>
    /// The links this step looks at, in id order (the order every link was once looked at in, which the engine's
    /// results follow): the active ones, less those gone or quiet since, merged with the touched ones.
    /// </summary>
    List<BodyLink> LinksToStep()
    {
        int kept = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var l = _active[i];
            if (l.Removed || l.Quiet) l.InActive = false;
            else _active[kept++] = l;
        }
        _active.RemoveRange(kept, _active.Count - kept);
        _stepping.Clear();
        _touched.Sort(ById);
        int a = 0, t = 0;
        while (a < _active.Count || t < _touched.Count)
        {
            if (t < _touched.Count && (_touched[t].Removed || !_touched[t].Quiet)) { t++; continue; }
            if (t >= _touched.Count || (a < _active.Count && _active[a].Id < _touched[t].Id)) _stepping.Add(_active[a++]);
            else _stepping.Add(_touched[t++]);
        }
        // A touch from here on (a parked body carried by a moving parent, say) is for the next step.
        foreach (var l in _touched) l.InTouched = false;
        _touched.Clear();
        return _stepping;
    }

    readonly List<BodyLink> _stepping = new();

    // ---- transforms and bodies ---------------------------------------------------------------------

    /// <summary>Puts the body exactly at its owner's transform, at rest if kinematic.</summary>
    internal void Teleport(BodyLink link)
    {
        if (link.Removed) return;
        var t = link.Owner.Transform;
        var rot = t.Rotation;
        var body = link.Body;
        body.Position = (t.Position + Vector3.Transform(link.CenterOfMass, rot)).ToJ();
        body.Orientation = rot.ToJ();
        if (link.IsKinematic)
        {
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }
        else if (link.IsDynamic) body.SetActivationState(true);
        link.Placed = true;
        link.SyncedVersion = t.Version;
    }

    // This and the other parts run for every body every step are compiled fully optimised from their first
    // call: a soap run is carving within a second of the scene's start, long before the runtime would have
    // compiled them again.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void PrepareBodies(float dt)
    {
        var links = LinksToStep();
        for (int i = 0; i < links.Count; i++)
        {
            var link = links[i];
            CheckPlacement(link);
            if (link.ShapesDirty) RebuildShapes(link);
            var t = link.Owner.Transform;
            if (link.IsKinematic)
            {
                if (!link.Placed) Teleport(link);
                else Drive(link, dt);
                link.StepStartPosition = link.Body.Position;
                link.StepStartOrientation = link.Body.Orientation;
            }
            else if (!link.Placed || t.Version != link.SyncedVersion) Teleport(link);
        }
    }

    /// <summary>Sets a kinematic body's velocities so one step brings it to its transform.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Drive(BodyLink link, float dt)
    {
        var t = link.Owner.Transform;
        var body = link.Body;
        var rot = t.Rotation;
        var target = t.Position + Vector3.Transform(link.CenterOfMass, rot);
        var delta = target - body.Position.ToNumerics();
        var current = body.Orientation.ToNumerics();
        var dq = rot * Quaternion.Conjugate(current);
        if (dq.W < 0) dq = -dq;
        var axis = new Vector3(dq.X, dq.Y, dq.Z);
        float sinHalf = axis.Length();
        float angle = 2f * MathF.Atan2(sinHalf, dq.W);
        var v = delta.LengthSquared() > 1e-12f ? delta / dt : Vector3.Zero;
        var w = angle > 1e-6f ? axis / sinHalf * (angle / dt) : Vector3.Zero;
        if (v == Vector3.Zero && w == Vector3.Zero && body.Velocity.LengthSquared() == 0 && body.AngularVelocity.LengthSquared() == 0) return;
        body.Velocity = v.ToJ();
        body.AngularVelocity = w.ToJ();
    }

    /// <summary>Dynamic bodies move their transforms; kinematic bodies end exactly at theirs.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void FinishBodies()
    {
        var links = _stepping;
        for (int i = 0; i < links.Count; i++)
        {
            var link = links[i];
            var body = link.Body;
            var t = link.Owner.Transform;
            link.ActiveSteps = body.IsActive ? link.ActiveSteps + 1 : 0;
            if (body.IsActive && body.MotionType == MotionType.Static && body.Island is { } island)
            {
                // The engine keeps a new or moved static body awake for its second of stillness: a static body
                // cannot move, so it rests at once (thousands of parked pieces then cost nothing).
                _world!.ForceSleepIsland(island);
            }
            if (link.Quiet) link.ActiveSteps = 0;
            if (link.IsDynamic)
            {
                if (!body.IsActive) continue;
                var rot = body.Orientation.ToNumerics();
                var pos = body.Position.ToNumerics() - Vector3.Transform(link.CenterOfMass, rot);
                t.Position = pos;
                t.Rotation = rot;
                link.SyncedVersion = t.Version;
            }
            else if (link.IsKinematic && body.IsActive)
            {
                // The engine's integration of a turn is close, not exact: settle on the target.
                var rot = t.Rotation;
                var target = t.Position + Vector3.Transform(link.CenterOfMass, rot);
                var cur = body.Orientation.ToNumerics();
                if (Vector3.DistanceSquared(target, body.Position.ToNumerics()) > 1e-8f || MathF.Abs(Quaternion.Dot(rot, cur)) < 0.9999999f)
                {
                    body.Position = target.ToJ();
                    body.Orientation = rot.ToJ();
                }
            }
        }
    }
}
