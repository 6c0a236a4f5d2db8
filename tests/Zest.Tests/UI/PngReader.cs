/*
 * Decodes a PNG held in memory: Read walks the chunks, gathers the compressed pixel data, inflates
 * it and undoes the row filters, calling Paeth for filter type 4. Two row buffers, cur and prev,
 * trade places after each row, because a filter may refer to the row above. RGB input gets an
 * alpha of 255.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Zest.Tests.UI;

/// <summary>Reads 8-bit RGB/RGBA non-interlaced PNG files (what the app's screenshots are) into top-row-first RGBA.</summary>
internal static class PngReader
{
    public static (int width, int height, byte[] rgba) Read(byte[] file)
    {
        int pos = 8, width = 0, height = 0, channels = 4;
        using var idat = new MemoryStream();
        while (pos + 8 <= file.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            var data = file.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || (data[9] != 6 && data[9] != 2) || data[12] != 0) throw new NotSupportedException("only 8-bit RGB(A), not interlaced");
                channels = data[9] == 6 ? 4 : 3;
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            // Twelve bytes surround the data: 4 of length, 4 of type and 4 of checksum, which is
            // skipped unread.
            pos += 12 + len;
        }
        // The IDAT chunks are pieces of a single zlib stream, so they are joined first and
        // inflated from the start.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var src = raw.ToArray();
        int stride = width * channels;
        var cur = new byte[stride];
        // Starts zeroed, which is what the first row's filter has to see as the row above it.
        var prev = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int f = src[y * (stride + 1)];
            Array.Copy(src, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // The left neighbours are one whole pixel back, not one byte. cur[i - channels] is
                // already unfiltered, because the row is rebuilt in place from left to right.
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                int p = f switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => 0,
                };
                cur[i] = (byte)(cur[i] + p);
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                rgba[o] = cur[x * channels];
                rgba[o + 1] = cur[x * channels + 1];
                rgba[o + 2] = cur[x * channels + 2];
                rgba[o + 3] = channels == 4 ? cur[x * channels + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return (width, height, rgba);
    }

    static int Paeth(int a, int b, int c)
    {
        // With a=10, b=20, c=12, p is 18 and the distances are 8, 2 and 6, so b is returned. Ties
        // go to a, then to b.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
