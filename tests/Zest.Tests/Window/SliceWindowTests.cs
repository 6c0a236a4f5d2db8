/*
 * Lets the slicing scene play itself for 420 frames with oranges as its fruit, then judges the log
 * and the final picture. Colours are counted on a grid of samples and compared with shares of the
 * total, so the limits for water and wood do not depend on the window's size.
 */
using Zest.Game.Slice;

namespace Zest.Tests.Window;

/// <summary>The slicing scene in the real window under Xvfb, playing itself: the dock, the lagoon and the oranges it cuts.</summary>
[Collection(TestCollections.RealApp)]
public sealed class SliceWindowTests
{
    [Fact]
    public void Autoplay_draws_the_dock_over_the_lagoon_and_cuts_the_oranges_riding_on_it()
    {
        var r = WindowApp.RunWith(["--scene", SliceScene.Name, "--frames", "420", "--autoplay", "--pref", "Level=10"], screenshot: true,
            new Dictionary<string, string> { ["ZEST_SLICE_FRUITS"] = "Orange" });
        Assert.True(r.ExitCode == 0, $"the app failed ({r.ExitCode}):\n{r.Output}");
        Assert.DoesNotContain("ERROR", r.Log);
        Assert.True(r.Log.Contains("Triggered"), $"no piece splashed:\n{r.Output}");

        var img = PngImage.Decode(File.ReadAllBytes(r.Screenshot!));
        int water = 0, wood = 0, orange = 0, total = 0;
        // Every third pixel both ways, so about one ninth of the picture is sampled.
        for (int y = 0; y < img.Height; y += 3)
            for (int x = 0; x < img.Width; x += 3)
            {
                var (red, green, blue, _) = img[x, y];
                total++;
                if (blue > red + 30 && green > red + 20) water++;
                else if (red > green + 25 && green > blue + 15 && red < 235) wood++;
                // Not part of the chain above, so a sample such as (220, 120, 40) counts as wood
                // and as orange.
                if (red > 200 && green is > 80 and < 170 && blue < 70) orange++;
            }
        Assert.True(water > total / 4, $"{water} of {total} samples are lagoon");
        Assert.True(wood > total / 40, $"{wood} samples of the dock");
        Assert.True(orange > 40, $"{orange} samples of orange skin or flesh");
    }
}
