namespace Zest.Platform;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    Material? _shared;
    Material? _own;
    Mesh? _ownMesh;

    public Mesh? Mesh;

    /// <summary>
    /// This renderer's own mesh: the assigned one is copied on first use (and put in <see cref="Mesh"/>), so
    /// editing its vertices or triangles changes this object alone. The copy goes with the renderer.
    /// </summary>
    public Mesh? OwnMesh
    {
        get
        {
            if (Mesh == null || Mesh == _ownMesh) return Mesh;
            _ownMesh?.Destroy();
            _ownMesh = Mesh.Clone(Mesh.Name);
            Mesh = _ownMesh;
            return Mesh;
        }
    }
    public bool CastShadows = true;
    public bool ReceiveShadows = true;

    /// <summary>
    /// Multiplies the material's colour for this renderer alone. Many objects can share one material (and be
    /// drawn together in one call) yet each keep its own colour.
    /// </summary>
    public Color Tint = Color.White;

    /// <summary>
    /// The mesh's texture coordinates are drawn scaled by (X, Y) and moved by (Z, W): objects sharing one
    /// mesh and one texture can each show their own part of it (a bar's pieces, each its patch of the bar).
    /// </summary>
    public System.Numerics.Vector4 TextureScaleOffset = new(1, 1, 0, 0);

    /// <summary>Drawn later within its render mode group when higher (for overlays such as strips).</summary>
    public int SortingOrder;

    /// <summary>
    /// When set, only these triangles (indices into the mesh's triangle list) are drawn. Lets a peel strip,
    /// which is a copy of the whole fruit mesh, draw just the part that holds peel. Bump
    /// <see cref="SubsetVersion"/> after changing it.
    /// </summary>
    public int[]? TriangleSubset;

    /// <summary>How many leading entries of <see cref="TriangleSubset"/> are used (0 draws nothing).</summary>
    public int TriangleSubsetCount;
    public int SubsetVersion;

    /// <summary>The GPU index buffer of the subset (or of the triangles of a cut-out mesh that still show), owned by the graphics device.</summary>
    internal object? SubsetHandle;

    /// <summary>The material as assigned; shared with whoever else uses it.</summary>
    public Material? SharedMaterial
    {
        get => _own ?? _shared;
        set { _shared = value; _own = null; }
    }

    /// <summary>This renderer's own material: made from the shared one on first use, so changes stay local.</summary>
    public Material Material
    {
        get
        {
            if (_own == null)
            {
                _own = _shared != null ? new Material(_shared) : new Material();
            }
            return _own;
        }
        set { _own = value; }
    }

    public bool HasOwnMaterial => _own != null;

    /// <summary>World-space bounds of the mesh (the mesh box transformed).</summary>
    public Bounds WorldBounds
    {
        get
        {
            if (Mesh == null) return new Bounds(Transform.Position, default);
            var b = Mesh.Bounds;
            var m = Transform.LocalToWorldMatrix;
            var result = new Bounds(System.Numerics.Vector3.Transform(b.Center, m), default);
            for (int i = 0; i < 8; i++)
            {
                var corner = b.Center + new System.Numerics.Vector3(
                    (i & 1) == 0 ? -b.Extents.X : b.Extents.X,
                    (i & 2) == 0 ? -b.Extents.Y : b.Extents.Y,
                    (i & 4) == 0 ? -b.Extents.Z : b.Extents.Z);
                result.Encapsulate(System.Numerics.Vector3.Transform(corner, m));
            }
            return result;
        }
    }

    protected override void OnDestroyed()
    {
        _ownMesh?.Destroy();
        _ownMesh = null;
    }

    protected override void OnEnabled() => Scene.Renderers.Add(this);
    protected override void OnDisabled() => Scene.Renderers.RemoveSame(this);

    internal override void OnSceneChanged(Scene from, Scene to)
    {
        if (from.Renderers.RemoveSame(this) && IsActiveAndEnabled) to.Renderers.Add(this);
    }

    protected override void CopyFrom(Component source, CloneMap map)
    {
        var s = (MeshRenderer)source;
        Mesh = s.Mesh;
        _shared = s._own ?? s._shared;
        CastShadows = s.CastShadows;
        ReceiveShadows = s.ReceiveShadows;
        SortingOrder = s.SortingOrder;
        Tint = s.Tint;
        TextureScaleOffset = s.TextureScaleOffset;
        Enabled = s.Enabled;
    }
}
