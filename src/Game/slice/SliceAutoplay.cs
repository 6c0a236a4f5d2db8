using System.Numerics;
using Zest.Platform;

namespace Zest.Game.Slice;

/// <summary>
/// Plays the slicing scene by itself through the real pointer path (--autoplay): presses low on the screen
/// with a quick swipe (the slash follows it), holds for a second or two, lets go for a moment, and again. It does not look out for wood blocks, so now and
/// then the sword hits one. Every choice comes from the scene's seeded source, so a run repeats exactly.
/// </summary>
public sealed class SliceAutoplay : Component
{
    public int minHoldFrames = 45, maxHoldFrames = 130;
    public int minRestFrames = 15, maxRestFrames = 50;

    ScriptedPointer? _pointer;
    Random _random = null!;
    int _wait = 30;
    bool _holding;

    /// <summary>Holds started so far.</summary>
    public int Holds { get; private set; }

    protected override void OnStart()
    {
        _random = new Random(Scene.Random.Next());
        _pointer = Host.PointerScript ??= new ScriptedPointer();
    }

    protected override void OnDestroyed() => _pointer?.Release();

    protected override void OnUpdate()
    {
        if (_pointer == null || _pointer.PendingSteps > 0 || _wait-- > 0) return;
        if (_holding)
        {
            _pointer.Release();
            _holding = false;
            _wait = _random.Next(minRestFrames, maxRestFrames + 1);
            return;
        }
        var size = Input.ScreenSize;
        // Low on the screen, off the HUD, a little to either side, then a swipe across.
        var at = new Vector2(size.X * (0.2f + 0.2f * _random.NextSingle()), size.Y * (0.25f + 0.2f * _random.NextSingle()));
        var to = at + new Vector2(size.X * (0.35f + 0.2f * _random.NextSingle()), size.Y * (0.1f * _random.NextSingle() - 0.05f));
        const int swipe = 8;
        _pointer.Press(at).DragTo(to, swipe);
        _holding = true;
        Holds++;
        _wait = _random.Next(minHoldFrames, maxHoldFrames + 1) - swipe;
    }
}
