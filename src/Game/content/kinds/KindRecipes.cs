/*
 * Turns a fruit type into finished meshes and textures. Build checks the type, Recipe picks the
 * shapes, painters and looks for it, and KindBuilder does the heavy work from that recipe. The
 * constants here steer other classes: KindBuilder.FitScale divides TargetRadius by the larger of
 * the radius and the half-height over PortraitRoom, and KindPaint marks its painters with Hot. A
 * mesh of radius 0.5 and height 4 has 2 / 1.35, about 1.48, as the larger value, so its scale is
 * 1.35 and its half-height becomes 2.7.
 */
using System.Runtime.CompilerServices;
using Zest.Game.Session;
using static Zest.Game.Content.Textures.Rgb;
using Zest.Platform;

namespace Zest.Game.Content.Kinds;

/// <summary>
/// The recipes of all 106 kinds. <see cref="Build"/> makes one kind's meshes and textures on demand
/// (nothing is built at start-up); the same kind always comes out texel for texel the same.
/// </summary>
public static partial class KindRecipes
{
    /// <summary>Half-width, in world units, that <see cref="KindAssets.Scale"/> gives every kind.</summary>
    public const float TargetRadius = 2f;

    /// <summary>How much taller than wide a kind may be before its height decides the scale (portrait screens).</summary>
    public const float PortraitRoom = 1.35f;

    // Painters run for every texel of a kind that is built once: compiled fully at once, they halve the
    // first build (quick first-pass code would run for the whole of it).
    internal const MethodImplOptions Hot = MethodImplOptions.AggressiveOptimization;

    /// <summary>Builds one kind's assets. Each call makes new meshes and textures.</summary>
    public static KindAssets Build(FruitType type)
    {
        // Stops numbers cast to FruitType that have no named member before they reach the switch.
        // The check matters there because the low-poly arm matches a numeric range and would
        // accept an unnamed number inside it, instead of falling through to the throwing arm.
        if (!Enum.IsDefined(type)) throw new ArgumentOutOfRangeException(nameof(type), $"no kind numbered {(int)type}");
        // The type goes in beside its recipe because KindBuilder also needs it for mesh and
        // texture names, for the garnish palette's seed and for KindAssets.Type. Nothing is kept
        // here between calls, so the caller owns the result and releases it with
        // KindAssets.Destroy.
        return KindBuilder.Build(type, Recipe(type));
    }

    /// <summary>The generic gift-wrap skin that may replace any kind's front texture (a new texture each call).</summary>
    public static Texture2D BuildWrapTexture() => Textures.WrapPaper.Build();

    /// <summary>Share, in percent, of the front texture that the outer mesh really shows.</summary>
    public static float MeasureTextureUse(KindAssets kind) =>
        Models.UvCoverage.Percent(kind.Front, kind.FrontTexture.Width, kind.FrontTexture.Height);

    /// <summary>
    /// A new FruitType member needs an arm here: it passes the check in Build but would throw in
    /// the last arm. The low-poly arm relies on the enum's numeric order, so a member numbered
    /// between its two ends goes to LowPolyKind. Several names differ only by case or an
    /// underscore, such as Basketball and BasketBall, yet are separate kinds. Methods shared by
    /// several kinds take the type to tell them apart. In the BasketBall colours, a point with X
    /// and Y of equal sign is #e86a22; otherwise positive Z gives #2a4fb8 and the rest #f2efe6.
    /// </summary>
    internal static KindRecipe Recipe(FruitType type) => type switch
    {
        FruitType.Orange => Orange(),
        FruitType.OrangeHi => OrangeHi(),
        FruitType.OrangeHi2 => OrangeHi2(),
        FruitType.Orange2 => Orange2(),
        FruitType.Grapefruit => Grapefruit(),
        FruitType.Lemon => Lemon(),
        FruitType.Lime => Lime(),
        FruitType.Apple => Apple(),
        FruitType.Pear => Pear(),
        FruitType.Tomato => Tomato(),
        FruitType.Aubergine => Aubergine(),
        FruitType.Olive => Olive(),
        FruitType.Onion => Onion(),
        FruitType.Pineapple => Pineapple(),
        FruitType.Pomegranate => Pomegranate(),
        FruitType.Watermelon => Watermelon(),
        FruitType.Avocado => Avocado(),
        FruitType.Banana => Banana(),
        FruitType.Coconut => Coconut(),
        FruitType.Guava => Guava(),
        FruitType.Kiwi => Kiwi(),
        FruitType.Papaya => Papaya(),
        FruitType.Potato => Potato(),
        FruitType.Strawberry => Strawberry(),
        FruitType.Egg => Egg(),
        FruitType.Mango => Mango(),
        FruitType.Chestnut => Chestnut(),
        FruitType.Ping_Pong_Ball => PingPongBall(),
        FruitType.Tennis_Ball => TennisBallKind(type, "#d8ea36", "#f6f6ee", null, "Fuzzy yellow, bouncing off the court"),
        FruitType.TennisBall => TennisBallKind(type, "#f36ca9", "#fbf3f6", "#3a1a2a", "A pink tennis ball for the practice court"),
        FruitType.Basketball => BasketballKind(type, _ => Hex("#e2661e"), "Orange, pebbled, swish"),
        FruitType.BasketBall => BasketballKind(type, q => q.X * q.Y > 0 ? Hex("#e86a22") : q.Z > 0 ? Hex("#2a4fb8") : Hex("#f2efe6"), "A streetball in team colours"),
        FruitType.Football => Football(),
        FruitType.DodgeBall => DodgeBall(),
        FruitType.GolfBall => GolfBall(),
        FruitType.RugbyBall => RugbyBall(),
        FruitType.ChristmasBall => Ornament(type, "#c8102e", "#7a0818", "#e8c04a", "#f8f4ec", 0, "A shiny red bauble for the tree"),
        FruitType.ChristmasBallGreen => Ornament(type, "#16803a", "#0a4a20", "#e8c04a", "#f2d66a", 2, "A green bauble with golden stars"),
        FruitType.ChristmasBallBlue => Ornament(type, "#1f4fc0", "#0c2470", "#dfe6f2", "#f4f8ff", 1, "A frosty blue bauble with snowflakes"),
        FruitType.Gift => GiftKind(type, "#d0202e", "#a0121e", "#f6f0e0", "#f0c040", true, "Wrapped in red with a golden bow"),
        FruitType.GiftBlue => GiftKind(type, "#2a58c8", "#1a3a90", "#eef4ff", "#e8ecf4", false, "Snowflake paper and a silver bow"),
        FruitType.ChristmasBell => ChristmasBell(),
        FruitType.ChristmasTree => ChristmasTree(),
        >= FruitType.LowPolyOrange and <= FruitType.LowPolyStrawberry => LowPolyKind(type),
        FruitType.SoapBlue or FruitType.SoapPink or FruitType.Soap2 or FruitType.Soap3 or FruitType.Eraser => SoapKind(type),
        FruitType.BasballBat => BaseballBat(),
        FruitType.BowlingCone => BowlingPin(),
        FruitType.DumbBell => DumbBell(),
        FruitType.Pencil => Pencil(),
        FruitType.SodaCanRed => SodaCan(type, "#d01226", "#8a0a18", "FIZZ", false, "Ice-cold cola in a red can"),
        FruitType.SodaCanOrange => SodaCan(type, "#f58a1a", "#c8520a", "ZEST", true, "Orange soda, bubbly and bright"),
        FruitType.SprayRed => SprayCan(type, "#d21a22", "#8a0a12", "#d21a22", "PAINT", "Red spray paint for big ideas"),
        FruitType.SprayBlack => SprayCan(type, "#1c1c20", "#4ae03a", "#1c1c20", "COLOR", "Black spray with neon drips"),
        FruitType.ToothPaste => ToothPaste(),
        FruitType.WoodenBall => WoodenBall(),
        FruitType.WoodenRocket => WoodenRocket(),
        FruitType.WoodenSpinnerGreen => Spinner(type, ["#1e8a3a", "#f4f2ec", "#f2c21c", "#2a62c8", "#58c040"], "A spinning top in greens"),
        FruitType.WoodenSpinnerPurple => Spinner(type, ["#6a2aa8", "#f4f2ec", "#e84a8a", "#f2c21c", "#9a5ad8"], "A purple top that hums as it spins"),
        FruitType.WoodenToyRed => NestingDoll(),
        FruitType.WoodenToyGreen => StackingRings(),
        FruitType.Candy1 => WrappedCandy(),
        FruitType.Candy2 => Peppermint(),
        FruitType.Candy3 => CandyCane(),
        FruitType.Candy4 => Gobstopper(),
        FruitType.ChocolateBar1 => ChocolateBar(type, "#c8182a", "#8a0e1c", "#e8c04a", "CHOCO", "#6a3a1e", "Milk chocolate in a red wrapper"),
        FruitType.ChocolateBar2 => ChocolateBar(type, "#5a2a9a", "#321464", "#d8dde4", "DARK", "#3a1c0e", "Dark chocolate, seventy percent"),
        FruitType.ChocolateEgg1 => ChocolateEgg(type, "#e2b23a", 0, "#c8182a", "An egg in golden foil"),
        FruitType.ChocolateEgg2 => ChocolateEgg(type, "#f07ab0", 1, "#fbf2f6", "Pink foil covered in hearts"),
        FruitType.ChocolateEgg3 => ChocolateEgg(type, "#2a62d8", 2, "#f6d23a", "Blue foil with golden stars"),
        FruitType.ChocolateEgg4 => DecoratedEgg(),
        FruitType.Gumball1 => Gumball(type, false, "A glossy red gumball"),
        FruitType.Gumball2 => Gumball(type, true, "A gumball full of confetti"),
        FruitType.IcecreamBar1 => IceCreamBar(type, "#4a2414", "#f4ead6", "#f8efd2", "Vanilla dipped in chocolate"),
        FruitType.IcecreamBar2 => IceCreamBar(type, "#f27aa6", "#fbf4f0", "#fbe2ea", "Strawberry ice cream on a stick"),
        FruitType.IcecreamBar3 => IceLolly(),
        FruitType.Lollipop1 or FruitType.Lollipop2 => Lollipop(type),
        FruitType.IcreamSandwich => IceCreamSandwich(),
        FruitType.ChocolateCoin => ChocolateCoin(),
        FruitType.ChocolateHeart => ChocolateHeart(),
        FruitType.DiamondCandy => DiamondCandy(),
        FruitType.ChocolateCup1 or FruitType.ChocolateCup2 => ChocolateCup(type),
        FruitType.Gum1 => GumPack(),
        FruitType.Gum2 => BubbleGum(),
        _ => throw new ArgumentOutOfRangeException(nameof(type), $"no recipe for {type}"),
    };

    /// <summary>
    /// Depends only on the kind's number, so a kind gets the same seed on each run, and renumbering
    /// the enum would change it. Number 1 gives 8020 and number 2 gives 15939. The wide step leaves
    /// room for the small offsets painters add, up to 21 in KindPaint, without running into a
    /// neighbouring kind's seeds.
    /// </summary>
    static int Seed(FruitType t) => (int)t * 7919 + 101;

    /// <summary>
    /// Builds the complete kind first, so a smaller size shortens only the drawing and not the
    /// build. The view uses Render's defaults: yaw 25, pitch 12, unpeeled skin and a transparent
    /// background.
    /// </summary>
    internal static Texture2D Preview(FruitType type, int size = 256) => KindPreview.Render(Build(type), size);
}
