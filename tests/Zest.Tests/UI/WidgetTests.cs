/*
 * Drives sliders, switches and text fields with simulated pointer and keyboard input and checks
 * their values and the events they raise. The slider and toggle tests each build their own widget
 * and collect its reports in a local list or counter, whereas InputFieldTests builds one shared
 * layout in its constructor. Listeners are attached after a widget is configured, so that only
 * later changes are counted.
 */
using System.Numerics;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Tests.UI;

public sealed class SliderAndToggleTests : UiFixture
{
    [Theory]
    [InlineData(0.75f, false, 0f, 10f, 7.5f)]
    [InlineData(0.74f, true, 0f, 10f, 7f)]
    [InlineData(0.0f, true, 1f, 5f, 1f)]
    [InlineData(1.0f, false, 1f, 5f, 5f)]
    public void A_press_on_the_slider_sets_the_value_at_that_point(float at, bool whole, float min, float max, float expected)
    {
        Slider s = null!;
        var values = new List<float>();
        Build(c =>
        {
            // The start value lies off the middle (5.3 for 0..10, 3.3 for 1..5) and differs from
            // each expected result, so the press must cause a change and therefore a report.
            s = Ui.CreateSlider(c.Rect, "S", min, max, (min + max) / 2 + 0.3f, UiPalette.Green);
            s.WholeNumbers = whole;
            s.ValueChanged.AddListener(values.Add);
        });
        // The value runs along the handle's area (the track).
        var area = s.HandleRect!.Object.Transform.Parent!.Object.GetComponent<RectTransform>()!.ScreenRect;
        // A fraction of the track maps linearly to the range: 0.74 of 0..10 is 7.4, which becomes
        // 7 with whole numbers.
        var p = new Vector2(area.X + area.Width * at, area.Center.Y);
        if (at >= 1) p.X += 10; // past the end of the track, still on the slider
        Host.Click(p);
        Assert.Equal(expected, s.Value, 2);
        // Requires exactly one report for press and release together.
        Assert.Equal(new[] { expected }, values.Select(v => MathF.Round(v, 2)));
    }

    [Fact]
    public void Dragging_the_slider_follows_the_pointer_without_a_threshold_and_reports_each_change()
    {
        Slider s = null!;
        var values = new List<float>();
        Build(c =>
        {
            s = Ui.CreateSlider(c.Rect, "S", 0, 100, 0, UiPalette.Green);
            s.WholeNumbers = true;
            s.ValueChanged.AddListener(values.Add);
        });
        var area = s.HandleRect!.Transform.Parent!.Object.GetComponent<RectTransform>()!.ScreenRect;
        var start = new Vector2(area.X + area.Width * 0.5f, area.Center.Y);
        // The press sets 50. The first step adds 0.2 of a unit, which still rounds to 50 and must
        // not be reported again, and the longer drag then ends at 90.
        Host.Pointer.Press(start).DragTo(start + new Vector2(area.Width * 0.002f, 0), 1).DragTo(new Vector2(area.X + area.Width * 0.9f, area.Center.Y), 4).Release();
        Host.RunPointerScript(1);
        Assert.Equal(90f, s.Value);
        Assert.True(values.Count >= 4, $"values: {string.Join(",", values)}");
        // No value may appear twice, so frames that leave the rounded value unchanged stay silent.
        Assert.Equal(values.Distinct().Count(), values.Count);
        // The handle sits at the value.
        Assert.Equal(area.X + area.Width * 0.9f, s.HandleRect.ScreenRect.Center.X, 1);
    }

    [Fact]
    public void Setting_without_notify_and_clamping_to_the_range()
    {
        Slider s = null!;
        int calls = 0;
        Build(c => { s = Ui.CreateSlider(c.Rect, "S", 1, 5, 3, UiPalette.Green); s.ValueChanged.AddListener(_ => calls++); });
        s.SetValueWithoutNotify(4.7f);
        Assert.Equal(4.7f, s.Value);
        s.Value = 99;
        Assert.Equal(5f, s.Value);
        // NaN falls back to the minimum. Together with the clamped 99 that makes two reports, and
        // the silent set adds none.
        s.Value = float.NaN;
        Assert.Equal(1f, s.Value);
        Assert.Equal(2, calls);
        Assert.Equal(0f, s.NormalizedValue);
    }

    [Fact]
    public void A_click_flips_a_toggle_and_reports_the_new_state_unless_it_is_not_interactable()
    {
        Toggle t = null!;
        var seen = new List<bool>();
        Build(c => { t = Ui.CreateSwitch(c.Rect, "Music", isOn: true); t.ValueChanged.AddListener(seen.Add); });
        Click(t);
        Click(t);
        t.Interactable = false;
        Click(t);
        // The switch starts on, so two clicks report off and then on. The third click changes
        // nothing because the toggle is no longer interactable.
        Assert.Equal(new[] { false, true }, seen);
        Assert.True(t.IsOn);
        t.SetIsOnWithoutNotify(false);
        Assert.Equal(2, seen.Count);
        // The knob slides to the off end.
        Host.RunFrames(30);
        // Holds only after the frames above, as the knob moves over time rather than jumping.
        Assert.Equal(t.KnobOffX, t.Knob!.AnchoredPosition.X, 2);
    }
}

public sealed class InputFieldTests : UiFixture
{
    InputField _field = null!;
    Button _elsewhere = null!;
    readonly List<string> _ended = new();

    /// <summary>
    /// Runs before each test, since xUnit creates an instance per test, so each one starts with an
    /// empty field that has no focus. The second button exists to give a click somewhere else to
    /// land.
    /// </summary>
    public InputFieldTests()
    {
        Build(c =>
        {
            _field = Ui.CreateInputField(c.Rect, "Feedback", "Tell us...");
            _elsewhere = Ui.CreateButton(c.Rect, "Send", "SEND", UiPalette.Green);
            _elsewhere.Rect.SetPosition(0, -400);
            _field.EndEdit.AddListener(_ended.Add);
        });
    }

    [Fact]
    public void Typing_goes_to_the_field_only_while_it_is_focused()
    {
        Host.Type("ignored");
        Assert.Equal("", _field.Text);
        Click(_field);
        Assert.True(_field.IsFocused);
        Host.Type("Héllo wörld ");
        Host.Type("日本 👍🏽");
        Assert.Equal("Héllo wörld 日本 👍🏽", _field.Text);
        Assert.Equal(_field.Text, _field.TextComponent!.Text);
        Click(_elsewhere);
        Assert.False(_field.IsFocused);
        // Losing the focus ends the edit with a single report of the whole text, not one per Type
        // call.
        Assert.Equal(new[] { "Héllo wörld 日本 👍🏽" }, _ended);
    }

    [Fact]
    public void Backspace_removes_whole_characters_even_when_they_take_several_code_units()
    {
        Click(_field);
        // Eight code units but four visible characters: a, e with a combining accent (2 units), a
        // thumb with a skin tone (4 units) and x. Each Backspace removes one of them, and the
        // fifth finds the field empty and does nothing.
        Host.Type("ae\u0301👍🏽x");
        Host.PressKey(Key.Backspace);
        Assert.Equal("ae\u0301👍🏽", _field.Text);
        Host.PressKey(Key.Backspace);
        Assert.Equal("ae\u0301", _field.Text);
        Host.PressKey(Key.Backspace);
        Assert.Equal("a", _field.Text);
        Host.PressKey(Key.Backspace);
        Host.PressKey(Key.Backspace);
        Assert.Equal("", _field.Text);
    }

    [Fact]
    public void Very_long_input_is_capped_and_scrolled_and_control_characters_and_broken_surrogates_are_dropped()
    {
        Click(_field);
        Host.Type(new string('w', 5000));
        Assert.Equal(InputField.MaxTextLength, _field.Text.Length);
        Assert.Equal(_field.Text.Length, _field.CaretPosition);
        // The end of the text, with the caret, is scrolled into view.
        Assert.True(_field.TextComponent!.ScrollOffset.X < -1000);
        Host.PressKey(Key.Home);
        Host.RunFrames(1);
        Assert.Equal(0f, _field.TextComponent.ScrollOffset.X);

        _field.Text = "";
        _field.CharacterLimit = 5;
        // The bell, the line break and the lone surrogate are dropped and do not use up the limit.
        // The limit counts code points: a, b, c, thumb and skin tone make 5, so the last emoji no
        // longer fits.
        Host.Type("ab\u0007\n\ud800c👍🏽🎉");
        Assert.Equal("abc👍🏽", _field.Text);
    }

    [Fact]
    public void Enter_ends_a_single_line_edit_and_the_typed_text_keeps_its_order_around_the_caret()
    {
        Click(_field);
        Host.Type("held");
        // Moves the caret from 4 to 2, so "ll" lands between "he" and "ld". Both letters must go
        // in at the advancing caret.
        Host.PressKey(Key.Left);
        Host.PressKey(Key.Left);
        Host.Type("ll");
        Assert.Equal("hellld", _field.Text);
        Host.PressKey(Key.Enter);
        Assert.False(_field.IsFocused);
        Assert.Equal(new[] { "hellld" }, _ended);
    }
}
