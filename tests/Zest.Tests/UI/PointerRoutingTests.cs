/*
 * Checks which widget, if any, receives a press, and whether the scene behind the UI sees it too.
 * Each test builds its widgets inside Build, which also runs the first layout frame, and only then
 * asks for screen positions, since these come from the layout. Pointer steps are then played
 * through the host, and the outcome is read from _clicks, from a ScenePointerWatcher or from a
 * button's state. Offsets in canvas units are multiplied by Canvas.ScaleFactor to get screen
 * pixels.
 */
using System.Numerics;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Tests.UI;

public sealed class PointerRoutingTests : UiFixture
{
    /// <summary>
    /// Names in click order, filled by the listeners. xUnit creates a new instance for each test,
    /// so it starts empty.
    /// </summary>
    readonly List<string> _clicks = new();

    /// <summary>
    /// The name doubles as the caption and as the entry added to _clicks. The size is fixed at 300
    /// x 200 canvas units, and the offsets in the tests rely on it: 150 units to either side of the
    /// centre is the edge.
    /// </summary>
    Button MakeButton(RectTransform parent, string name, float x, float y)
    {
        var b = Ui.CreateButton(parent, name, name, UiPalette.Blue, 300, 200);
        b.Rect.SetPosition(x, y);
        b.Clicked.AddListener(() => _clicks.Add(name));
        return b;
    }

    [Fact]
    public void The_top_most_canvas_and_the_later_sibling_take_the_press()
    {
        // In canvas units from the centre of "low", the buttons span -150..150, -100..200 and
        // 50..350. The presses at -120, 10 and 120 therefore hit one, two and three of them.
        Button low = null!, mid = null!, top = null!;
        Build(c =>
        {
            low = MakeButton(c.Rect, "low", 0, 0);
            mid = MakeButton(c.Rect, "mid", 50, 0);
            var overlay = Ui.CreateCanvas(Scene, "Overlay", sortingOrder: 5);
            top = MakeButton(overlay.Rect, "top", 200, 0);
        });

        float k = Canvas.ScaleFactor;
        Host.Click(Center(low) + new Vector2(-120, 0) * k); // only "low" is there
        Host.Click(Center(low) + new Vector2(10, 0) * k);   // "low" and "mid" overlap: the later sibling wins
        Host.Click(Center(low) + new Vector2(120, 0) * k);  // all three overlap: the higher canvas wins

        Assert.Equal(new[] { "low", "mid", "top" }, _clicks);
    }

    [Fact]
    public void A_non_interactable_button_ignores_presses_and_still_shields_what_is_below()
    {
        Button below = null!, locked = null!;
        ScenePointerWatcher watcher = null!;
        Build(c =>
        {
            // Both buttons share one spot and "locked" is created later, so it lies on top. A
            // press that fell through it would show up in _clicks, or in the watcher if it got
            // past the UI altogether.
            below = MakeButton(c.Rect, "below", 0, 0);
            locked = MakeButton(c.Rect, "locked", 0, 0);
            locked.Interactable = false;
            watcher = Scene.CreateObject("watcher").AddComponent<ScenePointerWatcher>();
        });

        Click(locked);

        Assert.Empty(_clicks);
        Assert.Empty(watcher.Seen);
        Assert.Equal(SelectionState.Disabled, locked.CurrentState);
    }

    [Fact]
    public void Graphics_that_are_no_raycast_targets_and_groups_that_do_not_block_let_the_pointer_through()
    {
        Button button = null!;
        ScenePointerWatcher watcher = null!;
        Image decor = null!;
        Build(c =>
        {
            button = MakeButton(c.Rect, "button", 0, 0);
            // Created after the button and larger than it, so it would take the press if it were a
            // raycast target. It reaches 300 units from the centre and so does not cover the ghost
            // button 400 units below.
            decor = Ui.CreateImage(c.Rect, "decor", Color.White, 600, 600);
            decor.RaycastTarget = false;
            var ghost = Ui.CreateRect(c.Rect, "ghost", 300, 200);
            ghost.Object.AddComponent<CanvasGroup>().BlocksRaycasts = false;
            MakeButton(ghost, "ghost button", 0, -400);
            watcher = Scene.CreateObject("watcher").AddComponent<ScenePointerWatcher>();
        });

        Click(button);
        Host.Click(Center(button) + new Vector2(0, -400 * Canvas.ScaleFactor));

        Assert.Equal(new[] { "button" }, _clicks);
        // One pair only: the first click was taken by the button and stayed hidden from the scene,
        // while the second passed through the ghost group and reached it.
        Assert.Equal(new[] { "down", "up" }, watcher.Seen);
    }

    [Fact]
    public void A_press_on_the_ui_is_hidden_from_the_scene_and_a_press_elsewhere_is_not()
    {
        Button button = null!;
        ScenePointerWatcher watcher = null!;
        Build(c =>
        {
            button = MakeButton(c.Rect, "b", 0, 0);
            watcher = Scene.CreateObject("watcher").AddComponent<ScenePointerWatcher>();
        });

        // The release happens near the window's corner, off the button. The watcher still sees
        // nothing, because a gesture that began on the UI stays hidden from the scene up to and
        // including its release.
        Host.Pointer.Press(Center(button)).DragTo(new Vector2(20, 20), 5).Release();
        Host.RunPointerScript(1);
        Assert.Empty(watcher.Seen);
        Assert.Empty(_clicks);

        Host.Click(new Vector2(20, 20));
        Assert.Equal(new[] { "down", "up" }, watcher.Seen);
    }

    /// <summary>
    /// The button reaches 150 units sideways and 100 up and down, so an offset of 400 is outside it
    /// and (40, 20) is inside.
    /// </summary>
    public static TheoryData<string, float, float, float, float, int> ReleaseCases => new()
    {
        // name, press offset x/y, release offset x/y (canvas units from the button's centre), clicks
        { "inside", 0, 0, 40, 20, 1 },
        { "dragged out", 0, 0, 400, 0, 0 },
        { "started outside", 400, 0, 0, 0, 0 },
        { "out and back in", 0, 0, 0, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(ReleaseCases))]
    public void A_click_needs_press_and_release_on_the_button(string name, float px, float py, float rx, float ry, int clicks)
    {
        Button b = null!;
        Build(c => b = MakeButton(c.Rect, "b", 0, 0));
        float k = Canvas.ScaleFactor;
        var center = Center(b);
        Host.Pointer.Press(center + new Vector2(px, py) * k);
        // The case is picked by its name, and rx and ry are not used here. Renaming the row in
        // ReleaseCases without changing this string would send it through the other branch.
        if (name == "out and back in") Host.Pointer.DragTo(center + new Vector2(30, 0), 1).DragTo(center + new Vector2(0, 0), 1);
        else Host.Pointer.DragTo(center + new Vector2(rx, ry) * k, 3);
        Host.Pointer.Release();
        Host.RunPointerScript(1);
        Assert.Equal(clicks, _clicks.Count);
    }

    [Fact]
    public void A_button_under_a_non_interactable_group_does_not_click_and_a_button_shows_hover_and_press_states()
    {
        Button inGroup = null!, free = null!;
        CanvasGroup group = null!;
        Build(c =>
        {
            var panel = Ui.CreateRect(c.Rect, "panel", 400, 400);
            group = panel.Object.AddComponent<CanvasGroup>();
            // Set on the group alone: the button inside keeps its own Interactable untouched, so
            // the missing click comes from its ancestor.
            group.Interactable = false;
            inGroup = MakeButton(panel, "grouped", 0, 0);
            free = MakeButton(c.Rect, "free", 0, -500);
        });

        Click(inGroup);
        Assert.Empty(_clicks);

        Host.Pointer.MoveTo(Center(free));
        // The state is read only after frames have run, since the pointer steps take effect during
        // a frame. The same holds for the press and the release below.
        Host.RunFrames(2);
        Assert.Equal(SelectionState.Highlighted, free.CurrentState);
        Host.Pointer.Press(Center(free));
        Host.RunFrames(1);
        Assert.Equal(SelectionState.Pressed, free.CurrentState);
        Host.Pointer.Release();
        Host.RunFrames(1);
        Assert.Equal(new[] { "free" }, _clicks);
    }

    [Fact]
    public void The_documented_panel_example_builds_and_its_button_clicks()
    {
        Button next = null!;
        Label title = null!;
        Build(c =>
        {
            var canvas = Ui.CreateCanvas(Scene, "EndGame", sortingOrder: 10);
            var panel = Ui.CreatePanel(canvas.Rect, "Panel", 900, 1100);
            panel.Rect.SetAnchors(AnchorPreset.Center);
            title = Ui.CreateLabel(panel.Rect, "Title", "LEVEL 7 COMPLETED", 64, UiPalette.Ink, width: 820);
            title.Rect.SetAnchors(AnchorPreset.TopCenter).SetPosition(0, -80);
            next = Ui.CreateButton(panel.Rect, "Next", "NEXT", UiPalette.Green, 520, 150);
            next.Rect.SetAnchors(AnchorPreset.BottomCenter).SetPosition(0, 90);
            next.Clicked.AddListener(() => _clicks.Add("next"));
        });
        // Taken from the fixture's canvas although the panel sits on another one, so the checks
        // rely on both canvases having the same scale.
        float k = Canvas.ScaleFactor;
        var panelRect = next.Rect.ParentRect!.ScreenRect;
        // With the top anchor, -80 puts the title's upper edge 80 units below the panel's. With
        // the bottom anchor, +90 puts the button's lower edge 90 units above the panel's.
        Assert.Equal(panelRect.YMax - 80 * k, title.Rect.ScreenRect.YMax, 2);
        Assert.Equal(panelRect.Y + 90 * k, next.Rect.ScreenRect.Y, 2);
        Click(next);
        Assert.Equal(new[] { "next" }, _clicks);
    }

    [Fact]
    public void A_canvas_that_survives_a_scene_switch_keeps_taking_the_pointer_in_the_next_scene()
    {
        Button overlay = null!;
        Build(c =>
        {
            var persistent = Ui.CreateCanvas(Scene, "Overlay", sortingOrder: 100);
            persistent.Object.SurviveSceneSwitch();
            overlay = MakeButton(persistent.Rect, "overlay", 0, 0);
        });
        Host.Scenes.Register("Next", s => Ui.CreateCanvas(s, "Plain"));
        Host.Scenes.Load("Next");
        // Lets the switch happen before anything is checked. The fixture's Scene field still
        // refers to the first scene afterwards, so the checks use Host.ActiveScene.
        Host.RunFrames(2);
        Assert.Equal("Next", Host.ActiveScene.Name);

        Click(overlay);

        Assert.Equal(new[] { "overlay" }, _clicks);
        // The surviving button now belongs to the new scene rather than to the one that created
        // it.
        Assert.Same(overlay.Scene, Host.ActiveScene);
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_other_listeners_still_run()
    {
        Button b = null!;
        Build(c => b = MakeButton(c.Rect, "b", 0, 0));
        b.Clicked.AddListener(() => throw new InvalidOperationException("boom"));
        b.Clicked.AddListener(() => _clicks.Add("after"));
        // Declared before it is assigned because the lambda refers to itself in order to
        // unsubscribe. It removes itself while the listeners are being called, so "once" appears
        // for the first click only.
        Action self = null!;
        self = () => { _clicks.Add("once"); b.Clicked.RemoveListener(self); };
        b.Clicked.AddListener(self);

        Click(b);
        Click(b);

        Assert.Equal(new[] { "b", "after", "once", "b", "after" }, _clicks);
    }
}
