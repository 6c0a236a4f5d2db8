using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Zest.Platform;

/// <summary>
/// A convex hull around points (by default the vertices of the object's mesh), reduced to a hundred or so
/// points on the hull so contacts stay cheap. Suits cut pieces and other rigid chunks.
/// </summary>
public sealed class ConvexCollider : Collider
{
    Vector3[]? _points;
    Vector3[]? _reduced;
    object? _source;
    int _sourceVersion;
    RigidBodyShape? _rayShape;
    Bounds _bounds;

    /// <summary>Points in the object's space; null uses the vertices of the object's <see cref="MeshRenderer"/> mesh.</summary>
    public Vector3[]? Points
    {
        get => _points;
        set { _points = value; _reduced = null; ShapeChanged(); }
    }

    /// <summary>How many points the hull kept.</summary>
    public int HullPointCount => Reduced.Length;

    Mesh? SourceMesh => _points == null ? GetComponent<MeshRenderer>()?.Mesh : null;

    internal Vector3[] Reduced
    {
        get
        {
            var mesh = SourceMesh;
            object? source = (object?)_points ?? mesh;
            int version = mesh?.Version ?? 0;
            if (_reduced != null && ReferenceEquals(source, _source) && version == _sourceVersion) return _reduced;
            _reduced = _points != null ? ShapeFactory.ReducePoints(_points) : mesh != null ? ShapeFactory.MeshHull(mesh) : Array.Empty<Vector3>();
            _source = source;
            _sourceVersion = version;
            _rayShape = null;
            _bounds = PointBounds(_reduced);
            return _reduced;
        }
    }

    internal override bool CanGoOutdated => true;

    internal override bool ShapeOutdated
    {
        get
        {
            var mesh = SourceMesh;
            object? source = (object?)_points ?? mesh;
            return !ReferenceEquals(source, _source) || (mesh?.Version ?? 0) != _sourceVersion;
        }
    }

    internal override Bounds LocalBounds
    {
        get
        {
            _ = Reduced;
            return _bounds;
        }
    }

    internal override void AddShapes(in Matrix4x4 toBody, List<RigidBodyShape> into)
    {
        var pts = Reduced;
        if (pts.Length > 0) into.Add(ShapeFactory.Hull(pts, toBody, Name));
    }

    internal override bool RaycastWorld(in Ray ray, float maxDistance, ref RaycastHit hit)
    {
        var pts = Reduced;
        if (pts.Length == 0 || !ToLocal(ray, out var o, out var d)) return false;
        _rayShape ??= ShapeFactory.Hull(pts, Matrix4x4.Identity, Name);
        if (!_rayShape.LocalRayCast(o.ToJ(), d.ToJ(), out var n, out float lambda)) return false;
        // Starting inside (lambda 0) does not count as a hit.
        if (!(lambda > 0) || lambda >= maxDistance) return false;
        hit.Distance = lambda;
        hit.Point = ray.Origin + ray.Direction * lambda;
        hit.Normal = NormalToWorld(n.ToNumerics());
        return true;
    }

    protected override void CopySettings(Collider source)
    {
        var s = (ConvexCollider)source;
        _points = s._points == null ? null : (Vector3[])s._points.Clone();
    }

    static Bounds PointBounds(Vector3[] pts)
    {
        if (pts.Length == 0) return default;
        Vector3 min = pts[0], max = pts[0];
        foreach (var p in pts)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return Bounds.FromMinMax(min, max);
    }
}

/// <summary>
/// The exact triangles of a mesh (by default the object's <see cref="MeshRenderer"/> mesh) for ray casts
/// that report the triangle and the texture coordinate. Any scale or rotation of the object works. It
/// takes part in collisions only as its convex hull, and only when <see cref="Convex"/> is set.
/// </summary>
public sealed class MeshCollider : Collider
{
    Mesh? _mesh;
    bool _convex;
    Mesh? _builtMesh;
    int _builtVersion;

    /// <summary>The mesh to hit; null uses the object's renderer mesh.</summary>
    public Mesh? Mesh
    {
        get => _mesh;
        set { _mesh = value; ShapeChanged(); }
    }

    /// <summary>Rays hit the back of triangles too (off by default: only faces turned towards the ray count).</summary>
    public bool HitBackFaces;

    /// <summary>Collide as the convex hull of the mesh's vertices.</summary>
    public bool Convex
    {
        get => _convex;
        set { _convex = value; ShapeChanged(); }
    }

    /// <summary>The mesh in use: <see cref="Mesh"/> or the renderer's.</summary>
    public Mesh? SharedMesh => _mesh ?? GetComponent<MeshRenderer>()?.Mesh;

    internal override bool HasPhysicsShape => _convex;

    internal override bool CanGoOutdated => true;

    internal override bool ShapeOutdated
    {
        get
        {
            if (!_convex) return false;
            var m = SharedMesh;
            return m != _builtMesh || (m?.Version ?? 0) != _builtVersion;
        }
    }

    internal override Bounds LocalBounds => SharedMesh is { } m ? MeshRaycaster.For(m).Bounds : default;

    internal override void AddShapes(in Matrix4x4 toBody, List<RigidBodyShape> into)
    {
        var m = SharedMesh;
        _builtMesh = m;
        _builtVersion = m?.Version ?? 0;
        if (!_convex || m == null) return;
        var pts = ShapeFactory.MeshHull(m);
        if (pts.Length > 0) into.Add(ShapeFactory.Hull(pts, toBody, Name));
    }

    internal override bool RaycastWorld(in Ray ray, float maxDistance, ref RaycastHit hit)
    {
        var m = SharedMesh;
        if (m == null || !ToLocal(ray, out var o, out var d)) return false;
        var tree = MeshRaycaster.For(m);
        if (!tree.Raycast(o, d, maxDistance, out var mh, HitBackFaces)) return false;
        hit.Distance = mh.Distance;
        hit.Point = ray.Origin + ray.Direction * mh.Distance;
        hit.Normal = NormalToWorld(mh.Normal);
        hit.TriangleIndex = mh.TriangleIndex;
        hit.Barycentric = mh.Barycentric;
        hit.TextureCoord = mh.TextureCoord;
        return true;
    }

    protected override void CopySettings(Collider source)
    {
        var s = (MeshCollider)source;
        _mesh = s._mesh;
        _convex = s._convex;
        HitBackFaces = s.HitBackFaces;
    }
}
