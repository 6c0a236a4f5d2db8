using System.Numerics;
using Zest.Platform.UI;

namespace Zest.Platform.Overlays;

/// <summary>
/// Small pictures drawn with UI shapes only (no texture art): a fruit, a coin, a sparkle. The overlays,
/// the loading-bar screen and the sandboxes share them, so they look like one game.
/// </summary>
public static class OverlayArt
{
    public static readonly Color Gold = Color.Hex("#ffd84a");
    public static readonly Color GoldDark = Color.Hex("#e08a00");

    /// <summary>A round fruit: a shaded body with a shine, a stalk and a leaf. Returns its rectangle.</summary>
    public static RectTransform Fruit(RectTransform parent, string name, float size, Color body, Color leaf)
    {
        var root = Ui.CreateRect(parent, name, size, size);
        var stalk = Shape(root, "Stalk", Color.Hex("#7a4a26"), size * 0.07f, size * 0.22f, size * 0.035f);
        stalk.Rect.SetPosition(size * 0.02f, size * 0.48f);
        Rotate(stalk.Rect, -12);
        var leafImg = Shape(root, "Leaf", UiPalette.Shade(leaf, 0.1f), size * 0.36f, size * 0.17f, 0, circle: true);
        leafImg.GradientBottom = UiPalette.Shade(leaf, -0.2f);
        leafImg.Rect.SetPosition(size * 0.19f, size * 0.5f);
        Rotate(leafImg.Rect, 28);

        var b = Shape(root, "Body", UiPalette.Shade(body, 0.18f), size, size * 0.94f, 0, circle: true);
        b.GradientBottom = UiPalette.Shade(body, -0.22f);
        b.WithOutline(UiPalette.Shade(body, -0.4f), Math.Max(2, size * 0.03f));
        var shine = Shape(b.Rect, "Shine", new Color(1, 1, 1, 0.75f), size * 0.3f, size * 0.17f, 0, circle: true);
        shine.Softness = size * 0.05f;
        shine.Rect.SetPosition(-size * 0.2f, size * 0.22f);
        Rotate(shine.Rect, 32);
        // The leaf sits over the body's top edge.
        leafImg.Object.Transform.SetAsLastSibling();
        return root;
    }

    /// <summary>
    /// The game's coin, the one picture of it everywhere coins show (header, HUD, end panel, the rewarded
    /// video, prices): gold with a rim, a sunk inner disc and a "Z". Returns its rectangle.
    /// </summary>
    public static RectTransform Coin(RectTransform parent, string name, float size)
    {
        var face = Shape(parent, name, Gold, size, size, 0, circle: true);
        face.GradientBottom = Color.Hex("#ffb300");
        face.WithOutline(GoldDark, Math.Max(2, size * 0.06f));
        var inner = Shape(face.Rect, "Inner", Color.Hex("#ffc933"), size * 0.7f, size * 0.7f, 0, circle: true);
        inner.GradientBottom = Color.Hex("#ffe27a");
        inner.WithOutline(Color.Hex("#f5a300").WithAlpha(0.8f), Math.Max(1, size * 0.035f));
        var mark = Ui.CreateLabel(face.Rect, "Mark", "Z", size * 0.46f, Color.Hex("#c06a00"));
        mark.Rect.Stretch();
        return face.Rect;
    }

    /// <summary>A four-pointed sparkle: a soft glow, two thin strokes that fade towards their tips, a bright core.</summary>
    public static RectTransform Sparkle(RectTransform parent, string name, float size, Color color)
    {
        var root = Ui.CreateRect(parent, name, size, size);
        var glow = Shape(root, "Glow", color.WithAlpha(color.A * 0.35f), size * 0.7f, size * 0.7f, 0, circle: true);
        glow.Softness = size * 0.3f;
        for (int i = 0; i < 2; i++)
        {
            var s = Shape(root, i == 0 ? "Across" : "Down", color, size, size * 0.1f, 0, circle: true);
            s.Softness = size * 0.14f;
            if (i == 1) Rotate(s.Rect, 90);
        }
        var core = Shape(root, "Core", Color.White.WithAlpha(color.A), size * 0.22f, size * 0.22f, 0, circle: true);
        core.Softness = size * 0.06f;
        return root;
    }

    /// <summary>A shape that ignores the pointer.</summary>
    public static Image Shape(RectTransform parent, string name, Color color, float width, float height, float cornerRadius, bool circle = false)
    {
        var img = Ui.CreateImage(parent, name, color, width, height, cornerRadius);
        if (circle) img.Shape = ImageShape.Circle;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>Turns a rectangle about the view axis (degrees, anticlockwise).</summary>
    public static void Rotate(RectTransform rect, float degrees) =>
        rect.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * (MathF.PI / 180f));
}
