using System.Globalization;
using Zest.Game.Menu;
using Zest.Game.Session;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Slot;

/// <summary>
/// The slot machine's screen overlay: the speed slider and its value, the level and coins header, the
/// result line, the pop-up, the spin, bet and back buttons.
/// </summary>
public sealed class CanvasManager : Component
{
    public const string SpeedKey = "Speed";

    public LevelPopupManager? levelPopupManager;
    public Label? speedText, screenWinText, spinsText;
    public Slider? speedSlider, spinSlider;
    public ProgressBar? progressBar;
    public Button? spinButton;
    public Image? levelIcon;
    public Label? levelText, coinsText;
    public HUDInfoManager? HUDInfoManager;

    protected override void OnStart()
    {
        getSpeed();
        setInfo();
    }

    /// <summary>Puts the stored speed on the slider (its range clamps a value from elsewhere), then applies it.</summary>
    public void getSpeed()
    {
        var prefs = Host.Prefs;
        if (speedSlider != null && prefs.HasKey(SpeedKey)) speedSlider.SetValueWithoutNotify(prefs.GetInt(SpeedKey));
        changeSpeed();
    }

    /// <summary>The speed slider's action: the machine gets the value cut to a whole number, which is also stored.</summary>
    public void changeSpeed()
    {
        if (speedSlider == null) return;
        float value = speedSlider.Value;
        int speed = (int)value;
        SlotMachineManager.Instance?.modifySpeed(speed);
        if (speedText != null) speedText.Text = value.ToString("0.##", CultureInfo.InvariantCulture);
        Host.Prefs.SetInt(SpeedKey, speed);
        Host.Prefs.Save();
    }

    public void setInfo()
    {
        HUDInfoManager.Fill(levelIcon, levelText, null);
        HUDInfoManager?.updateCoins();
    }

    public void setScreenWins(string winText)
    {
        if (screenWinText != null) screenWinText.Text = winText;
    }

    public void setSpinCount(float sliderRatio, int spinsAmount)
    {
        progressBar?.setProgress(sliderRatio);
        if (spinsText != null) spinsText.Text = spinsAmount.ToString(CultureInfo.InvariantCulture);
        HUDInfoManager?.updateCoins();
    }

    /// <summary>Shows the player's coins (the session's; the argument is the machine's equal count).</summary>
    public void setCoins(int coins) => HUDInfoManager?.updateCoins();

    /// <summary>The coins display bounces as it changes (a mission paid).</summary>
    public void animateCoins() => HUDInfoManager?.animatedUpdateCoins();

    public void showPopup(string message) => levelPopupManager?.showPopup(message);

    public void backToMenu() => Scenes.Load(SceneNames.Menu);
}
