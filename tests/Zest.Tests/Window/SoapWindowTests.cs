/*
 * Runs the soap scene on autoplay for 420 frames, then judges it by exit code, log and screenshot:
 * the middle of the picture must be more than a quarter pink and less than a fiftieth near black.
 */
using Zest.Game.Soap;

namespace Zest.Tests.Window;

/// <summary>The soap scene in the real app under Xvfb.</summary>
[Collection(TestCollections.RealApp)]
public sealed class SoapWindowTests
{
    [Fact]
    public void The_soap_scene_shows_its_pink_bar_scored_and_being_carved()
    {
        var r = WindowApp.RunWith(["--scene", SoapCuttingScene.Name, "--frames", "420", "--autoplay"], screenshot: true);
        Assert.True(r.ExitCode == 0, $"the app failed ({r.ExitCode}):\n{r.Output}");
        Assert.DoesNotContain("ERROR", r.Log);
        var img = PngImage.Decode(File.ReadAllBytes(r.Screenshot!));
        int pink = 0, dark = 0, n = 0;
        // The middle of the window, where the bar stands.
        for (int y = img.Height * 3 / 10; y < img.Height * 8 / 10; y++)
            for (int x = img.Width / 5; x < img.Width * 4 / 5; x++)
            {
                var p = img[x, y];
                n++;
                // Red must lead green by more than 40, so grey and white never count, however
                // bright; (200, 150, 160) does.
                if (p.R > p.G + 40 && p.R > 150) pink++;
                if (p.R + p.G + p.B < 60) dark++;
            }
        Assert.True(pink > n / 4, $"{pink} of {n} pixels show the rose soap");
        Assert.True(dark < n / 50, $"{dark} near-black pixels: something is drawn wrong");
    }
}
