using Zest.Platform;

namespace Zest.Game.Slice;

/// <summary>The water's surface: every piece that falls in makes a splash.</summary>
public sealed class SlicePiecesCollider : Component
{
    protected override void OnTriggerEntered(Collider other)
    {
        Log.Write("Triggered");
        SliceEffectManager.Instance?.generateSplash();
    }
}
