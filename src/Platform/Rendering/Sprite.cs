using System.Numerics;

namespace Zest.Platform;

/// <summary>A rectangle of a texture (in texels, from the bottom-left) drawn as a picture.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, RectF? rect = null, string name = "", Vector2? pivot = null)
    {
        Texture = texture;
        Rect = rect ?? new RectF(0, 0, texture.Width, texture.Height);
        Name = name;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    public Texture2D Texture { get; }
    public RectF Rect { get; }
    public string Name { get; set; }
    public Vector2 Pivot { get; }

    /// <summary>Nine-slice borders in texels (left, bottom, right, top); zero draws the sprite stretched.</summary>
    public Vector4 Border { get; set; }

    public override string ToString() => $"Sprite('{Name}', {Rect})";
}

/// <summary>One camera-facing quad drawn in the 3D scene (particles).</summary>
public readonly record struct Billboard(Vector3 Position, float Size, Color Color, float RotationDegrees = 0);

/// <summary>Something that draws billboards in the 3D scene; registered in <see cref="Scene.Billboards"/>.</summary>
public interface IBillboardSource
{
    bool Additive { get; }
    Texture2D? BillboardTexture { get; }
    int BillboardCount { get; }
    Billboard GetBillboard(int index);
}
