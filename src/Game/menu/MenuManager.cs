/*
 * Drives the menu by switching scene objects on and off: the main and classic panels replace each
 * other, while settings and popups lie over them. Starting a mode either loads its scene or, below
 * the required level, shows a message. The peeling and slicing modes pass through the Loading
 * scene, which learns its destination from a saved preference. Escape and the home button both
 * unwind whatever is open.
 */
using System.Globalization;
using popUp;
using Zest.Game.Audio;
using Zest.Game.Services;
using Zest.Game.Session;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Menu;

/// <summary>
/// Runs the menu scene: menu music, the rate-us prompt at level milestones, the main and classic panels,
/// the settings overlay, and the three game modes behind their level gates.
/// </summary>
public sealed class MenuManager : Component
{
    /// <summary>
    /// Also the first rating milestone. The popup text spells the number out, so the two must
    /// change together.
    /// </summary>
    public const int SliceLevel = 10;
    public const int SlotMachineLevel = 20;

    public SceneObject? classicMenu;
    public SceneObject? mainMenu;
    public SettingsPanel? settingPanel;
    public PopupManager? popupManager;
    public LevelPopupManager? levelPopupManager;
    public Label? levelText;
    public Label? coinsText;
    public Image? levelIcon;
    public SceneObject? settingsButton;
    public SceneObject? homeButton;
    public AudioClip? menuBackgroundMusic;

    static PreferencesStore Prefs => PreferencesStore.Current;
    /// <summary>
    /// Read afresh on each use; without a session it is 1, which keeps both gated modes locked.
    /// </summary>
    static int Level => GameSessionManager.Instance?.Level ?? 1;

    protected override void OnStart()
    {
        // Passing true sets up the main panel without a click sound.
        home(true);
        setInfo();
        AudioManager.Instance?.playMenubackgroundMusic(menuBackgroundMusic);
        showRateus();
    }

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.Escape)) back();
    }

    public void home(bool onStart)
    {
        classicMenu?.SetActive(false);
        mainMenu?.SetActive(true);
        settingsButton?.SetActive(true);
        homeButton?.SetActive(false);
        if (!onStart) AudioManager.Instance?.playClick();
    }

    public void classicMenuShow()
    {
        settingsButton?.SetActive(false);
        homeButton?.SetActive(true);
        mainMenu?.SetActive(false);
        classicMenu?.SetActive(true);
        AudioManager.Instance?.playClick();
    }

    public void startClassicModeGame()
    {
        AudioManager.Instance?.playClick();
        MyAnalyticsManager.Instance?.sendButtonLog("ZovaDorezu");
        // Must be set before the load, because Loading reads this key when it starts.
        Prefs.SetString(Loading.TargetKey, SceneNames.Game);
        Scenes.Load(SceneNames.Loading);
    }

    public void startZenModeGame()
    {
        AudioManager.Instance?.playClick();
        MyAnalyticsManager.Instance?.sendButtonLog("RuvIdizar");
        // Level 9 is turned away and level 10 passes.
        if (Level <= SliceLevel - 1)
        {
            levelPopupManager?.showPopup("Unlock at level 10");
            return;
        }
        Prefs.SetString(Loading.TargetKey, SceneNames.Slice);
        Scenes.Load(SceneNames.Loading);
    }

    public void startSlotMachine()
    {
        AudioManager.Instance?.playClick();
        MyAnalyticsManager.Instance?.sendButtonLog("ViraDuzavo");
        // Loads directly, leaving the Loading scene's target preference untouched.
        if (Level >= SlotMachineLevel) Scenes.Load(SceneNames.SlotMachine);
        else levelPopupManager?.showPopup("Unlock at level 20");
    }

    public void setInfo() => HUDInfoManager.Fill(levelIcon, levelText, coinsText);

    public void toggleSettings()
    {
        AudioManager.Instance?.playClick();
        if (settingPanel == null) return;
        var o = settingPanel.Object;
        o.SetActive(!o.ActiveSelf);
        // ActiveSelf is read after the flip, so the home button appears with the settings and goes
        // with them.
        homeButton?.SetActive(o.ActiveSelf);
    }

    public void showPopupMessage(string message) => levelPopupManager?.showPopup(message);

    public void showRateus()
    {
        int level = Level;
        // At level 25 with neither key stored, this block prompts once and sets both keys, so the
        // next block stays quiet. At level 12 only the first key is set, leaving a second prompt
        // for level 20.
        if (level >= SliceLevel && !Prefs.HasKey("Level10Rateus"))
        {
            popupManager?.showGenericMessage();
            Prefs.SetInt("Level10Rateus", 1);
            if (level >= SlotMachineLevel) Prefs.SetInt("Level20Rateus", 1);
            Prefs.Save();
        }
        if (level >= SlotMachineLevel && !Prefs.HasKey("Level20Rateus"))
        {
            popupManager?.showGenericMessage();
            Prefs.SetInt("Level20Rateus", 1);
            Prefs.Save();
        }
    }

    public void selectBlade(FruitRow fruitRow)
    {
        // Only the picture changes here; a row without an icon clears it.
        if (Scene.FindWithTag(AddBlades.ChosenBladeTag)?.GetComponent<Image>() is { } img) img.Sprite = fruitRow.icon?.Sprite;
    }

    /// <summary>Whether the settings overlay is open.</summary>
    public bool SettingsOpen => settingPanel != null && settingPanel.Object.ActiveSelf;

    /// <summary>What the home button does: closes the settings when they are open, else goes to the main panel.</summary>
    public void homeClicked()
    {
        // One button serves both cases, so the overlay is checked first and the panel beneath
        // stays put.
        if (SettingsOpen) toggleSettings();
        else home(false);
    }

    /// <summary>Esc: closes the topmost overlay, or leaves the classic panel for the main one.</summary>
    public void back()
    {
        // Each press closes one layer, and on the bare main panel it does nothing.
        if (popupManager != null && popupManager.Object.ActiveSelf) popupManager.close();
        else if (levelPopupManager != null && levelPopupManager.Object.ActiveSelf) levelPopupManager.exitPanel();
        else if (SettingsOpen) toggleSettings();
        else if (classicMenu != null && classicMenu.ActiveSelf) home(false);
    }

    internal static string LevelLabel(int level) => "lvl" + level.ToString(CultureInfo.InvariantCulture);
}
