using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Zest.Platform;

/// <summary>
/// The triangles of a cut-out mesh that can still show a pixel. Where every texel a triangle can sample is
/// fully transparent, each of its pixels is discarded, yet software GL runs the whole lit shader for them
/// first; by the end of a level most of the peeled fruit is such triangles. They are left out of the draw
/// (the pixels come out the same), and only triangles where the texture changed are looked at again.
/// Works for textures without mipmaps (a smaller level would blend in texels from outside the box).
/// </summary>
internal sealed unsafe class GpuCutaway
{
    readonly WindowGraphicsDevice? _device;

    public GpuCutaway(WindowGraphicsDevice? device) => _device = device;

    Texture2D? _texture;
    int _textureVersion;
    Mesh? _mesh;
    int _meshVersion = int.MinValue;
    Vector4 _uvTransform;
    WrapMode _wrap;

    // Per triangle the texel box its pixels can sample (x0, y0, x1, y1); x0 = -1: always drawn.
    short[] _boxes = Array.Empty<short>();
    bool[] _shows = Array.Empty<bool>();
    int _showing;
    bool _indicesStale;
    uint _buffer;
    int _capacity;
    int _indexCount;
    ushort[] _scratch = Array.Empty<ushort>();

    /// <summary>How many triangles can show, after the last <see cref="Update"/>.</summary>
    public int Showing => _showing;

    /// <summary>Whether triangle <paramref name="t"/> of the mesh can show, after the last <see cref="Update"/>.</summary>
    public bool Shows(int t) => _shows[t];

    /// <summary>
    /// The index buffer to draw and its index count: the mesh's own when every triangle shows, 0 when
    /// none does.
    /// </summary>
    public int Prepare(Mesh mesh, GpuMesh gm, Texture2D texture, Vector4 uvTransform, out uint buffer)
    {
        Update(mesh, texture, uvTransform);
        if (_showing == _shows.Length)
        {
            buffer = gm.Indices;
            return gm.IndexCount;
        }
        buffer = 0;
        if (_showing == 0) return 0;
        if (_indicesStale || _buffer == 0) Upload();
        buffer = _buffer;
        return _indexCount;
    }

    /// <summary>Follows the mesh and its texture as they are now (no GL work).</summary>
    public void Update(Mesh mesh, Texture2D texture, Vector4 uvTransform)
    {
        if (!ReferenceEquals(mesh, _mesh) || mesh.Version != _meshVersion || !ReferenceEquals(texture, _texture)
            || uvTransform != _uvTransform || texture.Wrap != _wrap)
            Rebuild(mesh, texture, uvTransform);
        else
        {
            var changed = texture.ChangedSince(_textureVersion);
            if (!changed.IsEmpty) Recheck(changed);
        }
        _textureVersion = texture.Version;
    }

    void Rebuild(Mesh mesh, Texture2D texture, Vector4 st)
    {
        _mesh = mesh;
        _meshVersion = mesh.Version;
        _texture = texture;
        _uvTransform = st;
        _wrap = texture.Wrap;
        var uv = mesh.UV;
        var tris = mesh.Triangles;
        int n = tris.Length / 3;
        if (_shows.Length != n)
        {
            _shows = new bool[n];
            _boxes = new short[n * 4];
        }
        int w = texture.Width, h = texture.Height;
        for (int t = 0; t < n; t++)
        {
            int a = tris[t * 3], b = tris[t * 3 + 1], c = tris[t * 3 + 2];
            if ((uint)a >= (uint)uv.Length || (uint)b >= (uint)uv.Length || (uint)c >= (uint)uv.Length)
            {
                _boxes[t * 4] = -1;
                continue;
            }
            var pa = uv[a] * new Vector2(st.X, st.Y) + new Vector2(st.Z, st.W);
            var pb = uv[b] * new Vector2(st.X, st.Y) + new Vector2(st.Z, st.W);
            var pc = uv[c] * new Vector2(st.X, st.Y) + new Vector2(st.Z, st.W);
            var lo = Vector2.Min(pa, Vector2.Min(pb, pc));
            var hi = Vector2.Max(pa, Vector2.Max(pb, pc));
            // Bilinear filtering reads the texel pair round each sample; one more texel each side for rounding.
            float x0 = MathF.Floor(lo.X * w - 0.5f) - 1, x1 = MathF.Floor(hi.X * w - 0.5f) + 2;
            float y0 = MathF.Floor(lo.Y * h - 0.5f) - 1, y1 = MathF.Floor(hi.Y * h - 0.5f) + 2;
            bool finite = float.IsFinite(x0) && float.IsFinite(x1) && float.IsFinite(y0) && float.IsFinite(y1);
            if (!finite || (_wrap == WrapMode.Repeat && (x0 < 0 || y0 < 0 || x1 > w - 1 || y1 > h - 1)))
            {
                // Wrapping round the edge: not worth following, it is drawn.
                _boxes[t * 4] = -1;
                continue;
            }
            _boxes[t * 4] = (short)Math.Clamp(x0, 0, w - 1);
            _boxes[t * 4 + 1] = (short)Math.Clamp(y0, 0, h - 1);
            _boxes[t * 4 + 2] = (short)Math.Clamp(x1, 0, w - 1);
            _boxes[t * 4 + 3] = (short)Math.Clamp(y1, 0, h - 1);
        }
        _showing = 0;
        for (int t = 0; t < n; t++)
        {
            _shows[t] = _boxes[t * 4] < 0 || AnyTexelShows(t);
            if (_shows[t]) _showing++;
        }
        _indicesStale = true;
    }

    void Recheck(RectI changed)
    {
        int cx0 = changed.X, cy0 = changed.Y, cx1 = changed.X + changed.Width - 1, cy1 = changed.Y + changed.Height - 1;
        var boxes = _boxes;
        for (int t = 0; t < _shows.Length; t++)
        {
            int k = t * 4;
            if (boxes[k] < 0 || boxes[k] > cx1 || boxes[k + 2] < cx0 || boxes[k + 1] > cy1 || boxes[k + 3] < cy0) continue;
            bool shows = AnyTexelShows(t);
            if (shows == _shows[t]) continue;
            _shows[t] = shows;
            _showing += shows ? 1 : -1;
            _indicesStale = true;
        }
    }

    bool AnyTexelShows(int t)
    {
        var tex = _texture!;
        int w = tex.Width;
        int x0 = _boxes[t * 4], y0 = _boxes[t * 4 + 1], x1 = _boxes[t * 4 + 2], y1 = _boxes[t * 4 + 3];
        var texels = MemoryMarshal.Cast<Color32, uint>(tex.Pixels.AsSpan());
        for (int y = y0; y <= y1; y++)
            // Alpha is the top byte: any texel with some alpha may pass the cut-off.
            if (texels.Slice(y * w + x0, x1 - x0 + 1).IndexOfAnyExceptInRange(0u, 0x00FFFFFFu) >= 0) return true;
        return false;
    }

    void Upload()
    {
        var tris = _mesh!.Triangles;
        if (_scratch.Length < _showing * 3) _scratch = new ushort[tris.Length];
        int k = 0;
        for (int t = 0; t < _shows.Length; t++)
        {
            if (!_shows[t]) continue;
            _scratch[k++] = (ushort)tris[t * 3];
            _scratch[k++] = (ushort)tris[t * 3 + 1];
            _scratch[k++] = (ushort)tris[t * 3 + 2];
        }
        Rlgl.DisableVertexArray();
        fixed (ushort* p = _scratch)
        {
            if (_buffer == 0 || _capacity < k)
            {
                if (_buffer != 0) Rlgl.UnloadVertexBuffer(_buffer);
                _capacity = tris.Length;
                _buffer = Rlgl.LoadVertexBufferElement(null, _capacity * 2, true);
            }
            Rlgl.UpdateVertexBufferElements(_buffer, p, k * 2, 0);
        }
        _indexCount = k;
        _indicesStale = false;
    }

    ~GpuCutaway()
    {
        if (_buffer != 0) _device?.ReleaseLater(new GpuBuffer(_buffer));
    }
}
