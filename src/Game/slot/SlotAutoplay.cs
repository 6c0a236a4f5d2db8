using Zest.Game.Session;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Slot;

/// <summary>
/// Plays the machine by itself through the real pointer path (--autoplay): picks a bet it can afford with the
/// bet button, presses spin, waits for the result, and again, until too few coins are left for any bet.
/// </summary>
public sealed class SlotAutoplay : Component
{
    public int pauseFrames = 20;

    ScriptedPointer? _pointer;
    Random _random = null!;
    int _wait;
    int _targetBet;
    bool _stopped;

    /// <summary>Spins pressed so far.</summary>
    public int Spins { get; private set; }

    protected override void OnStart()
    {
        // Its own seeded stream: the same seed plays the same session, and the reels' draws stay those of a player's run.
        _random = Scene.RandomFor(nameof(SlotAutoplay));
        _pointer = Host.PointerScript ??= new ScriptedPointer();
        _wait = pauseFrames;
    }

    protected override void OnDestroyed() => _pointer?.Release();

    protected override void OnUpdate()
    {
        var machine = SlotMachineManager.Instance;
        var overlay = GameManager.Instance?.canvasManager;
        if (_stopped || _pointer == null || machine == null || overlay?.spinButton == null) return;
        if (_pointer.PendingSteps > 0 || _wait-- > 0) return;
        if (!overlay.spinButton.Interactable) return;
        if (overlay.levelPopupManager is { Object.ActiveSelf: true } popup)
        {
            popup.exitPanel();
            return;
        }

        if (_targetBet == 0)
        {
            int coins = machine.currentSpinCount;
            var affordable = new[] { 1, 3, 5 }.Where(b => coins - b > 0).ToArray();
            if (affordable.Length == 0)
            {
                _stopped = true;
                Log.Info($"autoplay: {Spins} spins, {GameSessionManager.Instance?.Coins ?? coins} coins left");
                return;
            }
            _targetBet = affordable[_random.Next(affordable.Length)];
        }
        if (machine.multiplier != _targetBet && overlay.Object.Scene != null)
        {
            var bet = overlay.Object.GetComponentInChildren<BettingButton>()?.GetComponent<Button>();
            if (bet != null) Tap(bet.Rect);
            return;
        }
        Tap(overlay.spinButton.Rect);
        _targetBet = 0;
        Spins++;
    }

    void Tap(RectTransform rect)
    {
        _pointer!.Tap(rect.ScreenRect.Center);
        _wait = pauseFrames;
    }
}
