namespace Zest.Platform;

/// <summary>
/// Tweens started from their target, on the target's scene:
/// <c>image.TweenAlpha(1, 0.5f)</c>, <c>transform.TweenScale(0, 0.5f).OnComplete(() => obj.SetActive(false))</c>,
/// <c>transform.ShakeRotation(2f, 90, 10, 90, fadeOut: true)</c>.
/// </summary>
public static class TweenExtensions
{
    public static Tween TweenAlpha(this IHasColor target, float alpha, float duration) =>
        ManagerOf(target).Alpha(target, alpha, duration);

    public static Tween TweenScale(this Transform target, float scale, float duration) =>
        ManagerOf(target).Scale(target, scale, duration);

    public static Tween ShakeRotation(this Transform target, float duration, float strength = 90f, int vibrations = 10, float randomness = 90f, bool fadeOut = true) =>
        ManagerOf(target).ShakeRotation(target, duration, strength, vibrations, randomness, fadeOut);

    /// <summary>Kills the tweens on this transform; see <see cref="TweenManager.Kill"/>.</summary>
    public static int KillTweens(this Transform target, bool complete = false) => ManagerOf(target).Kill(target, complete);

    /// <summary>Kills the tweens on this colour holder; see <see cref="TweenManager.Kill"/>.</summary>
    public static int KillTweens(this IHasColor target, bool complete = false) => ManagerOf(target).Kill(target, complete);

    /// <summary>Kills the tweens on this object, its transform and its components.</summary>
    public static int KillTweens(this SceneObject target, bool complete = false) => ManagerOf(target).Kill(target, complete);

    static TweenManager ManagerOf(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var owner = TweenManager.OwnerOf(target);
        if (owner != null)
            return TweenManager.For(owner.Scene ?? throw new InvalidOperationException($"cannot tween '{owner.Name}': it is a template outside any scene"));
        var scene = GameHost.Current?.Scenes.Active ?? throw new InvalidOperationException($"cannot tween {target}: no scene is loaded");
        return TweenManager.For(scene);
    }
}
