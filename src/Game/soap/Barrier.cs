using Zest.Platform;

namespace Zest.Game.Soap;

/// <summary>Below the soap: every piece that falls onto it is counted for the layer and removed.</summary>
public sealed class Barrier : Component
{
    /// <summary>World height of the barrier's top, where falling pieces meet it.</summary>
    public float Top => GetComponent<BoxCollider>() is { } box ? Transform.Position.Y + box.Center.Y + box.Size.Y * 0.5f : Transform.Position.Y;

    protected override void OnContactEntered(Contact contact) => Take(contact.Other);

    /// <summary>Counts a piece that reached the barrier and removes it.</summary>
    public void Take(SceneObject piece)
    {
        SoapCuttingGameManager.Instance?.addCount();
        piece.Destroy();
        Log.Write("Crossed barrier");
    }
}
