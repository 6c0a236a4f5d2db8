using Zest.Platform;

namespace Zest.Game.Soap;

/// <summary>The soap scene's keys: Esc goes back to the menu; Enter on the game-over panel starts the next soap.</summary>
public sealed class SoapSceneControls : Component
{
    public SoapCuttingCanvasManager? canvas;

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.Escape))
        {
            Scenes.Load(SceneNames.Menu);
            return;
        }
        if (canvas?.gameOverPanel is { ActiveSelf: true } && (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space)))
            canvas.restart();
    }
}
