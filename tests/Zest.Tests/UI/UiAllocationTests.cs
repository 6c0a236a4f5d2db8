using System.Numerics;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Tests.UI;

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

        long before = GC.GetAllocatedBytesForCurrentThread();
        _host.RunFrames(300);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(bytes == 0, $"{bytes} bytes allocated over 300 frames");
    }
}
