/*
 * Stands in for a GPU by doing pixel work on the CPU texture that each render target carries.
 * Blit, ReadPixels and RenderObjects reach that texture through Cpu, so they work only between
 * CreateRenderTarget and Release. Upload moves no pixels and only feeds Stats, which the headless
 * backend also updates while walking renderers.
 */
namespace Zest.Platform;

/// <summary>Graphics without a GPU: uploads are only counted, render targets are CPU textures.</summary>
public sealed class HeadlessGraphicsDevice : IGraphicsDevice
{
    public bool IsGpu => false;
    public GraphicsStats Stats { get; } = new();

    public void Upload(Texture2D texture)
    {
        var r = texture.TakePendingUpload();
        // A texture with nothing pending leaves both counters alone, even when several renderers
        // share it in a frame.
        if (r.IsEmpty) return;
        Stats.TexelsUploaded += r.Area;
        Stats.Uploads++;
    }

    public void Release(Texture2D texture) { }
    public void Release(Mesh mesh) { }
    public void ReleaseLater(object handle) { }

    public RenderTarget CreateRenderTarget(int width, int height) =>
        new(width, height) { CpuTexture = new Texture2D(width, height, default, "render target") };

    public void Release(RenderTarget target)
    {
        // A second release does nothing.
        if (target.IsReleased) return;
        target.IsReleased = true;
        target.CpuTexture?.Destroy();
        target.CpuTexture = null;
        if (RenderTarget.Active == target) RenderTarget.Active = null;
    }

    public void Blit(Texture2D source, RenderTarget target)
    {
        var dst = Cpu(target);
        var d = dst.Pixels;
        for (int y = 0; y < dst.Height; y++)
        {
            // Nearest-pixel scaling by integer division, without blending: from 4 source rows to
            // 2, rows 0 and 1 read source rows 0 and 2.
            int sy = y * source.Height / dst.Height;
            for (int x = 0; x < dst.Width; x++)
                d[y * dst.Width + x] = source.Pixels[sy * source.Width + x * source.Width / dst.Width];
        }
        dst.MarkAllWritten();
        dst.Apply();
    }

    public void ReadPixels(RenderTarget source, RectI rect, Texture2D dest, int destX, int destY)
    {
        var src = Cpu(source);
        for (int y = 0; y < rect.Height; y++)
        {
            int sy = rect.Y + y, dy = destY + y;
            // The unsigned cast turns a negative index into a huge one, so one comparison rejects
            // both ends; skipped pixels keep their old value in dest.
            if ((uint)sy >= (uint)src.Height || (uint)dy >= (uint)dest.Height) continue;
            for (int x = 0; x < rect.Width; x++)
            {
                int sx = rect.X + x, dx = destX + x;
                if ((uint)sx >= (uint)src.Width || (uint)dx >= (uint)dest.Width) continue;
                dest.Pixels[dy * dest.Width + dx] = src.Pixels[sy * src.Width + sx];
            }
        }
        // Unlike Blit, this marks the region without calling Apply.
        dest.MarkWritten(destX, destY, rect.Width, rect.Height);
    }

    public void RenderObjects(Camera camera, IReadOnlyList<MeshRenderer> renderers, RenderTarget target, Color clear)
    {
        // No rasteriser here: the target shows the clear colour. Sizes and the calling code stay the same.
        var t = Cpu(target);
        Array.Fill(t.Pixels, (Color32)clear);
        t.MarkAllWritten();
        t.Apply();
    }

    static Texture2D Cpu(RenderTarget t) =>
        t.IsReleased || t.CpuTexture == null ? throw new InvalidOperationException("the render target was released") : t.CpuTexture;
}
