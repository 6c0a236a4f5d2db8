/*
 * Builds two overlays under the HUD's root, a card for choosing a blade and a popup about coming
 * blades, and hands both back inactive. BuildHud calls BuildBladePanels and stores the pair in the
 * HUD component, whose toggle methods the buttons here are bound to. The blade list itself comes
 * from BladePanels, with a callback that goes to the level controller first and then to the HUD.
 */
using Zest.Game.Menu;
using Zest.Platform;
using Zest.Platform.UI;
using Layout = Zest.Game.Peel.HudLayout.BladePanel;

namespace Zest.Game.Peel;

public static partial class GameScene
{
    /// <summary>The blade-selection panel and the purchase popup of the HUD, both hidden at start.</summary>
    static (SceneObject selection, SceneObject purchase) BuildBladePanels(RectTransform root, LevelController lc, UIGameCanvasManager hud)
    {
        var selection = Ui.CreateRect(root, "BladeSelection", 1080, 1920);
        selection.Stretch();
        Ui.CreateDimmer(selection, "Dimmer", Layout.Dim);
        var card = Ui.CreatePanel(selection, "Card", Layout.CardWidth, Layout.CardHeight);
        // The spot gives the card's centre: 520 above the bottom edge with a height of 760, so it
        // spans 140 to 900 and covers the blade button centred at 306.
        card.Rect.At(Layout.Card);
        var title = Ui.CreateLabel(card.Rect, "Title", "CHOOSE YOUR BLADE", Layout.TitleSize, UiPalette.Ink, width: Layout.TitleWidth);
        title.Rect.At(Layout.Title);
        var close = Ui.CreateRoundButton(card.Rect, "Close", "✕", UiPalette.Red, Layout.CloseButton);
        close.Rect.At(Layout.Close);
        close.Clicked.AddListener(hud.toggleBladeSelectionPanel);
        BuildBladeList(card.Rect, lc, hud);
        selection.Object.SetActive(false);

        var purchase = Ui.CreateRect(root, "BladePurchase", 1080, 1920);
        purchase.Stretch();
        Ui.CreateDimmer(purchase, "Dimmer", Layout.Dim);
        var pcard = Ui.CreatePanel(purchase, "Card", Layout.PurchaseWidth, Layout.PurchaseHeight);
        pcard.Rect.At(Layout.Purchase);
        var ptitle = Ui.CreateLabel(pcard.Rect, "Title", "NEW BLADES", Layout.PurchaseTitleSize, UiPalette.Ink, width: Layout.PurchaseTitleWidth);
        ptitle.Rect.At(Layout.PurchaseTitle);
        var ptext = Ui.CreateLabel(pcard.Rect, "Text", "Keep peeling: a new blade unlocks every four levels.", Layout.PurchaseTextSize, UiPalette.Muted, TextAlign.MiddleCenter, false, Layout.PurchaseTextWidth, Layout.PurchaseTextHeight);
        ptext.Rect.At(Layout.PurchaseText);
        ptext.Wrap = true;
        var ok = Ui.CreateButton(pcard.Rect, "Ok", "OK", UiPalette.Green, Layout.OkWidth, Layout.OkHeight);
        ok.Rect.At(Layout.Ok);
        ok.Clicked.AddListener(hud.toggleBladePurchasePanel);
        purchase.Object.SetActive(false);
        // Both members are of the same type and BuildHud takes them apart by position, so swapping
        // them would still compile but exchange the two panels.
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
