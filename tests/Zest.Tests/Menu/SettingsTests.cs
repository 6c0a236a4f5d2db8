/*
 * Opens the settings overlay from the running menu and checks what its switches and links do. The
 * switches carry an inverted flag: isOn is true when the setting is off, while ShowsOn tells what
 * the player sees. A tap flips the switch and stores 1 or 0, and for music and sound it also
 * reaches the audio manager. Platform, store settings and stored preferences are set before
 * StartMenu, so the menu starts with them.
 */
using Zest.Game.Menu;
using Zest.Platform;

namespace Zest.Tests.Menu;

/// <summary>The settings overlay: switches stored as 1/0 with the inverted flag, the audio manager, links, the hidden debugger.</summary>
public sealed class SettingsTests : MenuFixture
{
    SettingsPanel Panel => Menu.settingPanel!;

    /// <summary>
    /// Needs a started menu, since Tap looks the button up in the active scene and asserts that it
    /// is on screen.
    /// </summary>
    void OpenSettings()
    {
        Tap("SettingsButton");
        Host.RunFrames(1);
        Assert.True(Menu.SettingsOpen);
    }

    [Fact]
    public void On_a_fresh_install_every_switch_flips_once_to_its_on_look()
    {
        StartMenu(3);
        OpenSettings();
        foreach (var t in new[] { Panel.musicToggle!, Panel.soundToggle!, Panel.vibrationToggle!, Panel.notificationToggle! })
        {
            Assert.False(t.isOn);
            Assert.True(t.ShowsOn);
            Assert.Equal(t.onColor, t.toggleBackground!.Color);
        }
        // A missing key counts as on, and opening the panel must not write that default into the
        // preferences.
        Assert.False(Prefs.HasKey("Music") || Prefs.HasKey("Sound") || Prefs.HasKey("Vibration") || Prefs.HasKey("Notifications"));
    }

    [Theory]
    [InlineData("Music")]
    [InlineData("Sound")]
    [InlineData("Vibration")]
    [InlineData("Notifications")]
    public void A_tap_turns_the_switch_off_and_stores_zero_and_a_second_tap_stores_one(string key)
    {
        StartMenu(3);
        OpenSettings();
        var sw = Obj(key + "Switch");
        var toggle = sw.GetComponent<ToggleButton>()!;
        Tap(sw);
        Assert.True(toggle.isOn);
        Assert.False(toggle.ShowsOn);
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, Prefs.GetInt(key, -1));
        // The key is in the file straight after the tap, with no shutdown or separate save in
        // between.
        Assert.Contains($"\"{key}\"", File.ReadAllText(Prefs.FilePath));
        Tap(sw);
        Assert.False(toggle.isOn);
        Assert.Equal(1, Prefs.GetInt(key, -1));
    }

    [Fact]
    public void A_setting_stored_off_keeps_its_switch_in_the_off_look()
    {
        // Only Sound is stored; the music switch has no key and so keeps its on look.
        StartMenu(3, ("Sound", 0));
        OpenSettings();
        Assert.True(Panel.soundToggle!.isOn);
        Assert.False(Panel.soundToggle.ShowsOn);
        Assert.True(Panel.musicToggle!.ShowsOn);
    }

    [Fact]
    public void The_music_switch_stops_the_music_at_once_and_restarts_it_from_the_beginning()
    {
        StartMenu(3);
        var music = Audio.backgroundMusicAudioSource!;
        Audio.playMenubackgroundMusic(Clip("menu music", 30));
        Assert.True(music.IsPlaying);
        OpenSettings();
        Tap("MusicSwitch");
        Assert.False(music.IsPlaying);
        Assert.False(Audio.hasBackgroundMusic);
        Host.RunSeconds(1);
        Tap("MusicSwitch");
        Assert.True(music.IsPlaying);
        // A position that had run on through the silent second would be above 1; the 0.2 leaves
        // room for the frames the tap itself runs.
        Assert.True(music.Position < 0.2f);
    }

    [Fact]
    public void The_sound_switch_reaches_the_audio_manager_and_mute_follows_it()
    {
        StartMenu(3);
        Audio.playMenubackgroundMusic(Clip("menu music", 30));
        OpenSettings();
        Tap("SoundSwitch");
        Assert.False(Audio.hasVFX);
        // Any half-second click started by the earlier taps has run out by now, so IsPlaying below
        // can only tell of playClick.
        Host.RunSeconds(1);
        Audio.playClick();
        Assert.False(Audio.uiClickAudioSource!.IsPlaying);
        Assert.True(Audio.backgroundMusicAudioSource!.IsPlaying);
        // muteGame sets the listener's volume from the sound setting and does not toggle it: 0
        // while sound is off, 1 once it is on. The volume is static, and the test ends with it
        // back at 1.
        Panel.muteGame();
        Assert.Equal(0f, AudioListener.Volume);
        Tap("SoundSwitch");
        Assert.True(Audio.hasVFX);
        Panel.muteGame();
        Assert.Equal(1f, AudioListener.Volume);
    }

    [Fact]
    public void The_debugger_opens_on_the_eleventh_tap_of_the_version_line()
    {
        StartMenu(3);
        OpenSettings();
        for (int i = 0; i < 10; i++) Tap(SettingsVersion());
        Assert.False(Ads.DebuggerOpened);
        // Ten taps are counted without opening anything, which pins the limit from below; the next
        // one opens the debugger.
        Assert.Equal(10, Panel.adDebugCounter);
        Tap(SettingsVersion());
        Assert.True(Ads.DebuggerOpened);
    }

    SceneObject SettingsVersion() => Obj(MenuScene.SettingsName, "Card/Version");

    /// <summary>
    /// A null address means that no page may open. Linux takes the iOS review page, while Android
    /// shows the popup instead.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Linux, "itms-apps://itunes.apple.com/WebObjects/MZStore.woa/wa/viewContentsUserReviews?id=777&onlyLatestVersion=true&pageNumber=0&sortOrdering=1&type=Purple+Software", false)]
    [InlineData(RuntimePlatform.Android, null, true)]
    public void Rate_us_opens_the_review_page_or_on_android_the_popup(RuntimePlatform platform, string? address, bool popup)
    {
        Host.Options.Platform = platform;
        StartMenu(3);
        // The popup manager is found through the menu, so its id can only be set once the menu has
        // started.
        Menu.popupManager!.ios_app_id = "777";
        OpenSettings();
        using var urls = UrlOpener.Record();
        Tap(MenuScene.SettingsName, "Card/RateUs");
        Assert.Equal(address == null ? Array.Empty<string>() : new[] { address }, urls.Addresses);
        Assert.Equal(popup, Menu.popupManager.Object.ActiveSelf);
    }

    [Fact]
    public void The_review_host_comes_from_the_settings()
    {
        Host.Settings.Set("store.iosReviewHost", "reviews.example.org");
        StartMenu(3);
        OpenSettings();
        using var urls = UrlOpener.Record();
        Tap(MenuScene.SettingsName, "Card/RateUs");
        // Single also fails if the tap opened more than one page.
        Assert.StartsWith("itms-apps://reviews.example.org/WebObjects/", Assert.Single(urls.Addresses));
    }

    /// <summary>
    /// Both addresses are put into the settings by the fixture's constructor; any difference here
    /// comes from the platform, and Linux gets the iOS one.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Linux, "https://example.org/soap-ios")]
    [InlineData(RuntimePlatform.Android, "https://example.org/soap-android")]
    public void The_sister_game_link_opens_the_store_page_of_the_platform(RuntimePlatform platform, string address)
    {
        Host.Options.Platform = platform;
        StartMenu(3);
        OpenSettings();
        using var urls = UrlOpener.Record();
        Tap(MenuScene.SettingsName, "Card/SoapCutting");
        Assert.Equal(new[] { address }, urls.Addresses);
    }

    /// <summary>
    /// With no stored value vibration counts as on, so null expects one tap and a stored 0 expects
    /// none.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData(0, 0)]
    public void Haptic_buttons_tap_only_while_vibration_was_on_when_the_scene_started(int? vibration, int taps)
    {
        StartMenu(3, vibration is int v ? new[] { ("Vibration", v) } : Array.Empty<(string, int)>());
        // The count is static and may already hold taps from other tests, so only the difference
        // is compared.
        int before = Haptics.LightImpactCount;
        Tap("ZovaDorezu");
        Assert.Equal(taps, Haptics.LightImpactCount - before);
    }
}
