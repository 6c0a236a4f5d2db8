using System.Numerics;
using Zest.Platform;

namespace Zest.Game.Kit;

/// <summary>
/// What a scene shows behind everything: a vertical gradient, the ambient light on lit surfaces (null
/// keeps the engine's) and an optional soft glow. The looks the game's scenes share are named here.
/// </summary>
public sealed record Backdrop(Color Top, Color Bottom)
{
    public Color? Ambient { get; init; }
    public Color Glow { get; init; } = Color.Clear;
    public Vector2 GlowCenter { get; init; } = new(0.5f, 0.55f);
    public float GlowRadius { get; init; } = 0.5f;

    /// <summary>Warm peach: the peeling level and the catalogue preview.</summary>
    public static readonly Backdrop Orchard = new(Color.Hex("#ffd6a5"), Color.Hex("#fff4e0")) { Ambient = new Color(0.42f, 0.40f, 0.44f, 1) };

    /// <summary>Orange sunrise: the start-up and loading screens.</summary>
    public static readonly Backdrop Sunrise = new(Color.Hex("#ffb347"), Color.Hex("#ffe29a"));

    /// <summary>Blue sky over cream: the menu.</summary>
    public static readonly Backdrop Sky = new(Color.Hex("#6ccff6"), Color.Hex("#fff0c9"));

    /// <summary>Purple into pink: the win screen.</summary>
    public static readonly Backdrop Party = new(Color.Hex("#8e5cf7"), Color.Hex("#ff9fc4"));

    /// <summary>Pale studio blue with a cool ambient: the renderer and kind sandboxes.</summary>
    public static readonly Backdrop Studio = new(Color.Hex("#8fd0f0"), Color.Hex("#e9f6fb")) { Ambient = new Color(0.42f, 0.43f, 0.48f) };

    public void ApplyTo(Scene scene)
    {
        scene.BackgroundTop = Top;
        scene.BackgroundBottom = Bottom;
        if (Ambient is { } a) scene.AmbientColor = a;
        if (Glow.A <= 0) return;
        scene.BackgroundGlow = Glow;
        scene.BackgroundGlowCenter = GlowCenter;
        scene.BackgroundGlowRadius = GlowRadius;
    }
}
