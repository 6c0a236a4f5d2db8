/*
 * Builds the recipes for fruit, vegetables, nuts and an egg, one method per kind. A method makes a
 * RevolutionShape from a profile, sometimes with a radial function or a deformation, and pairs it
 * with Front and Inside shaders that come from KindPaint or are written in place. Garnish
 * delegates run when called and mostly find their place by asking that same shape through Top and
 * Bottom, so a changed profile or bend carries the stalk along. StemAndLeaf makes the simple
 * stalks, in the cell order that StemLeafPalette sets. In the shaders t.V runs from 0 at the
 * bottom pole to 1 at the top.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Zest.Game.Content.Models;
using Zest.Game.Content.Textures;
using Zest.Game.Session;
using static Zest.Game.Content.Textures.Rgb;

namespace Zest.Game.Content.Kinds;

// Fruits and vegetables.
public static partial class KindRecipes
{
    /// <summary>
    /// The order is fixed: StemAndLeaf and the garnishes below put stalks in cell 0 and leaves in
    /// cell 1. Swapping the entries would paint stalks as leaves.
    /// </summary>
    static PaletteCell[] StemLeafPalette(string stem = "#6b5a2e", string leaf = "#3f8a2a") =>
        [new(Hex(stem), CellStyle.Fibre), new(Hex(leaf), CellStyle.Leaf)];

    /// <summary>The top pole of a revolution and the surface's outward normal there (bends and dimples included).</summary>
    static (Vector3 Pos, Vector3 Up) Top(RevolutionShape s) => (s.Point(0.5f, 1), PoleNormal(s, 0.985f));

    /// <summary>
    /// Mirrors Top at v = 0. The position comes from the pole, where u makes no difference once the
    /// radius is 0. The normal is sampled at v = 0.015, so that the steps of 0.004 stay between
    /// 0.011 and 0.019 and don't run past the pole.
    /// </summary>
    static (Vector3 Pos, Vector3 Down) Bottom(RevolutionShape s) => (s.Point(0.5f, 0), PoleNormal(s, 0.015f));

    /// <summary>Outward normal averaged round a ring close to a pole (the pole itself has no direction of its own).</summary>
    static Vector3 PoleNormal(RevolutionShape s, float v)
    {
        // Takes sixteen normals round the ring from central differences and averages them. Their
        // sideways parts cancel, which leaves the direction the pole faces, also when a bend has
        // tilted it.
        const float e = 0.004f;
        var sum = Vector3.Zero;
        for (int i = 0; i < 16; i++)
        {
            float u = i / 16f;
            var dv = s.Point(u, v + e) - s.Point(u, v - e);
            var du = s.Point(u + e, v) - s.Point(u - e, v);
            // The order of the cross product sets the sign: with dv first the normal points
            // outwards, and swapping the two would send stalks into the fruit. Each normal is
            // scaled to length 1 before it is added, so stretched parts of the ring don't count
            // for more.
            sum += Vector3.Normalize(Vector3.Cross(dv, du));
        }
        return Vector3.Normalize(sum);
    }

    /// <summary>A short stalk at the top with leaves beside it.</summary>
    static MeshBuilder StemAndLeaf(Vector3 top, Vector3 up, float stalkLength, float stalkRadius, float leafLength, float leafWidth, Vector3 leafDir, int leaves = 1, float sink = 0.3f, float leafAt = 0.45f)
    {
        // sink and leafAt are fractions of the stalk's length: how much of it is buried, and how
        // far up from its lower end the leaves join. With the apple's length of 0.62, sink of 0.35
        // and leafAt of 0.75, the stalk starts 0.217 below the surface and the leaf joins about
        // 0.248 above it.
        var b = new MeshBuilder();
        var stalkDir = Vector3.Normalize(up + new Vector3(0.15f, 0, 0.05f));
        // A stalk a few pixels thick and a leaf seen at a few dozen: eight steps round each (the leaf's edges
        // on points), and as many along as their bends need.
        b.Append(Garnishes.Stalk(top - up * (stalkLength * sink), stalkDir, stalkLength, stalkRadius, 0.15f, nu: 8, nv: 10).InCell(0));
        // A leaf length of 0 skips the loop and gives a bare stalk, which is how the pear and the
        // lime, among others, ask for one. Their leafDir then has no effect.
        for (int i = 0; i < leaves && leafLength > 0; i++)
        {
            // Leaves rise about 40 degrees from the fruit and droop back down, so their face shows.
            var flat = Vector3.Transform(new Vector3(leafDir.X, 0, leafDir.Z), Matrix4x4.CreateRotationY(i * 2.3f));
            // The y of leafDir is ignored, and x and z mustn't both be 0, since normalising a zero
            // vector gives NaN. Leaf i is turned 2.3 radians, about 132 degrees, from the one
            // before it and is shorter by 15 percent of the full length.
            var dir = Vector3.Normalize(Vector3.Normalize(flat) + up * 0.85f);
            // Rolled about its midline so the face turns to the side, where the camera sees it.
            var side = Vector3.Normalize(Vector3.Cross(up, dir));
            // The weights 0.5 and 0.87 are close to the cosine and sine of 60 degrees, so the face
            // leans that far from up towards the side.
            var face = Vector3.Normalize(up * 0.5f + side * 0.87f);
            b.Append(Garnishes.Leaf(top + stalkDir * (stalkLength * (leafAt - sink)), dir, face, leafLength * (1 - i * 0.15f), leafWidth * 1.25f, 0.9f, nu: 8, nv: 14).InCell(1));
        }
        return b;
    }

    /// <summary>
    /// Asks the shape for its top pole and normal, so a caller needn't repeat the fruit's height,
    /// and a bent or dimpled top is followed.
    /// </summary>
    static MeshBuilder StemAndLeaf(RevolutionShape s, float stalkLength, float stalkRadius, float leafLength, float leafWidth, Vector3 leafDir, int leaves = 1, float sink = 0.3f, float leafAt = 0.45f)
    {
        var (pos, up) = Top(s);
        return StemAndLeaf(pos, up, stalkLength, stalkRadius, leafLength, leafWidth, leafDir, leaves, sink, leafAt);
    }

    // --- Citrus -------------------------------------------------------------------------------

    static KindRecipe Orange()
    {
        var s = new RevolutionShape(Profiles.Ellipsoid(1f, 0.94f));
        int seed = Seed(FruitType.Orange);
        return new KindRecipe
        {
            Outer = s,
            Front = KindPaint.Citrus(Hex("#f5901e"), Hex("#e0700c"), Hex("#fbb040"), 38, seed),
            FrontBump = 1.2f,
            Inside = KindPaint.CitrusFlesh(Hex("#f99a26"), Hex("#fde3b4"), 11, seed + 1),
            Garnish = () => StemAndLeaf(s, 0.12f, 0.04f, 0.55f, 0.26f, new Vector3(1, 0.35f, -0.3f)),
            Palette = StemLeafPalette("#6b6a2e", "#2f7d26"),
            Description = "Juicy, sweet and easy to peel",
            FrontLook = SurfaceLook.Waxy,
        };
    }

    /// <summary>
    /// Flatter than the plain orange, with 0.82 in height against a radius of 1. Asking for two
    /// leaves puts the second about 132 degrees round from the first, at 85 percent of its length.
    /// </summary>
    static KindRecipe OrangeHi()
    {
        var s = new RevolutionShape(Profiles.Ellipsoid(1f, 0.82f));
        int seed = Seed(FruitType.OrangeHi);
        return new KindRecipe
        {
            Outer = s,
            Front = KindPaint.Citrus(Hex("#f27a12"), Hex("#d9600a"), Hex("#f9a23a"), 46, seed),
            FrontBump = 1.4f,
            Inside = KindPaint.CitrusFlesh(Hex("#f7861c"), Hex("#fcd9a4"), 10, seed + 1),
            Garnish = () => StemAndLeaf(s, 0.1f, 0.035f, 0.62f, 0.28f, new Vector3(1, 0.3f, -0.4f), leaves: 2),
            Palette = StemLeafPalette("#5d6a2a", "#2a7524"),
            Description = "A tangerine with a fine, fragrant rind",
            FrontLook = SurfaceLook.Waxy,
        };
    }

    static KindRecipe OrangeHi2()
    {
        var s = new RevolutionShape(Profiles.Ellipsoid(1f, 0.95f));
        int seed = Seed(FruitType.OrangeHi2);
        return new KindRecipe
        {
            Outer = s,
            Front = KindPaint.Citrus(Hex("#ee7d1c"), Hex("#c9541a"), Hex("#f7a23c"), 42, seed, blush: Hex("#c2361e"), blushAmount: 0.75f),
            FrontBump = 1.3f,
            Inside = KindPaint.CitrusFlesh(Hex("#b51e2a"), Hex("#f4cdb0"), 11, seed + 1),
            Garnish = () => StemAndLeaf(s, 0.11f, 0.04f, 0.5f, 0.24f, new Vector3(-1, 0.35f, -0.3f)),
            Palette = StemLeafPalette("#6b5f2e", "#2f7d26"),
            Description = "A blood orange, ruby red inside",
            FrontLook = SurfaceLook.Waxy,
        };
    }

    static KindRecipe Orange2()
    {
        var s = new RevolutionShape(Profiles.Ellipsoid(1f, 1.0f));
        int seed = Seed(FruitType.Orange2);
        // Made once, outside the lambda, so the factory doesn't run again for each texel. The
        // lambda then paints the navel over the Shade it gets back.
        var rind = KindPaint.Citrus(Hex("#f89a22"), Hex("#e57a12"), Hex("#fdb84a"), 34, seed);
        return new KindRecipe
        {
            Outer = s,
            Front = [MethodImpl(Hot)] (in Texel t) =>
            {
                var sh = rind(t);
                // The navel: a puckered ring at the bottom.
                var d = Vector3.Normalize(t.P);
                // r is the sine of the angle from the vertical axis and is small at both poles, so
                // the test on d.Y picks the lower one. At r = 0 just the hole counts, with 0.8 of
                // the brown and a dip of 0.02; at r = 0.1 just the ring does, with 0.6 and a rise
                // of 0.01.
                float r = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
                if (d.Y < 0)
                {
                    float ring = 1 - Smooth(0.02f, 0.06f, MathF.Abs(r - 0.1f));
                    float hole = 1 - Smooth(0.04f, 0.08f, r);
                    sh.Color = Mix(sh.Color, Hex("#b8601a"), MathF.Max(ring * 0.6f, hole * 0.8f));
                    sh.Height += ring * 0.01f - hole * 0.02f;
                }
                return sh;
            },
            FrontBump = 1.1f,
            Inside = KindPaint.CitrusFlesh(Hex("#fba334"), Hex("#fee8c0"), 12, seed + 1),
            Garnish = () => StemAndLeaf(s, 0.1f, 0.045f, 0, 0, Vector3.UnitX),
            Palette = StemLeafPalette("#6b6a2e", "#2f7d26"),
            Description = "A navel orange, seedless and sweet",
            FrontLook = SurfaceLook.Waxy,
        };
    }

    static KindRecipe Grapefruit()
    {
        var s = new RevolutionShape(Profiles.Ellipsoid(1f, 0.92f));
        int seed = Seed(FruitType.Grapefruit);
        return new KindRecipe
        {
            Outer = s,
            Front = KindPaint.Citrus(Hex("#f4c64a"), Hex("#e3a532"), Hex("#f9dc78"), 30, seed, 0.05f, Hex("#ee8a5a"), 0.6f),
            FrontBump = 1.1f,
            Inside = KindPaint.CitrusFlesh(Hex("#ef5f58"), Hex("#fbe2cf"), 12, seed + 1),
            Garnish = () => StemAndLeaf(s, 0.09f, 0.045f, 0, 0, Vector3.UnitX),
            Palette = StemLeafPalette("#7a7a3a", "#2f7d26"),
            Description = "Big, pink and tangy",
            FrontLook = SurfaceLook.Waxy,
        };
    }

    /// <summary>
    /// Mirrors one set of points about height 0 and adds a nipple of length tip beyond half at both
    /// ends. For the lemon (0.82, 1.05, 0.18) the upper half goes from 0.82 at height 0, through
    /// 0.492 at 0.756 and the neck of 0.16 at 1.032, to the pole at 1.23. The neck has a fixed
    /// width, so radius * 0.6 must stay above 0.16 for the fruit to narrow towards it.
    /// </summary>
    static Profile LemonProfile(float radius, float half, float tip) => Profile.Spline(
        (0, -half - tip), (0.07f, -half - tip * 0.8f), (0.16f, -half + tip * 0.1f), (radius * 0.6f, -half * 0.72f),
        (radius * 0.93f, -half * 0.32f), (radius, 0), (radius * 0.93f, half * 0.32f), (radius * 0.6f, half * 0.72f),
        (0.16f, half - tip * 0.1f), (0.07f, half + tip * 0.8f), (0, half + tip));

    static KindRecipe Lemon()
    {
        var s = new RevolutionShape(LemonProfile(0.82f, 1.05f, 0.18f));
        int seed = Seed(FruitType.Lemon);
        return new KindRecipe
        {
            Outer = s,
            Front = KindPaint.Citrus(Hex("#f6d82c"), Hex("#e2ba1a"), Hex("#fbe86a"), 40, seed, 0.04f),
            FrontBump = 1.2f,
            Inside = KindPaint.CitrusFlesh(Hex("#f3e47a"), Hex("#fdf8dc"), 10, seed + 1),
            Garnish = () => StemAndLeaf(s, 0.08f, 0.035f, 0.55f, 0.24f, new Vector3(1, 0.2f, -0.3f), sink: 0.5f),
            Palette = StemLeafPalette("#6e7a30", "#2c7a2a"),
            Description = "Sour, bright and zesty",
            FrontLook = SurfaceLook.Waxy,
        };
    }

    /// <summary>
    /// Uses the lemon's profile with a tip of 0.08 against 0.18 and a height below its width, which
    /// leaves a rounder fruit with just a slight point.
    /// </summary>
    static KindRecipe Lime()
    {
        var s = new RevolutionShape(LemonProfile(0.9f, 0.86f, 0.08f));
        int seed = Seed(FruitType.Lime);
        return new KindRecipe
        {
            Outer = s,
            Front = KindPaint.Citrus(Hex("#5c9e2e"), Hex("#3f7a1c"), Hex("#8fc445"), 44, seed, 0.05f),
            FrontBump = 1.2f,
            Inside = KindPaint.CitrusFlesh(Hex("#b6d65e"), Hex("#eef6cc"), 10, seed + 1),
            Garnish = () => StemAndLeaf(s, 0.07f, 0.035f, 0, 0, Vector3.UnitX, sink: 0.5f),
            Palette = StemLeafPalette("#6e7a30", "#2c7a2a"),
            Description = "Small, green and tart",
            FrontLook = SurfaceLook.Waxy,
        };
    }

    // --- Orchard fruit ------------------------------------------------------------------------

    static KindRecipe Apple()
    {
        // The profile ends at 0.6 although the shoulder reaches 0.86, which makes the cavity round
        // the stalk; the bottom pole at -0.72 likewise lies above the lowest point at -0.88.
        // Smooth falls when its first edge is the larger one, so the five lobes are full at the
        // bottom and gone from v = 0.6 upwards.
        var s = new RevolutionShape(Profile.Spline(
            (0, -0.72f), (0.14f, -0.8f), (0.42f, -0.88f), (0.72f, -0.74f), (0.92f, -0.4f), (1.0f, 0.05f),
            (0.96f, 0.42f), (0.78f, 0.72f), (0.5f, 0.86f), (0.25f, 0.8f), (0.08f, 0.66f), (0, 0.6f)),
            Radials.Fade(Radials.Lobes(5, 0.035f), v => Smooth(0.6f, 0.0f, v)));
        int seed = Seed(FruitType.Apple);
        return new KindRecipe
        {
            Outer = s,
            Front = [MethodImpl(Hot)] (in Texel t) =>
            {
                var p = t.P;
                float cloud = Noise.Fbm(p * 1.5f, 4, seed) * 0.5f + 0.5f;
                // Scaling y by 1.3 and x and z by 9 stretches the noise along the fruit, so the
                // blotches become streaks running from stalk to base.
                float streak = Noise.Fbm(new Vector3(p.X * 9, p.Y * 1.3f, p.Z * 9), 3, seed + 1) * 0.5f + 0.5f;
                var red = Mix(Hex("#8c1216"), Hex("#d0242a"), Smooth(0.3f, 0.75f, cloud));
                // Yellow gathers low on the fruit: the middle term adds 0.175 at the bottom pole
                // and takes off 0.175 at the top, so a streak needs to be stronger near the stalk
                // to turn yellow.
                var col = Mix(red, Hex("#e5b847"), Smooth(0.68f, 0.92f, streak * 0.7f + (0.5f - t.V) * 0.35f + cloud * 0.2f));
                col = Mix(col, Hex("#f0413a"), Smooth(0.45f, 0.7f, streak) * 0.25f);
                float dot = Patterns.Speckles(p, 30, 0.45f, 0.2f, seed + 2);
                col = Mix(col, Hex("#f3d79a"), dot * 0.7f);
                // Russet around the stalk cavity.
                float cavity = Smooth(0.9f, 0.98f, t.V);
                col = Mix(col, Hex("#8a7a3a"), cavity * 0.7f);
                return new Shade(col, dot * 0.001f);
            },
            Inside = KindPaint.Flesh(Hex("#f6efcf"), Hex("#ece3b0"), seed + 3),
            Garnish = () => StemAndLeaf(s, 0.62f, 0.035f, 0.6f, 0.28f, new Vector3(1, 0.25f, 0.2f), sink: 0.35f, leafAt: 0.75f),
            Palette = StemLeafPalette("#5a4022", "#3d8a2c"),
            Description = "Crisp and red, straight from the tree",
            FrontLook = SurfaceLook.Waxy,
        };
    }

    /// <summary>
    /// The shear moves a point along +x by 0.12 times the square of its height, about 0.137 at the
    /// top of 1.07, and leaves the lower half alone. Squaring lets the lean begin at height 0
    /// without a kink.
    /// </summary>
    static KindRecipe Pear()
    {
        var s = new RevolutionShape(Profile.Spline(
            (0, -1.02f), (0.42f, -1.0f), (0.78f, -0.78f), (0.88f, -0.38f), (0.74f, 0.08f), (0.52f, 0.45f),
            (0.4f, 0.75f), (0.3f, 0.96f), (0.14f, 1.06f), (0, 1.07f)),
            deform: Deformations.Shear(y => new Vector3(MathF.Max(0, y) * MathF.Max(0, y) * 0.12f, 0, 0)));
        int seed = Seed(FruitType.Pear);
        return new KindRecipe
        {
            Outer = s,
            Front = KindPaint.Skin(Hex("#c8cc3e"), Hex("#98a42a"), Hex("#dc7a3a"), new Vector3(-1, 0.2f, -1), 0.45f, Hex("#8a6a30"), 0.55f, seed, 34),
            Inside = KindPaint.Flesh(Hex("#f4efd0"), Hex("#ebe4b8"), seed + 3),
            Garnish = () => StemAndLeaf(s, 0.42f, 0.035f, 0, 0, Vector3.UnitX, sink: 0.2f),
            Palette = StemLeafPalette("#5a4022", "#3d8a2c"),
            Description = "Soft and mellow, with a freckled skin",
            FrontLook = SurfaceLook.Soft,
        };
    }

    /// <summary>
    /// The product of two ramps fades the six lobes out at both poles: they grow in from v = 0.05
    /// to 0.6 and go again from 0.8 to 1. The ribs show round the body and vanish where the calyx
    /// sits.
    /// </summary>
    static KindRecipe Tomato()
    {
        var s = new RevolutionShape(Profile.Spline(
                (0, -0.74f), (0.35f, -0.76f), (0.75f, -0.6f), (0.98f, -0.2f), (1.0f, 0.12f), (0.86f, 0.5f), (0.5f, 0.74f), (0.18f, 0.72f), (0, 0.66f)),
            Radials.Fade(Radials.Lobes(6, 0.06f), v => Smooth(0.05f, 0.6f, v) * Smooth(1.0f, 0.8f, v)));
        int seed = Seed(FruitType.Tomato);
        return new KindRecipe
        {
            Outer = s,
            Front = [MethodImpl(Hot)] (in Texel t) =>
            {
                var p = t.P;
                float cloud = Noise.Fbm(p * 1.7f, 4, seed) * 0.5f + 0.5f;
                var col = Mix(Hex("#b5180f"), Hex("#e0301f"), Smooth(0.3f, 0.7f, cloud));
                col = Mix(col, Hex("#f25a2e"), Smooth(0.65f, 0.85f, cloud) * 0.5f);
                col = Mix(col, Hex("#c2a32e"), Smooth(0.86f, 0.97f, t.V) * 0.55f);
                float star = Smooth(0.93f, 0.99f, t.V);
                col = Mix(col, Hex("#7a8a2a"), star * 0.6f);
                return new Shade(col, cloud * 0.001f);
            },
            InsideDetailed = true,
            Inside = [MethodImpl(Hot)] (in Texel t) =>
            {
                var p = t.P;
                var gel = Noise.Cellular(p * 5f, seed + 4, 0.8f);
                // The middle of a noise cell, where F1 is small, becomes a pocket of gel. The
                // seeds below are multiplied by the same mask, so none shows in the firm flesh
                // between pockets.
                float pocket = 1 - Smooth(0.25f, 0.45f, gel.F1);
                var col = Mix(Hex("#e4432f"), Hex("#f07a4a"), Noise.Fbm(p * 3, 3, seed + 5) * 0.5f + 0.5f);
                col = Mix(col, Hex("#e8c15a"), pocket * 0.55f);
                float seedDot = Patterns.Seeds(p, 18, 0.35f, 0.2f, Vector3.UnitY, 0.6f, seed + 6) * pocket;
                col = Mix(col, Hex("#f3e3a0"), seedDot);
                return new Shade(col, pocket * 0.003f);
            },
            Garnish = () =>
            {
                var (top, up) = Top(s);
                var b = Garnishes.Ring(top + up * 0.08f, up, 6, 0.46f, 0.15f, 0.5f, 0.9f, thickness: 0.08f).InCell(1);
                b.Append(Garnishes.Stalk(top - up * 0.05f, up, 0.16f, 0.04f, 0.3f).InCell(0));
                return b;
            },
            Palette = StemLeafPalette("#4f7a26", "#3f7f28"),
            Description = "Sun-ripened and shiny red",
            FrontLook = SurfaceLook.Glossy,
        };
    }

    /// <summary>
    /// The limits passed to Bend are the profile's own ends, -1.5 and 1.4, so change them together.
    /// Calyx and stalk take their direction from Top and follow the curve.
    /// </summary>
    static KindRecipe Aubergine()
    {
        var s = new RevolutionShape(Profile.Spline(
                (0, -1.5f), (0.46f, -1.44f), (0.68f, -1.1f), (0.72f, -0.5f), (0.62f, 0.1f), (0.48f, 0.6f), (0.36f, 1.0f), (0.26f, 1.3f), (0, 1.4f)),
            deform: Deformations.Bend(-1.5f, 1.4f, 32));
        int seed = Seed(FruitType.Aubergine);
        return new KindRecipe
        {
            Outer = s,
            Front = [MethodImpl(Hot)] (in Texel t) =>
            {
                var p = t.P;
                float cloud = Noise.Fbm(p * 1.4f, 4, seed) * 0.5f + 0.5f;
                var col = Mix(Hex("#2a0f32"), Hex("#4d1d5c"), Smooth(0.3f, 0.75f, cloud));
                float streak = Noise.Fbm(new Vector3(p.X * 10, p.Y * 1.2f, p.Z * 10), 2, seed + 1);
                col *= 1 + streak * 0.12f;
                // Pale green-white band under the calyx.
                col = Mix(col, Hex("#b7c48a"), Smooth(0.86f, 0.93f, t.V) * 0.8f);
                return new Shade(col, 0);
            },
            Inside = [MethodImpl(Hot)] (in Texel t) =>
            {
                var p = t.P;
                var col = Mix(Hex("#e9e4b2"), Hex("#d8d690"), Noise.Fbm(p * 3, 3, seed + 2) * 0.5f + 0.5f);
                // Seeds are at full strength below the middle and gone by v = 0.8, which leaves
                // the neck plain.
                float seedDot = Patterns.Seeds(p, 14, 0.3f, 0.18f, Vector3.UnitY, 0.55f, seed + 3) * Smooth(0.8f, 0.5f, t.V);
                col = Mix(col, Hex("#8a6a3a"), seedDot * 0.8f);
                return new Shade(col, 0);
            },
            Garnish = () =>
            {
                var (top, up) = Top(s);
                var b = Garnishes.Ring(top - up * 0.22f, up, 5, 0.55f, 0.28f, -0.9f, 0.4f, thickness: 0.12f).InCell(1);
                b.Append(Garnishes.Stalk(top - up * 0.1f, up, 0.45f, 0.08f, 0.3f).InCell(0));
                return b;
            },
            Palette = [new(Hex("#7a8f42"), CellStyle.Fibre), new(Hex("#5f7d34"), CellStyle.Leaf)],
            Description = "Glossy purple and bent just so",
            FrontLook = SurfaceLook.Glossy,
        };
    }

    static KindRecipe Olive()
    {
        var s = new RevolutionShape(Profiles.Egg(0.74f, 1.0f, 0.1f));
        int seed = Seed(FruitType.Olive);
        var skin = KindPaint.Skin(Hex("#7f8e2c"), Hex("#58661c"), Hex("#a4a842"), new Vector3(1, 1, -1), 0.3f, Hex("#b0b46a"), 0.3f, seed, 30);
        return new KindRecipe
        {
            Outer = s,
            Front = [MethodImpl(Hot)] (in Texel t) =>
            {
                var sh = skin(t);
                // A pimento in the pitted top.
                float r = MathF.Sqrt(t.P.X * t.P.X + t.P.Z * t.P.Z);
                // The radius alone can't tell top from bottom, so the sign of y keeps the pimento
                // out of the lower end. The red is full up to r = 0.2 and gone at 0.24, and a dark
                // line centred on 0.245 then draws the edge of the hole.
                if (t.P.Y > 0)
                {
                    float pim = 1 - Smooth(0.2f, 0.24f, r);
                    var red = Mix(Hex("#b81a14"), Hex("#e2381e"), Noise.Fbm(t.P * 14, 2, seed + 4) * 0.5f + 0.5f);
                    sh.Color = Mix(sh.Color, red, pim);
                    sh.Color = Mix(sh.Color, Hex("#3e4612"), (1 - Smooth(0.0f, 0.03f, MathF.Abs(r - 0.245f))) * 0.7f);
                }
                return sh;
            },
            Inside = KindPaint.Flesh(Hex("#cfcb7c"), Hex("#b9b46a"), seed + 3),
            Garnish = () =>
            {
                var (top, up) = Top(s);
                var dir = Vector3.Normalize(new Vector3(0.35f, 1, -0.15f));
                // The stick starts 1.9 below the top of an olive about 2 high, so it runs through
                // nearly the whole fruit. The ball, centred at 0.95 with a radius of 0.1, swallows
                // the stick's upper end at 0.9.
                var b = Garnishes.Stick(top - dir * 1.9f, top + dir * 0.9f, 0.035f).InCell(0);
                var ball = new RevolutionShape(Profiles.Sphere(0.1f)).Build(12, 8);
                ball.Transform(Matrix4x4.CreateTranslation(top + dir * 0.95f));
                b.Append(ball.InCell(1));
                return b;
            },
            Palette = [new(Hex("#d8b47a"), CellStyle.Fibre), new(Hex("#e0242a"))],
            GarnishLook = SurfaceLook.Waxy,
            Description = "A green olive with a pimento heart",
            FrontLook = SurfaceLook.Glossy,
        };
    }

    static KindRecipe Onion()
    {
        var s = new RevolutionShape(Profile.Spline(
            (0, -0.84f), (0.22f, -0.86f), (0.62f, -0.74f), (0.95f, -0.36f), (1.0f, 0.05f), (0.85f, 0.45f), (0.5f, 0.8f), (0.2f, 1.04f), (0.08f, 1.22f), (0, 1.28f)));
        int seed = Seed(FruitType.Onion);
        return new KindRecipe
        {
            Outer = s,
            Front = [MethodImpl(Hot)] (in Texel t) =>
            {
                var p = t.P;
                float a = MathF.Atan2(p.Z, p.X);
                // Reads the noise on a circle and not by the angle itself, so no seam shows where
                // the arctangent jumps from π to -π. The circle's radius of 30 makes the lines
                // fine, and the small factor on y stretches them from pole to pole.
                float lines = Noise.Fbm(new Vector3(MathF.Cos(a) * 30, p.Y * 0.8f, MathF.Sin(a) * 30), 3, seed) * 0.5f + 0.5f;
                float patch = Noise.Fbm(p * 2.2f, 4, seed + 1) * 0.5f + 0.5f;
                var col = Mix(Hex("#9a5a22"), Hex("#d4974a"), Smooth(0.3f, 0.75f, lines));
                col = Mix(col, Hex("#e9c07a"), Smooth(0.6f, 0.75f, patch) * 0.6f);
                // The two ramps act at opposite ends, above v = 0.86 and below 0.12, so they never
                // overlap and their sum stays within 0.5.
                col = Mix(col, Hex("#6a3c18"), Smooth(0.86f, 1.0f, t.V) * 0.5f + Smooth(0.12f, 0.0f, t.V) * 0.5f);
                return new Shade(col, lines * 0.002f);
            },
            FrontBump = 0.8f,
            Inside = [MethodImpl(Hot)] (in Texel t) =>
            {
                var p = t.P;
                float a = MathF.Atan2(p.Z, p.X);
                float lines = Noise.Fbm(new Vector3(MathF.Cos(a) * 40, p.Y * 0.5f, MathF.Sin(a) * 40), 2, seed + 2) * 0.5f + 0.5f;
                var col = Mix(Hex("#f4efd9"), Hex("#e6e0b8"), lines);
                col = Mix(col, Hex("#d8e0a0"), Smooth(0.8f, 1.0f, t.V) * 0.6f);
                return new Shade(col, 0);
            },
            Garnish = () =>
            {
                var (top, up) = Top(s);
                var (bottom, down) = Bottom(s);
                var b = Garnishes.Stalk(top - up * 0.05f, up, 0.3f, 0.045f, 0.4f).InCell(0);
                // Roots step round by 2.39 radians, about 137 degrees, so they spread without
                // lining up. They lean about 42 degrees from the downward normal, and i % 3 cycles
                // the length through 0.16, 0.21 and 0.26.
                for (int i = 0; i < 9; i++)
                {
                    float a = i * 2.39f;
                    var dir = Vector3.Normalize(down + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 0.9f);
                    b.Append(Garnishes.Stalk(bottom - down * 0.03f, dir, 0.16f + 0.05f * (i % 3), 0.012f, 0.6f, 6, 8).InCell(2));
                }
                return b;
            },
            Palette = [new(Hex("#8a5a2a"), CellStyle.Fibre), new(Hex("#3f7f28"), CellStyle.Leaf), new(Hex("#d8c8a0"), CellStyle.Fibre)],
            Description = "Golden, papery and layered",
            FrontLook = SurfaceLook.Matte,
        };
    }

    // --- Tropical fruit -----------------------------------------------------------------------

    /// <summary>Eyes arranged on two crossing spirals, as on a pineapple: distance to the eye's rim and a local frame.</summary>
    [MethodImpl(Hot)]
    static float PineappleEyes(float u, float v, out float up, out float id)
    {
        // Both sums multiply u by the whole number 13, so a full turn moves a and b by 13 cells
        // and the lattice meets itself at the seam. A fraction such as 13.5 would cut the eyes
        // there.
        float a = u * 13 + v * 8, b = u * 13 - v * 8;
        float fa = a - MathF.Floor(a) - 0.5f, fb = b - MathF.Floor(b) - 0.5f;
        id = Noise.Unit((int)MathF.Floor(a), (int)MathF.Floor(b), 3, 77);
        // Rounded diamond: 0 in the middle, 1 on the rim.
        // Scaled so the eyes fill their cells, leaving thin grooves between them.
        float d = MathF.Pow(MathF.Pow(MathF.Abs(fa), 1.25f) + MathF.Pow(MathF.Abs(fb), 1.25f), 1 / 1.25f) * 1.2f;
        up = (fa - fb) * 1.4f; // along +v inside the eye, -0.7..0.7
        // The value is 0 in the middle of a cell, 0.6 halfway along a side and about 1.04 at a
        // corner. It can pass 1, which is why the skin clamps 1 - d at 0 before taking its square
        // root.
        return d;
    }

    /// <summary>
    /// Skin and flesh both call PineappleEyes with the texel's u and v, so the darker marks in the
    /// flesh lie under the eyes of the skin.
    /// </summary>
    static KindRecipe Pineapple()
    {
        var s = new RevolutionShape(Profile.Spline(
            (0, -1.2f), (0.5f, -1.18f), (0.82f, -0.95f), (0.94f, -0.35f), (0.92f, 0.35f), (0.78f, 0.92f), (0.45f, 1.14f), (0, 1.18f)));
        int seed = Seed(FruitType.Pineapple);
        return new KindRecipe
        {
            Outer = s,
            Nu = 112,
            Nv = 72,
            Front = [MethodImpl(Hot)] (in Texel t) =>
            {
                float d = PineappleEyes(t.U, t.V, out float up, out float id);
                float dome = MathF.Max(0, 1 - d);
                var gold = Mix(Hex("#c98a26"), Hex("#f0c040"), id);
                var col = Mix(Hex("#5a3a14"), gold, Smooth(0.0f, 0.14f, dome));
                // The upper half of each eye holds a greenish bract with a dark spike at its tip.
                float bract = Smooth(-0.05f, 0.3f, up) * Smooth(0.15f, 0.45f, dome);
                col = Mix(col, Mix(Hex("#7d7a2a"), Hex("#5d6a26"), id), bract * 0.75f);
                // Draws the spike where up is near 0.32. The second term holds it back near the
                // rim: at up = 0.32 the distance is 0 for a dome of 1, but 0.141 for a dome of 0,
                // which is past the edge at 0.12 and leaves no spike.
                float tip = 1 - Smooth(0.0f, 0.12f, MathF.Sqrt(MathF.Max(0, (up - 0.32f) * (up - 0.32f) + (1 - dome) * 0.02f)));
                col = Mix(col, Hex("#2a1a0a"), tip * 0.9f);
                col = Mix(col, Hex("#6a8a30"), Smooth(0.22f, 0.0f, t.V) * 0.35f);
                // The square root climbs steeply out of the groove and levels off in the middle,
                // so the eyes come out rounded and not as cones.
                float h = MathF.Sqrt(dome) * 0.05f + tip * 0.01f;
                return new Shade(col, h);
            },
            FrontBump = 0.7f,
            Inside = [MethodImpl(Hot)] (in Texel t) =>
            {
                var p = t.P;
                float fibre = Noise.Fbm(new Vector3(p.X * 18, p.Y * 2, p.Z * 18), 3, seed + 1) * 0.5f + 0.5f;
                var col = Mix(Hex("#f2c93a"), Hex("#f9e07a"), fibre);
                float d = PineappleEyes(t.U, t.V, out _, out _);
                col = Mix(col, Hex("#b88a2a"), (1 - Smooth(0.0f, 0.25f, d)) * 0.6f);
                return new Shade(col, fibre * 0.002f);
            },
            Garnish = () =>
            {
                var (top, up) = Top(s);
                var b = new MeshBuilder();
                // Each ring after the first is shorter and gets a larger lift: 1.0 and 0.6 for the
                // first ring, 0.7 and 2.4 for the last.
                for (int ring = 0; ring < 4; ring++)
                {
                    float lift = 0.6f + ring * 0.6f;
                    float len = 1.0f - ring * 0.1f;
                    // Slender leaves need few rows: 28 of them at full detail would outweigh the fruit.
                    b.Append(Garnishes.Ring(top - up * 0.04f, up, 7, len, 0.18f, lift, 0.7f - ring * 0.12f, ring * 0.37f, 0.12f, nu: 6, nv: 8).InCell(1));
                }
                return b;
            },
            Palette = StemLeafPalette("#5a7a30", "#3e7a3a"),
            Description = "Spiky crown, golden and sweet",
            FrontLook = SurfaceLook.Soft,
        };
    }

    /// <summary>
    /// The six shallow lobes are faded in above the base and out again below the crown, so both
    /// poles stay round and the crown piece meets a smooth surface.
    /// </summary>
    static KindRecipe Pomegranate()
    {
        var s = new RevolutionShape(Profile.Spline(
                (0, -0.9f), (0.4f, -0.92f), (0.8f, -0.68f), (1.0f, -0.2f), (0.98f, 0.25f), (0.8f, 0.65f), (0.42f, 0.9f), (0.16f, 0.94f), (0, 0.93f)),
            Radials.Fade(Radials.Lobes(6, 0.04f, 0.7f), v => Smooth(0.1f, 0.5f, v) * Smooth(0.95f, 0.7f, v)));
        int seed = Seed(FruitType.Pomegranate);
        return new KindRecipe
        {
            Outer = s,
            Front = [MethodImpl(Hot)] (in Texel t) =>
            {
                var p = t.P;
                float cloud = Noise.Fbm(p * 1.6f, 4, seed) * 0.5f + 0.5f;
                var col = Mix(Hex("#7d0f1e"), Hex("#c52634"), Smooth(0.25f, 0.7f, cloud));
                col = Mix(col, Hex("#e0946a"), Smooth(0.72f, 0.9f, Noise.Fbm(p * 2.6f, 3, seed + 1) * 0.5f + 0.5f) * 0.5f);
                float spk = Patterns.Speckles(p, 24, 0.4f, 0.18f, seed + 2);
                col = Mix(col, Hex("#e8b08a"), spk * 0.5f);
                return new Shade(col, 0);
            },
            InsideDetailed = true,
            Inside = [MethodImpl(Hot)] (in Texel t) =>
            {
                var p = t.P;
                var c = Noise.Cellular(p * 9f, seed + 3, 0.6f);
                float aril = 1 - Smooth(0.3f, 0.42f, c.F1);
                float pith = Smooth(0.55f, 0.8f, Noise.Fbm(p * 1.8f, 3, seed + 4) * 0.5f + 0.5f);
                var ruby = Mix(Hex("#9c0f25"), Hex("#e0304a"), Smooth(0.35f, 0.0f, c.F1));
                // The highlight is measured in the scaled space, since c.Point belongs to p * 9;
                // comparing it with plain p would put the glints in the wrong places. The offset
                // moves the glint off the aril's centre, upwards and towards -x and -z.
                ruby += new Vector3(0.35f) * (1 - Smooth(0.0f, 0.1f, Vector3.Distance(p * 9f, c.Point + new Vector3(-0.12f, 0.12f, -0.12f))));
                // Where pith is 1 an aril keeps a tenth of its strength, so pale bands part the
                // clusters of seeds.
                var col = Mix(Hex("#f1dfc2"), ruby, aril * (1 - pith * 0.9f));
                return new Shade(col, aril * 0.01f);
            },
            InsideBump = 0.8f,
            InsideLook = SurfaceLook.Glossy,
            Garnish = () =>
            {
                var (top, up) = Top(s);
                // The base of the crown is a small shape of its own, moved to the pole without
                // being turned. It is given its cell before the ring is appended, and both use 0,
                // the one entry in this palette.
                var b = new RevolutionShape(Profile.Spline((0, -0.1f), (0.2f, -0.08f), (0.17f, 0.1f), (0.2f, 0.18f), (0.14f, 0.2f), (0, 0.12f)), Radials.Lobes(6, 0.15f)).Build(18, 10);
                b.Transform(Matrix4x4.CreateTranslation(top));
                b.InCell(0);
                b.Append(Garnishes.Ring(top + up * 0.16f, up, 6, 0.16f, 0.09f, 1.1f, -0.6f, thickness: 0.2f).InCell(0));
                return b;
            },
            Palette = [new(Hex("#8e2a2a"), CellStyle.Plain)],
            Description = "A leathery crown full of ruby seeds",
            FrontLook = SurfaceLook.Soft,
        };
    }

    static KindRecipe Watermelon()
    {
        var s = new RevolutionShape(Profiles.Ellipsoid(1f, 1.18f));
        int seed = Seed(FruitType.Watermelon);
        return new KindRecipe
        {
            Outer = s,
            Front = [MethodImpl(Hot)] (in Texel t) =>
            {
                var p = t.P;
                float stripe = Patterns.Stripes(t.U, p, 16, 0.5f, 0.09f, seed);
                // Shifts the stripe value a little before the threshold below, which frays the
                // edges of the stripes and leaves their middles alone.
                float jag = Noise.Fbm(p * 9, 2, seed + 1) * 0.15f;
                var light = Mix(Hex("#8cc050"), Hex("#b6d878"), Noise.Fbm(p * 2, 3, seed + 2) * 0.5f + 0.5f);
                var dark = Mix(Hex("#1b4d1a"), Hex("#2f6a22"), Noise.Fbm(p * 4, 2, seed + 3) * 0.5f + 0.5f);
                var col = Mix(light, dark, Smooth(0.35f, 0.6f, stripe + jag));
                // A pale ground spot where it lay in the field.
                float spot = 1 - Smooth(0.25f, 0.5f, Vector3.Distance(Vector3.Normalize(p), Vector3.Normalize(new Vector3(0.6f, -0.5f, 0.6f))));
                col = Mix(col, Hex("#e0d890"), spot * 0.7f);
                // A faintly dimpled rind (and a normal map the downloaded rind can replace).
                return new Shade(col, Noise.Fbm(p * 14, 2, seed + 7) * 0.0025f);
            },
            FrontBump = 0.8f,
            InsideDetailed = true,
            Inside = [MethodImpl(Hot)] (in Texel t) =>
            {
                var p = t.P;
                var col = Mix(Hex("#e02c3a"), Hex("#f5555a"), Noise.Fbm(p * 4, 3, seed + 4) * 0.5f + 0.5f);
                var grain = Noise.Cellular(p * 22, seed + 5);
                // F2 - F1 is 0 on the border between two cells, so borders darken to 0.9 while the
                // insides reach 1.05, which gives the flesh its grain.
                col *= 0.9f + 0.15f * Smooth(0.0f, 0.4f, grain.F2 - grain.F1);
                // |v - 0.5| * 2 is 0 at mid-height and 1 at either pole; guava, kiwi and papaya
                // use the same fold. Here the seeds thin out from 0.75 and stop at 0.9, which is v
                // = 0.05 and 0.95.
                float seedMask = Patterns.Seeds(p, 6f, 0.52f, 0.28f, Vector3.UnitY, 0.75f, seed + 6) * Smooth(0.9f, 0.75f, MathF.Abs(t.V - 0.5f) * 2);
                col = Mix(col, Hex("#1a1210"), seedMask);
                return new Shade(col, seedMask * 0.006f);
            },
            InsideBump = 0.6f,
            InsideLook = SurfaceLook.Waxy,
            Garnish = () =>
            {
                var (top, up) = Top(s);
                return Garnishes.Stalk(top - up * 0.03f, up, 0.22f, 0.045f, 0.8f).InCell(0);
            },
            Palette = StemLeafPalette("#6a7a3a", "#3f7f28"),
            Description = "Striped green, red and juicy inside",
            FrontLook = SurfaceLook.Waxy,
        };
    }

    static KindRecipe Avocado()
    {
        var s = new RevolutionShape(Profile.Spline(
                (0, -1.1f), (0.5f, -1.06f), (0.82f, -0.72f), (0.88f, -0.2f), (0.76f, 0.35f), (0.56f, 0.76f), (0.36f, 1.02f), (0.15f, 1.13f), (0, 1.15f)),
            deform: Deformations.Lumps(0.03f, 1.6f, Seed(FruitType.Avocado)));
        int seed = Seed(FruitType.Avocado);
        return new KindRecipe
        {
            Outer = s,
            Front = [MethodImpl(Hot)] (in Texel t) =>
            {
                var p = t.P;
                var c = Noise.Cellular(p * 16, seed);
                // Is 0 on the borders between cells and rises inwards. It sets the height of the
                // pebbles, lightens them by each cell's random value and darkens the grooves
                // between them to 0.75.
                float pebble = Smooth(0.0f, 0.5f, c.F2 - c.F1);
                float cloud = Noise.Fbm(p * 1.5f, 3, seed + 1) * 0.5f + 0.5f;
                var col = Mix(Hex("#1f3414"), Hex("#3e5a22"), Smooth(0.2f, 0.8f, cloud));
                col = Mix(col, Hex("#5c7a32"), pebble * 0.5f * c.Random);
                col *= 0.75f + 0.3f * pebble;
                return new Shade(col, pebble * 0.012f);
            },
            FrontBump = 1.2f,
            Inside = [MethodImpl(Hot)] (in Texel t) =>
            {
                var p = t.P;
                float cloud = Noise.Fbm(p * 2, 3, seed + 2) * 0.5f + 0.5f;
                var col = Mix(Hex("#b8cc4a"), Hex("#e2e482"), cloud);
                return new Shade(col, 0);
            },
            Garnish = () => StemAndLeaf(s, 0.1f, 0.05f, 0, 0, Vector3.UnitX, sink: 0.5f),
            Palette = StemLeafPalette("#4a3a22", "#3f7f28"),
            Description = "Bumpy outside, buttery inside",
            FrontLook = SurfaceLook.Soft,
        };
    }

    /// <summary>
    /// Has a five-sided section and is bent over its whole length, so the limits given to Bend
    /// repeat the profile's ends, -1.36 and 1.62. The stem belongs to the profile, narrowing from
    /// 0.1 at 1.3 to the cut end, so the banana has no garnish.
    /// </summary>
    static RevolutionShape BananaShape(float roundness) => new(Profile.Spline(
            (0, -1.36f), (0.06f, -1.31f), (0.15f, -1.14f), (0.27f, -0.8f), (0.33f, -0.3f), (0.33f, 0.3f), (0.28f, 0.8f), (0.17f, 1.1f),
            (0.1f, 1.3f), (0.09f, 1.55f), (0.075f, 1.6f), (0, 1.62f)),
        Radials.Polygon(5, roundness),
        Deformations.Bend(-1.36f, 1.62f, 75));

    /// <summary>
    /// Returns a shader bound to one seed. The bands along v are painted after the ridges and
    /// speckles and cover them. The dark cut end must follow the green stem, because both masks are
    /// active above v = 0.975.
    /// </summary>
    static TexelShader BananaSkin(int seed) => [MethodImpl(Hot)] (in Texel t) =>
    {
        var p = t.P;
        float cloud = Noise.Fbm(p * 2.0f, 3, seed) * 0.5f + 0.5f;
        var col = Mix(Hex("#f0c32a"), Hex("#f7dc4a"), cloud);
        // Ridges along the corners stay a little greener.
        float corner = MathF.Abs(MathF.Cos(t.U * MathF.Tau * 5 + MathF.PI * 2.5f));
        col = Mix(col, Hex("#c8c23a"), Smooth(0.85f, 1.0f, corner) * 0.35f);
        float spot = Patterns.Speckles(p, 13, 0.3f, 0.3f, seed + 1);
        col = Mix(col, Hex("#6a4620"), spot * 0.75f);
        // Brown blossom tip, green-brown stem.
        col = Mix(col, Hex("#3b2816"), Smooth(0.07f, 0.02f, t.V));
        col = Mix(col, Hex("#9a9a3a"), Smooth(0.84f, 0.9f, t.V) * 0.7f);
        col = Mix(col, Hex("#4a3620"), Smooth(0.975f, 0.99f, t.V));
        return new Shade(col, 0);
    };

    static KindRecipe Banana()
    {
        var s = BananaShape(0.55f);
        int seed = Seed(FruitType.Banana);
        return new KindRecipe
        {
            Outer = s,
            Nu = 80,
            Nv = 96,
            Front = BananaSkin(seed),
            Inside = [MethodImpl(Hot)] (in Texel t) =>
            {
                var col = Mix(Hex("#f5ebc4"), Hex("#efe0aa"), Noise.Fbm(t.P * 4, 3, seed + 2) * 0.5f + 0.5f);
                // One ramp darkens each end. They never overlap, so the sum stays between 0 and 1
                // as a mix weight.
                col = Mix(col, Hex("#c8a874"), Smooth(0.06f, 0.0f, t.V) + Smooth(0.85f, 0.95f, t.V));
                return new Shade(col, 0);
            },
            Description = "Curved, yellow and full of energy",
            FrontLook = SurfaceLook.Soft,
        };
    }

    static KindRecipe Coconut()
    {
        var s = new RevolutionShape(Profiles.Egg(1f, 1.08f, 0.08f), Radials.Lobes(3, 0.035f));
        int seed = Seed(FruitType.Coconut);
        return new KindRecipe
        {
            Outer = s,
            Front = [MethodImpl(Hot)] (in Texel t) =>
            {
                var p = t.P;
                float fib = Patterns.Fibres(p, Vector3.UnitY, 5, seed);
                float coarse = Noise.Fbm(p * 2, 3, seed + 1) * 0.5f + 0.5f;
                var col = Mix(Hex("#4a2e16"), Hex("#9a6a3a"), Smooth(0.15f, 0.7f, fib));
                col = Mix(col, Hex("#c89a64"), Smooth(0.7f, 0.95f, fib) * 0.7f);
                col *= 0.85f + coarse * 0.25f;
                // Three eyes at the top.
                var d = Vector3.Normalize(p);
                float eyes = 0;
                for (int i = 0; i < 3; i++)
                {
                    // The eyes lie 120 degrees apart, and each leans about 15.6 degrees from the
                    // pole, the angle whose tangent is 0.28. The 0.4 turns the set as a whole.
                    float a = i * MathF.Tau / 3 + 0.4f;
                    var e = Vector3.Normalize(new Vector3(MathF.Cos(a) * 0.28f, 1, MathF.Sin(a) * 0.28f));
                    // Taking the maximum joins the three eyes into one mask that can't pass 1.
                    eyes = MathF.Max(eyes, 1 - Smooth(0.05f, 0.09f, Vector3.Distance(d, e)));
                }
                col = Mix(col, Hex("#20140a"), eyes);
                return new Shade(col, fib * 0.01f - eyes * 0.02f);
            },
            FrontBump = 1.3f,
            FrontLook = SurfaceLook.Matte,
            Inside = [MethodImpl(Hot)] (in Texel t) =>
            {
                float n = Noise.Fbm(t.P * 6, 3, seed + 2) * 0.5f + 0.5f;
                return new Shade(Mix(Hex("#f4f0e6"), Hex("#fffdf8"), n), 0);
            },
            Description = "Hairy brown shell, snow-white inside",
        };
    }

    static KindRecipe Guava()
    {
        var s = new RevolutionShape(Profiles.Egg(0.9f, 1.05f, 0.18f), deform: Deformations.Lumps(0.02f, 1.8f, Seed(FruitType.Guava)));
        int seed = Seed(FruitType.Guava);
        return new KindRecipe
        {
            Outer = s,
            Front = KindPaint.Skin(Hex("#b9cf52"), Hex("#8aab3a"), Hex("#e8e070"), new Vector3(0.5f, 1, -1), 0.5f, Hex("#5e7a2a"), 0.5f, seed, 28),
            InsideDetailed = true,
            Inside = [MethodImpl(Hot)] (in Texel t) =>
            {
                var p = t.P;
                var col = Mix(Hex("#f06a72"), Hex("#f8928a"), Noise.Fbm(p * 3, 3, seed + 1) * 0.5f + 0.5f);
                float sd = Patterns.Seeds(p, 12, 0.25f, 0.22f, Vector3.UnitY, 0.5f, seed + 2) * Smooth(0.9f, 0.6f, MathF.Abs(t.V - 0.5f) * 2);
                col = Mix(col, Hex("#f6e3b8"), sd);
                return new Shade(col, 0);
            },
            Garnish = () =>
            {
                // The calyx belongs to the lower end, so it is placed with Bottom, whose normal
                // points down and out of the fruit. StemAndLeaf then adds a bare stalk at the top,
                // and both take the brown of cell 0.
                var (bottom, down) = Bottom(s);
                var b = Garnishes.Ring(bottom - down * 0.02f, down, 5, 0.12f, 0.07f, 0.5f, 0.3f, thickness: 0.2f).InCell(0);
                b.Append(StemAndLeaf(s, 0.1f, 0.04f, 0, 0, Vector3.UnitX, sink: 0.5f));
                return b;
            },
            Palette = StemLeafPalette("#5a4a2a", "#3f7f28"),
            Description = "Tropical, fragrant and pink inside",
        };
    }

    static KindRecipe Kiwi()
    {
        // The shifted sine squared equals the squared cosine of the turn, so the radius factor is
        // 0.92 at u = 0 and 0.5, and 1 at u = 0.25 and 0.75. That makes an oval section, the same
        // at any height because the second function returns 1.
        var s = new RevolutionShape(Profiles.Ellipsoid(0.85f, 1.06f), Radials.Product([MethodImpl(Hot)] (u, _) => 1 - 0.08f * MathF.Pow(MathF.Sin(u * MathF.Tau + MathF.PI * 0.5f), 2), (_, _) => 1));
        int seed = Seed(FruitType.Kiwi);
        return new KindRecipe
        {
            Outer = s,
            Front = [MethodImpl(Hot)] (in Texel t) =>
            {
                var p = t.P;
                float hair = Noise.Turbulence(p * 40, 2, seed);
                float cloud = Noise.Fbm(p * 2, 3, seed + 1) * 0.5f + 0.5f;
                var col = Mix(Hex("#5a3f22"), Hex("#94713e"), Smooth(0.2f, 0.8f, cloud));
                col *= 0.8f + hair * 0.35f;
                col = Mix(col, Hex("#3a2814"), Smooth(0.04f, 0.0f, t.V) + Smooth(0.96f, 1.0f, t.V));
                return new Shade(col, hair * 0.004f);
            },
            FrontBump = 1.0f,
            FrontLook = SurfaceLook.Matte,
            InsideDetailed = true,
            Inside = [MethodImpl(Hot)] (in Texel t) =>
            {
                var p = t.P;
                float ray = Noise.Fbm(new Vector3(p.X * 3, p.Y * 30, p.Z * 3), 2, seed + 2) * 0.5f + 0.5f;
                var col = Mix(Hex("#5fa02a"), Hex("#8cc43e"), ray);
                // Seeds keep to the middle: full while the folded height is under 0.45 and gone
                // past 0.62. The pale patches at the ends begin at 0.75, so the two don't meet.
                float band = Smooth(0.62f, 0.45f, MathF.Abs(t.V - 0.5f) * 2);
                float sd = Patterns.Seeds(p, 9, 0.55f, 0.27f, Vector3.UnitY, 0.95f, seed + 3) * band;
                col = Mix(col, Hex("#1a1408"), sd);
                col = Mix(col, Hex("#eef0c0"), Smooth(0.75f, 0.95f, MathF.Abs(t.V - 0.5f) * 2));
                return new Shade(col, 0);
            },
            InsideLook = SurfaceLook.Waxy,
            Description = "Fuzzy brown, bright green inside",
        };
    }

    static KindRecipe Papaya()
    {
        var s = new RevolutionShape(Profile.Spline(
            (0, -1.3f), (0.42f, -1.25f), (0.7f, -0.95f), (0.78f, -0.4f), (0.72f, 0.2f), (0.58f, 0.75f), (0.4f, 1.1f), (0.15f, 1.28f), (0, 1.3f)),
            Radials.Fade(Radials.Lobes(5, 0.04f), v => Smooth(0.0f, 0.4f, v)));
        int seed = Seed(FruitType.Papaya);
        return new KindRecipe
        {
            Outer = s,
            Front = [MethodImpl(Hot)] (in Texel t) =>
            {
                var p = t.P;
                // Ripeness is noise plus a slope along v that adds 0.25 at the bottom and takes
                // off 0.25 at the top, so the fruit colours from its lower end. Orange begins at a
                // value of 0.5 and the deeper orange at 0.75.
                float ripe = Noise.Fbm(p * 1.3f, 4, seed) * 0.5f + 0.5f + (0.5f - t.V) * 0.5f;
                var col = Mix(Hex("#4f8a2a"), Hex("#7aa838"), Noise.Fbm(p * 3, 2, seed + 1) * 0.5f + 0.5f);
                col = Mix(col, Hex("#f2a632"), Smooth(0.5f, 0.75f, ripe));
                col = Mix(col, Hex("#f07c22"), Smooth(0.75f, 0.95f, ripe) * 0.6f);
                float spk = Patterns.Speckles(p, 22, 0.35f, 0.2f, seed + 2);
                col = Mix(col, Hex("#3e5a20"), spk * 0.4f);
                return new Shade(col, 0);
            },
            FrontLook = SurfaceLook.Waxy,
            InsideDetailed = true,
            Inside = [MethodImpl(Hot)] (in Texel t) =>
            {
                var p = t.P;
                var col = Mix(Hex("#f47e34"), Hex("#fa9a4a"), Noise.Fbm(p * 3, 3, seed + 3) * 0.5f + 0.5f);
                var c = Noise.Cellular(p * 11, seed + 4, 0.7f);
                // A cell carries a seed when its random value is under 0.5, which leaves irregular
                // gaps between seeds. The last factor clears them from both ends of the fruit.
                float seedDot = (c.Random < 0.5f ? 1 - Smooth(0.17f, 0.27f, c.F1) : 0) * Smooth(0.85f, 0.5f, MathF.Abs(t.V - 0.5f) * 2);
                col = Mix(col, Hex("#1c1410"), seedDot);
                return new Shade(col, seedDot * 0.006f);
            },
            InsideBump = 0.8f,
            Garnish = () => StemAndLeaf(s, 0.14f, 0.05f, 0, 0, Vector3.UnitX, sink: 0.4f),
            Palette = StemLeafPalette("#6a7a3a", "#3f7f28"),
            Description = "Sunset orange with black seeds",
        };
    }

    static KindRecipe Potato()
    {
        // The seed is taken before the shape because the lumps depend on it. Squashing z to 0.82
        // makes the section oval, and the limits of Bend match the 1.08 given to the ellipsoid.
        int seed = Seed(FruitType.Potato);
        var s = new RevolutionShape(Profiles.Ellipsoid(0.82f, 1.08f),
            deform: Deformations.Chain(
                [MethodImpl(Hot)] (p, _, _) => new Vector3(p.X, p.Y, p.Z * 0.82f),
                Deformations.Lumps(0.08f, 1.2f, seed),
                Deformations.Bend(-1.08f, 1.08f, 14)));
        return new KindRecipe
        {
            Outer = s,
            Front = [MethodImpl(Hot)] (in Texel t) =>
            {
                var p = t.P;
                float cloud = Noise.Fbm(p * 2.2f, 4, seed + 1) * 0.5f + 0.5f;
                var col = Mix(Hex("#8f6a3c"), Hex("#c9a46a"), Smooth(0.25f, 0.75f, cloud));
                float spk = Patterns.Speckles(p, 20, 0.5f, 0.2f, seed + 2);
                col = Mix(col, Hex("#6a4a28"), spk * 0.6f);
                var eye = Noise.Cellular(p * 2.6f, seed + 3, 0.9f);
                // Cells with a random value of 0.45 or more have no eye, so the eyes lie
                // scattered. Where there is one, the pit is full up to 0.05 from the cell's point
                // and gone at 0.14, and the pinkish tint below stays within the inner 0.05.
                float pit = eye.Random < 0.45f ? 1 - Smooth(0.05f, 0.14f, eye.F1) : 0;
                col = Mix(col, Hex("#5a3a20"), pit * 0.8f);
                col = Mix(col, Hex("#b07a70"), pit * (1 - Smooth(0.0f, 0.05f, eye.F1)) * 0.5f);
                return new Shade(col, -pit * 0.02f + cloud * 0.003f);
            },
            FrontBump = 1.0f,
            FrontLook = SurfaceLook.Matte,
            Inside = KindPaint.Flesh(Hex("#f3e3a2"), Hex("#f7ecbc"), seed + 4),
            Description = "Earthy, humble and lumpy",
        };
    }

    static KindRecipe Strawberry()
    {
        var s = new RevolutionShape(Profile.Spline(
                (0, -1.15f), (0.2f, -1.06f), (0.45f, -0.76f), (0.7f, -0.3f), (0.86f, 0.15f), (0.86f, 0.5f), (0.7f, 0.78f), (0.4f, 0.92f), (0.12f, 0.9f), (0, 0.87f)),
            Radials.Fade(Radials.Lobes(7, 0.03f), v => Smooth(0.1f, 0.5f, v)));
        int seed = Seed(FruitType.Strawberry);
        return new KindRecipe
        {
            Outer = s,
            Front = [MethodImpl(Hot)] (in Texel t) =>
            {
                var p = t.P;
                float cloud = Noise.Fbm(p * 2.0f, 4, seed) * 0.5f + 0.5f;
                var col = Mix(Hex("#a7101c"), Hex("#e0242e"), Smooth(0.25f, 0.75f, cloud));
                col = Mix(col, Hex("#f0d29a"), Smooth(0.86f, 0.97f, t.V) * 0.7f);
                var c = Noise.Cellular(p * 10.5f, seed + 1, 0.6f);
                // Pit and seed are measured from the same cell point, so a seed reaching 0.11 sits
                // in the middle of a pit reaching 0.3. The pit's darkening is applied before the
                // seed's colour, so the seed keeps its brightness.
                float pit = 1 - Smooth(0.12f, 0.3f, c.F1);
                float seedDot = 1 - Smooth(0.07f, 0.11f, c.F1);
                col *= 1 - pit * 0.25f;
                col = Mix(col, Mix(Hex("#e5c24a"), Hex("#f7e27a"), c.Random), seedDot);
                // At the centre the terms cancel, -0.012 + 0.012 = 0, so the seed is level with
                // the skin. At F1 = 0.12 the seed has ended and the pit is at its full depth of
                // 0.012.
                return new Shade(col, -pit * 0.012f + seedDot * 0.012f);
            },
            FrontBump = 1.3f,
            FrontLook = SurfaceLook.Glossy,
            Inside = [MethodImpl(Hot)] (in Texel t) =>
            {
                var p = t.P;
                float streak = Noise.Fbm(new Vector3(p.X * 6, p.Y * 1.5f, p.Z * 6), 3, seed + 2) * 0.5f + 0.5f;
                var col = Mix(Hex("#e8464e"), Hex("#f89a9a"), Smooth(0.4f, 0.8f, streak));
                col = Mix(col, Hex("#fde0dc"), Smooth(0.75f, 0.92f, streak) * 0.6f);
                return new Shade(col, 0);
            },
            Garnish = () =>
            {
                var (top, up) = Top(s);
                var b = Garnishes.Ring(top + up * 0.06f, up, 8, 0.52f, 0.18f, 0.8f, 1.1f, thickness: 0.08f).InCell(1);
                b.Append(Garnishes.Stalk(top - up * 0.05f, up, 0.28f, 0.04f, 0.3f).InCell(0));
                return b;
            },
            Palette = StemLeafPalette("#4f7a26", "#2f7a26"),
            Description = "Red, sweet and freckled with seeds",
        };
    }

    static KindRecipe Egg()
    {
        var s = new RevolutionShape(Profiles.Egg(0.78f, 1.02f, 0.2f));
        int seed = Seed(FruitType.Egg);
        return new KindRecipe
        {
            Outer = s,
            Front = [MethodImpl(Hot)] (in Texel t) =>
            {
                var p = t.P;
                float cloud = Noise.Fbm(p * 2.0f, 4, seed) * 0.5f + 0.5f;
                var col = Mix(Hex("#d7a878"), Hex("#e9c49a"), cloud);
                float spk = Patterns.Speckles(p, 34, 0.25f, 0.18f, seed + 1);
                col = Mix(col, Hex("#a67850"), spk * 0.5f);
                // The fine relief has its own seed and scale, so the grain of the shell doesn't
                // follow the colour patches or the speckles.
                return new Shade(col, Noise.Fbm(p * 40, 2, seed + 2) * 0.0008f);
            },
            FrontBump = 1.0f,
            Inside = [MethodImpl(Hot)] (in Texel t) => new Shade(Mix(Hex("#f8f6ee"), Hex("#ffffff"), Noise.Fbm(t.P * 3, 2, seed + 3) * 0.5f + 0.5f), 0),
            InsideLook = SurfaceLook.Glossy,
            Description = "A fresh farm egg",
        };
    }

    static KindRecipe Mango()
    {
        int seed = Seed(FruitType.Mango);
        var s = new RevolutionShape(Profiles.Egg(0.86f, 1.12f, 0.1f),
            deform: Deformations.Chain([MethodImpl(Hot)] (p, _, _) => new Vector3(p.X, p.Y, p.Z * 0.82f), Deformations.Bend(-1.12f, 1.12f, 28)));
        return new KindRecipe
        {
            Outer = s,
            Front = [MethodImpl(Hot)] (in Texel t) =>
            {
                var p = t.P;
                float cloud = Noise.Fbm(p * 1.2f, 4, seed) * 0.5f + 0.5f;
                // Adds up three leanings: towards +x, towards the top, and noise. With cloud at
                // 0.5, a normal of +1 in x at v = 0.8 gives 0.4 + 0.27 = 0.67, fully red; -1 at v
                // = 0.2 gives -0.67, fully green. Yellow lies between, complete at 0.1 before the
                // red starts at 0.15.
                float side = t.N.X * 0.4f + (t.V - 0.5f) * 0.9f + (cloud - 0.5f) * 0.7f;
                var col = Mix(Hex("#5e9a2e"), Hex("#e9c23a"), Smooth(-0.5f, 0.1f, side));
                col = Mix(col, Hex("#e0492a"), Smooth(0.15f, 0.6f, side));
                float spk = Patterns.Speckles(p, 30, 0.4f, 0.16f, seed + 1);
                col = Mix(col, Hex("#f6e6a0"), spk * 0.45f);
                return new Shade(col, 0);
            },
            FrontLook = SurfaceLook.Waxy,
            Inside = KindPaint.Flesh(Hex("#f8ac2c"), Hex("#fbc84e"), seed + 2),
            Garnish = () => StemAndLeaf(s, 0.12f, 0.045f, 0.75f, 0.22f, new Vector3(-1, 0.3f, -0.2f), sink: 0.4f),
            Palette = StemLeafPalette("#5a4a2a", "#2f6e26"),
            Description = "Blushing red, gold inside",
        };
    }

    /// <summary>
    /// The deformation flattens the nut to 0.68 along z. Top reads the deformed shape, so the tuft
    /// still stands on the point.
    /// </summary>
    static KindRecipe Chestnut()
    {
        int seed = Seed(FruitType.Chestnut);
        var s = new RevolutionShape(Profile.Spline(
                (0, -0.74f), (0.55f, -0.78f), (0.88f, -0.58f), (1.0f, -0.2f), (0.95f, 0.2f), (0.74f, 0.56f), (0.4f, 0.86f), (0.1f, 1.0f), (0, 1.04f)),
            deform: [MethodImpl(Hot)] (p, _, _) => new Vector3(p.X, p.Y, p.Z * 0.68f));
        return new KindRecipe
        {
            Outer = s,
            Front = [MethodImpl(Hot)] (in Texel t) =>
            {
                var p = t.P;
                float a = MathF.Atan2(p.Z, p.X);
                // As on the onion, the noise is read on a circle so that the streaks close round
                // the nut without a seam.
                float streak = Noise.Fbm(new Vector3(MathF.Cos(a) * 12, p.Y * 1.2f, MathF.Sin(a) * 12), 3, seed) * 0.5f + 0.5f;
                var col = Mix(Hex("#3e1a0c"), Hex("#7a3618"), Smooth(0.25f, 0.75f, streak));
                col = Mix(col, Hex("#9a4a22"), Smooth(0.7f, 0.9f, streak) * 0.5f);
                // The edges are reversed, so the scar is full below v = 0.14 and gone by 0.2. It
                // is painted last and hides the streaks at the base.
                float scar = Smooth(0.2f, 0.14f, t.V);
                col = Mix(col, Mix(Hex("#b89868"), Hex("#d6bc8e"), Noise.Fbm(p * 12, 2, seed + 1) * 0.5f + 0.5f), scar);
                return new Shade(col, scar * 0.004f);
            },
            FrontLook = SurfaceLook.Glossy,
            Inside = KindPaint.Flesh(Hex("#efdcaa"), Hex("#f5e6c0"), seed + 2),
            Garnish = () =>
            {
                var (top, up) = Top(s);
                var b = new MeshBuilder();
                // Makes a tuft of five bristles, each 2.4 radians on from the last and leaning
                // about 19 degrees from the normal. They start 0.02 below the surface so that no
                // gap shows at the foot.
                for (int i = 0; i < 5; i++)
                {
                    float a = i * 2.4f;
                    var d = Vector3.Normalize(up + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 0.35f);
                    b.Append(Garnishes.Stalk(top - up * 0.02f, d, 0.12f, 0.012f, 0.3f, 6, 6).InCell(0));
                }
                return b;
            },
            Palette = [new(Hex("#d8c8a0"), CellStyle.Fibre)],
            Description = "Glossy brown, roasted in winter",
        };
    }
}
