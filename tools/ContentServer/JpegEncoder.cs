/*
 * Turns an RGBA picture into a complete JPEG file in memory. Encode scales the quantisation
 * tables, builds the Huffman codes, writes the header segments and then passes each 8 by 8 block
 * of Y, Cb and Cr to EncodeBlock, which transforms, quantises and codes it. Headers and coded bits
 * share one stream, so the headers must be finished before the first block and the BitWriter
 * flushed before the end marker. The tables in the headers must be the ones the blocks are coded
 * with, or a decoder reads garbage.
 */
namespace Zest.ContentServer;

/// <summary>
/// A small baseline JPEG encoder (4:4:4, standard tables), enough to serve one photo-like texture so the
/// game's download path meets a format other than PNG.
/// </summary>
public static class JpegEncoder
{
    /// <summary>
    /// Maps a position in the file's coefficient order to its row-order index (row * 8 + column):
    /// position 2 is index 8, the first column of the second row.
    /// </summary>
    static readonly byte[] ZigZag =
    {
        0, 1, 8, 16, 9, 2, 3, 10, 17, 24, 32, 25, 18, 11, 4, 5, 12, 19, 26, 33, 40, 48, 41, 34, 27, 20, 13, 6, 7, 14, 21, 28,
        35, 42, 49, 56, 57, 50, 43, 36, 29, 22, 15, 23, 30, 37, 44, 51, 58, 59, 52, 45, 38, 31, 39, 46, 53, 60, 61, 54, 47, 55, 62, 63,
    };

    /// <summary>
    /// Both quantisation tables are kept in row order, as EncodeBlock's coefficients are; WriteDqt
    /// reorders them for the file.
    /// </summary>
    static readonly byte[] LumaQ =
    {
        16, 11, 10, 16, 24, 40, 51, 61, 12, 12, 14, 19, 26, 58, 60, 55, 14, 13, 16, 24, 40, 57, 69, 56, 14, 17, 22, 29, 51, 87, 80, 62,
        18, 22, 37, 56, 68, 109, 103, 77, 24, 35, 55, 64, 81, 104, 113, 92, 49, 64, 78, 87, 103, 121, 120, 101, 72, 92, 95, 98, 112, 100, 103, 99,
    };

    static readonly byte[] ChromaQ =
    {
        17, 18, 24, 47, 99, 99, 99, 99, 18, 21, 26, 66, 99, 99, 99, 99, 24, 26, 56, 99, 99, 99, 99, 99, 47, 66, 99, 99, 99, 99, 99, 99,
        99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99,
    };

    // Standard Huffman tables (ITU T.81 Annex K).
    static readonly byte[] DcLumaBits = { 0, 1, 5, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0, 0, 0 };
    static readonly byte[] DcLumaVals = { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11 };
    static readonly byte[] DcChromaBits = { 0, 3, 1, 1, 1, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0 };
    static readonly byte[] DcChromaVals = { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11 };
    /// <summary>
    /// Entry i of a Bits array counts the codes of length i + 1, and the matching Vals array lists
    /// their symbols in code order, so the counts must add up to the length of Vals. An AC symbol
    /// holds the zero run in its high four bits and the value's bit size in the low four.
    /// </summary>
    static readonly byte[] AcLumaBits = { 0, 2, 1, 3, 3, 2, 4, 3, 5, 5, 4, 4, 0, 0, 1, 0x7d };
    static readonly byte[] AcLumaVals =
    {
        0x01, 0x02, 0x03, 0x00, 0x04, 0x11, 0x05, 0x12, 0x21, 0x31, 0x41, 0x06, 0x13, 0x51, 0x61, 0x07, 0x22, 0x71, 0x14, 0x32, 0x81, 0x91, 0xa1, 0x08,
        0x23, 0x42, 0xb1, 0xc1, 0x15, 0x52, 0xd1, 0xf0, 0x24, 0x33, 0x62, 0x72, 0x82, 0x09, 0x0a, 0x16, 0x17, 0x18, 0x19, 0x1a, 0x25, 0x26, 0x27, 0x28,
        0x29, 0x2a, 0x34, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48, 0x49, 0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58, 0x59,
        0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68, 0x69, 0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x83, 0x84, 0x85, 0x86, 0x87, 0x88, 0x89,
        0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5, 0xa6, 0xa7, 0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4, 0xb5, 0xb6,
        0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3, 0xc4, 0xc5, 0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda, 0xe1, 0xe2,
        0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf1, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8, 0xf9, 0xfa,
    };
    static readonly byte[] AcChromaBits = { 0, 2, 1, 2, 4, 4, 3, 4, 7, 5, 4, 4, 0, 1, 2, 0x77 };
    static readonly byte[] AcChromaVals =
    {
        0x00, 0x01, 0x02, 0x03, 0x11, 0x04, 0x05, 0x21, 0x31, 0x06, 0x12, 0x41, 0x51, 0x07, 0x61, 0x71, 0x13, 0x22, 0x32, 0x81, 0x08, 0x14, 0x42, 0x91,
        0xa1, 0xb1, 0xc1, 0x09, 0x23, 0x33, 0x52, 0xf0, 0x15, 0x62, 0x72, 0xd1, 0x0a, 0x16, 0x24, 0x34, 0xe1, 0x25, 0xf1, 0x17, 0x18, 0x19, 0x1a, 0x26,
        0x27, 0x28, 0x29, 0x2a, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48, 0x49, 0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58,
        0x59, 0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68, 0x69, 0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x82, 0x83, 0x84, 0x85, 0x86, 0x87,
        0x88, 0x89, 0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5, 0xa6, 0xa7, 0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4,
        0xb5, 0xb6, 0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3, 0xc4, 0xc5, 0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda,
        0xe2, 0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8, 0xf9, 0xfa,
    };

    /// <summary>Encodes RGB rows given top row first (rgba, 4 bytes a texel; alpha ignored).</summary>
    public static byte[] Encode(ReadOnlySpan<byte> rgbaTopFirst, int width, int height, int quality = 90)
    {
        quality = Math.Clamp(quality, 1, 100);
        // Quality 50 gives 100 (tables unchanged), 90 gives 20 (finer steps), 25 gives 200
        // (coarser).
        int scale = quality < 50 ? 5000 / quality : 200 - quality * 2;
        var qy = ScaleTable(LumaQ, scale);
        var qc = ScaleTable(ChromaQ, scale);

        var dcY = BuildCodes(DcLumaBits, DcLumaVals);
        var acY = BuildCodes(AcLumaBits, AcLumaVals);
        var dcC = BuildCodes(DcChromaBits, DcChromaVals);
        var acC = BuildCodes(AcChromaBits, AcChromaVals);

        var o = new MemoryStream();
        o.Write(new byte[] { 0xFF, 0xD8 });
        // JFIF header
        o.Write(new byte[] { 0xFF, 0xE0, 0, 16, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0 });
        WriteDqt(o, 0, qy);
        WriteDqt(o, 1, qc);
        // SOF0
        o.Write(new byte[] { 0xFF, 0xC0, 0, 17, 8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 3,
            1, 0x11, 0, 2, 0x11, 1, 3, 0x11, 1 });
        WriteDht(o, 0x00, DcLumaBits, DcLumaVals);
        WriteDht(o, 0x10, AcLumaBits, AcLumaVals);
        WriteDht(o, 0x01, DcChromaBits, DcChromaVals);
        WriteDht(o, 0x11, AcChromaBits, AcChromaVals);
        // SOS
        o.Write(new byte[] { 0xFF, 0xDA, 0, 12, 3, 1, 0x00, 2, 0x11, 3, 0x11, 0, 63, 0 });

        var bw = new BitWriter(o);
        // Each component keeps its own last DC value, because only the difference from the block
        // before is coded; all three start at 0, as a decoder's do.
        int predY = 0, predCb = 0, predCr = 0;
        var by = new float[64];
        var bcb = new float[64];
        var bcr = new float[64];
        for (int my = 0; my < height; my += 8)
            for (int mx = 0; mx < width; mx += 8)
            {
                for (int y = 0; y < 8; y++)
                    for (int x = 0; x < 8; x++)
                    {
                        // Blocks reaching past the right or bottom edge repeat the last column or
                        // row: at width 10 the second block reads columns 8, 9, 9 and so on.
                        int px = Math.Min(mx + x, width - 1), py = Math.Min(my + y, height - 1);
                        int i = (py * width + px) * 4;
                        float r = rgbaTopFirst[i], g = rgbaTopFirst[i + 1], b = rgbaTopFirst[i + 2];
                        by[y * 8 + x] = 0.299f * r + 0.587f * g + 0.114f * b - 128f;
                        // Luma is shifted by -128 to centre it on zero; the chroma sums are
                        // already centred there, so they take no offset.
                        bcb[y * 8 + x] = -0.168736f * r - 0.331264f * g + 0.5f * b;
                        bcr[y * 8 + x] = 0.5f * r - 0.418688f * g - 0.081312f * b;
                    }
                // The order Y, Cb, Cr within each block position must match the component order in
                // the scan header.
                predY = EncodeBlock(bw, by, qy, predY, dcY, acY);
                predCb = EncodeBlock(bw, bcb, qc, predCb, dcC, acC);
                predCr = EncodeBlock(bw, bcr, qc, predCr, dcC, acC);
            }
        // Pushes out the last partial byte, which would otherwise be missing before the end
        // marker.
        bw.Flush();
        o.Write(new byte[] { 0xFF, 0xD9 });
        return o.ToArray();
    }

    /// <summary>
    /// Scales by a percentage with rounding: 16 at scale 20 becomes (320 + 50) / 100 = 3. The lower
    /// limit of 1 matters at quality 100, where the scale is 0 and EncodeBlock would divide by
    /// zero.
    /// </summary>
    static byte[] ScaleTable(byte[] t, int scale)
    {
        var r = new byte[64];
        for (int i = 0; i < 64; i++) r[i] = (byte)Math.Clamp((t[i] * scale + 50) / 100, 1, 255);
        return r;
    }

    /// <summary>
    /// The segment length 67 is 2 length bytes, 1 id byte and 64 entries.
    /// </summary>
    static void WriteDqt(Stream o, int id, byte[] q)
    {
        o.Write(new byte[] { 0xFF, 0xDB, 0, 67, (byte)id });
        for (int i = 0; i < 64; i++) o.WriteByte(q[ZigZag[i]]);
    }

    /// <summary>
    /// The id carries the table class in its high four bits (0 for DC, 1 for AC) and the table
    /// number in the low four, so 0x11 is AC table 1.
    /// </summary>
    static void WriteDht(Stream o, int id, byte[] bits, byte[] vals)
    {
        int len = 2 + 1 + 16 + vals.Length;
        o.Write(new byte[] { 0xFF, 0xC4, (byte)(len >> 8), (byte)len, (byte)id });
        o.Write(bits);
        o.Write(vals);
    }

    /// <summary>
    /// Gives consecutive codes to symbols of one length and doubles the code when moving to the
    /// next. For DcLumaBits, symbol 0 gets 00, symbols 1 to 5 get 010 to 110, and symbol 6 gets
    /// 1110. The result is indexed by symbol; symbols without a code keep length 0.
    /// </summary>
    static (ushort code, byte len)[] BuildCodes(byte[] bits, byte[] vals)
    {
        var table = new (ushort, byte)[256];
        int code = 0, k = 0;
        for (int l = 1; l <= 16; l++)
        {
            for (int i = 0; i < bits[l - 1]; i++) table[vals[k++]] = ((ushort)code++, (byte)l);
            code <<= 1;
        }
        return table;
    }

    /// <summary>
    /// Codes one block and returns its quantised DC value, which the caller must pass back as pred
    /// for the next block of the same component.
    /// </summary>
    static int EncodeBlock(BitWriter bw, float[] block, byte[] q, int pred, (ushort, byte)[] dc, (ushort, byte)[] ac)
    {
        Span<float> f = stackalloc float[64];
        for (int v = 0; v < 8; v++)
            for (int u = 0; u < 8; u++)
            {
                double s = 0;
                for (int y = 0; y < 8; y++)
                    for (int x = 0; x < 8; x++)
                        s += block[y * 8 + x] * Math.Cos((2 * x + 1) * u * Math.PI / 16) * Math.Cos((2 * y + 1) * v * Math.PI / 16);
                // With these factors a flat block yields 8 times its value as DC: all white luma,
                // 127, gives 1016.
                double cu = u == 0 ? Math.Sqrt(0.5) : 1, cv = v == 0 ? Math.Sqrt(0.5) : 1;
                f[v * 8 + u] = (float)(0.25 * cu * cv * s);
            }
        Span<int> z = stackalloc int[64];
        for (int i = 0; i < 64; i++)
        {
            int n = ZigZag[i];
            z[i] = (int)MathF.Round(f[n] / q[n]);
        }
        int diff = z[0] - pred;
        WriteValue(bw, dc, 0, diff);
        int run = 0;
        for (int i = 1; i < 64; i++)
        {
            if (z[i] == 0) { run++; continue; }
            // A symbol can hold a run of at most 15, so 0xF0 stands for 16 zeros: a run of 20
            // becomes one 0xF0 and a run of 4. This waits for a nonzero value, so trailing zeros
            // never cost such codes.
            while (run > 15)
            {
                bw.Write(ac[0xF0].Item1, ac[0xF0].Item2);
                run -= 16;
            }
            WriteValue(bw, ac, run, z[i]);
            run = 0;
        }
        // The end-of-block code covers all trailing zeros; it is left out when the last
        // coefficient is nonzero.
        if (run > 0) bw.Write(ac[0x00].Item1, ac[0x00].Item2);
        return z[0];
    }

    /// <summary>
    /// Writes the Huffman code for run and bit size, then the value's own bits. A negative value is
    /// lowered by one before masking: 5 is written as 101, and -5 as 010, the low three bits of -6.
    /// </summary>
    static void WriteValue(BitWriter bw, (ushort, byte)[] table, int run, int value)
    {
        int abs = Math.Abs(value);
        int size = 0;
        while (abs > 0) { size++; abs >>= 1; }
        var (code, len) = table[(run << 4) | size];
        bw.Write(code, len);
        // Size 0 comes only from an unchanged DC value, as EncodeBlock skips zero AC values; the
        // code alone says it.
        if (size > 0)
        {
            int bits = value < 0 ? value - 1 : value;
            bw.Write((ushort)(bits & ((1 << size) - 1)), (byte)size);
        }
    }

    sealed class BitWriter
    {
        readonly Stream _s;
        /// <summary>
        /// Pending bits and their count, which stays below 8 between calls.
        /// </summary>
        int _acc, _n;
        public BitWriter(Stream s) => _s = s;

        public void Write(ushort bits, byte len)
        {
            for (int i = len - 1; i >= 0; i--)
            {
                _acc = (_acc << 1) | ((bits >> i) & 1);
                if (++_n == 8) Emit();
            }
        }

        void Emit()
        {
            _s.WriteByte((byte)_acc);
            // A 0xFF data byte is followed by a zero so that decoders do not take it for a marker.
            if (_acc == 0xFF) _s.WriteByte(0);
            _acc = 0;
            _n = 0;
        }

        /// <summary>
        /// Pads the last byte with 1 bits; writes nothing when the output already ends on a whole
        /// byte.
        /// </summary>
        public void Flush()
        {
            while (_n != 0) Write(1, 1);
        }
    }
}
