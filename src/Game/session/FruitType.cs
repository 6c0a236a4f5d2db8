namespace Zest.Game.Session;

/// <summary>
/// Every kind the player can peel, in catalogue order. The identifiers are also display text,
/// so they keep their exact spelling (LowPolyPoteto, BasballBat, IcreamSandwich, ...).
/// </summary>
public enum FruitType
{
    Orange, OrangeHi, OrangeHi2, Apple, Pear, Tomato, Aubergine, Grapefruit, Olive, Onion,
    Pineapple, Ping_Pong_Ball, Pomegranate, Tennis_Ball, Watermelon, Avocado, Banana, Coconut, Guava, Kiwi,
    Papaya, Potato, Strawberry, Orange2, Basketball, Egg, Football, Lemon, Lime, Mango,
    Chestnut, ChristmasBall, Gift, ChristmasBell, ChristmasTree, ChristmasBallGreen, ChristmasBallBlue, GiftBlue, LowPolyOrange, LowPolyLemon,
    LowPolyAubergine, LowPolyPineapple, LowPolyAvocado, LowPolyBanana, LowPolyCoconut, LowPolyMango, LowPolyEgg, LowPolyGuava, LowPolyKiwi, LowPolyLime,
    LowPolyOnion, LowPolyPoteto, LowPolyPapaya, LowPolyWatermelon, LowPolyPomgrenate, LowPolyStrawberry, SoapBlue, SoapPink, Soap2, Soap3,
    BasballBat, BasketBall, BowlingCone, DodgeBall, DumbBell, Eraser, GolfBall, Pencil, RugbyBall, SodaCanRed,
    SodaCanOrange, SprayRed, SprayBlack, TennisBall, ToothPaste, WoodenBall, WoodenRocket, WoodenSpinnerGreen, WoodenSpinnerPurple, WoodenToyRed,
    WoodenToyGreen, Candy1, Candy2, Candy3, Candy4, ChocolateBar1, ChocolateBar2, ChocolateEgg1, ChocolateEgg2, ChocolateEgg3,
    Gumball1, Gumball2, IcecreamBar1, IcecreamBar2, IcecreamBar3, Lollipop1, Lollipop2, IcreamSandwich, ChocolateCoin, ChocolateHeart,
    DiamondCandy, ChocolateCup1, ChocolateCup2, ChocolateEgg4, Gum1, Gum2,
}

/// <summary>The four seasons of the collection screen.</summary>
public enum Season
{
    Season1, Season2, Season3, Season4,
}
