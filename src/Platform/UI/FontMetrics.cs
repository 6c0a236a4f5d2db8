using System.Text;

namespace Zest.Platform.UI;

/// <summary>
/// Glyph advances of the UI font, for a font size of 1 (the size is the height of a line box, ascender to
/// descender). The window installs the metrics of the font it loaded; without a window an approximate
/// table stands in, so layout, wrapping and measurement work headless.
/// </summary>
public abstract class FontMetrics
{
    static FontMetrics _current = ApproximateFontMetrics.Instance;

    /// <summary>The metrics labels lay out with.</summary>
    public static FontMetrics Current
    {
        get => _current;
        internal set => _current = value ?? ApproximateFontMetrics.Instance;
    }

    /// <summary>Horizontal advance of a codepoint at size 1.</summary>
    public abstract float Advance(int codepoint, bool bold);

    /// <summary>Distance between baselines of two lines at size 1 (before the label's line spacing).</summary>
    public virtual float LineHeight => 1.08f;

    /// <summary>Changes when the glyph set changes, so labels lay out again.</summary>
    public int Version { get; protected set; }

    /// <summary>Width of a whole string at a size, without wrapping (the widest line).</summary>
    public float Measure(string text, float size, bool bold = false, float characterSpacing = 0)
    {
        float best = 0, w = 0;
        var span = text.AsSpan();
        for (int i = 0; i < span.Length;)
        {
            Rune.DecodeFromUtf16(span[i..], out var r, out int n);
            i += n;
            if (r.Value == '\n') { best = Math.Max(best, w); w = 0; continue; }
            w += Advance(r.Value, bold) * size + characterSpacing;
        }
        return Math.Max(best, w);
    }
}

/// <summary>Advances of a common sans-serif face (measured from DejaVu Sans), for headless layout.</summary>
internal sealed class ApproximateFontMetrics : FontMetrics
{
    public static readonly ApproximateFontMetrics Instance = new();

    // Advances per 100 units of size for ' ' to '~'.
    static readonly byte[] Regular =
    {
        27, 34, 39, 71, 54, 81, 66, 23, 33, 33, 42, 71, 27, 30, 27, 28, 54, 54, 54,
        54, 54, 54, 54, 54, 54, 54, 28, 28, 71, 71, 71, 45, 85, 58, 58, 59, 66, 54,
        49, 66, 64, 25, 25, 56, 47, 74, 64, 67, 51, 67, 59, 54, 52, 62, 58, 84, 58,
        52, 58, 33, 28, 33, 71, 42, 42, 52, 54, 47, 54, 52, 30, 54, 54, 23, 23, 49,
        23, 83, 54, 52, 54, 54, 35, 44, 33, 54, 50, 70, 50, 50, 45, 54, 28, 54, 71,
    };

    static readonly byte[] Bold =
    {
        29, 39, 44, 71, 59, 86, 74, 26, 39, 39, 44, 71, 32, 35, 32, 31, 59, 59, 59,
        59, 59, 59, 59, 59, 59, 59, 34, 34, 71, 71, 71, 49, 85, 66, 65, 63, 71, 58,
        58, 70, 71, 31, 31, 66, 54, 85, 71, 73, 62, 73, 66, 61, 58, 69, 66, 94, 66,
        62, 62, 39, 31, 39, 71, 42, 42, 57, 61, 50, 61, 58, 37, 61, 61, 29, 29, 57,
        29, 89, 61, 59, 61, 61, 42, 51, 41, 61, 55, 79, 55, 55, 50, 61, 31, 61, 71,
    };

    public override float Advance(int codepoint, bool bold)
    {
        if (codepoint >= 32 && codepoint <= 126) return (bold ? Bold : Regular)[codepoint - 32] * 0.01f;
        if (codepoint < 32) return 0f;
        // Wide scripts (CJK, kana, hangul, emoji) take a full square; other letters about an average letter.
        if (codepoint >= 0x1100 && (codepoint <= 0x115F || (codepoint >= 0x2E80 && codepoint <= 0xA4CF) ||
            (codepoint >= 0xAC00 && codepoint <= 0xD7A3) || (codepoint >= 0xF900 && codepoint <= 0xFAFF) ||
            (codepoint >= 0xFF00 && codepoint <= 0xFF60) || codepoint >= 0x1F300))
            return 0.86f;
        return bold ? 0.62f : 0.56f;
    }
}
