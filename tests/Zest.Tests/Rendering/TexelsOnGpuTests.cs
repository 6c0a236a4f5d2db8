using Zest.Platform;

namespace Zest.Tests.Rendering;

/// <summary>
/// Textures drawn only once made let go of their texels when the GPU holds them, and take them back from
/// the GPU copy when read again. The device here keeps its "GPU copy" as an array, as a window's driver does.
/// </summary>
public sealed class TexelsOnGpuTests
{
    sealed class CopyKeepingDevice : IGraphicsDevice, ITexelReadBack
    {
        readonly Dictionary<Texture2D, Color32[]> _copies = new();
        public bool CanRead = true;
        public int ReadBacks;

        public bool IsGpu => true;
        public GraphicsStats Stats { get; } = new();

        // Like the window's device: the whole texture on first use, then the pending rectangle, then let go.
        public void Upload(Texture2D t)
        {
            if (t.DeviceHandle == null)
            {
                t.DeviceHandle = new object();
                t.Device = this;
                _copies[t] = (Color32[])t.Pixels.Clone();
                t.TakePendingUpload();
            }
            else
            {
                var r = t.TakePendingUpload();
                if (r.IsEmpty) return;
                for (int y = r.Y; y < r.Y + r.Height; y++)
                    Array.Copy(t.Pixels, y * t.Width + r.X, _copies[t], y * t.Width + r.X, r.Width);
            }
            t.LetGoOfTexels();
        }

        public bool ReadBack(Texture2D t, Color32[] into)
        {
            if (!CanRead || !_copies.TryGetValue(t, out var copy)) return false;
            ReadBacks++;
            copy.CopyTo(into, 0);
            return true;
        }

        public void Release(Texture2D t)
        {
            if (t.TexelsLetGo && !t.IsDestroyed) _ = t.Pixels;
            _copies.Remove(t);
            t.DeviceHandle = null;
        }

        public void Release(Mesh mesh) { }
        public void ReleaseLater(object handle) { }
        public RenderTarget CreateRenderTarget(int width, int height) => new(width, height);
        public void Release(RenderTarget target) { }
        public void Blit(Texture2D source, RenderTarget target) { }
        public void ReadPixels(RenderTarget source, RectI rect, Texture2D dest, int destX, int destY) { }
        public void RenderObjects(Camera camera, IReadOnlyList<MeshRenderer> renderers, RenderTarget target, Color clear) { }
    }

    static Texture2D Painted(bool gpuOnly)
    {
        var t = new Texture2D(8, 4, default, "flesh") { TexelsOnGpuOnce = gpuOnly };
        for (int i = 0; i < t.Pixels.Length; i++) t.Pixels[i] = new Color32((byte)i, (byte)(i * 3), 7, 255);
        return t;
    }

    [Fact]
    public void Texels_let_go_come_back_the_same_and_later_writes_reach_the_gpu_and_the_next_reader()
    {
        var gpu = new CopyKeepingDevice();
        var t = Painted(gpuOnly: true);
        var painted = (Color32[])t.Pixels.Clone();
        gpu.Upload(t);
        Assert.True(t.TexelsLetGo);

        Assert.Equal(painted, t.Pixels);
        Assert.Equal(painted[9], t.GetPixel(1, 1));
        Assert.Equal(1, gpu.ReadBacks);

        t.SetPixel(2, 3, new Color32(1, 1, 1, 1));
        t.Apply();
        gpu.Upload(t);
        Assert.True(t.TexelsLetGo);
        Assert.Equal(new Color32(1, 1, 1, 1), t.GetPixel(2, 3));
        Assert.Equal(painted[0], t.GetPixel(0, 0));

        // Its GPU copy going while the texture lives keeps the texels.
        gpu.Upload(t);
        gpu.Release(t);
        Assert.False(t.TexelsLetGo);
        Assert.Equal(new Color32(1, 1, 1, 1), t.GetPixel(2, 3));
    }

    [Fact]
    public void Texels_stay_unless_asked_and_while_writes_wait_and_a_failed_read_back_is_an_error_not_blank_texels()
    {
        var gpu = new CopyKeepingDevice();
        var kept = Painted(gpuOnly: false);
        gpu.Upload(kept);
        Assert.False(kept.TexelsLetGo);

        var waiting = Painted(gpuOnly: true);
        gpu.Upload(waiting);
        waiting.SetPixel(0, 0, default); // written, not yet applied: the GPU copy is behind
        gpu.Upload(waiting);
        Assert.False(waiting.TexelsLetGo);

        var t = Painted(gpuOnly: true);
        gpu.Upload(t);
        gpu.CanRead = false;
        var e = Assert.Throws<InvalidOperationException>(() => t.Pixels);
        Assert.Contains("'flesh'", e.Message);
    }
}
