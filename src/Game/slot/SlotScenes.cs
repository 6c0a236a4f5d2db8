/*
 * Registers the slot machine scene's name with its Build method, passed here uncalled.
 */
using Zest.Platform;

namespace Zest.Game.Slot;

/// <summary>The slot machine's scene.</summary>
public static class SlotScenes
{
    public static void Register(SceneManager scenes) => scenes.Register(SlotMachineScene.Name, SlotMachineScene.Build);
}
