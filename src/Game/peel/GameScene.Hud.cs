/*
 * Builds the in-level HUD on one canvas: corner buttons, level and coin pills, progress bar with
 * stars, word effects, hint, speed steps, direction switch and blade button. The
 * UIGameCanvasManager is added first, since buttons made later bind to its methods. References to
 * the widgets are then shared out between it and the level controller, some of them held by both.
 * The blade panels and the end-of-level panel are built last, and GameScene.Build stores the
 * returned component in the controller.
 */
using System.Numerics;
using Zest.Game.Menu;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Peel;

public static partial class GameScene
{
    /// <summary>
    /// The texts are matched by index to the five speed labels below and so to the controller's
    /// speed1 to speed5; adding a step means changing the array, the loop and those fields
    /// together.
    /// </summary>
    static readonly string[] SpeedLabels = { "0.5x", "1x", "1.5x", "2x", "2.5x" };

    /// <summary>
    /// The controller must already exist, because its buttons, labels and blade image are written
    /// straight into its fields. The back, restart, speed and turn buttons get no listener here.
    /// </summary>
    static UIGameCanvasManager BuildHud(Scene scene, LevelController lc)
    {
        var canvas = Ui.CreateCanvas(scene, "HUD", sortingOrder: 0);
        var root = canvas.Rect;
        var hud = canvas.Object.AddComponent<UIGameCanvasManager>();

        // Top left: back and restart.
        lc.backButton = Ui.CreateRoundButton(root, "Back", "‹", UiPalette.Blue, HudLayout.CornerButton);
        lc.backButton.Rect.At(HudLayout.Back);
        lc.restartBtn = Ui.CreateRoundButton(root, "Restart", "↻", UiPalette.Orange, HudLayout.CornerButton);
        lc.restartBtn.Rect.At(HudLayout.Restart);

        // Top middle: the fruit and the level.
        var levelPill = Ui.CreatePanel(root, "LevelPill", HudLayout.LevelPillWidth, HudLayout.LevelPillHeight, null, HudLayout.LevelPillRadius);
        levelPill.Rect.At(HudLayout.LevelPill);
        var fruitIcon = Ui.CreateImage(levelPill.Rect, "FruitIcon", Color.White, HudLayout.LevelIcon, HudLayout.LevelIcon);
        fruitIcon.Rect.At(HudLayout.LevelIconSpot);
        fruitIcon.PreserveAspect = true;
        fruitIcon.RaycastTarget = false;
        var levelCaption = Ui.CreateLabel(levelPill.Rect, "Caption", "LEVEL", HudLayout.LevelCaptionSize, UiPalette.Muted, width: HudLayout.LevelTextWidth);
        levelCaption.Rect.At(HudLayout.LevelCaption);
        var levelText = Ui.CreateLabel(levelPill.Rect, "Level", "1", HudLayout.LevelNumberSize, UiPalette.Ink, width: HudLayout.LevelTextWidth);
        levelText.Rect.At(HudLayout.LevelNumber);

        // Top right: coins.
        var coinPill = Ui.CreatePanel(root, "CoinPill", HudLayout.CoinPillWidth, HudLayout.CoinPillHeight, null, HudLayout.CoinPillRadius);
        coinPill.Rect.At(HudLayout.CoinPill);
        var coin = CoinIcon(coinPill.Rect, HudLayout.Coin);
        coin.Rect.At(HudLayout.CoinSpot);
        var coins = Ui.CreateLabel(coinPill.Rect, "Coins", "0", HudLayout.CoinsSize, UiPalette.Ink, TextAlign.MiddleCenter, true, HudLayout.CoinsWidth);
        coins.Rect.At(HudLayout.Coins);
        coins.ShrinkToFit = true;
        // The counter sits on the label's own object, and the same label is also given to the HUD
        // and the controller below, so replacing it means updating all three.
        coins.Object.AddComponent<CoinCounter>().label = coins;

        // Progress bar with the percentage; the three stars sit on it where they are earned, so the share
        // still to peel for each reads at a glance. Everything up here is opaque: the HUD stays above the fruit.
        var fill = Ui.CreateBar(root, "Progress", UiPalette.Green, HudLayout.BarWidth, HudLayout.BarHeight, 0);
        // CreateBar returns the fill, so the track has to be fetched as the fill's parent. The
        // star positions and the percentage are laid out against the track, whose width stays
        // fixed while the fill grows.
        var track = fill.Rect.Transform.Parent!.Object.GetComponent<RectTransform>()!;
        track.At(HudLayout.Bar);
        var bar = track.Object.AddComponent<ProgressBar>();
        bar.fill = fill;
        var percent = Ui.CreateLabel(track, "Percent", "0%", HudLayout.PercentSize, Color.White, width: HudLayout.PercentWidth);
        percent.Rect.At(HudLayout.Percent);
        percent.OutlineColor = UiPalette.Shade(UiPalette.Green, -0.45f);
        percent.OutlineWidth = 4;
        // The percentage text goes to the controller while the bar goes to the HUD, so the number
        // and the fill are reached through different objects.
        lc.progress = percent;

        // Stars are added in threshold order, so index 0 in the HUD's list belongs to
        // StarThresholds[0]. The thresholds need at least three entries.
        var stars = new List<Star>();
        for (int i = 0; i < 3; i++)
        {
            float size = i == 2 ? HudLayout.LastStar : HudLayout.Star;
            // The threshold is mapped onto the fill's range inside the margins, 820 - 2 * 6 = 808
            // wide, so that the fill's edge meets the star's centre when it is earned. A threshold
            // of 0.5 gives 6 + 404 = 410, the middle of the track; 1 gives 814, the end of the
            // fill.
            float x = HudLayout.BarMargin + (HudLayout.BarWidth - 2 * HudLayout.BarMargin) * LevelController.StarThresholds[i];
            var back = Ui.CreateLabel(track, "Star" + (i + 1), "★", size, Color.White, width: size * 1.3f, height: size * 1.3f);
            back.OutlineColor = Color.Hex("#b9b2d3");
            back.OutlineWidth = 6;
            back.ShadowColor = new Color(0.2f, 0.1f, 0.35f, 0.25f);
            back.ShadowOffset = new Vector2(0, -5);
            back.Rect.At(AnchorPreset.MiddleLeft, x, HudLayout.StarLift);
            // The yellow face is a child stretched over the pale star. It starts inactive, so the
            // pale one shows until the face is activated through star.fill.
            var face = Ui.CreateLabel(back.Rect, "Fill", "★", size, UiPalette.Yellow, width: size * 1.3f, height: size * 1.3f);
            face.Rect.Stretch();
            face.OutlineColor = Color.Hex("#f08c00");
            face.OutlineWidth = 7;
            face.ShadowOffset = new Vector2(0, -5);
            // StarPop belongs to the face, not to the pale star, so it stays inactive along with
            // the face.
            face.Object.AddComponent<StarPop>();
            face.Object.SetActive(false);
            var star = back.Object.AddComponent<Star>();
            star.fill = face.Object;
            stars.Add(star);
        }

        var peelPill = Ui.CreatePanel(root, "PeelPill", HudLayout.PeelPillWidth, HudLayout.PeelPillHeight, null, HudLayout.PeelPillRadius);
        peelPill.Rect.At(HudLayout.PeelPill);
        var peelCaption = Ui.CreateLabel(peelPill.Rect, "LongestCaption", "LONGEST PEEL", HudLayout.PeelCaptionSize, UiPalette.Muted, TextAlign.MiddleRight, width: HudLayout.PeelCaptionWidth);
        peelCaption.Rect.At(HudLayout.PeelCaption);
        var longest = Ui.CreateLabel(peelPill.Rect, "LongestPeel", "0cm", HudLayout.PeelTextSize, UiPalette.Ink, TextAlign.MiddleLeft, true, HudLayout.PeelTextWidth);
        longest.Rect.At(HudLayout.PeelText);
        longest.ShrinkToFit = true;

        // Word effects.
        hud.awesome = WordEffect(root, "Awesome", "AWESOME!", UiPalette.Orange);
        hud.sweet = WordEffect(root, "Sweet", "SWEET!", UiPalette.Pink);
        hud.youDidIt = WordEffect(root, "YouDidIt", "YOU DID IT!", UiPalette.Green);

        // The hint before the level starts, clear of the quick blade switch at the right.
        var message = Ui.CreateTitle(root, "Message", "Hold and drag across\nthe fruit to peel it!", HudLayout.HintSize, UiPalette.Shade(UiPalette.Orange, -0.4f), HudLayout.HintWidth);
        // CreateTitle was given just a width, so the height for the two lines is set here. On the
        // 1080-wide canvas the hint spans 160 to 880, and the blade button's left edge is also at
        // 880: any wider and the two would overlap in width.
        message.Rect.SetSize(HudLayout.HintWidth, HudLayout.HintHeight).At(HudLayout.Hint);
        message.Wrap = true;
        var pulse = message.Object.AddComponent<Animator>();
        pulse.AddBool("Pulse", UiClip.Pulse(), true);

        // Bottom: the speed steps, the direction switch, the blade and next-level buttons.
        var speedPanel = Ui.CreatePanel(root, "Speed", HudLayout.SpeedPanelWidth, HudLayout.SpeedPanelHeight, Color.White, HudLayout.SpeedPanelRadius);
        speedPanel.Rect.At(HudLayout.SpeedPanel);
        lc.speedDownBtn = Ui.CreateRoundButton(speedPanel.Rect, "SpeedDown", "−", UiPalette.Purple, HudLayout.SpeedButton);
        lc.speedDownBtn.Rect.At(HudLayout.SpeedDown);
        lc.speedUpBtn = Ui.CreateRoundButton(speedPanel.Rect, "SpeedUp", "+", UiPalette.Purple, HudLayout.SpeedButton);
        lc.speedUpBtn.Rect.At(HudLayout.SpeedUp);
        var labels = new Label[5];
        for (int i = 0; i < 5; i++)
        {
            var l = Ui.CreateLabel(speedPanel.Rect, "Speed" + (i + 1), SpeedLabels[i], HudLayout.SpeedLabelSize, UiPalette.Purple, width: HudLayout.SpeedLabelWidth);
            // Index 2 lands in the panel's centre and the others 122 apart: -244, -122, 0, 122,
            // 244.
            l.Rect.At(AnchorPreset.Center, (i - 2) * HudLayout.SpeedStep, 0);
            // "1x" starts out as the chosen step, drawn opaque and 1.7 times as large while the
            // others are half transparent. This sets the look alone, so it has to agree with the
            // speed the controller starts at.
            bool selected = i == 1;
            l.Color = l.Color.WithAlpha(selected ? 1f : 0.5f);
            l.Transform.LocalScale = selected ? new Vector3(HudLayout.ChosenSpeedScale, HudLayout.ChosenSpeedScale, 1f) : Vector3.One;
            labels[i] = l;
        }
        (lc.speed1, lc.speed2, lc.speed3, lc.speed4, lc.speed5) = (labels[0], labels[1], labels[2], labels[3], labels[4]);

        // The direction switch: a track with the button as its knob; each press moves it across.
        var dirTrack = Ui.CreateImage(root, "Direction", Color.White, HudLayout.SwitchWidth, HudLayout.SwitchHeight, HudLayout.SwitchRadius);
        dirTrack.Rect.At(HudLayout.Switch);
        dirTrack.WithShadow(new Color(0, 0, 0, 0.12f), new Vector2(0, -6), 0);
        lc.inverseRotationBtn = Ui.CreateRoundButton(dirTrack.Rect, "Turn", "↺", UiPalette.Blue, HudLayout.SwitchKnob);
        // The knob starts 57.5 right of the track's centre. With a size of 96 its edge reaches
        // 105.5, inside the track's half width of 125.
        lc.inverseRotationBtn.Rect.At(HudLayout.SwitchKnobSpot);
        // A tap anywhere on the switch flips it, as a tap on its knob does.
        var dirSwitch = dirTrack.Object.AddComponent<Button>();
        dirSwitch.TargetGraphic = dirTrack;
        dirSwitch.PressedScale = 0.97f;
        dirSwitch.Clicked.AddListener(lc.inverseRotation);

        var bladeButton = Ui.CreateRoundButton(root, "BladeButton", "", UiPalette.Yellow, HudLayout.BladeButton);
        bladeButton.Rect.At(HudLayout.BladeButtonSpot);
        var bladeIcon = Ui.CreateImage(bladeButton.Rect, "BladeIcon", Color.White, HudLayout.BladeIcon, HudLayout.BladeIcon);
        bladeIcon.Rect.At(AnchorPreset.Center);
        bladeIcon.PreserveAspect = true;
        bladeIcon.RaycastTarget = false;
        // No picture is set here; the image is handed to the controller as the place for the
        // chosen blade.
        lc.chosenBladeImage = bladeIcon;
        bladeButton.Clicked.AddListener(hud.toggleBladeSelectionPanel);
        // HudLayout places the quick switch relative to the blade button, 180 above it at 486 from
        // the bottom, so moving the button's spot moves the switch's as well.
        BladePanels.BuildQuickSwitch(root);

        // No click listener is added here: GameScene.Build attaches one through hud.nextLevelBtn
        // after this method has returned, so that field must be set by then.
        var next = Ui.CreateButton(root, "NextLevel", "NEXT  ›", UiPalette.Green, HudLayout.NextWidth, HudLayout.NextHeight);
        next.Rect.At(HudLayout.Next);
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

        // Built after the other widgets under the same root, so that the dimmers and cards lie
        // over them. The panels' buttons are already bound to the HUD's toggles, which depend on
        // the two fields assigned next.
        var (selection, purchase) = BuildBladePanels(root, lc, hud);
        hud.bladePanelSelection = selection;
        hud.purchaseBladePopup = purchase;

        // This takes the scene instead of the root because the end panel makes its own canvas.
        hud.endGamePanel = BuildEndPanel(scene, lc);
        return hud;
    }

    /// <summary>The game's one coin, as the menu's header and the rewarded video show it.</summary>
    internal static Image CoinIcon(RectTransform parent, float size) => MenuScene.Coin(parent, "Coin", size);

    /// <summary>
    /// Makes one praise badge: a pill with a gradient, a white outline and a shadow, and the word
    /// inside it. The three badges share one spot, so they overlap if shown at the same time. The
    /// image returned is the badge; the word is reached through the follower.
    /// </summary>
    static Image WordEffect(RectTransform root, string name, string text, Color color)
    {
        // A corner radius of half the height, 105 of 210, makes the ends fully round.
        var badge = Ui.CreateImage(root, name, color, HudLayout.WordWidth, HudLayout.WordHeight, HudLayout.WordHeight / 2);
        badge.Rect.At(HudLayout.Word);
        badge.GradientBottom = UiPalette.Shade(color, -0.18f);
        badge.WithOutline(Color.White, 10);
        badge.WithShadow(new Color(0, 0, 0, 0.25f), new Vector2(0, -14), 10);
        badge.RaycastTarget = false;
        var word = Ui.CreateTitle(badge.Rect, "Word", text, HudLayout.WordSize, UiPalette.Shade(color, -0.45f), HudLayout.WordWidth - 40);
        // The margins leave 740 by 186 for the word, and shrinking fits longer texts such as "YOU
        // DID IT!" into that box.
        word.Rect.Stretch(10, 10, 10, 14);
        word.ShrinkToFit = true;
        // The word is a separate graphic with its own alpha, so the follower ties it to the
        // badge's. The two lists go by index: each follower added needs its base alpha added too.
        var follower = badge.Object.AddComponent<AlphaFollower>();
        follower.source = badge;
        follower.followers.Add(word);
        follower.baseAlpha.Add(1f);
        return badge;
    }
}
