using Zest.Platform;

namespace Zest.Game.Menu;

/// <summary>The blade-selection panel: its own object is the panel.</summary>
public sealed class BladeSelectionPanel : Component
{
    public void show() => Object.SetActive(true);

    public void hide() => Object.SetActive(false);

    public void toggle() => Object.SetActive(!Object.ActiveSelf);
}
