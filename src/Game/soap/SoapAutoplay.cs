using System.Numerics;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Soap;

/// <summary>
/// Plays the soap scene by itself through the real pointer path (--autoplay): stroke after stroke it drags the
/// knife from the front of the bar to the back, lane by lane, lets go so the layer can be counted, and on the
/// game-over panel presses its button for the next soap. Its random choices come from a seeded stream of
/// the scene's own, so a run with the same frames plays the same (and a replay without it too).
/// </summary>
public sealed class SoapAutoplay : Component
{
    public SoapCuttingCanvasManager? canvas;
    public Button? restartButton;

    /// <summary>Frames one stroke takes across the bar.</summary>
    public int strokeFrames = 22;

    /// <summary>The knife's x for the strokes, across the bar's width.</summary>
    public float[] lanes = [-2.1f, 0f, 2.1f];

    /// <summary>How far back and forward along z a stroke goes.</summary>
    public float back = 3.9f, front = -4.3f;

    /// <summary>Frames the game-over panel shows before its button is pressed.</summary>
    public int panelFrames = 100;

    ScriptedPointer? _pointer;
    int _stroke, _wait;
    bool _sawPanel;

    protected override void OnStart() => _pointer = Host.PointerScript ??= new ScriptedPointer();

    // The next scene gets the pointer let go.
    protected override void OnDestroyed() => _pointer?.Release();

    protected override void OnUpdate()
    {
        var game = SoapCuttingGameManager.Instance;
        if (_pointer == null || game == null || _pointer.PendingSteps > 0) return;
        if (_wait-- > 0) return;
        if (canvas?.gameOverPanel is { ActiveInHierarchy: true } && restartButton != null)
        {
            // Let the panel be seen for a moment, then on to the next soap.
            if (!_sawPanel)
            {
                _sawPanel = true;
                _wait = panelFrames;
                return;
            }
            _pointer.Tap(restartButton.Rect.ScreenRect.Center);
            _wait = 30;
            return;
        }
        if (!game.isPlaying || Scene.MainCamera is not { } cam) return;
        var knife = Scene.FindComponent<KnifeManager>();
        float spacing = knife?.spacing ?? 0f;
        // A little wander across strokes, so the lanes do not wear identical furrows.
        float x = lanes[_stroke++ % lanes.Length] + (Scene.RandomFor("autoplay").NextSingle() - 0.5f) * 0.6f;
        // From the front towards the back: the pieces knocked loose fly forward over the part already cut
        // and slide off the bar's front edge instead of piling up against what still stands.
        var from = KnifeManager.ScreenPointFor(cam, new Vector2(x, front), spacing);
        var to = KnifeManager.ScreenPointFor(cam, new Vector2(x, back), spacing);
        _pointer.Press(from).DragTo(to, strokeFrames).Release();
        // Between passes over a layer, time for its pieces to reach the barrier and be counted.
        _wait = _stroke % lanes.Length == 0 ? 24 : 2;
    }
}
