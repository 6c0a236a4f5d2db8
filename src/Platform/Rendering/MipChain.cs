namespace Zest.Platform;

/// <summary>
/// A texture's mipmap levels built on the CPU, packed one after the other (level 0 first) as GL's texture
/// upload takes them. Each level halves the one above (never below 1 texel) down to 1×1; colours are
/// averaged by their alpha so transparent texels do not darken the edges of cut-out pictures.
/// </summary>
public static class MipChain
{
    /// <summary>How many levels a full chain of a w×h texture has.</summary>
    public static int LevelCount(int width, int height)
    {
        int n = 1;
        for (int w = width, h = height; w > 1 || h > 1; n++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        return n;
    }

    /// <summary>Texels of the whole chain.</summary>
    public static int TotalTexels(int width, int height)
    {
        int total = 0;
        for (int w = width, h = height; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += w * h;
            if (w == 1 && h == 1) return total;
        }
    }

    /// <summary>
    /// The packed chain in <paramref name="scratch"/> (grown when too small and kept for the next call);
    /// <paramref name="levels"/> is its level count.
    /// </summary>
    public static Color32[] Build(Color32[] level0, int width, int height, ref Color32[] scratch, out int levels)
    {
        levels = LevelCount(width, height);
        int total = TotalTexels(width, height);
        if (scratch.Length < total) scratch = new Color32[total];
        var dst = scratch;
        Array.Copy(level0, dst, width * height);
        int src = 0, w = width, h = height;
        while (w > 1 || h > 1)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            int next = src + w * h;
            Halve(dst, src, w, h, next, nw, nh);
            src = next;
            w = nw;
            h = nh;
        }
        return dst;
    }

    /// <summary>
    /// The packed chain of a two-byte grey-and-alpha texture (a font atlas), grey averaged by its alpha like
    /// <see cref="Build"/>; <paramref name="levels"/> is its level count.
    /// </summary>
    public static byte[] BuildGrayAlpha(ReadOnlySpan<byte> level0, int width, int height, out int levels)
    {
        levels = LevelCount(width, height);
        var dst = new byte[TotalTexels(width, height) * 2];
        level0[..(width * height * 2)].CopyTo(dst);
        int src = 0, w = width, h = height;
        while (w > 1 || h > 1)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            int next = src + w * h * 2;
            for (int y = 0; y < nh; y++)
            {
                int r0 = src + Math.Min(2 * y, h - 1) * w * 2, r1 = src + Math.Min(2 * y + 1, h - 1) * w * 2;
                for (int x = 0; x < nw; x++)
                {
                    int c0 = Math.Min(2 * x, w - 1) * 2, c1 = Math.Min(2 * x + 1, w - 1) * 2;
                    int wa = dst[r0 + c0 + 1], wb = dst[r0 + c1 + 1], wc = dst[r1 + c0 + 1], wd = dst[r1 + c1 + 1];
                    int sum = wa + wb + wc + wd;
                    int o = next + (y * nw + x) * 2;
                    dst[o] = sum == 0
                        ? (byte)((dst[r0 + c0] + dst[r0 + c1] + dst[r1 + c0] + dst[r1 + c1] + 2) >> 2)
                        : (byte)((dst[r0 + c0] * wa + dst[r0 + c1] * wb + dst[r1 + c0] * wc + dst[r1 + c1] * wd + (sum >> 1)) / sum);
                    dst[o + 1] = (byte)((sum + 2) >> 2);
                }
            }
            src = next;
            w = nw;
            h = nh;
        }
        return dst;
    }

    static void Halve(Color32[] buf, int src, int w, int h, int dst, int nw, int nh)
    {
        for (int y = 0; y < nh; y++)
        {
            int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
            for (int x = 0; x < nw; x++)
            {
                int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                var a = buf[src + y0 * w + x0];
                var b = buf[src + y0 * w + x1];
                var c = buf[src + y1 * w + x0];
                var d = buf[src + y1 * w + x1];
                int wa = a.A, wb = b.A, wc = c.A, wd = d.A;
                int sum = wa + wb + wc + wd;
                Color32 o;
                if (sum == 0)
                {
                    o = new Color32((byte)((a.R + b.R + c.R + d.R + 2) >> 2), (byte)((a.G + b.G + c.G + d.G + 2) >> 2),
                        (byte)((a.B + b.B + c.B + d.B + 2) >> 2), 0);
                }
                else
                {
                    int half = sum >> 1;
                    o = new Color32(
                        (byte)((a.R * wa + b.R * wb + c.R * wc + d.R * wd + half) / sum),
                        (byte)((a.G * wa + b.G * wb + c.G * wc + d.G * wd + half) / sum),
                        (byte)((a.B * wa + b.B * wb + c.B * wc + d.B * wd + half) / sum),
                        (byte)((sum + 2) >> 2));
                }
                buf[dst + y * nw + x] = o;
            }
        }
    }
}
