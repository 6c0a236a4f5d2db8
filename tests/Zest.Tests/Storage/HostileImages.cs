using System.Buffers.Binary;
using System.IO.Compression;

namespace Zest.Tests.Storage;

/// <summary>Small files that claim, or unpack to, enormous images.</summary>
internal static class HostileImages
{
    static byte[]? _secondHeaderBomb;

    /// <summary>
    /// A 1x1 header, then a second header of 8192 x 8192 RGBA and its all-zero pixels: about 2.5 MB that
    /// sniff as 1x1 and inflate to 256 MiB of rows.
    /// </summary>
    public static byte[] SecondHeaderBomb => _secondHeaderBomb ??= MakeSecondHeaderBomb();

    static byte[] MakeSecondHeaderBomb()
    {
        const int side = 8192;
        using var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true))
        {
            var row = new byte[1 + side * 4]; // filter byte, then the row
            for (int y = 0; y < side; y++) zs.Write(row);
        }
        return new PngBuilder().Header(1, 1, 8, 6).Header(side, side, 8, 6).Chunk("IDAT", z.ToArray()).End().ToArray();
    }

    /// <summary>A 1x1 header, then one of 65536 x 65537 one-bit grey, whose texel count overflows 32 bits.</summary>
    public static byte[] OverflowingSecondHeader() =>
        new PngBuilder().Header(1, 1, 8, 0).Header(65536, 65537, 1, 0).Data(new byte[64]).End().ToArray();

    /// <summary>A real JPEG with a second frame header of 8192 x 8192 put in before its image data.</summary>
    public static byte[] JpegWithSecondFrameHeader(byte[] jpeg)
    {
        int p = 2;
        while (jpeg[p + 1] is < 0xC0 or > 0xC3) p += 2 + BinaryPrimitives.ReadUInt16BigEndian(jpeg.AsSpan(p + 2));
        int len = BinaryPrimitives.ReadUInt16BigEndian(jpeg.AsSpan(p + 2));
        var frame = jpeg.AsSpan(p, 2 + len).ToArray();
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(5), 8192);
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(7), 8192);
        int after = p + 2 + len;
        return [.. jpeg.AsSpan(0, after), .. frame, .. jpeg.AsSpan(after)];
    }
}
