using System.Numerics;

namespace Zest.Platform;

/// <summary>The start of a touch between two bodies, as seen by one of them.</summary>
public sealed class Contact
{
    /// <summary>The object of the other body's collider.</summary>
    public required SceneObject Other { get; init; }
    public Collider? OtherCollider { get; init; }
    public Rigidbody? OtherRigidbody { get; init; }

    /// <summary>This side's collider that touched.</summary>
    public Collider? ThisCollider { get; init; }

    /// <summary>A world point of the touch.</summary>
    public Vector3 Point { get; init; }

    /// <summary>Unit normal pointing from the other body towards this one (the way this body is pushed).</summary>
    public Vector3 Normal { get; init; }

    public override string ToString() => $"Contact(other '{Other.Name}', at {Point}, normal {Normal})";
}

/// <summary>What a ray cast hit: the nearest surface along the ray.</summary>
public struct RaycastHit
{
    public Vector3 Point;

    /// <summary>Unit surface normal in world space, facing the ray.</summary>
    public Vector3 Normal;
    public float Distance;

    /// <summary>The mesh triangle hit (index into the triangle list / 3), or -1 for primitive colliders.</summary>
    public int TriangleIndex;

    /// <summary>Texture coordinate interpolated at the hit (mesh colliders only).</summary>
    public Vector2 TextureCoord;

    /// <summary>Weights of the triangle's corners at the hit (mesh colliders only).</summary>
    public Vector3 Barycentric;
    public Collider? Collider;

    public readonly Transform? Transform => Collider?.Transform;
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    public override readonly string ToString() =>
        $"RaycastHit('{Collider?.Name}', at {Point}, distance {Distance}, triangle {TriangleIndex}, uv {TextureCoord})";
}
