using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Zest.Platform;

public sealed partial class PhysicsWorld
{
    // Bit b of _touching[a] is set while colliders on layers a and b touch.
    readonly uint[] _touching = Enumerable.Repeat(~0u, 32).ToArray();
    bool _someLayersApart;

    /// <summary>Whether colliders on two layers (0..31) touch at all; every pair does unless set apart.</summary>
    public bool LayersTouch(int a, int b) => (_touching[a & 31] & (1u << (b & 31))) != 0;

    /// <summary>
    /// Colliders on these two layers pass through each other (or, with false, touch again): no contact,
    /// no trigger entry, and the engine never pairs them. Ray casts keep their own layer masks.
    /// </summary>
    public void SetLayersApart(int a, int b, bool apart = true)
    {
        a &= 31;
        b &= 31;
        if (apart)
        {
            _touching[a] &= ~(1u << b);
            _touching[b] &= ~(1u << a);
        }
        else
        {
            _touching[a] |= 1u << b;
            _touching[b] |= 1u << a;
        }
        _someLayersApart = _touching.Any(m => m != ~0u);
        // Setting the filter again makes the engine rebuild its list of pairs.
        if (_world != null) _world.DynamicTree.Filter = EnginePairFilter;
    }

    Func<IDynamicTreeProxy, IDynamicTreeProxy, bool>? _pairFilter;

    Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> EnginePairFilter => _pairFilter ??= PairFilter;

    /// <summary>
    /// The engine's pairing of shapes: never two shapes of one body, never two bodies it would not test
    /// (neither dynamic: a kinematic knife beside thousands of parked pieces), never layers set apart. Runs
    /// on the engine's worker threads; it only reads.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool PairFilter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (AsBodyShape(a) is not { } sa || AsBodyShape(b) is not { } sb) return true;
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        if (ba == bb) return false;
        if (ba.MotionType != MotionType.Dynamic && bb.MotionType != MotionType.Dynamic) return false;
        return !_someLayersApart || ShapesTouch(sa, sb);
    }

    // The engine asks this for every pair it holds, every step (thousands in the soap scene). A box is told by
    // its exact type in one compare; the test against the shapes' base class is a call into the runtime.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static RigidBodyShape? AsBodyShape(IDynamicTreeProxy p) =>
        p.GetType() == typeof(BoxShape) ? Unsafe.As<RigidBodyShape>(p) : p as RigidBodyShape;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool ShapesTouch(RigidBodyShape a, RigidBodyShape b) => LayersTouch(LayerOf(a), LayerOf(b));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    int LayerOf(RigidBodyShape s) =>
        s.RigidBody.Tag is BodyLink { CollisionLayer: >= 0 } l ? l.CollisionLayer : LayerOfShape(s);

    // A body whose colliders are on different layers: each shape's own.
    int LayerOfShape(RigidBodyShape s) => _shapeOwners.TryGetValue(s.ShapeId, out var c) ? c.Layer : 0;

    /// <summary>The layer all of a body's colliders share, or -1 when they differ (then each shape is looked up).</summary>
    static int SharedLayer(BodyLink link)
    {
        var cols = link.Colliders;
        if (cols.Count == 0) return 0;
        int layer = cols[0].Layer;
        for (int i = 1; i < cols.Count; i++)
            if (cols[i].Layer != layer) return -1;
        return layer;
    }

    readonly List<Arbiter> _arbiterScratch = new();

    /// <summary>A collider moved to another layer: the engine pairs its shapes afresh and forgets touches now set apart.</summary>
    internal void OnColliderLayerChanged(Collider c)
    {
        if (c.Link is not { Removed: false } link || _world == null) return;
        link.CollisionLayer = SharedLayer(link);
        RepairShapes(link);
        // A touch the engine already holds would go on pushing (a box resting on a floor it should now pass).
        _arbiterScratch.Clear();
        foreach (var arb in link.Body.Contacts)
        {
            ref var key = ref arb.Handle.Data.Key;
            if (_shapeOwners.TryGetValue(key.Key1, out var a) && _shapeOwners.TryGetValue(key.Key2, out var b) && !LayersTouch(a.Layer, b.Layer))
                _arbiterScratch.Add(arb);
        }
        foreach (var arb in _arbiterScratch) _world.Remove(arb);
        _arbiterScratch.Clear();
    }

    /// <summary>Has the engine look again for what a body's shapes overlap (after a change of layer or motion).</summary>
    void RepairShapes(BodyLink link)
    {
        if (_world == null) return;
        foreach (var s in link.Shapes) _world.DynamicTree.Update(s);
    }
}
