using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Slot;

/// <summary>
/// For looking at one moment of the machine (setting "slot.preview", or ZEST_SLOT_PREVIEW): "spin" presses
/// spin once; "jackpot" makes the mission's symbol the only one the reels can draw, then spins; "popup"
/// presses spin with whatever coins there are (run it with few). Presses go through the pointer like a player's.
/// </summary>
public sealed class SlotPreview : Component
{
    public const string Setting = "slot.preview";

    public string mode = "";
    int _frames = 10;
    bool _done;

    protected override void OnUpdate()
    {
        if (_done || _frames-- > 0) return;
        _done = true;
        var machine = SlotMachineManager.Instance;
        var spin = GameManager.Instance?.canvasManager?.spinButton;
        if (machine == null || spin == null) return;
        switch (mode)
        {
            case "jackpot":
                var target = GameManager.Instance?.missionManager?.winner;
                foreach (var d in machine.slotMachineData!.itemsData)
                    if (d.item?.itemName != target) d.chance = 0;
                break;
            case "spin":
            case "popup":
                break;
            default:
                Log.Error($"{Setting} '{mode}' names no preview (spin, jackpot, popup)");
                return;
        }
        (Host.PointerScript ??= new ScriptedPointer()).Tap(spin.Rect.ScreenRect.Center);
    }
}
