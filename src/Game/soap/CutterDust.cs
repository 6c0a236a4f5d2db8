using Zest.Platform;

namespace Zest.Game.Soap;

/// <summary>Soap dust puffs from a cutter's wire while it is inside the bar's height.</summary>
public sealed class CutterDust : Component
{
    public float top, bottom;
    public float ratePerSecond = 60f;
    public List<ParticleEffect> emitters = new();

    protected override void OnUpdate()
    {
        float y = Transform.Position.Y;
        float rate = y < top && y > bottom ? ratePerSecond : 0f;
        foreach (var e in emitters) e.RatePerSecond = rate;
    }
}
