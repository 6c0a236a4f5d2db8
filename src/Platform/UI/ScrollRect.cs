using System.Numerics;

namespace Zest.Platform.UI;

/// <summary>
/// A scroll view: drags move <see cref="Content"/> inside <see cref="Viewport"/> (this rectangle when not
/// set) along the enabled axes, clamped to the content's edges, and it glides on with inertia after a
/// release. <see cref="NormalizedPosition"/> is 0 at the left/bottom end and 1 at the right/top end;
/// <see cref="ValueChanged"/> gets it after each change (once a frame, after the frame's updates).
/// The four drag handlers are virtual: a subclass can hand a drag to the views around it with
/// <see cref="UiEvents.SendToAncestors"/>. Put a <see cref="RectMask"/> on the viewport to clip the content.
/// </summary>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? Content;
    public RectTransform? Viewport;
    public bool Horizontal = true;
    public bool Vertical = true;
    public bool Inertia = true;

    /// <summary>Share of the velocity kept after one second of gliding.</summary>
    public float DecelerationRate = 0.135f;

    /// <summary>Canvas units moved per mouse-wheel notch.</summary>
    public float ScrollSensitivity = 60f;

    Vector2 _velocity;
    bool _dragging;
    Vector2 _pointerStartLocal, _contentStartPosition;
    Vector2 _prevPosition;
    bool _hasPrev;

    public ScrollRect()
    {
        ValueChanged = new UiEvent<Vector2>(this, "value-changed listener");
    }

    /// <summary>Called with the normalized position whenever the content moved during the frame.</summary>
    public UiEvent<Vector2> ValueChanged { get; }

    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public bool IsDragging => _dragging;

    RectTransform? _rect;

    public RectTransform Rect => _rect ??= GetComponent<RectTransform>() ?? Object.AddComponent<RectTransform>();

    RectTransform ViewRect => Viewport ?? Rect;

    public void StopMovement() => _velocity = Vector2.Zero;

    // ---- geometry ----------------------------------------------------------------------------------

    /// <summary>Content and view bounds in the viewport's local units; a small content is treated as filling the view.</summary>
    void GetBounds(out Vector2 viewMin, out Vector2 viewSize, out Vector2 contentMin, out Vector2 contentSize)
    {
        var view = ViewRect;
        view.EnsureLayout();
        var vr = view.LocalRect;
        viewMin = new Vector2(vr.X, vr.Y);
        viewSize = new Vector2(vr.Width, vr.Height);
        contentMin = viewMin;
        contentSize = viewSize;
        if (Content == null) return;
        Content.EnsureLayout();
        var cr = Content.LocalRect;
        // Content placement in the viewport's units (content is normally the viewport's child).
        var toView = Content.Transform.LocalToWorldMatrix * view.Transform.WorldToLocalMatrix;
        var a = Vector2.Transform(new Vector2(cr.X, cr.Y), toView);
        var b = Vector2.Transform(new Vector2(cr.XMax, cr.YMax), toView);
        contentMin = Vector2.Min(a, b);
        contentSize = Vector2.Abs(b - a);
        var pivot = Content.Pivot;
        for (int axis = 0; axis < 2; axis++)
        {
            float excess = Get(viewSize, axis) - Get(contentSize, axis);
            if (excess > 0)
            {
                SetAxis(ref contentMin, axis, Get(contentMin, axis) - excess * Get(pivot, axis));
                SetAxis(ref contentSize, axis, Get(viewSize, axis));
            }
        }
    }

    static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }

    /// <summary>Scroll position of each axis, 0 to 1 (left/bottom to right/top).</summary>
    public Vector2 NormalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    float GetNormalized(int axis)
    {
        GetBounds(out var viewMin, out var viewSize, out var contentMin, out var contentSize);
        float range = Get(contentSize, axis) - Get(viewSize, axis);
        float offset = Get(viewMin, axis) - Get(contentMin, axis);
        if (range <= 0.001f) return offset > 0.001f ? 1f : 0f;
        return offset / range;
    }

    void SetNormalized(int axis, float value)
    {
        if (Content == null || float.IsNaN(value)) return;
        GetBounds(out var viewMin, out var viewSize, out var contentMin, out var contentSize);
        value = Math.Clamp(value, 0f, 1f);
        float range = Get(contentSize, axis) - Get(viewSize, axis);
        float wantMin = Get(viewMin, axis) - value * Math.Max(0, range);
        float delta = wantMin - Get(contentMin, axis);
        if (MathF.Abs(delta) < 0.0001f) return;
        var p = Content.AnchoredPosition;
        SetAxis(ref p, axis, Get(p, axis) + delta / AxisScale(axis));
        Content.AnchoredPosition = p;
    }

    /// <summary>Viewport units per content anchored-position unit (the content's own scale).</summary>
    float AxisScale(int axis)
    {
        if (Content == null) return 1;
        var s = Content.Transform.LocalScale;
        float k = axis == 0 ? s.X : s.Y;
        return MathF.Abs(k) < 1e-6f ? 1 : k;
    }

    /// <summary>Moves the content so both axes stay inside their bounds; returns the correction made.</summary>
    Vector2 ClampContent()
    {
        if (Content == null) return Vector2.Zero;
        GetBounds(out var viewMin, out var viewSize, out var contentMin, out var contentSize);
        Vector2 correction = Vector2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            float cMin = Get(contentMin, axis), cMax = cMin + Get(contentSize, axis);
            float vMin = Get(viewMin, axis), vMax = vMin + Get(viewSize, axis);
            float d = 0;
            if (cMin > vMin + 0.001f) d = vMin - cMin;
            else if (cMax < vMax - 0.001f) d = vMax - cMax;
            SetAxis(ref correction, axis, d);
        }
        if (correction != Vector2.Zero)
        {
            var p = Content.AnchoredPosition;
            Content.AnchoredPosition = p + new Vector2(correction.X / AxisScale(0), correction.Y / AxisScale(1));
        }
        return correction;
    }

    // ---- drag handlers ---------------------------------------------------------------------------

    public virtual void OnInitializePotentialDrag(PointerEventData e) => _velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (!IsActiveAndEnabled || Content == null) return;
        if (!ViewRect.ScreenPointToLocal(e.PressPosition, out _pointerStartLocal)) return;
        _contentStartPosition = Content.AnchoredPosition;
        _velocity = Vector2.Zero;
        _dragging = true;
        // Follow from the press, not from where the threshold was crossed.
        OnDrag(e);
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!_dragging || !IsActiveAndEnabled || Content == null) return;
        if (!ViewRect.ScreenPointToLocal(e.Position, out var local)) return;
        var delta = local - _pointerStartLocal;
        var p = _contentStartPosition;
        if (Horizontal) p.X += delta.X / AxisScale(0);
        if (Vertical) p.Y += delta.Y / AxisScale(1);
        Content.AnchoredPosition = p;
        ClampContent();
    }

    public virtual void OnEndDrag(PointerEventData e) => _dragging = false;

    public virtual void OnScroll(PointerEventData e)
    {
        if (!IsActiveAndEnabled || Content == null || e.ScrollDelta == 0) return;
        if (!Vertical)
        {
            // A sideways row inside a vertical list leaves the wheel to the list.
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.Object.GetComponent<ScrollRect>() is { Vertical: true } outer && outer.IsActiveAndEnabled)
                {
                    outer.OnScroll(e);
                    return;
                }
        }
        var p = Content.AnchoredPosition;
        float d = e.ScrollDelta * ScrollSensitivity;
        // The wheel scrolls a vertical view; a horizontal-only view takes it sideways.
        if (Vertical) p.Y -= d / AxisScale(1);
        else if (Horizontal) p.X += d / AxisScale(0);
        Content.AnchoredPosition = p;
        _velocity = Vector2.Zero;
        ClampContent();
    }

    protected override void OnEnabled()
    {
        // Moves after this point (a builder's or a picker's) are reported.
        if (Content == null) return;
        _prevPosition = Content.AnchoredPosition;
        _hasPrev = true;
    }

    protected override void OnDisabled()
    {
        _hasPrev = false;
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    protected override void OnLateUpdate()
    {
        if (Content == null) return;
        float dt = Time.UnscaledDeltaTime;
        var pos = Content.AnchoredPosition;
        if (!_dragging && _velocity != Vector2.Zero && dt > 0)
        {
            _velocity *= MathF.Pow(DecelerationRate, dt);
            if (Math.Abs(_velocity.X) < 1) _velocity.X = 0;
            if (Math.Abs(_velocity.Y) < 1) _velocity.Y = 0;
            if (!Horizontal) _velocity.X = 0;
            if (!Vertical) _velocity.Y = 0;
            Content.AnchoredPosition = pos + _velocity * dt;
            var c = ClampContent();
            if (c.X != 0) _velocity.X = 0;
            if (c.Y != 0) _velocity.Y = 0;
        }
        else if (!_dragging) ClampContent();
        pos = Content.AnchoredPosition;
        if (_dragging && Inertia && dt > 0 && _hasPrev)
        {
            var v = (pos - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, v, Math.Clamp(dt * 10, 0, 1));
        }
        if (!Inertia) _velocity = Vector2.Zero;
        if (!_hasPrev || pos != _prevPosition)
        {
            bool fire = _hasPrev;
            _prevPosition = pos;
            _hasPrev = true;
            if (fire) ValueChanged.Invoke(NormalizedPosition);
        }
    }

    protected override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        ValueChanged.CopyFrom(((ScrollRect)source).ValueChanged, map);
    }
}

/// <summary>Clips what is drawn below it to its rectangle and stops the pointer from reaching clipped widgets.</summary>
public sealed class RectMask : Component
{
}
