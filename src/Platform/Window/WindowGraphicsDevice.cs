using System.Collections.Concurrent;

namespace Zest.Platform;

/// <summary>GPU copies of textures and meshes through Raylib (placeholder: counts only).</summary>
internal sealed class WindowGraphicsDevice : IGraphicsDevice
{
    readonly ConcurrentQueue<object> _releases = new();
    public bool IsGpu => true;
    public GraphicsStats Stats { get; } = new();
    public void Upload(Texture2D texture) => texture.TakePendingUpload();
    public void Release(Texture2D texture) { }
    public void Release(Mesh mesh) { }
    public void ReleaseLater(object handle) => _releases.Enqueue(handle);
    internal void ProcessReleases()
    {
        while (_releases.TryDequeue(out _)) { }
    }
    public RenderTarget CreateRenderTarget(int width, int height) => new(width, height) { CpuTexture = new Texture2D(width, height) };
    public void Release(RenderTarget target) => target.IsReleased = true;
    public void Blit(Texture2D source, RenderTarget target) { }
    public void ReadPixels(RenderTarget source, RectI rect, Texture2D dest, int destX, int destY) { }
    public void RenderObjects(Camera camera, IReadOnlyList<MeshRenderer> renderers, RenderTarget target, Color clear) { }
}
