using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Zest.Platform;

internal static partial class UiDraw
{
    /// <summary>
    /// GPU copies of sprite textures. The graphics device gets every texture first (Upload); when it keeps
    /// a raylib texture on <see cref="Texture2D.DeviceHandle"/> that one is drawn. Otherwise (the device
    /// keeps none) the UI keeps its own copy here, uploads only changed rectangles and drops copies that
    /// went unused for a while or whose texture was destroyed.
    /// </summary>
    sealed class CachedTexture
    {
        public RlTexture Gpu;
        public long LastUsed;
    }

    static readonly Dictionary<Texture2D, CachedTexture> TextureCache = new(ReferenceEqualityComparer.Instance);
    static readonly List<Texture2D> Expired = new();
    static Color32[] _uploadScratch = Array.Empty<Color32>();
    static long _frame;

    static uint TextureId(GameHost host, Texture2D t)
    {
        if (t.IsDestroyed) return 0;
        var pending = t.PendingUpload;
        host.Graphics.Upload(t);
        if (t.DeviceHandle is RlTexture device && device.Id != 0) return device.Id;
        if (!TextureCache.TryGetValue(t, out var entry))
        {
            entry = new CachedTexture { Gpu = CreateGpu(t) };
            TextureCache[t] = entry;
        }
        else if (!pending.IsEmpty) UpdateGpu(entry.Gpu, t, pending);
        entry.LastUsed = _frame;
        return entry.Gpu.Id;
    }

    static unsafe RlTexture CreateGpu(Texture2D t)
    {
        RlTexture gpu;
        // Rows go up bottom row first, so texture coordinate (0, 0) is the bottom-left texel as everywhere else.
        fixed (Color32* p = t.Pixels)
        {
            var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib.LoadTextureFromImage(img);
        }
        ApplySampling(ref gpu, t);
        return gpu;
    }

    static unsafe void UpdateGpu(RlTexture gpu, Texture2D t, RectI r)
    {
        int x0 = Math.Clamp(r.X, 0, t.Width), y0 = Math.Clamp(r.Y, 0, t.Height);
        int x1 = Math.Clamp(r.X + r.Width, 0, t.Width), y1 = Math.Clamp(r.Y + r.Height, 0, t.Height);
        int w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0) return;
        if (_uploadScratch.Length < w * h) _uploadScratch = new Color32[Math.Max(w * h, _uploadScratch.Length * 2)];
        var src = t.Pixels;
        for (int y = 0; y < h; y++)
            Array.Copy(src, (y0 + y) * t.Width + x0, _uploadScratch, y * w, w);
        fixed (Color32* p = _uploadScratch)
            Raylib.UpdateTextureRec(gpu, new Rectangle(x0, y0, w, h), p);
        if (t.Filter != FilterMode.Point) Raylib.GenTextureMipmaps(ref gpu);
    }

    static void ApplySampling(ref RlTexture gpu, Texture2D t)
    {
        if (t.Filter == FilterMode.Point)
        {
            Raylib.SetTextureFilter(gpu, TextureFilter.Point);
        }
        else
        {
            // Icons are drawn much smaller than their texels: mipmaps keep them smooth.
            Raylib.GenTextureMipmaps(ref gpu);
            Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
        }
        Raylib.SetTextureWrap(gpu, t.Wrap == WrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    /// <summary>Frees copies of destroyed textures and of ones not drawn for about ten seconds.</summary>
    static void SweepTextures()
    {
        _frame++;
        if (_frame % 120 != 0 || TextureCache.Count == 0) return;
        Expired.Clear();
        foreach (var (t, e) in TextureCache)
            if (t.IsDestroyed || _frame - e.LastUsed > 600) Expired.Add(t);
        foreach (var t in Expired)
        {
            Raylib.UnloadTexture(TextureCache[t].Gpu);
            TextureCache.Remove(t);
        }
        Expired.Clear();
    }
}
