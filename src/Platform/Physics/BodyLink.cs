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

    public bool IsStatic => Rigidbody == null;
    public bool IsKinematic => Rigidbody is { IsKinematic: true };
    public bool IsDynamic => Rigidbody is { IsKinematic: false };

    public void MarkShapesDirty() => ShapesDirty = true;

    public MotionType WantedMotion => Rigidbody == null ? MotionType.Static : Rigidbody.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;

    public override string ToString() => $"Body#{Id}('{Owner.Name}', {WantedMotion})";
}
