/*
 * Writes a PNG into one growing memory stream, with calls chained in the order the chunks should
 * appear. The constructor writes the signature, Header, Data and End all go through Chunk, and
 * ToArray copies out what has been written so far. The order and content of chunks are not
 * checked, which lets tests repeat a header, leave out the end or declare a zero size. Filter
 * prepares the scanlines that Data expects.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Zest.Platform;

namespace Zest.Tests.Storage;

/// <summary>Assembles PNG files chunk by chunk, so tests can make exactly the odd file they need.</summary>
internal sealed class PngBuilder
{
    readonly MemoryStream _out = new();

    public PngBuilder() => _out.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);

    /// <summary>
    /// Sizes are big-endian as PNG requires. Bytes 10 and 11, the compression and filter methods,
    /// stay 0, the only value PNG defines for them.
    /// </summary>
    public PngBuilder Header(int width, int height, byte bitDepth, byte colorType, byte interlace = 0)
    {
        var b = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(b, width);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(4), height);
        b[8] = bitDepth;
        b[9] = colorType;
        b[12] = interlace;
        return Chunk("IHDR", b);
    }

    /// <summary>
    /// The type must be four ASCII letters, since it is written as given and the length field
    /// counts only the data.
    /// </summary>
    public PngBuilder Chunk(string type, ReadOnlySpan<byte> data, bool badCrc = false)
    {
        var t = System.Text.Encoding.ASCII.GetBytes(type);
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        _out.Write(four);
        _out.Write(t);
        _out.Write(data);
        // The checksum covers type and data but not the length. The first call's result is passed
        // to the second to continue the same run, and the final XOR inverts it as PNG requires.
        uint crc = PngEncoder.Crc(PngEncoder.Crc(0xFFFFFFFFu, t), data) ^ 0xFFFFFFFFu;
        // Flipping the lowest bit guarantees a mismatch whatever the data is.
        BinaryPrimitives.WriteUInt32BigEndian(four, badCrc ? crc ^ 1 : crc);
        _out.Write(four);
        return this;
    }

    /// <summary>Compresses already filtered scanlines (each led by its filter byte) into one IDAT.</summary>
    public PngBuilder Data(byte[] scanlines, bool badCrc = false)
    {
        using var z = new MemoryStream();
        // The compressor must be disposed before z is read, because only then are its last block
        // and checksum written. leaveOpen keeps z usable afterwards.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(scanlines);
        return Chunk("IDAT", z.ToArray(), badCrc);
    }

    public PngBuilder End() => Chunk("IEND", []);

    public byte[] ToArray() => _out.ToArray();

    /// <summary>Filters rows of bytes (top row first) with the given filter per row, as an encoder would.</summary>
    public static byte[] Filter(byte[][] rows, int bytesPerPixel, Func<int, byte> filterOfRow)
    {
        using var ms = new MemoryStream();
        byte[]? prev = null;
        for (int r = 0; r < rows.Length; r++)
        {
            var row = rows[r];
            byte f = filterOfRow(r);
            ms.WriteByte(f);
            for (int i = 0; i < row.Length; i++)
            {
                // The neighbours to the left, above and above left come from the unfiltered rows,
                // and count as 0 outside the image. The left one is a whole texel back, so red is
                // predicted from red.
                int a = i >= bytesPerPixel ? row[i - bytesPerPixel] : 0;
                int b = prev != null ? prev[i] : 0;
                int c = prev != null && i >= bytesPerPixel ? prev[i - bytesPerPixel] : 0;
                // An unknown filter number is still written to the row, but its bytes go out
                // unchanged.
                int predictor = f switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => 0,
                };
                // The difference wraps modulo 256: 5 minus a prediction of 10 is stored as 251,
                // and adding 10 gives 5 again.
                ms.WriteByte((byte)(row[i] - predictor));
            }
            prev = row;
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b; a decoder must break
    /// ties the same way. For a = 10, b = 20, c = 12 the estimate is 18, the distances are 8, 2 and
    /// 6, and b is chosen.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
