using System.Numerics;
using System.Runtime.CompilerServices;
using Zest.Game.Content.Models;
using Zest.Game.Content.Textures;
using Zest.Game.Session;
using static Zest.Game.Content.Textures.Rgb;

namespace Zest.Game.Content.Kinds;

// Soaps and the eraser: rounded bars with engraved faces.
public static partial class KindRecipes
{
    /// <summary>1 on a rounded rectangle outline (the rim of an engraved badge).</summary>
    [MethodImpl(Hot)]
    static float Outline(Vector2 p, Vector2 half, float radius, float width)
    {
        var q = Vector2.Abs(p) - half + new Vector2(radius);
        float d = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
        return 1 - Smooth(width * 0.5f, width, MathF.Abs(d));
    }

    [MethodImpl(Hot)]
    static float Heart(Vector2 p, float size)
    {
        p /= size;
        p.Y += 0.35f;
        float x = MathF.Abs(p.X);
        float a = (x * x + p.Y * p.Y - 0.5f);
        float f = a * a * a - x * x * p.Y * p.Y * p.Y;
        return 1 - Smooth(-0.004f, 0.004f, f);
    }

    [MethodImpl(Hot)]
    static float Flower(Vector2 p, float size)
    {
        float r = p.Length() / size;
        float a = MathF.Atan2(p.Y, p.X);
        float petal = 0.6f + 0.4f * MathF.Abs(MathF.Cos(a * 2.5f));
        return MathF.Max(1 - Smooth(petal - 0.05f, petal, r), 0) * (1 - (1 - Smooth(0.18f, 0.24f, r)) * 0.6f);
    }

    /// <summary>A soap bar: a soft colour, faint marbling, and a badge engraved into both big faces.</summary>
    static KindRecipe Soap(FruitType type, Shape shape, string main, string vein, string word, int badge, float marble, string description,
        Func<Vector3, Vector3, Vector2?> faceCoords)
    {
        int seed = Seed(type);
        var mainCol = Hex(main);
        var veinCol = Hex(vein);
        return new KindRecipe
        {
            Outer = shape,
            Nu = 64,
            Nv = 48,
            Front = [MethodImpl(Hot)] (in Texel t) =>
            {
                var p = t.P;
                float m = Noise.Turbulence(p * 1.8f + new Vector3(Noise.Fbm(p * 1.2f, 2, seed) * 0.8f), 3, seed + 1);
                var col = Mix(mainCol, veinCol, Smooth(0.12f, 0.0f, m) * marble);
                col *= 0.96f + 0.05f * (Noise.Fbm(p * 8, 2, seed + 2) * 0.5f + 0.5f);
                float h = 0;
                if (faceCoords(p, t.N) is Vector2 f)
                {
                    float engraved = MathF.Max(Outline(f, new Vector2(0.62f, 0.34f), 0.3f, 0.05f), Glyphs.Text(f - new Vector2(0, badge == 0 ? 0 : -0.08f), word, badge == 0 ? 0.2f : 0.13f));
                    if (badge == 1) engraved = MathF.Max(engraved, Heart(f - new Vector2(0, 0.14f), 0.12f));
                    if (badge == 2) engraved = MathF.Max(engraved, Flower(f - new Vector2(0, 0.14f), 0.1f));
                    col *= 1 - engraved * 0.12f;
                    h -= engraved * 0.012f;
                }
                return new Shade(col, h);
            },
            FrontBump = 1.4f,
            FrontLook = SurfaceLook.Waxy,
            Inside = [MethodImpl(Hot)] (in Texel t) =>
            {
                var col = Mix(mainCol, new Vector3(1), 0.3f) * (0.95f + 0.06f * (Noise.Fbm(t.P * 5, 3, seed + 3) * 0.5f + 0.5f));
                return new Shade(col, 0);
            },
            InsideLook = SurfaceLook.Soft,
            Inset = 0.05f,
            Description = description,
        };
    }

    /// <summary>Badge coordinates on a bar's two big faces (normals along z), none elsewhere.</summary>
    static Func<Vector3, Vector3, Vector2?> BigFaces(float scale) => (p, n) =>
        MathF.Abs(n.Z) > 0.8f ? new Vector2(n.Z < 0 ? p.X : -p.X, p.Y) / scale : null;

    static KindRecipe SoapKind(FruitType type)
    {
        switch (type)
        {
            case FruitType.SoapBlue:
                return Soap(type, new RoundedBoxShape(new Vector3(1.0f, 0.64f, 0.36f), 0.22f), "#7cc6ea", "#eaf6fc", "ZEST", 0, 0.5f,
                    "Ocean-blue soap that smells of the sea", BigFaces(1));
            case FruitType.SoapPink:
                return Soap(type, new RoundedBoxShape(new Vector3(0.95f, 0.66f, 0.4f), 0.26f), "#f4a2bf", "#fde6ee", "ROSE", 1, 0.4f,
                    "Rose soap with a heart on it", BigFaces(1));
            case FruitType.Soap2:
            {
                // An oval pebble of soap lying face to the camera.
                var shape = new RevolutionShape(Profiles.RoundedCylinder(1f, 0.36f, 0.3f),
                    deform: [MethodImpl(Hot)] (p, _, _) => new Vector3(p.X * 1.0f, p.Z * 0.72f, p.Y));
                return Soap(type, shape, "#b9a0e0", "#efe6fa", "CALM", 2, 0.45f, "Lavender soap, smooth as a pebble",
                    (p, n) => MathF.Abs(n.Z) > 0.8f ? new Vector2(n.Z < 0 ? p.X : -p.X, p.Y) / 0.8f : null);
            }
            case FruitType.Soap3:
                return Soap(type, new RoundedBoxShape(new Vector3(1.05f, 0.6f, 0.4f), 0.14f), "#6cbf8a", "#eef8f0", "MINT", 0, 0.9f,
                    "Marbled mint soap, fresh and green", BigFaces(1));
            case FruitType.Eraser:
            {
                var shape = new RoundedBoxShape(new Vector3(1.0f, 0.42f, 0.3f), 0.1f);
                int seed = Seed(type);
                return new KindRecipe
                {
                    Outer = shape,
                    Nu = 64,
                    Nv = 48,
                    Front = [MethodImpl(Hot)] (in Texel t) =>
                    {
                        var p = t.P;
                        var col = p.X < 0.15f ? Hex("#f06a7a") : Hex("#3a68d0");
                        col = Mix(col, Hex("#f8f4ee"), 1 - Smooth(0.02f, 0.03f, MathF.Abs(p.X - 0.15f)));
                        col *= 0.94f + 0.08f * (Noise.Fbm(p * 14, 2, seed) * 0.5f + 0.5f);
                        float h = Noise.Fbm(p * 30, 2, seed + 1) * 0.001f;
                        if (MathF.Abs(t.N.Z) > 0.8f && p.X < 0.1f)
                        {
                            var f = new Vector2(t.N.Z < 0 ? p.X + 0.42f : -(p.X + 0.42f), p.Y);
                            float word = Glyphs.Text(f, "ERASE", 0.2f);
                            col = Mix(col, Hex("#fbe8ea"), word);
                        }
                        return new Shade(col, h);
                    },
                    FrontBump = 1.0f,
                    FrontLook = SurfaceLook.Matte,
                    Inside = [MethodImpl(Hot)] (in Texel t) => new Shade(t.P.X < 0.15f ? Hex("#f48a96") : Hex("#5a84dc"), 0),
                    Inset = 0.05f,
                    Description = "Rubs out every mistake",
                };
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(type), $"{type} is not a soap");
        }
    }
}
