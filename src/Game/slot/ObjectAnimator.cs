/*
 * Puts a jackpot symbol's sprite on one shared renderer, then sets the animator trigger chosen by
 * that symbol's AnimationType; SlotMachineManager.checkResult reaches it through
 * GameManager.animate.
 */
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Slot;

/// <summary>Shows a winning symbol and plays its shake or scale animation.</summary>
public sealed class ObjectAnimator : Component
{
    public const string ShakeTrigger = "ShakeAnimation", ScaleTrigger = "ScaleAnimate";

    /// <summary>Has the triggers "ShakeAnimation" and "ScaleAnimate".</summary>
    public Animator? animator;
    public SpriteRenderer? scaleSpriteRenderer;

    public void startAnimation(Sprite sprite, AnimationType animationType)
    {
        if (scaleSpriteRenderer != null) scaleSpriteRenderer.Sprite = sprite;
        // NONE matches no case, so the picture still changes but no trigger is set.
        switch (animationType)
        {
            case AnimationType.Shake: startShakeAnimation(); break;
            case AnimationType.Scale: startScaleAnimation(); break;
        }
    }

    /// <summary>
    /// Without an animator this does nothing, though startAnimation has already swapped the
    /// picture.
    /// </summary>
    public void startShakeAnimation() => animator?.SetTrigger(ShakeTrigger);

    public void startScaleAnimation() => animator?.SetTrigger(ScaleTrigger);
}
