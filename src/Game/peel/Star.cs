using Zest.Platform;

namespace Zest.Game.Peel;

/// <summary>One of the three stars of the peeling HUD: its lit face shows once the star is earned.</summary>
public sealed class Star : Component
{
    public SceneObject? fill;

    public void show() => fill?.SetActive(true);
}
