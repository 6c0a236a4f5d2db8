/*
 * Drives the UI's keyboard handling with simulated key presses and clicks on a headless host. A
 * test builds a canvas through the fixture, sends its input, then compares what was recorded: the
 * clicked buttons, the focused object's name, the handler calls a layer received and the keys a
 * gameplay component still saw. These records show who consumed a key, since one taken by the UI
 * has to be missing on the gameplay side.
 */
using System.Numerics;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Tests.UI;

/// <summary>Keys in the UI: Tab focus in reading order, Space and Enter press, Esc for the top-most layer; a guard for new panels.</summary>
public sealed class KeyboardTests : UiFixture
{
    readonly List<string> _clicks = new();

    /// <summary>
    /// The name serves as object name, caption and click record, so Focused and _clicks are
    /// compared with the same strings; keep names distinct within a test. Positions are offsets
    /// from the canvas centre, with y pointing up.
    /// </summary>
    Button MakeButton(RectTransform parent, string name, float x, float y)
    {
        var b = Ui.CreateButton(parent, name, name, UiPalette.Blue, 260, 140);
        b.Rect.SetAnchors(AnchorPreset.Center).SetPosition(x, y);
        b.Clicked.AddListener(() => _clicks.Add(name));
        return b;
    }

    /// <summary>
    /// A layer that logs its cancel and submit calls. The returned value tells the UI whether the
    /// key was used: with Takes true a cancel also deactivates the object, so the next Esc goes
    /// past it; with Takes false the call is logged and the key travels on.
    /// </summary>
    sealed class Closer : Component, ICancelHandler, ISubmitHandler
    {
        public readonly List<string> Got = new();
        public bool Takes = true;
        public bool OnCancel() { Got.Add("cancel"); if (Takes) Object.SetActive(false); return Takes; }
        public bool OnSubmit() { Got.Add("submit"); return Takes; }
    }

    /// <summary>What gameplay code sees of the keys after the UI has had them.</summary>
    sealed class KeyWatcher : Component
    {
        public readonly List<Key> Seen = new();
        protected override void OnUpdate()
        {
            foreach (var k in new[] { Key.Escape, Key.Enter, Key.Space, Key.Tab })
                if (Input.GetKeyDown(k)) Seen.Add(k);
        }
    }

    UiSystem Ui_ => UiSystem.For(Scene);
    string? Focused => Ui_.KeyboardFocus?.Object.Name;

    /// <summary>
    /// Shift is held just around the press; left in the set, it would make a later plain Tab walk
    /// backwards.
    /// </summary>
    void Tab(bool back = false)
    {
        if (back) Host.HeadlessBackend.KeysHeld.Add(Key.LeftShift);
        Host.PressKey(Key.Tab);
        Host.HeadlessBackend.KeysHeld.Remove(Key.LeftShift);
    }

    [Fact]
    public void Tab_walks_the_pressable_widgets_in_reading_order_and_wraps_and_shift_tab_walks_back()
    {
        Build(c =>
        {
            MakeButton(c.Rect, "B", 200, 300);   // top row, right
            MakeButton(c.Rect, "A", -200, 310);  // top row, left (a little higher, same row)
            MakeButton(c.Rect, "C", 0, 0);
            // Off lies between C and D in reading order, so a walk that failed to skip disabled
            // buttons would show it before D.
            var off = MakeButton(c.Rect, "Off", 0, -300);
            off.Interactable = false;
            MakeButton(c.Rect, "D", 0, -600);
        });
        Assert.Null(Focused);
        var order = new List<string?>();
        // Four buttons can take the focus, so the fifth Tab shows the wrap from D to A.
        for (int i = 0; i < 5; i++)
        {
            Tab();
            order.Add(Focused);
        }
        Assert.Equal(new[] { "A", "B", "C", "D", "A" }, order);
        Tab(back: true);
        Assert.Equal("D", Focused);
    }

    [Fact]
    public void Space_and_Enter_press_the_focused_widget_and_gameplay_does_not_see_them()
    {
        KeyWatcher watcher = null!;
        Build(c =>
        {
            MakeButton(c.Rect, "A", 0, 200);
            MakeButton(c.Rect, "B", 0, -200);
            watcher = Scene.CreateObject("watcher").AddComponent<KeyWatcher>();
        });
        Host.PressKey(Key.Enter);           // nothing focused: gameplay gets it
        Tab();
        Host.PressKey(Key.Space);
        Tab();
        Host.PressKey(Key.Enter);
        Assert.Equal(new[] { "A", "B" }, _clicks);
        // The one entry is the Enter sent before the first Tab; the Space and the second Enter
        // went to A and B.
        Assert.Equal(new[] { Key.Enter }, watcher.Seen);
    }

    [Fact]
    public void A_pointer_press_hides_the_focus_ring()
    {
        Button b = null!;
        Build(c => b = MakeButton(c.Rect, "A", 0, 0));
        Tab();
        Assert.Equal("A", Focused);
        Host.Click(new Vector2(10, 10));
        Assert.Null(Focused);
        Host.PressKey(Key.Enter);
        Assert.Empty(_clicks);
    }

    [Fact]
    public void A_popup_over_the_screen_keeps_the_focus_and_takes_Esc_and_Enter_before_gameplay()
    {
        Closer popup = null!;
        KeyWatcher watcher = null!;
        Build(c =>
        {
            MakeButton(c.Rect, "Under", 0, 300);
            var overlay = Ui.CreateCanvas(Scene, "Popup", sortingOrder: 5);
            Ui.CreateDimmer(overlay.Rect);
            MakeButton(overlay.Rect, "Ok", 0, -300);
            popup = overlay.Object.AddComponent<Closer>();
            watcher = Scene.CreateObject("watcher").AddComponent<KeyWatcher>();
        });
        Tab();
        Assert.Equal("Ok", Focused);
        Tab();
        Assert.Equal("Ok", Focused); // the button under the dimmer cannot be reached
        Host.PressKey(Key.Escape);
        Assert.Equal(new[] { "cancel" }, popup.Got);
        Assert.False(popup.Object.ActiveSelf);
        Host.PressKey(Key.Escape);   // nothing left to close: gameplay gets it (the menu goes back)
        Host.PressKey(Key.Enter);
        // Ok had the focus when its popup closed, yet this Enter reaches gameplay: a button in an
        // inactive layer no longer takes keys. The first Escape is absent because the popup used
        // it.
        Assert.Equal(new[] { Key.Escape, Key.Enter }, watcher.Seen);
        Tab();
        Assert.Equal("Under", Focused);
    }

    [Fact]
    public void A_layer_that_does_not_act_on_Esc_passes_it_down()
    {
        Closer low = null!, high = null!;
        Build(c =>
        {
            var a = Ui.CreateCanvas(Scene, "Low", sortingOrder: 1);
            Ui.CreateDimmer(a.Rect);
            low = a.Object.AddComponent<Closer>();
            var b = Ui.CreateCanvas(Scene, "High", sortingOrder: 2);
            Ui.CreateImage(b.Rect, "Card", Color.White, 300, 300);
            high = b.Object.AddComponent<Closer>();
            // The larger sortingOrder has this layer asked first; its false return hands the same
            // Esc to Low.
            high.Takes = false;
        });
        Host.PressKey(Key.Escape);
        Assert.Equal(new[] { "cancel" }, high.Got);
        Assert.Equal(new[] { "cancel" }, low.Got);
        Assert.False(low.Object.ActiveSelf);
    }

    [Fact]
    public void A_text_field_being_edited_keeps_tab_and_enter()
    {
        InputField field = null!;
        Build(c =>
        {
            field = Ui.CreateInputField(c.Rect, "Name", "name");
            field.Rect.SetAnchors(AnchorPreset.Center).SetPosition(0, 300);
            MakeButton(c.Rect, "A", 0, -300);
        });
        Click(field);
        Tab();
        // The edit keeps the Tab, so A does not gain the focus and the Enter below cannot press
        // it.
        Assert.Null(Focused);
        Host.PressKey(Key.Enter); // ends the edit, presses nothing
        Assert.Empty(_clicks);
    }

    [Fact]
    public void A_guarded_panel_takes_but_ignores_presses_for_its_first_half_second()
    {
        SceneObject panel = null!;
        ScenePointerWatcher watcher = null!;
        Build(c =>
        {
            panel = Ui.CreateRect(c.Rect, "Panel", 600, 600).Object;
            MakeButton(panel.GetComponent<RectTransform>()!, "Watch", 0, 0);
            panel.AddComponent<PressGuard>().Seconds = 0.5f;
            panel.SetActive(false);
            watcher = Scene.CreateObject("watcher").AddComponent<ScenePointerWatcher>();
        });
        var at = Center(panel.GetComponent<RectTransform>()!);
        panel.SetActive(true);
        // The clicks fall roughly 0, 0.3 and 0.6 seconds after the panel appears; with a guard of
        // 0.5 the first two are swallowed and the third gets through.
        Host.RunFrames(1);
        Host.Click(at);
        Host.RunSeconds(0.3f);
        Host.Click(at);
        Assert.Empty(_clicks);
        // Swallowed presses must not fall through to the scene behind the panel either.
        Assert.Empty(watcher.Seen);
        Host.RunSeconds(0.3f);
        Host.Click(at);
        Assert.Equal(new[] { "Watch" }, _clicks);
    }
}
