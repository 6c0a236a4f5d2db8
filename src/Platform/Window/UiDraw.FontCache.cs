using Raylib_cs;

namespace Zest.Platform;

internal static partial class UiDraw
{
    /// <summary>
    /// The start's two font atlases, kept in the data folder's cache. Rasterising them and asking fontconfig
    /// which faces to use took 150 ms of a worker at every start, while the window was opening and slowing it
    /// down; reading them back takes a few. The file names the face files it came from (with their size and
    /// time), the glyph set and the font sizes: any change, or a file that does not read back whole, and the
    /// faces are rasterised again and the file rewritten.
    /// </summary>
    internal static class FontCache
    {
        public const string FileName = "ui-fonts.bin";
        const uint Magic = 0x544E465A; // "ZFNT"
        const int Version = 1;
        const int MaxSide = 16384;
        const long MaxFileBytes = 96L * 1024 * 1024;

        /// <summary>What the faces were made from; the file is only good for the same.</summary>
        internal sealed record Source(string? RegularEnv, string? BoldEnv, string RegularPath, string BoldPath, int[] Codepoints)
        {
            public (long Regular, long Bold) Lengths { get; init; }
            public (long Regular, long Bold) Times { get; init; }

            public static Source Current(string regular, string bold, int[] codepoints) =>
                new(Environment.GetEnvironmentVariable("ZEST_UI_FONT"), Environment.GetEnvironmentVariable("ZEST_UI_FONT_BOLD"), regular, bold, codepoints);
        }

        public static void Write(string path, Source source, PreparedFace regular, PreparedFace? bold) => Save(path, Encode(source, regular, bold));

        /// <summary>The file's bytes: taken while the faces are surely alive (a rebuilt atlas frees its glyph table).</summary>
        public static ArraySegment<byte> Encode(Source source, PreparedFace regular, PreparedFace? bold)
        {
            var ms = new MemoryStream(regular.Chain.Count * (bold == null ? 1 : 2) + 64 * 1024);
            using (var w = new BinaryWriter(ms, System.Text.Encoding.UTF8, leaveOpen: true))
            {
                w.Write(Magic);
                w.Write(Version);
                WriteSource(w, source);
                w.Write(bold == null ? 1 : 2);
                WriteFace(w, regular);
                if (bold != null) WriteFace(w, bold);
            }
            Span<byte> sum = stackalloc byte[8];
            System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(sum, Checksum(ms.GetBuffer().AsSpan(0, (int)ms.Length)));
            ms.Write(sum);
            return new ArraySegment<byte>(ms.GetBuffer(), 0, (int)ms.Length);
        }

        public static void Save(string path, ArraySegment<byte> bytes)
        {
            // The run is ending (its folder may be about to go): the next start makes the file instead.
            if (Background.Stopping) return;
            // What a run killed mid-write left (11 MB each): this run holds the folder, so it is the one writer.
            AtomicFile.RemoveLeftovers(path);
            var error = AtomicFile.TryWrite(path, bytes);
            if (error != null) Log.Write($"UI fonts not kept in '{path}': {error.Message}");
        }

        /// <summary>The faces kept for this glyph set, when the file is there, whole and still matches its face files; else null.</summary>
        public static (PreparedFace Regular, PreparedFace? Bold, Source Source)? TryRead(string path, int[] codepoints)
        {
            var outcome = SafeFileRead.TryRead(path, MaxFileBytes, out var bytes, out var problem);
            if (outcome == FileReadOutcome.Missing) return null;
            if (outcome != FileReadOutcome.Read || bytes == null)
            {
                Log.Write($"UI fonts: the kept atlases in '{path}' are not read ({problem}); they are made again");
                return null;
            }
            // A file that changed anywhere since it was written (the disk, a hand) is not worth reading.
            int length = bytes.Length - 8;
            if (length < 0 || Checksum(bytes.AsSpan(0, length)) != System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(bytes.AsSpan(length)))
                return Stale(path, "damaged");
            PreparedFace? regular = null, bold = null;
            try
            {
                using var r = new BinaryReader(new MemoryStream(bytes, 0, length, writable: false));
                if (r.ReadUInt32() != Magic || r.ReadInt32() != Version) return Stale(path, "another format");
                var source = ReadSource(r);
                if (!source.Codepoints.AsSpan().SequenceEqual(codepoints)) return Stale(path, "another glyph set");
                if (!SameAsOnDisk(source)) return Stale(path, "a face file changed");
                if (source.RegularEnv != Environment.GetEnvironmentVariable("ZEST_UI_FONT") ||
                    source.BoldEnv != Environment.GetEnvironmentVariable("ZEST_UI_FONT_BOLD"))
                    return Stale(path, "another face asked for");
                int faces = r.ReadInt32();
                if (faces is not (1 or 2)) return Stale(path, "damaged");
                regular = ReadFace(r, bytes, codepoints.Length);
                if (faces == 2) bold = ReadFace(r, bytes, codepoints.Length);
                if (r.BaseStream.Position != length) throw new InvalidDataException("bytes after the last face");
                return (regular, bold, source);
            }
            catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IOException or ArgumentException or OverflowException)
            {
                Free(regular);
                Free(bold);
                return Stale(path, "damaged");
            }
        }

        /// <summary>FNV-1a over 64-bit words (the tail byte by byte): a few milliseconds for the two atlases.</summary>
        internal static ulong Checksum(ReadOnlySpan<byte> data)
        {
            const ulong prime = 1099511628211;
            ulong h = 14695981039346656037;
            var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(data);
            foreach (var w in words) h = (h ^ w) * prime;
            for (int i = words.Length * 8; i < data.Length; i++) h = (h ^ data[i]) * prime;
            return h;
        }

        static (PreparedFace, PreparedFace?, Source)? Stale(string path, string why)
        {
            Log.Write($"UI fonts: the kept atlases are not used ({why}); they are made again");
            return null;
        }

        /// <summary>Drops the file, so the next start asks for the faces again (fontconfig now picks others).</summary>
        public static void Forget(string path)
        {
            try { File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }

        static void WriteSource(BinaryWriter w, Source s)
        {
            w.Write(FontBaseSize);
            w.Write(GlyphPadding);
            w.Write(s.RegularEnv ?? "\0");
            w.Write(s.BoldEnv ?? "\0");
            foreach (var file in new[] { s.RegularPath, s.BoldPath })
            {
                var info = new FileInfo(file);
                w.Write(file);
                w.Write(info.Length);
                w.Write(info.LastWriteTimeUtc.Ticks);
            }
            w.Write(s.Codepoints.Length);
            foreach (var c in s.Codepoints) w.Write(c);
        }

        static Source ReadSource(BinaryReader r)
        {
            if (r.ReadInt32() != FontBaseSize || r.ReadInt32() != GlyphPadding) throw new InvalidDataException("other sizes");
            string? regularEnv = Nullable(r.ReadString()), boldEnv = Nullable(r.ReadString());
            var files = new (string Path, long Length, long Ticks)[2];
            for (int i = 0; i < 2; i++) files[i] = (r.ReadString(), r.ReadInt64(), r.ReadInt64());
            int n = r.ReadInt32();
            if (n < 0 || n > MaxCodepoints) throw new InvalidDataException("glyph count");
            var cps = new int[n];
            for (int i = 0; i < n; i++) cps[i] = r.ReadInt32();
            return new Source(regularEnv, boldEnv, files[0].Path, files[1].Path, cps) { Lengths = (files[0].Length, files[1].Length), Times = (files[0].Ticks, files[1].Ticks) };
        }

        static string? Nullable(string s) => s == "\0" ? null : s;

        static bool SameAsOnDisk(Source s)
        {
            try
            {
                var a = new FileInfo(s.RegularPath);
                var b = new FileInfo(s.BoldPath);
                return a.Exists && b.Exists && a.Length == s.Lengths.Regular && b.Length == s.Lengths.Bold &&
                       a.LastWriteTimeUtc.Ticks == s.Times.Regular && b.LastWriteTimeUtc.Ticks == s.Times.Bold;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return false;
            }
        }

        static unsafe void WriteFace(BinaryWriter w, PreparedFace f)
        {
            w.Write(f.Count);
            for (int i = 0; i < f.Count; i++)
            {
                var g = f.Glyphs[i];
                var rec = f.Recs[i];
                w.Write(g.Value);
                w.Write(g.OffsetX);
                w.Write(g.OffsetY);
                w.Write(g.AdvanceX);
                w.Write(rec.X);
                w.Write(rec.Y);
                w.Write(rec.Width);
                w.Write(rec.Height);
            }
            w.Write(f.Width);
            w.Write(f.Height);
            w.Write(f.Levels);
            w.Write(f.Chain.AsSpan());
        }

        /// <summary>A face read back; its chain stays in the file's bytes (no second copy of megabytes).</summary>
        static unsafe PreparedFace ReadFace(BinaryReader r, byte[] bytes, int expectedCount)
        {
            int count = r.ReadInt32();
            if (count != expectedCount) throw new InvalidDataException("glyph count");
            var face = new PreparedFace { Count = count };
            // Raylib frees these with the font, so they come from its allocator.
            face.Glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(count * sizeof(GlyphInfo)));
            face.Recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
            if (face.Glyphs == null || face.Recs == null)
            {
                Free(face);
                throw new InvalidDataException("out of memory");
            }
            try
            {
                for (int i = 0; i < count; i++)
                {
                    face.Glyphs[i] = new GlyphInfo { Value = r.ReadInt32(), OffsetX = r.ReadInt32(), OffsetY = r.ReadInt32(), AdvanceX = r.ReadInt32() };
                    face.Recs[i] = new Rectangle(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                }
                face.Width = r.ReadInt32();
                face.Height = r.ReadInt32();
                face.Levels = r.ReadInt32();
                if (face.Width < 1 || face.Height < 1 || face.Width > MaxSide || face.Height > MaxSide ||
                    face.Levels != MipChain.LevelCount(face.Width, face.Height))
                    throw new InvalidDataException("atlas size");
                for (int i = 0; i < count; i++)
                {
                    var rec = face.Recs[i];
                    if (!(rec.X >= 0 && rec.Y >= 0 && rec.Width >= 0 && rec.Height >= 0 && rec.X + rec.Width <= face.Width && rec.Y + rec.Height <= face.Height))
                        throw new InvalidDataException("glyph outside the atlas");
                }
                long chain = (long)MipChain.TotalTexels(face.Width, face.Height) * 2;
                long at = r.BaseStream.Position;
                if (r.BaseStream.Length - at < chain) throw new EndOfStreamException();
                face.Chain = new ArraySegment<byte>(bytes, (int)at, (int)chain);
                r.BaseStream.Position = at + chain;
                return face;
            }
            catch
            {
                Free(face);
                throw;
            }
        }

        static void Free(PreparedFace? f) => f?.Free();
    }
}
