namespace Zest.Platform;

/// <summary>
/// A picture smeared along its height, as it looks running fast past the eye: each column of the sprite's
/// rectangle averaged over a run of rows. Drawn instead of the sprite (taller by the smear) it blurs
/// smoothly in one quad, where stamping the sprite many times would show the copies.
/// </summary>
public static class MotionSmear
{
    /// <summary>
    /// The smear of a sprite's rectangle over <paramref name="length"/> rows of a copy shrunk by
    /// <paramref name="downscale"/>: as wide as that copy and taller by the length less one. Colours are averaged by
    /// their coverage, so clear texels darken nothing; the alpha is the share of covered rows.
    /// </summary>
    public static Texture2D Build(Texture2D source, RectF rect, int length, int downscale = 2)
    {
        downscale = Math.Max(1, downscale);
        int x0 = Math.Clamp((int)rect.X, 0, source.Width), y0 = Math.Clamp((int)rect.Y, 0, source.Height);
        int sw = Math.Clamp((int)rect.Width, 1, source.Width - x0), sh = Math.Clamp((int)rect.Height, 1, source.Height - y0);
        int w = Math.Max(1, sw / downscale), h = Math.Max(1, sh / downscale);
        length = Math.Max(1, length);
        int outH = h + length - 1;

        // The shrunk copy, colours weighted by alpha.
        var small = new float[w * h * 4];
        var px = source.Pixels;
        float inv = 1f / (255f * downscale * downscale);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int dy = 0; dy < downscale; dy++)
                {
                    int row = (y0 + y * downscale + dy) * source.Width + x0 + x * downscale;
                    for (int dx = 0; dx < downscale; dx++)
                    {
                        var c = px[row + dx];
                        float ca = c.A;
                        r += c.R * ca; g += c.G * ca; b += c.B * ca; a += ca;
                    }
                }
                int i = (y * w + x) * 4;
                small[i] = r * inv / 255f; small[i + 1] = g * inv / 255f; small[i + 2] = b * inv / 255f; small[i + 3] = a * inv;
            }

        var result = new Texture2D(w, outH, default, source.Name + " smear") { MipMaps = true };
        var dst = result.Pixels;
        for (int x = 0; x < w; x++)
        {
            // A running sum down each column: the window of rows [j - length + 1, j].
            float r = 0, g = 0, b = 0, a = 0;
            for (int j = 0; j < outH; j++)
            {
                if (j < h)
                {
                    int i = (j * w + x) * 4;
                    r += small[i]; g += small[i + 1]; b += small[i + 2]; a += small[i + 3];
                }
                int leaving = j - length;
                if (leaving >= 0 && leaving < h)
                {
                    int i = (leaving * w + x) * 4;
                    r -= small[i]; g -= small[i + 1]; b -= small[i + 2]; a -= small[i + 3];
                }
                float alpha = Math.Clamp(a / length, 0, 1);
                dst[j * w + x] = a > 1e-4f
                    ? new Color32(ToByte(r / a), ToByte(g / a), ToByte(b / a), ToByte(alpha))
                    : default;
            }
        }
        result.MarkAllWritten();
        result.Apply();
        return result;
    }

    static byte ToByte(float v) => (byte)Math.Clamp(v * 255f + 0.5f, 0, 255);
}
