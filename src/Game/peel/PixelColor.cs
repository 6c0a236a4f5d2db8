using Zest.Platform;

namespace Zest.Game.Peel;

/// <summary>One texel written into a peel strip: where, and the colour that makes it transparent again.</summary>
public readonly struct PixelColor
{
    public readonly int w;
    public readonly int h;
    public readonly Color color;

    public PixelColor(int w_pix, int h_pix, Color c_pix)
    {
        w = w_pix;
        h = h_pix;
        color = c_pix;
    }
}
