using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Soap;

/// <summary>The line under the game-over title: how many pieces came off the soap.</summary>
public sealed class GameOverSummary : Component
{
    public Label? text;

    protected override void OnEnabled()
    {
        if (text == null) return;
        var bar = Scene.FindComponent<SoapBar>();
        int cut = bar == null ? 0 : bar.PieceCount - bar.StandingCount;
        text.Text = bar == null ? "" : $"{cut} pieces shaved off\nthe {bar.design.Name} soap";
    }
}
