using System.Numerics;
using Zest.Game.Audio;
using Zest.Game.Session;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Slice;

/// <summary>
/// The slicing scene's sword. While the player holds, it chops again and again: dropped at once from
/// its raised angle to its lowered one, then eased back up at a speed that grows the longer the hold
/// lasts (and sets the multiplier). A chop that cut nothing sounds as an empty board; a wood block stops
/// the sword for its knock animation and drops the speed back to its minimum.
/// </summary>
public sealed class SwordController : Component
{
    public const string WoodBlockTag = "WoodBlock";
    public const string KnockTrigger = "Knock";

    public bool down;
    public bool moveDown;
    public Quaternion targetRotation = Quaternion.Identity;
    public Transform? trans;
    public float startXRotation = -40f;
    public float endXRotation = -40f;
    public float speedMultiplier;
    public float minSpeed = 1f;
    public float maxSpeed = 3f;
    public bool didSlice;
    public bool isAnimating;
    public Animator? animator;

    /// <summary>The mesh-slicing blade on the sword: swept right after each move, so a chop's cut counts for that chop.</summary>
    public Blade? blade;
    /// <summary>The knock of the blade on a wood block.</summary>
    public AudioSource? knockSource;

    /// <summary>Raised on each chop that cut nothing (the empty-board sound).</summary>
    public event Action? ChoppedEmpty;

    protected override void OnStart()
    {
        trans = Transform;
        targetRotation = trans.Rotation;
        isAnimating = false;
    }

    protected override void OnUpdate()
    {
        if (isAnimating || trans == null) return;
        var input = Input;
        float h = input.ScreenHeight;
        // Presses in the top ninth of the screen (over the header) are not chops.
        if (input.PointerPosition.Y < h - h / 9f)
        {
            if (input.PointerPressed)
            {
                moveDown = true;
                trans.Rotation = targetRotation;
                down = true;
            }
            if (input.PointerReleased) EndHold();
            updateSpeed();
        }
        // A hold ends with the press, wherever the pointer is let go (the header, outside the window, during
        // the knock) and when the window loses focus: the sword never chops on with nobody holding.
        if (down && (!input.RawPointerHeld || !input.HasFocus)) EndHold();

        if (moveDown) trans.Rotation = targetRotation;
        else trans.Rotation = Quaternion.Lerp(trans.Rotation, targetRotation, Math.Clamp(Time.DeltaTime * 10f * speedMultiplier, 0f, 1f));
        blade?.Sweep();

        if (!down) return;
        if (MyUtilities.hasVibration()) Haptics.LightImpact();
        if (MathF.Abs(DeltaAngle(XAngle(trans.Rotation), XAngle(targetRotation))) >= 0.1f) return;
        // A phase of the stroke is over: from the top, chop; from the bottom (or the press), ease back up.
        bool wasDown = moveDown;
        targetRotation = MathX.Euler(wasDown ? startXRotation : endXRotation, 0, 0);
        moveDown = !wasDown;
        if (!wasDown) return;
        if (didSlice) didSlice = false;
        else
        {
            AudioManager.Instance?.playCutEmptyBoard();
            Log.Write("didn't slice");
            ChoppedEmpty?.Invoke();
        }
    }

    void EndHold()
    {
        moveDown = false;
        targetRotation = MathX.Euler(startXRotation, 0, 0);
        down = false;
    }

    static float XAngle(Quaternion q) => MathX.ToEuler(q).X;

    /// <summary>The shortest turn from one angle to another, in -180..180.</summary>
    static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }

    /// <summary>The speed factor rises by 1 a second while held, falls by 0.5 a second otherwise, within its bounds.</summary>
    public void updateSpeed()
    {
        float dt = Time.DeltaTime;
        speedMultiplier = down ? MathF.Min(speedMultiplier + dt, maxSpeed) : MathF.Max(speedMultiplier - dt * 0.5f, minSpeed);
        updateSpeedUI();
    }

    /// <summary>Where the speed stands between its bounds drives the multiplier bar.</summary>
    public void updateSpeedUI()
    {
        float range = maxSpeed - minSpeed;
        // The tuning panel can make both bounds equal: then the sword has one speed, full while held.
        float amount = MathF.Abs(range) > 1e-6f ? (speedMultiplier - minSpeed) / range : down ? 1f : 0f;
        SliceLevelController.Instance?.updateMultiplier(amount);
    }

    /// <summary>A wood block was hit: back to the top, slowest speed, and input waits for the knock animation.</summary>
    public void sliceWoodBlock()
    {
        Log.Write("slice Wood Block");
        speedMultiplier = minSpeed;
        // Both the sword and the block report the same meeting: one knock is heard.
        if (!isAnimating && knockSource != null && AudioManager.Instance is { hasVFX: true }) knockSource.Play();
        if (animator != null)
        {
            animator.Enabled = true;
            animator.SetTrigger(KnockTrigger);
        }
        isAnimating = true;
        Transform.Rotation = MathX.Euler(startXRotation, 0, 0);
        updateSpeedUI();
    }

    /// <summary>The end of the knock animation.</summary>
    public void stopAnimation()
    {
        if (animator != null) animator.Enabled = false;
        isAnimating = false;
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (!other.Object.CompareTag(WoodBlockTag)) return;
        Log.Write("In Blade");
        sliceWoodBlock();
    }
}

/// <summary>Calls the sword's <see cref="SwordController.stopAnimation"/> when its knock animation has played out.</summary>
public sealed class SwordKnockEnd : Component
{
    public SwordController? sword;
    public Animator? animator;
    bool _seenPlaying;

    protected override void OnLateUpdate()
    {
        if (sword == null || animator == null || !sword.isAnimating) { _seenPlaying = false; return; }
        // The animator steps in its own late update: seen playing once, then done.
        if (animator.IsPlaying) { _seenPlaying = true; return; }
        if (!_seenPlaying) return;
        _seenPlaying = false;
        sword.stopAnimation();
    }
}
