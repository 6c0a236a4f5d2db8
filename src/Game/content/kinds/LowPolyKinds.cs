using System.Numerics;
using System.Runtime.CompilerServices;
using Zest.Game.Content.Models;
using Zest.Game.Content.Textures;
using Zest.Game.Session;
using static Zest.Game.Content.Textures.Rgb;

namespace Zest.Game.Content.Kinds;

// Low-poly kinds: few large flat facets, each painted one colour.
public static partial class KindRecipes
{
    /// <summary>Colour of a facet from where its middle lies on the shape (u, v and the point).</summary>
    delegate Vector3 FacetColor(float u, float v, Vector3 p, int column, int row, int facet);

    /// <summary>
    /// Paints every triangle of an nu × nv revolution grid one colour, picked at the triangle's middle,
    /// with a slight random tint per facet. Pole rows hold one triangle per column.
    /// </summary>
    static TexelShader Facets(RevolutionShape shape, int nu, int nv, FacetColor color, int seed, float tint = 0.05f)
    {
        return [MethodImpl(Hot)] (in Texel t) =>
        {
            float fu = t.U * nu, fv = t.V * nv;
            int i = Math.Min(nu - 1, (int)fu), j = Math.Min(nv - 1, (int)fv);
            float a = fu - i, b = fv - j;
            bool upper = j == 0 || (j != nv - 1 && a + b > 1);
            float cu = (i + (upper ? 2f / 3 : 1f / 3)) / nu, cv = (j + (upper ? 2f / 3 : 1f / 3)) / nv;
            int facet = (j * nu + i) * 2 + (upper ? 1 : 0);
            var p = shape.Point(cu, cv);
            var col = color(cu, cv, p, i, j, facet);
            col *= 1 + (Noise.Unit(Noise.Hash(facet, seed)) - 0.5f) * 2 * tint;
            return new Shade(col, 0);
        };
    }

    static KindRecipe LowPoly(RevolutionShape shape, int nu, int nv, FacetColor skin, FacetColor flesh, int seed, string description,
        Func<MeshBuilder>? garnish = null, PaletteCell[]? palette = null, SurfaceLook? look = null) => new()
    {
        Outer = shape,
        Nu = nu,
        Nv = nv,
        InnerNu = nu,
        InnerNv = nv,
        Faceted = true,
        Inset = 0.04f,
        Front = Facets(shape, nu, nv, skin, seed),
        Inside = Facets(shape, nu, nv, flesh, seed + 1, 0.04f),
        Garnish = garnish == null ? null : () => garnish().FlatShaded(),
        Palette = palette,
        Description = description,
        FrontLook = look ?? SurfaceLook.Soft,
        InsideLook = SurfaceLook.Soft,
    };

    static FacetColor Plain(string hex) { var c = Hex(hex); return (_, _, _, _, _, _) => c; }

    static FacetColor Gradient(string bottom, string top, float from = 0, float to = 1)
    {
        var a = Hex(bottom);
        var b = Hex(top);
        return (_, v, _, _, _, _) => Mix(a, b, Smooth(from, to, v));
    }

    /// <summary>Low-poly leaves and a stalk (built coarse, flat-shaded with the rest).</summary>
    static MeshBuilder LowLeaf(RevolutionShape s, float stalk, float leafLength, float leafWidth)
    {
        var (top, up) = Top(s);
        var b = Garnishes.Stalk(top - up * stalk * 0.3f, up, stalk, 0.05f, 0.1f, 5, 3).InCell(0);
        if (leafLength > 0)
        {
            var dir = Vector3.Normalize(new Vector3(1, 0.9f, -0.3f));
            var face = Vector3.Normalize(Vector3.Cross(dir, new Vector3(0, 0, 1)) * -1 + up * 0.3f);
            b.Append(Garnishes.Leaf(top + up * stalk * 0.3f, dir, face, leafLength, leafWidth, 0.6f, 0.12f, 4, 5).InCell(1));
        }
        return b;
    }

    static PaletteCell[] LowPalette(string stem = "#6a4a2a", string leaf = "#3f9a36") => [new(Hex(stem)), new(Hex(leaf)), new(Hex("#5a8f2e"))];

    static KindRecipe LowPolyKind(FruitType type)
    {
        int seed = Seed(type);
        switch (type)
        {
            case FruitType.LowPolyOrange:
            {
                var s = new RevolutionShape(Profiles.Ellipsoid(1f, 0.94f));
                return LowPoly(s, 14, 9, Gradient("#e06a12", "#f7a030", 0.1f, 0.9f), Plain("#f99a2a"), seed, "A faceted orange, sharp and sweet",
                    () => LowLeaf(s, 0.14f, 0.6f, 0.34f), LowPalette());
            }
            case FruitType.LowPolyLemon:
            {
                var s = new RevolutionShape(LemonProfile(0.82f, 1.05f, 0.18f));
                return LowPoly(s, 12, 10, Gradient("#e8c21e", "#fbe65a", 0.2f, 0.8f), Plain("#f6ec8c"), seed, "A lemon cut from crystal",
                    () => LowLeaf(s, 0.1f, 0.5f, 0.3f), LowPalette());
            }
            case FruitType.LowPolyAubergine:
            {
                var s = new RevolutionShape(Profile.Spline(
                        (0, -1.5f), (0.46f, -1.44f), (0.68f, -1.1f), (0.72f, -0.5f), (0.62f, 0.1f), (0.48f, 0.6f), (0.36f, 1.0f), (0.26f, 1.3f), (0, 1.4f)),
                    deform: Deformations.Bend(-1.5f, 1.4f, 32));
                var purple = Hex("#3e1650");
                var light = Hex("#6a2c80");
                return LowPoly(s, 10, 12, [MethodImpl(Hot)] (u, v, p, i, j, f) => v > 0.9f ? Hex("#7a9a3a") : Mix(purple, light, (i % 2) * 0.35f + v * 0.2f), Plain("#ebe6b6"), seed,
                    "A polygon aubergine with a green cap", () =>
                    {
                        var (top, up) = Top(s);
                        var b = Garnishes.Ring(top - up * 0.2f, up, 5, 0.55f, 0.3f, -0.9f, 0.3f, 0, 0.2f).InCell(1);
                        b.Append(Garnishes.Stalk(top - up * 0.1f, up, 0.4f, 0.08f, 0.3f, 5, 3).InCell(0));
                        return b;
                    }, LowPalette("#6a8a3a", "#4f8a2e"), SurfaceLook.Glossy);
            }
            case FruitType.LowPolyPineapple:
            {
                var s = new RevolutionShape(Profile.Spline(
                    (0, -1.2f), (0.5f, -1.18f), (0.82f, -0.95f), (0.94f, -0.35f), (0.92f, 0.35f), (0.78f, 0.92f), (0.45f, 1.14f), (0, 1.18f)));
                return LowPoly(s, 12, 10, [MethodImpl(Hot)] (u, v, p, i, j, f) => (f & 1) == ((i + j) & 1) ? Hex("#e8b030") : Hex("#a8741e"), Plain("#f6d84a"), seed,
                    "A golden pineapple in facets", () =>
                    {
                        var (top, up) = Top(s);
                        var b = new MeshBuilder();
                        for (int ring = 0; ring < 3; ring++)
                            b.Append(Garnishes.Ring(top - up * 0.04f, up, 6, 0.95f - ring * 0.1f, 0.24f, 0.7f + ring * 0.7f, 0.5f, ring * 0.5f, 0.15f).InCell(ring == 1 ? 2 : 1));
                        return b;
                    }, LowPalette("#6a4a2a", "#3f9a36"));
            }
            case FruitType.LowPolyAvocado:
            {
                var s = new RevolutionShape(Profile.Spline(
                    (0, -1.1f), (0.5f, -1.06f), (0.82f, -0.72f), (0.88f, -0.2f), (0.76f, 0.35f), (0.56f, 0.76f), (0.36f, 1.02f), (0.15f, 1.13f), (0, 1.15f)));
                return LowPoly(s, 12, 10, Gradient("#2a4a1a", "#4f7a2a"), Gradient("#e2e27a", "#b8cc4a"), seed, "An avocado of flat green faces",
                    () => LowLeaf(s, 0.12f, 0, 0), LowPalette("#4a3a22"));
            }
            case FruitType.LowPolyBanana:
            {
                var s = new RevolutionShape(Profile.Spline(
                        (0, -1.36f), (0.06f, -1.31f), (0.15f, -1.14f), (0.27f, -0.8f), (0.33f, -0.3f), (0.33f, 0.3f), (0.28f, 0.8f), (0.17f, 1.1f),
                        (0.1f, 1.3f), (0.09f, 1.55f), (0.075f, 1.6f), (0, 1.62f)),
                    null, Deformations.Bend(-1.36f, 1.62f, 75));
                return LowPoly(s, 5, 14, [MethodImpl(Hot)] (u, v, p, i, j, f) => v < 0.08f ? Hex("#4a3420") : v > 0.86f ? Hex("#8a9a3a") : (f & 1) == 0 ? Hex("#f2c62a") : Hex("#f8dc50"),
                    Plain("#f6ecc8"), seed, "A banana with five sharp sides");
            }
            case FruitType.LowPolyCoconut:
            {
                var s = new RevolutionShape(Profiles.Egg(1f, 1.08f, 0.08f));
                return LowPoly(s, 11, 8, [MethodImpl(Hot)] (u, v, p, i, j, f) => v > 0.88f ? Hex("#2a1a0c") : ((i + j + f) % 3 == 0 ? Hex("#8a5a30") : Hex("#6a4224")), Plain("#f6f2ea"), seed,
                    "A coconut chiselled in brown", look: SurfaceLook.Matte);
            }
            case FruitType.LowPolyMango:
            {
                var s = new RevolutionShape(Profiles.Egg(0.86f, 1.12f, 0.1f),
                    deform: Deformations.Chain([MethodImpl(Hot)] (p, _, _) => new Vector3(p.X, p.Y, p.Z * 0.82f), Deformations.Bend(-1.12f, 1.12f, 28)));
                return LowPoly(s, 12, 10, [MethodImpl(Hot)] (u, v, p, i, j, f) =>
                    {
                        float side = p.X * 0.5f + (v - 0.5f) * 0.9f;
                        return side < -0.2f ? Hex("#6aa83a") : side < 0.2f ? Hex("#f0c03a") : Hex("#e0522e");
                    }, Plain("#f9b030"), seed, "A mango in green, gold and red", () => LowLeaf(s, 0.12f, 0.6f, 0.3f), LowPalette());
            }
            case FruitType.LowPolyEgg:
            {
                var s = new RevolutionShape(Profiles.Egg(0.78f, 1.02f, 0.2f));
                return LowPoly(s, 12, 9, Gradient("#e8dcc6", "#f8f0e0"), Plain("#fbfbf6"), seed, "An egg with flat little faces");
            }
            case FruitType.LowPolyGuava:
            {
                var s = new RevolutionShape(Profiles.Egg(0.9f, 1.05f, 0.18f));
                return LowPoly(s, 12, 9, Gradient("#8ab03a", "#e0dc6a"), Gradient("#f07078", "#f89a8a"), seed, "A guava of green facets",
                    () => LowLeaf(s, 0.1f, 0.5f, 0.28f), LowPalette());
            }
            case FruitType.LowPolyKiwi:
            {
                var s = new RevolutionShape(Profiles.Ellipsoid(0.85f, 1.06f));
                return LowPoly(s, 12, 9, [MethodImpl(Hot)] (u, v, p, i, j, f) => (f % 3 == 0) ? Hex("#6a4a28") : Hex("#8a6a3a"),
                    [MethodImpl(Hot)] (u, v, p, i, j, f) => MathF.Abs(v - 0.5f) > 0.38f ? Hex("#eef0c0") : (f % 5 == 0 ? Hex("#1a1408") : Hex("#6fb030")), seed,
                    "A kiwi in brown and green facets", look: SurfaceLook.Matte);
            }
            case FruitType.LowPolyLime:
            {
                var s = new RevolutionShape(LemonProfile(0.9f, 0.86f, 0.08f));
                return LowPoly(s, 12, 9, Gradient("#3f7a1c", "#7ab83a", 0.1f, 0.9f), Plain("#c0dc68"), seed, "A lime, green and angular",
                    () => LowLeaf(s, 0.08f, 0.45f, 0.26f), LowPalette());
            }
            case FruitType.LowPolyOnion:
            {
                var s = new RevolutionShape(Profile.Spline(
                    (0, -0.84f), (0.22f, -0.86f), (0.62f, -0.74f), (0.95f, -0.36f), (1.0f, 0.05f), (0.85f, 0.45f), (0.5f, 0.8f), (0.2f, 1.04f), (0.08f, 1.22f), (0, 1.28f)));
                return LowPoly(s, 10, 10, [MethodImpl(Hot)] (u, v, p, i, j, f) => v > 0.85f ? Hex("#7a4a1e") : (i % 2 == 0 ? Hex("#c8883a") : Hex("#a86a2a")), Plain("#f2ecd6"), seed,
                    "An onion sliced into planes", look: SurfaceLook.Matte);
            }
            case FruitType.LowPolyPoteto:
            {
                var s = new RevolutionShape(Profiles.Ellipsoid(0.82f, 1.08f),
                    deform: Deformations.Chain([MethodImpl(Hot)] (p, _, _) => new Vector3(p.X, p.Y, p.Z * 0.82f), Deformations.Lumps(0.1f, 1.2f, seed), Deformations.Bend(-1.08f, 1.08f, 14)));
                return LowPoly(s, 10, 8, [MethodImpl(Hot)] (u, v, p, i, j, f) => f % 7 == 0 ? Hex("#7a5a32") : Hex("#b8925a"), Plain("#f2e2a2"), seed,
                    "A lumpy potato of flat faces", look: SurfaceLook.Matte);
            }
            case FruitType.LowPolyPapaya:
            {
                var s = new RevolutionShape(Profile.Spline(
                    (0, -1.3f), (0.42f, -1.25f), (0.7f, -0.95f), (0.78f, -0.4f), (0.72f, 0.2f), (0.58f, 0.75f), (0.4f, 1.1f), (0.15f, 1.28f), (0, 1.3f)));
                return LowPoly(s, 10, 11, [MethodImpl(Hot)] (u, v, p, i, j, f) => v < 0.45f ? Hex("#f2a232") : (v < 0.6f && (f & 1) == 0 ? Hex("#c8b032") : Hex("#5e9a32")),
                    [MethodImpl(Hot)] (u, v, p, i, j, f) => f % 6 == 0 && MathF.Abs(v - 0.5f) < 0.3f ? Hex("#1c1410") : Hex("#f58a3c"), seed, "A papaya, green turning orange",
                    () => LowLeaf(s, 0.14f, 0, 0), LowPalette());
            }
            case FruitType.LowPolyWatermelon:
            {
                var s = new RevolutionShape(Profiles.Ellipsoid(1f, 1.18f));
                return LowPoly(s, 16, 10, [MethodImpl(Hot)] (u, v, p, i, j, f) => i % 2 == 0 ? Hex("#1f5a1e") : Hex("#7fb84a"),
                    [MethodImpl(Hot)] (u, v, p, i, j, f) => f % 5 == 2 && MathF.Abs(v - 0.5f) < 0.35f ? Hex("#1a1210") : Hex("#e8363a"), seed,
                    "Striped facets, red inside", () => LowLeaf(s, 0.2f, 0, 0), LowPalette());
            }
            case FruitType.LowPolyPomgrenate:
            {
                var s = new RevolutionShape(Profile.Spline(
                    (0, -0.9f), (0.4f, -0.92f), (0.8f, -0.68f), (1.0f, -0.2f), (0.98f, 0.25f), (0.8f, 0.65f), (0.42f, 0.9f), (0.16f, 0.94f), (0, 0.93f)));
                return LowPoly(s, 12, 9, Gradient("#8a1422", "#c8303a"), [MethodImpl(Hot)] (u, v, p, i, j, f) => f % 3 == 0 ? Hex("#f1dfc2") : Hex("#b8102a"), seed,
                    "A pomegranate of ruby planes", () =>
                    {
                        var (top, up) = Top(s);
                        return Garnishes.Ring(top - up * 0.04f, up, 6, 0.34f, 0.16f, 1.1f, -0.7f, 0, 0.3f).InCell(2);
                    }, [new(Hex("#6a4a2a")), new(Hex("#3f9a36")), new(Hex("#9a2a2a"))]);
            }
            case FruitType.LowPolyStrawberry:
            {
                var s = new RevolutionShape(Profile.Spline(
                    (0, -1.15f), (0.2f, -1.06f), (0.45f, -0.76f), (0.7f, -0.3f), (0.86f, 0.15f), (0.86f, 0.5f), (0.7f, 0.78f), (0.4f, 0.92f), (0.12f, 0.9f), (0, 0.87f)));
                var facets = Facets(s, 12, 9, [MethodImpl(Hot)] (u, v, p, i, j, f) => Mix(Hex("#b81420"), Hex("#e8303a"), (f & 1) * 0.5f + v * 0.3f), seed);
                var recipe = LowPoly(s, 12, 9, [MethodImpl(Hot)] (u, v, p, i, j, f) => default, Plain("#f4848a"), seed, "A strawberry with a crown of facets", () =>
                {
                    var (top, up) = Top(s);
                    var b = Garnishes.Ring(top + up * 0.06f, up, 7, 0.52f, 0.2f, 0.55f, 0.9f, 0, 0.15f).InCell(1);
                    b.Append(Garnishes.Stalk(top, up, 0.25f, 0.05f, 0.2f, 5, 3).InCell(0));
                    return b;
                }, LowPalette("#4f7a26", "#2f8a2e"));
                // A seed in the middle of every other facet.
                recipe.Front = [MethodImpl(Hot)] (in Texel t) =>
                {
                    var sh = facets(t);
                    float fu = t.U * 12, fv = t.V * 9;
                    int i = (int)fu, j = (int)fv;
                    float a = fu - i, b = fv - j;
                    bool upper = a + b > 1;
                    var c = upper ? new Vector2(2f / 3, 2f / 3) : new Vector2(1f / 3, 1f / 3);
                    float d = new Vector2((a - c.X) * 1.2f, b - c.Y).Length();
                    if (j > 0 && j < 8 && ((i + j + (upper ? 1 : 0)) & 1) == 0) sh.Color = Mix(sh.Color, Hex("#f6d84a"), 1 - Smooth(0.07f, 0.09f, d));
                    return sh;
                };
                return recipe;
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(type), $"{type} is not a low-poly kind");
        }
    }
}
