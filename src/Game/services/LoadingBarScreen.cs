using ServerPulling;
using Zest.Platform;
using Zest.Platform.Overlays;
using Zest.Platform.UI;

namespace Zest.Game.Services;

/// <summary>The downloaded-texture store's loading-bar screen, shown while missing textures arrive.</summary>
public static class LoadingBarScreen
{
    /// <summary>Above the game's screens, below the service overlays.</summary>
    public const int SortingOrder = 900;

    /// <summary>
    /// The loading-bar screen as an inactive template under the store: a soft dimmer over the splash, a card
    /// with a fruit, a title and the bar with its percentage.
    /// </summary>
    public static CanvasManager Build(Scene scene, Transform parent)
    {
        var o = scene.CreateObject("LoadingBarScreen", parent);
        o.AddComponent<RectTransform>();
        var canvas = o.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        var screen = o.AddComponent<CanvasManager>();
        var rootRect = canvas.Rect;

        Ui.CreateDimmer(rootRect, "Dimmer", 0.3f);

        // The lower third: the splash's logo stays in view above it.
        var card = Ui.CreatePanel(rootRect, "Card", 880, 380);
        card.Rect.At(AnchorPreset.Center, 0, -600);

        var badge = Ui.CreateImage(card.Rect, "Badge", UiPalette.CardShade, 170, 170);
        badge.Shape = ImageShape.Circle;
        badge.RaycastTarget = false;
        badge.Rect.At(AnchorPreset.TopLeft, 140, -135);
        var fruit = OverlayArt.Fruit(badge.Rect, "Fruit", 118, UiPalette.Orange, UiPalette.Green);
        fruit.SetPosition(0, -6);
        fruit.Object.AddComponent<Animator>().AddBool("Bob", UiClip.Pulse(0.08f, 1.1f), initial: true);

        var title = Ui.CreateLabel(card.Rect, "Title", "Fresh fruit arriving", 60, UiPalette.Ink, TextAlign.MiddleLeft, width: 590);
        title.ShrinkToFit = true;
        title.Rect.At(AnchorPreset.TopLeft, 560, -105);
        var sub = Ui.CreateLabel(card.Rect, "Subtitle", "Downloading new textures…", 40, UiPalette.Muted, TextAlign.MiddleLeft, bold: false, width: 590);
        sub.Rect.At(AnchorPreset.TopLeft, 560, -170);

        var bar = Ui.CreateBar(card.Rect, "LoadingBar", UiPalette.Green, 760, 74, 0);
        var track = bar.Transform.Parent!.Object.GetComponent<RectTransform>()!;
        track.At(AnchorPreset.BottomCenter, 0, 85);
        var pct = Ui.CreateLabel(track, "Percent", "0%", 44, Color.White);
        pct.Rect.Stretch();
        pct.OutlineColor = UiPalette.Shade(UiPalette.Green, -0.45f);
        pct.OutlineWidth = 4;

        screen.loadingBar = bar;
        screen.percentText = pct;
        o.SetActive(false);
        return screen;
    }
}
