using System.Numerics;
using Zest.Game.Slot;
using Zest.Platform;
using Zest.Platform.UI;
using Reel = Zest.Game.Slot.Slot;

namespace Zest.Tests.Slot;

/// <summary>
/// The slot machine scene as the game builds it, entered from a booted run with a stored balance and level.
/// Presses go through the real pointer path; <see cref="Rig"/> sets the weights of this visit's symbol list
/// (the private copy the machine made) so a test can decide what the reels may draw.
/// </summary>
public sealed class SlotWorld : IDisposable
{
    public readonly GameBoot Boot;

    /// <param name="setUp">Runs when the scene is built and before its first frame: the editor's values to change.</param>
    public SlotWorld(int coins = 120, int level = 20, string? dataDir = null, bool autoplay = false,
        (string Key, int Value)[]? prefs = null, Action<SlotWorld>? setUp = null)
    {
        Boot = new GameBoot(autoplay: autoplay, dataDir: dataDir);
        Boot.Host.Prefs.SetInt("coins", coins);
        Boot.Host.Prefs.SetInt("Level", level);
        foreach (var (k, v) in prefs ?? []) Boot.Host.Prefs.SetInt(k, v);
        Boot.Start(SlotMachineScene.Name);
        setUp?.Invoke(this);
        Host.RunUntil(() => Overlay is { HasStarted: true } && Missions is { HasStarted: true }, 10, "slot machine start");
        Host.RunFrames(1);
    }

    public void Dispose() => Boot.Dispose();

    public HeadlessHost Host => Boot.Host;
    public SlotMachineManager Machine => SlotMachineManager.Instance!;
    public GameManager Hud => GameManager.Instance!;
    public MissionManager Missions => Hud.missionManager!;
    public CanvasManager Overlay => Hud.canvasManager!;
    public Reel Left => Machine.left!;
    public Reel Center => Machine.center!;
    public Reel Right => Machine.right!;
    public IReadOnlyList<Reel> Reels => new[] { Left, Center, Right };
    public List<ItemData> Symbols => Machine.slotMachineData!.itemsData;
    public int Coins => Boot.Session.Coins;

    /// <summary>The weight of every symbol in this visit's list, in list order (missing ones 0).</summary>
    public void Rig(params int[] chances)
    {
        for (int i = 0; i < Symbols.Count; i++) Symbols[i].chance = i < chances.Length ? chances[i] : 0;
    }

    /// <summary>Only this symbol can be drawn, with the given weight.</summary>
    public void RigOnly(int id, int chance = 1)
    {
        for (int i = 0; i < Symbols.Count; i++) Symbols[i].chance = i == id ? chance : 0;
    }

    public int IdOf(string name) => Symbols.FindIndex(d => d.item?.itemName == name);

    public void Tap(Graphic widget)
    {
        Assert.True(widget.Object.ActiveInHierarchy, $"'{widget.Object.Name}' is not on screen");
        Host.Click(widget.Rect.ScreenRect.Center);
    }

    public void Tap(Selectable widget) => Tap((Graphic)widget.TargetGraphic!);

    public Button BetButton => Overlay.Object.GetComponentInChildren<BettingButton>()!.GetComponent<Button>()!;

    /// <summary>Presses spin and, when the reels start, runs until the result is in.</summary>
    public void Spin()
    {
        Tap(Overlay.spinButton!);
        if (!Right.isMoving) return;
        Host.RunUntil(() => !Right.isMoving, 2000, "the reels to stop");
        Host.RunFrames(1);
    }

    /// <summary>Where the mask of a bar stands: its fill as a share of full.</summary>
    public static float Fill(SpriteProgressBar bar) => bar.mask!.Transform.LocalScale.X / bar.maxSize;
}
