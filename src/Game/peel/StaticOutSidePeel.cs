using Zest.Platform;

namespace Zest.Game.Peel;

/// <summary>
/// A peel strip: a copy of the fruit's outer mesh whose texture starts transparent and receives every texel
/// the blade clears, so it shows exactly the peel removed. It records what it wrote so its pool texture can be
/// made transparent again by replaying only those texels.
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

    /// <summary>Prepares a strip just taken from the pool.</summary>
    public void init()
    {
        coloredPixels.Clear();
        copyTexture = TextureManager.Instance?.getUnused();
        _renderer = GetComponent<MeshRenderer>();
        if (_renderer != null) _renderer.Material.MainTexture = copyTexture;
        ClearSubset();
    }

    protected override void OnUpdate()
    {
        if (isActive && Transform.Position.Y < -20f) Object.Destroy();
    }

    protected override void OnDestroyed()
    {
        Reset();
        TextureManager.Instance?.markUnused(copyTexture);
        copyTexture = null;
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
        if (copyTexture == null) return;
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
        ClearSubset();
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
    internal void IncludeTexels(int x0, int y0, int x1, int y1)
    {
        var grid = triangleGrid;
        if (grid == null || _renderer == null || copyTexture == null) return;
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
                foreach (var t in grid.CellTriangles(cx, cy))
                {
                    if (_included[t]) continue;
                    _included[t] = true;
                    _subset![_subsetCount++] = t;
                }
        if (_subsetCount == before) return;
        _renderer.TriangleSubset = _subset;
        _renderer.TriangleSubsetCount = _subsetCount;
        _renderer.SubsetVersion++;
    }

    void ClearSubset()
    {
        if (_included != null)
            for (int i = 0; i < _subsetCount; i++) _included[_subset![i]] = false;
        _subsetCount = 0;
        if (_renderer != null)
        {
            _renderer.TriangleSubset = _subset ?? Array.Empty<int>();
            _renderer.TriangleSubsetCount = 0;
            _renderer.SubsetVersion++;
        }
    }
}
