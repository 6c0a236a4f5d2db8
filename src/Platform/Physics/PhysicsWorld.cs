using System.Numerics;

namespace Zest.Platform;

/// <summary>Placeholder physics world; the Jitter2 bridge replaces it.</summary>
public sealed class PhysicsWorld : IDisposable
{
    readonly Scene _scene;
    internal PhysicsWorld(Scene scene) => _scene = scene;
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);
    internal void Step(float dt) { }
    internal void DeliverEvents() { }
    public void Dispose() { }
    public override string ToString() => $"PhysicsWorld({_scene.Name})";
}

/// <summary>A shape that bodies collide with or rays hit.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger;
}

/// <summary>One entry of a contact between two bodies.</summary>
public sealed class Contact
{
    public required SceneObject Other { get; init; }
    public Collider? OtherCollider { get; init; }
    public Vector3 Point { get; init; }
    public Vector3 Normal { get; init; }
}
