using System.Numerics;
using System.Runtime.CompilerServices;
using Zest.Platform;

namespace Zest.Game.Content.Textures;

/// <summary>What a painter sees of one texel: where it is in the texture and on the surface.</summary>
public readonly struct Texel
{
    public readonly int X, Y;
    public readonly float U, V;
    public readonly Vector3 P, N;

    public Texel(int x, int y, float u, float v, Vector3 p, Vector3 n)
    {
        X = x; Y = y; U = u; V = v; P = p; N = n;
    }
}

/// <summary>A painter's answer for one texel: its colour and its height (for the normal map).</summary>
public struct Shade
{
    public Vector3 Color;
    public float Height;

    public Shade(Vector3 color, float height = 0)
    {
        Color = color;
        Height = height;
    }

    public static implicit operator Shade(Vector3 color) => new(color);
}

public delegate Shade TexelShader(in Texel t);

/// <summary>A painted texture and its height field (for a normal map; dispose it once that is made).</summary>
public sealed class Painted : IDisposable
{
    public Painted(Texture2D texture, ScratchBuffer<float> height)
    {
        Texture = texture;
        Height = height;
    }

    public Texture2D Texture { get; }
    public ScratchBuffer<float> Height { get; }

    /// <summary>Gives the height field back; the texture stays.</summary>
    public void Dispose() => Height.Dispose();
}

/// <summary>Runs a shader over every used texel of a surface field, rows in parallel, deterministically.</summary>
public static class Painter
{
    /// <summary>Unused texels this close to used ones copy their colour, so filtering never reaches the holes.</summary>
    public const int Bleed = 3;

    /// <summary>
    /// Paints every used texel; with <paramref name="halfRate"/> the shader runs on every other texel in
    /// each direction and the rest are blended from their painted neighbours (for textures only seen
    /// through holes, such as the flesh).
    /// </summary>
    public static Painted Paint(SurfaceField field, TexelShader shader, string name, bool halfRate = false)
    {
        int n = field.Size;
        // Painted straight into the texture's own texels: a second megabyte-sized array per texture
        // would only be garbage for the collector's large-object heap.
        var tex = new Texture2D(n, n, default, name);
        var colors = tex.Pixels;
        var height = new ScratchBuffer<float>(n * n);
        if (!halfRate) Parallel.For(0, n, Background.Loops, y => PaintRow(y, n, shader, field, colors, height.AsSpan(), default));
        else
        {
            using var painted = new ScratchBuffer<bool>(n * n);
            Parallel.For(0, (n + 1) / 2, Background.Loops, k => PaintRow(k * 2, n, shader, field, colors, height.AsSpan(), painted.AsSpan(), 2));
            Parallel.For(0, n, Background.Loops, y => FillRow(y, n, shader, field, colors, height.AsSpan(), painted.AsSpan(), field.WrapsU));
        }
        BleedInto(colors, height, field.Used, n, field.WrapsU);
        tex.MarkAllWritten();
        return new Painted(tex, height);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void PaintRow(int y, int n, TexelShader shader, SurfaceField field, Color32[] colors, Span<float> height, Span<bool> painted, int step = 1)
    {
        var pos = field.Position.AsSpan();
        var nrm = field.Normal.AsSpan();
        var used = field.Used.AsSpan();
        bool marks = !painted.IsEmpty;
        float v = (y + 0.5f) / n;
        for (int x = 0; x < n; x += step)
        {
            int i = y * n + x;
            if (!used[i]) continue;
            var s = shader(new Texel(x, y, (x + 0.5f) / n, v, pos[i], nrm[i]));
            colors[i] = Rgb.ToColor32(s.Color);
            height[i] = s.Height;
            if (marks) painted[i] = true;
        }
    }

    /// <summary>Blends the texels between the painted ones from their painted neighbours (the shader runs where there are none).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void FillRow(int y, int n, TexelShader shader, SurfaceField field, Color32[] colors, Span<float> height, ReadOnlySpan<bool> painted, bool wrap)
    {
        var pos = field.Position.AsSpan();
        var nrm = field.Normal.AsSpan();
        var used = field.Used.AsSpan();
        bool evenRow = (y & 1) == 0;
        int y0 = evenRow ? y : y - 1, y1 = evenRow ? y : Math.Min(n - 1, y + 1);
        if (!evenRow && (y1 & 1) == 1) y1 = y0;
        float v = (y + 0.5f) / n;
        for (int x = 0; x < n; x++)
        {
            int i = y * n + x;
            if (!used[i] || (evenRow && (x & 1) == 0)) continue;
            bool evenCol = (x & 1) == 0;
            int x0 = evenCol ? x : x - 1, x1 = evenCol ? x : x + 1;
            if (x1 >= n) x1 = wrap ? 0 : x0;
            int r = 0, g = 0, b = 0, count = 0;
            float h = 0;
            for (int k = 0; k < 4; k++)
            {
                int j = (k < 2 ? y0 : y1) * n + ((k & 1) == 0 ? x0 : x1);
                if (!painted[j]) continue;
                var c = colors[j];
                r += c.R; g += c.G; b += c.B; h += height[j];
                count++;
            }
            if (count == 0)
            {
                var s = shader(new Texel(x, y, (x + 0.5f) / n, v, pos[i], nrm[i]));
                colors[i] = Rgb.ToColor32(s.Color);
                height[i] = s.Height;
                continue;
            }
            colors[i] = new Color32((byte)((r + count / 2) / count), (byte)((g + count / 2) / count), (byte)((b + count / 2) / count), 255);
            height[i] = h / count;
        }
    }

    /// <summary>Grows the used area by <see cref="Bleed"/> texels; everything further out stays fully transparent.</summary>
    internal static void BleedInto(Color32[] colors, ScratchBuffer<float> height, ScratchBuffer<bool> used, int n, bool wrap)
    {
        if (!used.AsSpan().Contains(false)) return;
        using var filled = new ScratchBuffer<bool>(n * n);
        using var next = new ScratchBuffer<bool>(n * n);
        used.AsSpan().CopyTo(filled.AsSpan());
        used.AsSpan().CopyTo(next.AsSpan());
        for (int pass = 0; pass < Bleed; pass++)
        {
            Parallel.For(0, n, Background.Loops, y =>
            {
                var isFilled = filled.AsSpan();
                var h = height.AsSpan();
                for (int x = 0; x < n; x++)
                {
                    int i = y * n + x;
                    if (isFilled[i]) continue;
                    for (int k = 0; k < 4; k++)
                    {
                        int xx = x + (k == 0 ? -1 : k == 1 ? 1 : 0), yy = y + (k == 2 ? -1 : k == 3 ? 1 : 0);
                        if (wrap) xx = (xx + n) % n;
                        if ((uint)xx >= (uint)n || (uint)yy >= (uint)n) continue;
                        int j = yy * n + xx;
                        if (!isFilled[j]) continue;
                        colors[i] = colors[j];
                        h[i] = h[j];
                        next[i] = true;
                        break;
                    }
                }
            });
            next.AsSpan().CopyTo(filled.AsSpan());
        }
    }

    /// <summary>A texture of one colour everywhere the field is used.</summary>
    public static Painted Flat(SurfaceField field, Vector3 color, string name) => Paint(field, (in Texel _) => color, name);
}
