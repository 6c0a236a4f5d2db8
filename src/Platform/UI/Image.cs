using System.Numerics;

namespace Zest.Platform.UI;

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }
public enum ImageShape { Rectangle, Circle }

/// <summary>
/// An image: a sprite (stretched, nine-sliced or filled), or without a sprite a procedural shape: a
/// rectangle with rounded corners or a circle (a pill when not square), with an optional vertical gradient,
/// outline and drop shadow, so screens look finished without texture art. Filled shapes grow from their
/// origin side keeping their rounded ends (a progress bar); radial fills cut the shape like a clock hand.
/// </summary>
public sealed class Image : Graphic
{
    [Serialized] Sprite? _sprite;
    [Serialized] float _fillAmount = 1f;

    public Image() : base(raycastTarget: true) { }

    public Sprite? Sprite { get => _sprite; set => _sprite = value; }

    public ImageType Type = ImageType.Simple;
    public FillMethod FillMethod = FillMethod.Horizontal;

    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 top, 1 right, 2 bottom, 3 left.</summary>
    public int FillOrigin;
    public bool FillClockwise = true;

    /// <summary>Keeps the sprite's aspect ratio inside the rectangle (simple and filled sprites).</summary>
    public bool PreserveAspect;

    /// <summary>Canvas units per texel of a nine-slice border.</summary>
    public float PixelsPerUnitMultiplier = 1f;

    /// <summary>Shape drawn when there is no sprite.</summary>
    public ImageShape Shape = ImageShape.Rectangle;

    /// <summary>Corner radius of a rectangle shape in canvas units (clamped to half the smaller side).</summary>
    public float CornerRadius;

    /// <summary>When set, the shape's colour at its bottom edge (the top is <see cref="Graphic.Color"/>; the alpha always comes from Color).</summary>
    public Color? GradientBottom;

    /// <summary>Blurs the shape's own edge over this many canvas units (a glow, a soft spot); 0 keeps it crisp.</summary>
    public float Softness;

    public Color OutlineColor = new(0, 0, 0, 0.35f);

    /// <summary>Outline drawn around the shape, in canvas units; 0 for none.</summary>
    public float OutlineWidth;

    public Color ShadowColor = new(0, 0, 0, 0.25f);
    public Vector2 ShadowOffset = new(0, -8);

    /// <summary>Blur of the shadow in canvas units; 0 gives a hard-edged shadow (a raised-button edge).</summary>
    public float ShadowSoftness = 16f;
    public bool Shadow;

    /// <summary>How much is shown, 0 to 1, when <see cref="Type"/> is Filled.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sizes the rectangle to the sprite's size in texels.</summary>
    public void SetNativeSize()
    {
        if (_sprite == null) return;
        Rect.SetSize(_sprite.Rect.Width, _sprite.Rect.Height);
    }

    /// <summary>Adds a drop shadow (soft, or hard-edged with softness 0) and returns the image.</summary>
    public Image WithShadow(Color color, Vector2 offset, float softness)
    {
        Shadow = true;
        ShadowColor = color;
        ShadowOffset = offset;
        ShadowSoftness = Math.Max(0, softness);
        return this;
    }

    public Image WithOutline(Color color, float width)
    {
        OutlineColor = color;
        OutlineWidth = Math.Max(0, width);
        return this;
    }

    internal override bool HitsLocal(Vector2 local, RectF rect)
    {
        if (!rect.Contains(local)) return false;
        if (_sprite != null || Shape != ImageShape.Circle) return true;
        // A circle (or pill) hits only inside its round ends.
        var c = rect.Center;
        float hw = rect.Width * 0.5f, hh = rect.Height * 0.5f, r = Math.Min(hw, hh);
        var q = Vector2.Abs(local - c) - new Vector2(hw - r, hh - r);
        return Vector2.Max(q, Vector2.Zero).Length() <= r;
    }
}
