using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Services;

/// <summary>A small panel that shows the logged-in player's name and social id (the only user of the profile request).</summary>
public sealed class Test : Component
{
    public Label? nameText;
    public Label? socialIDText;
    public Button? requestMeButton;

    protected override void OnUpdate()
    {
        if (requestMeButton != null && !requestMeButton.Interactable && MySocialManager.Instance is { isReady: true })
            requestMeButton.Interactable = true;
    }

    /// <summary>The button's action.</summary>
    public void requestMe() => MySocialManager.Instance?.requestMe(callback);

    public void callback(GraphResult graphResult)
    {
        var d = graphResult.ResultDictionary;
        if (d.TryGetValue("name", out var name) && nameText != null) nameText.Text = Convert.ToString(name, System.Globalization.CultureInfo.InvariantCulture) ?? "";
        if (d.TryGetValue("id", out var id) && socialIDText != null) socialIDText.Text = Convert.ToString(id, System.Globalization.CultureInfo.InvariantCulture) ?? "";
    }
}
