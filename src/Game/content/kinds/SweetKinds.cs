using System.Numerics;
using System.Runtime.CompilerServices;
using Zest.Game.Content.Models;
using Zest.Game.Content.Textures;
using Zest.Game.Session;
using static Zest.Game.Content.Textures.Rgb;

namespace Zest.Game.Content.Kinds;

// Sweets: wrapped candies, chocolate, gum, lollies and ice cream.
public static partial class KindRecipes
{
    /// <summary>Crinkled foil of a colour: bright and dark facets with creases that the normal map picks up.</summary>
    [MethodImpl(Hot)]
    static Shade FoilAt(Vector3 p, Vector3 color, int seed)
    {
        var c = Noise.Cellular(p * 13f + new Vector3(Noise.Perlin(p * 3, seed) * 0.6f), seed);
        float facet = c.Random;
        float crease = 1 - Smooth(0, 0.06f, c.F2 - c.F1);
        var col = color * (0.82f + facet * 0.32f) + new Vector3(0.18f) * Smooth(0.85f, 1f, facet);
        col *= 1 - crease * 0.18f;
        return new Shade(col, facet * 0.004f - crease * 0.003f);
    }

    static TexelShader Chocolate(string main, int seed, float shine = 0.1f) => [MethodImpl(Hot)] (in Texel t) =>
    {
        float n = Noise.Fbm(t.P * 4, 3, seed) * 0.5f + 0.5f;
        var col = Hex(main) * (0.9f + n * shine * 2);
        return new Shade(col, n * 0.002f);
    };

    /// <summary>A disc facing the camera (coins, peppermints, flat lollipops): the axis of revolution turned to z.</summary>
    static RevolutionShape FacingDisc(float radius, float halfThickness, float edge) =>
        new(Profiles.RoundedCylinder(radius, halfThickness, edge), deform: [MethodImpl(Hot)] (p, _, _) => new Vector3(p.X, p.Z, p.Y));

    [MethodImpl(Hot)]
    static (Vector2 Face, bool Front) DiscFace(Vector3 p) => (new Vector2(p.Z > 0 ? -p.X : p.X, p.Y), p.Z <= 0);

    static KindRecipe WrappedCandy()
    {
        int seed = Seed(FruitType.Candy1);
        var s = new RevolutionShape(Profiles.Ellipsoid(0.8f, 0.58f), Radials.Fade(Radials.Lobes(10, 0.03f), v => Smooth(0.35f, 0.0f, v) + Smooth(0.65f, 1.0f, v)));
        return new KindRecipe
        {
            Outer = s,
            Front = [MethodImpl(Hot)] (in Texel t) =>
            {
                var sh = FoilAt(t.P, Hex("#e8307a"), seed);
                float stripe = (t.U * 6 + t.V * 2.5f) % 1f;
                if (stripe < 0.32f) sh.Color = Mix(sh.Color, Hex("#fdf2f6") * (0.9f + 0.2f * Noise.Unit(Noise.Hash(t.X, t.Y))), 0.85f);
                return sh;
            },
            FrontBump = 1.0f,
            FrontLook = SurfaceLook.Metal,
            Inside = [MethodImpl(Hot)] (in Texel t) =>
            {
                float swirl = MathF.Sin((MathF.Atan2(t.P.Z, t.P.X) * 3 + t.P.Y * 6)) * 0.5f + 0.5f;
                return new Shade(Mix(Hex("#c81a2a"), Hex("#f04a4a"), swirl), 0);
            },
            InsideLook = SurfaceLook.Glossy,
            Garnish = () =>
            {
                // Twisted wrapper ends, pleated, above and below.
                var b = new MeshBuilder();
                foreach (float sign in stackalloc float[] { 1, -1 })
                {
                    var end = new RevolutionShape(Profile.Spline((0, 0.0f), (0.3f, 0.02f), (0.1f, 0.12f), (0.12f, 0.25f), (0.45f, 0.55f), (0.5f, 0.62f), (0, 0.6f)), Radials.Lobes(9, 0.35f, 0.6f)).Build(54, 18);
                    end.Transform((sign < 0 ? Matrix4x4.CreateRotationX(MathF.PI) : Matrix4x4.Identity) * Matrix4x4.CreateTranslation(0, sign * 0.5f, 0));
                    b.Append(end.InCell(0));
                }
                return b;
            },
            Palette = [new(Hex("#e8307a"), CellStyle.Glitter, Hex("#ffd0e4"))],
            GarnishLook = SurfaceLook.Metal,
            Description = "A bonbon in pink foil",
        };
    }

    static KindRecipe Peppermint()
    {
        int seed = Seed(FruitType.Candy2);
        var s = FacingDisc(1f, 0.32f, 0.3f);
        return new KindRecipe
        {
            Outer = s,
            Front = [MethodImpl(Hot)] (in Texel t) =>
            {
                var (f, _) = DiscFace(t.P);
                float r = f.Length();
                float a = MathF.Atan2(f.Y, f.X);
                float arm = (a / MathF.Tau * 8 + r * 0.9f) % 1f;
                if (arm < 0) arm += 1;
                var col = arm < 0.5f ? Hex("#e0202e") : Hex("#fbfaf6");
                col = Mix(col, Hex("#fbfaf6"), 1 - Smooth(0.12f, 0.16f, r));
                col *= 0.95f + 0.1f * (Noise.Fbm(t.P * 10, 2, seed) * 0.5f + 0.5f);
                return new Shade(col, 0);
            },
            FrontLook = SurfaceLook.Glossy,
            Inside = [MethodImpl(Hot)] (in Texel t) => new Shade(Hex("#f6f4ee") * (0.95f + 0.05f * Noise.Fbm(t.P * 6, 2, seed + 1)), 0),
            Inset = 0.04f,
            Description = "A swirly peppermint",
        };
    }

    static KindRecipe CandyCane()
    {
        int seed = Seed(FruitType.Candy3);
        const float r = 0.2f;
        var s = SweepShape.Along(t =>
        {
            // Up the straight shaft, then over a half circle: the crook.
            const float straight = 0.62f;
            if (t < straight) return new Vector3(0.45f, -1.4f + t / straight * 2.2f, 0);
            float a = (t - straight) / (1 - straight) * MathF.PI;
            return new Vector3(0.45f * MathF.Cos(a), 0.8f + 0.45f * MathF.Sin(a), 0);
        }, t =>
        {
            float k = Garnishes.RoundEnds(t, 1, 0.05f);
            return (r * k, r * k);
        }, Vector3.UnitZ);
        return new KindRecipe
        {
            Outer = s,
            Nu = 40,
            Nv = 160,
            Front = [MethodImpl(Hot)] (in Texel t) =>
            {
                float stripe = (t.U + t.V * 14) % 1f;
                var col = stripe < 0.28f ? Hex("#d81e2a") : stripe > 0.5f && stripe < 0.58f ? Hex("#2e9a48") : Hex("#fbfaf4");
                col *= 0.96f + 0.06f * (Noise.Fbm(t.P * 12, 2, seed) * 0.5f + 0.5f);
                return new Shade(col, 0);
            },
            FrontLook = SurfaceLook.Glossy,
            Inside = [MethodImpl(Hot)] (in Texel t) => new Shade(Hex("#f6f4ee"), 0),
            Inset = 0.02f,
            Description = "A minty candy cane",
        };
    }

    static KindRecipe Gobstopper()
    {
        int seed = Seed(FruitType.Candy4);
        return new KindRecipe
        {
            Outer = Ball(),
            Front = [MethodImpl(Hot)] (in Texel t) =>
            {
                var d = Vector3.Normalize(t.P);
                float marble = Noise.Turbulence(d * 1.5f + new Vector3(Noise.Fbm(d * 2, 3, seed) * 0.7f), 3, seed + 2);
                var col = Mix(Hex("#8a3ad8"), Hex("#f06ab8"), Smooth(0.2f, 0.6f, marble));
                col = Mix(col, Hex("#fbe0f0"), Smooth(0.75f, 0.95f, marble) * 0.7f);
                float sugar = Noise.Unit(t.X, t.Y, 1, seed);
                col += new Vector3(0.35f) * Smooth(0.93f, 1f, sugar);
                return new Shade(col, sugar * 0.002f);
            },
            FrontBump = 0.6f,
            FrontLook = SurfaceLook.Glossy,
            Inside = [MethodImpl(Hot)] (in Texel t) =>
            {
                // Layers of colour, as if the jawbreaker had been licked down.
                var d = Vector3.Normalize(t.P);
                float layer = (Noise.Fbm(d * 1.6f, 3, seed + 1) * 0.5f + 0.5f) * 6;
                return new Shade(Hue(MathF.Floor(layer) / 6f + 0.05f, 0.7f, 1f), 0);
            },
            InsideLook = SurfaceLook.Glossy,
            Inset = 0.04f,
            Description = "A jawbreaker with rainbow layers",
        };
    }

    static KindRecipe ChocolateBar(FruitType type, string wrapper, string wrapperDark, string foil, string word, string chocolate, string description)
    {
        int seed = Seed(type);
        var half = new Vector3(0.95f, 1.45f, 0.2f);
        var s = new RoundedBoxShape(half, 0.08f);
        var wrapCol = Hex(wrapper);
        var darkCol = Hex(wrapperDark);
        var foilCol = Hex(foil);
        return new KindRecipe
        {
            Outer = s,
            Nu = 64,
            Nv = 64,
            Front = [MethodImpl(Hot)] (in Texel t) =>
            {
                var p = t.P;
                // Foil at both ends, the printed paper sleeve in the middle.
                if (MathF.Abs(p.Y) > 0.95f) return FoilAt(p, foilCol, seed);
                var col = Mix(darkCol, wrapCol, Smooth(-0.9f, 0.5f, p.Y));
                float h = 0;
                if (t.N.Z < -0.8f)
                {
                    float letters = Glyphs.Text(new Vector2(p.X, p.Y - 0.12f), word, 0.36f);
                    col = Mix(col, Hex("#fbf4e0"), letters);
                    float band = 1 - Smooth(0.03f, 0.04f, MathF.Abs(p.Y + 0.35f));
                    col = Mix(col, foilCol, band);
                    // A square of chocolate pictured under the name.
                    var q = new Vector2(p.X, p.Y + 0.62f);
                    float piece = Outline(q, new Vector2(0.22f, 0.16f), 0.05f, 0.08f) + (MathF.Abs(q.X) < 0.2f && MathF.Abs(q.Y) < 0.14f ? 1 : 0);
                    col = Mix(col, Hex(chocolate), Math.Clamp(piece, 0, 1));
                    h = letters * 0.002f;
                }
                float edge = 1 - Smooth(0.02f, 0.03f, MathF.Abs(MathF.Abs(p.Y) - 0.95f));
                col = Mix(col, darkCol * 0.7f, edge);
                return new Shade(col, h);
            },
            FrontBump = 1.0f,
            FrontLook = SurfaceLook.Waxy,
            Inner = new TabletShape(new Vector3(0.86f, 1.36f, 0.15f), 3, 6, 0.07f),
            Inset = 0,
            InnerNu = 12,
            InnerNv = 12,
            Inside = Chocolate(chocolate, seed + 1),
            InsideLook = SurfaceLook.Waxy,
            Description = description,
        };
    }

    static KindRecipe ChocolateEgg(FruitType type, string foil, int pattern, string patternColor, string description)
    {
        int seed = Seed(type);
        var s = new RevolutionShape(Profiles.Egg(0.78f, 1.02f, 0.2f));
        var foilCol = Hex(foil);
        var patCol = Hex(patternColor);
        return new KindRecipe
        {
            Outer = s,
            Front = [MethodImpl(Hot)] (in Texel t) =>
            {
                var sh = FoilAt(t.P, foilCol, seed);
                var d = Vector3.Normalize(t.P);
                if (pattern == 1)
                {
                    Patterns.EvenPoints(d, 26, out _, out var c);
                    if (Heart(Local(d, c) * 1f, 0.16f) > 0.5f) sh.Color = patCol * (0.8f + 0.3f * Noise.Unit(Noise.Hash(t.X / 3, t.Y / 3)));
                }
                else if (pattern == 2)
                {
                    Patterns.EvenPoints(d, 30, out _, out var c);
                    float m = Star(Local(d, c), 0.14f, 0.006f);
                    sh.Color = Mix(sh.Color, patCol, m);
                }
                else
                {
                    float band = 1 - Smooth(0.06f, 0.07f, MathF.Abs(d.Y - 0.05f - MathF.Sin(t.U * MathF.Tau * 8) * 0.05f));
                    sh.Color = Mix(sh.Color, patCol, band);
                }
                return sh;
            },
            FrontBump = 1.2f,
            FrontLook = SurfaceLook.Metal,
            Inside = Chocolate("#6a3a1e", seed + 1),
            InsideLook = SurfaceLook.Waxy,
            Inset = 0.02f,
            Description = description,
        };
    }

    static KindRecipe DecoratedEgg()
    {
        int seed = Seed(FruitType.ChocolateEgg4);
        var s = new RevolutionShape(Profiles.Egg(0.78f, 1.02f, 0.2f));
        return new KindRecipe
        {
            Outer = s,
            Front = [MethodImpl(Hot)] (in Texel t) =>
            {
                var p = t.P;
                var col = Hex("#4a2614") * (0.9f + 0.2f * (Noise.Fbm(p * 3, 3, seed) * 0.5f + 0.5f));
                float h = 0;
                // White chocolate zigzags and little sugar flowers.
                foreach (float at in stackalloc float[] { -0.35f, 0.35f })
                {
                    float z = p.Y - at - MathF.Abs(((t.U * 14) % 1f) - 0.5f) * 0.18f;
                    float line = 1 - Smooth(0.025f, 0.035f, MathF.Abs(z));
                    col = Mix(col, Hex("#f6ecd8"), line);
                    h += line * 0.006f;
                }
                Patterns.EvenPoints(Vector3.Normalize(p), 18, out int idx, out var c);
                if (MathF.Abs(Vector3.Normalize(p).Y) < 0.25f)
                {
                    float fl = Flower(Local(Vector3.Normalize(p), c), 0.11f);
                    col = Mix(col, idx % 2 == 0 ? Hex("#f07ab0") : Hex("#f6d23a"), fl);
                    h += fl * 0.006f;
                }
                return new Shade(col, h);
            },
            FrontBump = 1.2f,
            FrontLook = SurfaceLook.Waxy,
            Inside = [MethodImpl(Hot)] (in Texel t) => new Shade(Mix(Hex("#f6ecd0"), Hex("#fbf6e8"), Noise.Fbm(t.P * 4, 2, seed + 1) * 0.5f + 0.5f), 0),
            Inset = 0.03f,
            Description = "Dark chocolate piped with white",
        };
    }

    static KindRecipe Gumball(FruitType type, bool confetti, string description)
    {
        int seed = Seed(type);
        return new KindRecipe
        {
            Outer = Ball(),
            Front = [MethodImpl(Hot)] (in Texel t) =>
            {
                var d = Vector3.Normalize(t.P);
                if (!confetti) return new Shade(Mix(Hex("#d8101e"), Hex("#f02a34"), Noise.Fbm(d * 2, 3, seed) * 0.5f + 0.5f), 0);
                var col = Hex("#f8f4f0");
                var c = Noise.Cellular(d * 9, seed, 0.8f);
                float dot = 1 - Smooth(0.2f, 0.26f, c.F1);
                col = Mix(col, Hue(c.Random, 0.75f, 0.98f), dot);
                return new Shade(col, 0);
            },
            FrontLook = SurfaceLook.Glossy,
            Inside = [MethodImpl(Hot)] (in Texel t) => new Shade(confetti ? Hex("#f6b0c8") : Hex("#fbeef2"), 0),
            InsideLook = SurfaceLook.Soft,
            Inset = 0.05f,
            Description = description,
        };
    }

    static KindRecipe IceCreamBar(FruitType type, string coat, string drizzle, string cream, string description)
    {
        int seed = Seed(type);
        var half = new Vector3(0.72f, 1.05f, 0.3f);
        var s = new RoundedBoxShape(half, 0.28f);
        var coatCol = Hex(coat);
        var drizCol = Hex(drizzle);
        return new KindRecipe
        {
            Outer = s,
            Nu = 64,
            Nv = 64,
            Front = [MethodImpl(Hot)] (in Texel t) =>
            {
                var p = t.P;
                float n = Noise.Fbm(p * 3, 3, seed) * 0.5f + 0.5f;
                var col = coatCol * (0.88f + 0.2f * n);
                float wave = p.Y - 0.35f - MathF.Sin(p.X * 9 + MathF.Sin(p.Z * 5)) * 0.18f;
                float lines = 0;
                for (int k = 0; k < 4; k++) lines = MathF.Max(lines, 1 - Smooth(0.025f, 0.04f, MathF.Abs(wave + k * 0.28f)));
                col = Mix(col, drizCol, lines);
                return new Shade(col, n * 0.004f + lines * 0.006f);
            },
            FrontBump = 1.0f,
            FrontLook = SurfaceLook.Waxy,
            Inside = [MethodImpl(Hot)] (in Texel t) => new Shade(Hex(cream) * (0.94f + 0.08f * (Noise.Fbm(t.P * 5, 3, seed + 1) * 0.5f + 0.5f)), 0),
            Inset = 0.06f,
            Garnish = () => new RoundedBoxShape(new Vector3(0.16f, 0.6f, 0.04f), 0.03f).Build(16, 16)
                .Transform(Matrix4x4.CreateTranslation(0, -1.4f, 0)).InCell(0),
            Palette = [new(Hex("#e2c08a"), CellStyle.Fibre)],
            GarnishLook = SurfaceLook.Matte,
            Description = description,
        };
    }

    static KindRecipe IceLolly()
    {
        int seed = Seed(FruitType.IcecreamBar3);
        var s = new RevolutionShape(Profile.Spline(
            (0, -1.05f), (0.42f, -1.04f), (0.5f, -0.95f), (0.5f, -0.3f), (0.44f, -0.25f), (0.44f, 0.35f), (0.36f, 0.4f), (0.36f, 0.6f), (0.25f, 1.0f), (0, 1.1f)));
        return new KindRecipe
        {
            Outer = s,
            Nu = 80,
            Nv = 96,
            Front = [MethodImpl(Hot)] (in Texel t) =>
            {
                var p = t.P;
                var col = p.Y < -0.28f ? Hex("#2a5ad8") : p.Y < 0.38f ? Hex("#f6f4ee") : Hex("#e0202e");
                col *= 0.92f + 0.12f * (Noise.Fbm(p * 6, 2, seed) * 0.5f + 0.5f);
                float frost = Noise.Unit(t.X, t.Y, 2, seed);
                col += new Vector3(0.12f) * Smooth(0.92f, 1f, frost);
                return new Shade(col, 0);
            },
            FrontLook = SurfaceLook.Glossy,
            Inside = [MethodImpl(Hot)] (in Texel t) => new Shade(t.P.Y < -0.28f ? Hex("#6a8ae8") : t.P.Y < 0.38f ? Hex("#fbfbf8") : Hex("#f06a6a"), 0),
            Inset = 0.05f,
            Garnish = () => new RoundedBoxShape(new Vector3(0.14f, 0.55f, 0.04f), 0.03f).Build(16, 16)
                .Transform(Matrix4x4.CreateTranslation(0, -1.45f, 0)).InCell(0),
            Palette = [new(Hex("#e2c08a"), CellStyle.Fibre)],
            Description = "A rocket lolly in red, white and blue",
        };
    }

    static KindRecipe Lollipop(FruitType type)
    {
        int seed = Seed(type);
        bool flat = type == FruitType.Lollipop1;
        var s = flat ? FacingDisc(1f, 0.2f, 0.18f) : Ball(0.85f);
        return new KindRecipe
        {
            Outer = s,
            Front = [MethodImpl(Hot)] (in Texel t) =>
            {
                var p = t.P;
                if (flat)
                {
                    var (f, _) = DiscFace(p);
                    float r = f.Length();
                    float a = MathF.Atan2(f.Y, f.X);
                    float sp = (a / MathF.Tau + r * 2.2f) % 1f;
                    if (sp < 0) sp += 1;
                    var col = Hue(MathF.Floor(sp * 6) / 6f, 0.8f, 1f);
                    return new Shade(col, MathF.Abs(sp * 6 % 1f - 0.5f) * 0.004f);
                }
                var d = Vector3.Normalize(p);
                float sw = (MathF.Atan2(d.Z, d.X) / MathF.Tau * 3 + d.Y * 1.2f) % 1f;
                if (sw < 0) sw += 1;
                return new Shade(sw < 0.5f ? Hex("#e8202e") : Hex("#f6d23a"), 0);
            },
            FrontBump = flat ? 1.0f : 0,
            FrontLook = SurfaceLook.Glossy,
            Inside = [MethodImpl(Hot)] (in Texel t) => new Shade(Hex("#fbf2e6"), 0),
            Inset = 0.04f,
            Garnish = () => Garnishes.Stick(new Vector3(0, flat ? -0.7f : -0.6f, 0), new Vector3(0, -2.3f, 0), 0.07f).InCell(0),
            Palette = [new(Hex("#f8f6f0"))],
            Description = flat ? "A rainbow spiral lollipop" : "A cherry and lemon swirl lollipop",
        };
    }

    static KindRecipe IceCreamSandwich()
    {
        int seed = Seed(FruitType.IcreamSandwich);
        var half = new Vector3(1.0f, 0.56f, 0.62f);
        var s = new RoundedBoxShape(half, 0.12f);
        return new KindRecipe
        {
            Outer = s,
            Nu = 64,
            Nv = 64,
            Front = [MethodImpl(Hot)] (in Texel t) =>
            {
                var p = t.P;
                if (MathF.Abs(p.Y) < 0.2f && (MathF.Abs(t.N.Y) < 0.6f))
                    return new Shade(Hex("#faf4e4") * (0.95f + 0.06f * (Noise.Fbm(p * 8, 2, seed) * 0.5f + 0.5f)), -0.004f);
                var col = Hex("#3a1e10") * (0.9f + 0.2f * (Noise.Fbm(p * 6, 3, seed + 1) * 0.5f + 0.5f));
                // Docking holes in the cookie.
                float h = 0;
                if (MathF.Abs(t.N.Y) > 0.7f)
                {
                    var g = new Vector2(p.X, p.Z) * 4.2f;
                    var f = g - new Vector2(MathF.Round(g.X), MathF.Round(g.Y));
                    float hole = 1 - Smooth(0.09f, 0.14f, f.Length());
                    col *= 1 - hole * 0.5f;
                    h = -hole * 0.008f;
                }
                return new Shade(col, h);
            },
            FrontBump = 1.2f,
            FrontLook = SurfaceLook.Matte,
            Inside = [MethodImpl(Hot)] (in Texel t) => new Shade(Hex("#fbf6ea"), 0),
            Inset = 0.05f,
            Description = "Vanilla between two cocoa cookies",
        };
    }

    static KindRecipe ChocolateCoin()
    {
        int seed = Seed(FruitType.ChocolateCoin);
        var s = FacingDisc(1f, 0.14f, 0.1f);
        return new KindRecipe
        {
            Outer = s,
            Front = [MethodImpl(Hot)] (in Texel t) =>
            {
                var p = t.P;
                var (f, _) = DiscFace(p);
                float r = f.Length();
                var col = Mix(Hex("#b8862a"), Hex("#f2cc5a"), Noise.Fbm(p * 5, 2, seed) * 0.5f + 0.5f);
                float h = 0;
                if (MathF.Abs(p.Z) > 0.1f && r < 0.97f)
                {
                    float rim = 1 - Smooth(0.0f, 0.04f, MathF.Abs(r - 0.86f));
                    float star = Star(f, 0.42f, 0.012f);
                    float ridges = r > 0.9f ? MathF.Abs(MathF.Sin(MathF.Atan2(f.Y, f.X) * 60)) : 0;
                    float letters = r > 0.6f && r < 0.8f ? Glyphs.Text(new Vector2(MathF.Atan2(f.X, f.Y) * 0.7f, r - 0.7f), "ZEST", 0.14f) : 0;
                    h = rim * 0.012f + star * 0.014f + ridges * 0.004f + letters * 0.008f;
                    col *= 1 + (rim + star) * 0.1f;
                }
                return new Shade(col, h);
            },
            FrontBump = 1.6f,
            FrontLook = SurfaceLook.Metal,
            Inside = Chocolate("#5e3218", seed + 1),
            Inset = 0.03f,
            Description = "A golden coin of milk chocolate",
        };
    }

    static KindRecipe ChocolateHeart()
    {
        int seed = Seed(FruitType.ChocolateHeart);
        var s = new SweepShape(t =>
        {
            float x = -1 + 2 * t;
            float ax = MathF.Abs(x);
            float top = 0.25f + MathF.Sqrt(MathF.Max(0, 0.25f - (ax - 0.5f) * (ax - 0.5f)));
            float bottom = 0.25f - 1.25f * MathF.Pow(MathF.Max(0, 1 - ax), 0.8f);
            float a = MathF.Max(0, (top - bottom) * 0.5f);
            return new SweepFrame(new Vector3(x, (top + bottom) * 0.5f, 0), Vector3.UnitY, -Vector3.UnitZ, a, 0.5f * MathF.Pow(a, 0.7f));
        });
        return new KindRecipe
        {
            Outer = s,
            Nu = 80,
            Nv = 96,
            Front = [MethodImpl(Hot)] (in Texel t) =>
            {
                var sh = FoilAt(t.P, Hex("#d4142a"), seed);
                if (t.N.Z < -0.75f)
                {
                    float word = Glyphs.Text(new Vector2(t.P.X, t.P.Y - 0.05f), "LOVE", 0.24f);
                    sh.Color = Mix(sh.Color, Hex("#f2cc5a"), word);
                    sh.Height += word * 0.006f;
                }
                return sh;
            },
            FrontBump = 1.2f,
            FrontLook = SurfaceLook.Metal,
            Inside = Chocolate("#5a2e16", seed + 1),
            Inset = 0.03f,
            Description = "A chocolate heart wrapped in red foil",
        };
    }

    static KindRecipe DiamondCandy()
    {
        int seed = Seed(FruitType.DiamondCandy);
        var s = new RevolutionShape(Profile.Polyline((0, -0.95f), (1.0f, 0.0f), (1.0f, 0.1f), (0.62f, 0.55f), (0, 0.56f)));
        const int nu = 12, nv = 4;
        var facets = Facets(s, nu, nv, [MethodImpl(Hot)] (u, v, p, i, j, f) => (f & 1) == 0 ? Hex("#f05aa8") : Hex("#f88ac4"), seed, 0.12f);
        return new KindRecipe
        {
            Outer = s,
            Nu = nu,
            Nv = nv,
            InnerNu = nu,
            InnerNv = nv,
            Faceted = true,
            Front = facets,
            FrontLook = SurfaceLook.Glossy,
            Inside = [MethodImpl(Hot)] (in Texel t) => new Shade(Hex("#fbd0e6"), 0),
            InsideLook = SurfaceLook.Glossy,
            Inset = 0.05f,
            Garnish = () => Garnishes.Torus(new Vector3(0, -1.05f, 0), Vector3.UnitZ, 0.42f, 0.09f, 10, 40).InCell(0),
            Palette = [new(Hex("#3ab0e8"))],
            GarnishLook = SurfaceLook.Glossy,
            Description = "A candy gem on a ring",
        };
    }

    static KindRecipe ChocolateCup(FruitType type)
    {
        int seed = Seed(type);
        bool paper = type == FruitType.ChocolateCup2;
        var s = new RevolutionShape(Profile.Spline(
                (0, -0.8f), (0.55f, -0.82f), (0.62f, -0.75f), (0.92f, 0.15f), (0.95f, 0.3f), (0.85f, 0.45f), (0.55f, 0.58f), (0.2f, 0.7f), (0, 0.76f)),
            Radials.Fade(Radials.Flutes(16, 0.05f), v => Smooth(0.75f, 0.6f, v)));
        return new KindRecipe
        {
            Outer = s,
            Front = [MethodImpl(Hot)] (in Texel t) =>
            {
                var p = t.P;
                var col = (paper ? Hex("#6a3a1e") : Hex("#3a1c0e")) * (0.9f + 0.2f * (Noise.Fbm(p * 4, 3, seed) * 0.5f + 0.5f));
                float h = 0;
                if (p.Y > 0.35f)
                {
                    float swirl = MathF.Sin(MathF.Atan2(p.Z, p.X) * 2 + MathF.Sqrt(p.X * p.X + p.Z * p.Z) * 28);
                    float line = 1 - Smooth(0.5f, 0.8f, MathF.Abs(swirl));
                    col = Mix(col, paper ? Hex("#e8c080") : Hex("#f4ead6"), line * 0.9f);
                    h = line * 0.005f;
                }
                return new Shade(col, h);
            },
            FrontBump = 1.0f,
            FrontLook = SurfaceLook.Waxy,
            Inside = [MethodImpl(Hot)] (in Texel t) => new Shade(paper ? Hex("#c8862a") : Hex("#d8a050"), 0),
            InsideLook = SurfaceLook.Glossy,
            Inset = 0.04f,
            Garnish = paper
                ? () =>
                {
                    var cup = new RevolutionShape(Profile.Polyline((0.62f, -0.86f), (0.98f, 0.05f), (0.95f, 0.08f), (0.58f, -0.8f)), Radials.Flutes(24, 0.08f)).Build(96, 8);
                    var b = cup.InCell(0);
                    var nut = new RevolutionShape(Profiles.Egg(0.2f, 0.24f, 0.3f)).Build(16, 12);
                    nut.Transform(Matrix4x4.CreateTranslation(0, 0.95f, 0));
                    b.Append(nut.InCell(1));
                    return b;
                }
                : null,
            Palette = [new(Hex("#d8ab3c"), CellStyle.Metal), new(Hex("#a8702a"))],
            GarnishLook = SurfaceLook.Metal,
            Description = paper ? "A praline in a golden cup" : "A dark chocolate cup with a white swirl",
        };
    }

    static KindRecipe GumPack()
    {
        int seed = Seed(FruitType.Gum1);
        var s = new RoundedBoxShape(new Vector3(1.0f, 0.62f, 0.3f), 0.08f);
        return new KindRecipe
        {
            Outer = s,
            Nu = 64,
            Nv = 48,
            Front = [MethodImpl(Hot)] (in Texel t) =>
            {
                var p = t.P;
                var col = Hex("#2ab860");
                float stripe = ((p.X + p.Y) * 2.5f % 1f + 1) % 1f;
                col = Mix(col, Hex("#48d07a"), stripe < 0.3f ? 1 : 0);
                if (MathF.Abs(t.N.Z) > 0.8f)
                {
                    var f = new Vector2(t.N.Z < 0 ? p.X : -p.X, p.Y);
                    float panel = MathF.Abs(f.Y) < 0.22f ? 1 : 0;
                    col = Mix(col, Hex("#fbfbf6"), panel);
                    col = Mix(col, Hex("#1a7a3a"), Glyphs.Text(f, "MINT GUM", 0.22f));
                }
                return new Shade(col * (0.96f + 0.04f * Noise.Fbm(p * 10, 2, seed)), 0);
            },
            FrontLook = SurfaceLook.Waxy,
            Inside = [MethodImpl(Hot)] (in Texel t) => new Shade(Hex("#d8f0dc") * (0.95f + 0.05f * Noise.Fbm(t.P * 8, 2, seed + 1)), 0),
            Inset = 0.05f,
            Description = "A pack of cool mint gum",
        };
    }

    static KindRecipe BubbleGum()
    {
        int seed = Seed(FruitType.Gum2);
        var s = new RoundedBoxShape(new Vector3(0.85f, 0.55f, 0.5f), 0.26f);
        return new KindRecipe
        {
            Outer = s,
            Nu = 64,
            Nv = 48,
            Front = [MethodImpl(Hot)] (in Texel t) =>
            {
                var p = t.P;
                var col = Hex("#fbf8f2");
                var c = Noise.Cellular(p * 4, seed, 0.8f);
                float dot = 1 - Smooth(0.15f, 0.2f, c.F1);
                col = Mix(col, c.Random < 0.5f ? Hex("#f06aa8") : Hex("#3aa0e8"), dot);
                if (MathF.Abs(t.N.Z) > 0.8f)
                {
                    var f = new Vector2(t.N.Z < 0 ? p.X : -p.X, p.Y);
                    float badge = 1 - Smooth(0.9f, 1f, f.X * f.X / 0.4f + f.Y * f.Y / 0.09f);
                    col = Mix(col, Hex("#f04a94"), badge);
                    col = Mix(col, Hex("#fbf8f2"), Glyphs.Text(f, "BUBBLE", 0.16f) * badge);
                }
                return new Shade(col, 0);
            },
            FrontLook = SurfaceLook.Waxy,
            Inside = [MethodImpl(Hot)] (in Texel t) => new Shade(Hex("#f48ab8") * (0.95f + 0.05f * Noise.Fbm(t.P * 6, 2, seed + 1)), 0),
            InsideLook = SurfaceLook.Soft,
            Inset = 0.05f,
            Description = "Pink bubble gum, blow a big one",
        };
    }
}
