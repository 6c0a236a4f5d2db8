using System.Collections.Concurrent;
using System.Numerics;
using Zest.Game.Content.Textures;
using Zest.Platform;

namespace Zest.Game.Soap;

/// <summary>
/// The pictures of a bar, one per layer: the soap's bands and marbling where the layer lies, the grooves the
/// cutters scored between its pieces, and on the top layer the carved logo. Every piece shows its own cell
/// of its layer's picture, so a cut opens onto marbling finer than the pieces.
/// </summary>
internal static class SoapLayerTextures
{
    /// <summary>Texels per piece side.</summary>
    public const int Texels = 16;

    /// <summary>Layer pictures per row of the atlas.</summary>
    const int Columns = 4;

    /// <summary>Where the scene's key light comes from, across the top face (x, z): the lower left of the picture.</summary>
    static readonly Vector2 TowardsLight = Vector2.Normalize(new Vector2(-0.55f, -0.58f));

    /// <summary>A bar's layer pictures painted side by side, ready to become its texture.</summary>
    internal sealed record AtlasPixels(Color32[] Pixels, int Width, int Height, Vector4[] LayerRects);

    readonly record struct AtlasKey(SoapDesign Design, int Layers, float CellSize, float Bottom, bool Scored);

    // Pictures painted on a worker for a bar not built yet (the next soap), taken by its build.
    static readonly ConcurrentDictionary<AtlasKey, Task<AtlasPixels>> Ahead = new();

    /// <summary>
    /// All the layers' pictures side by side in one texture, so every piece of the bar shares one material
    /// (and the renderer draws the bar in a few instanced calls). Gives each layer's rectangle as texture
    /// scale and offset. Takes the pictures painted ahead for this bar when there are some.
    /// </summary>
    public static Texture2D MakeAtlas(SoapDesign design, int layers, float cellSize, float bottom, bool scored, out Vector4[] layerRects)
    {
        var painted = TakeAhead(new AtlasKey(design, layers, cellSize, bottom, scored)) ?? PaintAtlas(design, layers, cellSize, bottom, scored);
        var atlas = new Texture2D(painted.Width, painted.Height, default, $"soap {design.Name} layers") { MipMaps = true };
        painted.Pixels.CopyTo(atlas.Pixels, 0);
        layerRects = painted.LayerRects;
        atlas.MarkAllWritten();
        atlas.Apply();
        return atlas;
    }

    /// <summary>
    /// Starts painting a bar's pictures on a worker, for a bar built later (the next soap): painting them
    /// takes a few hundred milliseconds, which would otherwise stall the frame the bar is built in.
    /// </summary>
    public static void PaintAhead(SoapDesign design, int layers, float cellSize, float bottom, bool scored)
    {
        var key = new AtlasKey(design, layers, cellSize, bottom, scored);
        // A few at most wait to be taken (hosts that ended before building theirs leave one behind).
        if (Ahead.Count >= 3 || Ahead.ContainsKey(key)) return;
        Ahead.TryAdd(key, Background.Run(() => PaintAtlas(design, layers, cellSize, bottom, scored)));
    }

    static AtlasPixels? TakeAhead(AtlasKey key)
    {
        if (!Ahead.TryRemove(key, out var task)) return null;
        try { return task.Result; }
        catch (AggregateException e)
        {
            Log.Error($"soap pictures painted ahead failed ({e.InnerException?.Message}); painting them now");
            return null;
        }
    }

    internal static AtlasPixels PaintAtlas(SoapDesign design, int layers, float cellSize, float bottom, bool scored)
    {
        int w = design.CellsX * Texels, h = design.CellsZ * Texels;
        int rows = (layers + Columns - 1) / Columns;
        int aw = w * Columns, ah = h * rows;
        var pixels = new Color32[aw * ah];
        var rects = new Vector4[layers];
        for (int layer = 0; layer < layers; layer++)
        {
            int ox = layer % Columns * w, oy = layer / Columns * h;
            Paint(design, layer, layers, cellSize, bottom, pixels, aw, ox, oy, scored);
            rects[layer] = new Vector4((float)w / aw, (float)h / ah, (float)ox / aw, (float)oy / ah);
        }
        return new AtlasPixels(pixels, aw, ah, rects);
    }

    /// <summary>One layer's picture: bands and marbling at its height, the logo on the top layer, and (when scored) the grooves.</summary>
    static void Paint(SoapDesign design, int layer, int layers, float cellSize, float bottom, Color32[] px, int stride, int ox, int oy, bool scored)
    {
        bool top = layer == layers - 1;
        const int per = Texels;
        int w = design.CellsX * per, h = design.CellsZ * per;
        float y = bottom + (layer + 0.5f) * cellSize;
        float depth = layers - 1 - layer;
        float halfX = design.CellsX * cellSize * 0.5f, halfZ = design.CellsZ * cellSize * 0.5f;
        float aspect = (float)design.CellsX / design.CellsZ;
        float texel = 2f / h;
        for (int ty = 0; ty < h; ty++)
            for (int tx = 0; tx < w; tx++)
            {
                float fx = (tx + 0.5f) / per, fz = (ty + 0.5f) / per;
                var p = new Vector3(-halfX + fx * cellSize, y, -halfZ + fz * cellSize);
                var c = design.ColorAt(p, depth);
                float k = scored ? Groove(Edge(fx) * per) * Groove(Edge(fz) * per) : 1f;
                if (top) k *= Carving(design, new Vector2(fx / design.CellsX * 2f - 1f, fz / design.CellsZ * 2f - 1f), aspect, texel, ref c);
                px[(oy + ty) * stride + ox + tx] = (Color32)new Color(c.R * k, c.G * k, c.B * k, 1f);
            }
    }

    /// <summary>How a scored groove shades a texel at a distance (in texels) from its line: darkest on it.</summary>
    static float Groove(float distance) => 1f - 0.22f * (1f - Rgb.Smooth(0f, 1.4f, distance));

    /// <summary>
    /// Draws the groove of one cut into every layer's picture: along z at the cell boundary x = <paramref name="boundary"/>
    /// when <paramref name="acrossX"/>, else along x at the boundary z = <paramref name="boundary"/>.
    /// Only the changed strips are sent to the GPU.
    /// </summary>
    public static void Score(Texture2D atlas, Vector4[] layerRects, SoapDesign design, bool acrossX, int boundary)
    {
        const int per = Texels, reach = 2;
        int w = design.CellsX * per, h = design.CellsZ * per;
        int cells = acrossX ? design.CellsX : design.CellsZ;
        if (boundary < 0 || boundary > cells) return;
        var px = atlas.Pixels;
        int stride = atlas.Width;
        foreach (var rect in layerRects)
        {
            int ox = (int)MathF.Round(rect.Z * atlas.Width), oy = (int)MathF.Round(rect.W * atlas.Height);
            int line = boundary * per;
            int from = Math.Max(0, line - reach), to = Math.Min(acrossX ? w : h, line + reach);
            for (int a = from; a < to; a++)
            {
                float k = Groove(MathF.Abs(a + 0.5f - line));
                int length = acrossX ? h : w;
                for (int b = 0; b < length; b++)
                {
                    int tx = acrossX ? a : b, ty = acrossX ? b : a;
                    ref var c = ref px[(oy + ty) * stride + ox + tx];
                    c = new Color32((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k), c.A);
                }
            }
            if (to > from)
            {
                if (acrossX) atlas.MarkWritten(ox + from, oy, to - from, h);
                else atlas.MarkWritten(ox, oy + from, w, to - from);
            }
        }
        atlas.Apply();
    }

    static float Edge(float f) => MathF.Min(f - MathF.Floor(f), MathF.Ceiling(f) - f);

    /// <summary>
    /// The logo cut into the top: its floor a little deeper in tone and tinted with the vein colour, the wall
    /// that faces the light lit and the one that faces away in shade.
    /// </summary>
    static float Carving(SoapDesign design, Vector2 uv, float aspect, float texel, ref Color c)
    {
        var q = new Vector2(uv.X * aspect, uv.Y);
        float d = design.Logo(q);
        // The logo's value is not a distance everywhere: its gradient gives the wall's width and facing.
        float dx = design.Logo(q + new Vector2(texel, 0)) - d, dz = design.Logo(q + new Vector2(0, texel)) - d;
        var grad = new Vector2(dx, dz) / texel;
        float slope = grad.Length();
        if (slope < 1e-5f) return d < 0 ? 0.86f : 1f;
        float dist = d / slope;
        const float wall = 0.035f;
        if (dist > wall) return 1f;
        if (dist < -wall)
        {
            c = Color.Lerp(c, design.Vein, 0.25f);
            return 0.86f;
        }
        // On the wall: it faces into the carving, against the gradient.
        float facing = Vector2.Dot(-grad / slope, TowardsLight);
        float across = 1f - MathF.Abs(dist) / wall;
        return 0.9f + 0.28f * facing * across;
    }
}
