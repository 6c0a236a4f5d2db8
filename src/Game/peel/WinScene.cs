/*
 * Builds the whole win screen in one pass: a camera, falling confetti, then a canvas with the
 * title, subtitle, trophy and two buttons. Nothing here reacts to input. The finished buttons are
 * handed to a WinManagerScript, whose OnStart attaches the click listeners that load the loading
 * scene or the menu, so both buttons have to be created before it.
 */
using System.Numerics;
using Zest.Game.Kit;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Peel;

/// <summary>The win scene: a celebration with buttons to play again or go home.</summary>
public static class WinScene
{
    public const string Name = SceneNames.Win;

    public static void Build(Scene scene)
    {
        var kit = SceneKit.Begin(scene, Backdrop.Party);
        kit.Camera(new Vector3(0, 0, -10), lights: Lighting.None);
        var confetti = scene.CreateObject("Confetti");
        confetti.Transform.Position = new Vector3(0, 5.5f, 0);
        confetti.AddComponent<ParticleEffect>(p =>
        {
            // The emission period is only one second, so looping is what keeps confetti falling.
            // At 70 pieces a second, each living 4 to 6 seconds, about 350 are in the air once it
            // settles.
            p.Loop = true;
            p.Duration = 1f;
            p.RatePerSecond = 70;
            p.EmitRadius = 4.5f;
            p.Direction = -Vector3.UnitY;
            p.SpreadAngle = 25;
            p.Speed = new FloatRange(1f, 2.5f);
            p.Gravity = 1.5f;
            p.Lifetime = new FloatRange(4f, 6f);
            p.StartSize = new FloatRange(0.14f, 0.26f);
            p.StartColor = Color.Hex("#ffd23f");
            p.EndColor = Color.Hex("#3ecf5a");
            p.RotationSpeed = new FloatRange(-200, 200);
        });

        var canvas = kit.Canvas("WinCanvas");
        var root = canvas.Rect;
        var title = Ui.CreateTitle(root, "Title", "YOU WIN!", 170, UiPalette.Shade(UiPalette.Purple, -0.4f));
        title.Rect.At(AnchorPreset.TopCenter, 0, -420);
        var bounce = title.Object.AddComponent<Animator>();
        bounce.AddBool("Pulse", UiClip.Pulse(), true);
        var sub = Ui.CreateLabel(root, "Subtitle", "Every fruit peeled. You're a true peeling master!", 52, Color.White, TextAlign.MiddleCenter, true, 900, 160);
        sub.Rect.At(AnchorPreset.TopCenter, 0, -640);
        sub.Wrap = true;
        sub.ShadowOffset = new Vector2(0, -4);
        var trophy = Ui.CreateLabel(root, "Trophy", "★", 300, UiPalette.Yellow, width: 400, height: 400);
        trophy.OutlineColor = Color.Hex("#f08c00");
        trophy.OutlineWidth = 10;
        trophy.Rect.At(AnchorPreset.Center, 0, 40);

        var again = Ui.CreateButton(root, "PlayAgain", "PLAY AGAIN", UiPalette.Green, 600, 160);
        // Offsets from a bottom anchor count upwards, so 520 sits above HOME at 320; with buttons
        // 160 high that leaves a gap of 40.
        again.Rect.At(AnchorPreset.BottomCenter, 0, 520);
        var home = Ui.CreateButton(root, "Home", "HOME", UiPalette.Blue, 600, 160);
        home.Rect.At(AnchorPreset.BottomCenter, 0, 320);

        // The manager skips a null button without a word: one not assigned here would still show
        // but do nothing when clicked.
        scene.CreateObject("WinManager").AddComponent<WinManagerScript>(w =>
        {
            w.restartBtn = again;
            w.homeBtn = home;
        });
    }
}
