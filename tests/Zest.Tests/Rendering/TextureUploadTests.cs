/*
 * Counts the texels that reach the graphics device after a texture is created or written. Each
 * test measures through Sent, which uploads the texture and returns how far the host's running
 * counter moved. A new texture's first upload is the whole picture, so tests about writes call
 * Sent once beforehand to get it out of the way.
 */
using Zest.Platform;

namespace Zest.Tests.Rendering;

/// <summary>What the graphics device is sent after texture writes (headless: counted, as the GPU device counts).</summary>
public sealed class TextureUploadTests : IDisposable
{
    readonly HeadlessHost _host = new();
    GraphicsStats Stats => _host.Graphics.Stats;

    public void Dispose() => _host.Dispose();

    long Sent(Texture2D t)
    {
        long before = Stats.TexelsUploaded;
        _host.Graphics.Upload(t);
        return Stats.TexelsUploaded - before;
    }

    [Fact]
    public void A_new_texture_goes_up_whole_once_and_then_nothing_until_written()
    {
        var t = new Texture2D(64, 32);
        Assert.Equal(64 * 32, Sent(t));
        Assert.Equal(0, Sent(t));
    }

    [Theory]
    [InlineData(10, 5, 3, 4)]   // a block inside
    [InlineData(0, 0, 64, 1)]   // the bottom row
    [InlineData(63, 31, 1, 1)]  // the top-right texel
    public void A_written_rectangle_is_all_that_is_sent(int x, int y, int w, int h)
    {
        var t = new Texture2D(64, 32);
        Sent(t);
        // Single-texel writes must add up to one rectangle: the 3 × 4 block at (10, 5) costs 12
        // texels, not the 2048 of the whole texture.
        for (int j = y; j < y + h; j++)
            for (int i = x; i < x + w; i++)
                t.SetPixel(i, j, new Color32(1, 2, 3, 0));
        Assert.Equal(0, Sent(t)); // not visible before Apply
        t.Apply();
        Assert.Equal(w * h, Sent(t));
        Assert.Equal(0, Sent(t));
    }

    [Fact]
    public void Writes_through_the_texel_array_and_two_applies_before_a_draw_send_their_bounding_rectangle()
    {
        var t = new Texture2D(64, 64);
        Sent(t);
        // Index 2 * 64 + 3 is texel (3, 2), the same one MarkWritten names as x, y, width and
        // height.
        t.Pixels[2 * 64 + 3] = default;
        t.MarkWritten(3, 2, 1, 1);
        t.Apply();
        t.SetPixel(10, 6, default);
        t.Apply();
        // Only two texels were written, yet the rectangle around both is 40 texels.
        Assert.Equal(8 * 5, Sent(t)); // x 3..10, y 2..6
    }

    [Fact]
    public void A_brush_partly_outside_the_texture_sends_only_the_clipped_part()
    {
        var t = new Texture2D(32, 32);
        Sent(t);
        // Columns -5..4 clip to 0..4 and rows 28..37 clip to 28..31, leaving 5 × 4 = 20 texels.
        t.MarkWritten(-5, 28, 10, 10);
        t.Apply();
        Assert.Equal(5 * 4, Sent(t));
    }
}
