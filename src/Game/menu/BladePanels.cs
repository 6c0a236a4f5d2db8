using System.Numerics;
using Zest.Game.Peel;
using Zest.Game.Session;
using Zest.Platform;
using Zest.Platform.UI;
using Grid = Zest.Game.Peel.HudLayout.BladeGrid;
using Panel = Zest.Game.Peel.HudLayout.BladePanel;
using Quick = Zest.Game.Peel.HudLayout.QuickSwitch;

namespace Zest.Game.Menu;

/// <summary>
/// The peeling scene's two blade controls, added to its HUD canvas: the blade-selection panel (a grid of
/// blade tiles that closes after a choice) and the quick switch (a button whose two blade buttons fly out).
/// Their sizes and places are in the peeling HUD's layout (HudLayout).
/// </summary>
public static class BladePanels
{
    /// <summary>
    /// Builds both under the HUD's root rectangle. The panel starts hidden (open it with its
    /// <see cref="BladeSelectionPanel"/>); a choice in it calls onChosen with the blade. The quick switch
    /// sits at the bottom right, above the blade-panel button, and steps the level's blade through its
    /// level controller.
    /// </summary>
    public static (SceneObject selectionPanel, SceneObject quickSwitch) Build(RectTransform hudRoot, Action<BladeType>? onChosen)
    {
        var panel = BuildSelectionPanel(hudRoot, onChosen);
        var quick = BuildQuickSwitch(hudRoot);
        return (panel.Object, quick);
    }

    /// <summary>
    /// The blade tiles inside a panel card made by another builder: a grid under the card's title, one
    /// tile per blade, locked past the level. onChosen runs after a choice (the panel is closed by then
    /// when closePanel is set; otherwise onChosen closes it).
    /// </summary>
    public static BladeListing BuildList(RectTransform card, BladeSelectionPanel? closePanel, Action<BladeType>? onChosen, float top = Grid.Top)
    {
        var size = card.SizeDelta;
        var view = Ui.CreateScrollView(card, "Blades", horizontal: false, vertical: true, size.X - 2 * Grid.SideMargin, size.Y - top - Grid.BottomMargin,
            LayoutAxis.Grid, Grid.Spacing);
        view.Rect.SetAnchors(AnchorPreset.BottomCenter).SetPosition(0, Grid.BottomMargin);
        var group = view.Content!.GetComponent<LayoutGroup>()!;
        group.CellSize = new Vector2(Grid.TileWidth, Grid.TileHeight);
        group.Columns = Grid.Columns;
        group.Padding = new Vector4(Grid.Padding);
        group.ChildAlignment = TextAlign.UpperCenter;
        var listing = view.Content.Object.AddComponent<BladeListing>();
        var tile = MenuScene.Tile(view.Content, "BladeTile", Grid.TileWidth, Grid.TileHeight, Grid.TileIcon, Color.White);
        // The panel's tiles show only their icon: the listing leaves the "Number" child alone.
        tile.numberText = null;
        MenuScene.HideNumber(tile);
        tile.Object.SetActive(false);
        listing.BladeContainerPrefab = tile.Object;
        listing.bladeSelectionPanel = closePanel;
        listing.scrollRect = view;
        listing.Chosen = onChosen;
        return listing;
    }

    static BladeSelectionPanel BuildSelectionPanel(RectTransform root, Action<BladeType>? onChosen)
    {
        var overlay = Ui.CreateRect(root, "BladeSelection");
        overlay.Stretch();
        var dim = Ui.CreateDimmer(overlay, alpha: Panel.Dim);
        var panel = overlay.Object.AddComponent<BladeSelectionPanel>();
        dim.Object.AddComponent<Button>().Clicked.AddListener(panel.hide);

        var card = Ui.CreatePanel(overlay, "Card", Panel.ListCardWidth, Panel.ListCardHeight);
        card.Rect.At(Panel.ListCard);
        var title = Ui.CreateLabel(card.Rect, "Title", "Choose your blade", Panel.ListTitleSize, UiPalette.Ink, width: Panel.ListTitleWidth);
        title.Rect.At(Panel.ListTitle);
        BuildList(card.Rect, panel, onChosen);

        var close = Ui.CreateRoundButton(card.Rect, "Close", "✖", UiPalette.Red, Panel.ListClose);
        close.Rect.At(Panel.ListCloseSpot);
        close.Clicked.AddListener(panel.hide);
        overlay.Object.SetActive(false);
        return panel;
    }

    /// <summary>
    /// The quick switch: a button with the swap mark whose two blade buttons (the blades it steps to, with
    /// an arrow each) fly up above it. It shows while the level's blade is one of the three it cycles.
    /// </summary>
    public static SceneObject BuildQuickSwitch(RectTransform root)
    {
        var holder = Ui.CreateRect(root, "QuickSwitch", Quick.Button, Quick.Button);
        holder.At(Quick.Place);
        var selector = holder.Object.AddComponent<BladeSelector>();

        // The slots sit above the main button; the two blade buttons start at its centre, hidden.
        var slot1 = Ui.CreateRect(holder, "Slot1", Quick.SlotSize, Quick.SlotSize);
        slot1.SetPosition(Quick.UpperSlot.X, Quick.UpperSlot.Y);
        var slot2 = Ui.CreateRect(holder, "Slot2", Quick.SlotSize, Quick.SlotSize);
        slot2.SetPosition(Quick.LowerSlot.X, Quick.LowerSlot.Y);
        var main = Ui.CreateRoundButton(holder, "Main", "⇅", UiPalette.Purple, Quick.Button).Haptic();
        var b1 = BladeButton(main.Rect, "Next", out var icon1, "▲");
        var b2 = BladeButton(main.Rect, "Previous", out var icon2, "▼");
        main.Object.Transform.SetAsLastSibling();

        selector.button1 = b1;
        selector.button2 = b2;
        selector.slots.Add(slot1.Object);
        selector.slots.Add(slot2.Object);
        selector.speed = 3000f;
        main.Clicked.AddListener(() =>
        {
            if (b1.Object.ActiveSelf && !selector.isGoingBack) selector.turnOffButtons();
            else selector.mainButton();
        });
        b1.Clicked.AddListener(selector.button1Clicked);
        b2.Clicked.AddListener(selector.button2Clicked);
        var icons = holder.Object.AddComponent<QuickSwitchIcons>();
        icons.main = main;
        icons.next = icon1;
        icons.previous = icon2;
        return holder.Object;
    }

    static Image Icon(Button b, float size)
    {
        var i = Ui.CreateImage(b.Rect, "Icon", Color.White, size, size, 0, MenuArt.BladePlaceholder);
        i.PreserveAspect = true;
        i.RaycastTarget = false;
        return i;
    }

    static Button BladeButton(RectTransform parent, string name, out Image icon, string arrow)
    {
        var b = Ui.CreateButton(parent, name, "", UiPalette.Blue, Quick.BladeButton, Quick.BladeButton).Haptic();
        ((Image)b.TargetGraphic!).Shape = ImageShape.Circle;
        icon = Icon(b, Quick.BladeIcon);
        var tag = Ui.CreateImage(b.Rect, "Arrow", UiPalette.Yellow, Quick.ArrowBadge, Quick.ArrowBadge);
        tag.Shape = ImageShape.Circle;
        tag.RaycastTarget = false;
        tag.Rect.At(Quick.ArrowBadgeSpot);
        var l = Ui.CreateLabel(tag.Rect, "Symbol", arrow, Quick.ArrowSize, UiPalette.Ink);
        l.Rect.Stretch();
        b.Object.SetActive(false);
        return b;
    }
}

/// <summary>
/// Shows on the quick switch's two buttons the blades they step to, and the switch itself only while the
/// level's blade is one of the three it cycles (on any other it would change nothing).
/// </summary>
internal sealed class QuickSwitchIcons : Component
{
    public Button? main;
    public Image? next, previous;
    BladeType? _shown;

    protected override void OnLateUpdate()
    {
        var s = GameSessionManager.Instance;
        if (s == null || _shown == s.blade) return;
        _shown = s.blade;
        Sprite? IconOf(BladeType t) => s.bladeData.getBladeByType(t)?.icon ?? MenuArt.BladePlaceholder;
        var (fwd, back) = s.blade switch
        {
            BladeType.Blade1 => (BladeType.Blade2, BladeType.Blade3),
            BladeType.Blade2 => (BladeType.Blade3, BladeType.Blade1),
            BladeType.Blade3 => (BladeType.Blade1, BladeType.Blade2),
            var other => (other, other),
        };
        main?.Object.SetActive(fwd != s.blade);
        if (next != null) next.Sprite = IconOf(fwd);
        if (previous != null) previous.Sprite = IconOf(back);
    }
}
