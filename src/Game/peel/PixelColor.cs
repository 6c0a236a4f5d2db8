using Zest.Platform;

namespace Zest.Game.Peel;

/// <summary>One texel written into a peel strip: where, and the colour that makes it transparent again.</summary>
public readonly struct PixelColor
{
    public readonly int w;
    public readonly int h;
    // Kept as bytes: a stroke records thousands of these a frame.
    readonly Color32 _color;

    public PixelColor(int w_pix, int h_pix, Color c_pix)
    {
        w = w_pix;
        h = h_pix;
        _color = c_pix;
    }

    internal PixelColor(int w_pix, int h_pix, Color32 c_pix)
    {
        w = w_pix;
        h = h_pix;
        _color = c_pix;
    }

    /// <summary>The texel's red, green and blue with alpha 0.</summary>
    public Color color => _color;

    internal Color32 Color32 => _color;
}
