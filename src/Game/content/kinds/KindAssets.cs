using Zest.Game.Session;
using Zest.Platform;

namespace Zest.Game.Content.Kinds;

/// <summary>How shiny a surface should be drawn: hints for the material copy made for it.</summary>
public readonly record struct SurfaceLook(float Specular, float Shininess, float Rim)
{
    public static readonly SurfaceLook Matte = new(0.08f, 8, 0.12f);
    public static readonly SurfaceLook Soft = new(0.25f, 20, 0.15f);
    public static readonly SurfaceLook Waxy = new(0.4f, 36, 0.18f);
    public static readonly SurfaceLook Glossy = new(0.75f, 64, 0.22f);
    public static readonly SurfaceLook Metal = new(0.9f, 96, 0.3f);
}

/// <summary>
/// Everything one kind is built from: the outer mesh (its front texture is the one that is peeled), the
/// flesh mesh just inside it, an optional garnish, their textures and normal maps, the scale that makes
/// it fill the view like every other kind, and its description text.
/// </summary>
public sealed class KindAssets
{
    public required FruitType Type { get; init; }
    public required Mesh Front { get; init; }
    public Mesh? Inside { get; init; }
    public Mesh? Garnish { get; init; }
    public required Texture2D FrontTexture { get; init; }
    public Texture2D? FrontNormalMap { get; init; }
    public required Texture2D InsideTexture { get; init; }
    public Texture2D? InsideNormalMap { get; init; }
    public Texture2D? GarnishTexture { get; init; }

    /// <summary>Uniform scale for the fruit root: makes the outer mesh about <see cref="KindRecipes.TargetRadius"/> across its half-width.</summary>
    public required float Scale { get; init; }

    /// <summary>A few words for the end-of-level panel.</summary>
    public required string Description { get; init; }

    public SurfaceLook FrontLook { get; init; } = SurfaceLook.Soft;
    public SurfaceLook InsideLook { get; init; } = SurfaceLook.Soft;
    public SurfaceLook GarnishLook { get; init; } = SurfaceLook.Soft;

    /// <summary>The front mesh is flat-shaded on purpose (the low-poly kinds).</summary>
    public bool Faceted { get; init; }

    /// <summary>Releases every mesh and texture (when nothing else uses them any more).</summary>
    public void Destroy()
    {
        Front.Destroy();
        Inside?.Destroy();
        Garnish?.Destroy();
        FrontTexture.Destroy();
        FrontNormalMap?.Destroy();
        InsideTexture.Destroy();
        InsideNormalMap?.Destroy();
        GarnishTexture?.Destroy();
    }
}
