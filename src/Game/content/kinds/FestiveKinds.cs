/*
 * Builds the recipes for a ball ornament, a wrapped gift, a bell and a tree. A method first fixes
 * its seed, shape and any shared colours, then returns a KindRecipe whose Front and Inside
 * delegates give the colour and height of one texel, and whose Garnish delegate builds the extra
 * mesh when it is called. The delegates capture those fixed values and keep no state of their own
 * between texels. Ornament and GiftKind take colours and pattern as arguments, while the bell and
 * the tree have theirs built in. Snowflake is a mask shared by the ornament and the gift, and
 * GoldPalette serves the recipes other than the gift.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Zest.Game.Content.Models;
using Zest.Game.Content.Textures;
using Zest.Game.Session;
using static Zest.Game.Content.Textures.Rgb;

namespace Zest.Game.Content.Kinds;

// Christmas kinds: ornaments, gifts, a bell and a tree.
public static partial class KindRecipes
{
    /// <summary>A six-armed snowflake in local plane coordinates; 1 on the flake.</summary>
    [MethodImpl(Hot)]
    static float Snowflake(Vector2 p, float radius, float width)
    {
        // Folds the plane so that one arm stands for six, finds the distance to the nearest line
        // of that arm and turns it into a soft mask: 1 up to 0.6 of width from a line, 0 from
        // width outwards.
        float r = p.Length();
        if (r > radius * 1.1f) return 0;
        float a = MathF.Atan2(p.Y, p.X);
        float sector = MathF.PI / 3;
        // Folds the angle into -30 to 0 degrees, with the arm at 0. For example 10 degrees gives
        // |10 - 30| - 30 = -10, and so does 50 degrees, its mirror image in the sector. The arms
        // therefore lie at 0, 60, 120 degrees and so on.
        a = MathF.Abs(a - MathF.Floor(a / sector) * sector - sector * 0.5f) - sector * 0.5f;
        var q = new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
        float arm = q.X < radius ? MathF.Abs(q.Y) : (q - new Vector2(radius, 0)).Length();
        // Two pairs of side branches.
        float best = arm;
        foreach (float at in stackalloc float[] { 0.45f, 0.72f })
        {
            var b0 = new Vector2(radius * at, 0);
            var dir = new Vector2(MathF.Cos(MathF.PI / 3), MathF.Sin(MathF.PI / 3));
            float len = radius * (0.38f - at * 0.25f);
            // After the fold q.Y is zero or negative while dir points upwards, so the absolute
            // value brings the point to the branch's side. Clamping t then keeps the nearest point
            // on the branch and off its extension.
            var rel = new Vector2(q.X - b0.X, MathF.Abs(q.Y));
            float t = Math.Clamp(Vector2.Dot(rel, dir), 0, len);
            best = MathF.Min(best, (rel - dir * t).Length());
        }
        return 1 - Smooth(width * 0.6f, width, best);
    }

    /// <summary>
    /// The order matters, because garnish meshes choose an entry by index through InCell: below, 0
    /// is the gold metal, 1 the red and 3 the brown fibre. A new array is made on each read, so
    /// recipes don't share one.
    /// </summary>
    static PaletteCell[] GoldPalette => [new(Hex("#d9ab3c"), CellStyle.Metal), new(Hex("#c8102e")), new(Hex("#3a7a2a"), CellStyle.Leaf), new(Hex("#6a4a2a"), CellStyle.Fibre)];

    /// <summary>
    /// Paints in layers on the unit direction d, later ones over earlier ones: cloud, bands, beads,
    /// flakes, glitter. A style of 1 adds the beads, 2 swaps snowflakes for stars, and other values
    /// give snowflakes without beads.
    /// </summary>
    static KindRecipe Ornament(FruitType type, string main, string dark, string accent, string flake, int style, string description)
    {
        int seed = Seed(type);
        var s = Ball();
        var baseCol = Hex(main);
        var darkCol = Hex(dark);
        var accentCol = Hex(accent);
        var flakeCol = Hex(flake);
        return new KindRecipe
        {
            Outer = s,
            Front = [MethodImpl(Hot)] (in Texel t) =>
            {
                var d = Vector3.Normalize(t.P);
                float cloud = Noise.Fbm(d * 2.2f, 3, seed) * 0.5f + 0.5f;
                var col = Mix(darkCol, baseCol, Smooth(0.2f, 0.8f, cloud));
                float h = 0;
                float lat = d.Y;
                // Two raised bands of the accent colour with beads along them.
                foreach (float at in stackalloc float[] { -0.38f, 0.38f })
                {
                    float bandDist = MathF.Abs(lat - at);
                    float band = 1 - Smooth(0.045f, 0.055f, bandDist);
                    // Counts 28 bead steps a turn. The number has to be whole so that both sides
                    // of the arctangent's jump, at -14 and 14, fall on the same part of a bead;
                    // 27.5 would break the row there.
                    float az = MathF.Atan2(d.Z, d.X) / MathF.Tau * 28;
                    col = Mix(col, accentCol, band);
                    h += band * 0.006f;
                    if (style == 1)
                    {
                        // The fraction of a step is scaled by 0.22, close to 2π / 28 = 0.224, the
                        // length of a step on the equator of a unit sphere, so a bead comes out
                        // nearly round. The factor 1.28 puts the row at 0.486, just outside its
                        // band at 0.38.
                        float bead = 1 - Smooth(0.02f, 0.03f, MathF.Sqrt(MathF.Pow((az - MathF.Round(az)) * 0.22f, 2) + MathF.Pow(lat - at * 1.28f, 2)));
                        col = Mix(col, accentCol * 1.1f, bead);
                        h += bead * 0.006f;
                    }
                }
                // Flakes (or stars) spread evenly between the bands.
                if (MathF.Abs(lat) < 0.3f || MathF.Abs(lat) > 0.48f)
                {
                    float dist = Patterns.EvenPoints(d, 22, out int idx, out var centre);
                    if (dist < 0.35f)
                    {
                        var l = Local(d, centre);
                        // The spin depends on the flake's index alone, so the texels of one flake
                        // agree on its angle.
                        float spin = Noise.Unit((uint)(idx * 2654435761u)) * MathF.Tau;
                        var (sn, cs) = MathF.SinCos(spin);
                        l = new Vector2(l.X * cs - l.Y * sn, l.X * sn + l.Y * cs);
                        float m = style == 2 ? Star(l, 0.15f, 0.008f) : Snowflake(l, 0.16f, 0.018f);
                        col = Mix(col, flakeCol, m);
                        h += m * 0.004f;
                    }
                }
                // Glitter.
                float g = Noise.Unit(t.X, t.Y, 5, seed);
                col += new Vector3(0.35f) * Smooth(0.985f, 1f, g);
                return new Shade(col, h);
            },
            FrontBump = 1.0f,
            FrontLook = SurfaceLook.Metal,
            Inside = [MethodImpl(Hot)] (in Texel t) => new Shade(Mix(Hex("#aab2bc"), Hex("#e4e8ee"), Noise.Fbm(t.P * 4, 3, seed + 2) * 0.5f + 0.5f), 0),
            InsideLook = SurfaceLook.Metal,
            Inset = 0.02f,
            Garnish = () => Garnishes.OrnamentCap(new Vector3(0, 0.97f, 0), 0.22f, 0.2f).InCell(0),
            Palette = GoldPalette,
            GarnishLook = SurfaceLook.Metal,
            Description = description,
        };
    }

    /// <summary>
    /// The patterns are looked up by direction from the centre of the box and not by face, so they
    /// carry on across its edges. With dots set, 160 points carry spots; otherwise 60 points carry
    /// snowflakes. The ribbon is painted last and covers either.
    /// </summary>
    static KindRecipe GiftKind(FruitType type, string paper, string paperDark, string pattern, string ribbon, bool dots, string description)
    {
        int seed = Seed(type);
        var half = new Vector3(1f, 0.82f, 1f);
        var s = new RoundedBoxShape(half, 0.06f, ringAxis: 1);
        var paperCol = Hex(paper);
        var darkCol = Hex(paperDark);
        var patCol = Hex(pattern);
        var ribbonCol = Hex(ribbon);
        const float w = 0.17f;
        return new KindRecipe
        {
            Outer = s,
            Nu = 64,
            Front = [MethodImpl(Hot)] (in Texel t) =>
            {
                var p = t.P;
                var col = Mix(darkCol, paperCol, 0.75f + 0.25f * (Noise.Fbm(p * 3, 3, seed) * 0.5f + 0.5f));
                float h = 0;
                if (dots)
                {
                    float dist = Patterns.EvenPoints(Vector3.Normalize(p), 160, out _, out _);
                    col = Mix(col, patCol, 1 - Smooth(0.06f, 0.075f, dist));
                }
                else
                {
                    Patterns.EvenPoints(Vector3.Normalize(p), 60, out _, out var centre);
                    col = Mix(col, patCol, Snowflake(Local(Vector3.Normalize(p), centre), 0.12f, 0.016f));
                }
                // Ribbons crossing over the top and down every side.
                float rx = MathF.Abs(p.X), rz = MathF.Abs(p.Z);
                float onTop = p.Y > half.Y - 0.1f ? 1 : 0;
                // bandX is the strip round x = 0 and bandZ the one round z = 0, each reaching 0.17
                // to both sides. At (0.1, 0.2, 1), for example, bandX is 1 and |z| passes 0.88, so
                // band is 1.
                float bandX = 1 - Smooth(w - 0.01f, w, rx);
                float bandZ = 1 - Smooth(w - 0.01f, w, rz);
                float band = MathF.Max(bandX * (MathF.Abs(p.Z) > half.Z - 0.12f || onTop > 0 || p.Y < -half.Y + 0.1f ? 1 : 0),
                                       bandZ * (MathF.Abs(p.X) > half.X - 0.12f || onTop > 0 || p.Y < -half.Y + 0.1f ? 1 : 0));
                if (band > 0)
                {
                    // Where the strips cross, both are 1 and the tie picks rz, so the strip
                    // running along x appears to lie on top.
                    float across = bandX > bandZ ? rx : rz;
                    float sheen = 0.85f + 0.25f * MathF.Cos(across / w * MathF.PI * 2.5f);
                    col = Mix(col, ribbonCol * sheen, band);
                    h += band * 0.01f;
                }
                return new Shade(col, h);
            },
            FrontBump = 1.0f,
            FrontLook = SurfaceLook.Waxy,
            Inside = [MethodImpl(Hot)] (in Texel t) =>
            {
                var p = t.P;
                float flute = MathF.Abs(MathF.Sin((p.X + p.Z) * 60)) * 0.06f;
                var col = Mix(Hex("#a8784a"), Hex("#c49462"), Noise.Fbm(p * 4, 3, seed + 1) * 0.5f + 0.5f) * (0.97f - flute);
                return new Shade(col, 0);
            },
            InsideLook = SurfaceLook.Matte,
            Garnish = () => Garnishes.Bow(new Vector3(0, half.Y + 0.01f, 0), 0.55f, 0.3f).InCell(0),
            Palette = [new(ribbonCol, CellStyle.Metal)],
            GarnishLook = SurfaceLook.Glossy,
            Description = description,
        };
    }

    /// <summary>
    /// The profile lists radius and height from the bottom pole to the top. It starts on the axis
    /// at -0.78 and dips to -0.98 near the rim, which leaves the mouth hollow round the clapper.
    /// </summary>
    static KindRecipe ChristmasBell()
    {
        int seed = Seed(FruitType.ChristmasBell);
        var s = new RevolutionShape(Profile.Spline(
            (0, -0.78f), (0.55f, -0.84f), (0.98f, -0.98f), (1.02f, -0.9f), (0.9f, -0.72f), (0.68f, -0.4f), (0.56f, 0.05f),
            (0.54f, 0.45f), (0.44f, 0.78f), (0.22f, 0.92f), (0, 0.95f)));
        return new KindRecipe
        {
            Outer = s,
            Front = [MethodImpl(Hot)] (in Texel t) =>
            {
                var p = t.P;
                var col = Mix(Hex("#a8781e"), Hex("#e8c04a"), Noise.Fbm(p * 2.5f, 3, seed) * 0.5f + 0.5f);
                float h = 0;
                foreach (float at in stackalloc float[] { -0.72f, -0.62f, 0.55f })
                {
                    float line = 1 - Smooth(0.012f, 0.022f, MathF.Abs(p.Y - at));
                    col = Mix(col, Hex("#8a5a12"), line * 0.8f);
                    h -= line * 0.004f;
                }
                // A holly leaf pair engraved on the front.
                var d = new Vector2(p.X, p.Y + 0.2f);
                // The leaf masks use x and y alone, so without this test the same pair would
                // appear on the far side too.
                if (p.Z < 0)
                {
                    float leafA = 1 - Smooth(0.9f, 1.0f, MathF.Pow((d.X - 0.12f) / 0.2f, 2) + MathF.Pow(d.Y / 0.09f, 2));
                    float leafB = 1 - Smooth(0.9f, 1.0f, MathF.Pow((d.X + 0.12f) / 0.2f, 2) + MathF.Pow(d.Y / 0.09f, 2));
                    float berry = 1 - Smooth(0.045f, 0.055f, (d - new Vector2(0, 0.05f)).Length());
                    col = Mix(col, Hex("#2f7a2a"), MathF.Max(leafA, leafB));
                    col = Mix(col, Hex("#d0202a"), berry);
                    // Taking the maximum and not the sum keeps the relief at 0.005 where leaves
                    // and berry overlap.
                    h += MathF.Max(MathF.Max(leafA, leafB), berry) * 0.005f;
                }
                float g = Noise.Unit(t.X, t.Y, 3, seed);
                col += new Vector3(0.25f) * Smooth(0.99f, 1f, g);
                return new Shade(col, h);
            },
            FrontBump = 1.0f,
            FrontLook = SurfaceLook.Metal,
            Inside = [MethodImpl(Hot)] (in Texel t) => new Shade(Mix(Hex("#6e5a2a"), Hex("#9a7a3a"), Noise.Fbm(t.P * 3, 3, seed + 1) * 0.5f + 0.5f), 0),
            Inset = 0.03f,
            Garnish = () =>
            {
                var b = Garnishes.Bow(new Vector3(0, 0.9f, 0), 0.42f, 0.2f).InCell(1);
                b.Append(Garnishes.Torus(new Vector3(0, 1.02f, 0), Vector3.UnitZ, 0.12f, 0.03f).InCell(0));
                var clapper = new RevolutionShape(Profiles.Sphere(0.2f)).Build(16, 10);
                clapper.Transform(Matrix4x4.CreateTranslation(0, -0.82f, 0));
                b.Append(clapper.InCell(0));
                return b;
            },
            Palette = GoldPalette,
            GarnishLook = SurfaceLook.Glossy,
            Description = "A golden bell that rings in Christmas",
        };
    }

    /// <summary>
    /// Between tiers the profile widens while its height drops, as from 0.42 at -0.42 to 0.76 at
    /// -0.46, which makes overhanging skirts. The eleven lobes fade out towards the bottom pole,
    /// and an Nu of 110 leaves ten steps for each lobe.
    /// </summary>
    static KindRecipe ChristmasTree()
    {
        int seed = Seed(FruitType.ChristmasTree);
        var s = new RevolutionShape(Profile.Spline(
                (0, -1.05f), (0.5f, -1.06f), (0.95f, -1.0f), (0.9f, -0.9f), (0.42f, -0.42f), (0.76f, -0.46f), (0.72f, -0.36f),
                (0.32f, 0.12f), (0.58f, 0.08f), (0.54f, 0.18f), (0.2f, 0.62f), (0.36f, 0.6f), (0.32f, 0.7f), (0.05f, 1.22f), (0, 1.25f)),
            Radials.Fade(Radials.Lobes(11, 0.1f, 1.5f), v => Smooth(0.0f, 0.1f, v)));
        return new KindRecipe
        {
            Outer = s,
            Nu = 110,
            Nv = 96,
            Front = [MethodImpl(Hot)] (in Texel t) =>
            {
                var p = t.P;
                float needles = Noise.Turbulence(new Vector3(p.X * 30, p.Y * 12, p.Z * 30), 2, seed);
                var col = Mix(Hex("#0f4a1e"), Hex("#2e8a3a"), Smooth(0.1f, 0.9f, needles));
                col *= 0.85f + 0.2f * t.N.Y;
                // Snow resting on the upward faces of the tiers.
                float snow = Smooth(0.6f, 0.85f, t.N.Y + Noise.Fbm(p * 6, 2, seed + 1) * 0.25f);
                col = Mix(col, Hex("#f4f8fc"), snow * 0.85f);
                float h = needles * 0.004f;
                // Baubles.
                // Baubles on a lattice round the trunk: nine a turn, rows a third of a unit apart.
                float r = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
                // Adding 10 keeps gb positive over the whole tree (about 6.6 at its foot), so row
                // % 2 is 0 or 1 and shifts odd rows by half a step.
                float gb = p.Y * 3.2f + 10, row = MathF.Floor(gb);
                float ga = (MathF.Atan2(p.Z, p.X) / MathF.Tau + 1) * 9 + (row % 2) * 0.5f, column = MathF.Floor(ga);
                // Column modulo 9 joins the two sides of the arctangent's jump: in an even row ga
                // is 4.5 on one side and 13.5 on the other, and columns 4 and 13 both hash as 4.
                uint cell = Noise.Hash((int)column % 9, (int)row, 0, seed);
                // Turns lattice fractions into lengths, with the local radius r for the way round,
                // so a bauble keeps its shape and size on wide and narrow tiers.
                var off = new Vector2((ga - column - 0.5f) * MathF.Tau * r / 9, (gb - row - 0.5f) / 3.2f);
                // Cells with a random value of 0.7 or more stay empty. The second factor clears
                // the undersides: it is 0 where N.Y is below -0.5 and 1 above -0.3.
                float ball = Noise.Unit(cell) < 0.7f ? (1 - Smooth(0.065f, 0.08f, off.Length())) * Smooth(0.1f, 0.3f, t.N.Y + 0.6f) : 0;
                if (ball > 0 && t.V > 0.05f && t.V < 0.93f)
                {
                    uint c = cell % 4;
                    var bc = c == 0 ? Hex("#d21a2a") : c == 1 ? Hex("#f2c23a") : c == 2 ? Hex("#2a62d8") : Hex("#e8e8f0");
                    bc += new Vector3(0.35f) * (1 - Smooth(0.0f, 0.035f, (off - new Vector2(-0.02f, 0.02f)).Length()));
                    col = Mix(col, bc, ball);
                    h += ball * 0.012f;
                }
                return new Shade(col, h);
            },
            FrontBump = 1.0f,
            FrontLook = SurfaceLook.Soft,
            Inside = [MethodImpl(Hot)] (in Texel t) => new Shade(Mix(Hex("#0c2a12"), Hex("#3a5a22"), Noise.Turbulence(t.P * 9, 3, seed + 3)), 0),
            Inset = 0.03f,
            Garnish = () =>
            {
                // A puffy five-pointed star: a lens of revolution turned to face the camera, pinched into points.
                var star = new RevolutionShape(Profile.Spline((0, -0.08f), (0.28f, -0.05f), (0.3f, 0), (0.28f, 0.05f), (0, 0.08f)), null,
                    [MethodImpl(Hot)] (q, u, _) =>
                    {
                        float a = u * MathF.Tau;
                        // k counts fifths of a turn, and f is 0 on a point and 1 halfway to the
                        // next. The factor rs thus falls from 1 to 0.45, and the rim of 0.3
                        // pinches in to 0.135.
                        float k = a / MathF.Tau * 5;
                        float f = MathF.Abs(k - MathF.Round(k)) * 2;
                        float rs = 1 - 0.55f * f;
                        // Swapping y and z turns the lens's axis from upright to z. The 60 steps
                        // round give each arm twelve, so points and notches fall on vertices.
                        return new Vector3(q.X * rs, q.Z * rs, q.Y);
                    }).Build(60, 8);
                star.Transform(Matrix4x4.CreateTranslation(0, 1.38f, 0));
                var b = star.InCell(0);
                var trunk = new RevolutionShape(Profiles.RoundedCylinder(0.22f, 0.2f, 0.03f)).Build(16, 8);
                trunk.Transform(Matrix4x4.CreateTranslation(0, -1.15f, 0));
                b.Append(trunk.InCell(3));
                return b;
            },
            Palette = GoldPalette,
            GarnishLook = SurfaceLook.Glossy,
            Description = "A snowy fir hung with baubles",
        };
    }
}
