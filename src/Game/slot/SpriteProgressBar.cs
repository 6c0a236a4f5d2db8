using System.Globalization;
using Zest.Platform;

namespace Zest.Game.Slot;

/// <summary>A bar in the world that fills by scaling its mask across: the fill shows as far as the mask reaches.</summary>
public sealed class SpriteProgressBar : Component
{
    public SceneObject? mask;

    /// <summary>The mask's horizontal scale when full, read when the bar is made.</summary>
    public float maxSize;

    protected override void OnCreated()
    {
        if (mask != null) maxSize = mask.Transform.LocalScale.X;
    }

    /// <summary>Fills the bar to a share of 0 to 1.</summary>
    public void setProgress(float fillAmount)
    {
        float x = maxSize * fillAmount;
        Log.Write("X" + x.ToString(CultureInfo.InvariantCulture));
        if (mask == null) return;
        var s = mask.Transform.LocalScale;
        mask.Transform.LocalScale = new System.Numerics.Vector3(x, s.Y, s.Z);
    }
}
