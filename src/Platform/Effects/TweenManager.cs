using System.Numerics;

namespace Zest.Platform;

/// <summary>
/// The tweens of one scene, advanced once a frame after the timed routines (see <see cref="Component"/>).
/// Get it with <see cref="For"/>; the tweens end with their scene. A tween whose target object is
/// destroyed stops silently, without its callbacks.
/// </summary>
public sealed class TweenManager : ISceneTicker
{
    readonly Scene _scene;
    readonly List<Tween> _tweens = new();

    TweenManager(Scene scene) => _scene = scene;

    public static TweenManager For(Scene scene) => scene.GetService(static s => new TweenManager(s));

    public Scene Scene => _scene;

    /// <summary>Tweens still running.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens) if (t.IsPlaying) n++;
            return n;
        }
    }

    internal double Now => _scene.Host.Clock.TimeExact;

    /// <summary>Moves the alpha of a colour holder (a UI image or text) to a value; its colour channels stay.</summary>
    public Tween Alpha(IHasColor target, float alpha, float duration) =>
        Add(new AlphaTween(this, target ?? throw new ArgumentNullException(nameof(target)), alpha, duration));

    /// <summary>Moves a transform's local scale to the same value on all three axes.</summary>
    public Tween Scale(Transform target, float scale, float duration) =>
        Add(new ScaleTween(this, target ?? throw new ArgumentNullException(nameof(target)), new Vector3(scale), duration));

    /// <summary>
    /// Shakes a transform's rotation about its z axis for a duration: strength in degrees, the number
    /// of swings, their randomness in degrees (0..180), shrinking to nothing when fading out. The
    /// random swings come from the scene's seeded random source.
    /// </summary>
    public Tween ShakeRotation(Transform target, float duration, float strength = 90f, int vibrations = 10, float randomness = 90f, bool fadeOut = true) =>
        Add(new ShakeRotationTween(this, target ?? throw new ArgumentNullException(nameof(target)), duration, strength, vibrations, randomness, fadeOut, _scene.RandomFor("tweens")));

    /// <summary>Moves a number from one value to another, handing each value to the setter. The target (optional) is what Kill finds it by.</summary>
    public Tween Float(float from, float to, float duration, Action<float> setter, object? target = null) =>
        Add(new FloatTween(this, target ?? setter, from, to, duration, setter ?? throw new ArgumentNullException(nameof(setter))));

    /// <summary>
    /// Kills every running tween on a target (a scene object means every tween on it, its transform or
    /// its components). With complete, each jumps to its end and runs its callbacks. Returns how many.
    /// </summary>
    public int Kill(object target, bool complete = false)
    {
        int n = 0;
        // Index loop: completion callbacks may add tweens.
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.IsPlaying || !Matches(t, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>True while a tween runs on the target (a scene object counts its transform and components).</summary>
    public bool IsTweening(object target)
    {
        foreach (var t in _tweens)
            if (t.IsPlaying && Matches(t, target)) return true;
        return false;
    }

    static bool Matches(Tween t, object target) =>
        ReferenceEquals(t.Target, target) || (target is SceneObject o && ReferenceEquals(t.Owner, o));

    public void Tick(float deltaTime)
    {
        if (_tweens.Count == 0) return;
        double now = Now;
        // Tweens made by callbacks during this pass join it (they begin now, so a zero-length one ends now).
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.IsPlaying) continue;
            if (t.TargetGone) { t.Stop(); continue; }
            t.Step(now);
        }
        _tweens.RemoveAll(static t => !t.IsPlaying);
    }

    Tween Add(Tween t)
    {
        _tweens.Add(t);
        // The start value shows at once; a zero-length tween shows its end value and completes on the next tween step.
        t.Apply(t.Duration <= 0 ? 1f : 0f);
        return t;
    }

    internal void RunCallback(Tween t, Action callback)
    {
        try { callback(); }
        catch (Exception e)
        {
            _scene.Host.Log.Error($"exception in the completion callback of {t}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
    }

    internal static SceneObject? OwnerOf(object target) => target switch
    {
        Component c => c._object,
        Transform tr => tr.Object,
        SceneObject o => o,
        _ => null,
    };
}
