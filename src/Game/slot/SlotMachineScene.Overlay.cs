/*
 * Builds the screen overlay: the back button and header, the result line, the speed slider, the
 * bet and spin buttons, and a message pop-up. BuildOverlay needs the machine to exist, since the
 * spin button calls it directly. It stores the widgets in a CanvasManager, which Build passes on
 * to the GameManager. ResultPop and SpinButtonLook then run by themselves, checking their own
 * widget at each update and driving the Animator beside it.
 */
using System.Numerics;
using Zest.Game.Kit;
using Zest.Game.Menu;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Slot;

public static partial class SlotMachineScene
{
    /// <summary>The speed slider's range: it starts at 1, since a speed of 0 would leave the reels turning for ever.</summary>
    public const float MinSpeed = 1, MaxSpeed = 10, DefaultSpeed = 7;

    static CanvasManager BuildOverlay(SceneKit kit, SlotMachineManager machine)
    {
        var canvas = kit.Canvas("Overlay");
        var root = canvas.Rect;
        // The manager is added before the widgets because the back button and the slider bind to
        // its methods. Its fields are filled in step by step below.
        var overlay = canvas.Object.AddComponent<CanvasManager>();

        // Top: back on the left, then the level and the coins, as in the other modes.
        var back = Ui.CreateRoundButton(root, "Back", "‹", UiPalette.Blue, 120);
        back.Rect.At(AnchorPreset.TopLeft, 90, -100);
        back.Clicked.AddListener(overlay.backToMenu);
        var header = Ui.CreateRect(root, "Header");
        header.Stretch();
        var info = MenuScene.BuildHeader(header);
        // BuildHeader is shared with the menu, so its pills are moved here to leave the top left
        // corner to the back button. A missing widget or parent just skips the move.
        PillOf(info.levelIcon)?.At(AnchorPreset.TopLeft, 330, -100);
        PillOf(info.coinsText)?.At(AnchorPreset.TopRight, -190, -100);
        overlay.HUDInfoManager = info;
        overlay.levelIcon = info.levelIcon;
        overlay.levelText = info.levelText;
        overlay.coinsText = info.coinsText;

        // Bottom: the result line, the speed, then bet and spin.
        var result = Ui.CreateTitle(root, "Result", "", 84, Color.Hex("#b3004f"), 1000);
        result.Color = Color.Hex("#ffd23f");
        result.Rect.At(AnchorPreset.BottomCenter, 0, 488);
        result.Object.AddComponent<ResultPop>();
        overlay.screenWinText = result;

        var speedCard = Ui.CreatePanel(root, "Speed", 900, 130, Color.White.WithAlpha(0.92f), 65);
        speedCard.Rect.At(AnchorPreset.BottomCenter, 0, 345);
        var caption = Ui.CreateLabel(speedCard.Rect, "Caption", "SPEED", 40, UiPalette.Muted, TextAlign.MiddleLeft, width: 180);
        caption.Rect.At(AnchorPreset.MiddleLeft, 130, 0);
        var slider = Ui.CreateSlider(speedCard.Rect, "Slider", MinSpeed, MaxSpeed, DefaultSpeed, UiPalette.Purple, 500, 84);
        slider.WholeNumbers = true;
        slider.Rect.At(AnchorPreset.Center, 40, 0);
        var value = Ui.CreateLabel(speedCard.Rect, "Value", "", 56, UiPalette.Purple, width: 110);
        value.Rect.At(AnchorPreset.MiddleRight, -75, 0);
        // The handler drops the slider's new value and calls changeSpeed without it. It is
        // attached before speedSlider and speedText are set, so nothing should change the slider
        // between here and those assignments.
        slider.ValueChanged.AddListener(_ => overlay.changeSpeed());
        overlay.speedSlider = slider;
        overlay.speedText = value;

        var bet = Ui.CreateButton(root, "Bet", "BET", UiPalette.Purple, 280, 190, 64);
        bet.Rect.At(AnchorPreset.BottomCenter, -330, 150);
        bet.Object.AddComponent<BettingButton>();
        var spin = Ui.CreateButton(root, "Spin", "SPIN", UiPalette.Green, 460, 220, 96);
        spin.Rect.At(AnchorPreset.BottomCenter, 90, 150);
        spin.Clicked.AddListener(machine.spin);
        // The name "Ready" must match the one SpinButtonLook sets, and the Animator must be on the
        // button's own object, where that component looks for it.
        spin.Object.AddComponent<Animator>().AddBool("Ready", UiClip.Pulse(0.05f, 1.1f));
        spin.Object.AddComponent<SpinButtonLook>();
        overlay.spinButton = spin;

        overlay.levelPopupManager = BuildCoinsPopup(root);
        return overlay;
    }

    /// <summary>
    /// Expects the widget to be a direct child of its pill, and gives null if any step on the way
    /// up is missing.
    /// </summary>
    static RectTransform? PillOf(Graphic? widget) => widget?.Transform.Parent?.Object.GetComponent<RectTransform>();

    /// <summary>The one-line message box, here for "not enough coins": a coin badge, the message, OK.</summary>
    static LevelPopupManager BuildCoinsPopup(RectTransform root)
    {
        var overlay = Ui.CreateRect(root, "Popup");
        overlay.Stretch();
        Ui.CreateDimmer(overlay, alpha: 0.5f);
        var card = Ui.CreatePanel(overlay, "Card", 860, 580);
        card.Rect.SetAnchors(AnchorPreset.Center);
        // Only the card gets the pop animation, so the dimmer behind it keeps covering the screen
        // while the card scales.
        card.Object.AddComponent<Animator>().AddTrigger("Pop", UiClip.Pop(1.08f, 0.35f));
        var coin = MenuScene.Coin(card.Rect, "Coin", 190);
        coin.Rect.At(AnchorPreset.TopCenter, 0, 70);
        var message = Ui.CreateLabel(card.Rect, "Message", "", 54, UiPalette.Ink, width: 740, height: 260);
        message.Wrap = true;
        message.ShrinkToFit = true;
        message.Rect.At(AnchorPreset.TopCenter, 0, -240);
        var ok = Ui.CreateButton(card.Rect, "Ok", "OK", UiPalette.Green, 420, 140);
        ok.Rect.At(AnchorPreset.BottomCenter, 0, 60);
        // The manager sits on the outer rectangle, not on the card, so its object's active state
        // covers dimmer and card together. SlotSceneControls reads that state to let Esc close the
        // pop-up and to block the spin keys.
        var popup = overlay.Object.AddComponent<LevelPopupManager>();
        popup.messageText = message;
        ok.Clicked.AddListener(popup.exitPanel);
        overlay.Object.AddComponent<PopOnShow>().target = card.Object.GetComponent<Animator>();
        overlay.Object.SetActive(false);
        return popup;
    }
}

/// <summary>The result line pops in when it changes to a win.</summary>
public sealed class ResultPop : Component
{
    string _shown = "";

    protected override void OnCreated()
    {
        if (GetComponent<Animator>() == null) Object.AddComponent<Animator>().AddTrigger("Pop", UiClip.Pop(1.3f, 0.5f));
    }

    protected override void OnUpdate()
    {
        var label = GetComponent<Label>();
        if (label == null || label.Text == _shown) return;
        // The text is remembered even when it is empty, so the same win can pop twice if the line
        // is cleared in between: "50", "", "50" pops two times, while "50" written over "50" pops
        // once.
        _shown = label.Text;
        if (_shown.Length > 0) GetComponent<Animator>()?.SetTrigger("Pop");
    }
}

/// <summary>The spin button breathes while it can be pressed and greys while the reels run.</summary>
public sealed class SpinButtonLook : Component
{
    /// <summary>
    /// Copies the button's state to the animator at each update, so code that enables or disables
    /// the button needs no call here.
    /// </summary>
    protected override void OnUpdate()
    {
        if (GetComponent<Button>() is not { } b) return;
        GetComponent<Animator>()?.SetBool("Ready", b.Interactable);
    }
}
