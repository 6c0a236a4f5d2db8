using System.Numerics;

namespace Zest.Platform.UI;

/// <summary>Takes Esc for the top-most layer of the UI that has something to close (a popup, an overlay).</summary>
public interface ICancelHandler
{
    /// <summary>Acts on Esc; true when it did (the key is then hidden from everything below).</summary>
    bool OnCancel();
}

/// <summary>Takes Enter for the top-most layer of the UI when no widget has the keyboard focus (a panel's main button).</summary>
public interface ISubmitHandler
{
    /// <summary>Acts on Enter; true when it did.</summary>
    bool OnSubmit();
}

public sealed partial class UiSystem
{
    readonly List<Selectable> _reachable = new();
    readonly List<Component> _handlers = new();
    Selectable? _keyFocus;

    /// <summary>The widget Tab moved to, while it is still on screen, reachable and interactable; drawn with a focus ring.</summary>
    public Selectable? KeyboardFocus => _keyFocus is { } f && IsReachable(f) ? f : null;

    /// <summary>
    /// The keys of a frame, after the pointer: Tab and Shift+Tab move the focus through the widgets the pointer
    /// could press, Space and Enter press the focused one, Enter otherwise goes to the top-most submit handler
    /// and Esc to the top-most cancel handler. A key the UI acted on is consumed. A text field being edited
    /// keeps its keys but Esc, and any press of the pointer hides the focus again.
    /// </summary>
    void RouteKeys(Input input)
    {
        if (input.RawPointerPressed) _keyFocus = null;
        if (_focused != null)
        {
            // Typing keeps its keys; Enter still ends a one-line edit as a submit, and Esc cancels the layer.
            if (!_focused.MultiLine && input.GetKeyDown(Key.Enter)) TopMost<ISubmitHandler>(h => h.OnSubmit());
            if (input.GetKeyDown(Key.Escape) && TopMost<ICancelHandler>(h => h.OnCancel())) input.ConsumeKey(Key.Escape);
            return;
        }
        if (input.GetKeyDown(Key.Tab))
        {
            MoveFocus(input.GetKey(Key.LeftShift) ? -1 : 1);
            input.ConsumeKey(Key.Tab);
        }
        bool enter = input.GetKeyDown(Key.Enter), space = input.GetKeyDown(Key.Space);
        if ((enter || space) && KeyboardFocus is { } focus)
        {
            bool guarded = UiEvents.FindHandler<PressGuard>(focus.Object) is { IsGuarding: true };
            if (!guarded && UiEvents.FindHandler<IPointerClickHandler>(focus.Object) is Component click) Send(click, Kind.Click);
            input.ConsumeKey(Key.Enter);
            input.ConsumeKey(Key.Space);
        }
        else if (enter && TopMost<ISubmitHandler>(h => h.OnSubmit())) input.ConsumeKey(Key.Enter);
        if (input.GetKeyDown(Key.Escape) && TopMost<ICancelHandler>(h => h.OnCancel())) input.ConsumeKey(Key.Escape);
    }

    /// <summary>Offers a key to the handlers above the UI's graphics, top-most first, until one acts on it.</summary>
    bool TopMost<T>(Func<T, bool> act) where T : class
    {
        _handlers.Clear();
        for (int ci = _sorted.Count - 1; ci >= 0; ci--)
        {
            var c = _sorted[ci];
            for (int i = c._nodeStart + c._nodeCount - 1; i >= c._nodeStart; i--)
            {
                var n = Nodes[i];
                if (!n.Blocks || n.Graphic.IsDestroyed || !n.Graphic.IsActiveAndEnabled) continue;
                for (var t = n.Graphic.Transform; t != null; t = t.Parent)
                {
                    var comps = t.Object.Components;
                    for (int k = 0; k < comps.Count; k++)
                        if (comps[k] is T && comps[k].IsActiveAndEnabled && !_handlers.Contains(comps[k])) _handlers.Add(comps[k]);
                }
            }
        }
        foreach (var h in _handlers)
        {
            try
            {
                if (act((T)(object)h)) return true;
            }
            catch (Exception e) { Log.Error($"exception in the key handler of '{h.Object.Name}' ({h.GetType().Name}): {e}"); }
        }
        return false;
    }

    void MoveFocus(int step)
    {
        CollectReachable();
        if (_reachable.Count == 0)
        {
            _keyFocus = null;
            return;
        }
        int at = _keyFocus == null ? -1 : _reachable.IndexOf(_keyFocus);
        if (at < 0) at = step > 0 ? -1 : _reachable.Count;
        _keyFocus = _reachable[((at + step) % _reachable.Count + _reachable.Count) % _reachable.Count];
    }

    /// <summary>The widgets a press at their centre would reach, in reading order: rows from the top, left to right.</summary>
    void CollectReachable()
    {
        _reachable.Clear();
        foreach (var n in Nodes)
        {
            if (!n.Blocks || !n.Graphic.RaycastTarget) continue;
            if (UiEvents.FindHandler<Selectable>(n.Graphic.Object) is { } s && !_reachable.Contains(s) && IsReachable(s)) _reachable.Add(s);
        }
        _reachable.Sort((a, b) => b.Rect.ScreenRect.Center.Y.CompareTo(a.Rect.ScreenRect.Center.Y));
        // Group into rows (centres within half a widget's height), then each row left to right.
        int start = 0;
        while (start < _reachable.Count)
        {
            var first = _reachable[start].Rect.ScreenRect;
            int end = start + 1;
            while (end < _reachable.Count && first.Center.Y - _reachable[end].Rect.ScreenRect.Center.Y < first.Height * 0.5f) end++;
            _reachable.Sort(start, end - start, Comparer<Selectable>.Create((a, b) => a.Rect.ScreenRect.Center.X.CompareTo(b.Rect.ScreenRect.Center.X)));
            start = end;
        }
    }

    bool IsReachable(Selectable s)
    {
        if (s.IsDestroyed || !s.IsInteractable()) return false;
        var hit = Raycast(s.Rect.ScreenRect.Center);
        return hit != null && ReferenceEquals(UiEvents.FindHandler<Selectable>(hit.Object), s);
    }

    /// <summary>Moves the keyboard focus to a widget (a panel offering its main button); it shows once reachable.</summary>
    public void SetKeyboardFocus(Selectable? s) => _keyFocus = s;
}
