using System.Numerics;
using Zest.Game.Menu;
using Zest.Game.Slice;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Tests.Slice;

/// <summary>
/// The slicing scene as the game builds it, entered from a booted run with a stored level and balance and a
/// stream of the named fruits (one kind keeps the tests quick). <paramref name="setUp"/> runs after the build,
/// before the first frame: the editor's values to change. Presses go through the real pointer path.
/// </summary>
public sealed class SliceWorld : IDisposable
{
    public readonly GameBoot Boot;

    /// <summary>Screen point (pixels from the bottom-left) in open water, away from every widget.</summary>
    public static readonly Vector2 Open = new(360, 620);

    public SliceWorld(int coins = 0, int level = 10, string fruits = "Orange", Action<SliceWorld>? setUp = null, bool autoplay = false, string? dataDir = null)
    {
        Boot = new GameBoot(autoplay: autoplay, dataDir: dataDir);
        Boot.Host.Prefs.SetInt("coins", coins);
        Boot.Host.Prefs.SetInt("Level", level);
        Boot.Host.Settings.Set(SliceKinds.Setting, fruits);
        Boot.Start(SliceScene.Name);
        setUp?.Invoke(this);
        Host.RunUntil(() => Controller is { HasStarted: true } && Sword.HasStarted && Canvas.HasStarted, 10, "slicing start");
        Boot.Watch.Clear();
    }

    public void Dispose() => Boot.Dispose();

    public HeadlessHost Host => Boot.Host;
    public Scene Scene => Boot.Scene;
    public SliceLevelController Controller => SliceLevelController.Instance!;
    public SwordController Sword => Controller.swordController!;
    public SlicerCanvasManager Canvas => Controller.canvasManager!;
    public int Coins => Boot.Session.Coins;
    public float SwordX => SliceScene.Layout.SwordX;

    /// <summary>The stream stands still, its first carrier at <paramref name="x"/> (the next ones 7 units further right).</summary>
    public void StillStream(float x)
    {
        Controller.fruitSpeedMultiplier = 0;
        Controller.initPosition!.Position = new Vector3(x, 0, 0);
    }

    /// <summary>Presses, holds for <paramref name="frames"/> frames and lets go, through the pointer.</summary>
    public void Hold(int frames, Vector2? at = null)
    {
        Host.Pointer.Press(at ?? Open).Hold(frames).Release();
        Host.RunPointerScript();
    }

    /// <summary>One chop: a press brings the sword down on the second frame after it; then the hold ends.</summary>
    public void Chop()
    {
        Hold(3);
        Host.RunFrames(2);
    }

    public void Tap(Graphic widget)
    {
        Assert.True(widget.Object.ActiveInHierarchy, $"'{widget.Object.Name}' is not on screen");
        Host.Click(widget.Rect.ScreenRect.Center);
    }

    public Graphic Widget(string name) => Scene.Find(name)!.GetComponent<Graphic>()!;

    /// <summary>The sword's angle about x, in -180..180.</summary>
    public float SwordAngle
    {
        get
        {
            float a = MathX.ToEuler(Sword.Transform.Rotation).X;
            return a > 180 ? a - 360 : a;
        }
    }

    /// <summary>Pieces that came out of cuts and are falling (they left their carriers).</summary>
    public List<SceneObject> Dropped => Scene.RootObjects.Where(o => o.IsAlive && o.GetComponent<FallenPiece>() != null).ToList();

    /// <summary>Pieces and fruits still riding on carriers.</summary>
    public List<Sliceable> Riding => Controller.createdFruits.SelectMany(c => c.GetComponentsInChildren<Sliceable>()).Where(s => s.Object.IsAlive).ToList();

    public SceneObject Card => Scene.Find("Tuning")!;
    public SliceSpeedEditor Editor => Scene.FindComponent<SliceSpeedEditor>()!;
}
