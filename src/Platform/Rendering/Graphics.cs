namespace Zest.Platform;

/// <summary>What the graphics device did, for tests and benchmarks.</summary>
public sealed class GraphicsStats
{
    /// <summary>Texels sent to the GPU (or counted as sent, headless) since start.</summary>
    public long TexelsUploaded;
    public long Uploads;
    public int DrawCallsLastFrame;
    public long TrianglesLastFrame;
    public int DrawCalls;
    public long Triangles;

    /// <summary>Objects drawn as instances of a shared mesh and material (many in one draw call).</summary>
    public int InstancedItems;
    public int InstancedItemsLastFrame;

    /// <summary>Textures the GPU holds for the game now, and their bytes with mipmaps (the window only).</summary>
    public int LiveTextures;
    public long LiveTextureBytes;

    internal void EndFrame()
    {
        DrawCallsLastFrame = DrawCalls;
        TrianglesLastFrame = Triangles;
        InstancedItemsLastFrame = InstancedItems;
        DrawCalls = 0;
        Triangles = 0;
        InstancedItems = 0;
    }
}

/// <summary>A texture that can be drawn into; the CPU copy is used when there is no GPU.</summary>
public sealed class RenderTarget
{
    internal RenderTarget(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }
    public bool IsReleased { get; internal set; }
    internal object? DeviceHandle;
    internal Texture2D? CpuTexture;

    /// <summary>A render target for short use; give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTarget GetTemporary(int width, int height) => Graphics.Device.CreateRenderTarget(width, height);

    public static void ReleaseTemporary(RenderTarget target) => Graphics.Device.Release(target);

    /// <summary>The target that <see cref="Graphics.ReadPixels"/> reads by default.</summary>
    public static RenderTarget? Active { get; set; }
}

/// <summary>The graphics device: GPU copies of textures and meshes, render targets and off-screen drawing.</summary>
public interface IGraphicsDevice
{
    bool IsGpu { get; }
    GraphicsStats Stats { get; }

    /// <summary>Sends the texture's pending rectangle now (the renderer does this before drawing).</summary>
    void Upload(Texture2D texture);

    void Release(Texture2D texture);
    void Release(Mesh mesh);

    /// <summary>Frees a GPU resource whose owner was collected; safe from any thread.</summary>
    void ReleaseLater(object handle);

    RenderTarget CreateRenderTarget(int width, int height);
    void Release(RenderTarget target);

    /// <summary>Copies the whole texture into the whole target, scaled.</summary>
    void Blit(Texture2D source, RenderTarget target);

    /// <summary>Reads a rectangle of the target into a texture at (destX, destY); call Apply on the texture afterwards.</summary>
    void ReadPixels(RenderTarget source, RectI rect, Texture2D dest, int destX, int destY);

    /// <summary>Draws the given renderers from the camera into the target, cleared to a colour (alpha allowed).</summary>
    void RenderObjects(Camera camera, IReadOnlyList<MeshRenderer> renderers, RenderTarget target, Color clear);
}

/// <summary>Shortcuts to the current host's graphics device.</summary>
public static class Graphics
{
    public static IGraphicsDevice Device =>
        GameHost.Current?.Graphics ?? throw new InvalidOperationException("no game host is running");

    public static void Blit(Texture2D source, RenderTarget target) => Device.Blit(source, target);

    public static void ReadPixels(RectI rect, Texture2D dest, int destX, int destY) =>
        Device.ReadPixels(RenderTarget.Active ?? throw new InvalidOperationException("no active render target"), rect, dest, destX, destY);
}
