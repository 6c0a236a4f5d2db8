/*
 * Judges painted slot symbols by counting texels, so the artwork can change without a stored
 * reference image. Each case runs with its own HeadlessHost, takes the sprite's texture and
 * measures its opacity, clear ground and range of colours. It then opens a second host to compare
 * the two paintings.
 */
using Zest.Game.Content.Textures;
using Zest.Platform;

namespace Zest.Tests.Content;

public sealed class SlotSymbolArtTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    public static TheoryData<SlotPicture> Pictures =>
        new(SlotPicture.Cherry, SlotPicture.Bell, SlotPicture.Bar, SlotPicture.Diamond, SlotPicture.Seven, SlotPicture.Coin);

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Every_symbol_is_a_shaded_shape_on_a_clear_ground(SlotPicture picture)
    {
        var t = SlotSymbolArt.Sprite(picture).Texture;
        Assert.True(t.MipMaps, "symbols are drawn smaller than painted: they need mipmaps");
        var px = t.Pixels;
        int opaque = 0, clear = 0;
        var colours = new HashSet<int>();
        foreach (var p in px)
        {
            // Keeps the top five bits of each channel, so near-identical shades count as one:
            // (255, 128, 0) becomes 31, 16, 0.
            if (p.A > 250) { opaque++; colours.Add((p.R >> 3) << 10 | (p.G >> 3) << 5 | (p.B >> 3)); }
            if (p.A == 0) clear++;
        }
        // Corners stay clear (a sticker, not a tile) and the middle is covered.
        Assert.Equal(0, t.GetPixel(0, 0).A);
        Assert.Equal(0, t.GetPixel(t.Width - 1, t.Height - 1).A);
        int middle = 0;
        for (int y = t.Height * 3 / 8; y < t.Height * 5 / 8; y++)
            for (int x = t.Width * 3 / 8; x < t.Width * 5 / 8; x++)
                if (t.GetPixel(x, y).A > 200) middle++;
        // The block scanned is a quarter of each side, a sixteenth of the texture, so this asks
        // for more than a quarter of it to be covered.
        Assert.True(middle > t.Width * t.Height / 64, $"{picture}: the middle is hardly painted ({middle} texels)");
        Assert.True(opaque > px.Length / 5, $"{picture}: only {opaque} of {px.Length} texels opaque");
        Assert.True(clear > px.Length / 20, $"{picture}: only {clear} clear texels");
        Assert.True(colours.Count > 40, $"{picture}: {colours.Count} colours, flat instead of shaded");
        // A second host gets its own texture of the same picture.
        using var other = new HeadlessHost();
        Assert.NotSame(t, SlotSymbolArt.Sprite(picture).Texture);
        // Equal pixels in a separate texture show that painting is repeatable.
        Assert.Equal(px, SlotSymbolArt.Sprite(picture).Texture.Pixels);
    }
}
