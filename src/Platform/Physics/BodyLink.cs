using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Zest.Platform;

/// <summary>
/// One physics-engine body and the scene side it stands for: a <see cref="Rigidbody"/>, or the static
/// colliders of an object that has none.
/// </summary>
internal sealed class BodyLink
{
    public BodyLink(PhysicsWorld world, int id, RigidBody body, SceneObject owner, Rigidbody? rigidbody)
    {
        World = world;
        Id = id;
        Body = body;
        Owner = owner;
        Rigidbody = rigidbody;
    }

    public readonly PhysicsWorld World;

    /// <summary>Creation order in the world; events are delivered in this order.</summary>
    public readonly int Id;
    public readonly RigidBody Body;
    public readonly SceneObject Owner;
    public readonly Rigidbody? Rigidbody;

    public readonly List<Collider> Colliders = new();
    public readonly List<RigidBodyShape> Shapes = new();

    /// <summary>Each collider's placement relative to the owner when the shapes were built, and the versions checked since.</summary>
    public readonly List<Matrix4x4> BuiltRelative = new();
    public readonly List<int> CheckedVersions = new();

    /// <summary>The layer all its colliders share (-1: they differ), for the engine's pairing.</summary>
    public int CollisionLayer;

    public bool ShapesDirty = true;
    public bool Placed;
    public bool Removed;

    /// <summary>Centre of mass in the owner's unscaled frame: body position = owner position + rotation × this.</summary>
    public Vector3 CenterOfMass;

    /// <summary>The owner transform's version when the body and transform last agreed.</summary>
    public int SyncedVersion = int.MinValue;

    /// <summary>Consecutive steps after which the body was awake.</summary>
    public int ActiveSteps;

    public Action<Arbiter>? BeginHandler;
    public Action<Arbiter>? EndHandler;

    /// <summary>World box around the shapes, refreshed for the overlap tests.</summary>
    public JBoundingBox Box;

    /// <summary>Static colliders of an object without a rigid body.</summary>
    public bool IsStatic => Rigidbody == null;
    public bool IsKinematic => Rigidbody is { IsKinematic: true };

    /// <summary>
    /// A dynamic rigid body frozen in every axis: it cannot move, so the engine holds it as a static body
    /// until it is let go. Thousands of them then cost nothing per step, and none of them joins the islands
    /// of the loose bodies resting on it.
    /// </summary>
    public bool IsParked => Rigidbody is { IsKinematic: false, IsFrozen: true } && World.RestFrozenBodies;

    /// <summary>Moved by the engine: a dynamic rigid body that is not parked.</summary>
    public bool IsDynamic => Rigidbody is { IsKinematic: false } && !IsParked;

    public void MarkShapesDirty()
    {
        ShapesDirty = true;
        Touch();
    }

    /// <summary>
    /// Held still by the engine (static, parked) and made of shapes that change only when told: the world
    /// looks at it only in the steps after it was touched (moved, reshaped), not every step.
    /// </summary>
    public bool Quiet;

    /// <summary>Looked at every step (see <see cref="Quiet"/>); queued for the next step's look.</summary>
    public bool InActive, InTouched;

    /// <summary>Something about a quiet body changed: the next step looks at it.</summary>
    public void Touch()
    {
        if (!Quiet || InTouched || Removed) return;
        InTouched = true;
        World.QueueTouched(this);
    }

    public MotionType WantedMotion =>
        Rigidbody == null || IsParked ? MotionType.Static : Rigidbody.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;

    /// <summary>Where a kinematic body stood at the start of the last step (its sweep against parked and static bodies starts there).</summary>
    public JVector StepStartPosition;
    public JQuaternion StepStartOrientation;

    public override string ToString() => $"Body#{Id}('{Owner.Name}', {WantedMotion})";
}
