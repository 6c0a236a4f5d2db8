using Zest.Platform;

namespace Zest.Game.Slice;

/// <summary>A dropped piece: gone once it has sunk deep enough, or after a while wherever it lies.</summary>
public sealed class FallenPiece : Component
{
    public float sinkDepth = -5f;
    public float lifetime = 8f;
    float _age;

    protected override void OnUpdate()
    {
        _age += Time.DeltaTime;
        if (Transform.Position.Y < sinkDepth || _age > lifetime) Object.Destroy();
    }
}
