/*
 * Builds a page of sample widgets and the component that brings it to life. WidgetsScene.Build
 * creates the confetti and the canvas, adds a WidgetsSandbox, and then lets the Build methods lay
 * out one section each, storing labels and images in that component's fields and hooking buttons
 * to its methods. From then on WidgetsSandbox redraws the bar, timer and video status on each
 * update. A watched video runs through OpenVideo, the WatchVideo routine and Rewarded, which pays
 * the coins and fires confetti.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Zest.Game.Kit;
using Zest.Game.Menu;
using Zest.Game.Services;
using Zest.Platform;
using Zest.Platform.Overlays;
using Zest.Platform.UI;

namespace Zest.Game.Sandboxes;

/// <summary>
/// Every kind of widget in the game's look, a confetti burst, and the service overlays one tap away
/// (--scene Widgets). The preference "widgets.overlay" ("video", "debugger", "login", "downloads" or
/// "confetti") opens one of them at start, for screenshots.
/// </summary>
public static class WidgetsScene
{
    public const string Name = "Widgets";
    public const string OverlayPref = "widgets.overlay";

    /// <summary>
    /// The sandbox component is created ahead of the sections because their click handlers bind to
    /// its methods and their labels are stored in its fields.
    /// </summary>
    public static void Build(Scene scene)
    {
        var kit = SceneKit.Begin(scene, new Backdrop(Color.Hex("#7fd6ff"), Color.Hex("#ffe7b8")), persistentObjects: false);
        // The camera's z of -10 belongs with the depth of 10 that Burst asks for: together they
        // put the confetti near z = 0. Change one and the other must follow.
        kit.Camera(new Vector3(0, 0, -10), lights: Lighting.None);

        var fx = scene.CreateObject("Confetti").AddComponent<ParticleEffect>(p =>
        {
            // Nothing is emitted until Burst asks for it.
            p.PlayOnEnable = false;
            // The cap leaves room for the "confetti" preference: 90 particles every 0.6 seconds,
            // living at most 2.2 seconds, means up to four bursts at once, or 360.
            p.MaxParticles = 400;
            p.Speed = new FloatRange(6f, 12f);
            p.SpreadAngle = 80;
            p.Gravity = 11f;
            p.Drag = 0.8f;
            p.Lifetime = new FloatRange(1.4f, 2.2f);
            p.StartSize = new FloatRange(0.3f, 0.55f);
            p.EndSizeScale = 0.7f;
            p.FadeOut = true;
            p.RotationSpeed = new FloatRange(-360, 360);
            p.EmitRadius = 0.3f;
        });

        var canvas = kit.Canvas("Widgets");
        var root = canvas.Rect;
        var sandbox = canvas.Object.AddComponent<WidgetsSandbox>();
        sandbox.confetti = fx;

        BuildHeader(root, sandbox);
        var title = Ui.CreateTitle(root, "Title", "WIDGETS", 140, UiPalette.Shade(UiPalette.Blue, -0.45f));
        title.Rect.At(AnchorPreset.TopCenter, 0, -235);
        // The trigger is set as soon as it is added, so the title pops when the scene opens.
        title.Object.AddComponent<Animator>().AddTrigger("Pop", UiClip.Pop(1.15f)).SetTrigger("Pop");
        // Burst takes the centre of this rectangle as the place the confetti comes from.
        sandbox.stage = title.Rect;
        var status = Ui.CreateLabel(root, "Status", "Rewarded video: getting ready…", 40, Color.White, width: 900);
        status.ShadowColor = new Color(0.1f, 0.2f, 0.4f, 0.4f);
        status.ShadowOffset = new Vector2(0, -3);
        status.Rect.At(AnchorPreset.TopCenter, 0, -335);
        sandbox.statusText = status;

        BuildButtons(root, sandbox);
        BuildSettings(root, sandbox);
        BuildProgress(root, sandbox);
        BuildFruitRow(root);
        BuildActions(root, sandbox);
    }

    /// <summary>
    /// Takes the card's upper edge and height and turns them into the centre that the anchor offset
    /// needs. The Buttons card, top -395 and height 250, is centred at -520 and ends at -645, which
    /// leaves 25 units before Settings starts at -670. When a card's height changes, the tops of
    /// those below it must move too.
    /// </summary>
    static Image Card(RectTransform root, string name, string title, float top, float height)
    {
        var card = Ui.CreatePanel(root, name, 960, height, cornerRadius: 48);
        card.Rect.At(AnchorPreset.TopCenter, 0, top - height / 2);
        var t = Ui.CreateLabel(card.Rect, "Section", title, 34, UiPalette.Muted, TextAlign.MiddleLeft, true, 600);
        t.CharacterSpacing = 4;
        t.Rect.At(AnchorPreset.TopLeft, 350, -42);
        return card;
    }

    static void BuildHeader(RectTransform root, WidgetsSandbox sandbox)
    {
        var level = Ui.CreateImage(root, "Level", Color.White, 300, 110, 55);
        level.Rect.At(AnchorPreset.TopLeft, 190, -95);
        level.WithShadow(new Color(0.1f, 0.2f, 0.4f, 0.25f), new Vector2(0, -8), 0);
        var fruit = OverlayArt.Fruit(level.Rect, "Icon", 100, UiPalette.Orange, UiPalette.Green);
        fruit.At(AnchorPreset.MiddleLeft, 62, -4);
        var text = Ui.CreateLabel(level.Rect, "Text", "lvl 12", 56, UiPalette.Ink, TextAlign.MiddleRight, width: 170);
        text.Rect.At(AnchorPreset.MiddleRight, -110, 0);

        var coins = Ui.CreateImage(root, "Coins", Color.White, 330, 110, 55);
        coins.Rect.At(AnchorPreset.TopRight, -205, -95);
        coins.WithShadow(new Color(0.1f, 0.2f, 0.4f, 0.25f), new Vector2(0, -8), 0);
        OverlayArt.Coin(coins.Rect, "Coin", 92).At(AnchorPreset.MiddleLeft, 60, 0);
        var amount = Ui.CreateLabel(coins.Rect, "Amount", "1,250", 56, UiPalette.Ink, TextAlign.MiddleRight, width: 200);
        amount.Rect.At(AnchorPreset.MiddleRight, -125, 0);
        // Rewarded sets this trigger by the same name, "Animate", so the two strings must match.
        amount.Object.AddComponent<Animator>().AddTrigger("Animate", UiClip.Pop());
        sandbox.coinsText = amount;
    }

    static void BuildButtons(RectTransform root, WidgetsSandbox sandbox)
    {
        var card = Card(root, "Buttons", "BUTTONS", -395, 250);
        var play = Ui.CreateButton(card.Rect, "Play", "PLAY", UiPalette.Green, 250, 120, 46);
        play.Rect.At(AnchorPreset.TopCenter, -305, -160);
        play.PressedScale = 0.94f;
        // 40 particles over five confetti colours gives 8 of each.
        play.Clicked.AddListener(() => sandbox.Burst(40));
        var signIn = Ui.CreateButton(card.Rect, "SignIn", "SIGN IN", UiPalette.Blue, 230, 120, 40);
        signIn.Rect.At(AnchorPreset.TopCenter, -45, -160);
        signIn.Clicked.AddListener(sandbox.OpenLogin);
        var debug = Ui.CreateRoundButton(card.Rect, "Debugger", "i", UiPalette.Purple, 120);
        debug.Rect.At(AnchorPreset.TopCenter, 140, -160);
        debug.Clicked.AddListener(sandbox.OpenDebugger);
        var locked = Ui.CreateButton(card.Rect, "Locked", "LOCKED", UiPalette.Muted, 230, 120, 40);
        locked.Rect.At(AnchorPreset.TopCenter, 325, -160);
        // Shows the disabled look, so it has no click handler.
        locked.Interactable = false;
    }

    static void BuildSettings(RectTransform root, WidgetsSandbox sandbox)
    {
        var card = Card(root, "Settings", "SETTINGS", -670, 450);
        string[] names = { "Music", "Sound", "Vibration" };
        for (int i = 0; i < names.Length; i++)
        {
            // Rows are 90 units apart: -122, -212 and -302.
            float y = -122 - i * 90;
            var label = Ui.CreateLabel(card.Rect, names[i], names[i], 50, UiPalette.Ink, TextAlign.MiddleLeft, width: 420);
            label.Rect.At(AnchorPreset.TopLeft, 280, y);
            // Music and Vibration start on and Sound starts off, so both states of the switch can
            // be seen.
            var sw = Ui.CreateSwitch(card.Rect, names[i] + "Switch", isOn: i != 1, 160, 84);
            sw.Rect.At(AnchorPreset.TopRight, -140, y);
        }
        var speedLabel = Ui.CreateLabel(card.Rect, "SpeedLabel", "Speed", 50, UiPalette.Ink, TextAlign.MiddleLeft, width: 200);
        speedLabel.Rect.At(AnchorPreset.TopLeft, 170, -392);
        var speed = Ui.CreateSlider(card.Rect, "Speed", 1, 5, 3.2f, UiPalette.Orange, 500, 84);
        speed.Rect.At(AnchorPreset.TopCenter, 40, -392);
        // The text repeats the slider's starting value of 3.2 by hand, because the listener below
        // rewrites it only when the value changes.
        var value = Ui.CreateLabel(card.Rect, "SpeedValue", "3.2x", 50, UiPalette.Orange, TextAlign.MiddleRight, width: 150);
        value.Rect.At(AnchorPreset.TopRight, -125, -392);
        // The invariant culture keeps a point as the decimal sign, so 2.5 reads "2.5x" and not
        // "2,5x" on a system that uses commas.
        speed.ValueChanged.AddListener(v => value.Text = v.ToString("0.0", CultureInfo.InvariantCulture) + "x");
    }

    static void BuildProgress(RectTransform root, WidgetsSandbox sandbox)
    {
        var card = Card(root, "Progress", "PROGRESS", -1145, 330);
        // The image that comes back is the fill, whose amount changes later. Its parent is the
        // track, and that is what must be placed on the card.
        var bar = Ui.CreateBar(card.Rect, "Peeled", UiPalette.Green, 580, 70, 0.64f);
        var track = bar.Transform.Parent!.Object.GetComponent<RectTransform>()!;
        track.At(AnchorPreset.TopLeft, 340, -130);
        // 0.64 and "64%" are only starting values; OnUpdate replaces both, beginning near 60%.
        var pct = Ui.CreateLabel(track, "Percent", "64%", 42, Color.White);
        pct.Rect.Stretch();
        pct.OutlineColor = UiPalette.Shade(UiPalette.Green, -0.45f);
        pct.OutlineWidth = 4;
        sandbox.progressFill = bar;
        sandbox.progressText = pct;

        var gauge = OverlayArt.Shape(card.Rect, "Timer", UiPalette.Track, 150, 150, 0, circle: true);
        gauge.Rect.At(AnchorPreset.TopRight, -120, -150);
        var fill = OverlayArt.Shape(gauge.Rect, "Fill", UiPalette.Pink, 150, 150, 0, circle: true);
        fill.GradientBottom = UiPalette.Shade(UiPalette.Pink, -0.15f);
        // A radial fill lets FillAmount cut the disc like a clock face. The white disc added after
        // it covers the middle: 150 across against 108 leaves a ring 21 units wide.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        OverlayArt.Shape(gauge.Rect, "Hole", Color.White, 108, 108, 0, circle: true);
        var secs = Ui.CreateLabel(gauge.Rect, "Seconds", "5", 64, UiPalette.Ink);
        secs.Rect.Stretch();
        sandbox.timerFill = fill;
        sandbox.timerText = secs;

        var field = Ui.CreateInputField(card.Rect, "Name", "Type your name…", 580, 110, 46);
        field.CharacterLimit = 24;
        field.Rect.At(AnchorPreset.TopLeft, 340, -255);
        var hello = Ui.CreateLabel(card.Rect, "Hello", "Hi there!", 44, UiPalette.Purple, width: 260);
        hello.ShrinkToFit = true;
        hello.Rect.At(AnchorPreset.TopRight, -150, -255);
        // Blank or all-space input brings the default greeting back. Other text is trimmed first,
        // so "  Ann " becomes "Hi, Ann!".
        field.ValueChanged.AddListener(t => hello.Text = string.IsNullOrWhiteSpace(t) ? "Hi there!" : $"Hi, {t.Trim()}!");
    }

    /// <summary>
    /// Builds eight tiles from the colour pairs: the third shows the selected state, the last three
    /// the locked state, and the rest are plain buttons.
    /// </summary>
    static void BuildFruitRow(RectTransform root)
    {
        var view = Ui.CreateScrollView(root, "Fruits", horizontal: true, vertical: false, 1080, 240, LayoutAxis.Horizontal, 24);
        view.Rect.At(AnchorPreset.BottomCenter, 0, 345);
        // Relies on the scroll view having a content object with a LayoutGroup; without either one
        // this line throws.
        view.Content!.GetComponent<LayoutGroup>()!.Padding = new Vector4(40, 0, 40, 0);
        (string Body, string Leaf)[] kinds =
        {
            ("#ff8c1a", "#3ecf5a"), ("#ffd23f", "#5fbf3a"), ("#ff4d6d", "#3ecf5a"), ("#7bd64a", "#2f8f2a"),
            ("#8e5cf7", "#3ecf5a"), ("#ff9f1c", "#5fbf3a"), ("#2ec4b6", "#3ecf5a"), ("#ff6b9a", "#2f8f2a"),
        };
        for (int i = 0; i < kinds.Length; i++)
        {
            var slot = Ui.CreateRect(view.Content, $"Tile{i}", 190, 210);
            var hit = slot.Object.AddComponent<Image>();
            // The invisible image covers the whole slot and takes the pointer, while the glow,
            // face and locker have their raycasts turned off. Remove it and presses on those
            // images have nothing to land on.
            hit.Color = Color.Clear;
            // The glow is created before the face so that it lies behind it. At 222 by 242 against
            // 190 by 210 it reaches 16 units past each edge.
            if (i == 2)
            {
                var glow = Ui.CreateImage(slot, "Glow", UiPalette.Yellow.WithAlpha(0.95f), 222, 242, 56);
                glow.Softness = 32;
                glow.RaycastTarget = false;
                var anim = slot.Object.AddComponent<Animator>();
                anim.GlowTarget = glow;
                anim.AddBool("Selected", UiClip.Selected(1.06f));
                anim.SetBool("Selected", true);
            }
            var face = Ui.CreateImage(slot, "Face", Color.White, 190, 210, 42);
            face.GradientBottom = UiPalette.CardShade;
            face.WithShadow(Color.Hex("#b9b0d8"), new Vector2(0, -10), 0);
            face.RaycastTarget = false;
            var tile = slot.Object.AddComponent<Button>();
            // The slot's own image is clear, so the button is pointed at the face, the graphic
            // that can be seen.
            tile.TargetGraphic = face;
            tile.PressedScale = 0.94f;
            OverlayArt.Fruit(face.Rect, "Icon", 112, Color.Hex(kinds[i].Body), Color.Hex(kinds[i].Leaf)).SetPosition(0, 22);
            var number = Ui.CreateLabel(face.Rect, "Number", (i + 1).ToString(CultureInfo.InvariantCulture), 42, UiPalette.Ink);
            number.Rect.At(AnchorPreset.BottomCenter, 0, 32);
            // Indexes 5 to 7, numbered 6 to 8 on screen, get a dark cover with a cross and cannot
            // be pressed.
            if (i >= 5)
            {
                var locker = Ui.CreateImage(face.Rect, "Locker", new Color(0.2f, 0.15f, 0.35f, 0.55f), 190, 210, 42);
                locker.RaycastTarget = false;
                var lockIcon = Ui.CreateLabel(locker.Rect, "Lock", "✖", 80, Color.White);
                lockIcon.Rect.Stretch();
                tile.Interactable = false;
            }
        }
    }

    static void BuildActions(RectTransform root, WidgetsSandbox sandbox)
    {
        var video = Ui.CreateButton(root, "WatchVideo", "", UiPalette.Orange, 600, 160);
        video.Rect.At(AnchorPreset.BottomCenter, -160, 130);
        video.PressedScale = 0.94f;
        var play = OverlayArt.Shape(video.Rect, "PlayIcon", Color.White, 84, 84, 0, circle: true);
        play.Rect.At(AnchorPreset.MiddleLeft, 70, 4);
        var tri = Ui.CreateLabel(play.Rect, "Triangle", "▶", 44, UiPalette.Orange);
        // The left inset of 8 moves the triangle a little to the right inside its disc.
        tri.Rect.Stretch(8, 0, 0, 0);
        // WatchVideo swaps this text for "LOADING…" and then writes "WATCH  +50" back from its own
        // copy, so change both together. The 50 is also the amount Rewarded adds.
        var label = Ui.CreateLabel(video.Rect, "Label", "WATCH  +50", 58, Color.White, width: 330);
        label.ShrinkToFit = true;
        label.ShadowColor = new Color(0, 0, 0, 0.22f);
        label.ShadowOffset = new Vector2(0, -4);
        label.Rect.At(AnchorPreset.Center, 0, 4);
        OverlayArt.Coin(video.Rect, "Coin", 72).At(AnchorPreset.MiddleRight, -62, 4);
        // The flag starts out true, so the button pulses from the beginning without a further
        // call.
        video.Object.AddComponent<Animator>().AddBool("Pulse", UiClip.Pulse(0.05f), initial: true);
        video.Clicked.AddListener(sandbox.OpenVideo);
        sandbox.videoButton = video;
        sandbox.videoLabel = label;

        var burst = Ui.CreateButton(root, "Burst", "BURST!", UiPalette.Pink, 300, 160);
        burst.Rect.At(AnchorPreset.BottomCenter, 310, 130);
        burst.PressedScale = 0.92f;
        // 80 particles give 16 of each colour, twice as many as the PLAY button.
        burst.Clicked.AddListener(() => sandbox.Burst(80));
    }
}

/// <summary>The Widgets sandbox's behaviour: live bars and timer, confetti, coins, and the service overlays.</summary>
public sealed class WidgetsSandbox : Component
{
    /// <summary>
    /// The scene's build methods fill these fields in. The code below checks for null before it
    /// uses one, so the component still runs when a section is left out.
    /// </summary>
    public ParticleEffect? confetti;
    public RectTransform? stage;
    public Label? coinsText, statusText, progressText, timerText, videoLabel;
    public Image? progressFill, timerFill;
    public Button? videoButton;

    /// <summary>
    /// Burst shares its particles out over this array, so adding a colour lowers the number of
    /// each.
    /// </summary>
    static readonly Color[] ConfettiColors = { UiPalette.Orange, UiPalette.Yellow, UiPalette.Green, UiPalette.Pink, UiPalette.Blue };

    /// <summary>
    /// Must agree with the "1,250" written in the header, since that label is not refreshed until
    /// the first reward.
    /// </summary>
    int _coins = 1250;
    float _t;
    /// <summary>
    /// True while WatchVideo waits for a video to become ready. It blocks a second request and
    /// decides the status text, and it is cleared before the video is shown.
    /// </summary>
    bool _waitingForVideo;

    public int Coins => _coins;

    protected override void OnStart()
    {
        // The match is exact and case-sensitive; an unset or unknown value opens nothing.
        switch (Host.Prefs.GetString(WidgetsScene.OverlayPref, ""))
        {
            case "video": OpenVideo(); break;
            case "debugger": OpenDebugger(); break;
            case "login": OpenLogin(); break;
            case "downloads": ShowDownloads(); break;
            case "confetti": StartRoutine(KeepBursting()); break;
        }
    }

    protected override void OnUpdate()
    {
        _t += Time.DeltaTime;
        // Swings between 0 and 1, once around in about 7.9 seconds (2π / 0.8). The bar maps it to
        // 0.2 through 1, so it never looks empty.
        float p = 0.5f + 0.5f * MathF.Sin(_t * 0.8f);
        if (progressFill != null) progressFill.FillAmount = 0.2f + 0.8f * p;
        if (progressText != null) progressText.Text = ((int)MathF.Round((0.2f + 0.8f * p) * 100)).ToString(CultureInfo.InvariantCulture) + "%";
        // Counts down from 5 and starts over. After 7 seconds the remainder is 2, so 3 are left
        // and the ring is 0.6 full.
        float left = 5 - (_t % 5);
        if (timerFill != null) timerFill.FillAmount = left / 5;
        // Rounding up shows 5 down to 1 and never 0, because the time left always stays above
        // zero.
        if (timerText != null) timerText.Text = ((int)MathF.Ceiling(left)).ToString(CultureInfo.InvariantCulture);
        if (statusText != null) statusText.Text = VideoStatus();
    }

    /// <summary>
    /// Works out the status afresh on each update, so no event has to keep it current. The order
    /// decides which text wins: waiting comes first, then a missing service, and a playing video is
    /// reported before readiness is asked about.
    /// </summary>
    string VideoStatus()
    {
        if (_waitingForVideo) return "Rewarded video: loading…";
        var ads = ServiceStandIns.Ads(Host);
        if (ads == null) return "Rewarded video: no ad service";
        if (ads is AdMediationStandIn { CurrentVideo: not null }) return "Rewarded video: playing";
        return ads.IsRewardedVideoReady(MyAdsManager.PlacementTag) ? "Rewarded video: ready ✓" : "Rewarded video: getting ready…";
    }

    /// <summary>Confetti from behind the title.</summary>
    public void Burst(int count)
    {
        if (confetti == null) return;
        var cam = Scene.MainCamera;
        // Without a camera or a stage the confetti is still emitted, from wherever the effect
        // stands.
        if (cam != null && stage != null)
        {
            // Takes the middle of the title on screen and turns it into a world point 10 units
            // from the camera.
            var r = stage.ScreenRect;
            confetti.Transform.Position = cam.ScreenToWorldPoint(new Vector3(r.X + r.Width / 2, r.Y + r.Height / 2, 10));
        }
        // Whole-number division drops the remainder: 43 gives 8 of each colour, 40 in all. The
        // minimum of 1 means that even a count of 0 emits five particles.
        int each = Math.Max(1, count / ConfettiColors.Length);
        foreach (var c in ConfettiColors)
        {
            // The effect holds one pair of colours at a time, so they are set before each separate
            // Emit.
            confetti.StartColor = c;
            confetti.EndColor = UiPalette.Shade(c, 0.4f);
            confetti.Emit(each);
        }
    }

    /// <summary>
    /// Has no end of its own; it fires at once and then again after each pause.
    /// </summary>
    IEnumerator KeepBursting()
    {
        while (true)
        {
            Burst(90);
            yield return new WaitSeconds(0.6f);
        }
    }

    public void OpenVideo()
    {
        if (_waitingForVideo) return;
        StartRoutine(WatchVideo());
    }

    /// <summary>
    /// Waits for a rewarded video, shows it, and pays through Rewarded once the reward is
    /// confirmed. It goes through the game's ad manager if one lives in this scene, and otherwise
    /// talks to the service directly. With no service it ends before touching the label or the
    /// flag.
    /// </summary>
    IEnumerator WatchVideo()
    {
        var ads = ServiceStandIns.Ads(Host);
        if (ads == null) yield break;
        _waitingForVideo = true;
        if (videoLabel != null) videoLabel.Text = "LOADING…";
        // The manager is a static instance, so it may be destroyed or belong to another scene; in
        // both cases it is treated as absent.
        var wrapper = MyAdsManager.Instance is { IsDestroyed: false } m && m.Scene == Scene ? m : null;
        if (wrapper == null) ads.Start();
        float waited = 0;
        // Polls once per frame for at most 10 seconds. Unscaled time keeps the limit working even
        // when game time is paused.
        while (!ads.IsRewardedVideoReady(MyAdsManager.PlacementTag) && waited < 10)
        {
            // Without the game's wrapper (this scene alone) ask the service for a video ourselves.
            if (wrapper == null && ads is AdMediationStandIn { IsConfigured: true }) ads.LoadRewardedVideo(MyAdsManager.PlacementTag);
            waited += Time.UnscaledDeltaTime;
            yield return null;
        }
        // Cleared before the outcome is known, so the button works again after a timeout as well
        // as after a success.
        _waitingForVideo = false;
        if (videoLabel != null) videoLabel.Text = "WATCH  +50";
        // The loop also ends on timeout, so readiness has to be asked again before showing
        // anything.
        if (!ads.IsRewardedVideoReady(MyAdsManager.PlacementTag))
        {
            Log.Write("Widgets: no rewarded video became ready");
            yield break;
        }
        if (wrapper != null) wrapper.showRewardedVideo(Rewarded);
        else
        {
            // The handler removes itself before paying, so one showing cannot pay twice. It is
            // attached before the show call so that a reward raised during that call is not
            // missed.
            void OnReward(AdReward _) { ads.RewardedVideoValidated -= OnReward; Rewarded(); }
            ads.RewardedVideoValidated += OnReward;
            ads.ShowRewardedVideo(MyAdsManager.PlacementTag);
        }
    }

    void Rewarded()
    {
        _coins += 50;
        if (coinsText != null)
        {
            // Written with a comma between thousands whatever the system culture: the first reward
            // turns 1,250 into "1,300".
            coinsText.Text = _coins.ToString("N0", CultureInfo.InvariantCulture);
            coinsText.GetComponent<Animator>()?.SetTrigger("Animate");
        }
        Burst(100);
    }

    /// <summary>
    /// Prefers the ad manager of this scene and falls back to the service itself; with neither,
    /// nothing happens.
    /// </summary>
    public void OpenDebugger()
    {
        if (MyAdsManager.Instance is { IsDestroyed: false } m && m.Scene == Scene) m.showDebug();
        else ServiceStandIns.Ads(Host)?.ShowMediationDebugger();
    }

    /// <summary>
    /// Chooses like OpenDebugger: this scene's social manager first, then the service with the same
    /// read permissions constant.
    /// </summary>
    public void OpenLogin()
    {
        if (MySocialManager.Instance is { IsDestroyed: false } m && m.Scene == Scene) m.login();
        else ServiceStandIns.Social(Host)?.LogInWithReadPermissions(MySocialManager.ReadPermissions);
    }

    /// <summary>Verifies every downloadable item, with the store's own loading-bar screen.</summary>
    public void ShowDownloads()
    {
        // Does nothing unless a live store with its item data loaded exists, which may not be the
        // case when this scene runs alone.
        var store = DataManager.Instance;
        if (store == null || store.IsDestroyed || store.itemsDataFile == null) return;
        store.verifyItems(store.itemsDataFile.items.Select(i => i.id).ToList(), null);
    }
}
