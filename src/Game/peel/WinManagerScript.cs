using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Peel;

/// <summary>The win scene's buttons: play again through the loading scene, or go home.</summary>
public sealed class WinManagerScript : Component
{
    public Button? restartBtn;
    public Button? homeBtn;

    protected override void OnStart()
    {
        restartBtn?.Clicked.AddListener(restartLevel);
        homeBtn?.Clicked.AddListener(goHome);
    }

    public void restartLevel() => Scenes.Load(SceneNames.Loading);
    public void goHome() => Scenes.Load(SceneNames.Menu);
}
