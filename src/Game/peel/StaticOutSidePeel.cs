using Zest.Platform;

namespace Zest.Game.Peel;

/// <summary>
/// A peel strip: a copy of the fruit's outer mesh whose texture starts transparent and receives every texel
/// the blade clears, so it shows exactly the peel removed. It records what it wrote so its pool texture can be
/// made transparent again by replaying only those texels. Once it falls, what it holds moves to a texture the
/// size of the texels written and the pool texture goes back at once.
/// </summary>
public sealed class StaticOutSidePeel : Component
{
    public Texture2D? copyTexture;
    /// <summary>Every texel written into the strip's texture since it was taken, in write order.</summary>
    [NotCloned] public PixelColorList coloredPixels = new();
    public bool isActive;

    /// <summary>Set by the peeler when it takes the strip: lets the strip draw only the triangles that hold peel.</summary>
    [NotCloned] public UvTriangleGrid? triangleGrid;

    bool[]? _included;
    int[]? _subset;
    int _subsetCount;
    MeshRenderer? _renderer;

    // The grid cells the stroke wrote over, and the fine mesh while a fallen strip draws the lighter one.
    readonly bool[] _cells = new bool[UvTriangleGrid.Cells * UvTriangleGrid.Cells];
    Mesh? _fine;

    // The texels written since the strip was taken (x0 > x1 when none), and whether copyTexture is its own crop.
    int _x0 = int.MaxValue, _y0 = int.MaxValue, _x1 = -1, _y1 = -1;
    bool _cropped;

    internal static void PrepareTexelCode() => HotCode.PrepareAhead(typeof(StaticOutSidePeel), nameof(Settle), nameof(Restore), nameof(IncludeTexels));

    /// <summary>Prepares a strip just taken from the pool.</summary>
    public void init()
    {
        coloredPixels.Clear();
        copyTexture = TextureManager.Instance?.getUnused();
        _cropped = false;
        _x0 = _y0 = int.MaxValue;
        _x1 = _y1 = -1;
        _renderer = GetComponent<MeshRenderer>();
        if (_renderer != null)
        {
            if (_fine != null) _renderer.Mesh = _fine;
            _fine = null;
            _renderer.Material.MainTexture = copyTexture;
            _renderer.TextureScaleOffset = new System.Numerics.Vector4(1, 1, 0, 0);
        }
        ClearSubset();
    }

    /// <summary>
    /// The stroke is over: the texels written move to a texture just their size (with a transparent border
    /// for filtering), drawn through the renderer's texture transform, and the pool texture is made
    /// transparent again and handed back, so falling strips hold a few kilobytes each instead of a whole
    /// fruit's picture. A strip that covers most of the picture keeps the pool texture.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void Settle()
    {
        var full = copyTexture;
        if (full == null || _cropped || _renderer == null || _x1 < _x0) return;
        DrawLighter();
        int W = full.Width, H = full.Height;
        int x0 = _x0 - 1, y0 = _y0 - 1;
        int w = _x1 - _x0 + 3, h = _y1 - _y0 + 3;
        if ((long)w * h * 2 > (long)W * H) return;
        var crop = new Texture2D(w, h, default, full.Name + " (fallen)") { MipMaps = false, Wrap = WrapMode.Clamp, Filter = full.Filter };
        var src = full.Pixels;
        var dst = crop.Pixels;
        for (int y = Math.Max(0, y0); y < Math.Min(H, y0 + h); y++)
        {
            int from = Math.Max(0, x0), to = Math.Min(W, x0 + w);
            src.AsSpan(y * W + from, to - from).CopyTo(dst.AsSpan((y - y0) * w + (from - x0), to - from));
        }
        crop.MarkAllWritten();
        crop.Apply();
        Restore();
        TextureManager.Instance?.markUnused(full);
        copyTexture = crop;
        _cropped = true;
        _renderer.Material.MainTexture = crop;
        // Full-picture coordinates u land on crop texel u * W - x0.
        _renderer.TextureScaleOffset = new System.Numerics.Vector4(W / (float)w, H / (float)h, -x0 / (float)w, -y0 / (float)h);
    }

    /// <summary>
    /// A falling strip is drawn from the fruit's lighter mesh (the same surface and texture layout within
    /// half a pixel), over the same cells: it stays in view for a second or two, and its triangles are set up
    /// on the main thread each frame. Only the texels it holds show, so the larger triangles show nothing more.
    /// </summary>
    void DrawLighter()
    {
        var fine = _renderer!.Mesh;
        var lighter = fine?.DrawnAs;
        if (lighter == null || _included == null || _subset == null || lighter.TriangleCount > _included.Length) return;
        var grid = UvTriangleGrid.For(lighter);
        Unmark();
        for (int c = 0; c < _cells.Length; c++)
        {
            if (!_cells[c]) continue;
            foreach (var t in grid.CellTriangles(c % UvTriangleGrid.Cells, c / UvTriangleGrid.Cells))
            {
                if (_included[t]) continue;
                _included[t] = true;
                _subset[_subsetCount++] = t;
            }
        }
        _fine = fine;
        _renderer.Mesh = lighter;
        _renderer.TriangleSubset = _subset;
        _renderer.TriangleSubsetCount = _subsetCount;
        _renderer.SubsetVersion++;
    }

    protected override void OnUpdate()
    {
        if (isActive && Transform.Position.Y < -20f) Object.Destroy();
    }

    protected override void OnDestroyed()
    {
        if (_cropped) copyTexture?.Destroy();
        else
        {
            Reset();
            TextureManager.Instance?.markUnused(copyTexture);
        }
        copyTexture = null;
        _cropped = false;
    }

    /// <summary>Restored texels are sent in tiles of at most this many texels a side, not as one rectangle round them all.</summary>
    const int UploadTile = 128;

    /// <summary>
    /// Makes the strip's texture transparent again by replaying only the texels that were written, and sends
    /// just those places to the GPU: a stroke that crossed the picture's seam would otherwise upload the whole
    /// rectangle between its two ends.
    /// </summary>
    public void Reset()
    {
        Restore();
        ClearSubset();
    }

    /// <summary>Makes the pool texture transparent again (what <see cref="Reset"/> does, keeping the triangles drawn).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    void Restore()
    {
        if (copyTexture == null || _cropped) return;
        var px = copyTexture.Pixels;
        int w = copyTexture.Width;
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (int c = 0; c < coloredPixels.ChunkCount; c++)
        {
            var chunk = coloredPixels.Chunk(c);
            int n = Math.Min(chunk.Length, coloredPixels.Count - c * chunk.Length);
            for (int i = 0; i < n; i++)
            {
                ref readonly var p = ref chunk[i];
                px[p.h * w + p.w] = p.Color32;
                if (maxX >= 0 && (Math.Max(maxX, p.w) - Math.Min(minX, p.w) >= UploadTile || Math.Max(maxY, p.h) - Math.Min(minY, p.h) >= UploadTile))
                {
                    SendRestored(minX, minY, maxX, maxY);
                    minX = minY = int.MaxValue;
                    maxX = maxY = -1;
                }
                if (p.w < minX) minX = p.w;
                if (p.w > maxX) maxX = p.w;
                if (p.h < minY) minY = p.h;
                if (p.h > maxY) maxY = p.h;
            }
        }
        if (maxX >= 0) SendRestored(minX, minY, maxX, maxY);
        coloredPixels.Clear();
    }

    void SendRestored(int minX, int minY, int maxX, int maxY)
    {
        var t = copyTexture!;
        t.MarkWritten(minX, minY, maxX - minX + 1, maxY - minY + 1);
        t.Apply();
        // A texture already let go with its pool (the scene is ending) is not sent anywhere.
        if (!t.IsDestroyed && Object.Scene?.Host is { IsDisposed: false } host) host.Graphics.Upload(t);
    }

    /// <summary>Adds the triangles over a texel rectangle to what the strip draws.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal void IncludeTexels(int x0, int y0, int x1, int y1)
    {
        var grid = triangleGrid;
        if (grid == null || _renderer == null || copyTexture == null || _cropped) return;
        _x0 = Math.Min(_x0, x0);
        _y0 = Math.Min(_y0, y0);
        _x1 = Math.Max(_x1, x1);
        _y1 = Math.Max(_y1, y1);
        if (_included == null || _included.Length != grid.TriangleCount)
        {
            _included = new bool[grid.TriangleCount];
            _subset = new int[grid.TriangleCount];
            _subsetCount = 0;
        }
        // One texel of margin: bilinear filtering reads neighbours across triangle edges.
        UvTriangleGrid.CellRange(x0 - 1, y0 - 1, x1 + 1, y1 + 1, copyTexture.Width, copyTexture.Height, out int cx0, out int cy0, out int cx1, out int cy1);
        int before = _subsetCount;
        for (int cy = cy0; cy <= cy1; cy++)
            for (int cx = cx0; cx <= cx1; cx++)
            {
                _cells[cy * UvTriangleGrid.Cells + cx] = true;
                foreach (var t in grid.CellTriangles(cx, cy))
                {
                    if (_included[t]) continue;
                    _included[t] = true;
                    _subset![_subsetCount++] = t;
                }
            }
        if (_subsetCount == before) return;
        _renderer.TriangleSubset = _subset;
        _renderer.TriangleSubsetCount = _subsetCount;
        _renderer.SubsetVersion++;
    }

    void Unmark()
    {
        if (_included != null)
            for (int i = 0; i < _subsetCount; i++) _included[_subset![i]] = false;
        _subsetCount = 0;
    }

    void ClearSubset()
    {
        Array.Clear(_cells);
        Unmark();
        if (_renderer != null)
        {
            _renderer.TriangleSubset = _subset ?? Array.Empty<int>();
            _renderer.TriangleSubsetCount = 0;
            _renderer.SubsetVersion++;
        }
    }
}
