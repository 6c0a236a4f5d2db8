using System.Numerics;
using Zest.Platform;

namespace Zest.Game.Soap;

/// <summary>
/// A soap bar made of small pieces: one cell of a grid each, with a box collider and a rigid body frozen by
/// its constraints, so the bar stands until the knife knocks a piece loose. The pieces are made when the bar
/// is first activated (only the soap in play is), each showing its cell of its layer's picture (colour,
/// marbling, the scored grooves, the logo on top). A piece in the bar draws only its
/// faces that have no neighbour, and none when it is buried: the bar shows its surface, not its thousands of
/// hidden faces. A piece knocked loose draws whole and uncovers the faces of its neighbours.
/// </summary>
public sealed partial class SoapBar : Component
{
    public const string PieceTag = "SoapPiece";

    public SoapDesign design = SoapDesigns.Rose;

    /// <summary>The side of a piece (the scoring's square), in world units.</summary>
    public float cellSize = 0.5f;

    /// <summary>Layers of pieces, from the bottom (at <see cref="bottom"/>) up.</summary>
    public int layerCount = 12;

    /// <summary>World height of the bar's underside.</summary>
    public float bottom = -4f;

    /// <summary>The knife whose touches knock pieces loose.</summary>
    public KnifeManager? knife;

    /// <summary>The opening's cutters: each cut they finish draws its groove across the bar. Without them the bar comes scored.</summary>
    public SoapSlicer? slicer;

    /// <summary>The surface of the pieces; the bar takes a copy with its layers' pictures.</summary>
    public Material? pieceMaterial;

    /// <summary>Mass of a piece in kilograms.</summary>
    public float pieceMass = 1f;

    /// <summary>How much pieces grip each other.</summary>
    public float pieceFriction = 0.2f;

    [NotCloned] SceneObject?[] _cells = Array.Empty<SceneObject?>();
    [NotCloned] MeshRenderer?[] _renderers = Array.Empty<MeshRenderer?>();
    readonly Dictionary<SceneObject, int> _cellOf = new();
    readonly List<Texture2D> _layerTextures = new();
    PieceFaces? _faces;
    Texture2D? _atlas;
    Vector4[] _layerRects = Array.Empty<Vector4>();
    int _nx, _ny, _nz;
    Vector3 _origin;

    float ColliderSide => cellSize * 0.96f;

    /// <summary>The pictures of all the bar's layers, side by side (each layer's rectangle in <see cref="LayerRects"/>).</summary>
    public Texture2D? Picture => _atlas;

    /// <summary>Each layer's rectangle in <see cref="Picture"/> as texture scale and offset, from the bottom layer up.</summary>
    public IReadOnlyList<Vector4> LayerRects => _layerRects;

    /// <summary>Pieces made for the bar.</summary>
    public int PieceCount { get; private set; }

    /// <summary>Pieces still standing in the bar.</summary>
    public int StandingCount => _cellOf.Count;

    /// <summary>The pieces of one layer (0 is the bottom) still standing in the bar.</summary>
    public int StandingInLayer(int layer)
    {
        int n = 0;
        if ((uint)layer >= (uint)_ny) return 0;
        for (int x = 0; x < _nx; x++)
            for (int z = 0; z < _nz; z++)
                if (_cells[Index(x, layer, z)] != null) n++;
        return n;
    }

    /// <summary>Whether the piece of a cell (layer 0 is the bottom) still stands in the bar; false outside the bar.</summary>
    public bool IsStanding(int x, int layer, int z) => Filled(x, layer, z);

    /// <summary>World height of the middle of a layer (0 is the bottom).</summary>
    public float LayerHeight(int layer) => bottom + (layer + 0.5f) * cellSize;

    protected override void OnCreated()
    {
        Build();
        if (knife != null) knife.Popped += OnPopped;
        if (slicer != null) slicer.CutEnded += OnCut;
    }

    protected override void OnDestroyed()
    {
        if (knife != null) knife.Popped -= OnPopped;
        if (slicer != null) slicer.CutEnded -= OnCut;
        foreach (var t in _layerTextures) t.Destroy();
        _layerTextures.Clear();
    }

    /// <summary>Has the bar's pictures painted on a worker, before it is built (it is the next soap).</summary>
    public void PaintAhead()
    {
        if (_atlas == null) SoapLayerTextures.PaintAhead(design, layerCount, cellSize, bottom, scored: slicer == null);
    }

    int Index(int x, int y, int z) => (y * _nz + z) * _nx + x;

    void Build()
    {
        _nx = design.CellsX;
        _nz = design.CellsZ;
        _ny = layerCount;
        _cells = new SceneObject?[_nx * _ny * _nz];
        _renderers = new MeshRenderer?[_cells.Length];
        _faces = PieceFaces.For(cellSize);
        var origin = _origin = new Vector3(-_nx * cellSize * 0.5f, bottom, -_nz * cellSize * 0.5f);
        var colliderSize = new Vector3(ColliderSide);
        // One picture of every layer for the whole bar: one material, so it draws in a few instanced calls.
        var material = pieceMaterial != null ? new Material(pieceMaterial) : SoapArt.PieceMaterial();
        var atlas = SoapLayerTextures.MakeAtlas(design, _ny, cellSize, bottom, scored: slicer == null, out var layerRects);
        material.MainTexture = atlas;
        _atlas = atlas;
        _layerRects = layerRects;
        _layerTextures.Add(atlas);
        for (int y = 0; y < _ny; y++)
        {
            var rect = layerRects[y];
            var cellUv = new Vector2(rect.X / _nx, rect.Y / _nz);
            for (int z = 0; z < _nz; z++)
                for (int x = 0; x < _nx; x++)
                {
                    if (!design.Covers(x, z)) continue;
                    var centre = origin + new Vector3(x + 0.5f, y + 0.5f, z + 0.5f) * cellSize;
                    var piece = Scene.CreateObject("piece", Transform);
                    piece.Tag = PieceTag;
                    piece.Transform.Position = centre;
                    var uv = new Vector4(cellUv.X, cellUv.Y, rect.Z + x * cellUv.X, rect.W + z * cellUv.Y);
                    _renderers[Index(x, y, z)] = piece.AddComponent<MeshRenderer>(r => { r.SharedMaterial = material; r.TextureScaleOffset = uv; });
                    piece.AddComponent<BoxCollider>(c => { c.Size = colliderSize; c.Layer = StandingLayer; });
                    float mass = pieceMass, friction = pieceFriction;
                    piece.AddComponent<Rigidbody>(b => { b.UseGravity = false; b.Mass = mass; b.Friction = friction; b.Freeze(); });
                    _cells[Index(x, y, z)] = piece;
                    _cellOf[piece] = Index(x, y, z);
                }
        }
        PieceCount = _cellOf.Count;
        for (int i = 0; i < _cells.Length; i++) ShowFaces(i);
        BuildShell();
    }

    bool Filled(int x, int y, int z) =>
        (uint)x < (uint)_nx && (uint)y < (uint)_ny && (uint)z < (uint)_nz && _cells[Index(x, y, z)] != null;

    /// <summary>Gives the piece in a cell the mesh of its open faces (none when buried).</summary>
    void ShowFaces(int index)
    {
        var r = _renderers[index];
        if (r == null || _cells[index] == null) return;
        int x = index % _nx, z = index / _nx % _nz, y = index / (_nx * _nz);
        int mask = 0;
        if (!Filled(x + 1, y, z)) mask |= PieceFaces.PlusX;
        if (!Filled(x - 1, y, z)) mask |= PieceFaces.MinusX;
        if (!Filled(x, y + 1, z)) mask |= PieceFaces.PlusY;
        if (!Filled(x, y - 1, z)) mask |= PieceFaces.MinusY;
        if (!Filled(x, y, z + 1)) mask |= PieceFaces.PlusZ;
        if (!Filled(x, y, z - 1)) mask |= PieceFaces.MinusZ;
        r.Mesh = _faces!.Mesh(mask);
        r.Enabled = mask != 0;
    }

    /// <summary>A cut of the opening ended: its groove appears on every layer (a cut outside the bar draws nothing).</summary>
    void OnCut(SceneObject blade, Vector3 at)
    {
        if (_atlas == null || slicer == null) return;
        if (blade == slicer.ySlicer) Score(acrossX: true, at.X + _nx * cellSize * 0.5f);
        else if (blade == slicer.zSlicer) Score(acrossX: false, at.Z + _nz * cellSize * 0.5f);
    }

    void Score(bool acrossX, float fromEdge)
    {
        float cells = fromEdge / cellSize;
        int boundary = (int)MathF.Round(cells);
        if (MathF.Abs(cells - boundary) > 0.05f) return;
        SoapLayerTextures.Score(_atlas!, _layerRects, design, acrossX, boundary);
    }

    void OnPopped(SceneObject piece)
    {
        if (!_cellOf.Remove(piece, out int index)) return;
        _cells[index] = null;
        if (_renderers[index] is { } r)
        {
            r.Mesh = _faces!.Mesh(PieceFaces.All);
            r.Enabled = true;
        }
        _renderers[index] = null;
        if (piece.GetComponent<BoxCollider>() is { } collider) collider.Layer = LooseLayer;
        int x = index % _nx, z = index / _nx % _nz, y = index / (_nx * _nz);
        _shellDirty[y] = true;
        if (x + 1 < _nx) ShowFaces(Index(x + 1, y, z));
        if (x > 0) ShowFaces(Index(x - 1, y, z));
        if (y + 1 < _ny) ShowFaces(Index(x, y + 1, z));
        if (y > 0) ShowFaces(Index(x, y - 1, z));
        if (z + 1 < _nz) ShowFaces(Index(x, y, z + 1));
        if (z > 0) ShowFaces(Index(x, y, z - 1));
    }
}

/// <summary>The 64 meshes of a cube piece with any set of its six faces, shared by every bar of that size.</summary>
public sealed class PieceFaces
{
    public const int PlusX = 1, MinusX = 2, PlusY = 4, MinusY = 8, PlusZ = 16, MinusZ = 32, All = 63;

    static readonly Dictionary<float, PieceFaces> BySize = new();
    static readonly object Gate = new();
    readonly Mesh[] _meshes = new Mesh[64];

    PieceFaces(float size)
    {
        var whole = Primitives.Box(new Vector3(size), "soap piece");
        // The box's faces come in the order +x, -x, +y, -y, +z, -z, four vertices and two triangles each.
        for (int mask = 0; mask < 64; mask++)
        {
            var tris = new List<int>(36);
            for (int f = 0; f < 6; f++)
                if ((mask & (1 << f)) != 0)
                    for (int k = 0; k < 6; k++) tris.Add(whole.Triangles[f * 6 + k]);
            var m = whole.Clone($"soap piece faces {mask}");
            m.Triangles = tris.ToArray();
            _meshes[mask] = m;
        }
    }

    public static PieceFaces For(float size)
    {
        lock (Gate)
        {
            if (!BySize.TryGetValue(size, out var f)) BySize[size] = f = new PieceFaces(size);
            return f;
        }
    }

    public Mesh Mesh(int mask) => _meshes[mask & All];
}
