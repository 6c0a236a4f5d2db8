using Zest.Game.Content.Catalogue;

namespace Zest.Game.Slot;

/// <summary>The machine's symbols and missions as stored in slotmachine.json.</summary>
public sealed class SlotMachineFile
{
    /// <summary>The name of the symbol whose jackpots count for the missions.</summary>
    public string Target { get; set; } = "";
    public List<SymbolEntry> Symbols { get; set; } = new();
    public List<MissionEntry> Missions { get; set; } = new();

    public const string FileName = "slotmachine.json";

    /// <summary>The file the game carries; an unreadable one gives an empty machine and one log line.</summary>
    public static SlotMachineFile Load() =>
        CatalogueJson.Parse<SlotMachineFile>(CatalogueJson.ReadEmbedded(FileName), "the slot machine's symbols") ?? new SlotMachineFile();
}

public sealed class SymbolEntry
{
    public string Name { get; set; } = "";

    /// <summary>A painted symbol (a member of SlotPicture), or empty when <see cref="Fruit"/> names the picture.</summary>
    public string? Picture { get; set; }

    /// <summary>A kind of the fruit catalogue whose icon is the picture.</summary>
    public string? Fruit { get; set; }
    public int EarnedCoins { get; set; }
    public int Chance { get; set; }
    public string Animation { get; set; } = "NONE";
}

public sealed class MissionEntry
{
    public int Goal { get; set; } = 1;
    public int CoinReward { get; set; }
}
