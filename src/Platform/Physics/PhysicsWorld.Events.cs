using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Zest.Platform;

public sealed partial class PhysicsWorld
{
    /// <summary>A touch or overlap between two bodies, with the first shape pair that showed it.</summary>
    struct PairEvent
    {
        public BodyLink A, B;
        public Collider CA, CB;
        public ulong ShapeA, ShapeB;
        public Vector3 Point;

        /// <summary>From A towards B.</summary>
        public Vector3 Normal;
        public bool Trigger;
    }

    struct RawContact
    {
        public BodyLink A, B;
        public ulong ShapeA, ShapeB;
        public Vector3 Point, Normal;
        public bool Began;
    }

    readonly object _rawGate = new();
    List<RawContact> _raw = new();
    List<RawContact> _rawWork = new();
    readonly List<(ulong, ulong)> _triggerRaw = new();
    readonly Dictionary<long, int> _contactCounts = new();
    Dictionary<long, PairEvent> _triggerNow = new();
    Dictionary<long, PairEvent> _triggerPrev = new();
    Dictionary<long, PairEvent> _ownContactNow = new();
    Dictionary<long, PairEvent> _ownContactPrev = new();
    readonly List<long> _keyScratch = new();
    readonly List<IDynamicTreeProxy> _hits = new();
    readonly List<PairEvent> _pending = new();
    readonly List<PairEvent> _delivering = new();

    static readonly Comparison<PairEvent> PendingOrder = static (x, y) =>
    {
        int c = x.A.Id.CompareTo(y.A.Id);
        if (c != 0) return c;
        c = x.B.Id.CompareTo(y.B.Id);
        return c != 0 ? c : x.Trigger.CompareTo(y.Trigger);
    };

    static long Key(BodyLink a, BodyLink b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    /// <summary>Entries found by the last step and not yet delivered.</summary>
    internal int PendingEventCount => _pending.Count;

    // ---- engine callbacks (on the stepping thread) ----------------------------------------------------

    void OnContactBegan(BodyLink self, Arbiter arb) => Record(self, arb, true);
    void OnContactEnded(BodyLink self, Arbiter arb) => Record(self, arb, false);

    void Record(BodyLink self, Arbiter arb, bool began)
    {
        // Raised on both bodies: keep the one raised on the first.
        if (arb.Body1 != self.Body) return;
        if (arb.Body1.Tag is not BodyLink a || arb.Body2.Tag is not BodyLink b) return;
        ref var data = ref arb.Handle.Data;
        var r = new RawContact { A = a, B = b, ShapeA = data.Key.Key1, ShapeB = data.Key.Key2, Began = began };
        if (began)
        {
            if ((data.UsageMask & ContactData.MaskContact0) != 0)
            {
                r.Point = (arb.Body1.Position + data.Contact0.RelativePosition1).ToNumerics();
                r.Normal = data.Contact0.Normal.ToNumerics();
            }
            else
            {
                r.Point = ((arb.Body1.Position + arb.Body2.Position) * 0.5f).ToNumerics();
                var d = r.Point - arb.Body1.Position.ToNumerics();
                r.Normal = d.LengthSquared() > 0 ? Vector3.Normalize(d) : Vector3.UnitY;
            }
        }
        lock (_rawGate) _raw.Add(r);
    }

    /// <summary>Pairs with a trigger make no contact; they are noted for the entry bookkeeping instead.</summary>
    sealed class TriggerFilter(PhysicsWorld owner) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var owners = owner._shapeOwners;
            bool ta = owners.TryGetValue(shapeA.ShapeId, out var ca) && ca.IsTrigger;
            bool tb = owners.TryGetValue(shapeB.ShapeId, out var cb) && cb.IsTrigger;
            if (!ta && !tb) return true;
            lock (owner._triggerRaw) owner._triggerRaw.Add((shapeA.ShapeId, shapeB.ShapeId));
            return false;
        }
    }

    // ---- bookkeeping after a step -----------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void CollectEvents()
    {
        lock (_rawGate) (_raw, _rawWork) = (_rawWork, _raw);
        foreach (var r in _rawWork)
        {
            if (r.A.Removed || r.B.Removed) continue;
            long key = Key(r.A, r.B);
            _contactCounts.TryGetValue(key, out int n);
            if (r.Began)
            {
                _contactCounts[key] = n + 1;
                // A parked body let go while touching a kinematic one: the touch was reported already, by our own test.
                if (n == 0 && !_ownContactPrev.ContainsKey(key) && _shapeOwners.TryGetValue(r.ShapeA, out var ca) && _shapeOwners.TryGetValue(r.ShapeB, out var cb))
                    _pending.Add(new PairEvent { A = r.A, B = r.B, CA = ca, CB = cb, ShapeA = r.ShapeA, ShapeB = r.ShapeB, Point = r.Point, Normal = r.Normal });
            }
            else if (n <= 1) _contactCounts.Remove(key);
            else _contactCounts[key] = n - 1;
        }
        _rawWork.Clear();

        lock (_triggerRaw)
        {
            foreach (var (sa, sb) in _triggerRaw)
            {
                if (!_shapeOwners.TryGetValue(sa, out var ca) || !_shapeOwners.TryGetValue(sb, out var cb)) continue;
                if (ca.Link is not { } la || cb.Link is not { } lb) continue;
                AddPair(_triggerNow, la, lb, ca, cb, sa, sb, default, default, true);
            }
            _triggerRaw.Clear();
        }

        TestOwnOverlaps();

        // A pair the engine did not test this step (a sleeping body beside a static or resting one) still overlaps.
        foreach (var (key, p) in _triggerPrev)
        {
            if (_triggerNow.ContainsKey(key) || p.A.Removed || p.B.Removed) continue;
            if (p.CA.Link != p.A || p.CB.Link != p.B || !(p.CA.IsTrigger || p.CB.IsTrigger)) continue;
            bool ownTested = !p.A.IsDynamic && !p.B.IsDynamic && (p.A.IsKinematic || p.B.IsKinematic);
            // A body that just woke is not paired by the engine's broad phase until a step later.
            bool engineTested = (p.A.ActiveSteps >= 2 || p.B.ActiveSteps >= 2) && (p.A.IsDynamic || p.B.IsDynamic);
            if (!ownTested && !engineTested) _triggerNow[key] = p;
        }
        foreach (var (key, p) in _triggerNow)
            if (!_triggerPrev.ContainsKey(key)) _pending.Add(p);
        (_triggerPrev, _triggerNow) = (_triggerNow, _triggerPrev);
        _triggerNow.Clear();

        foreach (var (key, p) in _ownContactNow)
            if (!_ownContactPrev.ContainsKey(key)) _pending.Add(p);
        (_ownContactPrev, _ownContactNow) = (_ownContactNow, _ownContactPrev);
        _ownContactNow.Clear();
    }

    static void AddPair(Dictionary<long, PairEvent> into, BodyLink la, BodyLink lb, Collider ca, Collider cb,
        ulong sa, ulong sb, Vector3 point, Vector3 normal, bool trigger)
    {
        if (la == lb) return;
        if (la.Id > lb.Id)
        {
            (la, lb) = (lb, la);
            (ca, cb) = (cb, ca);
            (sa, sb) = (sb, sa);
            normal = -normal;
        }
        long key = Key(la, lb);
        // Several shape pairs of one body pair make one entry; keep the same pair whatever the order found.
        if (into.TryGetValue(key, out var had) && (had.ShapeA < sa || (had.ShapeA == sa && had.ShapeB <= sb))) return;
        into[key] = new PairEvent { A = la, B = lb, CA = ca, CB = cb, ShapeA = sa, ShapeB = sb, Point = point, Normal = normal, Trigger = trigger };
    }

    /// <summary>
    /// The engine never tests two bodies that are both kinematic or static (a kinematic sword against a
    /// kinematic obstacle, a knife against parked pieces). Triggers and touches of a kinematic body with them
    /// are found here: its shapes against what the engine's tree holds around them. A kinematic body with
    /// continuous collision is swept from where the step began, so a fast one meets all it passed.
    /// </summary>
    void TestOwnOverlaps()
    {
        var tree = _world!.DynamicTree;
        // Kinematic bodies are never quiet: the active links hold them all.
        foreach (var k in _active)
        {
            if (!k.IsKinematic || k.Shapes.Count == 0 || k.Removed) continue;
            var body = k.Body;
            var ori = body.Orientation;
            var pos = body.Position;
            bool sweep = k.Rigidbody!.ContinuousCollision && body.IsActive &&
                         ((pos - k.StepStartPosition).LengthSquared() > 1e-10f || JQuaternion.Dot(ori, k.StepStartOrientation) is < 0.9999999f and > -0.9999999f);
            var box = ShapesBox(k, ori, pos);
            if (sweep) box = JBoundingBox.CreateMerged(box, ShapesBox(k, k.StepStartOrientation, k.StepStartPosition));
            _hits.Clear();
            tree.Query(_hits, box);
            foreach (var proxy in _hits)
            {
                if (proxy is not RigidBodyShape shape || shape.RigidBody.Tag is not BodyLink other) continue;
                if (other == k || other.Removed || other.IsDynamic) continue;
                // Two kinematic bodies meet once, from the side of the older one.
                if (other.IsKinematic && other.Id < k.Id) continue;
                if (!_shapeOwners.TryGetValue(shape.ShapeId, out var co)) continue;
                foreach (var ks in k.Shapes)
                {
                    if (!_shapeOwners.TryGetValue(ks.ShapeId, out var ck) || !LayersTouch(ck.Layer, co.Layer)) continue;
                    if (sweep) TestSwept(k, ks, ck, other, shape, co);
                    else TestResting(k, ks, ck, other, shape, co);
                }
            }
        }
        _hits.Clear();
    }

    static JBoundingBox ShapesBox(BodyLink l, in JQuaternion ori, in JVector pos)
    {
        l.Shapes[0].CalculateBoundingBox(ori, pos, out var box);
        for (int i = 1; i < l.Shapes.Count; i++)
        {
            l.Shapes[i].CalculateBoundingBox(ori, pos, out var b);
            box = JBoundingBox.CreateMerged(box, b);
        }
        return box;
    }

    /// <summary>The two shapes as they stand after the step.</summary>
    void TestResting(BodyLink a, RigidBodyShape sa, Collider ca, BodyLink b, RigidBodyShape sb, Collider cb)
    {
        var oa = a.Body.Orientation;
        var pa = a.Body.Position;
        var ob = b.Body.Orientation;
        var pb = b.Body.Position;
        sa.CalculateBoundingBox(oa, pa, out var boxA);
        sb.CalculateBoundingBox(ob, pb, out var boxB);
        if (JBoundingBox.Disjoint(boxA, boxB)) return;
        // The search reports separated shapes too (with a negative depth): only a real overlap counts.
        if (!NarrowPhase.Collision(sa, sb, oa, ob, pa, pb, out var pointA, out var pointB, out var normal, out float depth) || depth < 0) return;
        Found(a, sa, ca, b, sb, cb, ((pointA + pointB) * 0.5f).ToNumerics(), normal.ToNumerics());
    }

    /// <summary>Shape a moving over the last step from where it began, against shape b standing still.</summary>
    void TestSwept(BodyLink a, RigidBodyShape sa, Collider ca, BodyLink b, RigidBodyShape sb, Collider cb)
    {
        var ob = b.Body.Orientation;
        var pb = b.Body.Position;
        sb.CalculateBoundingBox(ob, pb, out var boxB);
        var o0 = a.StepStartOrientation;
        var p0 = a.StepStartPosition;
        sa.CalculateBoundingBox(o0, p0, out var from);
        sa.CalculateBoundingBox(a.Body.Orientation, a.Body.Position, out var to);
        if (JBoundingBox.Disjoint(JBoundingBox.CreateMerged(from, to), boxB)) return;
        float dt = _lastStep;
        var v = (a.Body.Position - p0) * (1f / dt);
        var w = a.Body.AngularVelocity;
        var zero = JVector.Zero;
        var status = NarrowPhase.Sweep(sa, sb, o0, ob, p0, pb, v, zero, w, zero, Extent(sa), Extent(sb), dt,
            out var pointA, out var pointB, out var normal, out float toi);
        if (status == NarrowPhase.SweepStatus.Failed)
        {
            // No answer from the search: judge by where the step ended.
            TestResting(a, sa, ca, b, sb, cb);
            return;
        }
        if (status != NarrowPhase.SweepStatus.Hit) return;
        // The points are given where the sweep began: move a's to the moment they met.
        var point = ((pointA + v * toi + pointB) * 0.5f).ToNumerics();
        var n = normal.LengthSquared() > 0 ? normal.ToNumerics() : Vector3.Normalize((pb - a.Body.Position).ToNumerics() + new Vector3(0, 1e-6f, 0));
        Found(a, sa, ca, b, sb, cb, point, n);
    }

    /// <summary>Radius of a shape about its body's centre.</summary>
    static float Extent(RigidBodyShape s)
    {
        s.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
        return MathF.Max(box.Min.Length(), box.Max.Length());
    }

    void Found(BodyLink a, RigidBodyShape sa, Collider ca, BodyLink b, RigidBodyShape sb, Collider cb, Vector3 point, Vector3 normal)
    {
        bool trigger = ca.IsTrigger || cb.IsTrigger;
        AddPair(trigger ? _triggerNow : _ownContactNow, a, b, ca, cb, sa.ShapeId, sb.ShapeId, point, normal, trigger);
    }

    /// <summary>Forgets the entries of a body whose shapes or existence ended (the engine does not report that).</summary>
    void PurgePairs(BodyLink link)
    {
        Purge(_contactCounts, link);
        Purge(_triggerPrev, link);
        Purge(_ownContactPrev, link);
        for (int i = _pending.Count - 1; i >= 0; i--)
            if (_pending[i].A == link || _pending[i].B == link) _pending.RemoveAt(i);
    }

    void Purge<T>(Dictionary<long, T> d, BodyLink link)
    {
        _keyScratch.Clear();
        foreach (var key in d.Keys)
            if ((int)(key >> 32) == link.Id || (int)(key & 0xffffffff) == link.Id) _keyScratch.Add(key);
        foreach (var key in _keyScratch) d.Remove(key);
        _keyScratch.Clear();
    }

    void ClearEventState()
    {
        lock (_rawGate) _raw.Clear();
        lock (_triggerRaw) _triggerRaw.Clear();
        _contactCounts.Clear();
        _triggerNow.Clear();
        _triggerPrev.Clear();
        _ownContactNow.Clear();
        _ownContactPrev.Clear();
        _pending.Clear();
    }

    // ---- delivery (main thread, right after the step) ----------------------------------------------------

    /// <summary>Calls <see cref="Component.OnContactEntered"/> and <see cref="Component.OnTriggerEntered"/> for the entries of the last step, on both sides.</summary>
    internal void DeliverEvents()
    {
        if (_pending.Count == 0) return;
        _pending.Sort(PendingOrder);
        _delivering.AddRange(_pending);
        _pending.Clear();
        foreach (var e in _delivering)
        {
            if (e.Trigger)
            {
                DeliverTrigger(e.CA, e.A.Owner, e.CB);
                DeliverTrigger(e.CB, e.B.Owner, e.CA);
            }
            else
            {
                DeliverContact(e.CA, e.A, e.CB, e.B, e.Point, -e.Normal);
                DeliverContact(e.CB, e.B, e.CA, e.A, e.Point, e.Normal);
            }
        }
        _delivering.Clear();
    }

    void DeliverTrigger(Collider self, SceneObject owner, Collider other)
    {
        if (!self.IsActiveAndEnabled || !other.IsActiveAndEnabled) return;
        DeliverTriggerTo(self.Object, other);
        if (owner != self.Object) DeliverTriggerTo(owner, other);
    }

    void DeliverTriggerTo(SceneObject o, Collider other)
    {
        if (!o.IsAlive || !o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++) _scene.DeliverTrigger(comps[i], other);
    }

    void DeliverContact(Collider self, BodyLink selfLink, Collider other, BodyLink otherLink, Vector3 point, Vector3 normal)
    {
        if (!self.IsActiveAndEnabled || !other.IsActiveAndEnabled) return;
        var contact = new Contact
        {
            Other = other.Object,
            OtherCollider = other,
            OtherRigidbody = otherLink.Rigidbody,
            ThisCollider = self,
            Point = point,
            Normal = normal,
        };
        DeliverContactTo(self.Object, contact);
        if (selfLink.Owner != self.Object) DeliverContactTo(selfLink.Owner, contact);
    }

    void DeliverContactTo(SceneObject o, Contact contact)
    {
        if (!o.IsAlive || !o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++) _scene.DeliverContact(comps[i], contact);
    }
}
