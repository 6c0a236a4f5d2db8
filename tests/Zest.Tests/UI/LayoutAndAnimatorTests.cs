/*
 * Checks UI geometry, text layout, animation and cloning by building small canvases on a headless
 * host and reading back the results. The fixture's Build hands a canvas to the callback that fills
 * it; the tests then advance frames where the outcome depends on time or on a changed window.
 * Screen rectangles are in pixels, while sizes and anchored positions are in canvas units, so the
 * expectations convert between them with Canvas.ScaleFactor.
 */
using System.Numerics;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Tests.UI;

public sealed class CanvasLayoutTests : UiFixture
{
    /// <summary>
    /// Half of the 1080 by 1920 design size on both axes, so the scale is 0.5 whichever axis
    /// decides it.
    /// </summary>
    public CanvasLayoutTests() : base(540, 960) { }

    /// <summary>
    /// The preset also decides which point of the rectangle the position moves. TopRight offsets
    /// its top right corner: x is 1080 - 20 - 200 = 860 and y is 1920 - 30 - 100 = 1790. For
    /// TopStretch the width is added to the parent's, 1080 - 100 = 980, which leaves 50 on either
    /// side.
    /// </summary>
    public static TheoryData<AnchorPreset, float, float, float, float, float, float, float, float> Cases => new()
    {
        // preset, size, position -> expected screen rect in canvas units from the canvas's bottom-left
        { AnchorPreset.TopRight, 200, 100, -20, -30, 1080 - 220, 1920 - 130, 200, 100 },
        { AnchorPreset.BottomLeft, 300, 50, 10, 20, 10, 20, 300, 50 },
        { AnchorPreset.Center, 100, 100, 0, 0, 490, 910, 100, 100 },
        { AnchorPreset.TopStretch, -100, 200, 0, 0, 50, 1720, 980, 200 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchors_pivot_size_and_position_place_a_rectangle_in_its_parent(AnchorPreset preset, float w, float h, float x, float y,
        float ex, float ey, float ew, float eh)
    {
        RectTransform rt = null!;
        Build(c =>
        {
            rt = Ui.CreateRect(c.Rect, "r");
            rt.SetAnchors(preset);
            rt.SizeDelta = new Vector2(w, h);
            rt.SetPosition(x, y);
        });
        float k = Canvas.ScaleFactor;
        Assert.Equal(0.5f, k, 4);
        var r = rt.ScreenRect;
        Assert.Equal(ex, r.X / k, 2);
        Assert.Equal(ey, r.Y / k, 2);
        Assert.Equal(ew, r.Width / k, 2);
        Assert.Equal(eh, r.Height / k, 2);
    }

    [Theory]
    [InlineData(CanvasScaleMode.Expand)]
    [InlineData(CanvasScaleMode.Shrink)]
    [InlineData(CanvasScaleMode.MatchWidthOrHeight)]
    public void Resizing_the_window_rescales_the_canvas_and_keeps_anchored_widgets_at_their_edges(CanvasScaleMode mode)
    {
        Button corner = null!;
        Image fill = null!;
        int clicks = 0;
        Build(c =>
        {
            c.ScaleMode = mode;
            fill = Ui.CreateImage(c.Rect, "bg", Color.White);
            fill.Rect.Stretch();
            fill.RaycastTarget = false;
            corner = Ui.CreateButton(c.Rect, "close", "X", UiPalette.Red, 120, 120);
            corner.Rect.SetAnchors(AnchorPreset.TopRight).SetPosition(-20, -20);
            corner.Clicked.AddListener(() => clicks++);
        });

        Host.HeadlessBackend.ScreenWidth = 1600;
        Host.HeadlessBackend.ScreenHeight = 900;
        Host.RunFrames(1);

        // The ratios are 1600 / 1080 = 1.481 for the width and 900 / 1920 = 0.469 for the height.
        // Expand takes the smaller, Shrink the larger, and the match mode averages their
        // logarithms, which gives the geometric mean, 0.833.
        float expected = mode switch
        {
            CanvasScaleMode.Expand => 900 / 1920f,
            CanvasScaleMode.Shrink => 1600 / 1080f,
            _ => MathF.Pow(2, (MathF.Log2(1600 / 1080f) + MathF.Log2(900 / 1920f)) * 0.5f),
        };
        Assert.Equal(expected, Canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(1600, 900) / expected, Canvas.Size);
        var bg = fill.Rect.ScreenRect;
        // Rounded to whole pixels, since scaling to canvas units and back can leave small float
        // errors.
        Assert.Equal(new RectF(0, 0, 1600, 900), new RectF(MathF.Round(bg.X), MathF.Round(bg.Y), MathF.Round(bg.Width), MathF.Round(bg.Height)));
        var r = corner.Rect.ScreenRect;
        // The margin is 20 canvas units, so it scales too: under Expand it is 9.375 pixels.
        Assert.Equal(1600 - 20 * expected, r.XMax, 2);
        Assert.Equal(900 - 20 * expected, r.YMax, 2);
        if (mode == CanvasScaleMode.Expand) Assert.True(Canvas.Size.Y == 1920 && Canvas.Size.X >= 1080, "the whole design height is visible");
        Host.Click(r.Center);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Moving_a_widget_through_its_transform_moves_its_anchored_position()
    {
        RectTransform rt = null!;
        Build(c => rt = Ui.CreateRect(c.Rect, "r").SetAnchors(AnchorPreset.BottomLeft).SetPosition(100, 100));
        var before = rt.Transform.Position;
        rt.Transform.Position = before + new Vector3(50, 25, 0);
        // Transform positions are in pixels: at scale 0.5 a move of (50, 25) is (100, 50) canvas
        // units, giving (200, 150).
        Assert.Equal(new Vector2(100 + 50 / Canvas.ScaleFactor, 100 + 25 / Canvas.ScaleFactor), rt.AnchoredPosition);
        // The next layout pass has to keep the moved position, not restore the old one.
        Host.RunFrames(1);
        Assert.Equal(before + new Vector3(50, 25, 0), rt.Transform.Position);
    }

    [Fact]
    public void A_row_layout_places_children_in_order_and_fits_its_width_to_them()
    {
        RectTransform row = null!;
        var kids = new List<RectTransform>();
        Build(c =>
        {
            row = Ui.CreateRect(c.Rect, "row", 10, 300).SetAnchors(AnchorPreset.MiddleLeft);
            var g = row.Object.AddComponent<LayoutGroup>();
            g.Axis = LayoutAxis.Horizontal;
            g.Spacing = 20;
            // X is the left padding and Z the right, as the sums below show.
            g.Padding = new Vector4(10, 0, 30, 0);
            g.FitContent = true;
            g.ChildAlignment = TextAlign.MiddleLeft;
            for (int i = 0; i < 3; i++) kids.Add(Ui.CreateRect(row, $"k{i}", 100 + i * 50, 100));
            kids[1].Object.SetActive(false);
        });
        // 10 + 100 + 20 + 200 + 30 (the inactive child takes no room)
        Assert.Equal(360f, row.Size.X, 3);
        float k = Canvas.ScaleFactor;
        var rowRect = row.ScreenRect;
        Assert.Equal(rowRect.X + 10 * k, kids[0].ScreenRect.X, 2);
        // 130 is the left padding of 10, the first child's 100 and one gap of 20; the inactive
        // child adds no second gap.
        Assert.Equal(rowRect.X + 130 * k, kids[2].ScreenRect.X, 2);
        Assert.Equal(rowRect.Center.Y, kids[2].ScreenRect.Center.Y, 2);
    }
}

public sealed class LabelTests : UiFixture
{
    Label Make(string text, float width, float height = 1000, bool wrap = true)
    {
        Label l = null!;
        Build(c =>
        {
            l = Ui.CreateLabel(c.Rect, "l", text, 50, width: width, height: height);
            l.Wrap = wrap;
        });
        return l;
    }

    /// <summary>
    /// The layout is brought up to date first, because Lines holds index ranges into Text. TrimEnd
    /// drops the space left at a wrap, while leading spaces stay visible to the assertions.
    /// </summary>
    string[] Lines(Label l)
    {
        l.EnsureTextLayout();
        var lines = l.Lines;
        return Enumerable.Range(0, lines.Count).Select(i => l.Text[lines.Start[i]..lines.End[i]].TrimEnd()).ToArray();
    }

    [Fact]
    public void Text_wraps_at_spaces_breaks_at_newlines_and_splits_words_longer_than_a_line()
    {
        var l = Make("We appreciate your support \n Leave A Review!", 420);
        var lines = Lines(l);
        Assert.Equal(new[] { "We appreciate", "your support", " Leave A Review!" }, lines);

        var longWord = Make("PING_PONG_BALL_PING_PONG_BALL", 300);
        var parts = Lines(longWord);
        Assert.True(parts.Length >= 2);
        // Joining the pieces gives the word back, so splitting neither drops nor adds a character.
        Assert.Equal("PING_PONG_BALL_PING_PONG_BALL", string.Concat(parts));
        Assert.All(Enumerable.Range(0, longWord.Lines.Count), i => Assert.True(longWord.Lines.Width[i] <= 300.01f));
    }

    [Fact]
    public void Shrink_to_fit_makes_a_long_name_smaller_until_it_fits_and_odd_text_is_measured_safely()
    {
        Label l = null!;
        Build(c =>
        {
            l = Ui.CreateLabel(c.Rect, "name", "Peel a PING_PONG_BALL", 80, width: 500, height: 100);
            l.Wrap = false;
            l.ShrinkToFit = true;
        });
        Assert.True(l.EffectiveFontSize < 80);
        Assert.True(l.Lines.MaxWidth <= 500.01f);

        // The text has both halves of a surrogate pair standing alone, and 3000 letters that
        // cannot fit 500 units on one line, so shrinking has to stop at MinFontSize.
        l.Text = "\ud83d broken \udc4d and 👍 日本語 " + new string('x', 3000);
        Assert.Equal(l.MinFontSize, l.EffectiveFontSize);
        Assert.True(l.PreferredWidth > 0);
    }
}

public sealed class AnimatorTests : UiFixture
{
    Animator _anim = null!;
    Image _tile = null!, _glow = null!;

    /// <summary>
    /// xUnit makes a new instance per test, so each starts with a freshly built tile and an idle
    /// animator. Glow is a child of the tile and is faded by the Selected clip through GlowTarget.
    /// </summary>
    public AnimatorTests()
    {
        Build(c =>
        {
            _tile = Ui.CreateImage(c.Rect, "Tile", UiPalette.Orange, 200, 200, 30);
            _glow = Ui.CreateImage(_tile.Rect, "Glow", UiPalette.Yellow, 240, 240, 40);
            _anim = _tile.Object.AddComponent<Animator>();
            _anim.GlowTarget = _glow;
            _anim.AddTrigger("Animate", UiClip.Pop()).AddTrigger("Shake", UiClip.Shake()).AddBool("Selected", UiClip.Selected());
        });
    }

    [Fact]
    public void A_trigger_plays_its_clip_once_and_returns_to_the_scale_others_set()
    {
        // The clip has to work on top of this scale: its peak must pass 2.3, which is 1.15 times
        // the base, and it must end at exactly 2 again.
        _tile.Transform.LocalScale = new Vector3(2, 2, 1);
        _anim.SetTrigger("Animate");
        float peak = 0;
        // The peak is sampled frame by frame, because the clip is over by the end of the loop.
        for (int i = 0; i < 40; i++)
        {
            Host.RunFrames(1);
            peak = Math.Max(peak, _tile.Transform.LocalScale.X);
        }
        Assert.True(peak > 2.3f, $"peak {peak}");
        Assert.Equal(new Vector3(2, 2, 1), _tile.Transform.LocalScale);
        Assert.False(_anim.IsPlaying);

        _anim.SetTrigger("Shake");
        Host.RunFrames(5);
        Assert.NotEqual(Quaternion.Identity, _tile.Transform.LocalRotation);
        Host.RunFrames(60);
        Assert.Equal(Quaternion.Identity, _tile.Transform.LocalRotation);
    }

    [Fact]
    public void A_boolean_holds_its_look_while_true_and_blends_back_when_false()
    {
        Assert.Equal(0f, _glow.AnimTint.A);
        _anim.SetBool("Selected", true);
        Host.RunFrames(30);
        Assert.True(_anim.GetBool("Selected"));
        Assert.InRange(_tile.Transform.LocalScale.X, 1.07f, 1.11f);
        Assert.True(_glow.AnimTint.A > 0.7f);
        Host.RunFrames(120);
        // After 150 frames the animator still counts as playing, since a true boolean keeps its
        // clip active until it is set to false.
        Assert.True(_anim.IsPlaying);

        _anim.SetBool("Selected", false);
        Host.RunFrames(20);
        Assert.Equal(Vector3.One, _tile.Transform.LocalScale);
        Assert.Equal(0f, _glow.AnimTint.A);
        Assert.False(_anim.IsPlaying);
    }

    [Fact]
    public void An_unknown_parameter_is_reported_once_and_changes_nothing()
    {
        _anim.SetTrigger("Nope");
        _anim.SetTrigger("Nope");
        // Animate exists, but as a trigger; setting it as a boolean counts as unknown and must not
        // start the clip.
        _anim.SetBool("Animate", true);
        Host.RunFrames(5);
        Assert.False(_anim.IsPlaying);
        var log = File.ReadAllText(Path.Combine(Host.DataFolder, "zest.log"));
        Assert.Equal(1, CountOf(log, "no trigger named 'Nope'"));
        Assert.Equal(1, CountOf(log, "no boolean named 'Animate'"));
    }

    /// <summary>
    /// The search resumes one character after the start of a match, so overlapping matches count
    /// too: "aa" occurs twice in "aaa".
    /// </summary>
    static int CountOf(string s, string part)
    {
        int n = 0;
        for (int i = s.IndexOf(part, StringComparison.Ordinal); i >= 0; i = s.IndexOf(part, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }
}

public sealed class CloneTests : UiFixture
{
    /// <summary>A tile component with a click handler bound on the template, as a picker's row would be.</summary>
    public sealed class Tile : Component
    {
        public int Clicks;
        public void OnClicked() => Clicks++;
    }

    [Fact]
    public void A_cloned_button_calls_the_clones_own_component_and_keeps_the_templates_layout()
    {
        Button template = null!;
        Tile templateTile = null!;
        SceneObject clone = null!;
        Build(c =>
        {
            template = Ui.CreateButton(c.Rect, "Tile", "1", UiPalette.Orange, 200, 200);
            template.Rect.SetAnchors(AnchorPreset.BottomLeft).SetPosition(150, 150);
            templateTile = template.Object.AddComponent<Tile>();
            // The delegate is bound to the template's Tile and is added before cloning, so
            // Instantiate has to retarget it to the copied Tile; otherwise the click below would
            // count on the template.
            template.Clicked.AddListener(templateTile.OnClicked);
            clone = Scene.Instantiate(template.Object, c.Rect.Transform);
            // The template spans 150 to 350 across and the clone is moved to 600 to 800, so one
            // click cannot land on both.
            clone.GetComponent<RectTransform>()!.SetPosition(600, 150);
        });
        Host.RunFrames(1);

        Host.Click(clone.GetComponent<RectTransform>()!.ScreenRect.Center);

        Assert.Equal(1, clone.GetComponent<Tile>()!.Clicks);
        Assert.Equal(0, templateTile.Clicks);
        Assert.Equal(new Vector2(200, 200), clone.GetComponent<RectTransform>()!.Size);
        Assert.Equal("1", clone.GetComponentInChildren<Label>()!.Text);
    }
}
