/*
 * Pins the numbers and spellings of the kind and blade enums. FruitType must run from 0 to 105
 * without gaps, and sampled names must match letter for letter.
 */
using Zest.Game.Session;

namespace Zest.Tests.Content;

public class KindEnumTests
{
    [Fact]
    public void There_are_106_kinds_numbered_in_catalogue_order()
    {
        var all = Enum.GetValues<FruitType>();
        Assert.Equal(106, all.Length);
        // GetValues sorts by value, so a gap or a shared number shifts the index away from the
        // value and fails here.
        for (int i = 0; i < all.Length; i++) Assert.Equal(i, (int)all[i]);
    }

    [Theory]
    [InlineData(0, "Orange")]
    [InlineData(11, "Ping_Pong_Ball")]
    [InlineData(13, "Tennis_Ball")]
    [InlineData(24, "Basketball")]
    [InlineData(38, "LowPolyOrange")]
    [InlineData(51, "LowPolyPoteto")]
    [InlineData(54, "LowPolyPomgrenate")]
    [InlineData(60, "BasballBat")]
    [InlineData(61, "BasketBall")]
    [InlineData(73, "TennisBall")]
    [InlineData(97, "IcreamSandwich")]
    [InlineData(103, "ChocolateEgg4")]
    [InlineData(105, "Gum2")]
    public void Kinds_keep_their_exact_spelling(int number, string name) => Assert.Equal(name, ((FruitType)number).ToString());

    [Fact]
    public void Blades_are_numbered_one_to_seven()
    {
        var all = Enum.GetValues<BladeType>();
        Assert.Equal(7, all.Length);
        for (int i = 0; i < 7; i++) Assert.Equal($"Blade{i + 1}", all[i].ToString());
    }
}
