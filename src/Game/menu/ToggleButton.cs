using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Menu;

/// <summary>
/// An on/off switch of the settings. Its flag reads the other way round: while <see cref="isOn"/> is true
/// the "off" look shows (and the panel stores 0); while it is false the "on" look shows.
/// </summary>
public sealed class ToggleButton : Component
{
    public Image? toggleBackground;
    public SceneObject? on;
    public SceneObject? off;
    public Color onColor = Color.Hex("#3ecf5a");
    public Color offColor = Color.Hex("#c9c3dc");
    public bool isOn = true;

    public void switchClicked()
    {
        isOn = !isOn;
        on?.SetActive(!isOn);
        off?.SetActive(isOn);
        if (toggleBackground != null) toggleBackground.Color = isOn ? offColor : onColor;
    }

    /// <summary>Whether the "on" look is showing.</summary>
    public bool ShowsOn => on != null && on.ActiveSelf;
}
