/*
 * Builds recipes for solid toys and containers out of code, without image files. A method here
 * draws a silhouette, turned round the Y axis in all but the ball, and pairs it with one shader
 * for the outer skin and one for the material inside. The shaders are delegates that capture the
 * seed, colours and sizes worked out when the recipe is built, so they keep no state between
 * texels. A skin starts from a base colour and mixes marks over it in order, so a later mark
 * covers an earlier one. Some recipes also give a Garnish function, which builds extra meshes such
 * as caps, fins or a stem when it is called.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Zest.Game.Content.Models;
using Zest.Game.Content.Textures;
using Zest.Game.Session;
using static Zest.Game.Content.Textures.Rgb;

namespace Zest.Game.Content.Kinds;

// Toys and things: sports gear, cans, tubes and painted wooden toys.
public static partial class KindRecipes
{
    /// <summary>Label coordinates on a round body: arc length from the front (to the right) and height.</summary>
    [MethodImpl(Hot)]
    static Vector2 Wrap(in Texel t, float radius) => new((t.U - 0.5f) * MathF.Tau * radius, t.P.Y);

    /// <summary>
    /// Blends from light to dark by 80% of the ring pattern plus a little noise. The noise is
    /// sampled ten times more slowly along Y than across it, so its streaks run vertically whatever
    /// axis is passed. Called with white as the light colour, the result serves as a tint to
    /// multiply over paint.
    /// </summary>
    [MethodImpl(Hot)]
    static Vector3 Wood(Vector3 p, Vector3 axis, string light, string dark, int seed, float rings = 7) =>
        Mix(Hex(light), Hex(dark), Patterns.WoodGrain(p, axis, rings, seed) * 0.8f + Noise.Fbm(p * new Vector3(20, 2, 20), 2, seed + 9) * 0.1f);

    /// <summary>
    /// Returns a shader with its colours, seed and ring count captured, for grain that runs along
    /// Y. The grain value drives both outputs, so the dark lines are also the ones pushed in, by up
    /// to 0.002 at a grain of 1.
    /// </summary>
    static TexelShader WoodShader(string light, string dark, int seed, float rings = 7) => [MethodImpl(Hot)] (in Texel t) =>
    {
        float g = Patterns.WoodGrain(t.P, Vector3.UnitY, rings, seed);
        return new Shade(Mix(Hex(light), Hex(dark), g * 0.8f), -g * 0.002f);
    };

    static KindRecipe BaseballBat()
    {
        // The seed comes from the kind, and the inside shader takes seed + 1 so that its grain
        // does not repeat the pattern of the skin.
        int seed = Seed(FruitType.BasballBat);
        // Profile points are (radius, height) pairs from bottom to top. Starting and ending at
        // radius 0 closes the solid on the axis; the other profiles written out here do the same.
        var s = new RevolutionShape(Profile.Spline(
            (0, -1.55f), (0.17f, -1.53f), (0.19f, -1.47f), (0.15f, -1.4f), (0.09f, -1.34f), (0.095f, -0.6f), (0.14f, 0.1f),
            (0.21f, 0.85f), (0.235f, 1.35f), (0.225f, 1.5f), (0.15f, 1.57f), (0, 1.58f)));
        return new KindRecipe
        {
            Outer = s,
            Nu = 64,
            Nv = 120,
            Front = [MethodImpl(Hot)] (in Texel t) =>
            {
                var p = t.P;
                // Scaling X and Z by 3 but not Y packs the grain lines closer across the bat while
                // leaving their length alone.
                var col = Wood(p * new Vector3(3, 1, 3), Vector3.UnitY, "#e2c08a", "#b08450", seed);
                float h = 0;
                // Grip tape wound round the handle.
                if (p.Y < -0.45f && p.Y > -1.42f)
                {
                    float wind = (t.U * 1 + p.Y * 7) % 1f;
                    float edge = 1 - Smooth(0.0f, 0.08f, MathF.Min(wind, 1 - wind));
                    col = Mix(Hex("#1e1e22"), Hex("#3a3a40"), edge);
                    h = -edge * 0.004f;
                }
                // A branded oval on the barrel.
                var l = Wrap(t, 0.22f) - new Vector2(0, 0.95f);
                // Scaled distance from the badge centre, equal to 1 on the ellipse itself. The
                // half-axes are the square roots of the divisors, about 0.11 across and 0.22 up
                // the barrel.
                float oval = MathF.Sqrt(l.X * l.X / 0.012f + l.Y * l.Y / 0.05f);
                // Taking the distance from 1 inks only the outline: full within 0.02 of the
                // ellipse, gone at 0.06, with bare wood left in the middle.
                col = Mix(col, Hex("#1a1a1a"), 1 - Smooth(0.02f, 0.06f, MathF.Abs(oval - 1)));
                // Swapping the axes turns the word a quarter turn, so it reads along the bat.
                // Multiplying the coordinates by 1.2 makes the letters smaller, not larger.
                col = Mix(col, Hex("#b81c22"), Glyphs.Text(new Vector2(l.Y, -l.X) * 1.2f, "ZEST", 0.09f));
                return new Shade(col, h);
            },
            FrontBump = 1.0f,
            FrontLook = SurfaceLook.Waxy,
            Inside = WoodShader("#f2dcb0", "#d8b888", seed + 1),
            Inset = 0.02f,
            Description = "Solid ash for a home run",
        };
    }

    static KindRecipe BowlingPin()
    {
        int seed = Seed(FruitType.BowlingCone);
        var s = new RevolutionShape(Profile.Spline(
            (0, -1.5f), (0.38f, -1.49f), (0.5f, -1.35f), (0.6f, -1.0f), (0.62f, -0.62f), (0.5f, -0.12f), (0.3f, 0.4f),
            (0.24f, 0.62f), (0.28f, 0.9f), (0.3f, 1.12f), (0.24f, 1.35f), (0, 1.45f)));
        return new KindRecipe
        {
            Outer = s,
            Nu = 80,
            Nv = 96,
            Front = [MethodImpl(Hot)] (in Texel t) =>
            {
                var p = t.P;
                var col = Hex("#f7f6f2") * (0.97f + 0.03f * Noise.Fbm(p * 6, 2, seed));
                // Two neck stripes about 0.1 tall, leaving a white gap between roughly 0.53 and
                // 0.63. The heights sit on the stack, so shading a texel allocates no array.
                foreach (float at in stackalloc float[] { 0.47f, 0.69f })
                    col = Mix(col, Hex("#c8161e"), 1 - Smooth(0.05f, 0.06f, MathF.Abs(p.Y - at)));
                // Moves the origin to the front of the belly, near the widest part of the pin, so
                // the star is drawn round (0, 0).
                var l = Wrap(t, 0.55f) - new Vector2(0, -0.7f);
                col = Mix(col, Hex("#c8161e"), Star(l, 0.16f, 0.008f));
                return new Shade(col, 0);
            },
            FrontLook = SurfaceLook.Glossy,
            Inside = WoodShader("#ecd2a2", "#caa676", seed + 1),
            Inset = 0.03f,
            Description = "Stands tall until the strike",
        };
    }

    static KindRecipe DumbBell()
    {
        int seed = Seed(FruitType.DumbBell);
        // Vertical: a hexagonal weight at each end of a chrome bar.
        var s = new RevolutionShape(Profile.Polyline(
                (0, -1.3f), (0.48f, -1.3f), (0.56f, -1.22f), (0.56f, -0.72f), (0.48f, -0.64f), (0.2f, -0.64f), (0.17f, -0.6f), (0.17f, 0.6f),
                (0.2f, 0.64f), (0.48f, 0.64f), (0.56f, 0.72f), (0.56f, 1.22f), (0.48f, 1.3f), (0, 1.3f)),
            [MethodImpl(Hot)] (u, v) =>
            {
                // Distance from the middle of the profile, 0 at the centre of the bar and 1 at
                // both tips, so one test covers both weights. With v = 0.2 it is 0.6 and the
                // section is a hexagon; with v = 0.4 it is 0.2 and the bar stays round.
                float y = MathF.Abs(v - 0.5f) * 2;
                return y > 0.45f ? Radials.Polygon(6, 0.12f)(u, v) : 1;
            })
        { Creases = [0.06f, 0.16f, 0.3f, 0.36f, 0.64f, 0.7f, 0.84f, 0.94f] };
        return new KindRecipe
        {
            Outer = s,
            Nu = 72,
            Nv = 110,
            Front = [MethodImpl(Hot)] (in Texel t) =>
            {
                var p = t.P;
                float r = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
                // Both tests are needed: height alone would also take in any weight surface below
                // 0.62, and radius alone would take in the middle of the end faces. Whatever fails
                // here gets the blue coat.
                if (MathF.Abs(p.Y) < 0.62f && r < 0.22f)
                {
                    // Two sine waves slanting opposite ways are multiplied, and the sign of the
                    // product gives a diamond checker. It stops at 0.45 from the centre, so the
                    // bar is smooth next to the weights.
                    float knurl = MathF.Abs(p.Y) < 0.45f ? (MathF.Sin((t.U * 60 + p.Y * 40)) * MathF.Sin((t.U * 60 - p.Y * 40)) > 0 ? 1 : 0) : 0;
                    // Two bright bands per turn stand in for reflections. The whole number of
                    // cycles lets the shading meet itself where U goes from 1 back to 0.
                    var chrome = Mix(Hex("#8a9098"), Hex("#e8ecf0"), 0.5f + 0.5f * MathF.Sin(t.U * MathF.Tau * 2));
                    return new Shade(chrome * (1 - knurl * 0.15f), knurl * 0.002f);
                }
                var col = Hex("#2a4cb8") * (0.9f + 0.1f * (Noise.Fbm(p * 10, 2, seed) * 0.5f + 0.5f));
                // Picks the faces that lie across the axis: the outer ends beyond 1.25 and the
                // inner sides between 0.62 and 0.68. The lettering below is placed by X and Z
                // alone, so it belongs on these flat faces and not on the hexagonal sides.
                float onEnd = MathF.Abs(p.Y) > 1.25f || (MathF.Abs(p.Y) < 0.68f && MathF.Abs(p.Y) > 0.62f) ? 1 : 0;
                if (onEnd > 0)
                    col = Mix(col, Hex("#f4f4f4"), Glyphs.Text(new Vector2(p.X, p.Z) * 1.1f, "5KG", 0.22f));
                return new Shade(col, 0);
            },
            FrontBump = 1.0f,
            FrontLook = SurfaceLook.Glossy,
            Inside = [MethodImpl(Hot)] (in Texel t) => new Shade(Hex("#55585e") * (0.9f + 0.15f * (Noise.Fbm(t.P * 12, 2, seed + 1) * 0.5f + 0.5f)), 0),
            InsideLook = SurfaceLook.Metal,
            Inset = 0.03f,
            Description = "Cast iron in a blue rubber coat",
        };
    }

    static KindRecipe Pencil()
    {
        int seed = Seed(FruitType.Pencil);
        // The pencil stands on its point: tip, cone, barrel, metal collar, then eraser at the top.
        // The hexagon factor applies only for v between 0.13 and 0.62; outside that range the
        // factor is 1 and the section is round.
        var s = new RevolutionShape(Profile.Polyline(
                (0, -1.45f), (0.035f, -1.38f), (0.06f, -1.3f), (0.215f, -0.82f), (0.215f, 0.98f), (0.225f, 1.0f), (0.225f, 1.28f),
                (0.21f, 1.3f), (0.205f, 1.45f), (0.17f, 1.53f), (0, 1.55f)),
            [MethodImpl(Hot)] (u, v) => v > 0.13f && v < 0.62f ? Radials.Polygon(6, 0.12f)(u, v) : 1)
        { Creases = [0.02f, 0.05f, 0.17f, 0.65f, 0.72f] };
        return new KindRecipe
        {
            Outer = s,
            Nu = 72,
            Nv = 120,
            Front = [MethodImpl(Hot)] (in Texel t) =>
            {
                var p = t.P;
                // The painted edge of the sharpened cone is scalloped by the hexagon.
                float paintStart = -0.86f + (1 - Radials.Polygon(6, 0)(t.U, 0.3f)) * 0.9f;
                // The tests climb from the tip and return as soon as one matches, so their order
                // matters: lead, bare wood, paint, metal collar, and the eraser for what is left.
                // Heights such as 0.99 and 1.29 follow the profile points above and must move with
                // them.
                if (p.Y < -1.33f) return new Shade(Hex("#3a3a40"), 0);
                // The paint line rises where the hexagon factor drops below 1. A factor of 1 puts
                // it at -0.86, and a factor of 0.9 lifts it by 0.09 to -0.77, which makes the
                // scallops.
                if (p.Y < paintStart) return new Shade(Wood(p * 2, Vector3.UnitY, "#efcf98", "#d0a468", seed), 0);
                if (p.Y < 0.99f)
                {
                    var col = Hex("#f4c21c") * (0.95f + 0.05f * Noise.Fbm(p * 6, 2, seed + 1));
                    var l = Wrap(t, 0.21f);
                    // Height becomes the reading direction, so the words run along the barrel,
                    // shifted by 0.1 from its origin.
                    col = Mix(col, Hex("#1a4a1e"), Glyphs.Text(new Vector2(l.Y - 0.1f, -l.X) * 1.0f, "ZEST HB", 0.09f));
                    return new Shade(col, 0);
                }
                if (p.Y < 1.29f)
                {
                    // The absolute value doubles the sine's rate, giving a ridge about every 0.052
                    // of height, or nearly six over the collar.
                    float ring = MathF.Abs(MathF.Sin(p.Y * 60));
                    return new Shade(Mix(Hex("#9aa0a8"), Hex("#e2e6ea"), ring), -ring * 0.002f);
                }
                return new Shade(Hex("#f28a9a") * (0.95f + 0.05f * Noise.Fbm(p * 10, 2, seed + 2)), 0);
            },
            FrontBump = 0.8f,
            FrontLook = SurfaceLook.Waxy,
            Inside = WoodShader("#efd6a6", "#d8b27a", seed + 3),
            Inset = 0.025f,
            Description = "Sharpened and ready to draw",
        };
    }

    /// <summary>
    /// Shared recipe for drink cans. The caller picks the two ends of the colour gradient, the
    /// printed word and whether fruit slices are added; the seed follows the type, so it can differ
    /// from can to can.
    /// </summary>
    static KindRecipe SodaCan(FruitType type, string main, string dark, string word, bool slices, string description)
    {
        int seed = Seed(type);
        const float radius = 0.62f, half = 1.1f;
        var s = new RevolutionShape(Profiles.Can(radius, half)) { Creases = [0.1f, 0.16f, 0.84f, 0.9f] };
        // Colours are converted once here and captured, so the skin shader does not parse these
        // two strings for a texel.
        var mainCol = Hex(main);
        var darkCol = Hex(dark);
        return new KindRecipe
        {
            Outer = s,
            Nu = 80,
            Nv = 72,
            Front = [MethodImpl(Hot)] (in Texel t) =>
            {
                var p = t.P;
                float r = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
                // True only on the printed side wall: radius above about 0.611 and height between
                // about -0.976 and 0.914. The limits scale with the two constants, so the bare
                // metal at both ends follows a change of size.
                bool body = r > radius * 0.985f && p.Y > -half + 0.2f * radius && p.Y < half - 0.3f * radius;
                if (!body)
                {
                    // The noise depends on radius and height but not on angle, so on the flat lid
                    // it forms fine concentric rings.
                    float brushed = Noise.Fbm(new Vector3(r * 60, p.Y * 4, 0), 2, seed) * 0.5f + 0.5f;
                    var metal = Mix(Hex("#9aa0a8"), Hex("#e6e8ec"), brushed);
                    // The pull tab and the mouth on the lid.
                    if (p.Y > half - 0.1f)
                    {
                        var q = new Vector2(p.X, p.Z);
                        // An ellipse on the lid centred at Z = -0.28, with half-axes 0.16 and
                        // 0.12; the squared sum reaches 1 at its rim.
                        float mouth = 1 - Smooth(0.9f, 1f, MathF.Pow(q.X / 0.16f, 2) + MathF.Pow((q.Y + 0.28f) / 0.12f, 2));
                        float tab = Outline(q - new Vector2(0, -0.08f), new Vector2(0.1f, 0.2f), 0.08f, 0.03f);
                        metal *= 1 - mouth * 0.3f;
                        metal = Mix(metal, Hex("#c8ccd2"), tab);
                        // The tab stands up by 0.004 and the mouth sinks by 0.006, so where they
                        // overlap the two partly cancel.
                        return new Shade(metal, tab * 0.004f - mouth * 0.006f);
                    }
                    return new Shade(metal, 0);
                }
                var l = Wrap(t, radius);
                float wave = MathF.Sin(l.X * 2.2f) * 0.18f;
                var col = Mix(darkCol, mainCol, Smooth(-0.9f, 0.2f, p.Y));
                // A white band about 0.14 tall whose centre follows the wave round a height of
                // -0.25.
                float swoosh = 1 - Smooth(0.06f, 0.08f, MathF.Abs(p.Y + 0.25f - wave));
                col = Mix(col, Hex("#fbfbf8"), swoosh);
                float letters = Glyphs.Text(l - new Vector2(0, 0.32f), word, 0.34f);
                col = Mix(col, Hex("#fbfbf8"), letters);
                if (slices)
                {
                    var c = l - new Vector2(0.75f, -0.5f);
                    // Repeats the slice every 1.3 of arc, with X running from -0.65 to 0.65 inside
                    // a repeat. The second modulo is needed because C# keeps the sign of a
                    // negative remainder: at the front X is -0.75, which becomes 0.55 and then
                    // -0.1. The can is about 3.9 round, so close to three slices fit.
                    c.X = ((c.X % 1.3f) + 1.3f) % 1.3f - 0.65f;
                    float disc = 1 - Smooth(0.2f, 0.22f, c.Length());
                    // The sine of four times the angle crosses zero eight times per turn, which
                    // gives eight pale spokes. The second test fills the core, where the spokes
                    // meet.
                    float seg = MathF.Abs(MathF.Sin(MathF.Atan2(c.Y, c.X) * 4)) < 0.15f || c.Length() < 0.04f ? 1 : 0;
                    col = Mix(col, Mix(Hex("#fbc84a"), Hex("#fff0c0"), seg), disc);
                    // The rind goes on last, as a thin ring at 0.21 that covers the soft edge of
                    // the disc.
                    col = Mix(col, Hex("#fff6e0"), 1 - Smooth(0.01f, 0.02f, MathF.Abs(c.Length() - 0.21f)));
                }
                return new Shade(col, letters * 0.002f);
            },
            FrontBump = 0.8f,
            FrontLook = SurfaceLook.Glossy,
            Inside = [MethodImpl(Hot)] (in Texel t) =>
            {
                float brushed = Noise.Fbm(new Vector3(t.U * 200, t.P.Y * 3, 0), 2, seed + 1) * 0.5f + 0.5f;
                return new Shade(Mix(Hex("#a8aeb6"), Hex("#dfe2e6"), brushed), 0);
            },
            InsideLook = SurfaceLook.Metal,
            Inset = 0.015f,
            InnerNv = 72,
            Description = description,
        };
    }

    /// <summary>
    /// Shared recipe for spray cans. The accent colour is used for the drips, and the cap and its
    /// nozzle are separate garnish meshes above the body.
    /// </summary>
    static KindRecipe SprayCan(FruitType type, string main, string accent, string capColor, string word, string description)
    {
        int seed = Seed(type);
        const float radius = 0.52f;
        var s = new RevolutionShape(Profile.Spline(
            (0, -1.18f), (0.42f, -1.2f), (0.5f, -1.18f), (0.52f, -1.1f), (0.52f, 0.6f), (0.5f, 0.72f), (0.42f, 0.86f), (0.28f, 0.96f),
            (0.2f, 1.0f), (0.2f, 1.04f), (0, 1.05f)));
        var mainCol = Hex(main);
        var accentCol = Hex(accent);
        return new KindRecipe
        {
            Outer = s,
            Nu = 96,
            Nv = 96,
            Front = [MethodImpl(Hot)] (in Texel t) =>
            {
                var p = t.P;
                // The bottom rim and the top dome stay bare metal and return early, so paint,
                // label and side shading never reach them.
                if (p.Y < -1.1f || p.Y > 0.95f)
                    return new Shade(Mix(Hex("#9aa0a8"), Hex("#e0e4e8"), Noise.Fbm(new Vector3(t.U * 80, p.Y * 3, 0), 2, seed) * 0.5f + 0.5f), 0);
                var l = Wrap(t, radius);
                var col = mainCol;
                // Paint drips running down from the shoulder.
                float drip = Noise.Value(new Vector3(t.U * 40, 0, 0), seed) * 0.6f + 0.15f;
                // The drip length is taken from U alone, so the lower edge is the same for a whole
                // column. A noise value of 0.5 gives a length of 0.45, and the accent colour then
                // starts at height 0.25.
                float drips = p.Y > 0.7f - drip ? 1 : 0;
                col = Mix(col, accentCol, drips * (p.Y > 0.5f - drip ? 1 : 0));
                // The label covers heights of about -0.4 to 0 and is mixed in after the drips, so
                // they pass behind it. The word is multiplied by the same mask and cannot spill
                // past the label.
                float band = 1 - Smooth(0.2f, 0.22f, MathF.Abs(p.Y + 0.2f));
                col = Mix(col, Hex("#f4f4f2"), band);
                col = Mix(col, mainCol * 0.6f, Glyphs.Text(new Vector2(l.X, l.Y + 0.2f), word, 0.2f) * band);
                // Three soft light bands per turn, scaling the finished colour between 0.88 and 1.
                col *= 0.94f + 0.06f * MathF.Cos(t.U * MathF.Tau * 3);
                return new Shade(col, 0);
            },
            FrontLook = SurfaceLook.Glossy,
            Inside = [MethodImpl(Hot)] (in Texel t) => new Shade(Mix(Hex("#9aa0a8"), Hex("#d6dade"), Noise.Fbm(new Vector3(t.U * 150, t.P.Y * 3, 0), 2, seed + 1) * 0.5f + 0.5f), 0),
            InsideLook = SurfaceLook.Metal,
            Inset = 0.015f,
            Garnish = () =>
            {
                // The body ends at height 1.05, and the cap is centred 0.3 above that. Cells 0 and
                // 1 follow the order of Palette, cap colour first and nozzle second, so the two
                // must be changed together.
                var cap = new RevolutionShape(Profiles.RoundedCylinder(0.44f, 0.32f, 0.1f)).Build(32, 12);
                cap.Transform(Matrix4x4.CreateTranslation(0, 1.05f + 0.3f, 0));
                var b = cap.InCell(0);
                var nozzle = new RoundedBoxShape(new Vector3(0.1f, 0.08f, 0.1f), 0.03f).Build(12, 12);
                nozzle.Transform(Matrix4x4.CreateTranslation(0, 1.72f, -0.02f));
                b.Append(nozzle.InCell(1));
                return b;
            },
            Palette = [new(Hex(capColor)), new(Hex("#f4f4f4"))],
            GarnishLook = SurfaceLook.Glossy,
            Description = description,
        };
    }

    static KindRecipe ToothPaste()
    {
        int seed = Seed(FruitType.ToothPaste);
        // The tube stands cap down. The flattening function is 1 up to height -0.6 and falls to
        // 0.1 from 1.2 upwards, which keeps the neck round and presses the far end into a thin
        // crimp.
        var s = new RevolutionShape(Profile.Spline(
                (0, -1.25f), (0.22f, -1.24f), (0.4f, -1.12f), (0.46f, -0.9f), (0.47f, -0.3f), (0.46f, 0.5f), (0.44f, 1.1f), (0.42f, 1.3f), (0, 1.32f)),
            deform: Deformations.Flatten(y => 1 - Smooth(-0.6f, 1.2f, y) * 0.9f, 0.55f));
        return new KindRecipe
        {
            Outer = s,
            Nu = 96,
            Nv = 96,
            Front = [MethodImpl(Hot)] (in Texel t) =>
            {
                var p = t.P;
                var col = Hex("#f6f8fa");
                float h = 0;
                if (p.Y > 1.12f)
                {
                    // The ridges vary with X only, so they run up and down the crimp, about 0.08
                    // apart.
                    float ridge = MathF.Abs(MathF.Sin(p.X * 40));
                    col *= 0.9f + 0.1f * ridge;
                    h = ridge * 0.003f;
                }
                else
                {
                    float stripe = p.Y > -0.55f && p.Y < -0.25f ? 1 : 0;
                    col = Mix(col, Hex("#1f5ad0"), stripe);
                    col = Mix(col, Hex("#e02a32"), p.Y > -0.75f && p.Y < -0.62f ? 1 : 0);
                    // The label uses plain X and not the arc length from Wrap, because the
                    // flattened tube is no longer a round body.
                    var l = new Vector2(p.X, p.Y - 0.35f);
                    // Limits the words to the two broad faces. On the narrow sides X hardly
                    // changes along the surface, and letters placed by X would smear.
                    if (MathF.Abs(t.N.Z) > 0.5f)
                    {
                        // X is negated on the face with positive Z, so the word is not mirrored
                        // there and reads the right way on both sides.
                        col = Mix(col, Hex("#1f5ad0"), Glyphs.Text(new Vector2(t.N.Z < 0 ? l.X : -l.X, l.Y), "MINT", 0.24f));
                        col = Mix(col, Hex("#e02a32"), Glyphs.Text(new Vector2(t.N.Z < 0 ? l.X : -l.X, l.Y + 0.3f), "FRESH", 0.12f));
                    }
                }
                return new Shade(col, h);
            },
            FrontBump = 1.0f,
            FrontLook = SurfaceLook.Glossy,
            Inside = [MethodImpl(Hot)] (in Texel t) =>
            {
                // Striped paste under the tube.
                float s2 = (t.U * 6) % 1f;
                // Of six repeats round the tube, each has a red and a blue stripe of equal width
                // on white, twelve stripes in all.
                var col = s2 < 0.18f ? Hex("#e02a32") : s2 > 0.5f && s2 < 0.68f ? Hex("#2a7ae0") : Hex("#f8fafc");
                return new Shade(col, 0);
            },
            InsideLook = SurfaceLook.Glossy,
            Inset = 0.012f,
            InnerNv = 72,
            Garnish = () =>
            {
                var cap = new RevolutionShape(Profiles.RoundedCylinder(0.3f, 0.16f, 0.05f), Radials.Flutes(24, 0.04f)).Build(32, 8);
                // The tube's lowest point is at -1.25, so the cap is centred just below it, at the
                // end opposite the crimp.
                cap.Transform(Matrix4x4.CreateTranslation(0, -1.32f, 0));
                return cap.InCell(0);
            },
            Palette = [new(Hex("#1f5ad0"))],
            GarnishLook = SurfaceLook.Glossy,
            Description = "Minty fresh, squeeze from the end",
        };
    }

    static KindRecipe WoodenBall()
    {
        int seed = Seed(FruitType.WoodenBall);
        // One slanted axis serves both the skin and the inside, so the grain runs the same way in
        // each. It must have unit length, because the skin shader uses dot products with it as
        // distances.
        var axis = Vector3.Normalize(new Vector3(0.5f, 0.2f, 0.8f));
        return new KindRecipe
        {
            Outer = Ball(),
            Front = [MethodImpl(Hot)] (in Texel t) =>
            {
                float g = Patterns.WoodGrain(t.P * 1.1f, axis, 16, seed);
                // Removes the part of the position that lies along the axis, leaving the offset
                // across the grain.
                var side = t.P - axis * Vector3.Dot(t.P, axis);
                // Noise is sampled at 2.5 across the grain and 0.3 along it, so the streaks come
                // out about eight times longer than they are wide.
                float streak = Noise.Fbm(side * 2.5f + axis * (Vector3.Dot(t.P, axis) * 0.3f), 3, seed + 4) * 0.5f + 0.5f;
                var col = Mix(Hex("#e2b478"), Hex("#b88450"), Smooth(0.3f, 0.75f, streak));
                col = Mix(col, Hex("#8a5a2e"), g * 0.45f);
                return new Shade(col, -g * 0.002f);
            },
            FrontBump = 1.2f,
            FrontLook = SurfaceLook.Waxy,
            Inside = [MethodImpl(Hot)] (in Texel t) => new Shade(Mix(Hex("#ecd2a4"), Hex("#c8a070"), Patterns.WoodGrain(t.P, axis, 6, seed + 1) * 0.6f), 0),
            Inset = 0.03f,
            Description = "Turned from beech and polished",
        };
    }

    static KindRecipe WoodenRocket()
    {
        int seed = Seed(FruitType.WoodenRocket);
        var s = new RevolutionShape(Profile.Spline(
            (0, -1.3f), (0.3f, -1.3f), (0.4f, -1.2f), (0.46f, -0.9f), (0.5f, -0.3f), (0.5f, 0.3f), (0.45f, 0.7f), (0.3f, 1.1f), (0.1f, 1.4f), (0, 1.45f)));
        return new KindRecipe
        {
            Outer = s,
            Nu = 80,
            Nv = 96,
            Front = [MethodImpl(Hot)] (in Texel t) =>
            {
                var p = t.P;
                // A near-white wood tint, multiplied in after the paint and porthole are laid
                // down, so the grain shows through them without replacing their colours.
                var grain = Wood(p * 2, Vector3.UnitY, "#ffffff", "#e8d8c0", seed);
                Vector3 col;
                if (p.Y > 0.62f) col = Hex("#d8242a");
                else if (p.Y < -1.0f) col = Hex("#2a52c0");
                else col = Hex("#f4f2ec");
                foreach (float at in stackalloc float[] { -0.8f, 0.5f })
                    col = Mix(col, Hex("#d8242a"), 1 - Smooth(0.05f, 0.06f, MathF.Abs(p.Y - at)));
                // A porthole on the front.
                var l = Wrap(t, 0.5f) - new Vector2(0, 0.05f);
                float d = l.Length();
                // The grey disc reaches 0.2 and the glass mixed over it stops near 0.15, so what
                // remains visible of the grey is a ring-shaped frame.
                col = Mix(col, Hex("#8a9aa8"), 1 - Smooth(0.2f, 0.21f, d));
                col = Mix(col, Mix(Hex("#2a7ad8"), Hex("#9ad0f8"), Smooth(0.15f, -0.1f, l.Y - l.X)), 1 - Smooth(0.15f, 0.16f, d));
                col *= grain;
                // The whole porthole, frame and glass together, is raised by 0.006.
                return new Shade(col, (1 - Smooth(0.19f, 0.21f, d)) * 0.006f);
            },
            FrontBump = 1.0f,
            FrontLook = SurfaceLook.Waxy,
            Inside = WoodShader("#ecd2a4", "#c8a070", seed + 1),
            Inset = 0.03f,
            Garnish = () =>
            {
                var b = new MeshBuilder();
                for (int i = 0; i < 3; i++)
                {
                    // Transform changes the mesh in place, so a fresh fin is built on each pass.
                    var fin = new RoundedBoxShape(new Vector3(0.24f, 0.36f, 0.04f), 0.03f).Build(12, 12);
                    // System.Numerics applies these matrices from left to right: tilt the fin
                    // about its own centre, push it out to the hull, then swing it round Y. With
                    // the swing before the push, the fins would all be moved to the same side. The
                    // angles are 0.5, about 2.59 and about 4.69 radians.
                    fin.Transform(Matrix4x4.CreateRotationZ(-0.35f) * Matrix4x4.CreateTranslation(0.56f, -0.95f, 0) * Matrix4x4.CreateRotationY(i * MathF.Tau / 3 + 0.5f));
                    b.Append(fin.InCell(0));
                }
                return b;
            },
            Palette = [new(Hex("#d8242a"))],
            GarnishLook = SurfaceLook.Waxy,
            Description = "A painted wooden rocket, ready for launch",
        };
    }

    static KindRecipe Spinner(FruitType type, string[] bands, string description)
    {
        int seed = Seed(type);
        var s = new RevolutionShape(Profile.Spline(
            (0, -1.0f), (0.08f, -0.95f), (0.5f, -0.5f), (0.85f, -0.05f), (0.95f, 0.15f), (0.85f, 0.35f), (0.5f, 0.5f), (0.22f, 0.55f), (0, 0.56f)));
        // At least one band is required: Palette reads colors[0] while the recipe is being built,
        // which throws on an empty array.
        var colors = bands.Select(Hex).ToArray();
        return new KindRecipe
        {
            Outer = s,
            Nu = 96,
            Nv = 72,
            Front = [MethodImpl(Hot)] (in Texel t) =>
            {
                var p = t.P;
                // Runs through the colour list one and a half times from tip to top; four colours
                // give six bands, in the order 0, 1, 2, 3, 0, 1. The sine adds six small waves per
                // turn to the band edges.
                float k = t.V * colors.Length * 1.5f + MathF.Sin(t.U * MathF.Tau * 6) * 0.06f;
                // The ripple can take k slightly below 0 at the tip. The cast truncates towards
                // zero, so the index is still 0.
                var col = colors[(int)k % colors.Length];
                // Peaks where k is near a whole number, which darkens the paint by up to 25% along
                // the joints between bands.
                float edge = 1 - Smooth(0.0f, 0.06f, MathF.Min(k % 1f, 1 - k % 1f));
                col *= 1 - edge * 0.25f;
                col *= Wood(p * 2, Vector3.UnitY, "#ffffff", "#e4d4bc", seed);
                return new Shade(col, 0);
            },
            FrontLook = SurfaceLook.Glossy,
            Inside = WoodShader("#ecd2a4", "#c8a070", seed + 1),
            Inset = 0.03f,
            Garnish = () =>
            {
                // The stem starts at 0.45, below the body's top at 0.56, so no gap shows between
                // them. The knob is centred near the stem's upper end and hides it.
                var b = Garnishes.Stick(new Vector3(0, 0.45f, 0), new Vector3(0, 1.2f, 0), 0.1f).InCell(0);
                var knob = new RevolutionShape(Profiles.Sphere(0.14f)).Build(16, 10);
                knob.Transform(Matrix4x4.CreateTranslation(0, 1.22f, 0));
                b.Append(knob.InCell(1));
                return b;
            },
            Palette = [new(colors[0]), new(colors[^1])],
            GarnishLook = SurfaceLook.Glossy,
            Description = description,
        };
    }

    static KindRecipe NestingDoll()
    {
        // This doll is tied to the WoodenToyRed kind, as the stacking rings are to WoodenToyGreen;
        // the method names do not match the enum members.
        int seed = Seed(FruitType.WoodenToyRed);
        var s = new RevolutionShape(Profile.Spline(
            (0, -1.25f), (0.6f, -1.24f), (0.72f, -0.9f), (0.76f, -0.35f), (0.6f, 0.2f), (0.52f, 0.4f), (0.56f, 0.7f), (0.46f, 1.0f), (0.24f, 1.18f), (0, 1.22f)));
        return new KindRecipe
        {
            Outer = s,
            Nu = 96,
            Nv = 96,
            Front = [MethodImpl(Hot)] (in Texel t) =>
            {
                var p = t.P;
                // One radius is used for head and body although the profile varies, so a given X
                // stays at the same angle at any height and the face lines up with the apron.
                var l = Wrap(t, 0.6f);
                var col = Hex("#d2202a");
                // Face on the front of the head.
                var f = new Vector2(l.X, p.Y - 0.68f);
                // The face ellipse is about 0.32 by 0.28 in half-axes round height 0.68. Its lower
                // edge, near 0.4, stays above the 0.25 limit of the body decoration, so the two
                // branches do not compete for a texel.
                float face = 1 - Smooth(0.9f, 1.0f, f.X * f.X / 0.1f + f.Y * f.Y / 0.08f);
                if (face > 0)
                {
                    var skin = Hex("#f8dcc0");
                    // Taking the larger of two mirrored discs draws both eyes as one mask; the
                    // cheeks use the same method.
                    float eye = MathF.Max(1 - Smooth(0.03f, 0.04f, (f - new Vector2(-0.11f, 0.04f)).Length()), 1 - Smooth(0.03f, 0.04f, (f - new Vector2(0.11f, 0.04f)).Length()));
                    float cheek = MathF.Max(1 - Smooth(0.03f, 0.07f, (f - new Vector2(-0.17f, -0.09f)).Length()), 1 - Smooth(0.03f, 0.07f, (f - new Vector2(0.17f, -0.09f)).Length()));
                    float mouth = (1 - Smooth(0.02f, 0.03f, MathF.Abs(f.Y + 0.14f + f.X * f.X * 2))) * (1 - Smooth(0.05f, 0.06f, MathF.Abs(f.X)));
                    skin = Mix(skin, Hex("#f08a8a"), cheek * 0.8f);
                    skin = Mix(skin, Hex("#2a1a12"), eye);
                    skin = Mix(skin, Hex("#c81a2a"), mouth);
                    float hair = f.Y > 0.13f ? 1 - Smooth(0.0f, 0.04f, MathF.Abs(f.X) - 0.2f + (f.Y - 0.13f)) : 0;
                    skin = Mix(skin, Hex("#6a3a1a"), hair);
                    // The features are first mixed into the skin, and only then is the whole face
                    // blended into the red, so they fade together at its edge.
                    col = Mix(col, skin, face);
                }
                else if (p.Y < 0.25f)
                {
                    // Apron with a flower on the belly.
                    var a = new Vector2(l.X, p.Y + 0.45f);
                    float apron = 1 - Smooth(0.9f, 1.0f, a.X * a.X / 0.2f + a.Y * a.Y / 0.4f);
                    col = Mix(col, Hex("#f8ecc8"), apron);
                    float fl = Flower(a, 0.2f);
                    col = Mix(col, Hex("#e8a020"), fl * apron);
                    // A narrow vertical stem from 0.15 to 0.5 below the flower's centre, masked by
                    // the apron.
                    col = Mix(col, Hex("#2a8a3a"), (1 - Smooth(0.02f, 0.03f, MathF.Abs(a.X))) * (a.Y < -0.15f && a.Y > -0.5f ? 1 : 0) * apron);
                    // Spots are placed by 3D position, so they have no seam round the body, and
                    // the inverse mask keeps them off the apron.
                    float dots = Patterns.Spots(p, 9, 0.14f, seed, 0.02f) * (1 - apron);
                    col = Mix(col, Hex("#f8d04a"), dots);
                }
                col = Mix(col, Hex("#f8d04a"), 1 - Smooth(0.025f, 0.035f, MathF.Abs(p.Y - 0.3f)));
                col *= Wood(p * 2, Vector3.UnitY, "#ffffff", "#ecdcc4", seed);
                return new Shade(col, 0);
            },
            FrontLook = SurfaceLook.Glossy,
            Inside = WoodShader("#ecd2a4", "#c8a070", seed + 1),
            Inset = 0.03f,
            Description = "A nesting doll with rosy cheeks",
        };
    }

    static KindRecipe StackingRings()
    {
        int seed = Seed(FruitType.WoodenToyGreen);
        // Rings stacked on a peg, getting smaller towards a round top.
        var pts = new List<(float, float)> { (0, -1.25f) };
        float y = -1.25f;
        float[] radii = [0.95f, 0.84f, 0.73f, 0.62f, 0.52f];
        // A ring leaves the peg at radius 0.2, bulges to its full radius at mid-height and returns
        // to 0.2, so a groove separates it from the next. Five rings of 0.34 take y from -1.25 to
        // 0.45, where the round top begins.
        foreach (var r in radii)
        {
            const float h = 0.34f;
            pts.Add((0.2f, y));
            pts.Add((r * 0.92f, y + 0.02f));
            pts.Add((r, y + h * 0.5f));
            pts.Add((r * 0.92f, y + h - 0.02f));
            pts.Add((0.2f, y + h));
            y += h;
        }
        pts.Add((0.3f, y + 0.05f));
        pts.Add((0.36f, y + 0.25f));
        pts.Add((0.22f, y + 0.47f));
        pts.Add((0, y + 0.52f));
        var s = new RevolutionShape(Profile.Spline(pts.ToArray()));
        // Five ring colours from the bottom up, then red for the top piece.
        var colors = new[] { Hex("#1e6a30"), Hex("#2e8a3a"), Hex("#58b040"), Hex("#98c83a"), Hex("#d8d83a"), Hex("#e8442a") };
        return new KindRecipe
        {
            Outer = s,
            Nu = 64,
            Nv = 120,
            Front = [MethodImpl(Hot)] (in Texel t) =>
            {
                var p = t.P;
                // Turns height into a ring number using the same start and ring height as the
                // profile loop, so those values must change together. Height 0 gives 3.67 and so
                // ring 3. The top piece reaches 0.97, which gives 6.5, and the clamp holds it at
                // the last colour.
                int ring = Math.Clamp((int)((p.Y + 1.25f) / 0.34f), 0, 5);
                var col = colors[ring];
                col *= Wood(p * 2, Vector3.UnitY, "#ffffff", "#e0d0b8", seed);
                return new Shade(col, 0);
            },
            FrontLook = SurfaceLook.Glossy,
            Inside = WoodShader("#ecd2a4", "#c8a070", seed + 1),
            Inset = 0.012f,
            InnerNu = 40,
            InnerNv = 80,
            Description = "Stacking rings in every green",
        };
    }
}
