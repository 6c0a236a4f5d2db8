/*
 * Finds out from the leading bytes of a file whether it is PNG, JPEG, GIF or BMP and what size it
 * declares, so a caller can apply a pixel cap before anything is decoded. Sniff picks a parser by
 * the magic bytes, and the parser answers through Found, Bad or More. Lengths are checked before
 * fields are read, so a short buffer gives NeedMoreBytes instead of an exception. No state is kept
 * between calls: to go on, pass a longer run of bytes from the start of the file.
 * JpegHasSecondFrameHeader is a separate walk that ImageCodec.Decode makes after a JPEG has been
 * recognised.
 */
using System.Buffers.Binary;

namespace Zest.Platform;

/// <summary>Reads an image's format and size from its header, without decoding anything.</summary>
internal static class ImageSniffer
{
    internal static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static ImageSniff Sniff(ReadOnlySpan<byte> d)
    {
        // Must come first: an empty span agrees with any magic and would be taken for a PNG.
        if (d.Length == 0) return More(ImageFormat.Unknown);
        if (StartsLike(d, PngSignature)) return SniffPng(d);
        if (StartsLike(d, [0xFF, 0xD8, 0xFF])) return SniffJpeg(d);
        if (StartsLike(d, "GIF8"u8)) return SniffGif(d);
        if (StartsLike(d, "BM"u8)) return SniffBmp(d);
        return new ImageSniff(SniffOutcome.NotAnImage, default, ImageCodec.DescribeNonImage(d));
    }

    /// <summary>True when d and the magic agree over their common length (a short d may still grow into it).</summary>
    static bool StartsLike(ReadOnlySpan<byte> d, ReadOnlySpan<byte> magic)
    {
        int n = Math.Min(d.Length, magic.Length);
        return d[..n].SequenceEqual(magic[..n]);
    }

    static ImageSniff More(ImageFormat f) => new(SniffOutcome.NeedMoreBytes, new ImageInfo(f, 0, 0), null);
    static ImageSniff Bad(ImageFormat f, string why) => new(SniffOutcome.NotAnImage, new ImageInfo(f, 0, 0), why);

    /// <summary>
    /// Sizes arrive as long so that an unsigned 32-bit PNG width such as 4294967295 is refused
    /// here, before the casts to int could wrap it.
    /// </summary>
    static ImageSniff Found(ImageFormat f, long w, long h, string what)
    {
        if (w <= 0 || h <= 0 || w > int.MaxValue || h > int.MaxValue) return Bad(f, $"broken {what} header: size {w}x{h}");
        return new ImageSniff(SniffOutcome.Recognised, new ImageInfo(f, (int)w, (int)h), null);
    }

    /// <summary>
    /// The size ends at byte 24: signature 8, chunk length 4, type 4, width 4, height 4. A shorter
    /// buffer is still refused if its bytes from 8 on already differ from the IHDR start.
    /// </summary>
    static ImageSniff SniffPng(ReadOnlySpan<byte> d)
    {
        // Signature, then IHDR must come first: length 13, type, width, height.
        if (d.Length < 24) return d.Length <= 8 || StartsLike(d[8..], [0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R']) ? More(ImageFormat.Png) : Bad(ImageFormat.Png, "broken PNG: the first chunk is not IHDR");
        if (BinaryPrimitives.ReadUInt32BigEndian(d[8..]) != 13 || !d.Slice(12, 4).SequenceEqual("IHDR"u8))
            return Bad(ImageFormat.Png, "broken PNG: the first chunk is not IHDR");
        return Found(ImageFormat.Png, BinaryPrimitives.ReadUInt32BigEndian(d[16..]), BinaryPrimitives.ReadUInt32BigEndian(d[20..]), "PNG");
    }

    static ImageSniff SniffGif(ReadOnlySpan<byte> d)
    {
        // Sniff matched only "GIF8", so the version is checked here: "GIF8" alone may still grow,
        // "GIF88" is refused at once.
        if (d.Length < 10) return StartsLike(d, "GIF87a"u8) || StartsLike(d, "GIF89a"u8) ? More(ImageFormat.Gif) : Bad(ImageFormat.Gif, "not an image: unknown GIF version");
        if (!d[..6].SequenceEqual("GIF87a"u8) && !d[..6].SequenceEqual("GIF89a"u8)) return Bad(ImageFormat.Gif, "not an image: unknown GIF version");
        return Found(ImageFormat.Gif, BinaryPrimitives.ReadUInt16LittleEndian(d[6..]), BinaryPrimitives.ReadUInt16LittleEndian(d[8..]), "GIF");
    }

    static ImageSniff SniffBmp(ReadOnlySpan<byte> d)
    {
        if (d.Length < 18) return More(ImageFormat.Bmp);
        uint dib = BinaryPrimitives.ReadUInt32LittleEndian(d[14..]);
        if (dib == 12)
        {
            if (d.Length < 22) return More(ImageFormat.Bmp);
            return Found(ImageFormat.Bmp, BinaryPrimitives.ReadUInt16LittleEndian(d[18..]), BinaryPrimitives.ReadUInt16LittleEndian(d[20..]), "BMP");
        }
        // "BM" is a weak magic that plain text can share, so an unlisted header length is reported
        // as unknown data.
        if (dib is not (40 or 52 or 56 or 64 or 108 or 124)) return Bad(ImageFormat.Bmp, ImageCodec.DescribeNonImage(d));
        if (d.Length < 26) return More(ImageFormat.Bmp);
        long w = BinaryPrimitives.ReadInt32LittleEndian(d[18..]);
        // Held as long because Math.Abs of the lowest int would overflow; as 2147483648 it is
        // refused by Found.
        long h = BinaryPrimitives.ReadInt32LittleEndian(d[22..]);
        return Found(ImageFormat.Bmp, w, Math.Abs(h), "BMP"); // a negative height means rows from the top
    }

    /// <summary>True when a second frame header comes before the image data (the first one is what the sniff reports).</summary>
    public static bool JpegHasSecondFrameHeader(ReadOnlySpan<byte> d)
    {
        int p = 2, frames = 0;
        while (p < d.Length)
        {
            // False also covers a broken marker chain: the walk just stops there.
            if (d[p] != 0xFF) return false;
            while (p < d.Length && d[p] == 0xFF) p++;
            if (p >= d.Length) return false;
            byte m = d[p++];
            if (m is >= 0xD0 and <= 0xD7 or 0x01) continue;
            if (m is 0xD9 or 0xDA) return false; // the image data starts: no more headers
            if (p + 2 > d.Length) return false;
            if (IsFrameMarker(m) && ++frames > 1) return true;
            p += BinaryPrimitives.ReadUInt16BigEndian(d[p..]);
        }
        return false;
    }

    /// <summary>
    /// C4, C8 and CC lie in the range but are not frame headers, so their bytes must not be read as
    /// a size.
    /// </summary>
    static bool IsFrameMarker(byte m) => m is >= 0xC0 and <= 0xCF && m is not (0xC4 or 0xC8 or 0xCC);

    static ImageSniff SniffJpeg(ReadOnlySpan<byte> d)
    {
        if (d.Length < 4) return More(ImageFormat.Jpeg);
        int p = 2;
        while (true)
        {
            if (p >= d.Length) return More(ImageFormat.Jpeg);
            if (d[p] != 0xFF) return Bad(ImageFormat.Jpeg, $"broken JPEG: no marker at byte {p}");
            while (p < d.Length && d[p] == 0xFF) p++; // fill bytes
            if (p >= d.Length) return More(ImageFormat.Jpeg);
            byte m = d[p++];
            if (m is >= 0xD0 and <= 0xD7 or 0x01) continue; // markers without a length
            if (m is 0xD9 or 0xDA) return Bad(ImageFormat.Jpeg, "broken JPEG: image data before the frame header");
            if (p + 2 > d.Length) return More(ImageFormat.Jpeg);
            int len = BinaryPrimitives.ReadUInt16BigEndian(d[p..]);
            // The length counts its own two bytes, so a smaller value could not lead to the next
            // marker.
            if (len < 2) return Bad(ImageFormat.Jpeg, $"broken JPEG: segment length {len} at byte {p}");
            bool frame = IsFrameMarker(m);
            if (frame)
            {
                // From p: length 2, precision 1, height 2, width 2, hence 7 bytes.
                if (p + 7 > d.Length) return More(ImageFormat.Jpeg);
                int h = BinaryPrimitives.ReadUInt16BigEndian(d[(p + 3)..]);
                int w = BinaryPrimitives.ReadUInt16BigEndian(d[(p + 5)..]);
                if (h == 0) return Bad(ImageFormat.Jpeg, "unsupported JPEG: the height is given after the image data");
                return Found(ImageFormat.Jpeg, w, h, "JPEG");
            }
            // With p at 4 and a length of 16, the next marker is at 20. If that is past the end,
            // the loop's first check asks for more bytes.
            p += len;
        }
    }
}
