/*
 * Builds a complete PNG in memory from bottom-up texels. Encode filters each row by trying the
 * filters through FilterRow and keeping the best, compresses all the rows as one stream, and wraps
 * the result in header, data and end chunks through WriteChunk. The filters work on the unfiltered
 * row above, so the previous row is carried along in a second buffer. Crc and its table also serve
 * PngDecoder, so both sides compute checksums the same way.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.InteropServices;

namespace Zest.Platform;

/// <summary>Encodes a texture as an 8-bit RGBA PNG (top row first, as image files store it).</summary>
public static class PngEncoder
{
    const int BytesPerPixel = 4;
    static readonly uint[] CrcTable = MakeCrcTable();

    public static byte[] Encode(Texture2D texture, CompressionLevel level = CompressionLevel.Fastest) =>
        Encode(texture.Pixels, texture.Width, texture.Height, level);

    /// <summary>Texels are rows from the bottom, as textures keep them.</summary>
    public static byte[] Encode(ReadOnlySpan<Color32> texels, int width, int height, CompressionLevel level = CompressionLevel.Fastest)
    {
        // Requires exactly one texel per pixel and no empty image.
        if (width <= 0 || height <= 0 || texels.Length != width * height) throw new ArgumentException($"{texels.Length} texels for {width}x{height}");
        int stride = width * 4;
        using var raw = new MemoryStream(height * (stride + 1));
        var prev = new byte[stride];
        var cur = new byte[stride];
        var best = new byte[stride + 1];
        var trial = new byte[stride + 1];
        for (int y = height - 1; y >= 0; y--)
        {
            // Copies the texels byte for byte, which relies on Color32 being four bytes in the
            // order R, G, B, A.
            MemoryMarshal.AsBytes(texels.Slice(y * width, width)).CopyTo(cur);
            // Each row takes the filter whose output has the smallest sum of magnitudes, the usual
            // heuristic: smooth textures shrink to a fraction of the unfiltered size.
            long bestScore = long.MaxValue;
            bool first = y == height - 1;
            for (byte f = 0; f <= 4; f++)
            {
                if (first && f is 2 or 4) continue; // no row above: same as None and Sub
                long score = FilterRow(f, cur, first ? null : prev, trial);
                // Strictly less, so a tie keeps the lower filter number. The swap below saves the
                // winner and leaves the other buffer free for the next trial.
                if (score < bestScore)
                {
                    bestScore = score;
                    (best, trial) = (trial, best);
                }
            }
            raw.Write(best);
            (prev, cur) = (cur, prev);
        }

        using var z = new MemoryStream();
        // The inner using closes the compressor before z is read, since its last bytes are only
        // written then; leaveOpen keeps z usable.
        using (var zs = new ZLibStream(z, level, leaveOpen: true)) raw.WriteTo(zs);

        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8;  // bit depth
        ihdr[9] = 6;  // RGBA
        ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        WriteChunk(png, "IHDR"u8, ihdr);
        // GetBuffer returns the whole backing array, which can be longer than the data, hence the
        // cut to Length.
        WriteChunk(png, "IDAT"u8, z.GetBuffer().AsSpan(0, (int)z.Length));
        WriteChunk(png, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return png.ToArray();
    }

    /// <summary>Writes the filter byte and the filtered row into output; returns the row's sum of magnitudes.</summary>
    static long FilterRow(byte filter, byte[] row, byte[]? up, byte[] output)
    {
        output[0] = filter;
        var o = output.AsSpan(1, row.Length);
        int n = row.Length, k = BytesPerPixel;
        switch (filter)
        {
            case 0:
                row.CopyTo(o);
                break;
            case 1:
                for (int i = 0; i < k; i++) o[i] = row[i];
                // The cast wraps modulo 256, which the decoder's addition undoes: 5 - 10 is stored
                // as 251, and 251 + 10 gives 5 again.
                for (int i = k; i < n; i++) o[i] = (byte)(row[i] - row[i - k]);
                break;
            case 2:
                // Encode skips filters 2 and 4 on the first row, so up is not null here or in the
                // default case.
                for (int i = 0; i < n; i++) o[i] = (byte)(row[i] - up![i]);
                break;
            case 3:
                if (up == null)
                {
                    for (int i = 0; i < k; i++) o[i] = row[i];
                    for (int i = k; i < n; i++) o[i] = (byte)(row[i] - (row[i - k] >> 1));
                }
                else
                {
                    for (int i = 0; i < k; i++) o[i] = (byte)(row[i] - (up[i] >> 1));
                    for (int i = k; i < n; i++) o[i] = (byte)(row[i] - ((row[i - k] + up[i]) >> 1));
                }
                break;
            default:
                // With left and above-left counted as zero, the Paeth predictor is simply the byte
                // above.
                for (int i = 0; i < k; i++) o[i] = (byte)(row[i] - up![i]);
                for (int i = k; i < n; i++) o[i] = (byte)(row[i] - Paeth(row[i - k], up![i], up[i - k]));
                break;
        }
        long score = 0;
        // Bytes count as signed differences, so 251 adds 5, not 251.
        foreach (var v in o) score += v < 128 ? v : 256 - v;
        return score;
    }

    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// Writes length, type, data and checksum. The length counts the data alone, while the checksum
    /// covers type and data.
    /// </summary>
    static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        s.Write(type);
        s.Write(data);
        uint crc = Crc(0xFFFFFFFFu, type);
        crc = Crc(crc, data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    /// <summary>
    /// Takes and returns the raw running value, so calls can be chained; the caller supplies the
    /// starting 0xFFFFFFFF and inverts the end result.
    /// </summary>
    internal static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Runs one byte value through eight single-bit steps, so Crc can handle a byte per
            // lookup. For 128, seven shifts leave 1 and the eighth yields 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
