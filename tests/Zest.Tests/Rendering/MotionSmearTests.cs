using Zest.Platform;

namespace Zest.Tests.Rendering;

public sealed class MotionSmearTests
{
    [Theory]
    [InlineData(4, 1)]
    [InlineData(7, 1)]
    [InlineData(3, 2)]
    public void A_smear_spreads_each_column_over_its_length_keeping_coverage_and_colour(int length, int downscale)
    {
        // Two opaque red rows in the middle of a clear 8 x 16 picture, its rectangle the top half.
        var t = new Texture2D(8, 32, default, "bar");
        for (int y = 22; y < 26; y++)
            for (int x = 0; x < 8; x++) t.SetPixel(x, y, new Color32(230, 20, 40, 255));
        var smear = MotionSmear.Build(t, new RectF(0, 16, 8, 16), length, downscale);

        int h = 16 / downscale;
        Assert.Equal(8 / downscale, smear.Width);
        Assert.Equal(h + length - 1, smear.Height);
        for (int x = 0; x < smear.Width; x++)
        {
            float coverage = 0;
            for (int y = 0; y < smear.Height; y++)
            {
                var p = smear.GetPixel(x, y);
                coverage += p.A / 255f;
                // Clear texels around the bar darken nothing: what shows keeps the bar's colour.
                if (p.A > 0) Assert.True(p.R > 220 && p.G < 30 && p.B < 50, $"({x}, {y}) is {p}");
            }
            // The bar covers 4 source rows: the smear spreads the same coverage over more rows.
            Assert.Equal(4f / downscale, coverage, 1);
        }
        // Fully covered only where the whole window lies on the bar.
        int full = Enumerable.Range(0, smear.Height).Count(y => smear.GetPixel(0, y).A == 255);
        Assert.Equal(Math.Max(0, 4 / downscale - length + 1), full);
    }
}
