using Zest.Platform;

namespace Zest.Game.Slice;

/// <summary>A wood block in the stream: the sword that enters it is stopped.</summary>
public sealed class SliceBlock : Component
{
    public const string SwordTag = "Sword";

    protected override void OnTriggerEntered(Collider other)
    {
        if (!other.Object.CompareTag(SwordTag)) return;
        other.Object.GetComponentInParent<SwordController>()?.sliceWoodBlock();
    }
}
