/*
 * Drives the menu scene as a player would and checks its gates, prompts, panels, header and Esc
 * handling. Tests usually store a level and any rate-us keys through StartMenu, tap or call the
 * menu, run frames, and then read the objects, preferences, scene switches or logged buttons. The
 * rate-us keys matter throughout: a first visit at level 10 or above opens a popup unless the
 * milestone's key is already stored. Mode buttons either show a lock message, go through the
 * loading scene, or switch directly.
 */
using Zest.Game;
using Zest.Game.Menu;
using Zest.Game.Peel;
using Zest.Game.Slice;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Tests.Menu;

/// <summary>The menu scene: level gates, rate-us milestones, the two panels, the header and Esc.</summary>
public sealed class MainMenuTests : MenuFixture
{
    /// <summary>
    /// The loading target is preset to the game scene, so finding it unchanged proves that the
    /// locked tap wrote nothing. The tap is still logged, and analytics must be ready before it for
    /// the event to be seen.
    /// </summary>
    [Theory]
    [InlineData(9, "RuvIdizar", "Unlock at level 10")]
    [InlineData(19, "ViraDuzavo", "Unlock at level 20")]
    public async Task A_locked_mode_shows_its_message_logs_its_button_and_stays_in_the_menu(int level, string button, string message)
    {
        StartMenu(level, ("Level10Rateus", 1));
        await AnalyticsReady();
        Prefs.SetString(Loading.TargetKey, GameScene.Name);
        Tap(button);
        Host.RunFrames(2);
        Assert.Equal(MenuScene.Name, Scene.Name);
        var box = Scene.FindComponent<LevelPopupManager>(includeInactive: true)!;
        Assert.True(box.Object.ActiveSelf);
        Assert.Equal(message, box.messageText!.Text);
        Assert.Equal(new[] { button }, ButtonEvents());
        Assert.Equal(GameScene.Name, Prefs.GetString(Loading.TargetKey));
        Tap("LevelPopup", "Card/Ok");
        Assert.False(box.Object.ActiveSelf);
    }

    /// <summary>
    /// The loading scene is caught as soon as the switch is recorded, because its target and tip
    /// have to be read before it moves on to slicing.
    /// </summary>
    [Fact]
    public async Task Level_ten_starts_slicing_through_loading_and_its_back_button_returns_to_the_menu()
    {
        StartMenu(10, ("Level10Rateus", 1));
        Host.Settings.Set(SliceKinds.Setting, "Orange");
        await AnalyticsReady();
        Tap("RuvIdizar");
        Host.RunUntil(() => Switches.Contains(LoadingScene.Name), 5, "loading");
        Assert.Equal(SceneNames.Slice, Prefs.GetString(Loading.TargetKey));
        Assert.Equal("Tip: the longer you hold, the faster you chop. Watch out for wood!", LoadingTip());
        Host.RunUntil(() => Scene.Name == SliceScene.Name, 10, "the slicing scene");
        Assert.Equal(new[] { "RuvIdizar" }, ButtonEvents());

        Host.RunFrames(2);
        Tap("Back");
        Host.RunUntil(() => Scene.Name == MenuScene.Name, 5, "back to the menu");
    }

    /// <summary>
    /// Unlike slicing, this mode bypasses the loading scene. The preset target must therefore
    /// survive, and no loading switch may be recorded.
    /// </summary>
    [Fact]
    public async Task Level_twenty_switches_straight_to_the_slot_machine_keeps_the_target_and_back_returns_to_the_menu()
    {
        StartMenu(20, ("Level10Rateus", 1), ("Level20Rateus", 1));
        await AnalyticsReady();
        Prefs.SetString(Loading.TargetKey, GameScene.Name);
        Tap("ViraDuzavo");
        Host.RunUntil(() => Scene.Name == SceneNames.SlotMachine, 5, "the slot machine");
        Assert.DoesNotContain(LoadingScene.Name, Switches);
        Assert.Equal(GameScene.Name, Prefs.GetString(Loading.TargetKey));
        Assert.Equal(new[] { "ViraDuzavo" }, ButtonEvents());

        Host.RunFrames(2);
        Tap("Back");
        Host.RunUntil(() => Scene.Name == MenuScene.Name, 5, "back to the menu");
    }

    /// <summary>
    /// The button log holds just the mode button at the end, so Play itself must add no event.
    /// </summary>
    [Fact]
    public async Task Play_in_the_classic_panel_stores_the_game_as_target_and_enters_loading()
    {
        StartMenu(3);
        await AnalyticsReady();
        Tap("ZovaDorezu");
        Assert.True(Obj(MenuScene.ClassicMenuName).ActiveSelf);
        Tap("Play");
        Host.RunUntil(() => Switches.Contains(LoadingScene.Name), 5, "loading");
        Assert.Equal(GameScene.Name, Prefs.GetString(Loading.TargetKey));
        Assert.Equal("Tip: one long drag, one long peel!", LoadingTip());
        Assert.Equal(new[] { "ZovaDorezu" }, ButtonEvents());
    }

    /// <summary>The tip of the loading screen on show now.</summary>
    string LoadingTip()
    {
        // Fails early if loading has already passed, since the tip can be read only while that
        // scene is active.
        Assert.Equal(LoadingScene.Name, Scene.Name);
        return Obj("Tip").GetComponent<Label>()!.Text;
    }

    /// <summary>
    /// The level 20 and 25 rows start with neither key, and a single visit must store both. At 19
    /// just the level 10 key is stored, which leaves the later milestone open.
    /// </summary>
    [Theory]
    [InlineData(9, false, false, false)]
    [InlineData(10, true, true, false)]
    [InlineData(19, true, true, false)]
    [InlineData(20, true, true, true)]
    [InlineData(25, true, true, true)]
    public void The_first_visit_at_a_milestone_prompts_once_and_stores_its_keys(int level, bool prompted, bool key10, bool key20)
    {
        StartMenu(level);
        Assert.Equal(prompted, Menu.popupManager!.Object.ActiveSelf);
        Assert.Equal(key10, Prefs.HasKey("Level10Rateus"));
        Assert.Equal(key20, Prefs.HasKey("Level20Rateus"));
        // Saved at once, not left to the store's flush.
        if (prompted) Assert.Contains("Level10Rateus", File.ReadAllText(Prefs.FilePath));
    }

    /// <summary>
    /// The visit at 10 stores the first key, so 15 has nothing new to prompt for; at 20 the second
    /// key is still missing and the popup returns. Loading the scene again makes the menu look at
    /// the changed level.
    /// </summary>
    [Fact]
    public void Visits_between_milestones_stay_quiet_and_the_level_twenty_visit_prompts_again()
    {
        StartMenu(10);
        Assert.True(Menu.popupManager!.Object.ActiveSelf);
        Prefs.SetInt("Level", 15);
        Host.Scenes.Load(MenuScene.Name);
        Host.RunFrames(3);
        Assert.False(Menu.popupManager!.Object.ActiveSelf);
        Prefs.SetInt("Level", 20);
        Host.Scenes.Load(MenuScene.Name);
        Host.RunFrames(3);
        Assert.True(Menu.popupManager!.Object.ActiveSelf);
        Assert.True(Prefs.HasKey("Level20Rateus"));
    }

    [Fact]
    public void Home_at_start_plays_no_click_and_the_home_button_plays_one()
    {
        StartMenu(3);
        var clicks = Audio.uiClickAudioSource!;
        Assert.False(clicks.IsPlaying);
        Assert.True(Obj(MenuScene.MainMenuName).ActiveSelf);
        Assert.True(Menu.settingsButton!.ActiveSelf);
        Assert.False(Menu.homeButton!.ActiveSelf);

        Tap("ZovaDorezu");
        Assert.True(Menu.homeButton.ActiveSelf);
        Assert.False(Menu.settingsButton.ActiveSelf);
        // Lets any sound from opening the panel run out, so that a playing source after the next
        // tap can be put down to the home button.
        Host.RunSeconds(1);
        Assert.False(clicks.IsPlaying);
        Tap("HomeButton");
        Assert.True(clicks.IsPlaying);
        Assert.True(Obj(MenuScene.MainMenuName).ActiveSelf);
        Assert.False(Obj(MenuScene.ClassicMenuName).ActiveSelf);
        Assert.False(Menu.homeButton.ActiveSelf);
    }

    /// <summary>
    /// With settings open over the main panel, the home button closes the overlay and hides itself;
    /// the main panel stays active.
    /// </summary>
    [Fact]
    public void The_settings_overlay_brings_the_home_button_which_closes_it_again()
    {
        StartMenu(3);
        Tap("SettingsButton");
        Assert.True(Menu.SettingsOpen);
        Assert.True(Menu.homeButton!.ActiveSelf);
        Tap("HomeButton");
        Assert.False(Menu.SettingsOpen);
        Assert.False(Menu.homeButton.ActiveSelf);
        Assert.True(Obj(MenuScene.MainMenuName).ActiveSelf);
    }

    /// <summary>
    /// A level maps to the fruit one index below it, so level 5 expects fruits[4]. An index of -1
    /// marks the case where the orange picture is expected instead.
    /// </summary>
    [Theory]
    [InlineData(5, 4)]
    [InlineData(2, 1)]
    [InlineData(4, -1)] // the fourth fruit has no icon: the orange stands in
    public void The_hero_fruit_is_the_fruit_of_the_current_level(int level, int fruit)
    {
        StartMenu(level, ("Level10Rateus", 1));
        var hero = Obj("Mascot").GetComponent<Image>()!.Sprite;
        Assert.Same(fruit < 0 ? MenuArt.Orange : Session.data.fruits[fruit].Icon, hero);
    }

    [Fact]
    public void The_rate_popup_keeps_its_picture_and_everything_else_inside_its_card_clear_of_the_hero()
    {
        StartMenu(22); // a first visit past level 20 opens the popup
        var popup = Menu.popupManager!;
        Assert.True(popup.Object.ActiveSelf);
        // Gives the popup time to settle before its rectangles are measured.
        Host.RunSeconds(0.5f);
        var card = Obj("RateUsPopup", "Card").GetComponent<RectTransform>()!.ScreenRect;
        var hero = Obj("Mascot").GetComponent<RectTransform>()!.ScreenRect;
        // Screen Y grows upwards: the card's top edge must not pass the hero's bottom edge.
        Assert.True(card.YMax <= hero.Y, $"the card ({card}) reaches up into the hero fruit ({hero})");
        foreach (var g in popup.Object.GetComponentsInChildren<Graphic>())
        {
            // The dimmer covers the screen and the close button sits on the card's corner, by design.
            if (!g.Object.ActiveInHierarchy || g.Object.Name == "Dimmer" || g.Object.Transform.Parent?.Object.Name == "Close" || g.Object.Name == "Close") continue;
            var r = g.Rect.ScreenRect;
            // Allows one unit of overhang on each side.
            Assert.True(r.X >= card.X - 1 && r.XMax <= card.XMax + 1 && r.Y >= card.Y - 1 && r.YMax <= card.YMax + 1, $"'{g.Object.Name}' ({r}) sticks out of the card ({card})");
        }
    }

    [Fact]
    public void Coins_paid_while_the_menu_shows_appear_on_its_counter()
    {
        // A rewarded video asked for in the peeling scene can pay once that scene has gone.
        StartMenu(3);
        Session.Coins = 170;
        Host.RunUntil(() => Ads.IsRewardedVideoReady("default"), 600, "video ready");
        // The reward goes straight to the session, not through the menu, so the counter has to
        // follow the session's value: 170 + 20 = 190.
        Zest.Game.Services.MyAdsManager.Instance!.showRewardedVideo(() => Session.Coins += 20);
        Host.RunUntil(() => Ads.CurrentVideo == null, 1200, "video watched");
        Host.RunFrames(1);
        Assert.Equal(190, Session.Coins);
        Assert.Equal("190", Menu.coinsText!.Text);
    }

    /// <summary>
    /// Four layers are opened in order: classic panel, settings, level message, rate popup. Each
    /// Esc must remove just the latest one still open, and a fifth press on the main panel changes
    /// nothing.
    /// </summary>
    [Fact]
    public void Esc_closes_the_topmost_overlay_first_then_leaves_the_classic_panel()
    {
        StartMenu(3);
        Tap("ZovaDorezu");
        Menu.toggleSettings();
        Menu.showPopupMessage("Unlock at level 10");
        Menu.popupManager!.showGenericMessage();
        Host.RunFrames(1);
        var box = Menu.levelPopupManager!.Object;
        Host.PressKey(Key.Escape);
        Assert.False(Menu.popupManager.Object.ActiveSelf);
        Assert.True(box.ActiveSelf);
        Host.PressKey(Key.Escape);
        Assert.False(box.ActiveSelf);
        Assert.True(Menu.SettingsOpen);
        Host.PressKey(Key.Escape);
        Assert.False(Menu.SettingsOpen);
        Assert.True(Obj(MenuScene.ClassicMenuName).ActiveSelf);
        Host.PressKey(Key.Escape);
        Assert.True(Obj(MenuScene.MainMenuName).ActiveSelf);
        Host.PressKey(Key.Escape);
        Assert.True(Obj(MenuScene.MainMenuName).ActiveSelf);
        Assert.Equal(MenuScene.Name, Scene.Name);
    }

    /// <summary>
    /// The fruit index is the level minus one, clamped to the catalogue: 999 gives the last index,
    /// 10, and -3 gives 0. The text is not clamped, so it still reads lvl-3.
    /// </summary>
    [Theory]
    [InlineData(1, "lvl1", 0)]
    [InlineData(5, "lvl5", 4)]
    [InlineData(999, "lvl999", 10)] // past the catalogue: the last fruit's icon
    [InlineData(-3, "lvl-3", 0)]
    public void The_header_shows_the_level_its_fruit_and_the_coins_whatever_the_stored_level(int level, string text, int fruitIndex)
    {
        Prefs.SetInt("coins", 42);
        StartMenu(level, ("Level10Rateus", 1), ("Level20Rateus", 1));
        Assert.Equal(text, Menu.levelText!.Text);
        Assert.Equal("42", Menu.coinsText!.Text);
        Assert.Same(Session.data.fruits[fruitIndex].Icon, Menu.levelIcon!.Sprite);
    }

    [Fact]
    public void A_fruit_without_an_icon_shows_the_stand_in_picture()
    {
        StartMenu(4);
        // Confirms the precondition that level 4's fruit has no icon. The header then uses the
        // placeholder, whereas the hero picture falls back to the orange.
        Assert.Null(Session.data.fruits[3].Icon);
        Assert.Same(MenuArt.FruitPlaceholder, Menu.levelIcon!.Sprite);
    }

    /// <summary>
    /// Level 12 lies between the two gates, so one padlock is hidden while the other still shows.
    /// </summary>
    [Fact]
    public void The_locked_modes_show_their_padlocks_until_their_levels()
    {
        StartMenu(12, ("Level10Rateus", 1));
        Assert.False(Obj("RuvIdizar").Transform.Find("Lock")!.Object.ActiveSelf);
        Assert.True(Obj("ViraDuzavo").Transform.Find("Lock")!.Object.ActiveSelf);
        // A level is written one way wherever the text is ours: on the caption and on the padlock's badge.
        Assert.Equal("Reach Level 20", Obj("ViraDuzavo").Transform.Find("Caption")!.Object.GetComponent<Label>()!.Text);
        Assert.Equal("Level 20", Obj("ViraDuzavo").Transform.Find("Lock/Level")!.Object.GetComponent<Label>()!.Text);
    }
}
