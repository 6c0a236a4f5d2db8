using System.Numerics;

namespace Zest.Platform;

/// <summary>
/// A flat picture or text standing in the 3D world at its object's transform (in the object's x-y plane,
/// facing -z like the camera's view). The renderer draws world graphics after the scene's meshes, hidden by
/// meshes in front of them, in the order of their sorting layer (<see cref="Scene.SortingLayers"/>), then
/// <see cref="SortingOrder"/>, then from far to near. A <see cref="Clip"/> rectangle keeps only what lies
/// inside it (a reel's window, a bar's fill).
/// </summary>
public abstract class WorldGraphic : Component, IHasColor
{
    [Serialized] Color _color = Color.White;
    [Serialized] string _sortingLayerName = SortingLayers.Default;
    int _layerOrder;
    int _layerVersion = -1;
    SortingLayers? _layerTable;

    /// <summary>Drawn later within its sorting layer when higher.</summary>
    public int SortingOrder;

    /// <summary>When set, only the part inside this rectangle is drawn.</summary>
    public WorldClip? Clip;

    /// <summary>Tints the graphic; its alpha fades it.</summary>
    public Color Color { get => _color; set => _color = value; }

    /// <summary>The name of the sorting layer this graphic is drawn in.</summary>
    public string SortingLayerName
    {
        get => _sortingLayerName;
        set
        {
            value ??= SortingLayers.Default;
            if (value == _sortingLayerName) return;
            _sortingLayerName = value;
            _layerVersion = -1;
        }
    }

    /// <summary>The order of this graphic's sorting layer in its scene (0 outside a scene).</summary>
    public int SortingLayerOrder
    {
        get
        {
            var table = Object.Scene?.SortingLayers;
            if (table == null) return 0;
            if (!ReferenceEquals(table, _layerTable) || table.Version != _layerVersion)
            {
                _layerTable = table;
                _layerVersion = table.Version;
                _layerOrder = table.OrderOf(_sortingLayerName);
            }
            return _layerOrder;
        }
    }

    /// <summary>The rectangle drawn, in the object's local units around its origin.</summary>
    public abstract RectF LocalRect { get; }

    /// <summary>The world box around the drawn rectangle (before clipping).</summary>
    public Bounds WorldBounds
    {
        get
        {
            var r = LocalRect;
            var m = Transform.LocalToWorldMatrix;
            var b = new Bounds(Vector3.Transform(new Vector3(r.X, r.Y, 0), m), default);
            b.Encapsulate(Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m));
            b.Encapsulate(Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m));
            b.Encapsulate(Vector3.Transform(new Vector3(r.X, r.YMax, 0), m));
            return b;
        }
    }

    protected override void OnEnabled() => Scene.WorldGraphics.Add(this);
    protected override void OnDisabled() => Scene.WorldGraphics.Remove(this);

    internal override void OnSceneChanged(Scene from, Scene to)
    {
        if (from.WorldGraphics.Remove(this) && IsActiveAndEnabled) to.WorldGraphics.Add(this);
    }
}

/// <summary>
/// A rectangle in its object's x-y plane that clips the world graphics pointing at it: a reel's window that
/// hides the symbols above and below, or a bar whose fill shows as far as this rectangle's width is scaled.
/// </summary>
public sealed class WorldClip : Component
{
    /// <summary>Width and height in local units.</summary>
    public Vector2 Size = Vector2.One;

    /// <summary>The point of the rectangle at the object's origin: (0, 0.5) grows it to the right with x scale.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);

    public RectF LocalRect => new(-Pivot.X * Size.X, -Pivot.Y * Size.Y, Size.X, Size.Y);

    /// <summary>Whether a world point lies inside the rectangle (its distance from the plane ignored).</summary>
    public bool Contains(Vector3 world)
    {
        var p = Transform.InverseTransformPoint(world);
        var r = LocalRect;
        return p.X >= r.X && p.X <= r.XMax && p.Y >= r.Y && p.Y <= r.YMax;
    }
}
