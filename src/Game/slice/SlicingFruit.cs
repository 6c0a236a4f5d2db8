using Zest.Platform;

namespace Zest.Game.Slice;

/// <summary>A fruit of the stream: the colour its juice splashes in.</summary>
public sealed class SlicingFruit : Component
{
    public Color splashColor = Color.White;
}
