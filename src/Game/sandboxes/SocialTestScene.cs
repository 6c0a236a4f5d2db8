/*
 * Builds a screen with a profile card whose two value labels and button are handed to a Test
 * component, which does the social work. Build lays out the title, card and avatar, then uses its
 * local function Row for the two captioned values. The labels and button must exist before the
 * component is added, because its initialiser copies them into its fields, and the click handler
 * comes last because it needs the component.
 */
using System.Numerics;
using Zest.Game.Kit;
using Zest.Game.Menu;
using Zest.Game.Services;
using Zest.Platform;
using Zest.Platform.Overlays;
using Zest.Platform.UI;

namespace Zest.Game.Sandboxes;

/// <summary>The social test panel on its own (--scene SocialTest): the first press signs in, a later one shows the profile.</summary>
public static class SocialTestScene
{
    public const string Name = "SocialTest";

    public static void Build(Scene scene)
    {
        var kit = SceneKit.Begin(scene, new Backdrop(Color.Hex("#5aa9ff"), Color.Hex("#c7e4ff")), persistentObjects: false);
        var canvas = kit.Canvas("SocialTest");
        var root = canvas.Rect;

        var title = Ui.CreateTitle(root, "Title", "PROFILE", 130, UiPalette.Shade(UiPalette.Blue, -0.45f));
        title.Rect.At(AnchorPreset.TopCenter, 0, -260);

        var card = Ui.CreatePanel(root, "Card", 900, 900);
        card.Rect.At(AnchorPreset.Center, 0, -40);
        var avatar = OverlayArt.Shape(card.Rect, "Avatar", Color.Hex("#8fd0ff"), 220, 220, 0, circle: true);
        avatar.GradientBottom = Color.Hex("#4aa8f0");
        avatar.WithOutline(Color.White, 10);
        avatar.WithShadow(new Color(0.05f, 0.2f, 0.45f, 0.3f), new Vector2(0, -10), 20);
        avatar.Rect.At(AnchorPreset.TopCenter, 0, 10);
        OverlayArt.Shape(avatar.Rect, "Head", Color.White, 80, 80, 0, circle: true).Rect.SetPosition(0, 28);
        OverlayArt.Shape(avatar.Rect, "Body", Color.White, 140, 80, 0, circle: true).Rect.SetPosition(0, -62);

        // Puts a muted caption at height y and a shaded box 80 units lower, then returns the label
        // inside the box so its text can change later. With y = -200 the box goes to -280; the
        // second row starts 220 lower, at -420.
        Label Row(string key, string value, float y)
        {
            // The invariant upper case keeps the caption the same under any system culture;
            // Turkish rules would turn the i of "Social id" into a dotted capital.
            var k = Ui.CreateLabel(card.Rect, key, key.ToUpperInvariant(), 36, UiPalette.Muted, TextAlign.MiddleLeft, true, 760);
            k.CharacterSpacing = 3;
            k.Rect.At(AnchorPreset.TopCenter, 0, y);
            var box = Ui.CreateImage(card.Rect, key + "Box", UiPalette.CardShade, 780, 110, 30);
            box.RaycastTarget = false;
            box.Rect.At(AnchorPreset.TopCenter, 0, y - 80);
            var v = Ui.CreateLabel(box.Rect, "Value", value, 52, UiPalette.Ink, TextAlign.MiddleLeft, true, 720);
            v.ShrinkToFit = true;
            v.Rect.At(AnchorPreset.Center, 0, 0);
            return v;
        }
        var name = Row("Name", "—", -200);
        var id = Row("Social id", "—", -420);

        var button = Ui.CreateButton(card.Rect, "RequestMe", "REQUEST ME", UiPalette.Blue, 560, 150);
        button.Rect.At(AnchorPreset.BottomCenter, 0, 120);
        // Build leaves the button disabled and passes it on to the Test component below.
        button.Interactable = false;
        var hint = Ui.CreateLabel(root, "Hint", "The first press signs you in; press again to load your profile.", 42, Color.Hex("#1d4f8c"), bold: false, width: 900, height: 120);
        hint.Wrap = true;
        hint.Rect.At(AnchorPreset.BottomCenter, 0, 230);

        var panel = canvas.Object.AddComponent<Test>(t =>
        {
            t.nameText = name;
            t.socialIDText = id;
            t.requestMeButton = button;
        });
        button.Clicked.AddListener(panel.requestMe);
    }
}
