using System.Numerics;

namespace Zest.Platform.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (optionally whole numbers) set by
/// pressing or dragging along the slider; <see cref="ValueChanged"/> gets each new value. The fill rectangle
/// stretches to the value and the handle rides at it. A slider takes drags at once (no drag threshold), so
/// inside a scroll view the slider, not the view, follows the pointer.
/// </summary>
public class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    [Serialized] float _min, _max = 1, _value;
    [Serialized] bool _wholeNumbers;
    public RectTransform? FillRect;
    public RectTransform? HandleRect;
    public SliderDirection Direction = SliderDirection.LeftToRight;
    Vector2 _handleOffset;

    public Slider()
    {
        ValueChanged = new UiEvent<float>(this, "value-changed listener");
        PressedScale = 1f;
    }

    public UiEvent<float> ValueChanged { get; }

    public float MinValue
    {
        get => _min;
        set { _min = value; Set(_value, true); }
    }

    public float MaxValue
    {
        get => _max;
        set { _max = value; Set(_value, true); }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set { _wholeNumbers = value; Set(_value, true); }
    }

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0 : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    float Clamp(float v)
    {
        if (float.IsNaN(v)) v = _min;
        float lo = Math.Min(_min, _max), hi = Math.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (_wholeNumbers) v = MathF.Round(v);
        return v;
    }

    void Set(float v, bool notify)
    {
        v = Clamp(v);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) ValueChanged.Invoke(v);
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        UpdateVisuals();
    }

    bool Horizontal => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>Moves the fill and handle to the value.</summary>
    public void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Horizontal ? 0 : 1;
        if (FillRect != null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (Reversed) Set(ref min, axis, 1 - n); else Set(ref max, axis, n);
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect != null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            float at = Reversed ? 1 - n : n;
            Set(ref min, axis, at);
            Set(ref max, axis, at);
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }

    static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        _handleOffset = Vector2.Zero;
        // Grabbing the handle keeps it under the pointer where it was grabbed instead of jumping.
        if (HandleRect != null && HandleRect.ScreenPointToLocal(e.Position, out var inHandle) && HandleRect.LocalRect.Contains(inHandle))
            _handleOffset = inHandle - HandleRect.LocalRect.Center;
        else UpdateDrag(e);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public virtual void OnDrag(PointerEventData e)
    {
        if (!IsInteractable()) return;
        UpdateDrag(e);
    }

    void UpdateDrag(PointerEventData e)
    {
        var area = (HandleRect ?? FillRect)?.ParentRect ?? GetComponent<RectTransform>();
        if (area == null || !area.ScreenPointToLocal(e.Position, out var local)) return;
        var r = area.LocalRect;
        local -= _handleOffset;
        float n = Horizontal
            ? (r.Width <= 0 ? 0 : (local.X - r.X) / r.Width)
            : (r.Height <= 0 ? 0 : (local.Y - r.Y) / r.Height);
        if (Reversed) n = 1 - n;
        NormalizedValue = n;
    }

    protected override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        ValueChanged.CopyFrom(((Slider)source).ValueChanged, map);
    }
}
