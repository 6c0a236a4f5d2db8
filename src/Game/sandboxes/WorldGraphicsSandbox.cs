/*
 * Builds a fixed world-space picture that exercises sprites, clips, sorting layers and text. Build
 * sets up the camera, light and backing board, gathers the symbol pictures, and then places three
 * windows with a strip of symbols behind each, followed by the texts and a partly filled bar. The
 * clips sit on objects of their own, and the sprites they cut refer to them. After that the only
 * motion comes from SandboxSpin, which moves the middle strip on physics steps.
 */
using System.Numerics;
using Zest.Game.Content.Catalogue;
using Zest.Game.Content.Textures;
using Zest.Game.Session;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Sandboxes;

/// <summary>
/// World sprites and texts alone (--scene WorldGraphics): every slot symbol on three clipped strips (the middle
/// one spinning with its smear), a label in a higher layer drawn over a nearer sprite, outlined and shadowed
/// text, and a bar whose fill shows through a scaled clip.
/// </summary>
public static class WorldGraphicsSandbox
{
    public const string Name = "WorldGraphics";
    public const string TextLayer = "TextLayer";

    // Where things stand, for the window test that looks at them.
    public const float CameraZ = -12f, FieldOfView = 40f;
    /// <summary>
    /// WindowHeight is 3 because symbols stand one unit apart, so a window shows three of them.
    /// </summary>
    public const float WindowY = 1.2f, WindowHeight = 3f, ReelSpacing = 1.25f, StripZ = 0.2f;
    /// <summary>
    /// At z = -0.5 the cherry is 11.5 units in front of the camera, nearer than the "Bet" label at
    /// 12.1. That gap is what makes the layer test mean something.
    /// </summary>
    public static readonly Vector3 CherryAt = new(-1.3f, -1.6f, -0.5f);
    public const float CherrySize = 1.3f;

    public static void Build(Scene scene)
    {
        scene.BackgroundTop = Color.Hex("#3b1f6b");
        scene.BackgroundBottom = Color.Hex("#160b2e");
        // The texts in this scene all name this layer; its order of 10 lifts them above the
        // sprites.
        scene.SortingLayers.Define(TextLayer, 10);

        var cam = scene.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0, 0, CameraZ);
        cam.AddComponent<Camera>(c => c.FieldOfView = FieldOfView);
        var key = scene.CreateObject("Key Light");
        key.Transform.Rotation = MathX.Euler(40, 30, 0);
        key.AddComponent<Light>(l => l.Intensity = 1f);

        var board = scene.CreateObject("Board");
        // The board is 0.4 thick, so its front face is at z = 0.4, just behind the windows at 0.3
        // and the strips at 0.2.
        board.Transform.Position = new Vector3(0, 0, 0.6f);
        board.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = Primitives.Box(new Vector3(5.6f, 9.6f, 0.4f));
            r.SharedMaterial = new Material("board") { Color = Color.Hex("#5a2f9e") };
        });

        var pictures = new List<Sprite>();
        foreach (var p in new[] { SlotPicture.Cherry, SlotPicture.Bell, SlotPicture.Bar, SlotPicture.Diamond, SlotPicture.Seven, SlotPicture.Coin })
            pictures.Add(SlotSymbolArt.Sprite(p));
        // Fruit icons are added only if a baker exists and has a picture for that fruit, so the
        // list holds between six and nine entries. Later code must use its count and not assume
        // nine.
        foreach (var f in new[] { FruitType.Orange, FruitType.Lemon, FruitType.Watermelon })
            if (IconBaker.Current?.Fruit(f) is { } icon) pictures.Add(icon);

        for (int reel = 0; reel < 3; reel++)
        {
            // Centres the three reels on zero: x is -1.25, 0 and 1.25.
            float x = (reel - 1) * ReelSpacing;
            var window = scene.CreateObject($"Window{reel}");
            window.Transform.Position = new Vector3(x, WindowY, StripZ + 0.1f);
            window.AddComponent<SpriteRenderer>(s =>
            {
                s.Sprite = SlotSymbolArt.Sprite(SlotPicture.PillTrack);
                s.PreserveAspect = false;
                s.Size = new Vector2(1.15f, WindowHeight + 0.1f);
                s.Color = Color.Hex("#fff6e0");
                // The lower order, along with a z slightly farther away, keeps the pale track
                // beneath the symbols.
                s.SortingOrder = -1;
            });
            // The clip belongs to the window and not to the strip, so it stays still while the
            // strip moves past it.
            var clip = window.AddComponent<WorldClip>(c => c.Size = new Vector2(1.1f, WindowHeight));
            var strip = scene.CreateObject($"Strip{reel}");
            // Each strip rests with three pictures of its own in the window: the first three, the next three...
            strip.Transform.Position = new Vector3(x, WindowY - 1 - 3 * reel, StripZ);
            for (int i = 0; i < pictures.Count; i++)
            {
                var sym = scene.CreateObject($"Symbol{i}", strip.Transform);
                sym.Transform.LocalPosition = new Vector3(0, i, 0);
                sym.AddComponent<SpriteRenderer>(s =>
                {
                    s.Sprite = pictures[i];
                    s.Size = new Vector2(0.86f, 0.86f);
                    s.Clip = clip;
                });
            }
            // Count doubles as the wrap distance, because one symbol takes up one unit of height.
            if (reel == 1) strip.AddComponent<SandboxSpin>(s => s.count = pictures.Count);
        }

        // The label stands behind the cherry (farther from the camera) and still draws over it: its layer is higher.
        var cherry = scene.CreateObject("Front Cherry");
        cherry.Transform.Position = CherryAt;
        cherry.AddComponent<SpriteRenderer>(s => { s.Sprite = SlotSymbolArt.Sprite(SlotPicture.Cherry); s.Size = new Vector2(CherrySize, CherrySize); });
        var bet = scene.CreateObject("Bet");
        bet.Transform.Position = new Vector3(-0.9f, -1.6f, 0.1f);
        bet.AddComponent<WorldText>(t =>
        {
            t.Text = "Bet X 5";
            t.FontSize = 0.55f;
            t.Color = Color.White;
            t.OutlineWidth = 0.045f;
            t.OutlineColor = Color.Hex("#2a0f4d");
            t.SortingLayerName = TextLayer;
        });

        var jackpot = scene.CreateObject("Jackpot");
        jackpot.Transform.Position = new Vector3(0, 3.55f, 0.1f);
        jackpot.AddComponent<WorldText>(t =>
        {
            t.Text = "JACKPOT!";
            t.FontSize = 0.8f;
            t.Color = Color.Hex("#ffd23f");
            t.OutlineWidth = 0.06f;
            t.OutlineColor = Color.Hex("#7a2e00");
            t.ShadowOffset = new Vector2(0.04f, -0.08f);
            t.ShadowColor = new Color(0, 0, 0, 0.45f);
            t.SortingLayerName = TextLayer;
        });

        var note = scene.CreateObject("Note");
        note.Transform.Position = new Vector3(1.2f, -1.6f, 0.1f);
        note.AddComponent<WorldText>(t =>
        {
            t.Text = "Text wraps inside its box and keeps its alignment";
            t.FontSize = 0.24f;
            t.Size = new Vector2(2.1f, 0);
            t.Bold = false;
            t.Alignment = TextAlign.MiddleLeft;
            t.Color = Color.Hex("#e8dcff");
            t.SortingLayerName = TextLayer;
        });

        // A bar: the sunken track, and a green fill that shows as far as the clip's x scale reaches.
        var bar = scene.CreateObject("Bar");
        bar.Transform.Position = new Vector3(0, -3, 0.2f);
        bar.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = SlotSymbolArt.Sprite(SlotPicture.PillTrack);
            s.PreserveAspect = false;
            s.Size = new Vector2(4f, 0.5f);
        });
        var mask = scene.CreateObject("Mask", bar.Transform);
        // The mask stands at the left end of the 4-unit bar and its clip has its pivot on the left
        // edge, so scaling x moves only the right edge. A scale of 0.62 shows 2.48 units, matching
        // the 31/50 on the label.
        mask.Transform.LocalPosition = new Vector3(-2f, 0, 0);
        mask.Transform.LocalScale = new Vector3(0.62f, 1, 1);
        var fillClip = mask.AddComponent<WorldClip>(c => { c.Size = new Vector2(4f, 0.6f); c.Pivot = new Vector2(0, 0.5f); });
        var fill = scene.CreateObject("Fill", bar.Transform);
        // The fill and the count step slightly toward the camera, by 0.01 and 0.02, so they do not
        // share the track's depth.
        fill.Transform.LocalPosition = new Vector3(0, 0, -0.01f);
        fill.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = SlotSymbolArt.Sprite(SlotPicture.Pill);
            s.PreserveAspect = false;
            // The fill keeps its full width of 3.9 and is never resized; the clip alone decides
            // how much of it shows.
            s.Size = new Vector2(3.9f, 0.4f);
            s.Color = Color.Hex("#5fe05a");
            s.Clip = fillClip;
        });
        var count = scene.CreateObject("Count", bar.Transform);
        count.Transform.LocalPosition = new Vector3(0, 0, -0.02f);
        count.AddComponent<WorldText>(t =>
        {
            t.Text = "31/50";
            t.FontSize = 0.34f;
            t.Color = Color.White;
            t.OutlineWidth = 0.03f;
            t.OutlineColor = Color.Hex("#1f5e1c");
            t.SortingLayerName = TextLayer;
        });
    }
}

/// <summary>Runs a strip of the sandbox downward for ever, wrapping, smeared while it moves.</summary>
internal sealed class SandboxSpin : Component
{
    /// <summary>
    /// Number of symbols on the strip, and so the distance in units after which it wraps.
    /// </summary>
    public int count;
    /// <summary>
    /// Units per second, which is also symbols per second: nine symbols pass in one second.
    /// </summary>
    public float speed = 9f;
    Vector3 _start;

    /// <summary>
    /// The resting place has to be stored before the first step, since the wrap is measured from
    /// it.
    /// </summary>
    protected override void OnStart() => _start = Transform.LocalPosition;

    protected override void OnPhysicsStep()
    {
        var p = Transform.LocalPosition;
        p.Y -= speed * Time.FixedDeltaTime;
        // Adding count, instead of going back to the start, keeps any overshoot, so the strip does
        // not lose distance at the wrap. From a start of -2.8 with nine symbols it wraps below
        // -11.8. One addition is enough as long as a step is shorter than the strip.
        if (p.Y < _start.Y - count) p.Y += count;
        Transform.LocalPosition = p;
        // Blur grows with speed: 9 gives 0.405. It is set again on each step, so a changed speed
        // shows at once.
        foreach (var s in Object.GetComponentsInChildren<SpriteRenderer>()) s.MotionBlur = speed * 0.045f;
    }
}
