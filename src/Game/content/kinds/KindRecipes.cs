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

    /// <summary>Builds one kind's assets. Each call makes new meshes and textures.</summary>
    public static KindAssets Build(FruitType type)
    {
        if (!Enum.IsDefined(type)) throw new ArgumentOutOfRangeException(nameof(type), $"no kind numbered {(int)type}");
        return KindBuilder.Build(type, Recipe(type));
    }

    /// <summary>Share, in percent, of the front texture that the outer mesh really shows.</summary>
    public static float MeasureTextureUse(KindAssets kind) =>
        Models.UvCoverage.Percent(kind.Front, kind.FrontTexture.Width, kind.FrontTexture.Height);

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
        _ => Orange(),
    };

    static int Seed(FruitType t) => (int)t * 7919 + 101;

    internal static Texture2D Preview(FruitType type, int size = 256) => KindPreview.Render(Build(type), size);
}
