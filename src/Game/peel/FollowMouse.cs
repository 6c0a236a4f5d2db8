using System.Numerics;
using Zest.Platform;

namespace Zest.Game.Peel;

/// <summary>A flat ring that shows the brush size under the pointer.</summary>
public sealed class FollowMouse : Component
{
    public int peelerSize = 40;
    public Vector3 spacing = new(0, 3, 0);
    public SceneObject? target;

    protected override void OnStart() => target?.SetActive(false);

    /// <summary>The brush half-size, and the ring drawn at that size.</summary>
    public void SetSize(int size)
    {
        peelerSize = size;
        if (target == null) return;
        float k = size / 30f;
        target.Transform.LocalScale = new System.Numerics.Vector3(k, k, k);
    }

    public void follow()
    {
        var cam = Scene.MainCamera;
        if (cam == null || target == null) return;
        var p = Input.MousePosition + spacing;
        var w = cam.ScreenToWorldPoint(new Vector3(p.X, p.Y, 1f));
        target.SetActive(true);
        Transform.Position = w;
        Transform.Rotation = cam.Transform.Rotation;
    }
}
