using Zest.Platform;

namespace Zest.Tests.Window;

public sealed class FrameCapTests
{
    [Theory]
    [InlineData(0, 60)]    // a virtual screen reports no refresh rate
    [InlineData(-1, 60)]
    [InlineData(60, 60)]
    [InlineData(144, 144)]
    [InlineData(24, 30)]   // never slower than 30
    public void A_capped_window_runs_at_the_displays_rate_or_60(int reported, int cap) =>
        Assert.Equal(cap, WindowBackend.FrameCap(reported));
}
