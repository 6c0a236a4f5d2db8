using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Menu;

/// <summary>A fill bar: sets the fill amount of its image.</summary>
public sealed class ProgressBar : Component
{
    public Image? fill;

    public void setProgress(float fillAmount)
    {
        if (fill != null) fill.FillAmount = fillAmount;
    }
}
