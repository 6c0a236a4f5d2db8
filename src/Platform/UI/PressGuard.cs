namespace Zest.Platform.UI;

/// <summary>
/// Keeps a panel from being pressed by accident as it appears under a busy pointer: for a moment after it is
/// shown, a press on it is taken (nothing behind it sees it) but reaches none of its widgets. A press that
/// was already down when it appeared never belongs to it anyway.
/// </summary>
public sealed class PressGuard : Component
{
    /// <summary>How long after being shown presses are ignored, in unscaled seconds.</summary>
    public float Seconds = 0.5f;

    double _shownAt = double.NegativeInfinity;

    protected override void OnEnabled() => _shownAt = Host.Clock.UnscaledTimeExact;

    /// <summary>Shown again (a panel refilled while open): the quiet moment starts over.</summary>
    public void Restart() => _shownAt = Host.Clock.UnscaledTimeExact;

    /// <summary>True while presses are still ignored.</summary>
    public bool IsGuarding => Host.Clock.UnscaledTimeExact - _shownAt < Seconds;
}
