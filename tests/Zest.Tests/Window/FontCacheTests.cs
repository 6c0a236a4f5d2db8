using Zest.Platform;

namespace Zest.Tests.Window;

/// <summary>
/// The UI atlases kept between starts: read back as they were made, and never used when they no longer
/// match what they were made from or do not read back whole. No window is needed: the faces are
/// rasterised and read on the CPU.
/// </summary>
public sealed class FontCacheTests : IDisposable
{
    static readonly int[] Letters = Enumerable.Range('A', 26).Concat(Enumerable.Range('a', 26)).ToArray();

    readonly string _dir = Directory.CreateTempSubdirectory("zest-fontcache-").FullName;
    readonly List<UiDraw.PreparedFace> _faces = new();
    readonly string _font;

    public FontCacheTests()
    {
        // A face file of our own, so changing it touches nothing else.
        var system = UiDraw.FindFont(bold: false) ?? throw new InvalidOperationException("no TrueType font on this machine (./test.sh installs one)");
        _font = Path.Combine(_dir, "face.ttf");
        File.Copy(system, _font);
    }

    public void Dispose()
    {
        foreach (var f in _faces) f.Free();
        Directory.Delete(_dir, recursive: true);
    }

    string Cache => Path.Combine(_dir, "cache", UiDraw.FontCache.FileName);

    UiDraw.PreparedFace Keep(UiDraw.PreparedFace? f)
    {
        Assert.NotNull(f);
        _faces.Add(f);
        return f;
    }

    UiDraw.PreparedFace WriteOne(int[] codepoints)
    {
        var face = Keep(UiDraw.Rasterise(_font, codepoints));
        UiDraw.FontCache.Write(Cache, UiDraw.FontCache.Source.Current(_font, _font, codepoints), face, null);
        Assert.True(File.Exists(Cache));
        return face;
    }

    [Fact]
    public void A_kept_atlas_reads_back_glyph_for_glyph_and_texel_for_texel()
    {
        var made = WriteOne(Letters);

        var kept = UiDraw.FontCache.TryRead(Cache, Letters);

        Assert.NotNull(kept);
        var (regular, bold, source) = kept.Value;
        Keep(regular);
        Assert.Null(bold);
        Assert.Equal(_font, source.RegularPath);
        Assert.Equal((made.Count, made.Width, made.Height, made.Levels), (regular.Count, regular.Width, regular.Height, regular.Levels));
        for (int i = 0; i < made.Count; i++)
        {
            Assert.Equal(made.Entry(i), regular.Entry(i));
            Assert.False(regular.Entry(i).HasImage, "the glyphs' own images are not kept");
        }
        Assert.True(made.Chain.AsSpan().SequenceEqual(regular.Chain.AsSpan()), "the atlas and its mipmaps come back unchanged");
    }

    public static TheoryData<string> Spoilt => new() { "truncated", "bytes flipped", "garbage", "empty", "a folder", "other glyphs", "face file changed" };

    [Theory]
    [MemberData(nameof(Spoilt))]
    public void A_kept_atlas_that_no_longer_fits_or_is_damaged_is_not_used(string how)
    {
        WriteOne(Letters);
        var wanted = Letters;
        var bytes = File.ReadAllBytes(Cache);
        switch (how)
        {
            case "truncated": File.WriteAllBytes(Cache, bytes[..(bytes.Length / 2)]); break;
            case "bytes flipped":
                // One texel of the atlas: the file still parses, but it is not what was written.
                bytes[bytes.Length / 2] ^= 0x01;
                File.WriteAllBytes(Cache, bytes);
                break;
            case "garbage": File.WriteAllBytes(Cache, Enumerable.Range(0, 5000).Select(i => (byte)(i * 37)).ToArray()); break;
            case "empty": File.WriteAllBytes(Cache, Array.Empty<byte>()); break;
            case "a folder":
                File.Delete(Cache);
                Directory.CreateDirectory(Cache);
                break;
            case "other glyphs": wanted = Letters.Append('!').ToArray(); break;
            case "face file changed": File.SetLastWriteTimeUtc(_font, DateTime.UtcNow.AddMinutes(-5)); break;
        }

        var kept = UiDraw.FontCache.TryRead(Cache, wanted);

        if (kept != null) Keep(kept.Value.Regular);
        Assert.Null(kept);
    }
}
