using System.Numerics;
using Zest.Game.Session;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Menu;

// Widgets the menu scenes share: tiles, padlocks, arrows, coin and level pills, switches.
public static partial class MenuScene
{
    internal static readonly Color Lilac = Color.Hex("#b9b0d8");
    internal static readonly Color Gold = Color.Hex("#ffd23f");
    internal static readonly Color GoldEdge = Color.Hex("#f08c00");

    /// <summary>A padlock drawn with shapes: a ring for the shackle and a rounded body with a keyhole.</summary>
    internal static RectTransform Padlock(RectTransform parent, string name, float size, Color body)
    {
        var root = Ui.CreateRect(parent, name, size, size);
        // The shackle is a glyph: a thick arch over the body.
        var shackle = Ui.CreateLabel(root, "Shackle", "∩", size * 0.95f, UiPalette.Shade(body, -0.25f), width: size, height: size);
        shackle.Rect.SetPosition(0, size * 0.2f);
        var b = Ui.CreateImage(root, "Body", body, size * 0.8f, size * 0.58f, size * 0.14f);
        b.GradientBottom = UiPalette.Shade(body, -0.18f);
        b.WithShadow(new Color(0, 0, 0, 0.25f), new Vector2(0, -size * 0.05f), 0);
        b.RaycastTarget = false;
        b.Rect.SetPosition(0, -size * 0.16f);
        var hole = Ui.CreateImage(b.Rect, "Keyhole", UiPalette.Shade(body, -0.55f), size * 0.13f, size * 0.2f);
        hole.Shape = ImageShape.Circle;
        hole.RaycastTarget = false;
        return root;
    }

    /// <summary>
    /// A picker tile: a clear hit area with the button, a glow drawn under the face, the icon, the number
    /// (the child "Number") and a lock overlay. The tile's FruitRow is wired; the "Selected" boolean lights it.
    /// </summary>
    internal static FruitRow Tile(RectTransform parent, string name, float width, float height, float iconHeight, Color faceColor)
    {
        var slot = Ui.CreateRect(parent, name, width, height);
        var hit = slot.Object.AddComponent<Image>();
        hit.Color = Color.Clear;
        var glow = Ui.CreateImage(slot, "Glow", Gold.WithAlpha(0.95f), width + 30, height + 30, 60);
        glow.Softness = 34;
        glow.RaycastTarget = false;
        var face = Ui.CreateImage(slot, "Face", faceColor, width, height, Math.Min(width, height) * 0.2f);
        face.GradientBottom = UiPalette.Shade(faceColor, -0.06f);
        face.WithShadow(UiPalette.Shade(Lilac, -0.05f), new Vector2(0, -10), 0);
        face.RaycastTarget = false;
        var icon = Ui.CreateImage(face.Rect, "Icon", Color.White, iconHeight, iconHeight, 0, MenuArt.FruitPlaceholder);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        icon.Rect.SetPosition(0, height * 0.1f);
        var number = Ui.CreateLabel(face.Rect, "Number", "1", height * 0.17f, UiPalette.Ink, width: width - 20);
        number.Rect.SetAnchors(AnchorPreset.BottomCenter).SetPosition(0, height * 0.05f);
        var locker = Ui.CreateImage(face.Rect, "Locker", new Color(0.22f, 0.17f, 0.38f, 0.62f), width, height, Math.Min(width, height) * 0.2f);
        locker.RaycastTarget = false;
        locker.Rect.Stretch();
        var padlock = Padlock(locker.Rect, "Padlock", Math.Min(width, height) * 0.42f, Gold);
        padlock.SetPosition(0, height * 0.1f);
        // The level that opens the tile, over its number; a tap on the lock says it again.
        var unlock = Ui.CreateImage(locker.Rect, "Unlock", new Color(0.16f, 0.12f, 0.3f, 0.85f), width * 0.84f, height * 0.2f, height * 0.1f);
        unlock.RaycastTarget = false;
        unlock.Rect.SetAnchors(AnchorPreset.BottomCenter).SetPosition(0, height * 0.06f);
        var unlockText = Ui.CreateLabel(unlock.Rect, "Text", "", height * 0.12f, Color.White, width: width * 0.8f);
        unlockText.Rect.Stretch(6, 2, 6, 2);
        unlockText.ShrinkToFit = true;
        locker.RaycastTarget = true;
        var tip = locker.Object.AddComponent<LockedTileTip>();

        var button = slot.Object.AddComponent<Button>();
        button.TargetGraphic = face;
        button.PressedScale = 0.93f;
        var anim = slot.Object.AddComponent<Animator>();
        anim.GlowTarget = glow;
        anim.AddBool("Selected", UiClip.Selected(1.07f));
        anim.AddTrigger("Shake", UiClip.Shake(8f, 0.4f, 5));
        var row = slot.Object.AddComponent<FruitRow>();
        row.numberText = number;
        row.icon = icon;
        row.locker = locker.Object;
        row.animator = anim;
        row.unlockText = unlockText;
        tip.tile = row;
        return row;
    }

    /// <summary>A round arrow that reports being held (a row's scroll arrows). Returns the button; its image is the face.</summary>
    internal static HoldButton Arrow(RectTransform parent, string name, bool right, Color color, float size = 110)
    {
        var img = Ui.CreateImage(parent, name, UiPalette.Shade(color, 0.12f), size, size);
        img.Shape = ImageShape.Circle;
        img.GradientBottom = UiPalette.Shade(color, -0.08f);
        img.WithShadow(UiPalette.Shade(color, -0.4f), new Vector2(0, -8), 0);
        var l = Ui.CreateLabel(img.Rect, "Symbol", right ? "▶" : "◀", size * 0.42f, Color.White);
        l.Rect.Stretch(right ? 8 : 0, 4, right ? 0 : 8, 0);
        var b = img.Object.AddComponent<HoldButton>();
        b.TargetGraphic = img;
        b.PressedScale = 0.9f;
        return b;
    }

    /// <summary>A white pill of the header (level, coins).</summary>
    internal static Image Pill(RectTransform parent, string name, float width, float height = 110)
    {
        var p = Ui.CreateImage(parent, name, Color.White, width, height, height * 0.5f);
        p.GradientBottom = Color.Hex("#f4f1fb");
        p.WithShadow(new Color(0.1f, 0.2f, 0.4f, 0.25f), new Vector2(0, -8), 0);
        return p;
    }

    /// <summary>The game's one coin (see <see cref="Zest.Platform.Overlays.OverlayArt.Coin"/>).</summary>
    internal static Image Coin(RectTransform parent, string name, float size) =>
        Zest.Platform.Overlays.OverlayArt.Coin(parent, name, size).Object.GetComponent<Image>()!;

    /// <summary>
    /// The level-and-coins header: a pill with the level's fruit and "lvl", a pill with the coins (its label
    /// pops on "Animate"). Returns the three widgets the header's owner fills.
    /// </summary>
    internal static (Image levelIcon, Label levelText, Label coinsText) Header(RectTransform parent)
    {
        var level = Pill(parent, "Level", 300);
        level.Rect.SetAnchors(AnchorPreset.TopLeft).SetPosition(36, -46);
        var icon = Ui.CreateImage(level.Rect, "Icon", Color.White, 130, 130, 0, MenuArt.FruitPlaceholder);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        icon.Rect.SetAnchors(AnchorPreset.MiddleLeft).SetPosition(-6, 6);
        var levelText = Ui.CreateLabel(level.Rect, "Text", "lvl1", 58, UiPalette.Ink, TextAlign.MiddleRight, width: 170);
        levelText.ShrinkToFit = true;
        levelText.Rect.SetAnchors(AnchorPreset.MiddleRight).SetPosition(-28, 0);

        var coins = Pill(parent, "Coins", 330);
        coins.Rect.SetAnchors(AnchorPreset.TopRight).SetPosition(-200, -46);
        var coin = Coin(coins.Rect, "Coin", 96);
        coin.Rect.SetAnchors(AnchorPreset.MiddleLeft).SetPosition(10, 0);
        var coinsText = Ui.CreateLabel(coins.Rect, "Amount", "0", 58, UiPalette.Ink, TextAlign.MiddleRight, width: 200);
        coinsText.ShrinkToFit = true;
        coinsText.Rect.SetAnchors(AnchorPreset.MiddleRight).SetPosition(-30, 0);
        coinsText.Object.AddComponent<Animator>().AddTrigger("Animate", UiClip.Pop());
        coinsText.Object.AddComponent<CoinCounter>().label = coinsText;
        return (icon, levelText, coinsText);
    }

    /// <summary>A settings switch: a pill whose "on" look has the knob right and "ON", the "off" look the knob left and "OFF".</summary>
    internal static ToggleButton Switch(RectTransform parent, string name, out Button tap)
    {
        const float w = 210, h = 100;
        var track = Ui.CreateImage(parent, name, Color.Hex("#c9c3dc"), w, h);
        track.Shape = ImageShape.Circle;
        track.WithShadow(new Color(0, 0, 0, 0.14f), new Vector2(0, -5), 0);
        var on = Ui.CreateRect(track.Rect, "On", w, h);
        on.Stretch();
        var onText = Ui.CreateLabel(on, "Text", "ON", 38, Color.White, width: 110);
        onText.Rect.SetAnchors(AnchorPreset.MiddleLeft).SetPosition(18, 0);
        var onKnob = Knob(on, h);
        onKnob.Rect.SetAnchors(AnchorPreset.MiddleRight).SetPosition(-10, 0);
        var off = Ui.CreateRect(track.Rect, "Off", w, h);
        off.Stretch();
        var offText = Ui.CreateLabel(off, "Text", "OFF", 38, Color.White, width: 110);
        offText.Rect.SetAnchors(AnchorPreset.MiddleRight).SetPosition(-14, 0);
        var offKnob = Knob(off, h);
        offKnob.Rect.SetAnchors(AnchorPreset.MiddleLeft).SetPosition(10, 0);
        tap = track.Object.AddComponent<Button>();
        tap.TargetGraphic = track;
        tap.PressedScale = 0.95f;
        var t = track.Object.AddComponent<ToggleButton>();
        t.toggleBackground = track;
        t.on = on.Object;
        t.off = off.Object;
        t.onColor = UiPalette.Green;
        t.offColor = Color.Hex("#c9c3dc");
        // The starting look the panel expects: the flag set, the "off" look showing.
        t.isOn = true;
        on.Object.SetActive(false);
        return t;
    }

    static Image Knob(RectTransform parent, float h)
    {
        var knob = Ui.CreateImage(parent, "Knob", Color.White, h - 20, h - 20);
        knob.Shape = ImageShape.Circle;
        knob.GradientBottom = Color.Hex("#eeeaf6");
        knob.WithShadow(new Color(0, 0, 0, 0.22f), new Vector2(0, -4), 8);
        knob.RaycastTarget = false;
        return knob;
    }

    /// <summary>Adds a haptic tap to a button.</summary>
    internal static T Haptic<T>(this T button) where T : Button
    {
        button.Object.AddComponent<ButtonHaptic>();
        return button;
    }

    /// <summary>The fruit picture of the current level (clamped), or the stand-in.</summary>
    internal static Sprite? CurrentFruitIcon()
    {
        var s = GameSessionManager.Instance;
        return s?.FruitOfLevel(s.Level)?.Icon;
    }

    /// <summary>Hides a tile's "Number" child (tiles that show only their icon).</summary>
    internal static void HideNumber(FruitRow tile)
    {
        tile.Object.Transform.Find("Face/Number")?.Object.SetActive(false);
    }
}
