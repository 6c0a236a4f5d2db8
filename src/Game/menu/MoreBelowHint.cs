using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Menu;

/// <summary>
/// Tells that a vertical list goes on below its resting view (the seasons past the second): a pill at its
/// bottom edge while there is more below; a tap glides the list down to it.
/// </summary>
public sealed class MoreBelowHint : Component
{
    public ScrollRect? list;
    public SceneObject? hint;
    public float glideSeconds = 0.35f;

    float _from, _t = -1;

    /// <summary>Whether the list rests above its end.</summary>
    public bool MoreBelow => list != null && list.VerticalNormalizedPosition > 0.02f;

    public void glideDown()
    {
        if (list == null) return;
        list.StopMovement();
        _from = list.VerticalNormalizedPosition;
        _t = 0;
    }

    protected override void OnUpdate()
    {
        if (list == null) return;
        if (_t >= 0)
        {
            _t += Time.UnscaledDeltaTime / Math.Max(0.01f, glideSeconds);
            float k = Math.Min(1, _t);
            k = k * k * (3 - 2 * k);
            list.VerticalNormalizedPosition = _from * (1 - k);
            if (_t >= 1) _t = -1;
        }
        bool show = MoreBelow;
        if (hint != null && hint.ActiveSelf != show) hint.SetActive(show);
    }
}
