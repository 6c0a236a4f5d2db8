using System.Numerics;

namespace Zest.Platform.UI;

/// <summary>Where a rectangle's anchors sit in its parent (and, by default, its pivot).</summary>
public enum AnchorPreset
{
    TopLeft, TopCenter, TopRight,
    MiddleLeft, Center, MiddleRight,
    BottomLeft, BottomCenter, BottomRight,
    /// <summary>Along the whole width at the top, middle or bottom.</summary>
    TopStretch, MiddleStretch, BottomStretch,
    /// <summary>Along the whole height at the left, centre or right.</summary>
    StretchLeft, StretchCenter, StretchRight,
    /// <summary>The whole parent.</summary>
    Fill,
}

/// <summary>
/// The rectangle of a UI object, anchored to its parent's rectangle: anchor min/max (fractions of the
/// parent), pivot (fraction of its own rectangle), size delta (size beyond the anchors' span) and anchored
/// position (the pivot's offset from the anchors' reference point), all in canvas units. The layout writes
/// the result into the object's <see cref="Transform"/> (its local position), so the transform's world
/// values are screen pixels from the bottom-left; moving the transform directly moves the anchored position.
/// </summary>
public sealed class RectTransform : Component
{
    [Serialized] Vector2 _anchorMin = new(0.5f, 0.5f);
    [Serialized] Vector2 _anchorMax = new(0.5f, 0.5f);
    [Serialized] Vector2 _pivot = new(0.5f, 0.5f);
    [Serialized] Vector2 _sizeDelta = new(100, 100);
    [Serialized] Vector2 _anchoredPosition;

    Vector2 _size;
    Vector2 _anchorRef;
    Vector2 _writtenLocal;
    Transform? _writtenParent;
    bool _hasWritten;

    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = value; }
    public Vector2 Pivot { get => _pivot; set => _pivot = value; }

    /// <summary>Size beyond the span of the anchors; with equal anchors it is the size.</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => _sizeDelta = value; }

    /// <summary>The pivot's position relative to the anchors' reference point, in canvas units.</summary>
    public Vector2 AnchoredPosition
    {
        get { SyncFromTransform(); return _anchoredPosition; }
        set
        {
            SyncFromTransform();
            _anchoredPosition = value;
            if (_hasWritten) WriteLocal(_anchorRef + value);
        }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var max = OffsetMax;
            _sizeDelta = max - value;
            AnchoredPosition = value + _sizeDelta * _pivot;
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var min = OffsetMin;
            _sizeDelta = value - min;
            AnchoredPosition = min + _sizeDelta * _pivot;
        }
    }

    /// <summary>The rectangle in its own units, relative to the pivot (laid out now).</summary>
    public RectF Rect
    {
        get
        {
            EnsureLayout();
            return LocalRect;
        }
    }

    /// <summary>The size in canvas units (laid out now).</summary>
    public Vector2 Size
    {
        get { EnsureLayout(); return _size; }
    }

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>The rectangle from the last layout, without laying out again.</summary>
    internal RectF LocalRect => new(-_pivot.X * _size.X, -_pivot.Y * _size.Y, _size.X, _size.Y);
    internal Vector2 LaidOutSize => _size;

    /// <summary>Sets the size whatever the anchors: the size delta becomes size minus the anchors' span.</summary>
    public RectTransform SetSize(float width, float height)
    {
        var span = ParentSpan();
        _sizeDelta = new Vector2(width - span.X, height - span.Y);
        return this;
    }

    public RectTransform SetWidth(float width)
    {
        _sizeDelta.X = width - ParentSpan().X;
        return this;
    }

    public RectTransform SetHeight(float height)
    {
        _sizeDelta.Y = height - ParentSpan().Y;
        return this;
    }

    /// <summary>Sets the anchored position.</summary>
    public RectTransform SetPosition(float x, float y)
    {
        AnchoredPosition = new Vector2(x, y);
        return this;
    }

    public RectTransform SetPivot(float x, float y)
    {
        _pivot = new Vector2(x, y);
        return this;
    }

    public RectTransform SetAnchors(Vector2 min, Vector2 max)
    {
        _anchorMin = min;
        _anchorMax = max;
        return this;
    }

    /// <summary>Sets anchors from a preset; with setPivot the pivot goes to the matching point.</summary>
    public RectTransform SetAnchors(AnchorPreset preset, bool setPivot = true)
    {
        var (min, max) = preset switch
        {
            AnchorPreset.TopLeft => (new Vector2(0, 1), new Vector2(0, 1)),
            AnchorPreset.TopCenter => (new Vector2(0.5f, 1), new Vector2(0.5f, 1)),
            AnchorPreset.TopRight => (new Vector2(1, 1), new Vector2(1, 1)),
            AnchorPreset.MiddleLeft => (new Vector2(0, 0.5f), new Vector2(0, 0.5f)),
            AnchorPreset.Center => (new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)),
            AnchorPreset.MiddleRight => (new Vector2(1, 0.5f), new Vector2(1, 0.5f)),
            AnchorPreset.BottomLeft => (new Vector2(0, 0), new Vector2(0, 0)),
            AnchorPreset.BottomCenter => (new Vector2(0.5f, 0), new Vector2(0.5f, 0)),
            AnchorPreset.BottomRight => (new Vector2(1, 0), new Vector2(1, 0)),
            AnchorPreset.TopStretch => (new Vector2(0, 1), new Vector2(1, 1)),
            AnchorPreset.MiddleStretch => (new Vector2(0, 0.5f), new Vector2(1, 0.5f)),
            AnchorPreset.BottomStretch => (new Vector2(0, 0), new Vector2(1, 0)),
            AnchorPreset.StretchLeft => (new Vector2(0, 0), new Vector2(0, 1)),
            AnchorPreset.StretchCenter => (new Vector2(0.5f, 0), new Vector2(0.5f, 1)),
            AnchorPreset.StretchRight => (new Vector2(1, 0), new Vector2(1, 1)),
            _ => (new Vector2(0, 0), new Vector2(1, 1)),
        };
        _anchorMin = min;
        _anchorMax = max;
        if (setPivot)
        {
            float px = min.X == max.X ? min.X : 0.5f, py = min.Y == max.Y ? min.Y : 0.5f;
            _pivot = new Vector2(px, py);
        }
        return this;
    }

    /// <summary>Anchors to the whole parent, inset by the given margins (left, bottom, right, top).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2(left, bottom) + _sizeDelta * _pivot;
        return this;
    }

    /// <summary>The four corners in world space (screen pixels): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        var r = Rect;
        var m = Transform.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
    }

    /// <summary>The axis-aligned bounds on screen, in pixels from the bottom-left.</summary>
    public RectF ScreenRect
    {
        get
        {
            EnsureLayout();
            return ComputeScreenBounds();
        }
    }

    internal RectF ComputeScreenBounds()
    {
        var r = LocalRect;
        var m = Transform.LocalToWorldMatrix;
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        var c = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>Converts a screen point (pixels from the bottom-left) into this rectangle's local units.</summary>
    public bool ScreenPointToLocal(Vector2 screen, out Vector2 local)
    {
        EnsureLayout();
        return ScreenToLocalNoLayout(screen, out local);
    }

    internal bool ScreenToLocalNoLayout(Vector2 screen, out Vector2 local)
    {
        var m = Transform.LocalToWorldMatrix;
        // The UI is flat: invert the 2D part of the matrix.
        float a = m.M11, b = m.M12, c = m.M21, d = m.M22;
        float det = a * d - b * c;
        if (MathF.Abs(det) < 1e-12f)
        {
            local = default;
            return false;
        }
        float x = screen.X - m.M41, y = screen.Y - m.M42;
        local = new Vector2((x * d - y * c) / det, (y * a - x * b) / det);
        return true;
    }

    public bool ContainsScreenPoint(Vector2 screen) =>
        ScreenPointToLocal(screen, out var local) && LocalRect.Contains(local);

    // ---- layout ----------------------------------------------------------------------------------

    /// <summary>The nearest rectangle above this one, if any.</summary>
    internal RectTransform? ParentRect => Transform.Parent?.Object.GetComponent<RectTransform>();

    Vector2 ParentSpan()
    {
        var p = ParentRect;
        if (p == null) return Vector2.Zero;
        return p.Size * (_anchorMax - _anchorMin);
    }

    /// <summary>Lays out this rectangle and the chain above it now, from the canvas down.</summary>
    public void EnsureLayout()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas != null && canvas.IsRoot)
        {
            canvas.ApplyScreen();
            return;
        }
        var p = ParentRect;
        if (p != null)
        {
            p.EnsureLayout();
            var group = p.GetComponent<LayoutGroup>();
            if (group != null && group.IsActiveAndEnabled) group.ArrangeChildren(p);
            ApplyLayout(p._size, p._pivot);
        }
        else ApplyLayout(Vector2.Zero, new Vector2(0.5f, 0.5f));
    }

    /// <summary>One layout step: size and local position from the parent's laid-out size and pivot.</summary>
    internal void ApplyLayout(Vector2 parentSize, Vector2 parentPivot)
    {
        var group = GetComponent<LayoutGroup>();
        ApplyLayout(parentSize, parentPivot, group != null && group.IsActiveAndEnabled ? group : null);
    }

    internal void ApplyLayout(Vector2 parentSize, Vector2 parentPivot, LayoutGroup? group)
    {
        SyncFromTransform();
        group?.FitSelf(this, parentSize);
        _size = parentSize * (_anchorMax - _anchorMin) + _sizeDelta;
        var parentMin = -parentPivot * parentSize;
        var refPoint = parentMin + parentSize * Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
        _anchorRef = refPoint;
        _writtenParent = Transform.Parent;
        WriteLocal(refPoint + _anchoredPosition);
    }

    /// <summary>Used by a root canvas: the size is the canvas size and the transform is set by the canvas.</summary>
    internal void ApplyRoot(Vector2 size)
    {
        _size = size;
        _pivot = new Vector2(0.5f, 0.5f);
        _anchoredPosition = Vector2.Zero;
        _hasWritten = false;
    }

    void WriteLocal(Vector2 local)
    {
        var lp = Transform.LocalPosition;
        if (lp.X != local.X || lp.Y != local.Y) Transform.LocalPosition = new Vector3(local.X, local.Y, lp.Z);
        _writtenLocal = local;
        _hasWritten = true;
    }

    /// <summary>Picks up a move made through the transform since the last layout.</summary>
    void SyncFromTransform()
    {
        if (!_hasWritten || _object == null) return;
        var lp = Transform.LocalPosition;
        bool moved = lp.X != _writtenLocal.X || lp.Y != _writtenLocal.Y;
        if (Transform.Parent != _writtenParent)
        {
            // Re-parented: a kept world placement (local changed) becomes the new anchored position.
            _hasWritten = false;
            if (moved)
            {
                var p = ParentRect;
                var size = p?.Size ?? Vector2.Zero;
                var pivot = p?._pivot ?? new Vector2(0.5f, 0.5f);
                var refPoint = -pivot * size + size * Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
                _anchoredPosition = new Vector2(lp.X, lp.Y) - refPoint;
            }
            return;
        }
        if (moved)
        {
            _anchoredPosition = new Vector2(lp.X, lp.Y) - _anchorRef;
            _writtenLocal = new Vector2(lp.X, lp.Y);
        }
    }

    public override string ToString() => $"RectTransform('{_object?.Name}', anchors {_anchorMin}-{_anchorMax}, size delta {_sizeDelta}, at {_anchoredPosition})";
}
