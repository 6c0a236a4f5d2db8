/*
 * Tests image sniffing, decoding and PNG encoding against three kinds of input: fixture files with
 * reference texels beside them, PNGs assembled by PngBuilder, and oversized images from
 * HostileImages. Decoded textures hold the bottom row first while files and references hold the
 * top row first, so the comparisons flip the row index. Failures are expected as a result with an
 * error text, not as an exception. The size tests also check that an image is refused before
 * memory is spent on its pixels.
 */
using System.Buffers.Binary;
using Zest.Platform;

namespace Zest.Tests.Storage;

public sealed class ImageCodecTests
{
    static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Storage", "Fixtures", name);

    /// <summary>Each fixture against ImageMagick's decoding of it; tolerance covers 16-bit rounding and JPEG decoders.</summary>
    [Theory]
    [InlineData("rgba8.png", ImageFormat.Png, 0)]
    [InlineData("rgba16.png", ImageFormat.Png, 1)]
    [InlineData("rgb8.png", ImageFormat.Png, 0)]
    [InlineData("rgb16.png", ImageFormat.Png, 1)]
    [InlineData("grey8.png", ImageFormat.Png, 0)]
    [InlineData("grey16.png", ImageFormat.Png, 1)]
    [InlineData("grey4.png", ImageFormat.Png, 0)]
    [InlineData("grey2.png", ImageFormat.Png, 0)]
    [InlineData("grey1.png", ImageFormat.Png, 0)]
    [InlineData("greya8.png", ImageFormat.Png, 0)]
    [InlineData("greya16.png", ImageFormat.Png, 1)]
    [InlineData("pal8.png", ImageFormat.Png, 0)]
    [InlineData("pal4.png", ImageFormat.Png, 0)]
    [InlineData("pal2.png", ImageFormat.Png, 0)]
    [InlineData("pal1.png", ImageFormat.Png, 0)]
    [InlineData("interlaced-rgba8.png", ImageFormat.Png, 0)]
    [InlineData("interlaced-grey16.png", ImageFormat.Png, 1)]
    [InlineData("interlaced-pal4.png", ImageFormat.Png, 0)]
    [InlineData("photo.jpg", ImageFormat.Jpeg, 12)]
    [InlineData("anim.gif", ImageFormat.Gif, 0)]
    [InlineData("image.bmp", ImageFormat.Bmp, 0)]
    public void Fixtures_decode_to_the_reference_texels_with_the_bottom_row_first(string file, ImageFormat format, int tolerance)
    {
        var bytes = File.ReadAllBytes(Fixture(file));
        // The reference is raw RGBA, four bytes a texel with no header, so a 9x6 image takes 216
        // bytes.
        var expected = File.ReadAllBytes(Fixture(file + ".rgba"));

        // The sniffer gets at most the first 1024 bytes, which must be enough to find the format
        // and size of every fixture. Math.Min keeps the slice legal for shorter files.
        var sniff = ImageCodec.Sniff(bytes.AsSpan(0, Math.Min(bytes.Length, 1024)));
        Assert.Equal(new ImageInfo(format, 9, 6), sniff.Info);

        var result = ImageCodec.Decode(bytes, file);
        Assert.True(result.Succeeded, result.Error);
        var t = result.Texture!;
        Assert.Equal((9, 6), (t.Width, t.Height));
        // The largest difference over all texels and channels is collected first, so a failure
        // reports how far off the decoder is and not just the first mismatch.
        int worst = 0;
        for (int y = 0; y < 6; y++)
            for (int x = 0; x < 9; x++)
            {
                // For x = 0, y = 0 this gives (5 * 9 + 0) * 4 = 180, the start of the sixth and
                // last reference row.
                int o = ((5 - y) * 9 + x) * 4; // the reference runs from the top
                var c = t.GetPixel(x, y);
                worst = Math.Max(worst, Math.Max(Math.Max(Math.Abs(c.R - expected[o]), Math.Abs(c.G - expected[o + 1])),
                    Math.Max(Math.Abs(c.B - expected[o + 2]), Math.Abs(c.A - expected[o + 3]))));
            }
        Assert.True(worst <= tolerance, $"{file}: a channel differs by {worst}");
    }

    [Fact]
    public void The_top_of_the_image_is_the_last_texture_row()
    {
        // The fixtures fade from red at the top to blue at the bottom.
        var t = ImageCodec.Decode(File.ReadAllBytes(Fixture("rgb8.png"))).Texture!;
        // Row 5 is the last of six and column 4 the middle of nine. The wide limits check only the
        // direction of the fade, so a vertical flip fails clearly.
        Assert.True(t.GetPixel(4, 5).R > 200 && t.GetPixel(4, 5).B < 80);
        Assert.True(t.GetPixel(4, 0).B > 200 && t.GetPixel(4, 0).R < 80);
    }

    /// <summary>
    /// Builds unfiltered rows, top row first, from a fixed seed so that a failure repeats. The cast
    /// keeps the low eight bits: sums pass 255 in longer rows and wrap, which also exercises the
    /// modulo arithmetic of the filters.
    /// </summary>
    static byte[][] RandomRows(int width, int height, int bytesPerPixel, int seed)
    {
        var rnd = new Random(seed);
        var rows = new byte[height][];
        for (int r = 0; r < height; r++)
        {
            rows[r] = new byte[width * bytesPerPixel];
            // Smooth ramps plus noise, so every predictor sees real neighbours.
            for (int i = 0; i < rows[r].Length; i++) rows[r][i] = (byte)(i * 7 + r * 13 + rnd.Next(40));
        }
        return rows;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(-1)] // a different filter on every row
    public void Every_row_filter_is_undone(int filter)
    {
        // Adding 10 gives each case its own seed, from 9 for the mixed case to 14 for filter 4.
        var rows = RandomRows(11, 7, 4, filter + 10);
        // In the mixed case the seven rows use filters 0, 1, 2, 3, 4, 0, 1. With a fixed filter
        // the top row uses it too, so the missing row above must be treated as zeros.
        var scan = PngBuilder.Filter(rows, 4, r => (byte)(filter >= 0 ? filter : r % 5));
        var png = new PngBuilder().Header(11, 7, 8, 6).Data(scan).End().ToArray();

        var t = ImageCodec.Decode(png).Texture!;
        // Source row r counts from the top and texture rows from the bottom, so row 0 is looked up
        // at y = 6.
        for (int r = 0; r < 7; r++)
            for (int x = 0; x < 11; x++)
                Assert.Equal(new Color32(rows[r][x * 4], rows[r][x * 4 + 1], rows[r][x * 4 + 2], rows[r][x * 4 + 3]), t.GetPixel(x, 6 - r));
    }

    [Fact]
    public void Sixteen_bit_samples_keep_their_high_byte()
    {
        // One RGBA16 texel: each channel's high byte is what shows.
        byte[] row = [0x12, 0xFF, 0x34, 0x80, 0x56, 0x01, 0xFE, 0xFF];
        // The leading 0 is the row's filter byte, meaning no filter. The low bytes 0xFF, 0x80,
        // 0x01 and 0xFF must be dropped without rounding: 0x12FF becomes 0x12, not 0x13.
        var png = new PngBuilder().Header(1, 1, 16, 6).Data([0, .. row]).End().ToArray();
        Assert.Equal(new Color32(0x12, 0x34, 0x56, 0xFE), ImageCodec.Decode(png).Texture!.GetPixel(0, 0));
    }

    [Fact]
    public void A_transparency_key_clears_matching_texels_of_grey_and_rgb_images()
    {
        // The tRNS chunk holds one 16-bit sample per channel, so 0, 10, 0, 20, 0, 30 is the key
        // (10, 20, 30). The second texel differs by one in blue only and must stay opaque, which
        // shows that all three channels have to match.
        var rgb = new PngBuilder().Header(2, 1, 8, 2).Chunk("tRNS", [0, 10, 0, 20, 0, 30])
            .Data([0, 10, 20, 30, 10, 20, 31]).End().ToArray();
        var t = ImageCodec.Decode(rgb).Texture!;
        Assert.Equal(new Color32(10, 20, 30, 0), t.GetPixel(0, 0));
        Assert.Equal(new Color32(10, 20, 31, 255), t.GetPixel(1, 0));

        // Grey has a single key sample, 77. The neighbour 78 is again just one step away.
        var grey = new PngBuilder().Header(2, 1, 8, 0).Chunk("tRNS", [0, 77]).Data([0, 77, 78]).End().ToArray();
        var g = ImageCodec.Decode(grey).Texture!;
        Assert.Equal((0, 255), (g.GetPixel(0, 0).A, g.GetPixel(1, 0).A));
    }

    [Fact]
    public void Our_encoder_and_decoder_round_trip_every_texel()
    {
        // All four channels are random, alpha included, so colour under a fully transparent texel
        // must survive as well. A mistake made the same way in encoder and decoder would cancel
        // out here; the next test reads the encoder's output with a different decoder.
        var rnd = new Random(3);
        var src = new Texture2D(37, 23);
        for (int i = 0; i < src.Pixels.Length; i++) src.Pixels[i] = new Color32((byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(256));
        var back = ImageCodec.Decode(ImageCodec.EncodePng(src)).Texture!;
        Assert.Equal(src.Pixels, back.Pixels);
    }

    [Fact]
    public void Another_png_reader_reads_our_files_texel_for_texel()
    {
        var rnd = new Random(5);
        var src = new Texture2D(64, 33);
        // About a quarter of the texels are noise and the rest smooth ramps, so rows hold both
        // predictable and unpredictable bytes. The ramps stay in byte range: x * 4 ends at 252 and
        // y * 7 at 224.
        for (int y = 0; y < 33; y++)
            for (int x = 0; x < 64; x++)
                src.SetPixel(x, y, rnd.Next(4) == 0
                    ? new Color32((byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(256))
                    : new Color32((byte)(x * 4), (byte)(y * 7), (byte)(x + y), (byte)(255 - x)));
        var png = ImageCodec.EncodePng(src);
        var other = RaylibImageDecoder.Decode(png, new ImageInfo(ImageFormat.Png, 64, 33), "stb");
        Assert.True(other.Succeeded, other.Error);
        Assert.Equal(src.Pixels, other.Texture!.Pixels);
    }

    [Fact]
    public void Row_filters_make_a_smooth_texture_small()
    {
        // Neighbouring texels differ by at most one in each channel, so a row filter turns the
        // rows into long runs of nearly equal bytes that deflate packs tightly. Unfiltered rows
        // repeat far less.
        var t = new Texture2D(256, 256);
        for (int y = 0; y < 256; y++)
            for (int x = 0; x < 256; x++) t.SetPixel(x, y, new Color32((byte)x, (byte)y, (byte)((x + y) / 2), 255));
        Assert.InRange(ImageCodec.EncodePng(t).Length, 1, 8 * 1024); // 262,144 bytes of texels
    }

    /// <summary>
    /// A small well-formed RGBA file, 3x2 with filter 1 on both rows, that BadInputs cuts at chosen
    /// places.
    /// </summary>
    static byte[] ValidPng() => new PngBuilder().Header(3, 2, 8, 6).Data(PngBuilder.Filter(RandomRows(3, 2, 4, 1), 4, _ => 1)).End().ToArray();

    public static TheoryData<string, byte[], string> BadInputs()
    {
        // The cuts follow the PNG layout. Eight bytes are the signature alone. Twenty bytes add
        // the header chunk's length and type and four of its 13 data bytes. Dropping the last 20
        // removes the 12-byte end chunk, the IDAT checksum and the last four bytes of compressed
        // data.
        var good = ValidPng();
        var jpeg = File.ReadAllBytes(Fixture("photo.jpg"));
        // Each row holds a label, the bytes and a fragment the error must contain. A 3x2 RGBA
        // image needs 2 * (1 + 3 * 4) = 26 scanline bytes, which is where the 26 in the short-data
        // message comes from.
        return new TheoryData<string, byte[], string>
        {
            { "empty", [], "no data" },
            { "html page", "<!DOCTYPE html><html><body>404</body></html>"u8.ToArray(), "text starting '<!DOCTYPE html>" },
            { "random bytes", [0x00, 0x13, 0x77, 0xA0, 0x42, 0x42, 0x42, 0x42, 0x42], "unknown format" },
            { "signature only", good[..8], "truncated" },
            { "cut in the header", good[..20], "truncated" },
            { "cut in the image data", good[..(good.Length - 20)], "truncated" },
            { "no image data", new PngBuilder().Header(3, 2, 8, 6).End().ToArray(), "no image data" },
            { "bad checksum", new PngBuilder().Header(3, 2, 8, 6).Data(new byte[14 * 2], badCrc: true).End().ToArray(), "bad checksum in the IDAT chunk" },
            { "too little pixel data", new PngBuilder().Header(3, 2, 8, 6).Data(new byte[5]).End().ToArray(), "truncated PNG: the image data ends after 5 of 26 bytes" },
            { "unknown filter", new PngBuilder().Header(1, 1, 8, 0).Data([9, 0]).End().ToArray(), "unknown row filter 9" },
            { "unknown critical chunk", new PngBuilder().Header(1, 1, 8, 0).Chunk("ZZZZ", [1]).Data([0, 0]).End().ToArray(), "unknown critical chunk 'ZZZZ'" },
            { "bad depth", new PngBuilder().Header(1, 1, 3, 2).Data([0, 0]).End().ToArray(), "bit depth 3 with colour type 2" },
            { "bad colour type", new PngBuilder().Header(1, 1, 8, 5).Data([0, 0]).End().ToArray(), "colour type 5" },
            { "palette missing", new PngBuilder().Header(1, 1, 8, 3).Data([0, 0]).End().ToArray(), "without a palette" },
            { "zero width", new PngBuilder().Header(0, 1, 8, 6).End().ToArray(), "size 0x1" },
            { "jpeg cut after its header", jpeg[..(jpeg.Length / 2)], "damaged or unsupported Jpeg" },
            { "jpeg without frame header", [0xFF, 0xD8, 0xFF, 0xDA, 0, 2], "image data before the frame header" },
        };
    }

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_input_gives_a_clear_error_and_no_texture(string what, byte[] data, string expectedError)
    {
        // The label is passed as the image's name, and the fragment is searched for with Contains,
        // so the name may appear in the message without breaking the test.
        var result = ImageCodec.Decode(data, what);
        Assert.False(result.Succeeded);
        Assert.Null(result.Texture);
        Assert.Contains(expectedError, result.Error);
    }

    [Theory]
    [InlineData("rgba8.png")]
    [InlineData("interlaced-pal4.png")]
    [InlineData("photo.jpg")]
    [InlineData("anim.gif")]
    [InlineData("image.bmp")]
    public void Every_truncation_and_damaged_byte_gives_a_result_never_an_exception(string file)
    {
        var bytes = File.ReadAllBytes(Fixture(file));
        // Every proper prefix is tried, starting with the empty one. The whole file is left out
        // because the fixture test already decodes it.
        for (int n = 0; n < bytes.Length; n++)
        {
            var r = ImageCodec.Decode(bytes.AsSpan(0, n));
            // A cut near the end may still leave a decodable image, so success is accepted as well
            // as an error. An exception would fail the test on its own.
            Assert.True(r.Succeeded || r.Error != null);
        }
        // The seed is fixed so a failing round can be repeated. Each of the 300 copies starts from
        // the intact bytes and gets three single-bit flips, so damage does not build up from round
        // to round.
        var rnd = new Random(11);
        for (int round = 0; round < 300; round++)
        {
            var copy = (byte[])bytes.Clone();
            for (int k = 0; k < 3; k++) copy[rnd.Next(copy.Length)] ^= (byte)(1 << rnd.Next(8));
            var r = ImageCodec.Decode(copy);
            Assert.True(r.Succeeded || r.Error != null);
        }
    }

    [Fact]
    public void The_sniffer_reads_a_header_without_the_rest_and_asks_for_more_when_cut_short()
    {
        // The file is 33 bytes: an 8-byte signature and a 25-byte header chunk. Cut at 12 bytes it
        // still has the signature and the chunk length but no size, so the answer is to ask for
        // more, not to reject it.
        var huge = new PngBuilder().Header(100_000, 50_000, 8, 6).ToArray(); // header only: no pixels at all
        Assert.Equal(new ImageSniff(SniffOutcome.Recognised, new ImageInfo(ImageFormat.Png, 100_000, 50_000), null), ImageCodec.Sniff(huge));
        Assert.Equal(SniffOutcome.NeedMoreBytes, ImageCodec.Sniff(huge.AsSpan(0, 12)).Outcome);

        var jpeg = File.ReadAllBytes(Fixture("photo.jpg"));
        // Finds the shortest prefix that is recognised. Every shorter one, even a single byte,
        // must ask for more data, or a caller reading in pieces would give up on a good image too
        // early.
        int needed = Enumerable.Range(1, jpeg.Length).First(n => ImageCodec.Sniff(jpeg.AsSpan(0, n)).IsRecognised);
        for (int n = 1; n < needed; n++) Assert.Equal(SniffOutcome.NeedMoreBytes, ImageCodec.Sniff(jpeg.AsSpan(0, n)).Outcome);

        Assert.Equal(SniffOutcome.NotAnImage, ImageCodec.Sniff("{\"error\":1}"u8).Outcome);
    }

    [Fact]
    public void The_pixel_cap_refuses_an_image_from_its_header_before_any_decoding()
    {
        // The file holds only a header: reaching the decoder would report it truncated instead.
        var huge = new PngBuilder().Header(5000, 5000, 8, 6).ToArray();
        // 5000 * 5000 is 25,000,000 pixels against a cap of 4096 * 4096 = 16,777,216.
        var r = ImageCodec.Decode(huge, maxPixels: 4096L * 4096);
        Assert.Contains("5000x5000 (25,000,000 pixels), over the cap of 16,777,216 pixels", r.Error);
        // The format and size are still reported on a refusal, so a caller can tell what was
        // turned down.
        Assert.Equal(new ImageInfo(ImageFormat.Png, 5000, 5000), r.Info);

        var bmp = File.ReadAllBytes(Fixture("image.bmp"));
        // In a BMP the width is a little-endian integer at byte 18 and the height at byte 22,
        // where a negative height means the top row comes first. No cap is passed, so the
        // decoder's default applies. The product, 3,600,000,000, does not fit a signed 32-bit
        // integer.
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(18), 60_000);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(22), -60_000); // rows from the top: the size is still 60,000
        Assert.Contains("over the cap", ImageCodec.Decode(bmp).Error);
    }

    public static TheoryData<string> Bombs() => new() { "second header of 8192x8192", "second header overflowing 32 bits", "jpeg with a second frame header" };

    /// <summary>
    /// The theory data carries only names, so the large arrays are built inside the test that needs
    /// them. Names other than the first two fall through to the JPEG case.
    /// </summary>
    static byte[] Bomb(string what) => what switch
    {
        "second header of 8192x8192" => HostileImages.SecondHeaderBomb,
        "second header overflowing 32 bits" => HostileImages.OverflowingSecondHeader(),
        _ => HostileImages.JpegWithSecondFrameHeader(File.ReadAllBytes(Fixture("photo.jpg"))),
    };

    [Theory]
    [MemberData(nameof(Bombs))]
    public void An_image_with_a_second_header_is_refused_before_its_pixels_are_allocated(string what)
    {
        // Built before the first counter reading so that its own buffers are not charged to the
        // decoder.
        var bomb = Bomb(what);
        // The counter covers this thread only, so tests running in parallel do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The first header says 1x1 and passes the cap, so it is the repeated header that has to
        // cause the refusal.
        var r = ImageCodec.Decode(bomb, what, maxPixels: 4096L * 4096);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.False(r.Succeeded);
        Assert.Contains("more than one", r.Error);
        // 8 << 20 is 8 MiB, while the pixels of an 8192x8192 RGBA image would take 256 MiB.
        Assert.True(allocated < 8 << 20, $"{allocated:N0} bytes allocated");
    }

    [Fact]
    public void A_texture_whose_texel_count_overflows_32_bits_is_refused_not_made_small()
    {
        // 65536 * 65537 is 4,295,032,832, which wraps to 65,536 in 32 bits and would look like a
        // small valid texture. int.MaxValue * 3 wraps to 2,147,483,645, still positive, so a check
        // for a negative product would not catch it.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(65536, 65537));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(int.MaxValue, 3));
    }
}
