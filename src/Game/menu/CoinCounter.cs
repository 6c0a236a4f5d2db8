using System.Globalization;
using Zest.Game.Session;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Menu;

/// <summary>
/// Keeps a coin label on the session's coins whenever it is shown, whoever paid them: a rewarded video can
/// pay after the scene that asked for it has gone.
/// </summary>
public sealed class CoinCounter : Component
{
    public Label? label;
    int _shown = int.MinValue;

    protected override void OnEnabled() => _shown = int.MinValue;

    protected override void OnUpdate()
    {
        var s = GameSessionManager.Instance;
        if (s == null || label == null) return;
        int coins = s.Coins;
        if (coins == _shown) return;
        _shown = coins;
        label.Text = coins.ToString(CultureInfo.InvariantCulture);
    }
}
