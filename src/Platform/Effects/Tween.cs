using System.Numerics;

namespace Zest.Platform;

/// <summary>
/// One running tween: a value of a target moved from where it was to an end value over a duration of
/// the scene's game time. Made by <see cref="TweenManager"/> (or the extension methods in
/// <see cref="TweenExtensions"/>); the start value is taken when the tween is made and applied at once,
/// so a tween of duration 0 shows its end value immediately. Completion callbacks run from the scene's
/// tween step in the frame the end is reached, in the order the tweens were made.
/// </summary>
public abstract class Tween
{
    // Frames add float seconds to a double clock: allow a hair so a tween ends on the frame that reaches it.
    internal const double EndTolerance = 1e-5;

    Action? _completed;
    float _elapsedWhenStopped;

    private protected Tween(TweenManager manager, object target, float duration)
    {
        Manager = manager;
        Target = target;
        Owner = TweenManager.OwnerOf(target);
        Duration = Math.Max(0f, duration);
        StartTime = manager.Now;
    }

    internal TweenManager Manager { get; }
    internal double StartTime { get; }
    internal SceneObject? Owner { get; }

    /// <summary>The object whose value moves (a transform, a colour holder, or what was given to a float tween).</summary>
    public object Target { get; }

    public float Duration { get; }
    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsPlaying { get; private set; } = true;

    /// <summary>True once the end value was reached (or the tween was killed with completion).</summary>
    public bool IsCompleted { get; private set; }

    /// <summary>Seconds of game time since the tween began, at most <see cref="Duration"/>.</summary>
    public float Elapsed => IsPlaying ? (float)Math.Clamp(Manager.Now - StartTime, 0, Duration) : _elapsedWhenStopped;

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Adds a callback run once when the tween completes; on a completed tween it runs now.</summary>
    public Tween OnComplete(Action callback)
    {
        if (IsCompleted) Manager.RunCallback(this, callback);
        else if (IsPlaying) _completed += callback;
        return this;
    }

    /// <summary>Stops the tween where it is, or, with complete, jumps to the end value and runs the callbacks.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsPlaying) return;
        if (complete) Finish();
        else Stop();
    }

    /// <summary>Sets the value for a normalized time 0..1 (before easing).</summary>
    internal abstract void Apply(float t);

    internal bool TargetGone => Owner is { IsDestroyed: true } || Target is Component { IsDestroyed: true };

    internal void Step(double now)
    {
        double elapsed = now - StartTime;
        if (elapsed >= Duration - EndTolerance) Finish();
        else Apply((float)(elapsed / Duration));
    }

    internal void Finish()
    {
        Apply(1f);
        _elapsedWhenStopped = Duration;
        IsPlaying = false;
        IsCompleted = true;
        var callbacks = _completed;
        _completed = null;
        if (callbacks != null) Manager.RunCallback(this, callbacks);
    }

    internal void Stop()
    {
        _elapsedWhenStopped = Elapsed;
        IsPlaying = false;
        _completed = null;
    }

    private protected float Eased(float t) => Easing.Evaluate(Ease, t);

    private protected static float Lerp(float a, float b, float k) => a + (b - a) * k;

    public override string ToString() => $"{GetType().Name}({Target}, {Duration:0.###} s)";
}

sealed class AlphaTween : Tween
{
    readonly IHasColor _target;
    readonly float _from, _to;

    public AlphaTween(TweenManager m, IHasColor target, float alpha, float duration) : base(m, target, duration)
    {
        _target = target;
        _from = target.Color.A;
        _to = alpha;
    }

    internal override void Apply(float t)
    {
        var c = _target.Color;
        c.A = Lerp(_from, _to, Eased(t));
        _target.Color = c;
    }
}

sealed class ScaleTween : Tween
{
    readonly Transform _target;
    readonly Vector3 _from, _to;

    public ScaleTween(TweenManager m, Transform target, Vector3 scale, float duration) : base(m, target, duration)
    {
        _target = target;
        _from = target.LocalScale;
        _to = scale;
    }

    internal override void Apply(float t) => _target.LocalScale = Vector3.Lerp(_from, _to, Eased(t));
}

sealed class FloatTween : Tween
{
    readonly Action<float> _setter;
    readonly float _from, _to;

    public FloatTween(TweenManager m, object target, float from, float to, float duration, Action<float> setter) : base(m, target, duration)
    {
        _setter = setter;
        _from = from;
        _to = to;
    }

    internal override void Apply(float t) => _setter(Lerp(_from, _to, Eased(t)));
}

/// <summary>
/// Shakes a transform's rotation about its z axis: it passes through a number of offsets that swing to
/// alternate sides (each up to the strength, varied by the randomness), shrinking to nothing over the
/// duration when fading out, and ends exactly at the rotation it started from.
/// </summary>
sealed class ShakeRotationTween : Tween
{
    readonly Transform _target;
    readonly Quaternion _from;
    readonly float[] _keys;

    public ShakeRotationTween(TweenManager m, Transform target, float duration, float strength, int vibrations, float randomness, bool fadeOut, Random random)
        : base(m, target, duration)
    {
        _target = target;
        _from = target.LocalRotation;
        int n = Math.Max(1, vibrations);
        randomness = Math.Clamp(randomness, 0f, 180f);
        _keys = new float[n + 2];
        float side = random.Next(2) == 0 ? 1f : -1f;
        for (int i = 1; i <= n; i++)
        {
            // Each swing points to the other side, turned off its line by up to the randomness:
            // what is left along the axis is the cosine of that turn.
            float deviation = (random.NextSingle() * 2f - 1f) * randomness;
            float decay = fadeOut ? 1f - (float)i / (n + 1) : 1f;
            _keys[i] = side * strength * decay * MathF.Cos(deviation * (MathF.PI / 180f));
            side = -side;
        }
    }

    internal override void Apply(float t)
    {
        if (t >= 1f)
        {
            _target.LocalRotation = _from;
            return;
        }
        int segments = _keys.Length - 1;
        float pos = Math.Max(0f, t) * segments;
        int i = Math.Min((int)pos, segments - 1);
        float angle = Lerp(_keys[i], _keys[i + 1], Eased(pos - i));
        _target.LocalRotation = _from * MathX.Euler(0, 0, angle);
    }
}
