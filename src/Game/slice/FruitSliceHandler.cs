using Zest.Game.Audio;
using Zest.Platform;

namespace Zest.Game.Slice;

/// <summary>
/// The game's answer to its fruit being cut: the first half of the pieces (the ones past the blade) drop
/// with a fresh box, splash juice, sound and score; the rest ride on, to be cut again. A dropped piece
/// leaves its carrier, which would otherwise drag it along while it falls, and goes once it has sunk.
/// </summary>
public sealed class FruitSliceHandler : Component
{
    /// <summary>The fruit's sliceable marker, listened to while this handler lives.</summary>
    public Sliceable? sliceable;

    protected override void OnCreated()
    {
        sliceable ??= GetComponent<Sliceable>();
        if (sliceable != null) sliceable.Sliced += OnSliced;
    }

    protected override void OnDestroyed()
    {
        if (sliceable != null) sliceable.Sliced -= OnSliced;
    }

    void OnSliced(Sliceable cut, IReadOnlyList<SceneObject> parts)
    {
        var level = SliceLevelController.Instance;
        for (int i = 0; i < parts.Count / 2; i++)
        {
            var part = parts[i];
            Drop(part);
            SliceEffectManager.Instance?.generateSliceEffect(part.GetComponent<SlicingFruit>()?.splashColor ?? Color.White);
            AudioManager.Instance?.playCutFruit();
            level?.updateScore();
            if (level?.swordController is { } sword) sword.didSlice = true;
        }
    }

    /// <summary>A piece past the blade leaves the stream: off its carrier, falling, with a box of its own shape.</summary>
    internal static void Drop(SceneObject part)
    {
        part.GetComponent<MoveLeft>()?.Destroy();
        part.GetComponent<Collider>()?.Destroy();
        if (part.GetComponent<Rigidbody>() is { } body)
        {
            body.IsKinematic = false;
            body.UseGravity = true;
            body.Velocity = System.Numerics.Vector3.Zero;
        }
        part.AddComponent<BoxCollider>();
        part.Transform.SetParent(null, worldPositionStays: true);
        part.AddComponent<FallenPiece>();
    }
}
