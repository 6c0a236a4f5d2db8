namespace Zest.Platform;

/// <summary>Draws the UI canvases of a scene in the window (after the 3D pass).</summary>
internal static class UiDraw
{
    public static void Draw(GameHost host, Scene scene)
    {
    }
}
