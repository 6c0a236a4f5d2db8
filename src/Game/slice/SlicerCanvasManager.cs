/*
 * Pushes game values into the slicing HUD's widgets and leaves the scene for a restart or the
 * menu. On start it pulls coins, level and icon from the session; score and multiplier wait until
 * a caller sets them. A widget left null is skipped.
 */
using System.Globalization;
using Zest.Game.Menu;
using Zest.Game.Session;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Slice;

/// <summary>The slicing HUD: the session's level, its fruit icon and coins, the run's score, the multiplier bar and number; restart and back.</summary>
public sealed class SlicerCanvasManager : Component
{
    public const string PopTrigger = "Activate";

    public Label? levelText;
    public Label? scoreText;
    public Label? coinText;
    public Label? multiplierText;
    public Animator? multiplierAnimator;
    public Image? levelIcon;
    public ProgressBar? multiplierProgress;

    protected override void OnStart()
    {
        var session = GameSessionManager.Instance;
        // With no session the HUD falls back to 0 coins and level 1.
        setCoins(session?.Coins ?? 0);
        int level = session?.Level ?? 1;
        setLevel(level);
        if (session?.FruitOfLevel(level)?.Icon is { } icon) setLevelIcon(icon);
    }

    public void setScore(int score)
    {
        if (scoreText != null) scoreText.Text = score.ToString(CultureInfo.InvariantCulture);
    }

    public void setMultiplierProgress(float amount)
    {
        // Passed on unclamped: scaling the amount is the caller's job.
        if (multiplierProgress?.fill is { } fill) fill.FillAmount = amount;
    }

    public void setMultiplier(float multiplier)
    {
        // Invariant culture keeps the decimal point, so 1.5 never reads "1,5".
        if (multiplierText != null) multiplierText.Text = multiplier.ToString(CultureInfo.InvariantCulture);
        // Fires on each call, even when the number is unchanged.
        multiplierAnimator?.SetTrigger(PopTrigger);
    }

    public void setCoins(int coins)
    {
        if (coinText != null) coinText.Text = coins.ToString(CultureInfo.InvariantCulture);
    }

    public void setLevel(int level)
    {
        if (levelText != null) levelText.Text = level.ToString(CultureInfo.InvariantCulture);
    }

    public void setLevelIcon(Sprite sprite)
    {
        if (levelIcon != null) levelIcon.Sprite = sprite;
    }

    public void restart() => Scenes.Load(SceneNames.Slice);

    /// <summary>
    /// Esc also lands here, through SliceSceneControls.
    /// </summary>
    public void back() => Scenes.Load(SceneNames.Menu);
}
