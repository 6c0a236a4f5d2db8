using System.Numerics;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Menu;

/// <summary>
/// Scales the children of a frame so each fits inside it: the chosen-fruit picture takes its sprite's
/// pixel size, whatever size the icons come in, and the frame keeps the layout.
/// </summary>
public sealed class FitInside : Component
{
    RectTransform? _rect;

    protected override void OnLateUpdate()
    {
        _rect ??= GetComponent<RectTransform>();
        if (_rect == null) return;
        var frame = _rect.Size;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Object.GetComponent<RectTransform>();
            if (child == null) continue;
            var size = child.Size;
            if (size.X <= 0 || size.Y <= 0) continue;
            float k = MathF.Min(frame.X / size.X, frame.Y / size.Y);
            var s = new Vector3(k, k, 1);
            if (child.Transform.LocalScale != s) child.Transform.LocalScale = s;
        }
    }
}
