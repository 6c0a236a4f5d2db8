using System.Numerics;
using Zest.Platform;

namespace Zest.Game.Slice;

/// <summary>Moves its carrier to the left at the stream's speed.</summary>
public sealed class MoveLeft : Component
{
    protected override void OnUpdate()
    {
        float speed = SliceLevelController.Instance?.fruitSpeedMultiplier ?? 0;
        // Carriers are never turned, so their own x axis is the world's.
        Transform.Translate(new Vector3(-speed * Time.DeltaTime, 0, 0));
    }
}
