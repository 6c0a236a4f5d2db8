using System.Globalization;
using Zest.Platform;

namespace Zest.Game.Slot;

/// <summary>
/// The one door through which the machine and the missions reach the world-space HUD beside the reels:
/// the spins and mission bars, the win, bet, extra spins and prize labels, the winning symbol's display,
/// the coin burst, and the overlay.
/// </summary>
public sealed class GameManager : Component
{
    public const string TextLayer = "TextLayer";

    /// <summary>The running host's one; the engine drops it when its scene ends.</summary>
    public static GameManager? Instance { get => HostInstances.Get<GameManager>(); private set => HostInstances.Set(value); }

    public CanvasManager? canvasManager;
    public SlotMachineManager? slotMachineManager;
    public MissionManager? missionManager;
    public SpriteProgressBar? spinsBar, missionBar;
    public WorldText? missionText, winText, spinText, extraSpinsText, betText, prizeText;
    public ObjectAnimator? objectAnimator;
    public ParticleEffect? coinBurstParticle;

    /// <summary>When a mission pays: a smaller burst from its bar and a line over it (not parts the machine drives).</summary>
    public ParticleEffect? rewardBurstParticle;
    public SceneObject? rewardBanner;
    public WorldText? rewardText;
    public float rewardTextSeconds = 2.2f;
    Routine? _rewardShown;

    protected override void OnCreated() => Instance = this;

    protected override void OnStart() => setTextSortingLayer();

    /// <summary>Puts the six labels into the drawing layer above the reels and bars.</summary>
    public void setTextSortingLayer()
    {
        foreach (var t in new[] { spinText, missionText, winText, extraSpinsText, betText, prizeText })
            if (t != null) t.SortingLayerName = TextLayer;
    }

    public void setScreenText(string text) => canvasManager?.setScreenWins(text);

    public void updateSpins(float spinsRatio, int spinsCount, int extraSpins)
    {
        spinsBar?.setProgress(spinsRatio);
        if (spinText != null) spinText.Text = spinsCount.ToString(CultureInfo.InvariantCulture) + "/50";
        if (extraSpinsText != null)
            extraSpinsText.Text = extraSpins > 0 ? "+" + extraSpins.ToString(CultureInfo.InvariantCulture) + " Spins" : "";
    }

    public void setExtraSpins(string text)
    {
        if (extraSpinsText != null) extraSpinsText.Text = text;
    }

    public void updateMission(float missionRatio, int progress, int goal)
    {
        Log.Write("MISSION RATIO:" + missionRatio.ToString(CultureInfo.InvariantCulture));
        missionBar?.setProgress(missionRatio);
        if (missionText != null)
            missionText.Text = progress.ToString(CultureInfo.InvariantCulture) + "/" + goal.ToString(CultureInfo.InvariantCulture);
    }

    public void animate(Sprite sprite, AnimationType animationType) => objectAnimator?.startAnimation(sprite, animationType);

    public void setCoins(int coins) => canvasManager?.setCoins(coins);

    /// <summary>The coin burst of a jackpot; one already flying is left to finish, not restarted.</summary>
    public void winEffect()
    {
        if (coinBurstParticle == null || coinBurstParticle.IsPlaying) return;
        coinBurstParticle.Play();
    }

    /// <summary>A mission paid: coins fly from its bar and the coins display bounces.</summary>
    public void rewardEffect(int coins)
    {
        if (rewardBurstParticle is { IsPlaying: false } burst) burst.Play();
        canvasManager?.animateCoins();
        if (rewardBanner == null) return;
        if (rewardText != null) rewardText.Text = "MISSION COMPLETE  +" + coins.ToString(CultureInfo.InvariantCulture);
        rewardBanner.SetActive(true);
        rewardBanner.GetComponent<Zest.Platform.UI.Animator>()?.SetTrigger("Pop");
        StopRoutine(_rewardShown);
        _rewardShown = StartRoutine(HideReward());
    }

    System.Collections.IEnumerator HideReward()
    {
        yield return new WaitSeconds(rewardTextSeconds);
        rewardBanner?.SetActive(false);
    }

    public void setWinText(string text)
    {
        if (winText != null) winText.Text = text;
    }

    public void setBetText(string text)
    {
        if (betText != null) betText.Text = text;
    }

    public void setPrizeText(string text)
    {
        if (prizeText != null) prizeText.Text = text;
    }
}
