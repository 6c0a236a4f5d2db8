using System.Numerics;
using Zest.Platform;

namespace Zest.Game.Content.Textures;

/// <summary>
/// Paints flat pictures in the game's sticker style from shapes, layer over layer: a soft drop shadow, a
/// thick outline, a body with a vertical gradient and a bevel that lights its upper-left edges, and gloss.
/// Picture units run from -1 to 1 up the picture (y up) and as far across as its proportions give (-2 to 2
/// on a picture twice as wide as tall). Edges are anti-aliased from the distances.
/// </summary>
public sealed class StickerCanvas
{
    readonly Vector4[] _px;
    readonly int _w, _h;
    readonly float _pixel, _halfWidth;
    Vector3 _matte;

    /// <summary>The light the bevel and gloss assume: from the upper left.</summary>
    static readonly Vector2 Light = Vector2.Normalize(new Vector2(-0.55f, 0.85f));

    public StickerCanvas(int width, int height)
    {
        _w = width;
        _h = height;
        _pixel = 2f / height;
        _halfWidth = (float)width / height;
        _px = new Vector4[width * height];
    }

    public StickerCanvas(int size) : this(size, size) { }

    public int Width => _w;
    public int Height => _h;

    Vector2 At(int x, int y) => new((x + 0.5f) * _pixel - _halfWidth, (y + 0.5f) * _pixel - 1);

    float Coverage(float d) => Math.Clamp(0.5f - d / _pixel, 0, 1);

    void Over(int i, Vector3 c, float a)
    {
        if (a <= 0) return;
        var under = _px[i];
        float oa = a + under.W * (1 - a);
        if (oa <= 0) return;
        var rgb = (c * a + new Vector3(under.X, under.Y, under.Z) * under.W * (1 - a)) / oa;
        _px[i] = new Vector4(rgb, oa);
    }

    /// <summary>The colour clear texels carry (filtering blends it in at the edges); the last outline's by default.</summary>
    public StickerCanvas Matte(Vector3 color)
    {
        _matte = color;
        return this;
    }

    /// <summary>A blurred, offset copy of the shape beneath what follows.</summary>
    public StickerCanvas Shadow(Shape2D shape, Vector2 offset, float blur, Vector3 color, float alpha)
    {
        Parallel.For(0, _h, Background.Loops, y =>
        {
            for (int x = 0; x < _w; x++)
            {
                float d = shape(At(x, y) - offset);
                float a = 1 - Rgb.Smooth(-blur, blur, d);
                Over(y * _w + x, color, a * alpha);
            }
        });
        return this;
    }

    /// <summary>The shape grown by a width in one colour: an outline under the body painted next.</summary>
    public StickerCanvas Outline(Shape2D shape, float width, Vector3 color)
    {
        _matte = color;
        Parallel.For(0, _h, Background.Loops, y =>
        {
            for (int x = 0; x < _w; x++)
                Over(y * _w + x, color, Coverage(shape(At(x, y)) - width));
        });
        return this;
    }

    /// <summary>
    /// The shape filled with a gradient from top (at yTop) to bottom (at yBottom), its edges bevelled over
    /// bevelWidth: lighter where they face the light, darker where they turn away.
    /// </summary>
    public StickerCanvas Body(Shape2D shape, Vector3 top, Vector3 bottom, float yTop, float yBottom, float bevelWidth = 0.12f, float bevel = 0.35f)
    {
        float e = _pixel * 1.5f;
        Parallel.For(0, _h, Background.Loops, y =>
        {
            for (int x = 0; x < _w; x++)
            {
                var p = At(x, y);
                float d = shape(p);
                float a = Coverage(d);
                if (a <= 0) continue;
                float t = Math.Clamp((p.Y - yBottom) / (yTop - yBottom), 0, 1);
                var c = Rgb.Mix(bottom, top, t);
                if (bevel > 0)
                {
                    var n = new Vector2(shape(p + new Vector2(e, 0)) - shape(p - new Vector2(e, 0)), shape(p + new Vector2(0, e)) - shape(p - new Vector2(0, e)));
                    float len = n.Length();
                    if (len > 1e-6f)
                    {
                        // The distance grows outwards, so its gradient is the outward normal of the nearest edge.
                        // A negative bevel sinks the shape instead of raising it.
                        float k = Vector2.Dot(n / len, Light) * (1 - Rgb.Smooth(0, bevelWidth, -d)) * bevel;
                        c = k > 0 ? Rgb.Mix(c, Vector3.One, k) : c * (1 + k * 0.9f);
                    }
                }
                Over(y * _w + x, c, a);
            }
        });
        return this;
    }

    /// <summary>A flat colour inside the shape (details, lettering).</summary>
    public StickerCanvas Fill(Shape2D shape, Vector3 color, float alpha = 1)
    {
        Parallel.For(0, _h, Background.Loops, y =>
        {
            for (int x = 0; x < _w; x++)
                Over(y * _w + x, color, Coverage(shape(At(x, y))) * alpha);
        });
        return this;
    }

    /// <summary>A white shine: the gloss shape, faded towards its lower right, kept inside the clip shape.</summary>
    public StickerCanvas Gloss(Shape2D gloss, Shape2D inside, float alpha = 0.55f)
    {
        Parallel.For(0, _h, Background.Loops, y =>
        {
            for (int x = 0; x < _w; x++)
            {
                var p = At(x, y);
                float a = Coverage(gloss(p)) * Coverage(inside(p) + _pixel * 2);
                if (a <= 0) continue;
                float d = -gloss(p);
                Over(y * _w + x, Vector3.One, a * alpha * Rgb.Smooth(0, 0.08f, d));
            }
        });
        return this;
    }

    /// <summary>A four-pointed twinkle at a point.</summary>
    public StickerCanvas Sparkle(Vector2 at, float size, float alpha = 0.95f)
    {
        Parallel.For(0, _h, Background.Loops, y =>
        {
            for (int x = 0; x < _w; x++)
            {
                var q = Vector2.Abs(At(x, y) - at) / size;
                if (q.X > 1 || q.Y > 1) continue;
                // Thin cross arms that meet in a bright centre.
                float arm = MathF.Max(1 - q.X - q.Y * 6, 1 - q.Y - q.X * 6);
                float core = 1 - (q.X * q.X + q.Y * q.Y) * 9;
                float a = Math.Clamp(MathF.Max(arm * 2.2f, core), 0, 1);
                Over(y * _w + x, Vector3.One, a * alpha);
            }
        });
        return this;
    }

    /// <summary>The painted texels, bottom row first; clear texels carry the outline colour so filtering leaves no halo.</summary>
    public Color32[] ToPixels()
    {
        var dst = new Color32[_px.Length];
        for (int i = 0; i < _px.Length; i++)
        {
            var p = _px[i];
            var rgb = p.W > 0.004f ? new Vector3(p.X, p.Y, p.Z) : _matte;
            dst[i] = Rgb.ToColor32(rgb, (byte)Math.Clamp(p.W * 255 + 0.5f, 0, 255));
        }
        return dst;
    }

    /// <summary>Painted texels as a mipmapped texture.</summary>
    public static Texture2D ToTexture(int width, int height, Color32[] pixels, string name)
    {
        var t = new Texture2D(width, height, default, name) { MipMaps = true };
        pixels.AsSpan().CopyTo(t.Pixels);
        t.MarkAllWritten();
        t.Apply();
        return t;
    }
}
