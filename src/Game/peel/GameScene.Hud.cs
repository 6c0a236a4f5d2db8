using System.Numerics;
using Zest.Game.Menu;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Peel;

public static partial class GameScene
{
    static readonly string[] SpeedLabels = { "0.5x", "1x", "1.5x", "2x", "2.5x" };
    const float BarWidth = 820;

    static UIGameCanvasManager BuildHud(Scene scene, LevelController lc)
    {
        var canvas = Ui.CreateCanvas(scene, "HUD", sortingOrder: 0);
        var root = canvas.Rect;
        var hud = canvas.Object.AddComponent<UIGameCanvasManager>();

        // Top left: back and restart.
        lc.backButton = Ui.CreateRoundButton(root, "Back", "‹", UiPalette.Blue, 120);
        lc.backButton.Rect.At(AnchorPreset.TopLeft, 90, -100);
        lc.restartBtn = Ui.CreateRoundButton(root, "Restart", "↻", UiPalette.Orange, 120);
        lc.restartBtn.Rect.At(AnchorPreset.TopLeft, 230, -100);

        // Top middle: the fruit and the level.
        var levelPill = Ui.CreatePanel(root, "LevelPill", 300, 124, null, 62);
        levelPill.Rect.At(AnchorPreset.TopCenter, 40, -100);
        var fruitIcon = Ui.CreateImage(levelPill.Rect, "FruitIcon", Color.White, 100, 100);
        fruitIcon.Rect.At(AnchorPreset.MiddleLeft, 62, 4);
        fruitIcon.PreserveAspect = true;
        fruitIcon.RaycastTarget = false;
        var levelCaption = Ui.CreateLabel(levelPill.Rect, "Caption", "LEVEL", 30, UiPalette.Muted, width: 160);
        levelCaption.Rect.At(AnchorPreset.Center, 50, 24);
        var levelText = Ui.CreateLabel(levelPill.Rect, "Level", "1", 54, UiPalette.Ink, width: 160);
        levelText.Rect.At(AnchorPreset.Center, 50, -18);

        // Top right: coins.
        var coinPill = Ui.CreatePanel(root, "CoinPill", 290, 110, null, 55);
        coinPill.Rect.At(AnchorPreset.TopRight, -170, -100);
        var coin = CoinIcon(coinPill.Rect, 84);
        coin.Rect.At(AnchorPreset.MiddleLeft, 56, 0);
        var coins = Ui.CreateLabel(coinPill.Rect, "Coins", "0", 52, UiPalette.Ink, TextAlign.MiddleCenter, true, 180);
        coins.Rect.At(AnchorPreset.Center, 36, 0);
        coins.ShrinkToFit = true;
        coins.Object.AddComponent<CoinCounter>().label = coins;

        // Progress bar with the percentage; the three stars sit on it where they are earned, so the share
        // still to peel for each reads at a glance. Everything up here is opaque: the HUD stays above the fruit.
        var fill = Ui.CreateBar(root, "Progress", UiPalette.Green, BarWidth, 70, 0);
        var track = fill.Rect.Transform.Parent!.Object.GetComponent<RectTransform>()!;
        track.At(AnchorPreset.TopCenter, -20, -236);
        var bar = track.Object.AddComponent<ProgressBar>();
        bar.fill = fill;
        var percent = Ui.CreateLabel(track, "Percent", "0%", 44, Color.White, width: 300);
        percent.Rect.At(AnchorPreset.Center, -90, 0);
        percent.OutlineColor = UiPalette.Shade(UiPalette.Green, -0.45f);
        percent.OutlineWidth = 4;
        lc.progress = percent;

        var stars = new List<Star>();
        for (int i = 0; i < 3; i++)
        {
            float size = i == 2 ? 118 : 96;
            // The fill grows inside the track's 6-unit margin.
            float x = 6 + (BarWidth - 12) * LevelController.StarThresholds[i];
            var back = Ui.CreateLabel(track, "Star" + (i + 1), "★", size, Color.White, width: size * 1.3f, height: size * 1.3f);
            back.OutlineColor = Color.Hex("#b9b2d3");
            back.OutlineWidth = 6;
            back.ShadowColor = new Color(0.2f, 0.1f, 0.35f, 0.25f);
            back.ShadowOffset = new Vector2(0, -5);
            back.Rect.At(AnchorPreset.MiddleLeft, x, 4);
            var face = Ui.CreateLabel(back.Rect, "Fill", "★", size, UiPalette.Yellow, width: size * 1.3f, height: size * 1.3f);
            face.Rect.Stretch();
            face.OutlineColor = Color.Hex("#f08c00");
            face.OutlineWidth = 7;
            face.ShadowOffset = new Vector2(0, -5);
            face.Object.AddComponent<StarPop>();
            face.Object.SetActive(false);
            var star = back.Object.AddComponent<Star>();
            star.fill = face.Object;
            stars.Add(star);
        }

        var peelPill = Ui.CreatePanel(root, "PeelPill", 500, 84, null, 42);
        peelPill.Rect.At(AnchorPreset.TopCenter, 0, -346);
        var peelCaption = Ui.CreateLabel(peelPill.Rect, "LongestCaption", "LONGEST PEEL", 30, UiPalette.Muted, TextAlign.MiddleRight, width: 260);
        peelCaption.Rect.At(AnchorPreset.Center, -110, 0);
        var longest = Ui.CreateLabel(peelPill.Rect, "LongestPeel", "0cm", 44, UiPalette.Ink, TextAlign.MiddleLeft, true, 200);
        longest.Rect.At(AnchorPreset.Center, 130, 0);
        longest.ShrinkToFit = true;

        // Word effects.
        hud.awesome = WordEffect(root, "Awesome", "AWESOME!", UiPalette.Orange);
        hud.sweet = WordEffect(root, "Sweet", "SWEET!", UiPalette.Pink);
        hud.youDidIt = WordEffect(root, "YouDidIt", "YOU DID IT!", UiPalette.Green);

        // The hint before the level starts.
        // Clear of the quick blade switch at the right.
        var message = Ui.CreateTitle(root, "Message", "Hold and drag across\nthe fruit to peel it!", 60, UiPalette.Shade(UiPalette.Orange, -0.4f), 720);
        message.Rect.SetSize(720, 190).At(AnchorPreset.BottomCenter, -20, 480);
        message.Wrap = true;
        var pulse = message.Object.AddComponent<Animator>();
        pulse.AddBool("Pulse", UiClip.Pulse(), true);

        // Bottom: the speed steps, the direction switch, the blade and next-level buttons.
        var speedPanel = Ui.CreatePanel(root, "Speed", 900, 150, Color.White, 75);
        speedPanel.Rect.At(AnchorPreset.BottomCenter, 0, 120);
        lc.speedDownBtn = Ui.CreateRoundButton(speedPanel.Rect, "SpeedDown", "−", UiPalette.Purple, 112);
        lc.speedDownBtn.Rect.At(AnchorPreset.MiddleLeft, 76, 0);
        lc.speedUpBtn = Ui.CreateRoundButton(speedPanel.Rect, "SpeedUp", "+", UiPalette.Purple, 112);
        lc.speedUpBtn.Rect.At(AnchorPreset.MiddleRight, -76, 0);
        var labels = new Label[5];
        for (int i = 0; i < 5; i++)
        {
            var l = Ui.CreateLabel(speedPanel.Rect, "Speed" + (i + 1), SpeedLabels[i], 34, UiPalette.Purple, width: 110);
            l.Rect.At(AnchorPreset.Center, (i - 2) * 122, 0);
            bool selected = i == 1;
            l.Color = l.Color.WithAlpha(selected ? 1f : 0.5f);
            l.Transform.LocalScale = selected ? new Vector3(1.7f, 1.7f, 1f) : Vector3.One;
            labels[i] = l;
        }
        (lc.speed1, lc.speed2, lc.speed3, lc.speed4, lc.speed5) = (labels[0], labels[1], labels[2], labels[3], labels[4]);

        // The direction switch: a track with the button as its knob; each press moves it 115 units across.
        var dirTrack = Ui.CreateImage(root, "Direction", Color.White, 250, 112, 56);
        dirTrack.Rect.At(AnchorPreset.BottomLeft, 180, 300);
        dirTrack.WithShadow(new Color(0, 0, 0, 0.12f), new Vector2(0, -6), 0);
        lc.inverseRotationBtn = Ui.CreateRoundButton(dirTrack.Rect, "Turn", "↺", UiPalette.Blue, 96);
        lc.inverseRotationBtn.Rect.At(AnchorPreset.Center, 57.5f, 0);
        // A tap anywhere on the switch flips it, as a tap on its knob does.
        var dirSwitch = dirTrack.Object.AddComponent<Button>();
        dirSwitch.TargetGraphic = dirTrack;
        dirSwitch.PressedScale = 0.97f;
        dirSwitch.Clicked.AddListener(lc.inverseRotation);

        var bladeButton = Ui.CreateRoundButton(root, "BladeButton", "", UiPalette.Yellow, 140);
        bladeButton.Rect.At(AnchorPreset.BottomRight, -130, 306);
        var bladeIcon = Ui.CreateImage(bladeButton.Rect, "BladeIcon", Color.White, 110, 110);
        bladeIcon.Rect.At(AnchorPreset.Center);
        bladeIcon.PreserveAspect = true;
        bladeIcon.RaycastTarget = false;
        lc.chosenBladeImage = bladeIcon;
        bladeButton.Clicked.AddListener(hud.toggleBladeSelectionPanel);
        BladePanels.BuildQuickSwitch(root);

        var next = Ui.CreateButton(root, "NextLevel", "NEXT  ›", UiPalette.Green, 420, 140);
        next.Rect.At(AnchorPreset.BottomCenter, 0, 306);
        var nextPulse = next.Object.AddComponent<Animator>();
        nextPulse.AddBool("Pulse", UiClip.Pulse(), true);
        next.Object.SetActive(false);

        hud.coins = coins;
        lc.coinText = coins;
        hud.level = levelText;
        hud.messageText = message;
        hud.fruit = fruitIcon;
        hud.nextLevelBtn = next;
        hud.stars = stars;
        hud.progressBar = bar;
        hud.longestPeelText = longest;

        var (selection, purchase) = BuildBladePanels(root, lc, hud);
        hud.bladePanelSelection = selection;
        hud.purchaseBladePopup = purchase;

        hud.endGamePanel = BuildEndPanel(scene, lc);
        return hud;
    }

    /// <summary>The game's one coin, as the menu's header and the rewarded video show it.</summary>
    internal static Image CoinIcon(RectTransform parent, float size) => MenuScene.Coin(parent, "Coin", size);

    static Image WordEffect(RectTransform root, string name, string text, Color color)
    {
        var badge = Ui.CreateImage(root, name, color, 760, 210, 105);
        badge.Rect.At(AnchorPreset.Center, 0, 180);
        badge.GradientBottom = UiPalette.Shade(color, -0.18f);
        badge.WithOutline(Color.White, 10);
        badge.WithShadow(new Color(0, 0, 0, 0.25f), new Vector2(0, -14), 10);
        badge.RaycastTarget = false;
        var word = Ui.CreateTitle(badge.Rect, "Word", text, 112, UiPalette.Shade(color, -0.45f), 720);
        word.Rect.Stretch(10, 10, 10, 14);
        word.ShrinkToFit = true;
        var follower = badge.Object.AddComponent<AlphaFollower>();
        follower.source = badge;
        follower.followers.Add(word);
        follower.baseAlpha.Add(1f);
        return badge;
    }
}
