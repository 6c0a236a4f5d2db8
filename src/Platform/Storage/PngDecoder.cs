/*
 * Turns the bytes of a PNG into a Texture2D, or into a failed result with a readable message.
 * DecodeOrThrow walks the chunks, gathering header, palette, transparency and compressed bytes,
 * and then inflates those bytes into one buffer whose exact size RawSize works out from the
 * header. Unfilter restores that buffer in place, row by row, and hands each finished row to
 * RowConverter, which writes the texels. An interlaced image goes through Unfilter once per
 * non-empty Adam7 pass, a plain one just once. The header has to come first, because the size
 * checks, the transparency chunk and the pixel layout depend on it.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Zest.Platform;

/// <summary>
/// Our PNG decoder: grey, RGB, palette, grey+alpha and RGBA; bit depths 1 to 8 and 16 (kept to its high
/// byte); all five row filters; Adam7 interlacing; tRNS transparency. Checksums are verified so a damaged
/// download is reported instead of shown as noise.
/// </summary>
internal static class PngDecoder
{
    /// <summary>
    /// Carries the message that ends up in the failed result. Decode catches only this type, so a
    /// check meant to be reported to the caller has to throw it.
    /// </summary>
    sealed class DecodeError(string message) : Exception(message);

    struct Header
    {
        public int Width, Height, BitDepth, ColorType, Channels;
        public bool Interlaced;
        public int BitsPerPixel => Channels * BitDepth;
        /// <summary>
        /// Distance in bytes to the matching byte of the pixel on the left, as the row filters
        /// count it. 16-bit RGB gives 48 / 8 = 6; a 1-bit image would give 0, so it is raised to 1
        /// and the filters work on neighbouring bytes.
        /// </summary>
        public int FilterStride => Math.Max(1, BitsPerPixel / 8);
        /// <summary>
        /// Rounds up, since every row starts on a byte boundary: 10 pixels of 1 bit give (10 + 7) /
        /// 8 = 2. The long arithmetic keeps very wide rows from overflowing.
        /// </summary>
        public long RowBytes(int width) => ((long)width * BitsPerPixel + 7) / 8;
    }

    /// <summary>
    /// First pixel and step of each pass, in the order the passes follow one another in the data.
    /// RawSize and DecodeOrThrow both walk this table and must compute the same pass sizes, or the
    /// offsets no longer match the buffer.
    /// </summary>
    static readonly (int X0, int Y0, int Dx, int Dy)[] Adam7 =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    public static ImageDecodeResult Decode(ReadOnlySpan<byte> data, ImageInfo info, string name, long maxPixels)
    {
        try
        {
            return ImageDecodeResult.Ok(DecodeOrThrow(data, name, maxPixels), info);
        }
        catch (DecodeError e)
        {
            return ImageDecodeResult.Fail(e.Message, info);
        }
    }

    static Texture2D DecodeOrThrow(ReadOnlySpan<byte> data, string name, long maxPixels)
    {
        Header h = default;
        bool haveHeader = false, sawEnd = false;
        Color32[]? palette = null;
        byte[]? paletteAlpha = null;
        int keyR = -1, keyG = -1, keyB = -1; // tRNS colour key of grey/RGB images, at full bit depth
        using var idat = new MemoryStream();

        // Chunks start after the eight signature bytes. Input no longer than that never enters the
        // loop and ends at the missing-header error below.
        int p = 8;
        while (p < data.Length && !sawEnd)
        {
            if (p + 8 > data.Length) throw new DecodeError("truncated PNG: a chunk header is cut off");
            long len = BinaryPrimitives.ReadUInt32BigEndian(data[p..]);
            var type = data.Slice(p + 4, 4);
            string typeName = System.Text.Encoding.ASCII.GetString(type);
            // A chunk takes 12 bytes besides its body: length, type and checksum, 4 each. As len
            // is a long the sum cannot wrap, and past this check the slices below stay in range.
            if (len > int.MaxValue || p + 12 + len > data.Length)
            {
                if (type.SequenceEqual("IDAT"u8)) throw new DecodeError("truncated PNG: the image data is cut off");
                throw new DecodeError($"truncated PNG: the {typeName} chunk is cut off");
            }
            var body = data.Slice(p + 8, (int)len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data[(p + 8 + (int)len)..]);
            // The checksum covers type and body but not the length. The running value passes from
            // the first call to the second, and only the end result is inverted.
            uint actual = PngEncoder.Crc(PngEncoder.Crc(0xFFFFFFFFu, type), body) ^ 0xFFFFFFFFu;
            if (crc != actual) throw new DecodeError($"corrupt PNG: bad checksum in the {typeName} chunk");
            p += 12 + (int)len;

            if (!haveHeader && !type.SequenceEqual("IHDR"u8)) throw new DecodeError("broken PNG: the first chunk is not IHDR");
            switch (typeName)
            {
                case "IHDR":
                    // A second header is how a file that sniffs as 1x1 unpacks to 8192 x 8192: refuse it.
                    if (haveHeader) throw new DecodeError("broken PNG: more than one header chunk");
                    h = ReadHeader(body);
                    haveHeader = true;
                    // Checked before the raw buffer and the texture are allocated, so a huge size
                    // in the header cannot claim the memory first.
                    if (ImageCodec.CheckPixelCap(new ImageInfo(ImageFormat.Png, h.Width, h.Height), maxPixels) is string over) throw new DecodeError(over);
                    break;
                case "PLTE":
                    if (len % 3 != 0 || len == 0 || len > 768) throw new DecodeError($"broken PNG: palette of {len} bytes");
                    palette = new Color32[len / 3];
                    for (int i = 0; i < palette.Length; i++) palette[i] = new Color32(body[i * 3], body[i * 3 + 1], body[i * 3 + 2]);
                    break;
                case "tRNS":
                    // Palette alphas are only merged after the loop. The colour keys stay at -1,
                    // which no sample can equal, unless a long enough chunk sets them.
                    if (h.ColorType == 3) paletteAlpha = body.ToArray();
                    else if (h.ColorType == 0 && len >= 2) keyR = keyG = keyB = BinaryPrimitives.ReadUInt16BigEndian(body);
                    else if (h.ColorType == 2 && len >= 6)
                    {
                        keyR = BinaryPrimitives.ReadUInt16BigEndian(body);
                        keyG = BinaryPrimitives.ReadUInt16BigEndian(body[2..]);
                        keyB = BinaryPrimitives.ReadUInt16BigEndian(body[4..]);
                    }
                    break;
                case "IDAT":
                    // One compressed stream may be split over several IDAT chunks at any byte, so
                    // the pieces are joined before inflating.
                    idat.Write(body);
                    break;
                case "IEND":
                    sawEnd = true;
                    break;
                default:
                    // An upper-case first letter marks a chunk that a decoder must understand to
                    // show the image correctly; a lower-case one may be skipped.
                    if (char.IsAsciiLetterUpper(typeName[0])) throw new DecodeError($"unsupported PNG: unknown critical chunk '{typeName}'");
                    break; // ancillary chunks (gamma, text, time...) are not needed
            }
        }
        if (!haveHeader) throw new DecodeError("truncated PNG: no header chunk");
        if (idat.Length == 0) throw new DecodeError("truncated PNG: no image data");
        if (h.ColorType == 3 && palette == null) throw new DecodeError("broken PNG: palette image without a palette");

        // The alpha list may be shorter than the palette: entries past its end keep the alpha they
        // have, and surplus alphas are ignored.
        if (palette != null && h.ColorType == 3 && paletteAlpha != null)
            for (int i = 0; i < palette.Length && i < paletteAlpha.Length; i++) palette[i].A = paletteAlpha[i];

        long rawSize = RawSize(h);
        if (rawSize > int.MaxValue) throw new DecodeError($"unsupported PNG: {h.Width}x{h.Height} is too large");
        var raw = new byte[rawSize];
        idat.Position = 0;
        try
        {
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            // A stream that ends early returns a smaller count instead of throwing, so the error
            // can say how far the data got.
            int got = z.ReadAtLeast(raw, raw.Length, throwOnEndOfStream: false);
            if (got < raw.Length) throw new DecodeError($"truncated PNG: the image data ends after {got} of {raw.Length} bytes");
        }
        catch (InvalidDataException)
        {
            throw new DecodeError("corrupt PNG: the compressed image data is damaged");
        }

        var tex = new Texture2D(h.Width, h.Height, default, name);
        var px = tex.Pixels;
        var conv = new RowConverter(h, palette, keyR, keyG, keyB);
        if (!h.Interlaced)
        {
            Unfilter(raw, 0, h, h.Width, h.Height, px, 0, 0, 1, 1, conv);
        }
        else
        {
            int offset = 0;
            foreach (var (x0, y0, dx, dy) in Adam7)
            {
                // Rounds up the number of columns the pass touches: width 5 with start 4 and step
                // 8 gives (5 - 4 + 7) / 8 = 1, while width 4 gives 0.
                int pw = h.Width > x0 ? (h.Width - x0 + dx - 1) / dx : 0;
                int ph = h.Height > y0 ? (h.Height - y0 + dy - 1) / dy : 0;
                // An empty pass has no bytes in the data, not even filter bytes, so offset must
                // not move. A 1x1 image has only the first pass.
                if (pw == 0 || ph == 0) continue;
                offset = Unfilter(raw, offset, h, pw, ph, px, x0, y0, dx, dy, conv);
            }
        }
        return tex;
    }

    static Header ReadHeader(ReadOnlySpan<byte> b)
    {
        if (b.Length != 13) throw new DecodeError("broken PNG: header chunk of the wrong size");
        uint w = BinaryPrimitives.ReadUInt32BigEndian(b), hh = BinaryPrimitives.ReadUInt32BigEndian(b[4..]);
        // Compared while still unsigned, because the casts below would turn larger values
        // negative.
        if (w > int.MaxValue || hh > int.MaxValue) throw new DecodeError($"broken PNG: size {w}x{hh}");
        var h = new Header
        {
            Width = (int)w,
            Height = (int)hh,
            BitDepth = b[8],
            ColorType = b[9],
        };
        if (b[10] != 0 || b[11] != 0) throw new DecodeError("unsupported PNG: unknown compression or filter method");
        if (b[12] > 1) throw new DecodeError($"unsupported PNG: interlace method {b[12]}");
        h.Interlaced = b[12] == 1;
        // Zero marks an unknown colour type and is refused below. A palette image has one channel,
        // the index.
        h.Channels = h.ColorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        bool depthOk = h.ColorType switch
        {
            0 => h.BitDepth is 1 or 2 or 4 or 8 or 16,
            3 => h.BitDepth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => h.BitDepth is 8 or 16,
            _ => false,
        };
        if (h.Channels == 0) throw new DecodeError($"unsupported PNG: colour type {h.ColorType}");
        if (!depthOk) throw new DecodeError($"unsupported PNG: bit depth {h.BitDepth} with colour type {h.ColorType}");
        if (h.Width <= 0 || h.Height <= 0) throw new DecodeError($"broken PNG: size {h.Width}x{h.Height}");
        return h;
    }

    static long RawSize(Header h)
    {
        // Each row has one extra byte in front for its filter number: a 3x2 image in 8-bit RGBA
        // needs 2 * (1 + 12) = 26 bytes.
        if (!h.Interlaced) return h.Height * (1 + h.RowBytes(h.Width));
        long total = 0;
        foreach (var (x0, y0, dx, dy) in Adam7)
        {
            long pw = h.Width > x0 ? (h.Width - x0 + dx - 1) / dx : 0;
            long ph = h.Height > y0 ? (h.Height - y0 + dy - 1) / dy : 0;
            if (pw > 0 && ph > 0) total += ph * (1 + h.RowBytes((int)pw));
        }
        return total;
    }

    /// <summary>Undoes the row filters of one (sub)image in place and writes its pixels; returns the offset after it.</summary>
    static int Unfilter(byte[] raw, int offset, Header h, int w, int rows, Color32[] px, int x0, int y0, int dx, int dy, RowConverter conv)
    {
        int rowBytes = (int)h.RowBytes(w);
        int bpp = h.FilterStride;
        // Start of the restored row above, or -1 on the first row, where the filters count the
        // missing row as zeros. It is local to the call, so each Adam7 pass starts without a row
        // above.
        int prev = -1;
        for (int r = 0; r < rows; r++)
        {
            int start = offset + r * (rowBytes + 1);
            byte filter = raw[start];
            var row = raw.AsSpan(start + 1, rowBytes);
            var up = prev < 0 ? default : raw.AsSpan(prev, rowBytes);
            switch (filter)
            {
                case 0: break;
                case 1:
                    // Runs left to right because row[i - bpp] must already be restored. The sum
                    // wraps at 256, as the filters require: 200 + 100 gives 44. The first pixel
                    // has no left neighbour and stays as it is.
                    for (int i = bpp; i < rowBytes; i++) row[i] += row[i - bpp];
                    break;
                case 2:
                    if (prev >= 0) for (int i = 0; i < rowBytes; i++) row[i] += up[i];
                    break;
                case 3:
                    for (int i = 0; i < rowBytes; i++)
                    {
                        int left = i >= bpp ? row[i - bpp] : 0, above = prev >= 0 ? up[i] : 0;
                        // Added as ints, so the ninth bit survives the halving: (255 + 255) >> 1
                        // is 255.
                        row[i] += (byte)((left + above) >> 1);
                    }
                    break;
                case 4:
                    for (int i = 0; i < rowBytes; i++)
                    {
                        int a = i >= bpp ? row[i - bpp] : 0;
                        int b = prev >= 0 ? up[i] : 0;
                        int c = i >= bpp && prev >= 0 ? up[i - bpp] : 0;
                        row[i] += Paeth(a, b, c);
                    }
                    break;
                default:
                    throw new DecodeError($"corrupt PNG: unknown row filter {filter}");
            }
            // The file stores rows from the top; textures keep them from the bottom.
            int y = y0 + r * dy;
            // With height 4 and width 5, file row 0 lands at texel (4 - 1 - 0) * 5 = 15, the start
            // of the last texture row. For a pass, y is the row in the full image, not in the
            // pass.
            int dstRow = (h.Height - 1 - y) * h.Width;
            conv.Convert(row, w, px, dstRow + x0, dx);
            prev = start + 1;
        }
        return offset + rows * (rowBytes + 1);
    }

    static byte Paeth(int a, int b, int c)
    {
        // Picks whichever neighbour (left a, above b, above-left c) is closest to a + b - c. For
        // 10, 20 and 12 the estimate is 18, the distances are 8, 2 and 6, and b wins. Ties go to
        // a, then b; PngEncoder.Paeth must keep the same order or rows come back wrong.
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return (byte)a;
        return pb <= pc ? (byte)b : (byte)c;
    }

    /// <summary>Turns one unfiltered row into texels.</summary>
    sealed class RowConverter(Header h, Color32[]? palette, int keyR, int keyG, int keyB)
    {
        /// <summary>
        /// Opaque black for an index past the end of the palette, so such a pixel does not fail the
        /// whole image.
        /// </summary>
        static readonly Color32 OutOfPalette = new(0, 0, 0, 255);

        /// <summary>
        /// Writes count texels from dst[at], step apart: 1 for a plain image, the column step of
        /// the pass for an interlaced one.
        /// </summary>
        public void Convert(ReadOnlySpan<byte> row, int count, Color32[] dst, int at, int step)
        {
            int depth = h.BitDepth;
            switch (h.ColorType)
            {
                case 0 when depth < 8:
                case 3 when depth < 8:
                {
                    // The scale stretches the largest sample to 255: 255 for 1 bit, 85 for 2 bits,
                    // 17 for 4 bits. Palette indices are used unscaled.
                    int mask = (1 << depth) - 1, scale = 255 / mask;
                    for (int x = 0; x < count; x++, at += step)
                    {
                        int bit = x * depth;
                        // The leftmost pixel sits in the highest bits. At depth 2, pixel 5 starts
                        // at bit 10: byte 1, shifted right by 8 - 2 - 2 = 4.
                        int v = (row[bit >> 3] >> (8 - depth - (bit & 7))) & mask;
                        dst[at] = h.ColorType == 3 ? Palette(v) : Grey(v * scale, v);
                    }
                    break;
                }
                case 3:
                    for (int x = 0; x < count; x++, at += step) dst[at] = Palette(row[x]);
                    break;
                case 0:
                    // For 16 bits the first byte is the high one and becomes the grey, but the key
                    // is compared with both: 0x12 0x34 shows as 0x12 and matches only key 0x1234.
                    if (depth == 8) for (int x = 0; x < count; x++, at += step) dst[at] = Grey(row[x], row[x]);
                    else for (int x = 0; x < count; x++, at += step) dst[at] = Grey(row[x * 2], (row[x * 2] << 8) | row[x * 2 + 1]);
                    break;
                case 2:
                {
                    int bytes = depth / 8, stride = 3 * bytes;
                    for (int x = 0; x < count; x++, at += step)
                    {
                        int o = x * stride;
                        byte r = row[o], g = row[o + bytes], b = row[o + 2 * bytes];
                        byte a = 255;
                        // The key has to match all three samples at full depth. A 16-bit pixel
                        // that differs only in a low byte stays opaque, although its texel colour
                        // is the same.
                        if (keyR >= 0)
                        {
                            int fr = bytes == 2 ? (r << 8) | row[o + 1] : r;
                            int fg = bytes == 2 ? (g << 8) | row[o + 3] : g;
                            int fb = bytes == 2 ? (b << 8) | row[o + 5] : b;
                            if (fr == keyR && fg == keyG && fb == keyB) a = 0;
                        }
                        dst[at] = new Color32(r, g, b, a);
                    }
                    break;
                }
                case 4:
                {
                    int bytes = depth / 8;
                    for (int x = 0; x < count; x++, at += step)
                    {
                        // Two samples per pixel, grey and then alpha. At 16 bits, o and o + bytes
                        // both point at high bytes.
                        int o = x * 2 * bytes;
                        byte v = row[o];
                        dst[at] = new Color32(v, v, v, row[o + bytes]);
                    }
                    break;
                }
                case 6:
                {
                    int bytes = depth / 8, stride = 4 * bytes;
                    for (int x = 0; x < count; x++, at += step)
                    {
                        int o = x * stride;
                        dst[at] = new Color32(row[o], row[o + bytes], row[o + 2 * bytes], row[o + 3 * bytes]);
                    }
                    break;
                }
            }
        }

        Color32 Palette(int i) => palette != null && i < palette.Length ? palette[i] : OutOfPalette;

        /// <summary>A grey texel; full is the sample at the file's bit depth, for the transparency key.</summary>
        Color32 Grey(int v, int full)
        {
            byte b = (byte)v;
            return new Color32(b, b, b, keyR >= 0 && full == keyR ? (byte)0 : (byte)255);
        }
    }
}
