using Raylib_cs;

namespace Zest.Platform;

/// <summary>JPEG, GIF and BMP (and PNG, for tests) through Raylib's image loader: CPU only, safe without a window and off the main thread.</summary>
internal static class RaylibImageDecoder
{
    static readonly object Gate = new();
    static bool _quieted;

    public static unsafe ImageDecodeResult Decode(ReadOnlySpan<byte> data, ImageInfo info, string name)
    {
        string ext = info.Format switch
        {
            ImageFormat.Jpeg => ".jpg",
            ImageFormat.Gif => ".gif",
            ImageFormat.Bmp => ".bmp",
            ImageFormat.Png => ".png", // only for tests: a second, independent PNG reader
            _ => "",
        };
        if (ext.Length == 0) return ImageDecodeResult.Fail($"no decoder for {info.Format}", info);
        Quiet();

        Image img;
        sbyte* type = stackalloc sbyte[8];
        for (int i = 0; i < ext.Length; i++) type[i] = (sbyte)ext[i];
        type[ext.Length] = 0;
        fixed (byte* p = data) img = Raylib.LoadImageFromMemory(type, p, data.Length);

        if (!Raylib.IsImageValid(img) || img.Data == null)
            return ImageDecodeResult.Fail($"damaged or unsupported {info.Format} image ({data.Length} bytes)", info);
        try
        {
            if (img.Width != info.Width || img.Height != info.Height)
                return ImageDecodeResult.Fail($"damaged {info.Format} image: the header says {info.Width}x{info.Height}, the data {img.Width}x{img.Height}", info);
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var tex = new Texture2D(img.Width, img.Height, default, name);
            var src = (Color32*)img.Data;
            var dst = tex.Pixels;
            for (int y = 0; y < img.Height; y++)
            {
                // Raylib rows run from the top; ours from the bottom.
                new ReadOnlySpan<Color32>(src + (long)(img.Height - 1 - y) * img.Width, img.Width).CopyTo(dst.AsSpan(y * img.Width, img.Width));
            }
            return ImageDecodeResult.Ok(tex, info);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>Raylib writes its own warnings for every failed load; we report failures ourselves.</summary>
    static void Quiet()
    {
        lock (Gate)
        {
            if (_quieted) return;
            _quieted = true;
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        }
    }
}
