using System.Globalization;
using Zest.Platform;
using Zest.Platform.UI;

namespace ServerPulling;

/// <summary>The loading-bar screen shown while downloaded textures are verified: a bar whose fill is the progress.</summary>
public sealed class CanvasManager : Component
{
    public Image? loadingBar;

    /// <summary>Shows the progress as a whole percentage, when the screen has such a label.</summary>
    public Label? percentText;

    public void updateLoadingBarValue(float value)
    {
        if (loadingBar == null) return;
        loadingBar.FillAmount = value;
        if (percentText != null)
            percentText.Text = ((int)MathF.Round(loadingBar.FillAmount * 100)).ToString(CultureInfo.InvariantCulture) + "%";
    }
}
