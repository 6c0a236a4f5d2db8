using System.Numerics;

namespace Zest.Platform.UI;

/// <summary>
/// The state of the pointer as the UI sends it to widgets. One instance lives per scene's UI and is
/// reused for every event; read it inside the handler, do not keep it.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>Pixels from the bottom-left of the window.</summary>
    public Vector2 Position;

    /// <summary>Movement since the previous event. At begin-drag it is the movement since the press, so the
    /// direction of a drag is judged on the whole gesture up to the drag threshold.</summary>
    public Vector2 Delta;

    public Vector2 PressPosition;

    /// <summary>Mouse wheel notches (positive away from the user).</summary>
    public float ScrollDelta;

    /// <summary>A drag has begun (the pointer moved past the threshold while held).</summary>
    public bool Dragging;

    /// <summary>Set false in an initialize-potential-drag handler to start dragging on the first movement.</summary>
    public bool UseDragThreshold = true;

    /// <summary>A release now counts as a click (no drag began since the press).</summary>
    public bool EligibleForClick;

    /// <summary>The object whose widget took the press, the object being dragged, the object under the pointer.</summary>
    public SceneObject? PressObject, DragObject, HoverObject;

    /// <summary>The graphic the press began on.</summary>
    public Graphic? PressGraphic;

    internal void BeginPress(Vector2 at)
    {
        Position = PressPosition = at;
        Delta = Vector2.Zero;
        Dragging = false;
        UseDragThreshold = true;
        EligibleForClick = true;
        PressObject = DragObject = null;
        PressGraphic = null;
    }
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }

/// <summary>Marks the component that receives a drag: the nearest one above the pressed widget gets it.</summary>
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }

/// <summary>The pointer events a widget can pass on to the views around it.</summary>
public enum PointerEventKind { InitializePotentialDrag, BeginDrag, Drag, EndDrag, Scroll }

/// <summary>Finding and calling pointer handlers on scene objects and their ancestors.</summary>
public static class UiEvents
{
    /// <summary>The first enabled component of type T on the object or its nearest ancestor.</summary>
    public static T? FindHandler<T>(SceneObject? from) where T : class
    {
        for (var t = from?.Transform; t != null; t = t.Parent)
        {
            var comps = t.Object.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T h && comps[i].IsActiveAndEnabled) return h;
        }
        return null;
    }

    /// <summary>The object that carries the handler FindHandler finds.</summary>
    public static SceneObject? FindHandlerObject<T>(SceneObject? from) where T : class =>
        (FindHandler<T>(from) as Component)?.Object;

    /// <summary>
    /// Calls the handlers of the kind on every enabled component of the parent, then of its parent, up to the
    /// root (a scroll view inside another hands a drag to the outer one this way). Returns how many were called.
    /// </summary>
    public static int SendToAncestors(Component from, PointerEventKind kind, PointerEventData e)
    {
        int n = 0;
        for (var t = from.Transform.Parent; t != null; t = t.Parent)
        {
            var comps = t.Object.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.IsActiveAndEnabled) continue;
                if (Send(c, kind, e)) n++;
            }
        }
        return n;
    }

    /// <summary>Collects the ancestors' handlers of a type, nearest first.</summary>
    public static void GetHandlersInAncestors<T>(Component from, List<T> into) where T : class
    {
        for (var t = from.Transform.Parent; t != null; t = t.Parent)
        {
            var comps = t.Object.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T h && comps[i].IsActiveAndEnabled) into.Add(h);
        }
    }

    internal static bool Send(Component c, PointerEventKind kind, PointerEventData e)
    {
        try
        {
            switch (kind)
            {
                case PointerEventKind.InitializePotentialDrag when c is IInitializePotentialDragHandler h: h.OnInitializePotentialDrag(e); return true;
                case PointerEventKind.BeginDrag when c is IBeginDragHandler h: h.OnBeginDrag(e); return true;
                case PointerEventKind.Drag when c is IDragHandler h: h.OnDrag(e); return true;
                case PointerEventKind.EndDrag when c is IEndDragHandler h: h.OnEndDrag(e); return true;
                case PointerEventKind.Scroll when c is IScrollHandler h: h.OnScroll(e); return true;
                default: return false;
            }
        }
        catch (Exception ex)
        {
            Log.Error($"exception in the {kind} handler of '{c.Object.Name}' ({c.GetType().Name}): {ex}");
            return true;
        }
    }
}
