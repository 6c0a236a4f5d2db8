using System.Numerics;

namespace Zest.Platform;

/// <summary>
/// Marks an object drawn by a <see cref="MeshRenderer"/> as one a <see cref="Blade"/> can cut. A cut
/// replaces the object with its pieces: copies under the same parent (components, rigid body and all),
/// each drawing its piece of the mesh, the cut faces in <see cref="InsideMaterial"/>, colliders fitted to
/// the piece and the mass shared by volume. <see cref="Sliced"/> then reports the pieces, in order along
/// the cut's normal, on the main thread; the cut object goes at the end of the frame.
/// </summary>
public sealed class Sliceable : Component
{
    /// <summary>How the cut faces are drawn (a fruit's flesh); without one they take the object's own material.</summary>
    public Material? InsideMaterial;

    /// <summary>Units of the object's space that the inside texture spans; 0 fits it to the mesh, so every cut face shows it whole.</summary>
    public float InsideTextureSize;

    /// <summary>Speed in units per second at which the pieces of a moving body part along the cut's normal.</summary>
    public float Separation = 0.5f;

    /// <summary>Raised once per cut with the pieces that replaced the object, ordered along the cut plane's normal.</summary>
    public event Action<Sliceable, IReadOnlyList<SceneObject>>? Sliced;

    // The object that draws the cut faces (made at the first cut), and the texture mapping every piece shares.
    [Serialized] MeshRenderer? _insideRenderer;
    [Serialized] CapMapping _cap;
    [Serialized] bool _hasCap;

    /// <summary>Meshes made by the cut that made this piece; they go with it.</summary>
    readonly List<Mesh> _owned = new();

    [ThreadStatic] static MeshSlicer? _slicer;

    /// <summary>The renderer of the cut faces, once the object is a piece of an earlier cut.</summary>
    public MeshRenderer? InsideRenderer => _insideRenderer;

    /// <summary>True once a cut replaced this object (it is gone at the end of the frame).</summary>
    public bool WasSliced { get; private set; }

    /// <summary>
    /// Cuts the object with a plane in world space. Returns the pieces, or null when the plane does not cut
    /// it into two (it misses, touches, or the object has no mesh); then nothing changes.
    /// </summary>
    public IReadOnlyList<SceneObject>? Slice(Plane worldPlane)
    {
        if (IsDestroyed || WasSliced || _object == null || !Object.IsAlive || !Object.ActiveInHierarchy) return null;
        var renderer = GetComponent<MeshRenderer>();
        if (renderer?.Mesh is not { TriangleCount: > 0 } mesh) return null;
        if (!_hasCap)
        {
            if (mesh.Bounds.Size == Vector3.Zero) mesh.RecalculateBounds();
            _cap = InsideTextureSize > 0 ? new CapMapping(mesh.Bounds.Center, InsideTextureSize) : CapMapping.Fit(mesh.Bounds);
            _hasCap = true;
        }
        var pieces = (_slicer ??= new MeshSlicer()).Cut(mesh, _insideRenderer?.Mesh, ToLocal(worldPlane, Transform.LocalToWorldMatrix), _cap);
        if (pieces == null) return null;

        WasSliced = true;
        var parts = MakeParts(pieces, renderer, Vector3.Normalize(worldPlane.Normal));
        try
        {
            Sliced?.Invoke(this, parts);
        }
        finally
        {
            // The pieces stand in its place whatever a listener did.
            Object.SetActive(false);
            Object.Destroy();
        }
        return parts;
    }

    /// <summary>The plane in the object's space: n·(p M) + d = 0 becomes (M n)·p + (d + n·t) = 0.</summary>
    static Plane ToLocal(Plane world, Matrix4x4 toWorld)
    {
        var n = world.Normal;
        var local = new Vector3(
            toWorld.M11 * n.X + toWorld.M12 * n.Y + toWorld.M13 * n.Z,
            toWorld.M21 * n.X + toWorld.M22 * n.Y + toWorld.M23 * n.Z,
            toWorld.M31 * n.X + toWorld.M32 * n.Y + toWorld.M33 * n.Z);
        return new Plane(local, world.D + Vector3.Dot(n, toWorld.Translation));
    }

    List<SceneObject> MakeParts(SlicePiece[] pieces, MeshRenderer renderer, Vector3 worldNormal)
    {
        double total = 0;
        foreach (var p in pieces) total += Math.Max(p.Volume, 0);
        var body = GetComponent<Rigidbody>();
        bool moving = body is { IsKinematic: false };
        var velocity = moving ? body!.Velocity : Vector3.Zero;
        var spin = moving ? body!.AngularVelocity : Vector3.Zero;
        var keeps = ChildOwners(pieces);

        var parts = new List<SceneObject>(pieces.Length);
        for (int i = 0; i < pieces.Length; i++)
        {
            var piece = pieces[i];
            var part = Scene.Instantiate(Object, Transform.Parent);
            var marker = part.GetComponent<Sliceable>()!;
            marker._owned.Add(piece.Outer);
            marker._owned.Add(piece.Inside);
            part.GetComponent<MeshRenderer>()!.Mesh = piece.Outer;
            marker.EnsureInsideRenderer(renderer).Mesh = piece.Inside;
            DropChildren(part, marker, keeps, i);
            FitColliders(part, piece.Bounds);

            if (part.GetComponent<Rigidbody>() is { } rb && body != null)
            {
                double share = total > 0 ? Math.Max(piece.Volume, 0) / total : 1.0 / pieces.Length;
                rb.Mass = (float)Math.Max(body.Mass * share, body.Mass * 1e-3);
                if (moving)
                {
                    rb.Velocity = velocity + worldNormal * (piece.Side * Separation);
                    rb.AngularVelocity = spin;
                }
            }
            parts.Add(part);
        }
        return parts;
    }

    MeshRenderer EnsureInsideRenderer(MeshRenderer outer)
    {
        if (_insideRenderer != null) return _insideRenderer;
        var o = Scene.CreateObject(Object.Name + " inside", Transform);
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = InsideMaterial ?? outer.SharedMaterial;
        r.CastShadows = outer.CastShadows;
        r.ReceiveShadows = outer.ReceiveShadows;
        return _insideRenderer = r;
    }

    /// <summary>For each child (a stem, a leaf), the piece it stays with: the one whose box holds it, else the nearest.</summary>
    int[] ChildOwners(SlicePiece[] pieces)
    {
        var children = Transform.Children;
        var owners = new int[children.Count];
        for (int c = 0; c < children.Count; c++)
        {
            var at = children[c].LocalPosition;
            int best = 0;
            float bestDistance = float.MaxValue;
            for (int i = 0; i < pieces.Length; i++)
            {
                float d = pieces[i].Bounds.Contains(at) ? -1 : Vector3.DistanceSquared(at, pieces[i].Centroid);
                if (d < bestDistance) { bestDistance = d; best = i; }
                if (d < 0) break;
            }
            owners[c] = best;
        }
        return owners;
    }

    /// <summary>The copied children that belong to another piece leave this one (the cut faces' object stays).</summary>
    static void DropChildren(SceneObject part, Sliceable marker, int[] owners, int piece)
    {
        var children = part.Transform.Children;
        for (int c = children.Count - 1; c >= 0; c--)
        {
            var child = children[c].Object;
            if (c >= owners.Length || owners[c] == piece || child == marker._insideRenderer?.Object) continue;
            child.SetActive(false);
            child.Destroy();
        }
    }

    /// <summary>Boxes and spheres on the piece fit its mesh; hull and mesh colliders follow the new mesh by themselves.</summary>
    static void FitColliders(SceneObject part, Bounds bounds)
    {
        var size = Vector3.Max(bounds.Size, new Vector3(1e-3f));
        foreach (var c in part.Components)
        {
            if (c is BoxCollider box)
            {
                box.Center = bounds.Center;
                box.Size = size;
            }
            else if (c is SphereCollider sphere)
            {
                sphere.Center = bounds.Center;
                sphere.Radius = MathF.Max(size.X, MathF.Max(size.Y, size.Z)) * 0.5f;
            }
        }
    }

    protected override void OnEnabled() => Scene.GetService(SliceableSet.Create).Add(this);
    protected override void OnDisabled() => Scene.TryGetService<SliceableSet>()?.Remove(this);

    internal override void OnSceneChanged(Scene from, Scene to)
    {
        if (from.TryGetService<SliceableSet>()?.Remove(this) == true && IsActiveAndEnabled) to.GetService(SliceableSet.Create).Add(this);
    }

    protected override void OnDestroyed()
    {
        foreach (var m in _owned) m.Destroy();
        _owned.Clear();
    }
}

/// <summary>The enabled <see cref="Sliceable"/> objects of a scene, in the order they came to life.</summary>
internal sealed class SliceableSet
{
    readonly List<Sliceable> _items = new();

    public static readonly Func<Scene, SliceableSet> Create = _ => new SliceableSet();

    public IReadOnlyList<Sliceable> Items => _items;

    public void Add(Sliceable s)
    {
        if (!_items.Contains(s)) _items.Add(s);
    }

    public bool Remove(Sliceable s) => _items.Remove(s);
}
