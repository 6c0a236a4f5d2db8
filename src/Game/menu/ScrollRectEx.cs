using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Menu;

/// <summary>
/// A scroll view that hands a drag across its own axis to the views around it, so a sideways row inside
/// a vertical list lets a vertical swipe scroll the list.
/// </summary>
public sealed class ScrollRectEx : ScrollRect
{
    public bool routeToParent;

    public override void OnInitializePotentialDrag(PointerEventData e)
    {
        UiEvents.SendToAncestors(this, PointerEventKind.InitializePotentialDrag, e);
        base.OnInitializePotentialDrag(e);
    }

    public override void OnBeginDrag(PointerEventData e)
    {
        float dx = MathF.Abs(e.Delta.X), dy = MathF.Abs(e.Delta.Y);
        routeToParent = (!Horizontal && dx > dy) || (!Vertical && dx < dy);
        if (routeToParent) UiEvents.SendToAncestors(this, PointerEventKind.BeginDrag, e);
        else base.OnBeginDrag(e);
    }

    public override void OnDrag(PointerEventData e)
    {
        if (routeToParent) UiEvents.SendToAncestors(this, PointerEventKind.Drag, e);
        else base.OnDrag(e);
    }

    public override void OnEndDrag(PointerEventData e)
    {
        if (routeToParent) UiEvents.SendToAncestors(this, PointerEventKind.EndDrag, e);
        else base.OnEndDrag(e);
        routeToParent = false;
    }
}
