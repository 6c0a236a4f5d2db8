using System.Diagnostics;
using Raylib_cs;
using Zest.Platform.UI;

namespace Zest.Platform;

internal static partial class UiDraw
{
    /// <summary>One loaded face: its atlas and a managed copy of the glyph table.</summary>
    internal sealed class UiFont
    {
        public Font Font;
        public bool Owned;
        public uint Texture;
        public int AtlasW, AtlasH, BaseSize, Padding;
        public readonly Dictionary<int, int> Index = new();
        public float[] Advance = Array.Empty<float>();
        public float[] OffsetX = Array.Empty<float>(), OffsetY = Array.Empty<float>();
        public float[] RecX = Array.Empty<float>(), RecY = Array.Empty<float>(), RecW = Array.Empty<float>(), RecH = Array.Empty<float>();
        public int Fallback;

        /// <summary>
        /// Where a glyph's quad stands for a pen at x with its line's top at top (y up), and its atlas
        /// rectangle with the bottom edge first; false when the glyph draws nothing.
        /// </summary>
        public bool GlyphQuad(int gi, float x, float top, float scale, out RectF quad, out RectF uv)
        {
            if (RecW[gi] <= 0)
            {
                quad = uv = default;
                return false;
            }
            float x0 = x + (OffsetX[gi] - Padding) * scale;
            float y1 = top - (OffsetY[gi] - Padding) * scale;
            float w = (RecW[gi] + 2 * Padding) * scale, h = (RecH[gi] + 2 * Padding) * scale;
            quad = new RectF(x0, y1 - h, w, h);
            // The atlas is stored top row first: the quad's bottom samples the larger v.
            float u0 = (RecX[gi] - Padding) / AtlasW, u1 = (RecX[gi] + RecW[gi] + Padding) / AtlasW;
            float vTop = (RecY[gi] - Padding) / AtlasH, vBottom = (RecY[gi] + RecH[gi] + Padding) / AtlasH;
            uv = new RectF(u0, vBottom, u1 - u0, vTop - vBottom);
            return true;
        }

        public int Glyph(int codepoint)
        {
            if (Index.TryGetValue(codepoint, out int i)) return i;
            RequestCodepoint(codepoint);
            return Fallback;
        }
    }

    /// <summary>The metrics of the loaded faces, for labels to lay out with.</summary>
    sealed class WindowFontMetrics : FontMetrics
    {
        public override float Advance(int codepoint, bool bold)
        {
            if (codepoint < 32) return 0;
            var f = bold ? _bold : _regular;
            if (f == null) return ApproximateFontMetrics.Instance.Advance(codepoint, bold);
            return f.Advance[f.Glyph(codepoint)] / f.BaseSize;
        }

        public void Changed() => Version++;
    }

    const int FontBaseSize = 64;
    const int MaxCodepoints = 6000;
    static UiFont? _regular, _bold;
    static string? _regularPath, _boldPath;
    static readonly SortedSet<int> Codepoints = new();
    static readonly HashSet<int> Pending = new();
    static readonly WindowFontMetrics Metrics = new();
    static bool _fontsTried;

    /// <summary>Text the game shows from the start: ASCII, Latin-1, Latin Extended-A and common symbols.</summary>
    static void AddBaseCodepoints()
    {
        for (int c = 32; c < 127; c++) Codepoints.Add(c);
        for (int c = 160; c < 384; c++) Codepoints.Add(c);
        foreach (char c in CommonSymbols + GameSymbols) Codepoints.Add(c);
    }

    const string CommonSymbols = "–—‘’“”•…€™←↑→↓★☆♥✓✔✕✖□";

    // The symbols the game's own buttons and labels use, so showing them later never rebuilds the atlas
    // mid-level: the blade switch's arrows were missing, and the peeling level's loading frame rebuilt both
    // atlases (70 ms) and its next frame redrew every label texture.
    const string GameSymbols = "‹›↻↺↔⇅−⌂▶◀▲▼⚙⚔✉♪♫≋∩π²±×·";

    /// <summary>Whether the atlas made at the start holds the glyph (others are added when first shown, rebuilding it).</summary>
    internal static bool InStartingAtlas(int codepoint) =>
        codepoint is >= 32 and < 127 or >= 160 and < 384 || (codepoint < 0x10000 && (CommonSymbols + GameSymbols).Contains((char)codepoint));

    /// <summary>The face world texts draw with (the UI's own atlas), loading the fonts on first use.</summary>
    internal static UiFont? WorldFont(bool bold)
    {
        EnsureFonts();
        return (bold ? _bold : _regular) ?? _regular;
    }

    /// <summary>Adds glyphs that world texts asked for, when the UI did not draw this frame to do it.</summary>
    internal static void ApplyWorldGlyphs() => ApplyPendingCodepoints();

    static void RequestCodepoint(int cp)
    {
        if (cp < 32 || Codepoints.Contains(cp) || Pending.Contains(cp)) return;
        if (Codepoints.Count + Pending.Count >= MaxCodepoints) return;
        // Whole blocks of 128 come in at once, so typing a script rebuilds the atlas once, not per letter.
        int start = cp & ~127;
        for (int c = start; c < start + 128; c++)
            if (c >= 32 && !Codepoints.Contains(c) && (c < 0xD800 || c > 0xDFFF)) Pending.Add(c);
    }

    /// <summary>A face rasterised off the main thread: its glyph table and its atlas with the mip chain, not yet on the GPU.</summary>
    internal sealed unsafe class PreparedFace
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public int Count, Width, Height, Levels;
        public ArraySegment<byte> Chain = ArraySegment<byte>.Empty;

        /// <summary>One glyph's table entry: its codepoint, offsets, advance and atlas rectangle.</summary>
        public (int Value, int OffsetX, int OffsetY, int Advance, float X, float Y, float W, float H, bool HasImage) Entry(int i) =>
            (Glyphs[i].Value, Glyphs[i].OffsetX, Glyphs[i].OffsetY, Glyphs[i].AdvanceX, Recs[i].X, Recs[i].Y, Recs[i].Width, Recs[i].Height, Glyphs[i].Image.Data != null);

        /// <summary>Lets go of the glyph table (a face that never reaches the GPU).</summary>
        public void Free()
        {
            if (Glyphs != null) Raylib.UnloadFontData(Glyphs, Count);
            if (Recs != null) Raylib.MemFree(Recs);
            Glyphs = null;
            Recs = null;
        }
    }

    const int GlyphPadding = 4;
    static Task<(PreparedFace? Regular, PreparedFace? Bold)>? _preparing;

    /// <summary>
    /// Finds and rasterises the faces on a worker thread while the window opens and the first scene is built,
    /// so the first frame only uploads them. With a cache folder, the atlases of an earlier start are read back
    /// instead when nothing they were made from changed.
    /// </summary>
    internal static void PrepareFonts(string? cacheFolder = null)
    {
        if (_fontsTried || _preparing != null) return;
        AddBaseCodepoints();
        var cps = new int[Codepoints.Count];
        Codepoints.CopyTo(cps);
        var cacheFile = cacheFolder == null ? null : Path.Combine(cacheFolder, FontCache.FileName);
        _preparing = Task.Run(() => PrepareFaces(cacheFile, cps));
    }

    static (PreparedFace? Regular, PreparedFace? Bold) PrepareFaces(string? cacheFile, int[] cps)
    {
        if (cacheFile != null && FontCache.TryRead(cacheFile, cps) is var (keptRegular, keptBold, source))
        {
            _regularPath = source.RegularPath;
            _boldPath = source.BoldPath;
            _keptFontsFile = cacheFile;
            return (keptRegular, keptBold);
        }
        _regularPath = FindFont(bold: false);
        _boldPath = FindFont(bold: true) ?? _regularPath;
        var regular = Rasterise(_regularPath, cps);
        var bold = _boldPath == _regularPath ? null : Rasterise(_boldPath, cps);
        if (cacheFile != null && regular != null && (bold != null || _boldPath == _regularPath))
        {
            // Written beside the start, not before the first frame can have its faces.
            var bytes = FontCache.Encode(FontCache.Source.Current(_regularPath!, _boldPath!, cps), regular, bold);
            Background.Run(() => FontCache.Save(cacheFile, bytes));
        }
        return (regular, bold);
    }

    /// <summary>Set when the start's faces came from the cache: fontconfig is asked again once the game is up.</summary>
    static string? _keptFontsFile;

    /// <summary>
    /// The kept atlases skip fontconfig at the start; it is asked here, off the main thread, once the first
    /// frame is up. When it now names other faces (a font was installed), the kept file goes and the next
    /// start rasterises those.
    /// </summary>
    static void RecheckKeptFaces()
    {
        var file = _keptFontsFile;
        if (file == null) return;
        _keptFontsFile = null;
        string? regular = _regularPath, bold = _boldPath;
        Task.Run(() =>
        {
            var nowRegular = FindFont(bold: false);
            var nowBold = FindFont(bold: true) ?? nowRegular;
            if (nowRegular == regular && nowBold == bold) return;
            FontCache.Forget(file);
            Log.Write($"UI fonts: the system now offers {nowRegular ?? "no face"}, {nowBold ?? "no face"}; they are used from the next start");
        });
    }

    static void EnsureFonts()
    {
        if (_fontsTried) return;
        PrepareFonts();
        _fontsTried = true;
        var (regular, bold) = _preparing!.GetAwaiter().GetResult();
        _preparing = null;
        Install(regular, bold);
        RecheckKeptFaces();
        FontMetrics.Current = Metrics;
        Log.Write(_regularPath == null
            ? "no TrueType font found; the UI uses the built-in pixel font"
            : $"UI fonts: {_regularPath}, {_boldPath}");
    }

    static void LoadFonts()
    {
        var cps = new int[Codepoints.Count];
        Codepoints.CopyTo(cps);
        var regular = Rasterise(_regularPath, cps);
        Install(regular, _boldPath == _regularPath ? null : Rasterise(_boldPath, cps));
    }

    static void Install(PreparedFace? regularFace, PreparedFace? boldFace)
    {
        var regular = LoadFace(regularFace);
        var bold = boldFace == null ? null : LoadFace(boldFace);
        Unload(_regular);
        if (_bold != _regular) Unload(_bold);
        _regular = regular;
        _bold = bold ?? regular;
        ForgetCachedLabels();
        Metrics.Changed();
    }

    static void Unload(UiFont? f)
    {
        if (f != null && f.Owned) Raylib.UnloadFont(f.Font);
    }

    /// <summary>
    /// The glyphs of a TrueType file and their atlas with its mipmaps made on the CPU (the driver's own
    /// mipmapping of two large atlases stalled the first frame); null when the file cannot be read.
    /// </summary>
    internal static unsafe PreparedFace? Rasterise(string? path, int[] codepoints)
    {
        if (path == null) return null;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, bytes.Length, FontBaseSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, FontBaseSize, GlyphPadding, 0);
        // The bitmaps are in the atlas now; nothing draws from the glyphs' own images.
        for (int i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha) Raylib.ImageFormat(ref atlas, PixelFormat.UncompressedGrayAlpha);
        var face = new PreparedFace { Glyphs = glyphs, Recs = recs, Count = codepoints.Length, Width = atlas.Width, Height = atlas.Height };
        face.Chain = MipChain.BuildGrayAlpha(new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height * 2), atlas.Width, atlas.Height, out face.Levels);
        Raylib.UnloadImage(atlas);
        return face;
    }

    /// <summary>Sends a prepared face to the GPU; the built-in pixel font when there is none or the upload fails.</summary>
    static unsafe UiFont LoadFace(PreparedFace? prepared)
    {
        var f = new UiFont();
        Font font = default;
        if (prepared != null)
        {
            uint id;
            fixed (byte* p = prepared.Chain.AsSpan())
                id = Rlgl.LoadTexture(p, prepared.Width, prepared.Height, PixelFormat.UncompressedGrayAlpha, prepared.Levels);
            if (id != 0)
            {
                var atlas = new Raylib_cs.Texture2D
                {
                    Id = id, Width = prepared.Width, Height = prepared.Height, Mipmaps = prepared.Levels, Format = PixelFormat.UncompressedGrayAlpha,
                };
                Raylib.SetTextureFilter(atlas, TextureFilter.Trilinear);
                font = new Font
                {
                    BaseSize = FontBaseSize, GlyphCount = prepared.Count, GlyphPadding = GlyphPadding,
                    Texture = atlas, Recs = prepared.Recs, Glyphs = prepared.Glyphs,
                };
                f.Owned = true;
            }
            else
            {
                Raylib.UnloadFontData(prepared.Glyphs, prepared.Count);
                Raylib.MemFree(prepared.Recs);
            }
        }
        if (!f.Owned) font = Raylib.GetFontDefault();
        f.Font = font;
        f.Texture = font.Texture.Id;
        f.AtlasW = font.Texture.Width;
        f.AtlasH = font.Texture.Height;
        f.BaseSize = Math.Max(1, font.BaseSize);
        f.Padding = font.GlyphPadding;
        int n = font.GlyphCount;
        f.Advance = new float[n];
        f.OffsetX = new float[n];
        f.OffsetY = new float[n];
        f.RecX = new float[n];
        f.RecY = new float[n];
        f.RecW = new float[n];
        f.RecH = new float[n];
        for (int i = 0; i < n; i++)
        {
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            f.Advance[i] = g.AdvanceX > 0 ? g.AdvanceX : r.Width;
            f.OffsetX[i] = g.OffsetX;
            f.OffsetY[i] = g.OffsetY;
            f.RecX[i] = r.X;
            f.RecY[i] = r.Y;
            f.RecW[i] = r.Width;
            f.RecH[i] = r.Height;
            // A codepoint the face lacks comes back empty: leave it out so it draws as the box glyph.
            if (g.AdvanceX == 0 && r.Width == 0 && g.Value != ' ') continue;
            f.Index.TryAdd(g.Value, i);
        }
        f.Fallback = f.Index.TryGetValue('□', out int box) ? box : f.Index.TryGetValue('?', out int q) ? q : 0;
        return f;
    }

    /// <summary>Adds the glyphs asked for during the frame (rare: a new script typed or shown).</summary>
    static void ApplyPendingCodepoints()
    {
        if (Pending.Count == 0 || !_fontsTried) return;
        foreach (var c in Pending) Codepoints.Add(c);
        Pending.Clear();
        var sw = Stopwatch.StartNew();
        LoadFonts();
        Log.Write($"UI font atlas rebuilt with {Codepoints.Count} glyphs in {sw.ElapsedMilliseconds} ms");
    }

    /// <summary>A TrueType face from fontconfig, else from the usual folders; null when none is found.</summary>
    internal static string? FindFont(bool bold)
    {
        var env = Environment.GetEnvironmentVariable(bold ? "ZEST_UI_FONT_BOLD" : "ZEST_UI_FONT");
        if (!string.IsNullOrEmpty(env) && File.Exists(env)) return env;
        foreach (var pattern in bold ? new[] { "sans-serif:bold", "DejaVu Sans:bold" } : new[] { "sans-serif", "DejaVu Sans" })
        {
            var found = FcMatch(pattern);
            if (found != null && found.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && File.Exists(found)) return found;
        }
        string[] candidates = bold
            ? new[]
            {
                "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
                "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
                "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf", "/Library/Fonts/Arial Bold.ttf",
                "/System/Library/Fonts/Supplemental/Arial Bold.ttf", @"C:\Windows\Fonts\arialbd.ttf", @"C:\Windows\Fonts\segoeuib.ttf",
            }
            : new[]
            {
                "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf",
                "/usr/share/fonts/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
                "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf", "/Library/Fonts/Arial.ttf",
                "/System/Library/Fonts/Supplemental/Arial.ttf", @"C:\Windows\Fonts\arial.ttf", @"C:\Windows\Fonts\segoeui.ttf",
            };
        foreach (var c in candidates)
            if (File.Exists(c)) return c;
        return null;
    }

    static string? FcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(2000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            return p.ExitCode == 0 && output.Length > 0 ? output.Trim() : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
