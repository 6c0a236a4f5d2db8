using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Peel;

/// <summary>Keeps the alpha of an effect's inner texts and images in step with the effect's own image while it fades.</summary>
public sealed class AlphaFollower : Component
{
    public Graphic? source;
    public List<Graphic> followers = new();
    public List<float> baseAlpha = new();

    protected override void OnLateUpdate()
    {
        if (source == null) return;
        float a = source.Color.A;
        for (int i = 0; i < followers.Count; i++)
        {
            var g = followers[i];
            float b = i < baseAlpha.Count ? baseAlpha[i] : 1f;
            g.Color = g.Color.WithAlpha(a * b);
        }
    }
}
