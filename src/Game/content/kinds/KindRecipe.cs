using System.Numerics;
using Zest.Game.Content.Models;
using Zest.Game.Content.Textures;
using Zest.Game.Session;
using Zest.Platform;

namespace Zest.Game.Content.Kinds;

/// <summary>The short recipe of one kind: shapes, painters, garnish and looks.</summary>
internal sealed class KindRecipe
{
    public required Shape Outer;
    public int Nu = 96;
    public int Nv = 64;

    /// <summary>The flesh; the outer shape pulled inwards when absent.</summary>
    public Shape? Inner;

    /// <summary>How far the flesh sits inside the skin, as a share of the kind's size.</summary>
    public float Inset = 0.025f;
    public int InnerNu = 48;
    public int InnerNv = 32;

    /// <summary>Flat-shaded facets (the low-poly kinds).</summary>
    public bool Faceted;

    public required TexelShader Front;

    /// <summary>Normal-map strength of the front's heights; 0 means no normal map.</summary>
    public float FrontBump;

    public required TexelShader Inside;
    public float InsideBump;

    /// <summary>The flesh texture has fine detail (seeds) and is painted texel by texel rather than at half rate.</summary>
    public bool InsideDetailed;

    /// <summary>Builds the garnish in the outer shape's coordinates, its parts mapped into palette cells.</summary>
    public Func<MeshBuilder>? Garnish;
    public PaletteCell[]? Palette;

    public required string Description;
    public SurfaceLook FrontLook = SurfaceLook.Soft;
    public SurfaceLook InsideLook = SurfaceLook.Soft;
    public SurfaceLook GarnishLook = SurfaceLook.Soft;

    /// <summary>Turns the whole kind (after it is built) for a better first view.</summary>
    public Matrix4x4? Orientation;
}

/// <summary>Builds a kind's meshes and textures from its recipe.</summary>
internal static class KindBuilder
{
    public static KindAssets Build(FruitType type, KindRecipe r)
    {
        string name = type.ToString();
        var outer = r.Outer.Build(r.Nu, r.Nv);
        var (min, max) = outer.Extent();
        float size = MathF.Max(max.X - min.X, MathF.Max(max.Y - min.Y, max.Z - min.Z)) * 0.5f;

        var innerShape = r.Inner ?? r.Outer;
        bool sunk = r.Inner == null || r.Inset > 0;
        MeshBuilder Sink(MeshBuilder b) => sunk ? b.Inflate(-r.Inset * size) : b;
        var inner = Sink(innerShape.Build(r.InnerNu, r.InnerNv));
        if (r.Faceted)
        {
            outer = outer.FlatShaded();
            inner = inner.FlatShaded();
        }
        var garnish = r.Garnish?.Invoke();

        // Centre the outer mesh on the turning axis and at mid-height; the others move with it.
        var shift = Matrix4x4.CreateTranslation(-(min + max) * 0.5f);
        var place = r.Orientation.HasValue ? shift * r.Orientation.Value : shift;
        outer.Transform(place);
        inner.Transform(place);
        garnish?.Transform(place);
        (min, max) = outer.Extent();

        // The skin, then the flesh: each surface field (with its painter's height map) is gone before the next is
        // sampled, so a build holds one field's worth of scratch at a time instead of two (about 10 MB less at its
        // peak, while the level being played goes on). Their loops run on every thread they may take either way.
        var outerField = SurfaceField.Sample(r.Outer);
        Painted front = null!;
        Mesh frontMesh = null!, insideMesh = null!;
        Texture2D? frontNormal = null, insideNormal = null;
        Parallel.Invoke(Background.Loops,
            () =>
            {
                front = Painter.Paint(outerField, r.Front, name + ".front");
                if (r.FrontBump > 0) frontNormal = NormalMaps.FromHeight(outerField, front.Height, r.FrontBump, name + ".frontNormal");
                front.Dispose();
            },
            () =>
            {
                frontMesh = outer.ToMesh(name + ".front");
                // Facets are the low-poly kinds' look: those keep every triangle.
                if (!r.Faceted) frontMesh.DrawnAs = LighterMesh.For(r.Outer, r.Nu, r.Nv, frontMesh, b => b.Transform(place), name + ".front (drawn)");
                insideMesh = inner.ToMesh(name + ".inside");
                // The flesh shows only through the holes, sunk below the skin by more than the stand-in's error.
                if (!r.Faceted) insideMesh.DrawnAs = LighterMesh.For(innerShape, r.InnerNu, r.InnerNv, insideMesh, b => Sink(b).Transform(place), name + ".inside (drawn)");
            });
        ClearUnshown(front.Texture, frontMesh);
        SurfaceField innerField = outerField;
        if (r.Inner != null)
        {
            outerField.Dispose();
            innerField = SurfaceField.Sample(r.Inner);
        }
        var inside = Painter.Paint(innerField, r.Inside, name + ".inside", halfRate: !r.InsideDetailed);
        if (r.InsideBump > 0) insideNormal = NormalMaps.FromHeight(innerField, inside.Height, r.InsideBump, name + ".insideNormal");
        // The fields and height maps were needed only for painting: their memory goes back at once.
        innerField.Dispose();
        inside.Dispose();
        // Only drawn from now on (the skin is read again, by the peelers): their texels need not stay in memory
        // once on the GPU.
        inside.Texture.TexelsOnGpuOnce = true;
        if (frontNormal != null) frontNormal.TexelsOnGpuOnce = true;
        if (insideNormal != null) insideNormal.TexelsOnGpuOnce = true;

        return new KindAssets
        {
            Type = type,
            Front = frontMesh,
            Inside = insideMesh,
            Garnish = garnish?.ToMesh(name + ".garnish", tangents: false),
            FrontTexture = front.Texture,
            FrontNormalMap = frontNormal,
            InsideTexture = inside.Texture,
            InsideNormalMap = insideNormal,
            GarnishTexture = garnish != null ? GarnishPalette.Build(name + ".garnish", (int)type * 31 + 7, r.Palette ?? DefaultPalette) : null,
            Scale = FitScale(outer),
            Description = r.Description,
            FrontLook = r.FrontLook,
            InsideLook = r.InsideLook,
            GarnishLook = r.GarnishLook,
            Faceted = r.Faceted,
        };
    }

    /// <summary>
    /// Makes the texels the outer mesh never shows (beyond a thin border kept for filtering) transparent,
    /// so they can never be counted as peel: only what the player sees can be peeled.
    /// </summary>
    static void ClearUnshown(Texture2D texture, Mesh mesh)
    {
        int w = texture.Width, h = texture.Height;
        var shown = UvCoverage.Mask(mesh, w, h);
        var near = (bool[])shown.Clone();
        for (int pass = 0; pass < Painter.Bleed; pass++)
        {
            var grown = (bool[])near.Clone();
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int i = y * w + x;
                    if (near[i]) continue;
                    if ((x > 0 && near[i - 1]) || (x < w - 1 && near[i + 1]) || (y > 0 && near[i - w]) || (y < h - 1 && near[i + w])) grown[i] = true;
                }
            near = grown;
        }
        var px = texture.Pixels;
        for (int i = 0; i < px.Length; i++)
            if (!near[i]) px[i] = default;
        texture.MarkAllWritten();
    }

    static readonly PaletteCell[] DefaultPalette = [new(new Vector3(0.45f, 0.3f, 0.15f), CellStyle.Fibre), new(new Vector3(0.25f, 0.55f, 0.18f), CellStyle.Leaf)];

    /// <summary>Scale that brings the turning object's half-width (or its half-height, on a portrait screen) to the target.</summary>
    internal static float FitScale(MeshBuilder outer)
    {
        float radius = 0, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var p in outer.Positions)
        {
            radius = MathF.Max(radius, p.X * p.X + p.Z * p.Z);
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
        }
        radius = MathF.Sqrt(radius);
        float fit = MathF.Max(radius, (maxY - minY) * 0.5f / KindRecipes.PortraitRoom);
        return KindRecipes.TargetRadius / MathF.Max(1e-4f, fit);
    }
}
