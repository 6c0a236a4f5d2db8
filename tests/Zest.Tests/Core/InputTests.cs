/*
 * Checks what a component sees of pointer input, with and without a UI that claims it. Pointer
 * calls queue up a script, RunPointerScript plays it, and a Watcher in the scene writes what it
 * sees to the shared _seen list.
 */
using System.Numerics;
using Zest.Platform;

namespace Zest.Tests.Core;

public sealed class InputTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly List<string> _seen = new();

    public InputTests()
    {
        _host.Scenes.Register("T", s => s.CreateObject("w").AddComponent<Watcher>(w => w.Seen = _seen));
        _host.Start("T");
    }

    public void Dispose() => _host.Dispose();

    sealed class Watcher : Component
    {
        public List<string> Seen = null!;
        protected override void OnUpdate()
        {
            // The press is tested first and the chain is exclusive, so a frame adds at most one
            // entry.
            if (Input.PointerPressed) Seen.Add($"down@{Input.PointerPosition.X:0}");
            else if (Input.PointerReleased) Seen.Add($"up@{Input.PointerPosition.X:0}");
            else if (Input.PointerHeld) Seen.Add($"held@{Input.PointerPosition.X:0}");
        }
    }

    sealed class Claimer : IPointerRouter
    {
        public void Route(Scene scene, Input input)
        {
            if (input.RawPointerPressed && input.PointerPosition.X < 100) input.ClaimPointerForUi();
        }
    }

    [Fact]
    public void A_scripted_drag_arrives_as_press_held_frames_and_release_through_the_input_path()
    {
        _host.Pointer.Press(new Vector2(10, 10)).DragTo(new Vector2(40, 10), 3).Release();
        _host.RunPointerScript();
        // Moving from 10 to 40 in three steps gives 20, 30 and 40, and the release repeats the
        // last position.
        Assert.Equal(new[] { "down@10", "held@20", "held@30", "held@40", "up@40" }, _seen);
    }

    [Fact]
    public void A_press_the_ui_claims_never_reaches_the_scene_until_the_next_press()
    {
        _host.PointerRouter = new Claimer();
        // The press at 50 is claimed, and the drag stays hidden even past x = 100; the press at
        // 200 is a new one outside the claimed strip.
        _host.Pointer.Press(new Vector2(50, 10)).DragTo(new Vector2(300, 10), 2).Release();
        _host.Pointer.Press(new Vector2(200, 10)).Release();
        _host.RunPointerScript();
        Assert.Equal(new[] { "down@200", "up@200" }, _seen);
    }
}
