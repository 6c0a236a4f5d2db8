using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Slot;

/// <summary>The bet button: a press steps the machine's bet (1, 3, 5). The bet is not locked while the reels turn.</summary>
public sealed class BettingButton : Component
{
    protected override void OnCreated() => GetComponent<Button>()?.Clicked.AddListener(OnPressed);

    public void OnPressed() => SlotMachineManager.Instance?.spinMultiplier();
}
