using Zest.Platform;

namespace Zest.Game.Slot;

/// <summary>Marks the coin burst's object.</summary>
public sealed class CoinExplodeEffect : Component
{
}
