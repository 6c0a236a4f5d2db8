using System.Numerics;
using Zest.Game.Content.Models;
using Zest.Platform;

namespace Zest.Game.Content.Textures;

/// <summary>How one cell of a garnish palette is painted.</summary>
public enum CellStyle
{
    Plain,
    /// <summary>A leaf: darker edges, a pale midrib along v and side veins.</summary>
    Leaf,
    /// <summary>Fibrous streaks along v (stalks, sticks).</summary>
    Fibre,
    /// <summary>A bright band across the middle (metal caps, foil).</summary>
    Metal,
    /// <summary>Stripes across v in the second colour (ribbons, candy sticks).</summary>
    Stripes,
    /// <summary>Fine sparkles in the second colour.</summary>
    Glitter,
}

public readonly record struct PaletteCell(Vector3 Color, CellStyle Style = CellStyle.Plain, Vector3 Second = default);

/// <summary>
/// The texture of a garnish: a 4 × 4 grid of small painted cells. Each part of a garnish mesh maps its
/// texture coordinates into one cell, so a stalk and a leaf share one texture and one material.
/// </summary>
public static class GarnishPalette
{
    public const int Size = 128;
    public const int Cells = 4;
    const int CellSize = Size / Cells;

    /// <summary>The texture rectangle of cell <paramref name="index"/>, kept two texels inside its border.</summary>
    public static UvRect Cell(int index)
    {
        int cx = index % Cells, cy = index / Cells;
        float m = 2f / Size;
        return new UvRect(cx / (float)Cells + m, cy / (float)Cells + m, (cx + 1) / (float)Cells - m, (cy + 1) / (float)Cells - m);
    }

    /// <summary>Maps a part's texture coordinates into a cell.</summary>
    public static MeshBuilder InCell(this MeshBuilder part, int index)
    {
        var r = Cell(index);
        return part.MapUvs(uv => r.Map(Math.Clamp(uv.X, 0, 1), Math.Clamp(uv.Y, 0, 1)));
    }

    public static Texture2D Build(string name, int seed, params PaletteCell[] cells)
    {
        var texels = new Color32[Size * Size];
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                int index = (y / CellSize) * Cells + x / CellSize;
                var cell = index < cells.Length ? cells[index] : new PaletteCell(new Vector3(0.5f));
                float a = (x % CellSize + 0.5f) / CellSize, b = (y % CellSize + 0.5f) / CellSize;
                texels[y * Size + x] = Rgb.ToColor32(Paint(cell, a, b, x, y, seed + index));
            }
        }
        var tex = new Texture2D(Size, Size, default, name);
        tex.SetPixels(texels);
        return tex;
    }

    static Vector3 Paint(PaletteCell cell, float a, float b, int x, int y, int seed)
    {
        var c = cell.Color;
        float n = Noise.Fbm(new Vector3(x * 0.11f, y * 0.11f, seed * 0.37f), 3, seed);
        switch (cell.Style)
        {
            case CellStyle.Leaf:
            {
                // u goes around the leaf's cross-section: 0.5 is the upper face's midline, 0 the lower one's.
                float across = MathF.Abs(a - 0.5f) * 2;
                float mid = MathF.Min(across, 1 - across);
                float rib = 1 - Rgb.Smooth(0.0f, 0.06f, MathF.Abs(across - 0.5f) < 0.5f ? MathF.Abs(a - 0.5f) : 1);
                float veinPhase = (b * 7 + mid * 3) % 1f;
                float vein = 1 - Rgb.Smooth(0.0f, 0.08f, MathF.Abs(veinPhase - 0.5f));
                var col = c * (0.85f + 0.15f * mid * 2) * (1 + n * 0.12f);
                col = Rgb.Mix(col, c * 1.35f + new Vector3(0.08f), rib * 0.8f + vein * 0.25f);
                return col;
            }
            case CellStyle.Fibre:
            {
                float f = Noise.Fbm(new Vector3(x * 0.9f, y * 0.08f, seed), 3, seed + 1);
                return c * (0.9f + f * 0.25f);
            }
            case CellStyle.Metal:
            {
                float band = MathF.Exp(-MathF.Pow((a - 0.35f) * 4, 2));
                return c * (0.7f + 0.2f * n) + new Vector3(0.45f) * band;
            }
            case CellStyle.Stripes:
            {
                float s = (b * 6 + a * 0.5f) % 1f;
                return s < 0.5f ? c : cell.Second;
            }
            case CellStyle.Glitter:
            {
                float g = Noise.Unit(x, y, seed, 99);
                return g > 0.93f ? cell.Second : c * (0.9f + n * 0.15f);
            }
            default:
                return c * (1 + n * 0.08f);
        }
    }
}
