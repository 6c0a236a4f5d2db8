using Zest.Platform;

namespace Zest.Game.Peel;

/// <summary>
/// Which triangles of a mesh lie over which part of its texture: a coarse grid over texture space whose
/// cells list the triangles whose texture-coordinate box touches them. A peel strip uses it to draw only
/// the triangles it holds peel on.
/// </summary>
public sealed class UvTriangleGrid
{
    public const int Cells = 64;

    readonly int[] _cellStart;
    readonly int[] _triangles;

    // One grid per mesh as it is now: a kind's outer mesh is shared by every level of that kind and by its
    // strips, and the grid is built ahead on the worker that builds the kind.
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Mesh, UvTriangleGrid> Built = new();

    /// <summary>The mesh's grid, built now unless one was made for the mesh as it is (safe from any thread).</summary>
    public static UvTriangleGrid For(Mesh mesh)
    {
        if (Built.TryGetValue(mesh, out var g) && g._meshVersion == mesh.Version) return g;
        g = new UvTriangleGrid(mesh);
        Built.AddOrUpdate(mesh, g);
        return g;
    }

    readonly int _meshVersion;

    public UvTriangleGrid(Mesh mesh)
    {
        _meshVersion = mesh.Version;
        TriangleCount = mesh.TriangleCount;
        var uv = mesh.UV;
        var tris = mesh.Triangles;
        var counts = new int[Cells * Cells + 1];
        var boxes = new (int x0, int y0, int x1, int y1)[TriangleCount];
        for (int t = 0; t < TriangleCount; t++)
        {
            if (uv.Length == 0) { boxes[t] = (0, 0, -1, -1); continue; }
            var a = uv[tris[t * 3]];
            var b = uv[tris[t * 3 + 1]];
            var c = uv[tris[t * 3 + 2]];
            int x0 = Cell(MathF.Min(a.X, MathF.Min(b.X, c.X))), x1 = Cell(MathF.Max(a.X, MathF.Max(b.X, c.X)));
            int y0 = Cell(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))), y1 = Cell(MathF.Max(a.Y, MathF.Max(b.Y, c.Y)));
            boxes[t] = (x0, y0, x1, y1);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++) counts[y * Cells + x + 1]++;
        }
        for (int i = 1; i < counts.Length; i++) counts[i] += counts[i - 1];
        _cellStart = (int[])counts.Clone();
        _triangles = new int[counts[^1]];
        var fill = (int[])counts.Clone();
        for (int t = 0; t < TriangleCount; t++)
        {
            var (x0, y0, x1, y1) = boxes[t];
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++) _triangles[fill[y * Cells + x]++] = t;
        }
    }

    public int TriangleCount { get; }

    static int Cell(float u) => Math.Clamp((int)(u * Cells), 0, Cells - 1);

    /// <summary>Calls back every triangle (possibly more than once) over the texel rectangle [x0, x1] x [y0, y1] of a W x H texture.</summary>
    public void Visit(int x0, int y0, int x1, int y1, int width, int height, Action<int> visit)
    {
        int cx0 = Math.Clamp(x0 * Cells / width, 0, Cells - 1), cx1 = Math.Clamp(x1 * Cells / width, 0, Cells - 1);
        int cy0 = Math.Clamp(y0 * Cells / height, 0, Cells - 1), cy1 = Math.Clamp(y1 * Cells / height, 0, Cells - 1);
        for (int cy = cy0; cy <= cy1; cy++)
            for (int cx = cx0; cx <= cx1; cx++)
            {
                int c = cy * Cells + cx;
                for (int i = _cellStart[c]; i < _cellStart[c + 1]; i++) visit(_triangles[i]);
            }
    }

    internal ReadOnlySpan<int> CellTriangles(int cx, int cy)
    {
        int c = cy * Cells + cx;
        return _triangles.AsSpan(_cellStart[c], _cellStart[c + 1] - _cellStart[c]);
    }

    internal static void CellRange(int x0, int y0, int x1, int y1, int width, int height, out int cx0, out int cy0, out int cx1, out int cy1)
    {
        cx0 = Math.Clamp(x0 * Cells / width, 0, Cells - 1);
        cx1 = Math.Clamp(x1 * Cells / width, 0, Cells - 1);
        cy0 = Math.Clamp(y0 * Cells / height, 0, Cells - 1);
        cy1 = Math.Clamp(y1 * Cells / height, 0, Cells - 1);
    }
}
