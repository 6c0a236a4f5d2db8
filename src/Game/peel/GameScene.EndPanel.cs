using System.Numerics;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Peel;

public static partial class GameScene
{
    /// <summary>The end-of-level panel: hidden until the HUD fills it.</summary>
    static EndGamePanel BuildEndPanel(Scene scene, LevelController lc)
    {
        var canvas = Ui.CreateCanvas(scene, "EndOfLevel", sortingOrder: 20);
        var root = canvas.Rect;
        var panelObject = Ui.CreateRect(root, "EndGamePanel", 1080, 1920);
        panelObject.Stretch();
        var panel = panelObject.Object.AddComponent<EndGamePanel>();
        panel.duration = 3.5f;
        panelObject.Object.AddComponent<PressGuard>().Seconds = 0.5f;
        Ui.CreateDimmer(panelObject, "Dimmer", 0.5f);

        var card = Ui.CreatePanel(panelObject, "Card", 920, 1360);
        card.Rect.At(AnchorPreset.Center, 0, 40);
        var pop = card.Object.AddComponent<Animator>();
        pop.AddTrigger("Pop", UiClip.Pop());

        var ribbon = Ui.CreateImage(card.Rect, "Ribbon", UiPalette.Orange, 820, 150, 75);
        ribbon.Rect.At(AnchorPreset.TopCenter, 0, -10);
        ribbon.GradientBottom = UiPalette.Shade(UiPalette.Orange, -0.15f);
        ribbon.WithShadow(UiPalette.Shade(UiPalette.Orange, -0.4f), new Vector2(0, -10), 0);
        ribbon.RaycastTarget = false;
        var levelText = Ui.CreateTitle(ribbon.Rect, "LevelNumber", "LEVEL 1 COMPLETED", 62, UiPalette.Shade(UiPalette.Orange, -0.45f), 780);
        levelText.Rect.Stretch(20, 10, 20, 10);
        levelText.ShrinkToFit = true;

        var glow = Ui.CreateImage(card.Rect, "IconGlow", UiPalette.Shade(UiPalette.Yellow, 0.55f), 330, 330);
        glow.Shape = ImageShape.Circle;
        glow.Rect.At(AnchorPreset.TopCenter, 0, -340);
        glow.RaycastTarget = false;
        var icon = Ui.CreateImage(glow.Rect, "FruitIcon", Color.White, 280, 280);
        icon.Rect.At(AnchorPreset.Center);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;

        var name = Ui.CreateLabel(card.Rect, "FruitName", "Orange", 64, UiPalette.Ink, width: 820);
        name.Rect.At(AnchorPreset.TopCenter, 0, -560);
        name.ShrinkToFit = true;
        var description = Ui.CreateLabel(card.Rect, "Description", "", 38, UiPalette.Muted, TextAlign.MiddleCenter, false, 760, 110);
        description.Rect.At(AnchorPreset.TopCenter, 0, -650);
        description.Wrap = true;

        // Coins earned and the longest peel, side by side.
        var stats = Ui.CreateImage(card.Rect, "Stats", UiPalette.CardShade, 800, 150, 40);
        stats.Rect.At(AnchorPreset.TopCenter, 0, -800);
        stats.RaycastTarget = false;
        var coin = CoinIcon(stats.Rect, 86);
        coin.Rect.At(AnchorPreset.MiddleLeft, 80, 0);
        var coinsText = Ui.CreateLabel(stats.Rect, "Coins", "0", 60, UiPalette.Ink, TextAlign.MiddleLeft, true, 220);
        coinsText.Rect.At(AnchorPreset.MiddleLeft, 250, 0);
        var ruler = Ui.CreateLabel(stats.Rect, "RulerIcon", "↔", 60, UiPalette.Orange, width: 90);
        ruler.Rect.At(AnchorPreset.MiddleLeft, 450, 0);
        var trophies = Ui.CreateLabel(stats.Rect, "LongestPeel", "0cm", 56, UiPalette.Ink, TextAlign.MiddleLeft, true, 250);
        trophies.Rect.At(AnchorPreset.MiddleLeft, 640, 0);

        var doubleCoins = Ui.CreateButton(card.Rect, "DoubleCoins", "", UiPalette.Purple, 640, 140);
        doubleCoins.Rect.At(AnchorPreset.TopCenter, 0, -985);
        var play = Ui.CreateLabel(doubleCoins.Rect, "Play", "▶", 52, Color.White, width: 80);
        play.Rect.At(AnchorPreset.MiddleLeft, 70, 0);
        var dcText = Ui.CreateLabel(doubleCoins.Rect, "Label", "WATCH: COINS AGAIN", 42, Color.White, width: 480);
        dcText.Rect.At(AnchorPreset.Center, 36, 0);
        dcText.ShrinkToFit = true;
        doubleCoins.Clicked.AddListener(panel.doubleCoins);

        // The countdown gauge, replaced by the next-level button when it runs out.
        var gauge = Ui.CreateImage(card.Rect, "Gauge", UiPalette.Shade(UiPalette.Track, -0.05f), 150, 150);
        gauge.Shape = ImageShape.Circle;
        gauge.Rect.At(AnchorPreset.BottomCenter, 0, 150);
        gauge.RaycastTarget = false;
        var timer = Ui.CreateImage(gauge.Rect, "Timer", UiPalette.Green, 150, 150);
        timer.Shape = ImageShape.Circle;
        timer.Rect.Stretch();
        timer.Type = ImageType.Filled;
        timer.FillMethod = FillMethod.Radial360;
        timer.FillAmount = 1f;
        timer.RaycastTarget = false;
        var hole = Ui.CreateImage(gauge.Rect, "Hole", Color.White, 112, 112);
        hole.Shape = ImageShape.Circle;
        hole.Rect.At(AnchorPreset.Center);
        hole.RaycastTarget = false;

        var nextButton = Ui.CreateButton(card.Rect, "Next", "NEXT LEVEL", UiPalette.Green, 560, 150);
        nextButton.Rect.At(AnchorPreset.BottomCenter, 0, 150);
        nextButton.Clicked.AddListener(panel.nextLevel);
        var nextPop = nextButton.Object.AddComponent<Animator>();
        nextPop.AddBool("Pulse", UiClip.Pulse(), true);
        nextButton.Object.SetActive(false);

        var restart = Ui.CreateRoundButton(card.Rect, "Restart", "↻", UiPalette.Orange, 130);
        restart.Rect.At(AnchorPreset.BottomLeft, 110, 150);
        restart.Clicked.AddListener(panel.restartLevel);
        var menu = Ui.CreateRoundButton(card.Rect, "Menu", "⌂", UiPalette.Blue, 130);
        menu.Rect.At(AnchorPreset.BottomRight, -110, 150);
        menu.Clicked.AddListener(panel.backToMenu);

        var soap = Ui.CreateButton(panelObject, "SoapCutting", "TRY SOAP CUTTING!", UiPalette.Pink, 560, 110);
        soap.Rect.At(AnchorPreset.BottomCenter, 0, 150);
        soap.Clicked.AddListener(panel.soapCuttingGame);

        panel.fruitIcon = icon;
        panel.fruitNameText = name;
        panel.coinsAmountText = coinsText;
        panel.trophiesText = trophies;
        panel.levelCompletedText = description;
        panel.levelNumberText = levelText;
        panel.frameTimer = timer;
        panel.doubleCoinsButton = doubleCoins;
        panel.nextButton = nextButton;
        panelObject.Object.SetActive(false);
        return panel;
    }
}
