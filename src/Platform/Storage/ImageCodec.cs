using System.Globalization;
using System.Text;

namespace Zest.Platform;

/// <summary>The image file formats the codec recognises.</summary>
public enum ImageFormat { Unknown, Png, Jpeg, Gif, Bmp }

/// <summary>What an image's header says about it, read without decoding the pixels.</summary>
public readonly record struct ImageInfo(ImageFormat Format, int Width, int Height)
{
    public long PixelCount => (long)Width * Height;
    public override string ToString() => $"{Format} {Width}x{Height}";
}

/// <summary>How far a header sniff got.</summary>
public enum SniffOutcome
{
    /// <summary>The format and size are known.</summary>
    Recognised,
    /// <summary>The bytes so far start like an image but end before its size is given.</summary>
    NeedMoreBytes,
    /// <summary>The bytes are not an image the codec reads (or the header is broken).</summary>
    NotAnImage,
}

/// <summary>The answer of <see cref="ImageCodec.Sniff"/>.</summary>
public readonly record struct ImageSniff(SniffOutcome Outcome, ImageInfo Info, string? Error)
{
    public bool IsRecognised => Outcome == SniffOutcome.Recognised;
}

/// <summary>A decoded image, or the reason it could not be decoded.</summary>
public readonly struct ImageDecodeResult
{
    ImageDecodeResult(Texture2D? texture, ImageInfo info, string? error)
    {
        Texture = texture;
        Info = info;
        Error = error;
    }

    /// <summary>The decoded texture (rows from the bottom), or null on failure.</summary>
    public Texture2D? Texture { get; }

    /// <summary>What the header said (format Unknown when even that failed).</summary>
    public ImageInfo Info { get; }

    /// <summary>Why decoding failed; null on success.</summary>
    public string? Error { get; }

    public bool Succeeded => Texture != null;

    internal static ImageDecodeResult Ok(Texture2D t, ImageInfo info) => new(t, info, null);
    internal static ImageDecodeResult Fail(string error, ImageInfo info = default) => new(null, info, error);

    public override string ToString() => Succeeded ? $"decoded {Info}" : $"failed: {Error}";
}

/// <summary>
/// Image decoding and encoding. PNG is decoded by our own decoder; JPEG, GIF (first frame) and BMP go
/// through Raylib's CPU-only image loader. A header sniff reads the size before anything is decoded,
/// so a pixel cap refuses an oversized image without spending memory on it. Bad input gives an error
/// value, never an exception.
/// </summary>
public static class ImageCodec
{
    /// <summary>The default pixel cap of <see cref="Decode"/>: 4096 x 4096.</summary>
    public const long DefaultMaxPixels = 4096L * 4096;

    /// <summary>No texture is ever larger than this, whatever cap the caller passes (256 M texels).</summary>
    public const long HardMaxPixels = 1L << 28;

    /// <summary>Reads the format and size from the first bytes of an image file.</summary>
    public static ImageSniff Sniff(ReadOnlySpan<byte> data) => ImageSniffer.Sniff(data);

    /// <summary>Decodes a whole image file into a new texture whose row 0 is the image's bottom row.</summary>
    public static ImageDecodeResult Decode(ReadOnlySpan<byte> data, string name = "", long maxPixels = DefaultMaxPixels)
    {
        var sniff = Sniff(data);
        switch (sniff.Outcome)
        {
            case SniffOutcome.NeedMoreBytes:
                return ImageDecodeResult.Fail(data.Length == 0 ? "no data" : $"truncated {sniff.Info.Format} file: the header is incomplete ({data.Length} bytes)", sniff.Info);
            case SniffOutcome.NotAnImage:
                return ImageDecodeResult.Fail(sniff.Error ?? "not an image", sniff.Info);
        }
        var info = sniff.Info;
        var capError = CheckPixelCap(info, maxPixels);
        if (capError != null) return ImageDecodeResult.Fail(capError, info);

        // The other decoders allocate before we could look: a JPEG must give its size once, as PNG must.
        if (info.Format == ImageFormat.Jpeg && ImageSniffer.JpegHasSecondFrameHeader(data))
            return ImageDecodeResult.Fail("broken JPEG: more than one frame header", info);
        try
        {
            return info.Format == ImageFormat.Png
                ? PngDecoder.Decode(data, info, name, maxPixels)
                : RaylibImageDecoder.Decode(data, info, name);
        }
        catch (OutOfMemoryException)
        {
            return ImageDecodeResult.Fail($"not enough memory to decode a {info} image", info);
        }
        catch (Exception e)
        {
            // Whatever a hostile file finds in a decoder stays a failed decode, never a crash of its caller.
            return ImageDecodeResult.Fail($"the {info.Format} image could not be decoded ({e.GetType().Name}: {e.Message})", info);
        }
    }

    /// <summary>Encodes a texture as an 8-bit RGBA PNG.</summary>
    public static byte[] EncodePng(Texture2D texture) => PngEncoder.Encode(texture);

    /// <summary>Null when the image fits the cap, else the reason it does not.</summary>
    public static string? CheckPixelCap(ImageInfo info, long maxPixels)
    {
        long cap = Math.Min(maxPixels, HardMaxPixels);
        if (info.PixelCount <= cap) return null;
        var inv = CultureInfo.InvariantCulture;
        return string.Format(inv, "image is {0}x{1} ({2:N0} pixels), over the cap of {3:N0} pixels", info.Width, info.Height, info.PixelCount, cap);
    }

    /// <summary>A short, printable description of bytes that are not an image (HTML pages are common).</summary>
    internal static string DescribeNonImage(ReadOnlySpan<byte> data)
    {
        if (data.Length == 0) return "no data";
        var head = data[..Math.Min(data.Length, 24)];
        bool text = true;
        foreach (var b in head)
            if (b < 0x09 || (b > 0x0D && b < 0x20) || b > 0x7E) { text = false; break; }
        if (text)
        {
            var s = Encoding.ASCII.GetString(head).ReplaceLineEndings(" ").Trim();
            return $"not an image: the data is text starting '{s}'";
        }
        var hex = Convert.ToHexString(data[..Math.Min(data.Length, 8)]);
        return $"not an image: unknown format (starts with {hex})";
    }
}
