using Zest.Platform;

namespace Zest.Game.Slot;

/// <summary>Which reel a reel is; its number (value + 1) picks its stop sound.</summary>
public enum SlotLocation
{
    Left = 0,
    Center = 1,
    Right = 2,
}

/// <summary>How the win display animates a winning symbol.</summary>
public enum AnimationType
{
    NONE = 0,
    Shake = 1,
    Scale = 2,
}

/// <summary>
/// A reel symbol: a component on each symbol template, beside the sprite renderer that shows its picture.
/// Its name is what a mission's target is compared with.
/// </summary>
public sealed class Item : Component
{
    public string itemName = "";
    public AnimationType animationType;

    /// <summary>Coins a jackpot of this symbol pays per coin of the bet.</summary>
    public int earnedCoins;

    /// <summary>The picture of this symbol (on its own object).</summary>
    public SpriteRenderer? SpriteRenderer => Object.GetComponent<SpriteRenderer>();

    public Sprite? Sprite => SpriteRenderer?.Sprite;
}

/// <summary>A symbol of the list with its weight in the winning draw (0 = never drawn).</summary>
public sealed class ItemData
{
    public int chance;
    public Item? item;

    public ItemData Copy() => new() { chance = chance, item = item };
}

/// <summary>The symbol list all three reels are built from; a symbol's place in it is its id and its place on the strip.</summary>
public sealed class SlotMachineData
{
    public List<ItemData> itemsData = new();

    /// <summary>A copy whose weights can be lowered without touching this one.</summary>
    public SlotMachineData Copy() => new() { itemsData = itemsData.Select(d => d.Copy()).ToList() };
}
