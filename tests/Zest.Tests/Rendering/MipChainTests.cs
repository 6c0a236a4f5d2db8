using Zest.Platform;

namespace Zest.Tests.Rendering;

public sealed class MipChainTests
{
    [Theory]
    [InlineData(256, 256, 9, 87381)]
    [InlineData(4, 1, 3, 7)]
    [InlineData(5, 3, 3, 15 + 2 + 1)]
    [InlineData(1, 1, 1, 1)]
    public void Chain_goes_down_to_one_texel(int w, int h, int levels, int total)
    {
        Assert.Equal(levels, MipChain.LevelCount(w, h));
        Assert.Equal(total, MipChain.TotalTexels(w, h));
        var scratch = Array.Empty<Color32>();
        var chain = MipChain.Build(new Color32[w * h], w, h, ref scratch, out int n);
        Assert.Equal(levels, n);
        Assert.True(chain.Length >= total);
    }

    [Fact]
    public void Transparent_texels_do_not_darken_the_average()
    {
        // One opaque red texel beside three transparent black ones: the smaller level stays red, a quarter as opaque.
        var px = new[] { new Color32(200, 0, 0, 255), new Color32(0, 0, 0, 0), new Color32(0, 0, 0, 0), new Color32(0, 0, 0, 0) };
        var scratch = Array.Empty<Color32>();
        var chain = MipChain.Build(px, 2, 2, ref scratch, out _);
        Assert.Equal(new Color32(200, 0, 0, 64), chain[4]);
        Assert.Equal(px, chain[..4]);
    }

    [Fact]
    public void Odd_sizes_reuse_the_last_row_and_column()
    {
        // 3×1: the second level's only texel averages the first two texels.
        var px = new[] { new Color32(0, 0, 0), new Color32(100, 100, 100), new Color32(255, 255, 255) };
        var scratch = Array.Empty<Color32>();
        var chain = MipChain.Build(px, 3, 1, ref scratch, out int levels);
        Assert.Equal(2, levels);
        Assert.Equal(new Color32(50, 50, 50), chain[3]);
    }

    [Fact]
    public void A_grey_and_alpha_chain_averages_like_the_colour_one()
    {
        // 3×2 grey-alpha texels: the 1×1 level weighs grey by alpha, so the transparent dark texels leave it white.
        byte[] px = { 255, 255, 0, 0, 255, 128, 0, 0, 255, 255, 0, 0 };
        var chain = MipChain.BuildGrayAlpha(px, 3, 2, out int levels);
        Assert.Equal(2, levels);
        Assert.Equal(px, chain[..12]);
        // The second level averages the first two columns of both rows: alphas 255, 0, 0, 255.
        Assert.Equal(new byte[] { 255, 128 }, chain[12..14]);
        Assert.Equal(MipChain.TotalTexels(3, 2) * 2, chain.Length);
    }
}
