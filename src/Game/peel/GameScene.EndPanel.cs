/*
 * Builds the end-of-level panel on a canvas of its own and returns its EndGamePanel component,
 * with the panel's object inactive. The component is added before the widgets because the buttons
 * bind to its methods as they are made. Its widget references are filled in at the end, once they
 * all exist. BuildHud calls this last and keeps the result in the HUD's endGamePanel.
 */
using Zest.Platform;
using Zest.Platform.UI;
using Layout = Zest.Game.Peel.HudLayout.EndPanel;

namespace Zest.Game.Peel;

public static partial class GameScene
{
    /// <summary>The end-of-level panel: hidden until the HUD fills it.</summary>
    static EndGamePanel BuildEndPanel(Scene scene, LevelController lc)
    {
        // Order 20 against the HUD canvas's 0 puts this panel over the HUD; the tuning canvas
        // passes 30.
        var canvas = Ui.CreateCanvas(scene, "EndOfLevel", sortingOrder: 20);
        var root = canvas.Rect;
        var panelObject = Ui.CreateRect(root, "EndGamePanel", 1080, 1920);
        panelObject.Stretch();
        // The component sits on the same object that is switched off below, so showing the panel
        // means activating this object, not the canvas.
        var panel = panelObject.Object.AddComponent<EndGamePanel>();
        panel.duration = 3.5f;
        panelObject.Object.AddComponent<PressGuard>().Seconds = 0.5f;
        Ui.CreateDimmer(panelObject, "Dimmer", Layout.Dim);

        var card = Ui.CreatePanel(panelObject, "Card", Layout.CardWidth, Layout.CardHeight);
        card.Rect.At(Layout.Card);
        var pop = card.Object.AddComponent<Animator>();
        // This registers the clip under the name "Pop" and does not fire it, so a rename here has
        // to be matched wherever the trigger is set.
        pop.AddTrigger("Pop", UiClip.Pop());

        var ribbon = Ui.CreateImage(card.Rect, "Ribbon", UiPalette.Orange, Layout.RibbonWidth, Layout.RibbonHeight, Layout.RibbonRadius);
        // The ribbon's centre lies 10 below the card's top edge; at 150 high it sticks out 65
        // above the card and reaches 85 into it.
        ribbon.Rect.At(Layout.Ribbon);
        ribbon.GradientBottom = UiPalette.Shade(UiPalette.Orange, -0.15f);
        ribbon.WithShadow(UiPalette.Shade(UiPalette.Orange, -0.4f), Layout.RibbonShadow, 0);
        ribbon.RaycastTarget = false;
        var levelText = Ui.CreateTitle(ribbon.Rect, "LevelNumber", "LEVEL 1 COMPLETED", Layout.TitleSize, UiPalette.Shade(UiPalette.Orange, -0.45f), Layout.TitleWidth);
        // The margins leave 820 - 2 * 20 = 780 by 150 - 2 * 10 = 130 for the title; shrinking
        // keeps a longer level number inside the ribbon.
        levelText.Rect.Stretch(Layout.TitleMarginX, Layout.TitleMarginY, Layout.TitleMarginX, Layout.TitleMarginY);
        levelText.ShrinkToFit = true;

        var glow = Ui.CreateImage(card.Rect, "IconGlow", UiPalette.Shade(UiPalette.Yellow, 0.55f), Layout.Glow, Layout.Glow);
        glow.Shape = ImageShape.Circle;
        glow.Rect.At(Layout.GlowSpot);
        glow.RaycastTarget = false;
        // The icon is a child of the glow and moves with it; 280 inside a circle of 330 leaves a
        // rim of 25 on each side.
        var icon = Ui.CreateImage(glow.Rect, "FruitIcon", Color.White, Layout.Icon, Layout.Icon);
        icon.Rect.At(AnchorPreset.Center);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;

        var name = Ui.CreateLabel(card.Rect, "FruitName", "Orange", Layout.NameSize, UiPalette.Ink, width: Layout.NameWidth);
        name.Rect.At(Layout.Name);
        name.ShrinkToFit = true;
        var description = Ui.CreateLabel(card.Rect, "Description", "", Layout.DescriptionSize, UiPalette.Muted, TextAlign.MiddleCenter, false, Layout.DescriptionWidth, Layout.DescriptionHeight);
        description.Rect.At(Layout.Description);
        description.Wrap = true;

        // Coins earned and the longest peel, side by side.
        var stats = Ui.CreateImage(card.Rect, "Stats", UiPalette.CardShade, Layout.StatsWidth, Layout.StatsHeight, Layout.StatsRadius);
        // Inside this 800-wide strip the boxes run from the left without touching: coin 37 to 123,
        // coin count 140 to 360, ruler 405 to 495, peel length 515 to 765. Widening one means
        // shifting its neighbours.
        stats.Rect.At(Layout.Stats);
        stats.RaycastTarget = false;
        var coin = CoinIcon(stats.Rect, Layout.Coin);
        coin.Rect.At(Layout.CoinSpot);
        var coinsText = Ui.CreateLabel(stats.Rect, "Coins", "0", Layout.CoinsSize, UiPalette.Ink, TextAlign.MiddleLeft, true, Layout.CoinsWidth);
        coinsText.Rect.At(Layout.Coins);
        var ruler = Ui.CreateLabel(stats.Rect, "RulerIcon", "↔", Layout.RulerSize, UiPalette.Orange, width: Layout.RulerWidth);
        ruler.Rect.At(Layout.Ruler);
        // Despite its name this label holds the longest peel, and it goes into the panel's
        // trophiesText field below.
        var trophies = Ui.CreateLabel(stats.Rect, "LongestPeel", "0cm", Layout.PeelSize, UiPalette.Ink, TextAlign.MiddleLeft, true, Layout.PeelWidth);
        trophies.Rect.At(Layout.Peel);

        // The button's own caption is empty because the play sign and the text are separate labels
        // placed inside it.
        var doubleCoins = Ui.CreateButton(card.Rect, "DoubleCoins", "", UiPalette.Purple, Layout.VideoWidth, Layout.VideoHeight);
        doubleCoins.Rect.At(Layout.Video);
        var play = Ui.CreateLabel(doubleCoins.Rect, "Play", "▶", Layout.PlaySize, Color.White, width: Layout.PlayWidth);
        play.Rect.At(Layout.Play);
        var dcText = Ui.CreateLabel(doubleCoins.Rect, "Label", "WATCH: COINS AGAIN", Layout.VideoLabelSize, Color.White, width: Layout.VideoLabelWidth);
        dcText.Rect.At(Layout.VideoLabel);
        dcText.ShrinkToFit = true;
        doubleCoins.Clicked.AddListener(panel.doubleCoins);

        // The countdown gauge, replaced by the next-level button when it runs out.
        var gauge = Ui.CreateImage(card.Rect, "Gauge", UiPalette.Shade(UiPalette.Track, -0.05f), Layout.GaugeSize, Layout.GaugeSize);
        gauge.Shape = ImageShape.Circle;
        gauge.Rect.At(Layout.Gauge);
        gauge.RaycastTarget = false;
        var timer = Ui.CreateImage(gauge.Rect, "Timer", UiPalette.Green, Layout.GaugeSize, Layout.GaugeSize);
        timer.Shape = ImageShape.Circle;
        timer.Rect.Stretch();
        // The radial fill turns the green disc into a clock-like sector: a FillAmount of 1 is the
        // full circle, 0.5 half of it.
        timer.Type = ImageType.Filled;
        timer.FillMethod = FillMethod.Radial360;
        timer.FillAmount = 1f;
        timer.RaycastTarget = false;
        // Made after the timer so that it covers its middle: a hole of 112 in a disc of 150 leaves
        // a ring 19 wide.
        var hole = Ui.CreateImage(gauge.Rect, "Hole", Color.White, Layout.GaugeHole, Layout.GaugeHole);
        hole.Shape = ImageShape.Circle;
        hole.Rect.At(AnchorPreset.Center);
        hole.RaycastTarget = false;

        var nextButton = Ui.CreateButton(card.Rect, "Next", "NEXT LEVEL", UiPalette.Green, Layout.NextWidth, Layout.NextHeight);
        // This is the same spot as the gauge, so the two must not be shown together. The button
        // spans 180 to 740 of the 920-wide card, while the round buttons end at 175 and begin at
        // 745, which leaves 5 units free on each side.
        nextButton.Rect.At(Layout.Next);
        nextButton.Clicked.AddListener(panel.nextLevel);
        var nextPop = nextButton.Object.AddComponent<Animator>();
        nextPop.AddBool("Pulse", UiClip.Pulse(), true);
        nextButton.Object.SetActive(false);

        var restart = Ui.CreateRoundButton(card.Rect, "Restart", "↻", UiPalette.Orange, Layout.RoundButton);
        restart.Rect.At(Layout.Restart);
        restart.Clicked.AddListener(panel.restartLevel);
        var menu = Ui.CreateRoundButton(card.Rect, "Menu", "⌂", UiPalette.Blue, Layout.RoundButton);
        menu.Rect.At(Layout.Home);
        menu.Clicked.AddListener(panel.backToMenu);

        // The parent is the panel, not the card, so the card's animator does not drive this
        // button. It spans 95 to 205 above the bottom edge, below the card's lower edge at 320.
        var soap = Ui.CreateButton(panelObject, "SoapCutting", "TRY SOAP CUTTING!", UiPalette.Pink, Layout.SoapWidth, Layout.SoapHeight);
        soap.Rect.At(Layout.Soap);
        soap.Clicked.AddListener(panel.soapCuttingGame);

        panel.fruitIcon = icon;
        panel.fruitNameText = name;
        panel.coinsAmountText = coinsText;
        panel.trophiesText = trophies;
        // The field names mislead here: levelCompletedText receives the description under the
        // fruit's name, while the "LEVEL 1 COMPLETED" ribbon goes into levelNumberText.
        panel.levelCompletedText = description;
        panel.levelNumberText = levelText;
        panel.frameTimer = timer;
        panel.doubleCoinsButton = doubleCoins;
        panel.nextButton = nextButton;
        panelObject.Object.SetActive(false);
        return panel;
    }
}
