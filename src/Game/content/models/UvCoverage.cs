using System.Numerics;
using Zest.Platform;

namespace Zest.Game.Content.Models;

/// <summary>
/// Measures how much of a texture a mesh really shows: rasterises its triangles in texture space over
/// the texel grid and counts the texels whose centre some triangle covers. That share is what a kind's
/// <c>percentageOfTextureUsed</c> should be: texels outside every triangle can never be peeled.
/// </summary>
public static class UvCoverage
{
    public static bool[] Mask(Mesh mesh, int width, int height)
    {
        var mask = new bool[width * height];
        var uv = mesh.UV;
        var tris = mesh.Triangles;
        for (int k = 0; k + 2 < tris.Length; k += 3)
        {
            var a = uv[tris[k]] * new Vector2(width, height);
            var b = uv[tris[k + 1]] * new Vector2(width, height);
            var c = uv[tris[k + 2]] * new Vector2(width, height);
            float area = Cross(b - a, c - a);
            if (MathF.Abs(area) < 1e-12f) continue;
            int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
            int x1 = Math.Min(width - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
            int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
            int y1 = Math.Min(height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
            float sign = area > 0 ? 1 : -1;
            const float eps = 1e-4f;
            for (int y = y0; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    float w0 = Cross(b - a, p - a) * sign, w1 = Cross(c - b, p - b) * sign, w2 = Cross(a - c, p - c) * sign;
                    if (w0 >= -eps && w1 >= -eps && w2 >= -eps) mask[y * width + x] = true;
                }
            }
        }
        return mask;
    }

    /// <summary>Percent (0..100) of the texels that the mesh's triangles cover.</summary>
    public static float Percent(Mesh mesh, int width, int height)
    {
        var mask = Mask(mesh, width, height);
        int n = 0;
        foreach (var m in mask)
            if (m) n++;
        return 100f * n / mask.Length;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
