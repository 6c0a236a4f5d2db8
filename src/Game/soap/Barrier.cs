using Zest.Platform;

namespace Zest.Game.Soap;

/// <summary>Below the soap: every piece that falls onto it is counted for the layer and removed.</summary>
public sealed class Barrier : Component
{
    protected override void OnContactEntered(Contact contact)
    {
        SoapCuttingGameManager.Instance?.addCount();
        contact.Other.Destroy();
        Log.Write("Crossed barrier");
    }
}
