using System.Numerics;

namespace Zest.Platform.UI;

/// <summary>How a canvas scales its reference resolution to the window.</summary>
public enum CanvasScaleMode
{
    /// <summary>The whole reference area stays visible; a window of another shape adds room at two sides.</summary>
    Expand,
    /// <summary>The reference area fills the window; a window of another shape cuts two sides.</summary>
    Shrink,
    /// <summary>A blend (see <see cref="Canvas.MatchWidthOrHeight"/>) of scaling by the width and by the height.</summary>
    MatchWidthOrHeight,
}

/// <summary>
/// A screen canvas: the root of a UI tree, drawn over the 3D scene and scaled from a portrait reference
/// resolution to the window. Canvas units are reference pixels; <see cref="ScaleFactor"/> turns them into
/// window pixels. Canvases draw in <see cref="SortingOrder"/> (higher on top); the top-most takes the pointer.
/// The first canvas of a host installs the UI's pointer router. Put canvases at the root of the scene.
/// </summary>
public sealed class Canvas : Component
{
    [Serialized] int _sortingOrder;
    [Serialized] Vector2 _referenceResolution = new(1080, 1920);
    [Serialized] float _matchWidthOrHeight = 0.5f;
    [Serialized] CanvasScaleMode _scaleMode = CanvasScaleMode.Expand;
    RectTransform? _rect;
    float _scale = 1f;
    Vector2 _size = new(1080, 1920);
    internal int _registration;
    internal int _nodeStart, _nodeCount;

    /// <summary>Drawing order among canvases: higher draws later, on top, and is hit first.</summary>
    public int SortingOrder { get => _sortingOrder; set => _sortingOrder = value; }

    /// <summary>The design size in canvas units (portrait 1080 x 1920 by default).</summary>
    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set => _referenceResolution = new Vector2(Math.Max(1, value.X), Math.Max(1, value.Y));
    }

    /// <summary>Expand by default: a portrait design stays whole in a landscape window.</summary>
    public CanvasScaleMode ScaleMode { get => _scaleMode; set => _scaleMode = value; }

    /// <summary>With <see cref="CanvasScaleMode.MatchWidthOrHeight"/>: 0 scales by the window's width, 1 by its height, between blends the two (logarithmically).</summary>
    public float MatchWidthOrHeight { get => _matchWidthOrHeight; set => _matchWidthOrHeight = Math.Clamp(value, 0f, 1f); }

    /// <summary>Window pixels per canvas unit, from the last layout.</summary>
    public float ScaleFactor { get { ApplyScreen(); return _scale; } }

    internal float ScaleNow => _scale;

    /// <summary>The canvas size in canvas units, from the last layout.</summary>
    public Vector2 Size { get { ApplyScreen(); return _size; } }

    public RectTransform Rect => _rect ??= GetComponent<RectTransform>() ?? Object.AddComponent<RectTransform>();

    /// <summary>No canvas above this one: it is laid out against the window.</summary>
    public bool IsRoot
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.Object.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    /// <summary>The scale factor for a window size (pixels) with this canvas's reference and match.</summary>
    public float ComputeScale(float width, float height)
    {
        float sw = Math.Max(1, width) / _referenceResolution.X, sh = Math.Max(1, height) / _referenceResolution.Y;
        switch (_scaleMode)
        {
            case CanvasScaleMode.Expand: return Math.Min(sw, sh);
            case CanvasScaleMode.Shrink: return Math.Max(sw, sh);
        }
        float lw = MathF.Log2(sw), lh = MathF.Log2(sh);
        return MathF.Pow(2, lw + (lh - lw) * _matchWidthOrHeight);
    }

    protected override void OnCreated()
    {
        _ = Rect;
    }

    protected override void OnEnabled() => UiSystem.For(Scene).Register(this);

    protected override void OnDisabled() => Scene.TryGetService<UiSystem>()?.Unregister(this);

    internal override void OnSceneChanged(Scene from, Scene to)
    {
        from.TryGetService<UiSystem>()?.Unregister(this);
        if (IsActiveAndEnabled) UiSystem.For(to).Register(this);
    }

    /// <summary>Fits the root rectangle and transform to the window.</summary>
    internal void ApplyScreen()
    {
        float w, h;
        if (_object?.Scene is { } scene)
        {
            w = scene.Host.Input.ScreenWidth;
            h = scene.Host.Input.ScreenHeight;
        }
        else
        {
            w = _referenceResolution.X;
            h = _referenceResolution.Y;
        }
        ApplyScreen(w, h);
    }

    internal void ApplyScreen(float width, float height)
    {
        if (_object == null) return;
        _scale = ComputeScale(width, height);
        _size = new Vector2(width / _scale, height / _scale);
        Rect.ApplyRoot(_size);
        var t = Transform;
        var pos = new Vector3(width * 0.5f, height * 0.5f, 0);
        if (t.LocalPosition != pos) t.LocalPosition = pos;
        var scale = new Vector3(_scale, _scale, 1);
        if (t.LocalScale != scale) t.LocalScale = scale;
        if (t.LocalRotation != Quaternion.Identity) t.LocalRotation = Quaternion.Identity;
    }
}

/// <summary>
/// Fades and switches a panel as a whole: its alpha multiplies every graphic below it; without
/// <see cref="Interactable"/> the widgets below ignore the pointer; without <see cref="BlocksRaycasts"/>
/// the pointer passes through them. As an <see cref="IHasColor"/> its colour's alpha is the group's alpha,
/// so a fade tween can fade a whole panel.
/// </summary>
public sealed class CanvasGroup : Component, IHasColor
{
    [Serialized] float _alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;

    /// <summary>Groups above this one have no effect on what is below it.</summary>
    public bool IgnoreParentGroups;

    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }

    public Color Color
    {
        get => new(1, 1, 1, _alpha);
        set => Alpha = value.A;
    }

    /// <summary>True when every group above an object (up to one that ignores its parents) lets the pointer interact.</summary>
    public static bool AllowsInteraction(SceneObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var comps = t.Object.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.IsActiveAndEnabled) continue;
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) return true;
            }
        }
        return true;
    }
}
