using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zest.Platform.UI;

namespace Zest.Platform;

/// <summary>
/// Outlined and shadowed labels are many stamped copies of their glyphs; on software GL that fill costs
/// more than the rest of the UI. Each such label is drawn once into a texture of its own and then shown as
/// one quad. The key is the exact vertices the stamps would have drawn (relative to a whole-pixel origin),
/// so any change of text, size, colour, outline, fade or sub-pixel position re-makes it and nothing stale
/// can show.
/// </summary>
internal static partial class UiDraw
{
    sealed class CachedLabel
    {
        public RenderTexture2D Target;
        public int Width, Height;
        public Vertex[] Vertices = Array.Empty<Vertex>();
        public DrawCommand[] Runs = Array.Empty<DrawCommand>();
        public int QuadCount;
        public long LastUsed;
        public int ChangedInARow;
        public bool Fresh; // the texture shows the remembered stamps
    }

    /// <summary>At most this many label textures live at once; the least recently drawn goes first.</summary>
    internal const int MaxCachedLabels = 48;
    const int MaxCachedQuads = 4000, MaxCachedSide = 2048;
    // A label that changes this many frames running (a fade, a sub-pixel slide) is stamped directly meanwhile.
    const int DirectAfterChanges = 3;
    // A label not drawn for this many frames has gone (or is hidden): its texture is freed.
    const int FramesKept = 120;

    static readonly Dictionary<Label, CachedLabel> LabelCache = new(ReferenceEqualityComparer.Instance);
    static readonly List<Label> Expired = new();
    static long _frame;

    internal static int CachedLabelCount => LabelCache.Count;
    internal static int LabelRedraws { get; private set; }

    /// <summary>Draws the label's stamps into the batch, then swaps them for its cached texture; false when it
    /// cannot (the batch filled up meanwhile, too many glyphs), leaving the stamps drawn directly.</summary>
    static unsafe void DrawLabelCached(Label l, UiFont font, in Matrix3x2 a, RectF r, Color color)
    {
        if (_quads > MaxQuads - MaxCachedQuads) Flush();
        int startQuad = _quads, startCommands = Commands.Count;
        int lastRunQuads = startCommands > 0 ? Commands[startCommands - 1].QuadCount : 0;
        StampLabel(l, font, a, r, color);
        int count = _quads - startQuad;
        // The first stamps may have joined the run already open (same texture and clip).
        int runStart = startCommands > 0 && Commands[startCommands - 1].QuadCount != lastRunQuads ? startCommands - 1 : startCommands;
        if (count == 0 || count > MaxCachedQuads || _quads < startQuad) return;

        var v = _vp + startQuad * 4;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < count * 4; i++)
        {
            x0 = MathF.Min(x0, v[i].X); y0 = MathF.Min(y0, v[i].Y);
            x1 = MathF.Max(x1, v[i].X); y1 = MathF.Max(y1, v[i].Y);
        }
        // One transparent pixel round it, so filtering at the edge reads nothing but the label.
        float ox = MathF.Floor(x0) - 1, oy = MathF.Floor(y0) - 1;
        int w = (int)MathF.Ceiling(x1 - ox) + 1, h = (int)MathF.Ceiling(y1 - oy) + 1;
        if (w > MaxCachedSide || h > MaxCachedSide) return;
        for (int i = 0; i < count * 4; i++) { v[i].X -= ox; v[i].Y -= oy; }

        LabelCache.TryGetValue(l, out var entry);
        bool sameStamps = entry != null && entry.QuadCount == count
            && MemoryMarshal.AsBytes(new ReadOnlySpan<Vertex>(v, count * 4)).SequenceEqual(MemoryMarshal.AsBytes(entry.Vertices.AsSpan(0, count * 4)))
            && RunsMatch(entry, runStart, startQuad);
        if (entry != null) entry.ChangedInARow = sameStamps ? 0 : entry.ChangedInARow + 1;
        bool same = sameStamps && entry!.Fresh && entry.Width == w && entry.Height == h;
        if (!same && entry != null && entry.ChangedInARow >= DirectAfterChanges)
        {
            Remember(entry, v, count, runStart, startQuad);
            entry.Fresh = false;
            entry.LastUsed = _frame;
            for (int i = 0; i < count * 4; i++) { v[i].X += ox; v[i].Y += oy; }
            return;
        }

        // Take the stamps back out of the batch.
        var runs = CopyRuns(runStart, startQuad);
        _quads = startQuad;
        if (Commands.Count > startCommands) Commands.RemoveRange(startCommands, Commands.Count - startCommands);
        if (startCommands > 0 && Commands[startCommands - 1].QuadCount != lastRunQuads)
        {
            var c = Commands[startCommands - 1];
            c.QuadCount = lastRunQuads;
            Commands[startCommands - 1] = c;
        }

        if (!same)
        {
            entry ??= NewEntry(l);
            if (!RedrawEntry(entry, v, count, runs, w, h)) { LabelCache.Remove(l); Unload(entry); return; }
        }
        entry!.LastUsed = _frame;

        // The texture holds the label already blended (premultiplied), so its quad is blended that way.
        var q = NextQuad(entry.Target.Texture.Id, premultiplied: true);
        Color32 white = Color.White;
        Put(ref q[0], new Vector2(ox, oy), new Vector2(0, 0), white, default);
        Put(ref q[1], new Vector2(ox + w, oy), new Vector2(1, 0), white, default);
        Put(ref q[2], new Vector2(ox + w, oy + h), new Vector2(1, 1), white, default);
        Put(ref q[3], new Vector2(ox, oy + h), new Vector2(0, 1), white, default);
    }

    /// <summary>Shadow, outline and face, in that order.</summary>
    static void StampLabel(Label l, UiFont font, in Matrix3x2 a, RectF r, Color color)
    {
        float alpha = color.A;
        if (l.ShadowOffset != Vector2.Zero && l.ShadowColor.A > 0)
        {
            var sc = WithAlpha(l.ShadowColor, alpha);
            var off = l.ShadowOffset;
            // The shadow of an outlined text: a few wide stamps, not a full outline.
            if (l.OutlineWidth > 0) ShadowOutlinePass(l, font, a, r, sc, off);
            else TextPass(l, font, a, r, sc, off);
        }
        if (l.OutlineWidth > 0 && l.OutlineColor.A > 0)
            TextOutlinePass(l, font, a, r, WithAlpha(l.OutlineColor, alpha), Vector2.Zero);
        TextPass(l, font, a, r, color, Vector2.Zero);
    }

    static bool RunsMatch(CachedLabel e, int startCommands, int startQuad)
    {
        int n = Commands.Count - startCommands;
        if (n != e.Runs.Length) return false;
        for (int i = 0; i < n; i++)
        {
            var c = Commands[startCommands + i];
            int first = Math.Max(c.FirstQuad, startQuad) - startQuad;
            if (c.Texture != e.Runs[i].Texture || c.Shape != e.Runs[i].Shape || first != e.Runs[i].FirstQuad) return false;
        }
        return true;
    }

    static DrawCommand[] CopyRuns(int startCommands, int startQuad)
    {
        var runs = new DrawCommand[Commands.Count - startCommands];
        for (int i = 0; i < runs.Length; i++)
        {
            var c = Commands[startCommands + i];
            int first = Math.Max(c.FirstQuad, startQuad);
            runs[i] = new DrawCommand { Texture = c.Texture, Clip = -1, FirstQuad = first - startQuad, QuadCount = c.FirstQuad + c.QuadCount - first, Shape = c.Shape };
        }
        return runs;
    }

    static unsafe void Remember(CachedLabel e, Vertex* v, int count, int startCommands, int startQuad)
    {
        if (e.Vertices.Length < count * 4) e.Vertices = new Vertex[count * 4];
        new ReadOnlySpan<Vertex>(v, count * 4).CopyTo(e.Vertices);
        e.QuadCount = count;
        e.Runs = CopyRuns(startCommands, startQuad);
    }

    static CachedLabel NewEntry(Label l)
    {
        if (LabelCache.Count >= MaxCachedLabels)
        {
            Label? oldest = null;
            long at = long.MaxValue;
            foreach (var (k, e) in LabelCache)
                if (e.LastUsed < at) { at = e.LastUsed; oldest = k; }
            if (oldest != null) { Unload(LabelCache[oldest]); LabelCache.Remove(oldest); }
        }
        var entry = new CachedLabel();
        LabelCache[l] = entry;
        return entry;
    }

    /// <summary>Draws the stamps (already relative to the texture's corner) into the label's texture.</summary>
    static unsafe bool RedrawEntry(CachedLabel e, Vertex* v, int count, DrawCommand[] runs, int w, int h)
    {
        // The batch goes out first: the stamps are about to be written over its vertices.
        var saved = new Vertex[count * 4];
        new ReadOnlySpan<Vertex>(v, count * 4).CopyTo(saved);
        Flush();
        // The quad is drawn at the texture's own size, texel for pixel.
        if (e.Target.Id == 0 || e.Target.Texture.Width != w || e.Target.Texture.Height != h)
        {
            if (e.Target.Id != 0) Raylib.UnloadRenderTexture(e.Target);
            e.Target = Raylib.LoadRenderTexture(w, h);
            if (e.Target.Id == 0) return false;
            Raylib.SetTextureFilter(e.Target.Texture, TextureFilter.Point);
        }
        saved.CopyTo(e.Vertices = e.Vertices.Length < saved.Length ? new Vertex[saved.Length] : e.Vertices, 0);
        e.QuadCount = count;
        e.Runs = runs;
        e.Width = w; e.Height = h; e.Fresh = true;

        saved.AsSpan().CopyTo(new Span<Vertex>(_vp, count * 4));
        _quads = count;
        Commands.Clear();
        foreach (var run in runs) Commands.Add(run);
        int sw = _screenW, sh = _screenH, clip = _clip;
        _screenW = w; _screenH = h;
        Rlgl.EnableFramebuffer(e.Target.Id);
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.DisableScissorTest();
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
        // Colour blended as usual, coverage added up: the texture ends premultiplied, the same as blending
        // each stamp onto the screen in turn.
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        Flush();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        _screenW = sw; _screenH = sh; _clip = clip;
        LabelRedraws++;
        return true;
    }

    /// <summary>Frees the textures of labels not drawn for a while (gone, hidden, destroyed).</summary>
    static void EndLabelCacheFrame()
    {
        _frame++;
        Expired.Clear();
        foreach (var (k, e) in LabelCache)
            if (k.IsDestroyed || _frame - e.LastUsed > FramesKept) Expired.Add(k);
        foreach (var k in Expired) { Unload(LabelCache[k]); LabelCache.Remove(k); }
    }

    /// <summary>The font atlas was made again: every label texture shows old glyphs.</summary>
    static void ForgetCachedLabels()
    {
        foreach (var e in LabelCache.Values) e.Fresh = false;
    }

    static void Unload(CachedLabel e)
    {
        if (e.Target.Id != 0) Raylib.UnloadRenderTexture(e.Target);
        e.Target = default;
    }
}
