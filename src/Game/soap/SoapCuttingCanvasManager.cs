using Zest.Platform;

namespace Zest.Game.Soap;

/// <summary>The soap scene's two panels: the loading panel while the bar is scored, and game over with its restart button.</summary>
public sealed class SoapCuttingCanvasManager : Component
{
    public SceneObject? loadingPanel;
    public SceneObject? gameOverPanel;

    protected override void OnCreated()
    {
        loadingPanel?.SetActive(true);
        gameOverPanel?.SetActive(false);
    }

    public void startGame() => loadingPanel?.SetActive(false);

    public void GameOver() => gameOverPanel?.SetActive(true);

    /// <summary>The restart button: the scene again, with the next soap.</summary>
    public void restart() => Scenes.Load(SceneNames.SoapCutting);
}
