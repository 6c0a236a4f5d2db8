using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Zest.Platform;

public sealed partial class PhysicsWorld
{
    /// <summary>Pairs of plain solid boxes get their contacts from our box test instead of the engine's general one (on by default; off only to compare).</summary>
    internal bool OwnBoxContacts
    {
        get => _ownBoxContacts;
        set
        {
            _ownBoxContacts = value;
            if (_world != null) _world.BroadPhaseFilter = value ? new BoxPairs(this, _world) : null;
        }
    }

    bool _ownBoxContacts = true;

    bool IsTriggerShape(RigidBodyShape s) => _shapeOwners.TryGetValue(s.ShapeId, out var c) && c.IsTrigger;

    /// <summary>
    /// Asked by the engine before its own test of a pair whose bounds overlap: a pair of boxes (neither a
    /// trigger, neither swept) is settled here and the engine's test skipped. Runs on the stepping threads;
    /// it only reads our tables and hands contacts to the engine, which locks its own.
    /// </summary>
    sealed class BoxPairs(PhysicsWorld owner, World world) : IBroadPhaseFilter
    {
        // Asked for every pair every step: fully optimised from the first call, as the steps' other parts.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA.GetType() != typeof(BoxShape) || proxyB.GetType() != typeof(BoxShape)) return true;
            var sa = (BoxShape)proxyA;
            var sb = (BoxShape)proxyB;
            // The engine's own order, so its contact records for the pair stay the same ones.
            if (sb.ShapeId < sa.ShapeId) (sa, sb) = (sb, sa);
            var ba = sa.RigidBody;
            var bb = sb.RigidBody;
            // Swept bodies and triggers go the engine's way (the sweep asks this filter too).
            if (ba.EnableCcd || bb.EnableCcd) return true;
            ref var da = ref ba.Data;
            ref var db = ref bb.Data;
            if ((!da.IsActive && !db.IsActive) || (da.MotionType != MotionType.Dynamic && db.MotionType != MotionType.Dynamic)) return false;
            if (owner.IsTriggerShape(sa) || owner.IsTriggerShape(sb)) return true;

            var a = new BoxContact.Box(da.Position.ToNumerics(), da.Orientation.ToNumerics(), sa.Size.ToNumerics() * 0.5f);
            var b = new BoxContact.Box(db.Position.ToNumerics(), db.Orientation.ToNumerics(), sb.Size.ToNumerics() * 0.5f);
            switch (BoxContact.Collide(a, b, out var m))
            {
                case BoxContact.Result.Apart:
                    return false;
                case BoxContact.Result.Unsure:
                    return true;
            }
            var normal = m.Normal.ToJ();
            var p1 = m.A[0].ToJ();
            var p2 = m.B[0].ToJ();
            world.RegisterContact(sa.ShapeId, sb.ShapeId, ba, bb, p1, p2, normal);
            if (m.Count > 1 && world.GetArbiter(sa.ShapeId, sb.ShapeId, out var arbiter) && arbiter != null)
                for (int i = 1; i < m.Count; i++)
                {
                    p1 = m.A[i].ToJ();
                    p2 = m.B[i].ToJ();
                    world.RegisterContact(arbiter, p1, p2, normal);
                }
            return false;
        }
    }
}
