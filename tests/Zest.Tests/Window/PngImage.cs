/*
 * Turns the bytes of a PNG file into a flat RGBA array that tests read by pixel. Decode walks the
 * chunks, gathers the compressed data, inflates it and then undoes the row filters from the top
 * down, since a row may depend on the one above it. Anything but the supported format throws
 * InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Zest.Tests.Window;

/// <summary>
/// A decoded screenshot, read independently of the game's own decoder. Reads what our PNG encoder writes:
/// 8-bit RGBA, no interlace, any of the five row filters. Pixels are addressed from the TOP-left, as the
/// file stores them.
/// </summary>
internal sealed class PngImage
{
    public int Width { get; }
    public int Height { get; }
    readonly byte[] _rgba;

    PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            // Callers must keep x below Width: an x equal to Width would land on the first pixel
            // of the next row.
            int o = (y * Width + x) * 4;
            return (_rgba[o], _rgba[o + 1], _rgba[o + 2], _rgba[o + 3]);
        }
    }

    public static PngImage Decode(byte[] file)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (!file.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG");
        int width = 0, height = 0;
        using var idat = new MemoryStream();
        int pos = 8;
        while (pos + 8 <= file.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            var data = file.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // Bytes 8, 9 and 12 of the header are bit depth, colour type (6 is RGBA) and
                // interlace method. The rest of the method relies on four bytes to a pixel.
                if (data[8] != 8 || data[9] != 6 || data[12] != 0) throw new InvalidDataException("only 8-bit RGBA, not interlaced");
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            // Besides its data a chunk has 4 bytes of length, 4 of type and 4 of checksum.
            pos += 12 + len;
        }
        // The image data may be split over several IDAT chunks but is one zlib stream, so it is
        // inflated only once all of them are joined.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        // Each row has one filter byte ahead of its pixels.
        var raw = new byte[height * (width * 4 + 1)];
        int read = 0;
        while (read < raw.Length)
        {
            // A read may return fewer bytes than asked for, so it is repeated until the buffer is
            // full.
            int n = z.Read(raw, read, raw.Length - read);
            if (n == 0) throw new InvalidDataException("image data ends early");
            read += n;
        }
        int stride = width * 4;
        var rgba = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            int row = y * (stride + 1);
            byte filter = raw[row];
            int o = y * stride;
            for (int i = 0; i < stride; i++)
            {
                // The neighbours to the left, above and above-left, taken from bytes already
                // decoded. Those outside the picture count as 0.
                int a = i >= 4 ? rgba[o + i - 4] : 0;
                int b = y > 0 ? rgba[o - stride + i] : 0;
                int c = i >= 4 && y > 0 ? rgba[o - stride + i - 4] : 0;
                int x = raw[row + 1 + i];
                // The sum wraps at 256: a stored 250 with a left neighbour of 10 gives 260, kept
                // as 4.
                rgba[o + i] = (byte)(filter switch
                {
                    0 => x,
                    1 => x + a,
                    2 => x + b,
                    3 => x + (a + b) / 2,
                    4 => x + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"row {y}: unknown filter {filter}"),
                });
            }
        }
        return new PngImage(width, height, rgba);
    }

    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Picks the neighbour nearest to a + b - c, and the order of the tests settles ties: a,
        // then b, then c. For a = 10, b = 20, c = 12 the estimate is 18, the distances are 8, 2
        // and 6, and b is taken.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
