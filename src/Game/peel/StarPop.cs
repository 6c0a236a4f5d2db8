using System.Numerics;
using Zest.Platform;

namespace Zest.Game.Peel;

/// <summary>Makes a star's lit face pop in when it is shown.</summary>
public sealed class StarPop : Component
{
    protected override void OnEnabled()
    {
        Transform.LocalScale = new Vector3(2.2f, 2.2f, 1f);
        Transform.TweenScale(1f, 0.35f);
    }
}
