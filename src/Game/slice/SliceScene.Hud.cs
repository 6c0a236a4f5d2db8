using System.Numerics;
using Zest.Game.Kit;
using Zest.Game.Menu;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Slice;

public static partial class SliceScene
{
    const float BarWidth = 640;

    /// <summary>
    /// The HUD: back and restart, the level with its fruit, the coins (they pop when one is paid), the run's
    /// score, the multiplier bar with its number (which pops when it changes), the hint, and the hidden
    /// tuning card. The header stays in the top ninth of the screen, where presses do not chop.
    /// </summary>
    static (SlicerCanvasManager, HUDInfoManager) BuildHud(SceneKit kit, SliceLevelController controller)
    {
        var canvas = kit.Canvas("HUD");
        var root = canvas.Rect;
        var hud = canvas.Object.AddComponent<SlicerCanvasManager>();

        var back = Ui.CreateRoundButton(root, "Back", "‹", UiPalette.Blue, 120);
        back.Rect.At(AnchorPreset.TopLeft, 90, -100);
        back.Clicked.AddListener(hud.back);
        var restart = Ui.CreateRoundButton(root, "Restart", "↻", UiPalette.Orange, 120);
        restart.Rect.At(AnchorPreset.TopLeft, 230, -100);
        restart.Clicked.AddListener(hud.restart);

        var levelPill = Ui.CreatePanel(root, "LevelPill", 300, 124, null, 62);
        levelPill.Rect.At(AnchorPreset.TopCenter, 40, -100);
        var icon = Ui.CreateImage(levelPill.Rect, "FruitIcon", Color.White, 100, 100, 0, MenuArt.FruitPlaceholder);
        icon.Rect.At(AnchorPreset.MiddleLeft, 62, 4);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        Passive(Ui.CreateLabel(levelPill.Rect, "Caption", "LEVEL", 30, UiPalette.Muted, width: 160)).Rect.At(AnchorPreset.Center, 50, 24);
        var level = Passive(Ui.CreateLabel(levelPill.Rect, "Level", "1", 54, UiPalette.Ink, width: 160));
        level.Rect.At(AnchorPreset.Center, 50, -18);

        var coinPill = Ui.CreatePanel(root, "CoinPill", 290, 110, null, 55);
        coinPill.Rect.At(AnchorPreset.TopRight, -170, -100);
        MenuScene.Coin(coinPill.Rect, "Coin", 84).Rect.At(AnchorPreset.MiddleLeft, 56, 0);
        var coins = Passive(Ui.CreateLabel(coinPill.Rect, "Coins", "0", 52, UiPalette.Ink, TextAlign.MiddleCenter, true, 180));
        coins.Rect.At(AnchorPreset.Center, 36, 0);
        coins.ShrinkToFit = true;
        coins.Object.AddComponent<Animator>().AddTrigger("Animate", UiClip.Pop(1.35f));
        var info = coinPill.Object.AddComponent<HUDInfoManager>(h => h.coinsText = coins);

        // Down below, over the open water: the score, big, and the multiplier bar with its number.
        Passive(Ui.CreateLabel(root, "ScoreCaption", "SCORE", 36, Color.White, width: 400)).Rect.At(AnchorPreset.BottomCenter, 0, 392);
        var score = Passive(Ui.CreateTitle(root, "Score", "0", 124, UiPalette.Shade(UiPalette.Blue, -0.45f), 700));
        score.Rect.At(AnchorPreset.BottomCenter, 0, 300);

        var fill = Ui.CreateBar(root, "Multiplier", UiPalette.Pink, BarWidth, 54, 0);
        var track = fill.Rect.Transform.Parent!.Object.GetComponent<RectTransform>()!;
        track.At(AnchorPreset.BottomCenter, -50, 170);
        ((Image)track.Object.GetComponent<Graphic>()!).RaycastTarget = false;
        var bar = track.Object.AddComponent<ProgressBar>(p => p.fill = fill);
        var badge = Ui.CreateImage(root, "MultiplierBadge", UiPalette.Purple, 128, 128);
        badge.Shape = ImageShape.Circle;
        badge.GradientBottom = UiPalette.Shade(UiPalette.Purple, -0.2f);
        badge.WithOutline(Color.White, 8);
        badge.WithShadow(new Color(0, 0, 0, 0.22f), new Vector2(0, -8), 4);
        badge.RaycastTarget = false;
        badge.Rect.At(AnchorPreset.BottomCenter, BarWidth / 2 + 16, 170);
        Passive(Ui.CreateLabel(badge.Rect, "Times", "x", 34, Color.White, width: 40)).Rect.At(AnchorPreset.Center, -30, -4);
        var multiplier = Passive(Ui.CreateLabel(badge.Rect, "Multiplier", "1", 66, Color.White, width: 70));
        multiplier.Rect.At(AnchorPreset.Center, 12, 2);
        var pop = badge.Object.AddComponent<Animator>().AddTrigger(SlicerCanvasManager.PopTrigger, UiClip.Pop(1.45f, 0.45f));

        var hint = Ui.CreateTitle(root, "Hint", "Hold to chop!", 72, UiPalette.Shade(UiPalette.Orange, -0.4f), 900);
        hint.Rect.At(AnchorPreset.BottomCenter, 0, 560);
        hint.RaycastTarget = false;
        hint.Object.AddComponent<Animator>().AddBool("Pulse", UiClip.Pulse(), true);
        hint.Object.AddComponent<SliceHint>(h => h.sword = controller.swordController);

        BuildTuningCard(root);

        hud.levelText = level;
        hud.levelIcon = icon;
        hud.coinText = coins;
        hud.scoreText = score;
        hud.multiplierText = multiplier;
        hud.multiplierAnimator = pop;
        hud.multiplierProgress = bar;
        return (hud, info);
    }

    /// <summary>Words and pictures that only show: presses go through them to the game.</summary>
    static Label Passive(Label label)
    {
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>The sword's speed bounds, for tuning (F2 shows it).</summary>
    static void BuildTuningCard(RectTransform root)
    {
        var card = TuningPanel.Card(root, "Tuning", "SWORD SPEED", 2, AnchorPreset.Center, 0, -120);
        // On the canvas, not the hidden card: stored values reach the sword on the scene's first frame.
        var editor = root.Object.AddComponent<SliceSpeedEditor>(e => e.addedValue = 0.1f);
        editor.sliceMinSpeedText = TuningPanel.Row(card, 0, "MIN", editor.decreaseMinValue, editor.increaseMinValue);
        editor.sliceMaxSpeedText = TuningPanel.Row(card, 1, "MAX", editor.decreaseMaxValue, editor.increaseMaxValue);
    }

    /// <summary>The slash, hung under the camera and scaled so its units are the screen's (half-height 1) just past the near plane.</summary>
    static void BuildSlash(Scene scene, Camera camera)
    {
        var o = scene.CreateObject("Slash", camera.Transform);
        const float depth = 0.6f;
        float half = depth * MathF.Tan(camera.FieldOfView * 0.5f * MathX.Deg2Rad);
        o.Transform.LocalScale = new Vector3(half, half, depth / SlashKit.Depth);
        var material = new Material("slash", ShaderKind.Unlit) { MainTexture = SliceArt.Slash, Mode = RenderMode.Transparent, DoubleSided = true };
        o.AddComponent<MeshRenderer>(r => { r.SharedMaterial = material; r.SortingOrder = 100; r.CastShadows = false; });
        // A little wider than the default, so the slash reads on a desktop window.
        o.AddComponent<SlashKit>(k => { k.slashEffect = material; k.width = 0.05f; });
    }
}
