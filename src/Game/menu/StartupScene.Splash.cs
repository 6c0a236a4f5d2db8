using System.Numerics;
using Zest.Game.Session;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Menu;

// The start-up screen's look: the logo, a fruit and a soft animation while the run's objects get ready.
public static partial class StartupScene
{
    static void BuildSplashArt(Scene scene)
    {
        var canvas = Ui.CreateCanvas(scene, "Splash");
        var root = canvas.Rect;

        var glow = Ui.CreateImage(root, "Glow", Color.Hex("#fff6c8").WithAlpha(0.75f), 900, 900);
        glow.Shape = ImageShape.Circle;
        glow.Softness = 300;
        glow.RaycastTarget = false;
        glow.Rect.SetPosition(0, 260);

        var fruit = Ui.CreateImage(root, "Fruit", Color.White, 520, 520, 0, MenuArt.Orange);
        fruit.PreserveAspect = true;
        fruit.RaycastTarget = false;
        fruit.Rect.SetPosition(0, 260);
        fruit.Object.AddComponent<Animator>()
            .AddTrigger("In", new UiClip("In", 0.7f, scale: new[] { new ClipKey(0, 0.2f), new ClipKey(0.45f, 1.1f), new ClipKey(0.7f, 1) },
                tintAlpha: new[] { new ClipKey(0, 0), new ClipKey(0.25f, 1) }))
            .AddBool("Bob", new UiClip("Bob", 2f, loop: true,
                scale: new[] { new ClipKey(0, 1), new ClipKey(1, 1.04f), new ClipKey(2, 1) },
                rotation: new[] { new ClipKey(0, -3), new ClipKey(1, 3), new ClipKey(2, -3) }), initial: true)
            .SetTrigger("In");

        var title = Ui.CreateTitle(root, "Logo", "Zest", 230);
        title.CharacterSpacing = 4;
        title.Rect.SetPosition(0, -170);
        title.Object.AddComponent<Animator>()
            .AddTrigger("In", new UiClip("In", 1.0f, scale: new[] { new ClipKey(0, 0.85f), new ClipKey(0.35f, 0.85f), new ClipKey(0.8f, 1.06f), new ClipKey(1.0f, 1) },
                tintAlpha: new[] { new ClipKey(0, 0), new ClipKey(0.35f, 0), new ClipKey(0.7f, 1) }))
            .SetTrigger("In");

        var tagline = Ui.CreateLabel(root, "Tagline", "peel · slice · spin", 60, Color.White, width: 900);
        tagline.OutlineColor = UiPalette.Shade(UiPalette.Orange, -0.35f);
        tagline.OutlineWidth = 4;
        tagline.Rect.SetPosition(0, -350);
        tagline.Object.AddComponent<Animator>()
            .AddTrigger("In", new UiClip("In", 1.2f, tintAlpha: new[] { new ClipKey(0, 0), new ClipKey(0.7f, 0), new ClipKey(1.2f, 1) }))
            .SetTrigger("In");

        var bar = Ui.CreateBar(root, "Progress", UiPalette.Green, 620, 52, 0);
        bar.Transform.Parent!.Object.GetComponent<RectTransform>()!.SetAnchors(AnchorPreset.BottomCenter).SetPosition(0, 260);
        bar.Object.AddComponent<ProgressBar>().fill = bar;
        bar.Object.AddComponent<SplashProgress>();

        scene.CreateObject("IconWarmup").AddComponent<IconWarmup>();

        var studio = Ui.CreateLabel(root, "Studio", "a zest studio game", 40, UiPalette.Shade(UiPalette.Orange, -0.45f), bold: false, width: 800);
        studio.Rect.SetAnchors(AnchorPreset.BottomCenter).SetPosition(0, 120);
    }
}

/// <summary>Fills the start-up bar over the wait, eased so it settles as the menu arrives.</summary>
internal sealed class SplashProgress : Component
{
    float _t;

    protected override void OnUpdate()
    {
        _t += Time.DeltaTime;
        float u = Math.Clamp(_t / Splash.Wait, 0, 1);
        GetComponent<ProgressBar>()?.setProgress(1 - (1 - u) * (1 - u));
    }
}

/// <summary>
/// Makes the current level's fruit icon on a worker while the start-up screen waits, so the menu's header
/// does not build it on its first frame. Only the icon maker runs off the main thread; the icon is handed
/// to its record on the main thread, and a menu that gets there first simply makes its own.
/// </summary>
internal sealed class IconWarmup : Component
{
    protected override void OnStart()
    {
        var s = GameSessionManager.Instance;
        var fruit = s?.FruitOfLevel(s.Level);
        var make = fruit?.IconProvider;
        if (fruit == null || make == null) return;
        var host = Host;
        Background.Run(() =>
        {
            try
            {
                var icon = make(fruit);
                if (icon != null) host.Post(() => fruit.Icon = icon);
            }
            catch (Exception e)
            {
                host.Log.Error($"icon of {fruit.type} not made ahead: {e.Message}");
            }
        });
    }
}
