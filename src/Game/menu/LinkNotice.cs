using System.Numerics;
using Zest.Game.Audio;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Menu;

/// <summary>
/// Tells the player that a link could not be opened (no browser on this machine): a card with the address,
/// which is also put on the clipboard so it can be pasted into a browser. OK, Enter or Esc closes it.
/// </summary>
public sealed class LinkNotice : Component, ICancelHandler, ISubmitHandler
{
    /// <summary>Above the menu's popups and the end-of-level panel, below the service overlays.</summary>
    public const int SortingOrder = 500;
    public const string Title = "Couldn't open the link";
    public const string Hint = "It is copied: paste it into your browser.";

    public Label? address;
    public Button? ok;

    /// <summary>Shows the notice for an address over the scene (one at a time) and copies the address.</summary>
    public static LinkNotice Show(Scene scene, string url)
    {
        foreach (var old in scene.FindComponents<LinkNotice>()) old.Object.Destroy();
        Clipboard.Text = url;
        var canvas = Ui.CreateCanvas(scene, "LinkNotice", SortingOrder);
        var root = canvas.Rect;
        Ui.CreateDimmer(root, alpha: 0.45f);
        var card = Ui.CreatePanel(root, "Card", 860, 720);
        card.Rect.SetAnchors(AnchorPreset.Center);
        card.Object.AddComponent<Animator>().AddTrigger("Pop", UiClip.Pop(1.08f, 0.35f)).SetTrigger("Pop");

        var badge = Ui.CreateImage(card.Rect, "Badge", UiPalette.Blue, 180, 180);
        badge.Shape = ImageShape.Circle;
        badge.GradientBottom = UiPalette.Shade(UiPalette.Blue, -0.15f);
        badge.WithShadow(UiPalette.Shade(UiPalette.Blue, -0.45f), new Vector2(0, -10), 0);
        badge.RaycastTarget = false;
        badge.Rect.SetAnchors(AnchorPreset.TopCenter).SetPosition(0, 70);
        var mark = Ui.CreateLabel(badge.Rect, "Mark", "↗", 110, Color.White);
        mark.Rect.Stretch();

        var title = Ui.CreateLabel(card.Rect, "Title", Title, 58, UiPalette.Ink, width: 780);
        title.Rect.SetAnchors(AnchorPreset.TopCenter).SetPosition(0, -150);
        title.ShrinkToFit = true;
        // Store addresses are long: room for three lines.
        var box = Ui.CreateImage(card.Rect, "AddressBox", UiPalette.CardShade, 760, 170, 28);
        box.RaycastTarget = false;
        box.Rect.SetAnchors(AnchorPreset.TopCenter).SetPosition(0, -250);
        var text = Ui.CreateLabel(box.Rect, "Address", url, 34, UiPalette.Purple, bold: false, width: 720);
        text.Rect.Stretch(20, 8, 20, 8);
        text.ShrinkToFit = true;
        var hint = Ui.CreateLabel(card.Rect, "Hint", Hint, 38, UiPalette.Muted, bold: false, width: 780);
        hint.Rect.SetAnchors(AnchorPreset.TopCenter).SetPosition(0, -445);
        hint.ShrinkToFit = true;
        var button = Ui.CreateButton(card.Rect, "Ok", "OK", UiPalette.Green, 420, 140);
        button.Rect.SetAnchors(AnchorPreset.BottomCenter).SetPosition(0, 50);

        var notice = canvas.Object.AddComponent<LinkNotice>();
        notice.address = text;
        notice.ok = button;
        button.Clicked.AddListener(notice.close);
        return notice;
    }

    public bool OnCancel()
    {
        close();
        return true;
    }

    public bool OnSubmit() => OnCancel();

    public void close()
    {
        AudioManager.Instance?.playClick();
        Object.Destroy();
    }
}
