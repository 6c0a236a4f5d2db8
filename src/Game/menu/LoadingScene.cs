using Zest.Game.Kit;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Menu;

/// <summary>
/// The scene "Loading": a turning fruit, "Loading..." and a tip for the mode on its way while the scene
/// named by "targetScene" loads.
/// </summary>
public static class LoadingScene
{
    public const string Name = SceneNames.Loading;

    /// <summary>The tip for the scene being loaded; none for a scene that is no mode of play.</summary>
    public static string TipFor(string targetScene) => targetScene switch
    {
        SceneNames.Game => "Tip: one long drag, one long peel!",
        SceneNames.Slice => "Tip: the longer you hold, the faster you chop. Watch out for wood!",
        _ => "",
    };

    public static void Build(Scene scene)
    {
        var kit = SceneKit.Begin(scene, Backdrop.Sunrise);
        var canvas = kit.Canvas("Loading");
        var root = canvas.Rect;

        var fruit = Ui.CreateImage(root, "Fruit", Color.White, 360, 360, 0, MenuArt.Orange);
        fruit.PreserveAspect = true;
        fruit.RaycastTarget = false;
        fruit.Rect.SetPosition(0, 160);
        fruit.Object.AddComponent<Animator>().AddBool("Spin", new UiClip("Spin", 1.6f, loop: true,
            rotation: new[] { new ClipKey(0, 0), new ClipKey(0.8f, -180), new ClipKey(1.6f, -360) },
            scale: new[] { new ClipKey(0, 1), new ClipKey(0.4f, 1.06f), new ClipKey(0.8f, 1), new ClipKey(1.2f, 1.06f), new ClipKey(1.6f, 1) }), initial: true);

        var title = Ui.CreateTitle(root, "Title", "Loading...", 110);
        title.Rect.SetPosition(0, -130);
        var tip = Ui.CreateLabel(root, "Tip", TipFor(scene.Host.Prefs.GetString(Loading.TargetKey, "")), 46, UiPalette.Shade(UiPalette.Orange, -0.45f), width: 900);
        tip.Rect.SetAnchors(AnchorPreset.BottomCenter).SetPosition(0, 200);

        scene.CreateObject("Loading").AddComponent<Loading>();
    }
}
