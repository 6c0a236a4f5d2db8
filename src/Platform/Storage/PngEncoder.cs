using System.Buffers.Binary;
using System.IO.Compression;

namespace Zest.Platform;

/// <summary>Encodes a texture as an 8-bit RGBA PNG (top row first, as image files store it).</summary>
public static class PngEncoder
{
    static readonly uint[] CrcTable = MakeCrcTable();

    public static byte[] Encode(Texture2D texture, CompressionLevel level = CompressionLevel.Fastest) =>
        Encode(texture.Pixels, texture.Width, texture.Height, level);

    /// <summary>Texels are rows from the bottom, as textures keep them.</summary>
    public static byte[] Encode(ReadOnlySpan<Color32> texels, int width, int height, CompressionLevel level = CompressionLevel.Fastest)
    {
        if (texels.Length != width * height) throw new ArgumentException($"{texels.Length} texels for {width}x{height}");
        using var raw = new MemoryStream(height * (width * 4 + 1));
        var row = new byte[width * 4 + 1];
        for (int y = height - 1; y >= 0; y--)
        {
            row[0] = 0; // no filter
            var src = texels.Slice(y * width, width);
            for (int x = 0; x < width; x++)
            {
                var c = src[x];
                int o = 1 + x * 4;
                row[o] = c.R; row[o + 1] = c.G; row[o + 2] = c.B; row[o + 3] = c.A;
            }
            raw.Write(row);
        }

        using var z = new MemoryStream();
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
        WriteChunk(png, "IDAT"u8, z.GetBuffer().AsSpan(0, (int)z.Length));
        WriteChunk(png, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return png.ToArray();
    }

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
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
