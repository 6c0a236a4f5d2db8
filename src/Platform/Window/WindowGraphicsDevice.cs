using System.Collections.Concurrent;
using System.Numerics;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;
using Texture2D = Zest.Platform.Texture2D;

namespace Zest.Platform;

/// <summary>
/// GPU copies of textures and meshes through Raylib's rlgl layer, render targets, and off-screen drawing.
/// Textures are made on first use and afterwards only their pending rectangle is sent (a mipmapped one is
/// made again with its chain instead); meshes are uploaded once per <see cref="Mesh.Version"/>. Everything
/// here runs on the main thread; finalisers only queue handles (<see cref="ReleaseLater"/>), which are freed
/// at the start of the next frame.
/// </summary>
internal sealed unsafe class WindowGraphicsDevice : IGraphicsDevice, ITexelReadBack
{
    const int GlFloat = 0x1406;
    const int GlUnsignedByte = 0x1401;

    readonly ConcurrentQueue<object> _releases = new();
    readonly Dictionary<uint, Sampling> _sampling = new();
    readonly Dictionary<uint, long> _textureBytes = new();
    Color32[] _rowScratch = Array.Empty<Color32>();
    Color32[] _mipScratch = Array.Empty<Color32>();
    ushort[] _indexScratch = Array.Empty<ushort>();
    bool _closed;
    bool _loggedDestroyedDraw;
    // GL is current on the thread that made the device.
    readonly int _glThread = Environment.CurrentManagedThreadId;

    public WindowGraphicsDevice()
    {
        Renderer = new SceneRenderer(this);
    }

    internal SceneRenderer Renderer { get; }
    public bool IsGpu => true;
    public GraphicsStats Stats { get; } = new();

    // ---------------------------------------------------------------- textures

    public void Upload(Texture2D texture) => PrepareTexture(texture);

    /// <summary>
    /// The GL id of a texture's GPU copy with every applied write sent; 0 when it cannot be drawn. The copy
    /// is a Raylib texture kept (boxed) in <see cref="Texture2D.DeviceHandle"/>, so 2D drawing can use it
    /// directly; its rows are bottom-first, so 2D drawing flips it (negative source height).
    /// </summary>
    internal uint PrepareTexture(Texture2D texture)
    {
        if (_closed) return 0;
        if (texture.IsDestroyed)
        {
            if (!_loggedDestroyedDraw)
            {
                _loggedDestroyedDraw = true;
                Log.Error($"renderer: texture '{texture.Name}' was destroyed but is still in use; what shows it is not drawn (further ones are not logged)");
            }
            return 0;
        }
        if (texture.DeviceHandle is RlTexture old && old.Id != 0 && texture.MipMaps &&
            (!texture.PendingUpload.IsEmpty || old.Mipmaps < MipChain.LevelCount(texture.Width, texture.Height)))
        {
            // A changed mipmapped texture (an icon arriving over its placeholder), or one that has just asked
            // for mipmaps, is made again with a fresh chain: the driver's own mipmapping would stall the frame.
            _ = texture.Pixels; // texels held by the GPU only come back before its copy goes
            FreeTexture(old.Id);
            texture.DeviceHandle = null;
        }
        if (texture.DeviceHandle is not RlTexture g)
        {
            uint id;
            // Mipmapped textures get their whole chain built here and sent with the first upload: asking
            // the driver for mipmaps stalls a software renderer for many milliseconds.
            int levels = 1;
            var data = texture.Pixels;
            if (texture.MipMaps) data = MipChain.Build(texture.Pixels, texture.Width, texture.Height, ref _mipScratch, out levels);
            fixed (Color32* p = data)
                id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, levels);
            g = new RlTexture { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            // A failure is remembered (id 0), so it is logged once and not retried every frame.
            texture.DeviceHandle = g;
            texture.Device = this;
            if (id == 0)
            {
                Log.Error($"renderer: texture '{texture.Name}' ({texture.Width}x{texture.Height}) could not be created on the GPU; it is not drawn");
                return 0;
            }
            texture.TakePendingUpload();
            long bytes = 4L * (levels > 1 ? MipChain.TotalTexels(texture.Width, texture.Height) : texture.Width * texture.Height);
            _textureBytes[id] = bytes;
            Stats.LiveTextures++;
            Stats.LiveTextureBytes += bytes;
            Stats.TexelsUploaded += (long)texture.Width * texture.Height;
            Stats.Uploads++;
            ApplySampling(texture, id);
            texture.LetGoOfTexels();
            return id;
        }
        if (g.Id == 0) return 0;
        var r = Clip(texture.TakePendingUpload(), texture.Width, texture.Height);
        if (!r.IsEmpty)
        {
            UploadRect(g.Id, texture, r);
            texture.LetGoOfTexels();
        }
        ApplySampling(texture, g.Id);
        return g.Id;
    }

    public bool ReadBack(Texture2D texture, Color32[] into)
    {
        if (_closed || Environment.CurrentManagedThreadId != _glThread || texture.DeviceHandle is not RlTexture g || g.Id == 0) return false;
        if (into.Length != texture.Width * texture.Height) return false;
        var data = (Color32*)Rlgl.ReadTexturePixels(g.Id, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8);
        if (data == null) return false;
        try { new ReadOnlySpan<Color32>(data, into.Length).CopyTo(into); }
        finally { Raylib.MemFree(data); }
        return true;
    }

    static RectI Clip(RectI r, int w, int h)
    {
        int x0 = Math.Max(0, r.X), y0 = Math.Max(0, r.Y);
        int x1 = Math.Min(w, r.X + r.Width), y1 = Math.Min(h, r.Y + r.Height);
        return x1 <= x0 || y1 <= y0 ? default : new RectI(x0, y0, x1 - x0, y1 - y0);
    }

    void UploadRect(uint id, Texture2D texture, RectI r)
    {
        var pixels = texture.Pixels;
        int w = texture.Width;
        // Rows are bottom-first here and on the GPU: row y of the array is GL row y, no flip.
        if (r.Width == w)
        {
            fixed (Color32* p = &pixels[r.Y * w])
                Rlgl.UpdateTexture(id, 0, r.Y, r.Width, r.Height, PixelFormat.UncompressedR8G8B8A8, p);
        }
        else
        {
            int n = r.Width * r.Height;
            if (_rowScratch.Length < n) _rowScratch = new Color32[Math.Max(n, _rowScratch.Length * 2)];
            var src = pixels.AsSpan();
            var dst = _rowScratch.AsSpan();
            for (int y = 0; y < r.Height; y++)
                src.Slice((r.Y + y) * w + r.X, r.Width).CopyTo(dst.Slice(y * r.Width, r.Width));
            fixed (Color32* p = _rowScratch)
                Rlgl.UpdateTexture(id, r.X, r.Y, r.Width, r.Height, PixelFormat.UncompressedR8G8B8A8, p);
        }
        Stats.TexelsUploaded += r.Area;
        Stats.Uploads++;
    }

    /// <summary>Sets filter and wrap when they changed (mipmapped textures carry their chain from their upload).</summary>
    void ApplySampling(Texture2D texture, uint id)
    {
        var want = new Sampling(texture.Filter, texture.Wrap, texture.MipMaps);
        bool known = _sampling.TryGetValue(id, out var have);
        if (known && have == want) return;
        _sampling[id] = want;
        bool point = want.Filter == FilterMode.Point;
        int min = want.MipMaps ? (point ? Rlgl.TEXTURE_FILTER_MIP_NEAREST : Rlgl.TEXTURE_FILTER_MIP_LINEAR)
            : point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
        int mag = point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
        int wrap = want.Wrap == WrapMode.Repeat ? Rlgl.TEXTURE_WRAP_REPEAT : Rlgl.TEXTURE_WRAP_CLAMP;
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, min);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, mag);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, wrap);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, wrap);
    }

    readonly record struct Sampling(FilterMode Filter, WrapMode Wrap, bool MipMaps);

    /// <summary>The colour texture of a render target for 2D drawing (rows bottom-first: negative source height).</summary>
    internal bool TryGetTexture(RenderTarget target, out RlTexture gpu)
    {
        gpu = target.DeviceHandle is GpuRenderTarget rt && !target.IsReleased ? rt.Texture.Texture : default;
        return gpu.Id != 0;
    }

    public void Release(Texture2D texture)
    {
        // A texture kept alive keeps its texels: those held by the GPU only come back first.
        if (texture.TexelsLetGo && !texture.IsDestroyed) _ = texture.Pixels;
        if (texture.DeviceHandle is RlTexture g) FreeTexture(g.Id);
        texture.DeviceHandle = null;
    }

    void FreeTexture(uint id)
    {
        if (id == 0) return;
        _sampling.Remove(id);
        if (_textureBytes.Remove(id, out long bytes))
        {
            Stats.LiveTextures--;
            Stats.LiveTextureBytes -= bytes;
        }
        if (!_closed) Rlgl.UnloadTexture(id);
    }

    // ---------------------------------------------------------------- meshes

    /// <summary>The GPU copy of a mesh, (re)uploaded when its version changed; null when it cannot be drawn.</summary>
    internal GpuMesh? PrepareMesh(Mesh mesh)
    {
        if (_closed || mesh.IsDestroyed) return null;
        var g = mesh.DeviceHandle as GpuMesh;
        if (g != null && g.Version == mesh.Version) return g.Invalid || g.IndexCount == 0 ? null : g;
        if (g == null)
        {
            g = new GpuMesh();
            mesh.DeviceHandle = g;
            mesh.Device = this;
        }
        g.Version = mesh.Version;
        if (!mesh.Validate())
        {
            g.Invalid = true;
            FreeMeshBuffers(g);
            return null;
        }
        g.Invalid = false;
        if (mesh.VertexCount == 0 || mesh.Triangles.Length == 0)
        {
            FreeMeshBuffers(g);
            return null;
        }
        UploadMesh(g, mesh);
        return g.IndexCount == 0 ? null : g;
    }

    void UploadMesh(GpuMesh g, Mesh mesh)
    {
        int n = mesh.VertexCount;
        var colors = mesh.Colors is { } c && c.Length == n ? c : null;
        var tangents = mesh.Tangents is { } t && t.Length == n ? t : null;
        bool reuse = g.Vao != 0 && g.VertexCount == n && g.IndexCount == mesh.Triangles.Length &&
                     g.HasColors == (colors != null) && (g.HasTangents || tangents == null);
        if (!reuse) FreeMeshBuffers(g);

        var normals = mesh.Normals.Length == n ? mesh.Normals : Filled(n, Vector3.UnitY);
        var uv = mesh.UV.Length == n ? mesh.UV : new Vector2[n];
        var indices = ToUShort(mesh.Triangles);

        Rlgl.DisableVertexArray();
        if (reuse)
        {
            Update(g.Positions, mesh.Vertices);
            Update(g.TexCoords, uv);
            Update(g.Normals, normals);
            if (colors != null) Update(g.Colors, colors);
            // Tangents made here for a normal map follow the new shape.
            tangents ??= g.HasTangents ? mesh.ComputeTangents() : null;
            if (tangents != null) Update(g.Tangents, tangents);
            fixed (ushort* p = indices) Rlgl.UpdateVertexBufferElements(g.Indices, p, mesh.Triangles.Length * 2, 0);
        }
        else
        {
            g.Vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(g.Vao);
            g.Positions = Attribute(0, 3, GlFloat, false, mesh.Vertices);
            g.TexCoords = Attribute(1, 2, GlFloat, false, uv);
            g.Normals = Attribute(2, 3, GlFloat, false, normals);
            g.Colors = colors != null ? Attribute(3, 4, GlUnsignedByte, true, colors) : 0;
            g.Tangents = tangents != null ? Attribute(4, 4, GlFloat, false, tangents) : 0;
            fixed (ushort* p = indices) g.Indices = Rlgl.LoadVertexBufferElement(p, mesh.Triangles.Length * 2, true);
            Rlgl.DisableVertexArray();
        }
        g.VertexCount = n;
        g.IndexCount = mesh.Triangles.Length;
        g.HasColors = colors != null;
        g.HasTangents = tangents != null || (reuse && g.HasTangents);
        ComputeSphere(g, mesh.Vertices);
    }

    /// <summary>Adds tangents to an uploaded mesh that has none (a normal-mapped material met it).</summary>
    internal bool EnsureTangents(GpuMesh g, Mesh mesh)
    {
        if (g.HasTangents) return true;
        var t = mesh.ComputeTangents();
        if (t == null) return false;
        Rlgl.DisableVertexArray();
        Rlgl.EnableVertexArray(g.Vao);
        g.Tangents = Attribute(4, 4, GlFloat, false, t);
        Rlgl.DisableVertexArray();
        g.HasTangents = true;
        return true;
    }

    static T[] Filled<T>(int n, T value)
    {
        var a = new T[n];
        Array.Fill(a, value);
        return a;
    }

    ushort[] ToUShort(int[] triangles)
    {
        if (_indexScratch.Length < triangles.Length) _indexScratch = new ushort[Math.Max(triangles.Length, 1024)];
        for (int i = 0; i < triangles.Length; i++) _indexScratch[i] = (ushort)triangles[i];
        return _indexScratch;
    }

    static uint Attribute<T>(uint location, int components, int type, bool normalized, T[] data) where T : unmanaged
    {
        uint id;
        fixed (T* p = data) id = Rlgl.LoadVertexBuffer(p, data.Length * sizeof(T), true);
        Rlgl.SetVertexAttribute(location, components, type, normalized, 0, 0);
        Rlgl.EnableVertexAttribute(location);
        return id;
    }

    static void Update<T>(uint buffer, T[] data) where T : unmanaged
    {
        fixed (T* p = data) Rlgl.UpdateVertexBuffer(buffer, p, data.Length * sizeof(T), 0);
    }

    // Compiled optimised at once: a large mesh's loop otherwise had it compiled again mid-loop on the main thread.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static void ComputeSphere(GpuMesh g, Vector3[] v)
    {
        if (v.Length == 0) { g.Centre = default; g.Radius = 0; return; }
        var min = v[0];
        var max = v[0];
        for (int i = 1; i < v.Length; i++)
        {
            min = Vector3.Min(min, v[i]);
            max = Vector3.Max(max, v[i]);
        }
        g.Centre = (min + max) * 0.5f;
        g.Radius = (max - min).Length() * 0.5f;
    }

    void FreeMeshBuffers(GpuMesh g)
    {
        if (!_closed)
        {
            Rlgl.DisableVertexArray();
            if (g.Vao != 0) Rlgl.UnloadVertexArray(g.Vao);
            Unload(g.Positions);
            Unload(g.TexCoords);
            Unload(g.Normals);
            Unload(g.Colors);
            Unload(g.Tangents);
            Unload(g.Indices);
        }
        g.Vao = g.Positions = g.TexCoords = g.Normals = g.Colors = g.Tangents = g.Indices = 0;
        g.VertexCount = g.IndexCount = 0;
        g.HasColors = g.HasTangents = false;
    }

    static void Unload(uint buffer)
    {
        if (buffer != 0) Rlgl.UnloadVertexBuffer(buffer);
    }

    public void Release(Mesh mesh)
    {
        if (mesh.DeviceHandle is GpuMesh g) FreeMeshBuffers(g);
        mesh.DeviceHandle = null;
    }

    /// <summary>
    /// The index buffer of a renderer's triangle subset over the mesh's shared vertex buffers, rebuilt when
    /// the subset, its count or the mesh changed. Returns the number of indices to draw (0: nothing).
    /// </summary>
    internal int PrepareSubset(MeshRenderer renderer, Mesh mesh, GpuMesh gm, out uint buffer)
    {
        buffer = 0;
        var subset = renderer.TriangleSubset!;
        int count = Math.Clamp(renderer.TriangleSubsetCount, 0, subset.Length);
        if (count == 0) return 0;
        if (renderer.SubsetHandle is not GpuSubset s) renderer.SubsetHandle = s = new GpuSubset(this);
        if (s.Mesh != gm || s.MeshVersion != gm.Version || s.SubsetVersion != renderer.SubsetVersion ||
            s.Source != subset || s.SourceCount != count || s.Buffer == 0)
        {
            var tris = mesh.Triangles;
            int triCount = tris.Length / 3;
            if (_indexScratch.Length < count * 3) _indexScratch = new ushort[Math.Max(count * 3, _indexScratch.Length * 2)];
            int k = 0;
            bool bad = false;
            for (int i = 0; i < count; i++)
            {
                int t = subset[i];
                if ((uint)t >= (uint)triCount) { bad = true; continue; }
                _indexScratch[k++] = (ushort)tris[t * 3];
                _indexScratch[k++] = (ushort)tris[t * 3 + 1];
                _indexScratch[k++] = (ushort)tris[t * 3 + 2];
            }
            if (bad) Log.Error($"renderer: '{renderer.Object.Name}' lists triangles outside its mesh '{mesh.Name}' ({triCount} triangles); they are skipped");
            Rlgl.DisableVertexArray();
            fixed (ushort* p = _indexScratch)
            {
                if (s.Buffer == 0 || s.CapacityIndices < k)
                {
                    if (s.Buffer != 0) Rlgl.UnloadVertexBuffer(s.Buffer);
                    // Room to grow: a strip gains triangles while it is being peeled.
                    s.CapacityIndices = Math.Min(Math.Max(k * 2, 384), Math.Max(k, tris.Length));
                    s.Buffer = Rlgl.LoadVertexBufferElement(null, s.CapacityIndices * 2, true);
                }
                if (k > 0) Rlgl.UpdateVertexBufferElements(s.Buffer, p, k * 2, 0);
            }
            s.IndexCount = k;
            s.Mesh = gm;
            s.MeshVersion = gm.Version;
            s.SubsetVersion = renderer.SubsetVersion;
            s.Source = subset;
            s.SourceCount = count;
        }
        buffer = s.Buffer;
        return s.IndexCount;
    }

    // ---------------------------------------------------------------- releases

    public void ReleaseLater(object handle) => _releases.Enqueue(handle);

    /// <summary>Frees the handles queued by finalisers (main thread, start of a frame).</summary>
    internal void ProcessReleases()
    {
        while (_releases.TryDequeue(out var h))
        {
            if (_closed) continue;
            switch (h)
            {
                case RlTexture t: FreeTexture(t.Id); break;
                case GpuMesh m: FreeMeshBuffers(m); break;
                case GpuBuffer b: Rlgl.UnloadVertexBuffer(b.Id); break;
                case GpuRenderTarget rt: Raylib.UnloadRenderTexture(rt.Texture); break;
            }
        }
    }

    /// <summary>The window is closing: the GL context goes away, nothing is freed through it any more.</summary>
    internal void Close()
    {
        ProcessReleases();
        Renderer.Unload();
        _closed = true;
    }

    // ---------------------------------------------------------------- render targets

    public RenderTarget CreateRenderTarget(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"render target size {width}x{height}");
        var target = new RenderTarget(width, height);
        if (_closed) return target;
        var rt = Raylib.LoadRenderTexture(width, height);
        if (rt.Id == 0)
        {
            Log.Error($"renderer: a {width}x{height} render target could not be created");
            return target;
        }
        Rlgl.TextureParameters(rt.Texture.Id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(rt.Texture.Id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        target.DeviceHandle = new GpuRenderTarget { Texture = rt };
        return target;
    }

    public void Release(RenderTarget target)
    {
        if (target.IsReleased) return;
        target.IsReleased = true;
        if (target.DeviceHandle is GpuRenderTarget rt && !_closed) Raylib.UnloadRenderTexture(rt.Texture);
        target.DeviceHandle = null;
        if (RenderTarget.Active == target) RenderTarget.Active = null;
    }

    GpuRenderTarget? Gpu(RenderTarget target, string what)
    {
        if (target.IsReleased) throw new InvalidOperationException($"{what}: the render target was released");
        return target.DeviceHandle as GpuRenderTarget;
    }

    public void Blit(Texture2D source, RenderTarget target)
    {
        var rt = Gpu(target, "Blit");
        if (rt == null || _closed) return;
        uint id = PrepareTexture(source);
        if (id == 0) return;
        Raylib.BeginTextureMode(rt.Texture);
        try { Renderer.DrawCopy(id); }
        finally { Raylib.EndTextureMode(); }
    }

    public void ReadPixels(RenderTarget source, RectI rect, Texture2D dest, int destX, int destY)
    {
        var rt = Gpu(source, "ReadPixels");
        if (rt == null || _closed) return;
        int w = source.Width, h = source.Height;
        // The target's rows come back bottom-first, like our textures: copied straight, no flip.
        var data = (Color32*)Rlgl.ReadTexturePixels(rt.Texture.Texture.Id, w, h, PixelFormat.UncompressedR8G8B8A8);
        if (data == null) return;
        try
        {
            var dst = dest.Pixels;
            int xStart = Math.Max(0, Math.Max(-rect.X, -destX));
            int xEnd = Math.Min(rect.Width, Math.Min(w - rect.X, dest.Width - destX));
            for (int y = 0; y < rect.Height && xEnd > xStart; y++)
            {
                int sy = rect.Y + y, dy = destY + y;
                if ((uint)sy >= (uint)h || (uint)dy >= (uint)dest.Height) continue;
                new ReadOnlySpan<Color32>(data + sy * w + rect.X + xStart, xEnd - xStart)
                    .CopyTo(dst.AsSpan(dy * dest.Width + destX + xStart, xEnd - xStart));
            }
        }
        finally
        {
            Raylib.MemFree(data);
        }
        dest.MarkWritten(destX, destY, rect.Width, rect.Height);
    }

    public void RenderObjects(Camera camera, IReadOnlyList<MeshRenderer> renderers, RenderTarget target, Color clear)
    {
        var rt = Gpu(target, "RenderObjects");
        if (rt == null || _closed) return;
        Raylib.BeginTextureMode(rt.Texture);
        try
        {
            var c = (Color32)clear;
            Rlgl.ClearColor(c.R, c.G, c.B, c.A);
            Rlgl.ClearScreenBuffers();
            // Lights of the camera's scene; a camera outside any scene (icons) gets the default key light.
            var lightScene = camera.Object.Scene;
            Renderer.DrawPass(camera, renderers, lightScene, target.Width, target.Height, backdrop: null, billboards: null, listed: true);
        }
        finally
        {
            Raylib.EndTextureMode();
        }
    }
}
