using Zest.Game.Menu;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Peel;

public static partial class GameScene
{
    /// <summary>The blade-selection panel and the purchase popup of the HUD, both hidden at start.</summary>
    static (SceneObject selection, SceneObject purchase) BuildBladePanels(RectTransform root, LevelController lc, UIGameCanvasManager hud)
    {
        var selection = Ui.CreateRect(root, "BladeSelection", 1080, 1920);
        selection.Stretch();
        Ui.CreateDimmer(selection, "Dimmer", 0.45f);
        var card = Ui.CreatePanel(selection, "Card", 940, 760);
        card.Rect.At(AnchorPreset.BottomCenter, 0, 520);
        var title = Ui.CreateLabel(card.Rect, "Title", "CHOOSE YOUR BLADE", 56, UiPalette.Ink, width: 800);
        title.Rect.At(AnchorPreset.TopCenter, 0, -80);
        var close = Ui.CreateRoundButton(card.Rect, "Close", "✕", UiPalette.Red, 100);
        close.Rect.At(AnchorPreset.TopRight, -70, -70);
        close.Clicked.AddListener(hud.toggleBladeSelectionPanel);
        BuildBladeList(card.Rect, lc, hud);
        selection.Object.SetActive(false);

        var purchase = Ui.CreateRect(root, "BladePurchase", 1080, 1920);
        purchase.Stretch();
        Ui.CreateDimmer(purchase, "Dimmer", 0.45f);
        var pcard = Ui.CreatePanel(purchase, "Card", 760, 520);
        pcard.Rect.At(AnchorPreset.Center);
        var ptitle = Ui.CreateLabel(pcard.Rect, "Title", "NEW BLADES", 60, UiPalette.Ink, width: 680);
        ptitle.Rect.At(AnchorPreset.TopCenter, 0, -90);
        var ptext = Ui.CreateLabel(pcard.Rect, "Text", "Keep peeling: a new blade unlocks every four levels.", 40, UiPalette.Muted, TextAlign.MiddleCenter, false, 640, 160);
        ptext.Rect.At(AnchorPreset.Center, 0, 10);
        ptext.Wrap = true;
        var ok = Ui.CreateButton(pcard.Rect, "Ok", "OK", UiPalette.Green, 300, 120);
        ok.Rect.At(AnchorPreset.BottomCenter, 0, 100);
        ok.Clicked.AddListener(hud.toggleBladePurchasePanel);
        purchase.Object.SetActive(false);
        return (selection.Object, purchase.Object);
    }

    // A choice applies the blade at once and closes the panel through the HUD, which also lets the peeler
    // work again.
    static void BuildBladeList(RectTransform card, LevelController lc, UIGameCanvasManager hud) =>
        BladePanels.BuildList(card, null, type =>
        {
            lc.selectBlade(type);
            hud.toggleBladeSelectionPanel();
        });
}
