/*
 * Builds the soap scene's interface in code, on two canvases. BuildCanvas makes the loading and
 * game-over panels and hands them to the SoapCuttingCanvasManager it returns, which switches them
 * on and off. BuildHud makes the layer readout, home button and hint, and passes them with the
 * game to a SoapHud. BuildCanvas has to run first, because BuildHud takes the game-over panel from
 * its manager.
 */
using Zest.Game.Kit;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Soap;

public static partial class SoapCuttingScene
{
    /// <summary>The texts the panels show.</summary>
    public const string LoadingText = "Scoring the soap...";
    public const string GameOverText = "Soap carved!";
    public const string NextSoapText = "NEXT SOAP";
    public const string HintText = "Drag to shave the layer,\nlift to cut deeper";

    static readonly Color Lilac = Color.Hex("#8e6cf0");

    /// <summary>The loading card at the bottom (the cutters stay in view above it) and the game-over card.</summary>
    static SoapCuttingCanvasManager BuildCanvas(SceneKit kit)
    {
        var canvas = kit.Canvas("SoapCanvas", 10);
        var manager = canvas.Object.AddComponent<SoapCuttingCanvasManager>();

        var loading = Ui.CreatePanel(canvas.Rect, "LoadingPanel", 820, 190, null, 64);
        loading.Rect.At(AnchorPreset.BottomCenter, 0, 170);
        var loadingText = Ui.CreateLabel(loading.Rect, "Text", LoadingText, 56, Lilac, width: 740);
        loadingText.Rect.At(AnchorPreset.Center, 0, 24);
        var bar = Ui.CreateBar(loading.Rect, "Progress", UiPalette.Pink, 620, 34);
        Track(bar).At(AnchorPreset.Center, 0, -46);
        loading.Object.AddComponent<SlicerProgress>(p => p.fill = bar);

        // Dimmer, card and button all hang under this one object, so a single SetActive on it
        // shows or hides the whole game-over screen.
        var over = Ui.CreateRect(canvas.Rect, "GameOverPanel");
        over.Stretch();
        Ui.CreateDimmer(over, alpha: 0.4f);
        var card = Ui.CreatePanel(over, "Card", 880, 660);
        card.Rect.At(AnchorPreset.Center, 0, 40);
        var title = Ui.CreateTitle(card.Rect, "Title", GameOverText, 112, Lilac, 820);
        title.Rect.At(AnchorPreset.TopCenter, 0, -130);
        var summary = Ui.CreateLabel(card.Rect, "Summary", "", 54, UiPalette.Ink, width: 800, height: 150);
        summary.Wrap = true;
        summary.Rect.At(AnchorPreset.Center, 0, 10);
        var next = Ui.CreateButton(card.Rect, "Restart", NextSoapText, UiPalette.Green, 560, 160);
        next.Rect.At(AnchorPreset.BottomCenter, 0, 130);
        // Reloading is enough to reach the next soap, since gameOver has already stored its index.
        // After the last of three soaps the stored index is 3, which setSoap turns back into 0.
        next.Clicked.AddListener(manager.restart);
        over.Object.AddComponent<GameOverSummary>(g => g.text = summary);

        // Scene building reads gameOverPanel from the returned manager, for the HUD and for
        // autoplay's search for the restart button, so it must be set before returning.
        manager.loadingPanel = loading.Object;
        manager.gameOverPanel = over.Object;
        return manager;
    }

    /// <summary>
    /// CreateBar returns the fill, whose parent carries the bar's placement; positioning the fill
    /// itself would shift it within that parent. Throws if the fill has no parent or the parent has
    /// no RectTransform.
    /// </summary>
    static RectTransform Track(Image fill) => fill.Rect.Transform.Parent!.Object.GetComponent<RectTransform>()!;

    /// <summary>The layer readout at the top and the hint before the first stroke.</summary>
    static void BuildHud(SceneKit kit, SoapCuttingGameManager game, SoapCuttingCanvasManager panels)
    {
        var scene = kit.Scene;
        var canvas = kit.Canvas("SoapHud", 5);
        var pill = Ui.CreatePanel(canvas.Rect, "LayerPill", 620, 150, null, 75);
        pill.Rect.At(AnchorPreset.TopCenter, 0, -120);
        // The 12 is typed in, not taken from LayerCount, so keep the two in step.
        var layer = Ui.CreateLabel(pill.Rect, "Layer", "LAYER 1/12", 50, UiPalette.Ink, width: 560);
        layer.Rect.At(AnchorPreset.Center, 0, 26);
        var fill = Ui.CreateBar(pill.Rect, "LayerProgress", Lilac, 520, 30);
        Track(fill).At(AnchorPreset.Center, 0, -38);

        var home = Ui.CreateRoundButton(canvas.Rect, "HomeButton", "⌂", UiPalette.Orange, 120);
        home.Rect.At(AnchorPreset.TopLeft, 110, -135);
        // Leaving this way skips gameOver, so the stored soap index does not advance.
        home.Clicked.AddListener(() => scene.Host.Scenes.Load(SceneNames.Menu));

        var hint = Ui.CreateTitle(canvas.Rect, "Hint", HintText, 60, Lilac, 960);
        hint.Rect.SetSize(960, 180).At(AnchorPreset.BottomCenter, 0, 300);
        hint.Wrap = true;

        canvas.Object.AddComponent<SoapHud>(h =>
        {
            h.game = game;
            h.layerText = layer;
            h.progress = fill;
            h.hint = hint.Object;
            h.pill = pill.Object;
            h.gameOverPanel = panels.gameOverPanel;
        });
    }
}
