using System.Numerics;
using Zest.Platform;

namespace Zest.Game.Content.Textures;

/// <summary>
/// Tangent-space normal maps from height fields: x along +u, y along +v (rows from the bottom), z out
/// of the surface, stored as n * 0.5 + 0.5. Slopes are measured over the real surface distance between
/// texels, so bumps keep their strength near the poles.
/// </summary>
public static class NormalMaps
{
    public static Texture2D FromHeight(SurfaceField field, ScratchBuffer<float> heightField, float strength, string name)
    {
        int n = field.Size;
        var tex = new Texture2D(n, n, default, name);
        var texels = tex.Pixels;
        bool wrap = field.WrapsU;
        var flat = new Color32(128, 128, 255, 255);
        Parallel.For(0, n, Background.Loops, y =>
        {
            var pos = field.Position.AsSpan();
            var used = field.Used.AsSpan();
            var height = heightField.AsSpan();
            int y0 = Math.Max(0, y - 1), y1 = Math.Min(n - 1, y + 1);
            for (int x = 0; x < n; x++)
            {
                int i = y * n + x;
                if (!used[i])
                {
                    texels[i] = flat;
                    continue;
                }
                int x0 = wrap ? (x + n - 1) % n : Math.Max(0, x - 1);
                int x1 = wrap ? (x + 1) % n : Math.Min(n - 1, x + 1);
                int a = y * n + x0, b = y * n + x1, c = y0 * n + x, d = y1 * n + x;
                if (!used[a]) a = i;
                if (!used[b]) b = i;
                if (!used[c]) c = i;
                if (!used[d]) d = i;
                float su = Vector3.Distance(pos[a], pos[b]);
                float sv = Vector3.Distance(pos[c], pos[d]);
                float floor = MathF.Max(su, sv) * 0.3f + 1e-6f;
                su = MathF.Max(su, floor);
                sv = MathF.Max(sv, floor);
                float gx = (height[b] - height[a]) / su * strength;
                float gy = (height[d] - height[c]) / sv * strength;
                var nrm = Vector3.Normalize(new Vector3(-gx, -gy, 1));
                texels[i] = Rgb.ToColor32(nrm * 0.5f + new Vector3(0.5f));
            }
        });
        tex.MarkAllWritten();
        return tex;
    }
}
