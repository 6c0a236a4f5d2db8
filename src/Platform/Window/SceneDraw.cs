namespace Zest.Platform;

/// <summary>Draws the 3D scene of a frame: backdrop, meshes and billboards from the main camera.</summary>
internal static class SceneDraw
{
    public static void Draw(WindowBackend backend, GameHost host, Scene scene) =>
        backend.GraphicsDevice.Renderer.DrawScene(scene);
}
