using Zest.Tests.Window;

namespace Zest.Tests.Replay;

/// <summary>A recording played back in a real window under a virtual screen: the window's own mouse is left out.</summary>
[Collection(TestCollections.RealApp)]
public sealed class ReplayWindowTests
{
    [Fact]
    public void The_menu_flow_replays_in_the_window_at_its_recorded_size_with_its_recorded_presses()
    {
        var file = Path.Combine(AppContext.BaseDirectory, "Replay", "Recordings", "menu-flow.zrec");
        // 300 frames reach the settings panel with the sound just switched off.
        var r = WindowApp.RunWith(new[] { "--replay", file, "--frames", "300" }, screenshot: true);
        Assert.True(r.ExitCode == 0, $"the replay failed ({r.ExitCode}):\n{r.Output}");
        Assert.Contains("replay stopped at frame 300 of", r.Output);
        Assert.DoesNotContain("diverged", r.Output);

        var img = PngImage.Decode(File.ReadAllBytes(r.Screenshot!));
        Assert.Equal((506, 901), (img.Width, img.Height)); // the recorded window, whatever this screen would fit
        static bool Green((byte R, byte G, byte B, byte A) p) => p.G > 150 && p.G > p.R + 60 && p.G > p.B + 40;
        Assert.True(Green(img[345, 258]), "the music switch is on");
        Assert.False(Green(img[345, 328]), "the sound switch is off");
    }
}
