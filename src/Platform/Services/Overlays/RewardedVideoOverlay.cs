/*
 * Draws a pretend video advert and shows how far its session has got; the session, not the
 * overlay, keeps the time and decides whether it ended early. Open builds the whole picture once,
 * and each frame Animate places every moving piece from the running time _t and copies the
 * session's countdown into the labels and bars. The close button and Esc only call Close on the
 * session. OnUpdate notices that the session is closed, starts _endTimer, shows the banner if the
 * video was watched to the end, then fades and destroys the overlay.
 */
using System.Globalization;
using System.Numerics;
using Zest.Platform.UI;

namespace Zest.Platform.Overlays;

/// <summary>
/// The rewarded video over the whole game: a dark dimmer, a framed "video" (fruit bouncing on a sunny hill,
/// a fountain of coins) with a countdown ring and a progress bar, and a close button. Closing before the
/// end forfeits the reward; a video watched to its end shows the earned reward for a moment, then fades.
/// It runs on the unscaled clock, like the service behind it.
/// </summary>
public sealed class RewardedVideoOverlay : Component, ICancelHandler
{
    const float VideoWidth = 900, VideoHeight = 1330;
    /// <summary>
    /// The height, measured from the middle of the video, on which the fruits land and their
    /// shadows lie.
    /// </summary>
    const float GroundY = -300;
    const float CelebrateSeconds = 1.3f, FadeOutSeconds = 0.3f;

    static readonly Color FrameColor = Color.Hex("#1f1738");
    /// <summary>
    /// Indexed by fruit and by sparkle in Animate, so each array needs at least as many entries as
    /// Build creates: three fruits and six sparkles.
    /// </summary>
    static readonly float[] FruitX = { -260, 0, 260 };
    static readonly Vector2[] SparkleSpots = { new(-380, 470), new(380, 440), new(-300, 300), new(330, 250), new(-120, 560), new(200, 570) };

    RewardedVideoSession? _session;
    CanvasGroup? _group;
    Image? _ring;
    Label? _seconds, _countdownText, _hint;
    Image? _progress;
    Button? _close;
    RectTransform? _headline, _promo, _banner;
    readonly List<RectTransform> _fruits = new();
    readonly List<Image> _shadows = new();
    readonly List<RectTransform> _coins = new();
    /// <summary>
    /// Runs parallel to _coins: entry i fades coin i.
    /// </summary>
    readonly List<CanvasGroup> _coinFades = new();
    readonly List<RectTransform> _clouds = new();
    readonly List<RectTransform> _sparkles = new();
    /// <summary>
    /// Unscaled seconds since opening. All motion is computed from it afresh, so nothing adds up
    /// errors from frame to frame.
    /// </summary>
    float _t;
    /// <summary>
    /// Below zero while the video plays. It is set once when the session closes and then counts
    /// down to the overlay's removal.
    /// </summary>
    float _endTimer = -1;

    public RewardedVideoSession? Session => _session;

    /// <summary>The close button (closing before the end forfeits the reward).</summary>
    public Button? CloseButton => _close;

    /// <summary>The video was watched to the end and the overlay shows the earned reward.</summary>
    public bool IsCelebrating { get; private set; }

    /// <summary>The countdown as the player reads it.</summary>
    public string CountdownText => _countdownText?.Text ?? "";

    internal static RewardedVideoOverlay Open(Scene scene, RewardedVideoSession session)
    {
        var (canvas, group) = OverlayKit.Root(scene, "RewardedVideoOverlay");
        var overlay = canvas.Object.AddComponent<RewardedVideoOverlay>();
        overlay._session = session;
        overlay._group = group;
        overlay.Build(canvas.Rect);
        // Places everything and fills in the countdown before the first update; without it the
        // pieces would start where Build left them. It needs the session and the built parts.
        overlay.Animate();
        return overlay;
    }

    void Build(RectTransform root)
    {
        Ui.CreateDimmer(root, "Dimmer", 0.88f);

        var frame = Ui.CreateImage(root, "Frame", UiPalette.Shade(FrameColor, 0.08f), 960, 1590, 64);
        frame.GradientBottom = FrameColor;
        frame.WithShadow(new Color(0, 0, 0, 0.45f), new Vector2(0, -18), 50);
        frame.WithOutline(UiPalette.Shade(FrameColor, 0.25f), 4);
        frame.Rect.SetAnchors(AnchorPreset.Center);
        var f = frame.Rect;

        BuildTopBar(f);

        var video = Ui.CreateImage(f, "Video", Color.Hex("#4fbfff"), VideoWidth, VideoHeight, 40);
        video.GradientBottom = Color.Hex("#c9f2ff");
        video.RaycastTarget = false;
        video.Rect.SetAnchors(AnchorPreset.TopCenter).SetPosition(0, -135);
        // Cuts the picture to the frame. The hills are 1500 and 1700 wide against a video of 900,
        // and the coins fall out through the bottom.
        video.Object.AddComponent<RectMask>();
        BuildVideo(video.Rect);

        _progress = Ui.CreateBar(f, "Progress", UiPalette.Yellow, VideoWidth, 26, 0);
        // CreateBar hands back the fill, so the bar as a whole is placed through the fill's
        // parent.
        Track(_progress).SetAnchors(AnchorPreset.BottomCenter).SetPosition(0, 84);
        _hint = OverlayKit.Text(f, "Hint", "Watch to the end to earn your reward", 38, new Color(1, 1, 1, 0.78f), VideoWidth, TextAlign.MiddleCenter);
        _hint.Rect.SetAnchors(AnchorPreset.BottomCenter).SetPosition(0, 24);

        // Built last so that the banner lies over the video.
        BuildBanner(f);
    }

    void BuildTopBar(RectTransform f)
    {
        var ad = Ui.CreateImage(f, "AdTag", UiPalette.Yellow, 104, 62, 20);
        ad.GradientBottom = UiPalette.Shade(UiPalette.Yellow, -0.1f);
        ad.RaycastTarget = false;
        ad.Rect.SetAnchors(AnchorPreset.TopLeft).SetPosition(44, -36);
        var adText = Ui.CreateLabel(ad.Rect, "Text", "AD", 38, UiPalette.Ink);
        adText.Rect.Stretch();

        var ringBack = OverlayArt.Shape(f, "Countdown", new Color(1, 1, 1, 0.16f), 92, 92, 0, circle: true);
        ringBack.Rect.SetAnchors(AnchorPreset.TopLeft).SetPosition(172, -21);
        // A full disc drawn as a pie whose share Animate sets. The 70-wide hole in the frame's
        // colour covers its middle and leaves a ring 11 thick.
        _ring = OverlayArt.Shape(ringBack.Rect, "Ring", UiPalette.Yellow, 92, 92, 0, circle: true);
        _ring.Type = ImageType.Filled;
        _ring.FillMethod = FillMethod.Radial360;
        var hole = OverlayArt.Shape(ringBack.Rect, "Hole", UiPalette.Shade(FrameColor, 0.08f), 70, 70, 0, circle: true);
        hole.Rect.SetPosition(0, 0);
        _seconds = Ui.CreateLabel(ringBack.Rect, "Seconds", "5", 44, Color.White);
        _seconds.Rect.Stretch();

        _countdownText = OverlayKit.Text(f, "CountdownText", "Reward in 5 s", 40, new Color(1, 1, 1, 0.92f), 440, bold: true);
        _countdownText.Rect.SetAnchors(AnchorPreset.TopLeft).SetPosition(286, -40);

        _close = Ui.CreateRoundButton(f, "Close", "✕", UiPalette.Shade(FrameColor, 0.3f), 100);
        _close.Rect.SetAnchors(AnchorPreset.TopRight).SetPosition(-30, -17);
        _close.PressedScale = 0.9f;
        // Only the session is told. OnUpdate sees the result on a later pass, so the button, Esc
        // and the natural end share one closing path.
        _close.Clicked.AddListener(() => _session?.Close());
    }

    void BuildVideo(RectTransform v)
    {
        var glow = OverlayArt.Shape(v, "SunGlow", new Color(1, 0.95f, 0.6f, 0.5f), 420, 420, 0, circle: true);
        glow.Softness = 120;
        glow.Rect.SetPosition(-330, 520);
        var sun = OverlayArt.Shape(v, "Sun", Color.Hex("#fff3a3"), 200, 200, 0, circle: true);
        sun.GradientBottom = Color.Hex("#ffd84a");
        sun.Rect.SetPosition(-330, 520);

        // Creation order is drawing order: clouds behind the hills, then shadows, coins and
        // fruits, with the texts in front.
        for (int i = 0; i < 3; i++) _clouds.Add(Cloud(v, i));

        var back = OverlayArt.Shape(v, "HillBack", Color.Hex("#8fdc63"), 1500, 900, 0, circle: true);
        back.GradientBottom = Color.Hex("#5fbf3a");
        back.Rect.SetPosition(-420, -760);
        var front = OverlayArt.Shape(v, "HillFront", Color.Hex("#6fcf46"), 1700, 900, 0, circle: true);
        front.GradientBottom = Color.Hex("#3f9e2a");
        front.Rect.SetPosition(380, -800);

        for (int i = 0; i < 3; i++)
        {
            // The width of 190 is also the divisor that Animate uses to fit a shadow to its fruit;
            // change both together.
            var s = OverlayArt.Shape(v, "Shadow" + i, new Color(0.1f, 0.25f, 0.05f, 0.3f), 190, 44, 0, circle: true);
            s.Softness = 14;
            _shadows.Add(s);
        }
        for (int i = 0; i < 9; i++)
        {
            var c = OverlayArt.Coin(v, "Coin" + i, 84);
            _coins.Add(c);
            _coinFades.Add(c.Object.AddComponent<CanvasGroup>());
        }
        // Colours and sizes are paired by index, one entry for each fruit.
        Color[] bodies = { UiPalette.Orange, Color.Hex("#ff4d5e"), Color.Hex("#ffd23f") };
        float[] sizes = { 200, 230, 190 };
        for (int i = 0; i < 3; i++)
        {
            var fr = OverlayArt.Fruit(v, "Fruit" + i, sizes[i], bodies[i], UiPalette.Green);
            _fruits.Add(fr);
        }
        // The sizes repeat as 90, 115, 140.
        for (int i = 0; i < 6; i++) _sparkles.Add(OverlayArt.Sparkle(v, "Sparkle" + i, 90 + 25 * (i % 3), new Color(1, 0.97f, 0.8f, 0.95f)));

        var headline = Ui.CreateTitle(v, "Headline", "PEEL & WIN!", 124, Color.Hex("#d35400"), 820);
        headline.Rect.SetPosition(0, 400);
        _headline = headline.Rect;
        var sub = Ui.CreateLabel(v, "Subline", "Juicy new fruit every day", 50, Color.White, width: 820);
        sub.OutlineColor = Color.Hex("#1f6fb8");
        sub.OutlineWidth = 4;
        sub.ShadowColor = new Color(0.05f, 0.2f, 0.4f, 0.45f);
        sub.ShadowOffset = new Vector2(0, -4);
        sub.Rect.SetPosition(0, 285);

        var promo = Ui.CreateImage(v, "Promo", UiPalette.Shade(UiPalette.Green, 0.12f), 440, 130, 42);
        promo.GradientBottom = UiPalette.Shade(UiPalette.Green, -0.08f);
        promo.WithShadow(UiPalette.Shade(UiPalette.Green, -0.4f), new Vector2(0, -12), 0);
        promo.RaycastTarget = false;
        promo.Rect.SetPosition(0, -545);
        var pt = Ui.CreateLabel(promo.Rect, "Text", "PLAY FREE", 58, Color.White);
        pt.Rect.Stretch();
        pt.ShadowColor = new Color(0, 0, 0, 0.22f);
        pt.ShadowOffset = new Vector2(0, -4);
        _promo = promo.Rect;
    }

    static RectTransform Cloud(RectTransform v, int i)
    {
        var root = Ui.CreateRect(v, "Cloud" + i, 260, 110);
        float[] xs = { -70, 0, 75 }, ys = { -12, 18, -8 }, ws = { 150, 170, 140 };
        for (int k = 0; k < 3; k++)
        {
            var puff = OverlayArt.Shape(root, "Puff" + k, new Color(1, 1, 1, 0.92f), ws[k], ws[k] * 0.72f, 0, circle: true);
            puff.GradientBottom = Color.Hex("#e6f6ff");
            puff.Rect.SetPosition(xs[k], ys[k]);
        }
        // Scales of 0.7, 0.9 and 1.1 make one puff pattern look like three different clouds.
        float s = 0.7f + 0.2f * i;
        root.Transform.LocalScale = new Vector3(s, s, 1);
        return root;
    }

    void BuildBanner(RectTransform f)
    {
        var banner = Ui.CreateImage(f, "RewardBanner", UiPalette.Yellow, 780, 220, 110);
        banner.GradientBottom = Color.Hex("#ffb300");
        banner.WithOutline(Color.White, 8);
        banner.WithShadow(new Color(0.3f, 0.15f, 0, 0.4f), new Vector2(0, -14), 30);
        banner.RaycastTarget = false;
        banner.Rect.SetAnchors(AnchorPreset.Center).SetPosition(0, 40);
        var coinL = OverlayArt.Coin(banner.Rect, "CoinLeft", 130);
        coinL.SetAnchors(AnchorPreset.MiddleLeft).SetPosition(36, 0);
        var coinR = OverlayArt.Coin(banner.Rect, "CoinRight", 130);
        coinR.SetAnchors(AnchorPreset.MiddleRight).SetPosition(-36, 0);
        var text = Ui.CreateTitle(banner.Rect, "Text", "REWARD EARNED!", 76, Color.Hex("#b35c00"), 470);
        text.ShrinkToFit = true;
        _banner = banner.Rect;
        // Stays hidden until OnUpdate finds a session that closed without being cut short.
        banner.Object.SetActive(false);
    }

    /// <summary>Esc closes the video as its close button does (before the end: no reward), and nothing behind it sees the key.</summary>
    public bool OnCancel()
    {
        // After the session has closed the key is reported as unused, though the banner may still
        // be showing.
        if (_session == null || _session.Closed) return false;
        _session.Close();
        return true;
    }

    static RectTransform Track(Image fill) => fill.Transform.Parent!.Object.GetComponent<RectTransform>()!;

    protected override void OnUpdate()
    {
        float dt = Time.UnscaledDeltaTime;
        _t += dt;
        var s = _session;
        // Runs once: both branches below give _endTimer a positive value, so the test fails on
        // later frames and the banner's Animator is added a single time.
        if (s != null && s.Closed && _endTimer < 0)
        {
            // The video is over: what remains is a toast, and the game under it takes the pointer again.
            _group!.BlocksRaycasts = false;
            _group.Interactable = false;
            if (!s.ClosedEarly)
            {
                IsCelebrating = true;
                // 1.6 seconds in all: 1.3 at full strength, then 0.3 of fading. An early close
                // gets only the 0.3.
                _endTimer = CelebrateSeconds + FadeOutSeconds;
                _banner!.Object.SetActive(true);
                _banner.Object.AddComponent<Animator>().AddTrigger("Pop", UiClip.Pop(1.2f, 0.45f)).SetTrigger("Pop");
                if (_close != null) _close.Interactable = false;
            }
            else _endTimer = FadeOutSeconds;
        }
        if (_endTimer >= 0)
        {
            _endTimer -= dt;
            // Waits until the last 0.3 seconds and then follows the timer down: 0.15 left gives an
            // alpha of 0.5. The clamp covers the frame that passes zero.
            if (_endTimer <= FadeOutSeconds) _group!.Alpha = Math.Clamp(_endTimer / FadeOutSeconds, 0, 1);
            if (_endTimer <= 0)
            {
                Object.Destroy();
                return;
            }
        }
        else OverlayKit.FadeTowards(_group!, 1, 5, dt);
        // Also runs while the banner is up and during the fade, so the picture keeps moving until
        // the end.
        Animate();
    }

    void Animate()
    {
        var s = _session;
        if (s != null)
        {
            float left = s.Remaining;
            // Rounds up, so 4.2 seconds left reads as 5 and 0 appears only at the end. The small
            // subtraction absorbs float error: 3.00005 still reads as 3, not 4.
            int secs = (int)MathF.Ceiling(left - 1e-4f);
            // A session of no length would divide by zero; it shows an empty ring here and a full
            // progress bar below.
            _ring!.FillAmount = s.Seconds <= 0 ? 0 : left / s.Seconds;
            _seconds!.Text = secs.ToString(CultureInfo.InvariantCulture);
            _countdownText!.Text = s.Finished ? "Reward earned" : $"Reward in {secs} s";
            _progress!.FillAmount = s.Seconds <= 0 ? 1 : s.Elapsed / s.Seconds;
            _hint!.Text = s.Finished ? "Thanks for watching!" : "Watch to the end to earn your reward";
        }

        float t = _t;
        for (int i = 0; i < _clouds.Count; i++)
        {
            // Each cloud drifts right at its own speed (22, 31, 40 per second) and wraps from 560
            // back to -560. The 420 offset spreads the starts to -560, -140 and 280.
            float x = -560 + ((t * (22 + 9 * i) + i * 420) % 1120);
            _clouds[i].SetPosition(x, 150 + 120 * (i % 2) + 40 * i);
        }

        for (int i = 0; i < _fruits.Count; i++)
        {
            var fr = _fruits[i];
            float size = fr.SizeDelta.X;
            // The position within a bounce of 0.95 seconds, from 0 to 1. The 0.31 offset keeps the
            // fruits from landing together.
            float phase = (t / 0.95f + i * 0.31f) % 1f;
            float h = MathF.Sin(MathF.PI * phase); // 0 on the ground, 1 at the top
            // Is 1 on the ground and falls to 0 at 18% of the height, so the fruit is flattened
            // only around the landing.
            float squash = MathF.Max(0, 1 - h / 0.18f);
            // On the ground the fruit is 1.22 wide and 0.8 high; at the top it is stretched to
            // 0.95 by 1.07.
            float sx = 1 + 0.22f * squash - 0.05f * h, sy = 1 - 0.2f * squash + 0.07f * h;
            float bottom = GroundY + 330 * h;
            // The position is the fruit's centre, and its body is 0.94 of its size high, so half
            // of that, squashed by sy, keeps the underside on the ground. A fruit of 200 lands
            // with its centre 75.2 above GroundY.
            fr.SetPosition(FruitX[i], bottom + size * 0.47f * sy);
            fr.Transform.LocalScale = new Vector3(sx, sy, 1);
            // A full turn of the sine for each bounce, so the tilt doesn't jump when the phase
            // wraps from 1 to 0.
            OverlayArt.Rotate(fr, 8 * MathF.Sin(MathF.Tau * phase + i));
            var sh = _shadows[i];
            sh.Rect.SetPosition(FruitX[i], GroundY - 4);
            // The shadow shrinks to 0.55 and its opacity halves as the fruit reaches the top.
            float k = 1 - 0.45f * h;
            sh.Rect.Transform.LocalScale = new Vector3(k * size / 190f, k, 1);
            sh.Color = new Color(0.1f, 0.25f, 0.05f, 0.34f * (1 - 0.5f * h));
        }

        const float cycle = 1.9f, gravity = 1700;
        for (int i = 0; i < _coins.Count; i++)
        {
            var c = _coins[i];
            // Spreads the coins evenly over the cycle, about 0.21 seconds apart for nine, so the
            // fountain has no gaps. Each coin starts again when its age wraps.
            float age = (t + i * cycle / _coins.Count) % cycle;
            // Even coins fly right and odd ones left: 110, -165, 220, -275, then again from 110.
            // Three launch speeds vary the height.
            float vx = (i % 2 == 0 ? 1 : -1) * (110 + 55 * (i % 4)), vy = 1120 + 70 * (i % 3);
            // Ordinary projectile motion from a point at -420. The slowest coins peak after about
            // 0.66 seconds near -51, and every coin is below the video's lower edge at -665 when
            // its cycle ends.
            float x = vx * age, y = -420 + vy * age - 0.5f * gravity * age * age;
            c.SetPosition(x, y);
            float spin = MathF.Abs(MathF.Cos(age * 7 + i));
            // Narrowing the width imitates a coin turning about its upright axis; the minimum of
            // 0.12 keeps it visible when edge-on.
            c.Transform.LocalScale = new Vector3(Math.Max(0.12f, spin), 1, 1);
            // Fades in over the first 0.12 seconds and out over the last 0.35, which hides the
            // jump back to the start.
            _coinFades[i].Alpha = age < 0.12f ? age / 0.12f : age > cycle - 0.35f ? (cycle - age) / 0.35f : 1;
        }

        for (int i = 0; i < _sparkles.Count; i++)
        {
            var sp = _sparkles[i];
            // Swings between 0 and 1, so the sparkles scale between 0.4 and 1.2; the 1.7 offset
            // makes them twinkle out of step.
            float tw = 0.5f + 0.5f * MathF.Sin(t * 3.1f + i * 1.7f);
            sp.SetPosition(SparkleSpots[i].X, SparkleSpots[i].Y);
            sp.Transform.LocalScale = new Vector3(0.4f + 0.8f * tw, 0.4f + 0.8f * tw, 1);
            OverlayArt.Rotate(sp, t * 40 + i * 30);
        }

        float pop = 1 + 0.05f * MathF.Sin(t * 4.2f);
        _headline!.Transform.LocalScale = new Vector3(pop, pop, 1);
        OverlayArt.Rotate(_headline, 2.5f * MathF.Sin(t * 2.1f));
        // Max drops the sine's negative half, so the sign swells by up to 6% and then rests for as
        // long, unlike the headline, which never stops swaying.
        float pulse = 1 + 0.06f * MathF.Max(0, MathF.Sin(t * 5.5f));
        _promo!.Transform.LocalScale = new Vector3(pulse, pulse, 1);
    }
}
