using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Menu;

/// <summary>
/// A button that also reports the press going down and coming up (arrows that scroll while held).
/// A clone starts with no press or release listeners.
/// </summary>
public sealed class HoldButton : Button
{
    public HoldButton()
    {
        Pressed = new UiEvent(this, "press listener");
        Released = new UiEvent(this, "release listener");
    }

    public UiEvent Pressed { get; }
    public UiEvent Released { get; }

    bool _down;

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        _down = true;
        Pressed.Invoke();
    }

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        if (!_down) return;
        _down = false;
        Released.Invoke();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        // A held arrow that vanishes must not keep scrolling.
        if (_down)
        {
            _down = false;
            Released.Invoke();
        }
    }
}
