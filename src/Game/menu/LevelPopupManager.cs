using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Menu;

/// <summary>The one-line message box ("Unlock at level 10"); its own object is the panel.</summary>
public sealed class LevelPopupManager : Component
{
    public Label? messageText;

    public void showPopup(string message)
    {
        if (messageText != null) messageText.Text = message;
        Object.SetActive(true);
    }

    public void exitPanel() => Object.SetActive(false);
}
