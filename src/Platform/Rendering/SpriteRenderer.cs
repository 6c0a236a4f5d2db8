using System.Numerics;

namespace Zest.Platform;

/// <summary>
/// Draws a sprite flat in the world at its object's transform: <see cref="Size"/> local units across,
/// placed by the sprite's pivot, tinted by <see cref="WorldGraphic.Color"/>.
/// </summary>
public sealed class SpriteRenderer : WorldGraphic
{
    /// <summary>The picture; nothing is drawn without one.</summary>
    public Sprite? Sprite;

    /// <summary>The box the sprite fills, in local units.</summary>
    public Vector2 Size = Vector2.One;

    /// <summary>Fits the sprite into <see cref="Size"/> with its own proportions instead of stretching it.</summary>
    public bool PreserveAspect = true;

    /// <summary>Mirrors the picture left to right.</summary>
    public bool FlipX;

    /// <summary>Smears the picture along its local y over this length (local units): a reel spinning fast.</summary>
    public float MotionBlur;

    public override RectF LocalRect
    {
        get
        {
            float w = Size.X, h = Size.Y;
            var pivot = new Vector2(0.5f, 0.5f);
            if (Sprite is { } s)
            {
                pivot = s.Pivot;
                var r = s.Rect;
                if (PreserveAspect && r.Width > 0 && r.Height > 0)
                {
                    float aspect = r.Width / r.Height;
                    if (w / Math.Max(h, 1e-6f) > aspect) w = h * aspect; else h = w / aspect;
                }
            }
            return new RectF(-pivot.X * w, -pivot.Y * h, w, h);
        }
    }
}
