using Zest.Game.Session;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Menu;

/// <summary>A light haptic tap on each press of its button, while vibration is on (read when the scene starts).</summary>
public sealed class ButtonHaptic : Component
{
    public static bool hasHaptic = true;

    protected override void OnStart()
    {
        if (!MyUtilities.hasVibration() || !hasHaptic)
        {
            Destroy();
            return;
        }
        GetComponent<Button>()?.Clicked.AddListener(hapticEffect);
    }

    public void hapticEffect() => Haptics.LightImpact();
}
