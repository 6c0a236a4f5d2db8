/*
 * Connects the settings overlay's buttons to stored preferences, store pages and the ad debugger.
 * On start, each preference that is on clicks its switch once. Later, the setters save their keys
 * through one shared helper, and those for music and sound then update the audio manager if there
 * is one.
 */
using popUp;
using Zest.Game.Audio;
using Zest.Game.Services;
using Zest.Game.Session;
using Zest.Platform;

namespace Zest.Game.Menu;

/// <summary>
/// The settings overlay: four switches written to the preferences as 1 (on) or 0 (off), the rate-us
/// entry, the sister game's store page, a link opener and a hidden entry to the ad debugger.
/// </summary>
public sealed class SettingsPanel : Component
{
    public ToggleButton? musicToggle;
    public ToggleButton? soundToggle;
    public ToggleButton? vibrationToggle;
    public ToggleButton? notificationToggle;
    public PopupManager? popupManager;
    public int adDebugCounter;

    static PreferencesStore Prefs => PreferencesStore.Current;

    protected override void OnStart()
    {
        if (MyUtilities.hasMusic()) musicToggle?.switchClicked();
        if (MyUtilities.hasSound()) soundToggle?.switchClicked();
        if (MyUtilities.hasVibration()) vibrationToggle?.switchClicked();
        if (MyUtilities.hasNotifications()) notificationToggle?.switchClicked();
    }

    static void Store(string key, ToggleButton toggleButton)
    {
        // Saves the inverse of isOn as it stands at this call: true stores 0, false stores 1. The
        // result therefore depends on whether the button changes isOn before or after calling.
        Prefs.SetInt(key, toggleButton.isOn ? 0 : 1);
        Prefs.Save();
    }

    public void setMusic(ToggleButton toggleButton)
    {
        Store("Music", toggleButton);
        AudioManager.Instance?.recheckMute();
    }

    public void setSound(ToggleButton toggleButton)
    {
        Store("Sound", toggleButton);
        if (AudioManager.Instance is { } a) a.hasVFX = MyUtilities.hasSound();
    }

    public void setVibration(ToggleButton toggleButton) => Store("Vibration", toggleButton);

    public void setNotificaiton(ToggleButton toggleButton) => Store("Notifications", toggleButton);

    /// <summary>
    /// Depends on the sound setting alone; the music setting is not consulted.
    /// </summary>
    public void muteGame() => AudioListener.Volume = MyUtilities.hasSound() ? 1 : 0;

    public void openLink(string url) => StoreLinks.Open(this, url);

    public void rateus()
    {
        // Android shows the popup first; other platforms go straight to the review page, with a
        // default app id if no popup is assigned.
        if (AppInfo.IsAndroid) popupManager?.showGenericMessage();
        else StoreLinks.Open(this, StoreLinks.IosReviewPage(popupManager?.ios_app_id ?? StoreLinks.IosAppId));
    }

    public void soapCuttingGame()
    {
        var s = GameSessionManager.Instance;
        if (s == null) return;
        StoreLinks.Open(this, AppInfo.IsAndroid ? s.soapCuttingAndroid : s.soapCuttingIOS);
    }

    public void showAdDebug()
    {
        // Ten calls raise the counter from 0 to 10, and the eleventh opens the debugger. Nothing
        // here resets it, so later calls open it too.
        if (adDebugCounter > 9) MyAdsManager.Instance?.showDebug();
        else adDebugCounter++;
    }
}
