/*
 * Builds a static demo screen out of the UI toolkit's widgets, so their look and touch response
 * can be checked by eye. Build creates one canvas and passes its root rect to four section
 * builders, which hang their widgets on it at hand-set offsets. No listeners are attached and no
 * references are kept, so the texts, amounts and fill levels are fixed samples. Where siblings
 * overlap, the later one draws over the earlier, so creation order matters inside each section.
 * Fruit icons are painted pixel by pixel at build time by FruitSprite, which the header and the
 * fruit row share.
 */
using System.Numerics;

namespace Zest.Platform.UI;

/// <summary>A scene that shows every widget with the game's look, for checking the UI by eye (--scene UiSandbox).</summary>
public static class UiSandbox
{
    public const string Name = "UiSandbox";

    public static void Build(Scene scene)
    {
        // The window draws this gradient behind everything.
        scene.BackgroundTop = Color.Hex("#6ccff6");
        scene.BackgroundBottom = Color.Hex("#c9f0ff");

        var canvas = Ui.CreateCanvas(scene, "Sandbox");
        var root = canvas.Rect;
        BuildHeader(root);

        var title = Ui.CreateTitle(root, "Title", "ZEST", 150);
        title.Rect.SetAnchors(AnchorPreset.TopCenter).SetPosition(0, -170);
        // The trigger is registered under a name and then fired by that same name, so the two
        // strings must match for the title to pop once on start.
        title.Object.AddComponent<Animator>().AddTrigger("Pop", UiClip.Pop(1.15f)).SetTrigger("Pop");

        BuildCard(root);
        BuildSettings(root);
        BuildFruitRow(root);
    }

    /// <summary>
    /// Lays out two badges, level at the top left and coins at the top right, with mirrored offsets
    /// (40 and -40) so that they sit evenly. Each holds a picture on its left and right-aligned
    /// text on its right.
    /// </summary>
    static void BuildHeader(RectTransform root)
    {
        var level = Ui.CreateImage(root, "Level", Color.White, 300, 110, 55);
        level.Rect.SetAnchors(AnchorPreset.TopLeft).SetPosition(40, -50);
        level.WithShadow(new Color(0.1f, 0.2f, 0.4f, 0.25f), new Vector2(0, -8), 0);
        var icon = Ui.CreateIcon(level.Rect, "Icon", FruitSprite(Color.Hex("#ff8c1a"), Color.Hex("#5fbf3a")), 130);
        icon.Rect.SetAnchors(AnchorPreset.MiddleLeft).SetPosition(10, 0);
        var text = Ui.CreateLabel(level.Rect, "Text", "lvl7", 58, UiPalette.Ink, TextAlign.MiddleRight, width: 150);
        text.Rect.SetAnchors(AnchorPreset.MiddleRight).SetPosition(-30, 0);

        var coins = Ui.CreateImage(root, "Coins", Color.White, 330, 110, 55);
        coins.Rect.SetAnchors(AnchorPreset.TopRight).SetPosition(-40, -50);
        coins.WithShadow(new Color(0.1f, 0.2f, 0.4f, 0.25f), new Vector2(0, -8), 0);
        var coin = Ui.CreateImage(coins.Rect, "Coin", Color.Hex("#ffe066"), 96, 96);
        coin.Shape = ImageShape.Circle;
        coin.GradientBottom = Color.Hex("#ffb300");
        coin.WithOutline(Color.Hex("#e08a00"), 6);
        coin.Rect.SetAnchors(AnchorPreset.MiddleLeft).SetPosition(14, 0);
        var c = Ui.CreateLabel(coin.Rect, "C", "$", 60, Color.Hex("#c06a00"));
        c.Rect.Stretch();
        var amount = Ui.CreateLabel(coins.Rect, "Amount", "1,250", 58, UiPalette.Ink, TextAlign.MiddleRight, width: 200);
        amount.Rect.SetAnchors(AnchorPreset.MiddleRight).SetPosition(-30, 0);
        amount.Object.AddComponent<Animator>().AddTrigger("Animate", UiClip.Pop()).SetTrigger("Animate");
    }

    static void BuildCard(RectTransform root)
    {
        var card = Ui.CreatePanel(root, "Card", 940, 760);
        card.Rect.SetAnchors(AnchorPreset.TopCenter).SetPosition(0, -370);

        var done = Ui.CreateLabel(card.Rect, "Completed", "LEVEL 7 COMPLETED", 64, UiPalette.Ink, width: 860);
        done.Rect.SetAnchors(AnchorPreset.TopCenter).SetPosition(0, -50);

        // Three stars in a row: (i - 1) * 230 puts them at x = -230, 0 and 230. The middle one is
        // larger and 30 units higher, and the first two are coloured as earned while the third
        // stays in the track colour.
        for (int i = 0; i < 3; i++)
        {
            var star = Ui.CreateLabel(card.Rect, $"Star{i}", "★", i == 1 ? 190 : 150, i < 2 ? UiPalette.Yellow : UiPalette.Track);
            star.OutlineColor = i < 2 ? Color.Hex("#f08c00") : Color.Hex("#c9c3dc");
            star.OutlineWidth = 7;
            star.ShadowOffset = new Vector2(0, -8);
            star.Rect.SetAnchors(AnchorPreset.TopCenter).SetSize(220, 220).SetPosition((i - 1) * 230, i == 1 ? -130 : -160);
        }

        var bar = Ui.CreateBar(card.Rect, "Progress", UiPalette.Green, 760, 64, 0.86f);
        // The bar handed back is the moving fill, whose parent is the track. Placement therefore
        // goes to the parent, and the percent label is parented there too, so it spans the whole
        // track and not just the filled part. The label text is typed by hand and has to be
        // changed together with the 0.86 above.
        bar.Rect.ParentRect!.SetAnchors(AnchorPreset.TopCenter).SetPosition(0, -390);
        var pct = Ui.CreateLabel(bar.Rect.ParentRect!, "Percent", "86%", 44, Color.White);
        pct.Rect.Stretch();
        pct.ShadowOffset = new Vector2(0, -3);

        var gauge = Ui.CreateImage(card.Rect, "Timer", UiPalette.Track, 150, 150);
        gauge.Shape = ImageShape.Circle;
        gauge.Rect.SetAnchors(AnchorPreset.BottomLeft).SetPosition(70, 70);
        var fill = Ui.CreateImage(gauge.Rect, "Fill", UiPalette.Pink, 150, 150);
        fill.Shape = ImageShape.Circle;
        fill.GradientBottom = UiPalette.Shade(UiPalette.Pink, -0.15f);
        // Radial filling shows only a slice of the disc: 0.62 of a full turn is about 223 degrees.
        // The track-coloured gauge behind shows through in the rest.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillAmount = 0.62f;
        var secs = Ui.CreateLabel(gauge.Rect, "Seconds", "3", 70, UiPalette.Ink);
        // A white disc over the middle turns the pie into a ring: (150 - 104) / 2 leaves a band 23
        // units wide. It has to match the card's colour to pass for a hole.
        var hole = Ui.CreateImage(gauge.Rect, "Hole", Color.White, 104, 104);
        hole.Shape = ImageShape.Circle;
        // The hole was created after the number and would cover it, so the number is moved to the
        // end of the siblings to draw on top.
        secs.Object.Transform.SetAsLastSibling();

        var next = Ui.CreateButton(card.Rect, "Next", "NEXT", UiPalette.Green, 470, 150);
        next.Rect.SetAnchors(AnchorPreset.BottomCenter).SetPosition(0, 70);
        next.Object.AddComponent<Animator>().AddBool("Pulse", UiClip.Pulse(), initial: true);
        var restart = Ui.CreateRoundButton(card.Rect, "Restart", "↻", UiPalette.Blue, 140);
        restart.Rect.SetAnchors(AnchorPreset.BottomRight).SetPosition(-70, 75);
    }

    static void BuildSettings(RectTransform root)
    {
        var panel = Ui.CreatePanel(root, "Settings", 940, 350, UiPalette.Card, 48);
        // The vertical offsets form a hand-kept stack: the card's 370 + 760 = 1130 leaves a gap of
        // 30 before 1160, and 1160 + 350 = 1510 leaves 15 before the input field at 1525. Changing
        // one height means shifting whatever comes below it.
        panel.Rect.SetAnchors(AnchorPreset.TopCenter).SetPosition(0, -1160);
        string[] names = { "Music", "Sound" };
        for (int i = 0; i < 2; i++)
        {
            var label = Ui.CreateLabel(panel.Rect, names[i], names[i], 56, UiPalette.Ink, TextAlign.MiddleLeft, width: 400);
            // Label and switch share the same y formula, so they stay on one row: -30 for the
            // first, -140 for the second. The slider at -240 follows these two rows.
            label.Rect.SetAnchors(AnchorPreset.TopLeft).SetPosition(70, -30 - i * 110);
            var sw = Ui.CreateSwitch(panel.Rect, names[i] + "Switch", isOn: i == 0);
            sw.Rect.SetAnchors(AnchorPreset.TopRight).SetPosition(-70, -30 - i * 110);
        }
        var speed = Ui.CreateSlider(panel.Rect, "Speed", 1, 5, 3.2f, UiPalette.Orange, 800, 90);
        speed.Rect.SetAnchors(AnchorPreset.TopCenter).SetPosition(0, -240);

        var input = Ui.CreateInputField(root, "Feedback", "Tell us what you think…", 940, 110);
        input.Rect.SetAnchors(AnchorPreset.TopCenter).SetPosition(0, -1525);
    }

    static void BuildFruitRow(RectTransform root)
    {
        // Seven tiles of 220 already need 1540 units against a view width of 1080, so the row has
        // something to scroll.
        var view = Ui.CreateScrollView(root, "Fruits", horizontal: true, vertical: false, 1080, 270, LayoutAxis.Horizontal, 26);
        view.Rect.SetAnchors(AnchorPreset.BottomCenter).SetPosition(0, 6);
        view.Content!.GetComponent<LayoutGroup>()!.Padding = new Vector4(40, 0, 40, 0);
        Color[] colors = { Color.Hex("#ff8c1a"), Color.Hex("#ffd23f"), Color.Hex("#ff4d6d"), Color.Hex("#7bd64a"), Color.Hex("#8e5cf7"), Color.Hex("#ff9f1c"), Color.Hex("#2ec4b6") };
        for (int i = 0; i < colors.Length; i++)
        {
            // A tile: a clear hit area holding a glow (drawn under the face) and the face.
            var slot = Ui.CreateRect(view.Content, $"Tile{i}", 220, 236);
            var hit = slot.Object.AddComponent<Image>();
            hit.Color = Color.Clear;
            if (i == 1)
            {
                // Created before the face so that it lies beneath it. It is 30 units larger than
                // the tile in both directions, so only a soft rim shows around the edges.
                var glow = Ui.CreateImage(slot, "Glow", UiPalette.Yellow.WithAlpha(0.95f), 250, 266, 60);
                glow.Softness = 36;
                glow.RaycastTarget = false;
                var anim = slot.Object.AddComponent<Animator>();
                anim.GlowTarget = glow;
                anim.AddBool("Selected", UiClip.Selected(1.06f));
                anim.SetBool("Selected", true);
            }
            var face = Ui.CreateImage(slot, "Face", Color.White, 220, 236, 44);
            face.GradientBottom = Color.Hex("#f1edff");
            face.WithShadow(Color.Hex("#b9b0d8"), new Vector2(0, -10), 0);
            // The decorative layers do not take raycasts, which leaves the slot's clear image to
            // receive the press; the Button sits on that same object.
            face.RaycastTarget = false;
            var tile = slot.Object.AddComponent<Button>();
            // The button lives on the slot but uses the face as its target graphic, since the
            // slot's own image is invisible.
            tile.TargetGraphic = face;
            tile.PressedScale = 0.94f;
            var icon = Ui.CreateIcon(face.Rect, "Icon", FruitSprite(colors[i], Color.Hex("#5fbf3a")), 140);
            icon.Rect.SetPosition(0, 28);
            var number = Ui.CreateLabel(face.Rect, "Number", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 46, UiPalette.Ink);
            number.Rect.SetAnchors(AnchorPreset.BottomCenter).SetPosition(0, 14);
            // Indexes 5 and 6, shown as numbers 6 and 7, get a dark cover and a non-interactable
            // button to show the locked look.
            if (i >= 5)
            {
                var locker = Ui.CreateImage(face.Rect, "Locker", new Color(0.2f, 0.15f, 0.35f, 0.55f), 220, 236, 44);
                locker.RaycastTarget = false;
                var lockIcon = Ui.CreateLabel(locker.Rect, "Lock", "✖", 90, Color.White);
                lockIcon.Rect.Stretch();
                tile.Interactable = false;
            }
        }
    }

    /// <summary>A round fruit with a leaf and a shine, drawn into a small texture (exercises sprite drawing).</summary>
    static Sprite FruitSprite(Color body, Color leaf)
    {
        const int n = 96;
        var t = new Texture2D(n, n, default, "sandbox fruit") { MipMaps = true };
        Color32 dark = UiPalette.Shade(body, -0.25f), light = UiPalette.Shade(body, 0.35f), leafC = leaf;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Maps the pixel's centre to -1..1; with n = 96, column 0 gives about -0.99 and
                // column 95 about 0.99.
                float fx = (x + 0.5f) / n * 2 - 1, fy = (y + 0.5f) / n * 2 - 1;
                // Distance from the body's centre, which sits at y = -0.08 to leave room for the
                // leaf at the high-y end.
                float d = MathF.Sqrt(fx * fx + (fy + 0.08f) * (fy + 0.08f));
                Color32 c = default;
                if (d < 0.82f)
                {
                    // Brightness grows with y and falls with x: at (-0.5, 0.5) it is 0.5 + 0.6 *
                    // 0.4 = 0.74, near the full body colour.
                    float shade = Math.Clamp(0.5f + 0.6f * (fy * 0.5f - fx * 0.3f), 0, 1);
                    c = Color32.Lerp(dark, body, shade);
                    float hx = fx + 0.3f, hy = fy - 0.35f;
                    if (hx * hx + hy * hy < 0.03f) c = Color32.Lerp(c, light, 0.85f);
                    // One pixel is 2 / n units wide, so this is the distance to the rim in pixels,
                    // and alpha fades over the last one. At d = 0.81 it gives 0.48, an alpha of
                    // 122.
                    float edge = Math.Clamp((0.82f - d) * n * 0.5f, 0, 1);
                    c.A = (byte)(255 * edge);
                }
                float lx = fx - 0.18f, ly = fy - 0.8f;
                // An ellipse about 0.17 by 0.1 in half-size, centred at (0.18, 0.8). It is tested
                // after the body and replaces its pixel, so the leaf overlaps the fruit's top; its
                // edge has no fade.
                if (lx * lx * 3 + ly * ly * 9 < 0.09f && fy > 0.6f) c = leafC;
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return new Sprite(t, name: "fruit");
    }
}
