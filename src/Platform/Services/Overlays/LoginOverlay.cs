/*
 * Shows a sign-in card and passes the typed name, or null for a cancel, to the callbacks that wait
 * for it. Open creates the canvas, stores the first callback and builds the card; AddReceiver lets
 * further callers wait for the same answer. The buttons, Enter and Esc all end in Answer, which
 * runs the callbacks at once and sets the closing flag. OnUpdate then fades the card out and
 * destroys it, so the callbacks have run before the card is gone.
 */
using System.Numerics;
using Zest.Platform.UI;

namespace Zest.Platform.Overlays;

/// <summary>
/// The social network's sign-in: what the game will read (the permissions asked for), a display-name
/// field and OK / Cancel. OK (or Enter) with a name answers the name; Cancel, Esc or a blank name cancels.
/// The answer is given once.
/// </summary>
public sealed class LoginOverlay : Component, ICancelHandler, ISubmitHandler
{
    const float Width = 900, Height = 1360;

    /// <summary>
    /// Waiting callbacks, called in the order they were added and dropped once answered.
    /// </summary>
    readonly List<Action<string?>> _receivers = new();
    CanvasGroup? _group;
    InputField? _field;
    Button? _ok, _cancel;
    bool _closing;

    public InputField? NameField => _field;
    public Button? OkButton => _ok;
    public Button? CancelButton => _cancel;
    public bool IsAnswered { get; private set; }

    internal static LoginOverlay Open(Scene scene, IReadOnlyList<string> permissions, Action<string?> done)
    {
        var (canvas, group) = OverlayKit.Root(scene, "LoginOverlay");
        var overlay = canvas.Object.AddComponent<LoginOverlay>();
        overlay._group = group;
        overlay._receivers.Add(done);
        overlay.Build(canvas.Rect, permissions);
        return overlay;
    }

    /// <summary>
    /// Has to come before the answer: Answer goes through the list a single time and later calls to
    /// it return at once.
    /// </summary>
    internal void AddReceiver(Action<string?> done) => _receivers.Add(done);

    void Build(RectTransform root, IReadOnlyList<string> permissions)
    {
        Ui.CreateDimmer(root, "Dimmer", 0.62f);
        var card = OverlayKit.CardWithHeader(root, "Card", Width, Height, UiPalette.Blue, "Sign in", "Play with friends, keep your progress", 320, -115);
        var c = card.Rect;
        Avatar(c);

        var asks = OverlayKit.Text(c, "Asks", "Zest will receive:", 40, UiPalette.Muted, 760);
        asks.Rect.SetAnchors(AnchorPreset.TopCenter).SetPosition(0, -400);
        // 96 for each permission plus 30 of margin: three give 318. With none the panel keeps the
        // height of one row, 126.
        var list = Ui.CreateImage(c, "Permissions", UiPalette.CardShade, 780, 96 * Math.Max(1, permissions.Count) + 30, 34);
        list.RaycastTarget = false;
        list.Rect.SetAnchors(AnchorPreset.TopCenter).SetPosition(0, -450);
        for (int i = 0; i < permissions.Count; i++)
        {
            var tick = OverlayArt.Shape(list.Rect, "Tick" + i, UiPalette.Green, 56, 56, 0, circle: true);
            tick.GradientBottom = UiPalette.Shade(UiPalette.Green, -0.12f);
            tick.Rect.SetAnchors(AnchorPreset.TopLeft).SetPosition(34, -35 - 96 * i);
            var mark = Ui.CreateLabel(tick.Rect, "Mark", "✓", 40, Color.White);
            mark.Rect.Stretch();
            var text = OverlayKit.Text(list.Rect, "Permission" + i, Describe(permissions[i]), 42, UiPalette.Ink, 620);
            text.Rect.SetAnchors(AnchorPreset.TopLeft).SetPosition(118, -38 - 96 * i);
        }

        // Repeats the panel's height formula to put the field 50 below it: -626 for one
        // permission, -818 for three. Change both together, or the field overlaps the panel or
        // drifts away from it.
        float fieldTop = -450 - (96 * Math.Max(1, permissions.Count) + 30) - 50;
        var label = OverlayKit.Text(c, "NameLabel", "Display name", 40, UiPalette.Ink, 760, bold: true);
        label.Rect.SetAnchors(AnchorPreset.TopCenter).SetPosition(0, fieldTop);
        _field = Ui.CreateInputField(c, "Name", "Your name", 780, 130, 50);
        _field.CharacterLimit = 40;
        _field.Rect.SetAnchors(AnchorPreset.TopCenter).SetPosition(0, fieldTop - 64);
        // Keeps the OK button in step with each edit. The button doesn't exist yet at this point,
        // which is why UpdateOk checks it for null.
        _field.ValueChanged.AddListener(_ => UpdateOk());

        _cancel = Ui.CreateButton(c, "Cancel", "CANCEL", UiPalette.Muted, 370, 140);
        _cancel.Rect.SetAnchors(AnchorPreset.BottomLeft).SetPosition(55, 60);
        _cancel.Clicked.AddListener(() => Answer(null));
        _ok = Ui.CreateButton(c, "Ok", "OK", UiPalette.Green, 370, 140);
        _ok.Rect.SetAnchors(AnchorPreset.BottomRight).SetPosition(-55, 60);
        _ok.Clicked.AddListener(() => Answer(_field.Text));
        // Sets the starting state, because ValueChanged reports only later edits: with an empty
        // field OK begins disabled.
        UpdateOk();
    }

    static void Avatar(RectTransform card)
    {
        var ring = OverlayArt.Shape(card, "Avatar", Color.White, 190, 190, 0, circle: true);
        ring.WithShadow(new Color(0.05f, 0.2f, 0.45f, 0.3f), new Vector2(0, -8), 20);
        ring.Rect.SetAnchors(AnchorPreset.TopCenter).SetPosition(0, 95);
        var face = OverlayArt.Shape(ring.Rect, "Face", Color.Hex("#8fd0ff"), 160, 160, 0, circle: true);
        face.GradientBottom = Color.Hex("#4aa8f0");
        // Clips the figure to the face's rectangle. The body reaches down to -107 while the face
        // ends at -80, so its lower part is cut off.
        face.Object.AddComponent<RectMask>();
        var head = OverlayArt.Shape(face.Rect, "Head", Color.White, 62, 62, 0, circle: true);
        head.Rect.SetPosition(0, 22);
        var body = OverlayArt.Shape(face.Rect, "Body", Color.White, 116, 90, 0, circle: true);
        body.Rect.SetPosition(0, -62);
        // The header's title sits below the avatar.
        ring.Object.Transform.SetAsLastSibling();
    }

    /// <summary>The permissions as the player reads them.</summary>
    public static string Describe(string permission) => permission switch
    {
        "public_profile" => "Your name and profile picture",
        "email" => "Your email address",
        "user_friends" => "Your friends who play Zest",
        _ => permission.Replace('_', ' '),
    };

    void UpdateOk()
    {
        // The same blank test as in Answer, so a name that enables OK is not turned into a cancel
        // there.
        if (_ok != null) _ok.Interactable = !string.IsNullOrWhiteSpace(_field?.Text);
    }

    /// <summary>
    /// Puts the cursor in the name field at the start, so the player can type without clicking it
    /// first.
    /// </summary>
    protected override void OnStart() => _field?.ActivateInputField();

    protected override void OnUpdate()
    {
        float dt = Time.UnscaledDeltaTime;
        if (_closing)
        {
            // The overlay outlives its answer by the length of the fade, about a seventh of a
            // second at 7 per second.
            if (OverlayKit.FadeTowards(_group!, 0, 7, dt)) Object.Destroy();
            return;
        }
        OverlayKit.FadeTowards(_group!, 1, 7, dt);
    }

    /// <summary>Esc cancels the sign-in.</summary>
    public bool OnCancel()
    {
        if (_closing) return false;
        Answer(null);
        return true;
    }

    /// <summary>Enter signs in with the name typed, once there is one.</summary>
    public bool OnSubmit()
    {
        // Enter follows the OK button: with a missing or disabled button the key is reported as
        // unused and the card stays open.
        if (_closing || _ok is not { Interactable: true }) return false;
        Answer(_field!.Text);
        return true;
    }

    /// <summary>Gives the answer to everyone waiting (once) and closes: a name, or null when cancelled.</summary>
    public void Answer(string? name)
    {
        // Both flags are set before any callback runs, so a callback that calls Answer again, or a
        // second click during the fade, returns here.
        if (IsAnswered) return;
        IsAnswered = true;
        _closing = true;
        _field?.DeactivateInputField();
        // "  Ann " is answered as "Ann"; a name of spaces only becomes null, the same as a cancel.
        var answer = string.IsNullOrWhiteSpace(name) ? null : name.Trim();
        foreach (var r in _receivers)
        {
            // Each callback has its own try, so one that throws is logged and the others still get
            // their answer.
            try { r(answer); }
            catch (Exception e) { Log.Error($"a login receiver failed: {e.GetType().Name}: {e.Message}"); }
        }
        _receivers.Clear();
    }
}
