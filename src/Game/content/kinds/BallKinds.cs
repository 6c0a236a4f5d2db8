/*
 * Describes a family of peelable balls as recipes, each pairing a closed shape with a shader for
 * the outer skin, one for the inside, and bump and inset settings. A recipe method takes a seed
 * from its kind, captures it in the shaders together with any fixed rotation, and returns; the
 * pattern work happens later, per texel, when the shaders are called. Most skins reduce the
 * texel's position to a unit direction, layer noise, seams and printed marks over a base colour,
 * and return that colour with a small relief value. The rugby ball is elongated, so it works from
 * the raw position and the texture coordinates instead.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Zest.Game.Content.Models;
using Zest.Game.Content.Textures;
using Zest.Game.Session;
using static Zest.Game.Content.Textures.Rgb;

namespace Zest.Game.Content.Kinds;

// Balls.
public static partial class KindRecipes
{
    static RevolutionShape Ball(float radius = 1) => new(Profiles.Sphere(radius));

    /// <summary>Coordinates in the plane touching the unit sphere at <paramref name="centre"/> (x to the right, y up).</summary>
    [MethodImpl(Hot)]
    static Vector2 Local(Vector3 d, Vector3 centre)
    {
        // East is horizontal and north completes the frame, so marks stay upright. For a centre
        // facing -Z, east comes out as -X, which is the right-hand side for a camera looking
        // towards +Z.
        var east = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, centre));
        // A centre straight up or down is parallel to UnitY: the cross product is zero and
        // normalising it gives NaN, so a fixed axis stands in.
        if (float.IsNaN(east.X)) east = Vector3.UnitX;
        var north = Vector3.Cross(centre, east);
        // This is a flat projection that drops depth: a direction on the far side lands on the
        // same coordinates as its mirror point on the near side. Callers therefore test the dot
        // product with the centre before they print anything.
        return new Vector2(Vector3.Dot(d, east), Vector3.Dot(d, north));
    }

    /// <summary>1 inside a five-pointed star of outer radius <paramref name="r"/> centred at <paramref name="p"/>.</summary>
    [MethodImpl(Hot)]
    static float Star(Vector2 p, float r, float soft = 0.01f)
    {
        // With X passed first, the angle is zero along +Y, so one tip points straight up.
        float a = MathF.Atan2(p.X, p.Y);
        float k = a / MathF.Tau * 5;
        // Distance from the nearest of the five tips, folded to 0 at a tip and 1 midway between
        // two.
        float f = MathF.Abs(k - MathF.Round(k)) * 2;
        // The outline shrinks linearly from r at a tip to 0.42 r in a notch: for r = 0.075 the
        // notch lies at 0.0315.
        float rs = r * (1 - 0.58f * f);
        return 1 - Smooth(rs - soft, rs + soft, p.Length());
    }

    /// <summary>The front of a ball, facing the camera at the start.</summary>
    static readonly Vector3 Facing = new(0, 0.15f, -1);

    /// <summary>
    /// Tints the given colour with low-contrast noise and returns zero relief.
    /// </summary>
    static TexelShader RubberInside(Vector3 color, int seed) => [MethodImpl(Hot)] (in Texel t) =>
        new Shade(color * (0.9f + 0.12f * (Noise.Fbm(t.P * 6, 3, seed) * 0.5f + 0.5f)), 0);

    static KindRecipe PingPongBall()
    {
        int seed = Seed(FruitType.Ping_Pong_Ball);
        var front = Vector3.Normalize(Facing);
        return new KindRecipe
        {
            Outer = Ball(),
            Front = [MethodImpl(Hot)] (in Texel t) =>
            {
                var d = Vector3.Normalize(t.P);
                var col = Mix(Hex("#f2f1ea"), Hex("#fbfbf8"), Noise.Fbm(d * 3, 3, seed) * 0.5f + 0.5f);
                float seam = 1 - Smooth(0.004f, 0.012f, MathF.Abs(d.Y));
                col *= 1 - seam * 0.12f;
                var l = Local(d, front);
                // Keeps the print within 60 degrees of the front; without this the mirrored
                // coordinates would repeat it on the back.
                if (Vector3.Dot(d, front) > 0.5f)
                {
                    float stars = 0;
                    // Centres 0.17 apart leave stars of radius 0.075 separate, and taking the
                    // maximum merges the three masks into one.
                    for (int i = -1; i <= 1; i++) stars = MathF.Max(stars, Star(l - new Vector2(i * 0.17f, 0.22f), 0.075f));
                    col = Mix(col, Hex("#f07a1a"), stars);
                    float bar = (1 - Smooth(0.02f, 0.025f, MathF.Abs(l.Y - 0.1f))) * (1 - Smooth(0.22f, 0.23f, MathF.Abs(l.X)));
                    col = Mix(col, Hex("#202020"), bar);
                }
                return new Shade(col, -seam * 0.002f);
            },
            FrontBump = 1f,
            FrontLook = SurfaceLook.Waxy,
            Inside = RubberInside(Hex("#d8d6cc"), seed),
            Inset = 0.02f,
            Description = "Light as air, three stars",
        };
    }

    /// <summary>
    /// Skin shared by the tennis balls. The optional logo is the badge's colour, not its place, and
    /// null leaves the badge out.
    /// </summary>
    static TexelShader Felt(Vector3 main, Vector3 seamColor, int seed, Quaternion orient, Vector3? logo = null)
    {
        return [MethodImpl(Hot)] (in Texel t) =>
        {
            var d = Vector3.Normalize(t.P);
            var q = Vector3.Transform(d, orient);
            float fuzz = Noise.Turbulence(d * 60, 2, seed);
            float cloud = Noise.Fbm(d * 2.5f, 3, seed + 1) * 0.5f + 0.5f;
            var col = main * (0.85f + 0.12f * cloud + 0.12f * fuzz);
            // The seam is looked up in the rotated frame while the badge below uses d, so changing
            // orient moves the seam and leaves the badge facing front.
            float s = MathF.Abs(Seams.Tennis(q));
            float line = 1 - Smooth(0.035f, 0.05f, s);
            float groove = 1 - Smooth(0.0f, 0.06f, s);
            col = Mix(col, seamColor, line);
            if (logo is Vector3 lc && Vector3.Dot(d, Vector3.Normalize(Facing)) > 0.6f)
            {
                // A printed oval badge with a bar through it.
                var l = Local(d, Vector3.Normalize(Facing)) - new Vector2(0, -0.2f);
                // Equals 1 on an ellipse with half-axes of about 0.173 and 0.089 (the roots of
                // 0.03 and 0.008), so the ring mask needs only the distance from 1.
                float oval = MathF.Sqrt(l.X * l.X / 0.03f + l.Y * l.Y / 0.008f);
                float ringMask = 1 - Smooth(0.08f, 0.16f, MathF.Abs(oval - 1));
                float bar = (1 - Smooth(0.012f, 0.018f, MathF.Abs(l.Y))) * (1 - Smooth(0.1f, 0.11f, MathF.Abs(l.X)));
                col = Mix(col, lc, MathF.Max(ringMask, bar));
            }
            return new Shade(col, fuzz * 0.002f - groove * 0.006f);
        };
    }

    static KindRecipe TennisBallKind(FruitType type, string felt, string seam, string? logo, string description)
    {
        int seed = Seed(type);
        return new KindRecipe
        {
            Outer = Ball(),
            Front = Felt(Hex(felt), Hex(seam), seed, Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0), logo == null ? null : Hex(logo)),
            FrontBump = 1.2f,
            FrontLook = SurfaceLook.Matte,
            Inside = RubberInside(Hex("#6e6e66"), seed),
            Inset = 0.04f,
            Description = description,
        };
    }

    /// <summary>
    /// The panel function receives the rotated direction, the same one the seams use, so its colour
    /// borders must be laid out in that frame to meet the lines.
    /// </summary>
    static KindRecipe BasketballKind(FruitType type, Func<Vector3, Vector3> panel, string description)
    {
        int seed = Seed(type);
        var orient = Quaternion.CreateFromYawPitchRoll(0.5f, 0.3f, 0);
        return new KindRecipe
        {
            Outer = Ball(),
            Front = [MethodImpl(Hot)] (in Texel t) =>
            {
                var d = Vector3.Normalize(t.P);
                var q = Vector3.Transform(d, orient);
                var c = Noise.Cellular(d * 70, seed);
                // Zero at a cell's centre and 1 from 0.45 outwards, so the pebbles are raised and
                // lighter in the middle, with darker, lower gaps between.
                float pebble = Smooth(0.0f, 0.45f, c.F1);
                var col = panel(q) * (0.92f - pebble * 0.14f + c.Random * 0.05f);
                float s = Seams.Basketball(q);
                float line = 1 - Smooth(0.018f, 0.026f, s);
                col = Mix(col, Hex("#1b1410"), line);
                float groove = 1 - Smooth(0.0f, 0.03f, s);
                return new Shade(col, (1 - pebble) * 0.0035f - groove * 0.008f);
            },
            FrontBump = 1.3f,
            FrontLook = SurfaceLook.Soft,
            Inside = RubberInside(Hex("#3c3a36"), seed),
            Inset = 0.04f,
            Description = description,
        };
    }

    static KindRecipe Football()
    {
        int seed = Seed(FruitType.Football);
        var orient = Quaternion.CreateFromYawPitchRoll(0.3f, 0.55f, 0.1f);
        return new KindRecipe
        {
            Outer = Ball(),
            Front = [MethodImpl(Hot)] (in Texel t) =>
            {
                var d = Vector3.Normalize(t.P);
                int face = Seams.Football(Vector3.Transform(d, orient), out float edge);
                // Relies on Seams.Football numbering the dark panels 0 to 11; any other order
                // there would scatter the colours.
                var col = face < 12 ? Hex("#1c1c1e") : Hex("#f7f7f3");
                col *= 0.95f + 0.05f * (Noise.Fbm(d * 20, 2, seed) * 0.5f + 0.5f);
                float seam = 1 - Smooth(0.004f, 0.012f, edge);
                col = Mix(col, Hex("#5a5a5a"), seam * 0.6f);
                // Relief climbs from zero at the seam to its full 0.012 at 0.06 from the edge,
                // then stays flat, which makes each panel look padded.
                float pillow = Smooth(0.0f, 0.06f, edge);
                return new Shade(col, pillow * 0.012f);
            },
            FrontBump = 1.2f,
            FrontLook = SurfaceLook.Waxy,
            Inside = RubberInside(Hex("#8a8a84"), seed),
            Inset = 0.04f,
            Description = "Black and white, ready for kick-off",
        };
    }

    static KindRecipe DodgeBall()
    {
        int seed = Seed(FruitType.DodgeBall);
        return new KindRecipe
        {
            Outer = Ball(),
            Front = [MethodImpl(Hot)] (in Texel t) =>
            {
                var d = Vector3.Normalize(t.P);
                var c = Noise.Cellular(d * 48, seed, 0.5f);
                float bump = Smooth(0.15f, 0.5f, c.F1);
                var col = Mix(Hex("#b81c22"), Hex("#e0343a"), 1 - bump * 0.6f);
                // A belt around the equator, painted before the star and raised slightly in the
                // relief below.
                float band = 1 - Smooth(0.05f, 0.06f, MathF.Abs(d.Y));
                col = Mix(col, Hex("#f4f0e8"), band);
                var l = Local(d, Vector3.Normalize(Facing));
                if (Vector3.Dot(d, Vector3.Normalize(Facing)) > 0.5f)
                    col = Mix(col, Hex("#f4f0e8"), Star(l - new Vector2(0, 0.32f), 0.2f, 0.012f));
                return new Shade(col, (1 - bump) * 0.004f + band * 0.002f);
            },
            FrontBump = 1.2f,
            FrontLook = SurfaceLook.Waxy,
            Inside = RubberInside(Hex("#e6d6c2"), seed),
            Inset = 0.04f,
            Description = "Red rubber with a white star",
        };
    }

    static KindRecipe GolfBall()
    {
        int seed = Seed(FruitType.GolfBall);
        return new KindRecipe
        {
            Outer = Ball(),
            Nu = 128,
            Nv = 80,
            Front = [MethodImpl(Hot)] (in Texel t) =>
            {
                var d = Vector3.Normalize(t.P);
                float dist = Patterns.EvenPoints(d, 392, out _, out _);
                float k = Math.Clamp(dist / 0.085f, 0, 1);
                // A parabolic bowl, 1 at the centre and 0 from 0.085 outwards. Halfway out, k =
                // 0.5 gives 0.75, a relief of -0.0075.
                float dimple = 1 - k * k;
                var col = Hex("#f6f6f2") * (1 - dimple * 0.06f);
                var l = Local(d, Vector3.Normalize(Facing));
                if (Vector3.Dot(d, Vector3.Normalize(Facing)) > 0.6f)
                {
                    // An upright stroke inside a ring of radius 0.17. Only the colour changes, so
                    // the dimples carry on through the print.
                    float one = (1 - Smooth(0.02f, 0.026f, MathF.Abs(l.X))) * (1 - Smooth(0.1f, 0.106f, MathF.Abs(l.Y)));
                    float ring = 1 - Smooth(0.012f, 0.018f, MathF.Abs(l.Length() - 0.17f));
                    col = Mix(col, Hex("#1b3f8a"), MathF.Max(one, ring));
                }
                return new Shade(col, -dimple * 0.01f);
            },
            FrontBump = 3.0f,
            FrontLook = SurfaceLook.Waxy,
            Inside = RubberInside(Hex("#e8632a"), seed),
            Inset = 0.05f,
            Description = "Dimpled for a long, straight drive",
        };
    }

    static KindRecipe RugbyBall()
    {
        int seed = Seed(FruitType.RugbyBall);
        var s = new RevolutionShape(Profile.FromFunction(t =>
        {
            // Pointed ends: the radius reaches zero exactly at the tips, so the ball is closed.
            float y = -MathF.Cos(MathF.PI * t) * 1.32f;
            // Runs from -1 to 1 between the tips. At t = 0.25 it is -0.707, giving a radius of
            // about 0.53 at y = -0.93; the Max below stops rounding from feeding a negative base
            // to the fractional power, which would give NaN.
            float k = y / 1.32f;
            return (0.82f * MathF.Pow(MathF.Max(0, 1 - k * k), 0.62f), y);
        }));
        return new KindRecipe
        {
            Outer = s,
            Front = [MethodImpl(Hot)] (in Texel t) =>
            {
                var p = t.P;
                var c = Noise.Cellular(p * 40, seed, 0.6f);
                float pebble = Smooth(0.1f, 0.5f, c.F1);
                var col = Hex("#f1efe6") * (0.95f - pebble * 0.06f);
                // Four panels around the ball. Seam width is measured in U, so the seams narrow
                // with the girth towards the tips.
                float panel = t.U * 4;
                float fp = panel - MathF.Floor(panel);
                float seam = 1 - Smooth(0.008f, 0.02f, MathF.Min(fp, 1 - fp));
                float tip = MathF.Abs(t.V - 0.5f) * 2;
                // A coloured band near each end: tip is 0 at the middle and 1 at the ends. The
                // sine makes exactly four waves per turn, so the wavy inner edge joins up where U
                // wraps.
                float swoosh = Smooth(0.55f, 0.6f, tip + MathF.Sin(t.U * MathF.Tau * 4) * 0.05f) * (1 - Smooth(0.78f, 0.82f, tip));
                // Even panels are red and odd ones blue; the panel count must stay even or two
                // neighbours would match at the wrap.
                col = Mix(col, MathF.Floor(panel) % 2 == 0 ? Hex("#c8202a") : Hex("#1e3a7a"), swoosh);
                col = Mix(col, Hex("#9a978c"), seam);
                return new Shade(col, (1 - pebble) * 0.003f - seam * 0.008f);
            },
            FrontBump = 1.2f,
            Inside = RubberInside(Hex("#8a8a84"), seed),
            Inset = 0.04f,
            Description = "Oval, grippy and made for tries",
        };
    }
}
