using System.Numerics;

namespace Zest.Platform.UI;

/// <summary>Tints of a widget's graphic in each state, and how fast they blend.</summary>
public struct ColorBlock
{
    public Color Normal, Highlighted, Pressed, Disabled;
    public float FadeDuration;

    public static ColorBlock Default => new()
    {
        Normal = Color.White,
        Highlighted = new Color(0.96f, 0.96f, 0.96f, 1),
        Pressed = new Color(0.82f, 0.82f, 0.82f, 1),
        Disabled = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        FadeDuration = 0.1f,
    };
}

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// Base of the widgets the player operates (button, toggle, slider, text input): interactable flag,
/// hover and press states, a colour tint of its target graphic per state, and a small press squash.
/// A widget that is not interactable (or under a non-interactable <see cref="CanvasGroup"/>) ignores the pointer.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    [Serialized] bool _interactable = true;

    /// <summary>The graphic tinted by state; when null, the first graphic on this object.</summary>
    public Graphic? TargetGraphic;
    public ColorBlock Colors = ColorBlock.Default;

    /// <summary>Scale the widget is drawn at while pressed (1 for none).</summary>
    public float PressedScale = 1f;

    bool _pointerInside, _pointerDown;
    RectTransform? _rect;
    Color _tint = Color.White;
    float _visualScale = 1f;
    bool _settled = true;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value) _pointerDown = false;
            _settled = false;
        }
    }

    public RectTransform Rect => _rect ??= GetComponent<RectTransform>() ?? Object.AddComponent<RectTransform>();

    public bool IsPointerInside => _pointerInside;
    public bool IsPointerDown => _pointerDown;

    /// <summary>Interactable, enabled, active, and no canvas group above forbids it.</summary>
    public bool IsInteractable() => _interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(Object);

    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (_pointerDown && _pointerInside) return SelectionState.Pressed;
            if (_pointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>The draw-time scale of the press squash (1 when at rest).</summary>
    internal float VisualScale => _visualScale;

    Graphic? Target => TargetGraphic ?? GetComponent<Graphic>();

    protected override void OnCreated()
    {
        TargetGraphic ??= GetComponent<Graphic>();
        SnapToState();
    }

    protected override void OnEnabled() => SnapToState();

    protected override void OnDisabled()
    {
        _pointerDown = _pointerInside = false;
        _visualScale = 1f;
        if (Target is { } g) g.StateTint = Color.White;
        _settled = false;
    }

    protected override void OnUpdate()
    {
        var state = CurrentState;
        var want = StateColor(state);
        float wantScale = state == SelectionState.Pressed ? PressedScale : 1f;
        if (_settled && want == _tint && wantScale == _visualScale) return;
        float dt = Time.UnscaledDeltaTime;
        float k = Colors.FadeDuration <= 0 ? 1f : Math.Clamp(dt / Colors.FadeDuration, 0f, 1f);
        _tint = Color.Lerp(_tint, want, k);
        if (Near(_tint, want)) _tint = want;
        // The squash goes in quickly and springs back a little slower.
        float ks = Math.Clamp(dt * (wantScale < _visualScale ? 30f : 18f), 0f, 1f);
        _visualScale += (wantScale - _visualScale) * ks;
        if (MathF.Abs(_visualScale - wantScale) < 0.002f) _visualScale = wantScale;
        if (Target is { } g) g.StateTint = _tint;
        _settled = _tint == want && _visualScale == wantScale;
    }

    static bool Near(Color a, Color b) =>
        MathF.Abs(a.R - b.R) < 0.004f && MathF.Abs(a.G - b.G) < 0.004f && MathF.Abs(a.B - b.B) < 0.004f && MathF.Abs(a.A - b.A) < 0.004f;

    Color StateColor(SelectionState s) => s switch
    {
        SelectionState.Highlighted => Colors.Highlighted,
        SelectionState.Pressed => Colors.Pressed,
        SelectionState.Disabled => Colors.Disabled,
        _ => Colors.Normal,
    };

    void SnapToState()
    {
        _tint = _object != null && _created ? StateColor(CurrentState) : Colors.Normal;
        if (Target is { } g) g.StateTint = _tint;
        _settled = false;
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        _pointerDown = true;
        _settled = false;
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        _pointerDown = false;
        _settled = false;
    }

    public virtual void OnPointerEnter(PointerEventData e)
    {
        _pointerInside = true;
        _settled = false;
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        _pointerInside = false;
        _settled = false;
    }

    protected override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        _settled = false;
    }
}

/// <summary>A push button: a click (press and release inside, without a drag) calls the <see cref="Clicked"/> listeners.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public Button()
    {
        Clicked = new UiEvent(this, "click listener");
        PressedScale = 0.94f;
    }

    /// <summary>Listeners called on each click while the button is interactable.</summary>
    public UiEvent Clicked { get; }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        Clicked.Invoke();
    }

    protected override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        Clicked.CopyFrom(((Button)source).Clicked, map);
    }
}

/// <summary>
/// An on/off switch: a click flips <see cref="IsOn"/> and calls <see cref="ValueChanged"/> with the new state.
/// Shows <see cref="Checkmark"/> when on; with a <see cref="Knob"/> it slides it between the two ends, and
/// with <see cref="Background"/> it blends that graphic between <see cref="OffColor"/> and <see cref="OnColor"/>.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    [Serialized] bool _isOn;
    public Graphic? Checkmark;
    public RectTransform? Knob;

    /// <summary>Anchored x of the knob when off and when on.</summary>
    public float KnobOffX, KnobOnX;
    public Graphic? Background;
    public Color OnColor = new(0.30f, 0.85f, 0.39f, 1);
    public Color OffColor = new(0.78f, 0.80f, 0.84f, 1);

    float _shown = -1;

    public Toggle()
    {
        ValueChanged = new UiEvent<bool>(this, "value-changed listener");
        PressedScale = 0.96f;
    }

    public UiEvent<bool> ValueChanged { get; }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        if (!IsActiveAndEnabled) _shown = value ? 1 : 0;
        if (notify) ValueChanged.Invoke(value);
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        IsOn = !IsOn;
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        _shown = _isOn ? 1 : 0;
        ApplyLook();
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        float want = _isOn ? 1 : 0;
        if (_shown == want) return;
        _shown += Math.Sign(want - _shown) * Math.Min(MathF.Abs(want - _shown), Time.UnscaledDeltaTime / 0.12f);
        ApplyLook();
    }

    void ApplyLook()
    {
        float t = Math.Clamp(_shown, 0, 1);
        float e = t * t * (3 - 2 * t);
        if (Checkmark != null) Checkmark.FadeAlpha = e;
        if (Knob != null)
        {
            var p = Knob.AnchoredPosition;
            Knob.AnchoredPosition = new Vector2(KnobOffX + (KnobOnX - KnobOffX) * e, p.Y);
        }
        if (Background != null)
        {
            var c = Color.Lerp(OffColor, OnColor, e);
            Background.Color = new Color(c.R, c.G, c.B, Background.Color.A);
        }
    }

    protected override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        ValueChanged.CopyFrom(((Toggle)source).ValueChanged, map);
    }
}
