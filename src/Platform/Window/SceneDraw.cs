using Raylib_cs;

namespace Zest.Platform;

/// <summary>Draws the 3D scene (placeholder: clears to the backdrop).</summary>
internal static class SceneDraw
{
    public static void Draw(WindowBackend backend, GameHost host, Scene scene)
    {
        var c = (Color32)scene.BackgroundBottom;
        Raylib.ClearBackground(new Raylib_cs.Color(c.R, c.G, c.B, c.A));
    }
}
