/*
 * Plays pointer presses in the running peeling scene and checks that those begun on a HUD image
 * never reach the fruit, the camera or the level. Names lists the elements that must block a
 * press, and Elements turns it into one case per name, each with a PeelWorld of its own. The last
 * test closes the loop: it scans what the HUD really draws and fails on any image that neither
 * Names nor PassThrough covers. The tests between them work the blade and direction switches by
 * clicks alone.
 */
using System.Numerics;
using Zest.Game.Peel;
using Zest.Game.Menu;
using Zest.Game.Session;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Tests.Peel;

/// <summary>A press that starts on a HUD element belongs to the HUD: the fruit behind it is never peeled by it.</summary>
public sealed class HudPressTests : IDisposable
{
    readonly PeelWorld _w = new();
    public void Dispose() => _w.Dispose();

    // Everything the peeling HUD draws as a panel, bar, button or switch.
    static readonly string[] Names =
    {
        "Back", "Restart", "LevelPill", "CoinPill", "Progress", "Speed", "SpeedDown", "SpeedUp",
        "Direction", "Turn", "BladeButton", "NextLevel", "PeelPill", "Main",
    };

    public static TheoryData<string> Elements => new(Names);

    // Word effects and the start hint float over the fruit for a moment; a press there still peels.
    static readonly string[] PassThrough = { "Awesome", "Sweet", "YouDidIt" };

    /// <summary>
    /// Find also returns hidden objects, so getting an Image here does not prove the element is on
    /// screen; NextLevel has to earn its stars before it can be pressed.
    /// </summary>
    Image Element(string name) =>
        _w.Host.ActiveScene.Find(name)?.GetComponent<Image>() ?? throw new InvalidOperationException($"no HUD element '{name}'");

    /// <summary>Points across an element that lie on its drawn shape: the ends of its middle line and above and below its centre.</summary>
    static IEnumerable<Vector2> PointsOn(RectTransform rt)
    {
        var r = rt.ScreenRect;
        foreach (var (u, v) in new[] { (0.1f, 0.5f), (0.5f, 0.5f), (0.9f, 0.5f), (0.5f, 0.25f), (0.5f, 0.75f) })
            yield return new Vector2(r.X + u * r.Width, r.Y + v * r.Height);
    }

    [Theory]
    [MemberData(nameof(Elements))]
    public void A_press_on_the_element_and_a_drag_onto_the_fruit_peel_nothing(string name)
    {
        _w.StartLevel(1);
        // The next-level button shows from the second star on.
        if (name == "NextLevel")
        {
            // 0.9 lies above the second star's threshold of 0.85 and below the third's 0.99, so
            // the button shows without the end panel opening over it.
            _w.Peeler.peeled = 0.9f * _w.Peeler.shouldPeel;
            _w.Host.RunFrames(1);
        }
        var lc = _w.Level;
        var peeled = _w.Peeler.peeled;
        var fruit = _w.FruitOnScreen();
        foreach (var p in PointsOn(Element(name).Rect))
        {
            // The release comes over the fruit, so a button such as Back must not take it for a
            // click; the scene check below would notice.
            _w.Host.Pointer.Press(p).Hold(3).DragTo(fruit, 12).Hold(3).Release();
            _w.Host.RunPointerScript(1);
            Assert.True(_w.Host.ActiveScene.Name == GameScene.Name, $"a press at {p} on '{name}' left the scene");
            Assert.False(lc.cameraManager!.animate, $"a press at {p} on '{name}' moved the camera in");
            Assert.False(lc.mouseDown, $"a press at {p} on '{name}' reached the level");
            Assert.Equal(peeled, _w.Peeler.peeled);
        }
    }

    [Theory]
    [InlineData("Next", BladeType.Blade2, BladeType.Blade3)]
    [InlineData("Previous", BladeType.Blade3, BladeType.Blade2)]
    public void The_quick_switch_steps_the_blade_through_its_two_buttons(string button, BladeType first, BladeType second)
    {
        // From Blade1, Next steps to Blade2 and Blade3, while Previous wraps round to Blade3 and
        // then Blade2.
        _w.StartLevel(1, BladeType.Blade1);
        var selector = _w.Host.ActiveScene.FindComponent<BladeSelector>()!;
        var main = Element("Main");
        foreach (var expected in new[] { first, second })
        {
            _w.Host.Click(main.Rect.ScreenRect.Center);
            // The buttons move while they fly out, so their rectangles are read only once they
            // have stopped.
            _w.Host.RunUntil(() => !selector.isAnimating, 120, "fly-out");
            var b = button == "Next" ? selector.button1! : selector.button2!;
            _w.Host.Click(b.Rect.ScreenRect.Center);
            Assert.Equal(expected, _w.Session.blade);
            Assert.Equal(_w.Blades.getBladeByType(expected)!.bladePeelingSize, _w.Level.followMouse!.peelerSize);
            _w.Host.RunUntil(() => !selector.isGoingBack, 120, "return");
            Assert.False(b.Object.ActiveSelf);
        }
        // The first press to reach the fruit starts the camera's move in, so a still camera means
        // none got through.
        Assert.False(_w.Level.cameraManager!.animate, "no press of the switch reached the fruit");
    }

    [Fact]
    public void The_quick_switch_hides_while_the_blade_is_not_one_it_cycles()
    {
        _w.StartLevel(1, BladeType.Blade5);
        _w.Host.RunFrames(1);
        Assert.False(_w.Host.ActiveScene.Find("Main")!.ActiveInHierarchy);
        _w.Level.selectBlade(BladeType.Blade2);
        _w.Host.RunFrames(1);
        Assert.True(_w.Host.ActiveScene.Find("Main")!.ActiveInHierarchy);
    }

    [Fact]
    public void A_tap_on_the_direction_switch_flips_it_wherever_it_lands()
    {
        _w.StartLevel(1);
        var lc = _w.Level;
        var track = Element("Direction").Rect.ScreenRect;
        // A level starts at -100, so the first tap gives 100 and the second brings back -100.
        float start = lc.currentRotationSpeed;
        _w.Host.Click(new Vector2(track.X + 0.15f * track.Width, track.Center.Y)); // the empty end
        Assert.Equal(-start, lc.currentRotationSpeed);
        _w.Host.Click(lc.inverseRotationBtn!.Rect.ScreenRect.Center);               // the knob, now at that end
        Assert.Equal(start, lc.currentRotationSpeed);
        Assert.False(lc.cameraManager!.animate);
    }

    [Fact]
    public void Every_element_the_HUD_draws_is_in_the_table()
    {
        _w.StartLevel(1);
        _w.Peeler.peeled = 0.9f * _w.Peeler.shouldPeel;
        _w.Host.RunFrames(1);
        var hud = _w.Hud.Object;
        var named = Names.ToHashSet();
        // An image reported here needs an entry in Names, or in PassThrough if a press on it
        // should still peel.
        var shown = hud.GetComponentsInChildren<Image>()
            .Where(i => i.Object.ActiveInHierarchy && i.DrawnColor.A > 0.05f && !Inside(i, PassThrough))
            .Where(i => !named.Contains(i.Object.Name) && !Inside(i, named))
            .Select(i => i.Object.Name).ToList();
        Assert.Empty(shown);
    }

    /// <summary>
    /// Starts at the image itself and climbs its parents, so an icon nested in a listed pill counts
    /// as covered.
    /// </summary>
    static bool Inside(Image i, IEnumerable<string> names)
    {
        for (var t = i.Transform; t != null; t = t.Parent)
            if (names.Contains(t.Object.Name)) return true;
        return false;
    }
}
