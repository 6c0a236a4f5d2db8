using System.Collections;
using Zest.Game.Session;
using Zest.Platform;

namespace Zest.Game.Peel;

/// <summary>
/// The peeling scene's own controls: after the third star the end-of-level panel opens by itself once the
/// word effect has played (on the catalogue's last level the win scene follows instead); Esc goes back to the
/// menu; Enter opens the panel at once from the second star on (while the automatic opening waits, too).
/// </summary>
public sealed class PeelSceneControls : Component
{
    public UIGameCanvasManager? hud;
    public float panelDelay = 2.2f;
    public float winDelay = 2.5f;

    bool _opened, _autoOpening;

    protected override void OnUpdate()
    {
        var lc = LevelController.Instance;
        if (lc == null || hud == null) return;
        if (Input.GetKeyDown(Key.Escape))
        {
            if (hud.bladePanelSelection is { ActiveSelf: true }) hud.toggleBladeSelectionPanel();
            else lc.goBack();
            return;
        }
        if (lc.numStars >= 3 && !_autoOpening)
        {
            _autoOpening = true;
            StartRoutine(OpenAfterStroke(lc));
        }
        // The keys are the next-level button: they do not wait for the automatic opening.
        if (!_opened && lc.numStars >= 2 && (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space))) OpenPanel();
    }

    /// <summary>Opens the end-of-level panel (bound to the next-level button of the HUD too).</summary>
    public void OpenPanel()
    {
        if (hud?.endGamePanel is { Object.ActiveSelf: true }) return;
        _opened = true;
        var lc = LevelController.Instance;
        lc?.dropPeel();
        if (lc?.currentPeeler != null) lc.currentPeeler.isActive = false;
        hud?.showEndGame();
    }

    IEnumerator OpenAfterStroke(LevelController lc)
    {
        yield return new WaitSeconds(panelDelay);
        // Let a stroke in progress finish before covering the fruit.
        yield return new WaitUntil(() => !Input.PointerHeld);
        var session = GameSessionManager.Instance;
        if (session != null && lc.currentLevel >= session.data.fruits.Count)
        {
            hud?.loadWinAfterSeconds(winDelay - panelDelay > 0 ? winDelay - panelDelay : 0.3f);
            yield break;
        }
        OpenPanel();
    }
}
