using System.Numerics;

namespace Zest.Platform.UI;

/// <summary>
/// Something the UI draws in a rectangle: an image or a label. Its <see cref="Color"/> tints it (a fade tween
/// changes its alpha); a button's state tint and an animator's tint multiply on top without touching it.
/// With <see cref="RaycastTarget"/> it catches the pointer: the top-most such graphic decides who gets a press.
/// </summary>
public abstract class Graphic : Component, IHasColor
{
    [Serialized] Color _color = Color.White;
    [Serialized] bool _raycastTarget;
    RectTransform? _rect;

    internal Color StateTint = Color.White;
    internal Color AnimTint = Color.White;
    internal float FadeAlpha = 1f;

    protected Graphic(bool raycastTarget) => _raycastTarget = raycastTarget;

    public Color Color { get => _color; set => _color = value; }

    /// <summary>Catches the pointer (images do by default, labels do not).</summary>
    public bool RaycastTarget { get => _raycastTarget; set => _raycastTarget = value; }

    public RectTransform Rect => _rect ??= GetComponent<RectTransform>() ?? Object.AddComponent<RectTransform>();

    /// <summary>The colour as drawn before the panel alpha: colour times state and animator tints.</summary>
    public Color DrawnColor
    {
        get
        {
            var c = _color * StateTint * AnimTint;
            c.A *= FadeAlpha;
            return c;
        }
    }

    /// <summary>The root canvas this graphic is drawn on, or null.</summary>
    public Canvas? Canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = Transform; t != null; t = t.Parent)
                if (t.Object.GetComponent<Canvas>() is { } c) found = c;
            return found;
        }
    }

    protected override void OnCreated()
    {
        _ = Rect;
    }

    /// <summary>Whether a point in local units (relative to the pivot) hits this graphic.</summary>
    internal virtual bool HitsLocal(Vector2 local, RectF rect) => rect.Contains(local);

    internal bool HitsScreen(Vector2 screen)
    {
        var rt = Rect;
        if (!rt.ScreenToLocalNoLayout(screen, out var local)) return false;
        return HitsLocal(local, rt.LocalRect);
    }
}
