using System.Numerics;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Tests.UI;

// Alone: 300 frames take long enough that collections made by tests beside it would cross every run.
[Collection(TestCollections.Alone)]
public sealed class UiAllocationTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Steady_frames_of_a_full_screen_of_widgets_allocate_nothing()
    {
        _host.Scenes.Register("Sandbox", UiSandbox.Build);
        _host.Start("Sandbox");
        // Hover over a button so routing, hit-testing and state tints all run.
        _host.Pointer.MoveTo(new Vector2(360, 700));
        _host.RunFrames(120);

        long bytes = Allocations.OnThisThread(() => _host.RunFrames(300));

        Assert.True(bytes == 0, $"{bytes} bytes allocated over 300 frames");
    }
}
