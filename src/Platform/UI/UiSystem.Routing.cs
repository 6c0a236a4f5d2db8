using System.Numerics;

namespace Zest.Platform.UI;

public sealed partial class UiSystem
{
    readonly PointerEventData _event = new();
    bool _pressActive;
    Component? _pressHandler, _clickHandler, _dragHandler, _hovered;
    InputField? _focused;

    /// <summary>The pointer state the widgets see.</summary>
    public PointerEventData Pointer => _event;

    /// <summary>The text input that takes typed text, if any.</summary>
    public InputField? Focused => _focused;

    /// <summary>True while a press that began on the UI is held.</summary>
    public bool HasPress => _pressActive;

    internal void SetFocus(InputField field)
    {
        if (_focused == field) return;
        var old = _focused;
        _focused = field;
        old?.DeactivateInputField();
    }

    internal void ClearFocus(InputField field)
    {
        if (_focused == field) _focused = null;
    }

    /// <summary>
    /// One frame of pointer routing: hover, press, drag and release go to the widgets under the pointer,
    /// and a press that starts on the UI is claimed so the 3D scene does not see it.
    /// </summary>
    internal void Route(Input input)
    {
        if (_canvases.Count == 0 && !_pressActive) return;
        Layout(input.ScreenWidth, input.ScreenHeight);
        var pos = input.PointerPosition;
        var hit = Raycast(pos);
        var hitObject = hit?.Object;
        _event.HoverObject = hitObject;

        UpdateHover(hitObject);

        if (input.RawPointerPressed) Press(hit, pos, input);
        else if (_pressActive && input.RawPointerHeld) Move(pos);

        if (_pressActive && input.RawPointerHeld) input.ClaimPointerForUi();

        if (input.RawPointerReleased && _pressActive)
        {
            if (pos != _event.Position) Move(pos);
            Release(hitObject);
        }

        if (input.ScrollDelta != 0 && hitObject != null)
        {
            _event.ScrollDelta = input.ScrollDelta;
            if (UiEvents.FindHandler<IScrollHandler>(hitObject) is Component sc) UiEvents.Send(sc, PointerEventKind.Scroll, _event);
            _event.ScrollDelta = 0;
        }

        RouteKeys(input);
    }

    void UpdateHover(SceneObject? over)
    {
        var now = over == null ? null : UiEvents.FindHandler<IPointerEnterHandler>(over) as Component;
        if (ReferenceEquals(now, _hovered)) return;
        if (_hovered != null && !_hovered.IsDestroyed) Send(_hovered, Kind.Exit);
        _hovered = now;
        if (now != null) Send(now, Kind.Enter);
    }

    void Press(Graphic? hit, Vector2 pos, Input input)
    {
        _pressActive = false;
        _pressHandler = _clickHandler = _dragHandler = null;
        _event.BeginPress(pos);
        if (hit == null)
        {
            if (_focused != null) _focused.DeactivateInputField();
            return;
        }
        input.ClaimPointerForUi();
        _pressActive = true;
        var o = hit.Object;
        _event.PressGraphic = hit;
        // A panel that has only just appeared takes the press and does nothing with it.
        if (UiEvents.FindHandler<PressGuard>(o) is { IsGuarding: true }) return;
        _pressHandler = UiEvents.FindHandler<IPointerDownHandler>(o) as Component;
        _clickHandler = UiEvents.FindHandler<IPointerClickHandler>(o) as Component;
        _dragHandler = UiEvents.FindHandler<IDragHandler>(o) as Component;
        _event.PressObject = (_pressHandler ?? _clickHandler)?.Object;
        _event.DragObject = _dragHandler?.Object;

        // A press anywhere but on the focused field ends its edit.
        if (_focused != null && !IsSelfOrAncestor(_focused.Object, o)) _focused.DeactivateInputField();

        if (_pressHandler != null) Send(_pressHandler, Kind.Down);
        if (_dragHandler != null) UiEvents.Send(_dragHandler, PointerEventKind.InitializePotentialDrag, _event);
    }

    void Move(Vector2 pos)
    {
        _event.Delta = pos - _event.Position;
        _event.Position = pos;
        if (_dragHandler == null || _dragHandler.IsDestroyed) return;
        if (!_event.Dragging)
        {
            var moved = pos - _event.PressPosition;
            bool start = _event.UseDragThreshold ? moved.LengthSquared() >= DragThreshold * DragThreshold : moved != Vector2.Zero;
            if (!start) return;
            _event.Dragging = true;
            _event.EligibleForClick = false;
            // The press target loses the press when something else drags.
            if (_pressHandler != null && !ReferenceEquals(_pressHandler.Object, _dragHandler.Object))
            {
                if (!_pressHandler.IsDestroyed) Send(_pressHandler, Kind.Up);
                _pressHandler = null;
                _clickHandler = null;
            }
            var frameDelta = _event.Delta;
            _event.Delta = moved;
            UiEvents.Send(_dragHandler, PointerEventKind.BeginDrag, _event);
            _event.Delta = frameDelta;
            return;
        }
        if (_event.Delta != Vector2.Zero) UiEvents.Send(_dragHandler, PointerEventKind.Drag, _event);
    }

    void Release(SceneObject? over)
    {
        _pressActive = false;
        if (_event.Dragging && _dragHandler != null && !_dragHandler.IsDestroyed)
            UiEvents.Send(_dragHandler, PointerEventKind.EndDrag, _event);
        if (_pressHandler != null && !_pressHandler.IsDestroyed) Send(_pressHandler, Kind.Up);
        // A click needs the release over the same widget that took the press, with no drag in between.
        if (_event.EligibleForClick && _clickHandler != null && !_clickHandler.IsDestroyed &&
            ReferenceEquals(UiEvents.FindHandler<IPointerClickHandler>(over), _clickHandler))
            Send(_clickHandler, Kind.Click);
        _event.Dragging = false;
        _pressHandler = _clickHandler = _dragHandler = null;
        _event.PressObject = _event.DragObject = null;
    }

    static bool IsSelfOrAncestor(SceneObject ancestor, SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t.Object == ancestor) return true;
        return false;
    }

    enum Kind { Enter, Exit, Down, Up, Click }

    void Send(Component c, Kind kind)
    {
        try
        {
            switch (kind)
            {
                case Kind.Enter when c is IPointerEnterHandler h: h.OnPointerEnter(_event); break;
                case Kind.Exit when c is IPointerExitHandler h: h.OnPointerExit(_event); break;
                case Kind.Down when c is IPointerDownHandler h: h.OnPointerDown(_event); break;
                case Kind.Up when c is IPointerUpHandler h: h.OnPointerUp(_event); break;
                case Kind.Click when c is IPointerClickHandler h: h.OnPointerClick(_event); break;
            }
        }
        catch (Exception e) { Log.Error($"exception in the pointer {kind} handler of '{c.Object.Name}' ({c.GetType().Name}): {e}"); }
    }
}

/// <summary>The host's pointer router: hands each frame's pointer to the UI of the active scene first.</summary>
internal sealed class UiPointerRouter : IPointerRouter
{
    /// <summary>A router that was installed before the UI's; it still runs after.</summary>
    public IPointerRouter? Next;

    public void Route(Scene scene, Input input)
    {
        scene.TryGetService<UiSystem>()?.Route(input);
        Next?.Route(scene, input);
    }

    public static void Install(GameHost host)
    {
        if (host.PointerRouter is UiPointerRouter) return;
        host.PointerRouter = new UiPointerRouter { Next = host.PointerRouter };
    }
}
