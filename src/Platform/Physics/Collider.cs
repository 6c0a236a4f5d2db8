using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Zest.Platform;

/// <summary>
/// A shape that bodies collide with or rays hit. It moves with its object and belongs to the nearest
/// enabled <see cref="Rigidbody"/> on its object or an ancestor; without one it is static. A trigger
/// reports overlaps (<see cref="Component.OnTriggerEntered"/>) and pushes nothing.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Overlaps are reported but nothing is pushed.</summary>
    public bool IsTrigger;

    int _layer;

    /// <summary>0..31; ray casts take a mask of layers, and layers can be set apart (<see cref="PhysicsWorld.SetLayersApart"/>).</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer == value) return;
            _layer = value;
            RegisteredIn?.OnColliderLayerChanged(this);
        }
    }

    internal BodyLink? Link;

    /// <summary>The world this collider is registered with, and whether it waits to be given its body.</summary>
    internal PhysicsWorld? RegisteredIn;
    internal bool AttachQueued;
    int _matrixVersion = int.MinValue;
    Matrix4x4 _localToWorld, _worldToLocal;

    /// <summary>The body this collider moves with, if any.</summary>
    public Rigidbody? AttachedRigidbody => Link?.Rigidbody ?? PhysicsWorld.FindRigidbody(Object);

    /// <summary>World-space box around the collider.</summary>
    public Bounds WorldBounds
    {
        get
        {
            RefreshMatrices();
            return ComputeWorldBounds(_localToWorld);
        }
    }

    internal virtual Bounds ComputeWorldBounds(in Matrix4x4 localToWorld) => TransformBounds(LocalBounds, localToWorld);

    /// <summary>Casts a ray against this collider alone (triggers included).</summary>
    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!IsActiveAndEnabled) return false;
        hit.TriangleIndex = -1;
        if (!RaycastWorld(ray, maxDistance, ref hit)) { hit = default; return false; }
        hit.Collider = this;
        return true;
    }

    /// <summary>The collider's extent in its object's space.</summary>
    internal abstract Bounds LocalBounds { get; }

    /// <summary>False for colliders that only answer ray casts.</summary>
    internal virtual bool HasPhysicsShape => true;

    /// <summary>True when the source of the built shapes (such as a mesh) changed since they were built.</summary>
    internal virtual bool ShapeOutdated => false;

    /// <summary>Whether <see cref="ShapeOutdated"/> can ever be true (a mesh's shape follows the mesh): its body is checked every step.</summary>
    internal virtual bool CanGoOutdated => false;

    /// <summary>Adds the physics shapes of this collider, placed by toBody (collider space to body space, scale included).</summary>
    internal abstract void AddShapes(in Matrix4x4 toBody, List<RigidBodyShape> into);

    /// <summary>Fills Distance, Point, Normal (and mesh data) of the nearest entry of the ray within maxDistance.</summary>
    internal abstract bool RaycastWorld(in Ray ray, float maxDistance, ref RaycastHit hit);

    internal Matrix4x4 LocalToWorld
    {
        get { RefreshMatrices(); return _localToWorld; }
    }

    internal void RefreshMatrices()
    {
        var t = Transform;
        if (t.Version == _matrixVersion) return;
        _localToWorld = t.LocalToWorldMatrix;
        if (!Matrix4x4.Invert(_localToWorld, out _worldToLocal)) _worldToLocal = default;
        _matrixVersion = t.Version;
    }

    /// <summary>The ray in collider space; the direction keeps the world scale so ray parameters are world distances.</summary>
    protected bool ToLocal(in Ray ray, out Vector3 origin, out Vector3 direction)
    {
        RefreshMatrices();
        origin = Vector3.Transform(ray.Origin, _worldToLocal);
        direction = Vector3.TransformNormal(ray.Direction, _worldToLocal);
        return direction.LengthSquared() > 0;
    }

    /// <summary>A collider-space normal turned into a unit world normal.</summary>
    protected Vector3 NormalToWorld(Vector3 local)
    {
        // Normals go by the inverse transpose so they stay perpendicular under non-uniform scale.
        var w = _worldToLocal;
        var n = new Vector3(
            local.X * w.M11 + local.Y * w.M12 + local.Z * w.M13,
            local.X * w.M21 + local.Y * w.M22 + local.Z * w.M23,
            local.X * w.M31 + local.Y * w.M32 + local.Z * w.M33);
        float len = n.Length();
        return len > 0 ? n / len : Vector3.UnitY;
    }

    /// <summary>Call when a setting that shapes the collider changed.</summary>
    protected void ShapeChanged()
    {
        Link?.MarkShapesDirty();
        if (IsActiveAndEnabled) _object?.Scene?.Physics.OnColliderChanged(this);
    }

    protected override void OnEnabled() => Scene.Physics.AddCollider(this);
    protected override void OnDisabled() => Scene.Physics.RemoveCollider(this);

    internal override void OnSceneChanged(Scene from, Scene to)
    {
        if (!IsActiveAndEnabled) return;
        from.Physics.RemoveCollider(this);
        to.Physics.AddCollider(this);
    }

    protected override void CopyFrom(Component source, CloneMap map)
    {
        var s = (Collider)source;
        IsTrigger = s.IsTrigger;
        _layer = s._layer;
        Enabled = s.Enabled;
        CopySettings(s);
    }

    /// <summary>Copies the shape settings of a collider of the same type.</summary>
    protected abstract void CopySettings(Collider source);

    internal static Bounds TransformBounds(Bounds b, in Matrix4x4 m)
    {
        var c = Vector3.Transform(b.Center, m);
        var e = b.Extents;
        // Extent of a transformed box: |M| applied to the half-size.
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c, ext * 2f);
    }

    /// <summary>Bounds of the meshes drawn by this object and its children, in this object's space.</summary>
    internal Bounds? RendererBounds()
    {
        Bounds? result = null;
        var toLocal = Transform.WorldToLocalMatrix;
        Collect(Object, ref result);
        return result;

        void Collect(SceneObject o, ref Bounds? acc)
        {
            var r = o.GetComponent<MeshRenderer>();
            if (r?.Mesh is { } mesh && mesh.VertexCount > 0)
            {
                var b = ShapeFactory.MeshBounds(mesh);
                var rel = o == Object ? Matrix4x4.Identity : o.Transform.LocalToWorldMatrix * toLocal;
                var lb = TransformBounds(b, rel);
                if (acc is { } a)
                {
                    a.Encapsulate(lb.Min);
                    a.Encapsulate(lb.Max);
                    acc = a;
                }
                else acc = lb;
            }
            foreach (var child in o.Transform.Children) Collect(child.Object, ref acc);
        }
    }
}

/// <summary>An oriented box in its object's space.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _size = Vector3.One;
    Vector3 _center;
    bool _explicit;

    /// <summary>Full size in the object's space. Unset, it fits the object's meshes when the collider comes to life.</summary>
    public Vector3 Size
    {
        get => _size;
        set { _size = value; _explicit = true; ShapeChanged(); }
    }

    public Vector3 Center
    {
        get => _center;
        set { _center = value; _explicit = true; ShapeChanged(); }
    }

    internal override Bounds LocalBounds => new(_center, Vector3.Abs(_size));

    protected override void OnCreated()
    {
        if (_explicit || RendererBounds() is not { } b) return;
        _center = b.Center;
        _size = b.Size;
    }

    internal override void AddShapes(in Matrix4x4 toBody, List<RigidBodyShape> into) =>
        into.Add(ShapeFactory.Box(_center, _size, toBody));

    internal override bool RaycastWorld(in Ray ray, float maxDistance, ref RaycastHit hit)
    {
        if (!ToLocal(ray, out var o, out var d)) return false;
        var half = Vector3.Abs(_size) * 0.5f;
        var min = _center - half;
        var max = _center + half;
        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity;
        int axis = -1;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i];
            if (MathF.Abs(di) < 1e-30f)
            {
                if (oi < min[i] || oi > max[i]) return false;
                continue;
            }
            float t1 = (min[i] - oi) / di, t2 = (max[i] - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tEnter) { tEnter = t1; axis = i; }
            if (t2 < tExit) tExit = t2;
        }
        // A ray that starts inside the box does not hit it.
        if (axis < 0 || tEnter > tExit || !(tEnter > 0) || tEnter >= maxDistance) return false;
        var n = Vector3.Zero;
        n[axis] = d[axis] > 0 ? -1f : 1f;
        hit.Distance = tEnter;
        hit.Point = ray.Origin + ray.Direction * tEnter;
        hit.Normal = NormalToWorld(n);
        return true;
    }

    protected override void CopySettings(Collider source)
    {
        var s = (BoxCollider)source;
        _size = s._size;
        _center = s._center;
        _explicit = s._explicit;
    }
}

/// <summary>A sphere; its radius grows with the largest scale of its object.</summary>
public sealed class SphereCollider : Collider
{
    float _radius = 0.5f;
    Vector3 _center;
    bool _explicit;

    /// <summary>Radius in the object's space. Unset, it fits the object's meshes when the collider comes to life.</summary>
    public float Radius
    {
        get => _radius;
        set { _radius = value; _explicit = true; ShapeChanged(); }
    }

    public Vector3 Center
    {
        get => _center;
        set { _center = value; _explicit = true; ShapeChanged(); }
    }

    internal override Bounds LocalBounds => new(_center, new Vector3(2f * MathF.Abs(_radius)));

    // The sphere stays round under uneven scale (it takes the largest), so its box is not the scaled local box.
    internal override Bounds ComputeWorldBounds(in Matrix4x4 localToWorld) =>
        new(Vector3.Transform(_center, localToWorld), new Vector3(2f * MathF.Abs(_radius) * ShapeFactory.MaxScale(localToWorld)));

    protected override void OnCreated()
    {
        if (_explicit || RendererBounds() is not { } b) return;
        _center = b.Center;
        _radius = MathF.Max(b.Extents.X, MathF.Max(b.Extents.Y, b.Extents.Z));
    }

    internal override void AddShapes(in Matrix4x4 toBody, List<RigidBodyShape> into) =>
        into.Add(ShapeFactory.Sphere(_center, _radius, toBody));

    internal override bool RaycastWorld(in Ray ray, float maxDistance, ref RaycastHit hit)
    {
        var m = LocalToWorld;
        var c = Vector3.Transform(_center, m);
        float r = MathF.Abs(_radius) * ShapeFactory.MaxScale(m);
        var oc = ray.Origin - c;
        float b = Vector3.Dot(oc, ray.Direction);
        float cc = oc.LengthSquared() - r * r;
        if (cc <= 0) return false; // starts inside
        float disc = b * b - cc;
        if (disc < 0) return false;
        float t = -b - MathF.Sqrt(disc);
        if (!(t > 0) || t >= maxDistance) return false;
        hit.Distance = t;
        hit.Point = ray.Origin + ray.Direction * t;
        var n = hit.Point - c;
        hit.Normal = n.LengthSquared() > 0 ? Vector3.Normalize(n) : -ray.Direction;
        return true;
    }

    protected override void CopySettings(Collider source)
    {
        var s = (SphereCollider)source;
        _radius = s._radius;
        _center = s._center;
        _explicit = s._explicit;
    }
}
