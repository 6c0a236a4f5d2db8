using System.Numerics;
using Zest.Game.Content;
using popUp;
using Zest.Game.Audio;
using Zest.Game.Content.Sounds;
using Zest.Game.Kit;
using Zest.Game.Session;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Menu;

/// <summary>
/// The menu scene "UI": the main panel with the three modes, the classic panel (season rows of fruits,
/// the blade list, the chosen fruit and blade, play), the settings overlay, the rate-us popup and the
/// level-gate box, under a header with the level and the coins.
/// </summary>
public static partial class MenuScene
{
    public const string Name = SceneNames.Menu;

    /// <summary>The main canvas's parts that tests and other scenes reach by name.</summary>
    public const string MainMenuName = "MainMenu", ClassicMenuName = "ClassicMenu", SettingsName = "Settings";

    public static void Build(Scene scene)
    {
        // Started here directly (--scene UI), the kit makes the run's persistent objects first.
        var kit = SceneKit.Begin(scene, Backdrop.Sky);
        var canvas = kit.Canvas("Menu");
        var root = canvas.Rect;
        Scenery(root);

        var manager = scene.CreateObject("MenuManager").AddComponent<MenuManager>();
        manager.menuBackgroundMusic = ReadyClip(SoundNames.MenuMusic);
        if (manager.menuBackgroundMusic == null) manager.Object.AddComponent<LateMenuMusic>();
        manager.Object.AddComponent<FirstMenuFrame>();

        var main = BuildMainMenu(root, manager);
        var classic = BuildClassicMenu(root, manager);
        var settings = BuildSettings(root, manager);

        // The header draws over the settings overlay: its home button closes the settings.
        var (levelIcon, levelText, coinsText) = Header(root);
        var settingsButton = Ui.CreateRoundButton(root, "SettingsButton", "⚙", UiPalette.Purple, 130).Haptic();
        settingsButton.Rect.SetAnchors(AnchorPreset.TopRight).SetPosition(-40, -36);
        settingsButton.Clicked.AddListener(manager.toggleSettings);
        var homeButton = Ui.CreateRoundButton(root, "HomeButton", "⌂", UiPalette.Orange, 130).Haptic();
        homeButton.Rect.SetAnchors(AnchorPreset.TopRight).SetPosition(-40, -36);
        homeButton.Clicked.AddListener(manager.homeClicked);

        var popups = kit.Canvas("Popups", sortingOrder: 10);
        var levelPopup = BuildLevelPopup(popups.Rect);
        var popup = BuildRateUs(popups.Rect);
        settings.popupManager = popup;

        manager.mainMenu = main;
        manager.classicMenu = classic;
        manager.settingPanel = settings;
        manager.popupManager = popup;
        manager.levelPopupManager = levelPopup;
        manager.levelText = levelText;
        manager.coinsText = coinsText;
        manager.levelIcon = levelIcon;
        manager.settingsButton = settingsButton.Object;
        manager.homeButton = homeButton.Object;

        // A sandbox run can open a panel at once (setting "menu.panel", or ZEST_MENU_PANEL).
        var preview = scene.Host.Settings.Get("menu.panel", "");
        if (preview.Length > 0) scene.CreateObject("MenuPreview").AddComponent<MenuPreview>().panel = preview;
    }

    static AudioClip? ReadyClip(string name)
    {
        var sounds = GameAssets.Sounds;
        return sounds.IsReady(name) ? sounds.TryGet(name) : null;
    }

    /// <summary>Soft light spots and a ground of hills behind every panel.</summary>
    static void Scenery(RectTransform root)
    {
        var deco = Ui.CreateRect(root, "Backdrop");
        deco.Stretch();
        (float x, float y, float r, string c)[] spots =
        {
            (-380, 640, 260, "#ffffff"), (420, 420, 200, "#fff6c2"), (-300, -120, 180, "#ffffff"), (380, -560, 240, "#ffe1f0"),
        };
        foreach (var (x, y, r, c) in spots)
        {
            var s = Ui.CreateImage(deco, "Spot", Color.Hex(c).WithAlpha(0.35f), r * 2, r * 2);
            s.Shape = ImageShape.Circle;
            s.Softness = r * 0.6f;
            s.RaycastTarget = false;
            s.Rect.SetPosition(x, y);
        }
        var hill1 = Ui.CreateImage(deco, "HillBack", Color.Hex("#9be27f"), 1900, 700);
        hill1.Shape = ImageShape.Circle;
        hill1.GradientBottom = Color.Hex("#6fcb5a");
        hill1.RaycastTarget = false;
        hill1.Rect.SetAnchors(AnchorPreset.BottomCenter).SetPosition(-420, -420);
        var hill2 = Ui.CreateImage(deco, "HillFront", Color.Hex("#7fd86a"), 1900, 640);
        hill2.Shape = ImageShape.Circle;
        hill2.GradientBottom = Color.Hex("#4fb548");
        hill2.RaycastTarget = false;
        hill2.Rect.SetAnchors(AnchorPreset.BottomCenter).SetPosition(520, -430);
    }

    // ---- main panel ---------------------------------------------------------------------------------

    static SceneObject BuildMainMenu(RectTransform root, MenuManager manager)
    {
        var main = Ui.CreateRect(root, MainMenuName);
        main.Stretch();

        // The hero is the fruit of the player's current level.
        var fruit = Ui.CreateImage(main, "Mascot", Color.White, 420, 420, 0, CurrentFruitIcon() ?? MenuArt.Orange);
        fruit.PreserveAspect = true;
        fruit.RaycastTarget = false;
        fruit.Rect.SetAnchors(AnchorPreset.TopCenter).SetPosition(0, -250);
        fruit.Object.AddComponent<Animator>().AddBool("Bob", new UiClip("Bob", 2.4f, loop: true,
            scale: new[] { new ClipKey(0, 1), new ClipKey(1.2f, 1.05f), new ClipKey(2.4f, 1) },
            rotation: new[] { new ClipKey(0, -4), new ClipKey(1.2f, 4), new ClipKey(2.4f, -4) }), initial: true);

        var title = Ui.CreateTitle(main, "Logo", "ZEST", 210);
        title.Rect.SetAnchors(AnchorPreset.TopCenter).SetPosition(0, -680);
        title.CharacterSpacing = 6;
        var tagline = Ui.CreateLabel(main, "Tagline", "peel it all!", 56, Color.White, width: 700);
        tagline.OutlineColor = UiPalette.Shade(UiPalette.Orange, -0.3f);
        tagline.OutlineWidth = 4;
        tagline.Rect.SetAnchors(AnchorPreset.TopCenter).SetPosition(0, -910);

        var peel = ModeButton(main, "ZovaDorezu", "Zova dorezu", "Peel fruit", UiPalette.Green, 0, -1060, MenuArt.Orange, null);
        peel.Clicked.AddListener(manager.classicMenuShow);
        var slice = ModeButton(main, "RuvIdizar", "Ruv idizar", "Slice fruit", UiPalette.Blue, MenuManager.SliceLevel, -1290, null, "⚔");
        slice.Clicked.AddListener(manager.startZenModeGame);
        var slot = ModeButton(main, "ViraDuzavo", "Vira duzavo", "Spin & win", UiPalette.Pink, MenuManager.SlotMachineLevel, -1520, null, "7");
        slot.Clicked.AddListener(manager.startSlotMachine);
        return main.Object;
    }

    /// <summary>A wide mode button: a round badge, the mode's name and a caption; locked ones grey out with a padlock.</summary>
    static Button ModeButton(RectTransform parent, string name, string text, string caption, Color color, int unlockLevel, float y, Sprite? icon, string? symbol)
    {
        var b = Ui.CreateButton(parent, name, "", color, 780, 190).Haptic();
        b.Rect.SetAnchors(AnchorPreset.TopCenter).SetPosition(0, y);
        var face = (Image)b.TargetGraphic!;
        var badge = Ui.CreateImage(face.Rect, "Badge", Color.White, 140, 140);
        badge.Shape = ImageShape.Circle;
        badge.GradientBottom = Color.Hex("#f1edff");
        badge.RaycastTarget = false;
        badge.Rect.SetAnchors(AnchorPreset.MiddleLeft).SetPosition(30, 4);
        if (icon != null)
        {
            var i = Ui.CreateImage(badge.Rect, "Icon", Color.White, 120, 120, 0, icon);
            i.PreserveAspect = true;
            i.RaycastTarget = false;
        }
        else
        {
            var s = Ui.CreateLabel(badge.Rect, "Symbol", symbol ?? "", 84, UiPalette.Shade(color, -0.1f));
            s.Rect.Stretch();
        }
        var label = Ui.CreateLabel(face.Rect, "Label", text, 74, Color.White, TextAlign.MiddleLeft, width: unlockLevel > 0 ? 360 : 520);
        label.ShadowColor = new Color(0, 0, 0, 0.22f);
        label.ShadowOffset = new Vector2(0, -4);
        label.ShrinkToFit = true;
        label.Rect.SetAnchors(AnchorPreset.MiddleLeft).SetPosition(200, 22);
        var cap = Ui.CreateLabel(face.Rect, "Caption", caption, 40, Color.White.WithAlpha(0.85f), TextAlign.MiddleLeft, width: 520);
        cap.Rect.SetAnchors(AnchorPreset.MiddleLeft).SetPosition(202, -44);
        if (unlockLevel <= 0) return b;

        var lockBadge = Ui.CreateImage(face.Rect, "Lock", new Color(0.16f, 0.12f, 0.3f, 0.55f), 190, 150, 40);
        lockBadge.RaycastTarget = false;
        lockBadge.Rect.SetAnchors(AnchorPreset.MiddleRight).SetPosition(-22, 4);
        Padlock(lockBadge.Rect, "Padlock", 80, Gold).SetPosition(0, 22);
        var lv = Ui.CreateLabel(lockBadge.Rect, "Level", LevelText(unlockLevel), 34, Color.White, width: 176);
        lv.ShrinkToFit = true;
        lv.Rect.SetAnchors(AnchorPreset.BottomCenter).SetPosition(0, 8);
        var gate = b.Object.AddComponent<ModeGateLook>();
        gate.unlockLevel = unlockLevel;
        gate.badge = lockBadge.Object;
        gate.face = face;
        gate.caption = cap;
        gate.lockedCaption = LockedTileTip.Text(unlockLevel);
        return b;
    }

    // ---- classic panel ------------------------------------------------------------------------------

    static SceneObject BuildClassicMenu(RectTransform root, MenuManager manager)
    {
        var classic = Ui.CreateRect(root, ClassicMenuName);
        classic.Stretch();

        var card = Ui.CreatePanel(classic, "Chosen", 1000, 470);
        card.Rect.SetAnchors(AnchorPreset.TopCenter).SetPosition(0, -180);
        var fruitText = Ui.CreateLabel(card.Rect, "FruitText", "Choose a fruit", 62, UiPalette.Ink, width: 920);
        fruitText.ShrinkToFit = true;
        fruitText.Rect.SetAnchors(AnchorPreset.TopCenter).SetPosition(0, -34);
        var levelPill = Ui.CreateImage(card.Rect, "LevelPill", UiPalette.Orange, 250, 74, 37);
        levelPill.GradientBottom = UiPalette.Shade(UiPalette.Orange, -0.1f);
        levelPill.RaycastTarget = false;
        levelPill.Rect.SetAnchors(AnchorPreset.TopCenter).SetPosition(0, -122);
        var levelText = Ui.CreateLabel(levelPill.Rect, "LevelText", "Level 1", 44, Color.White, width: 240);
        levelText.Rect.Stretch();

        var fruitFrame = Ui.CreateImage(card.Rect, "FruitFrame", Color.Hex("#fff4df"), 260, 260);
        fruitFrame.Shape = ImageShape.Circle;
        fruitFrame.GradientBottom = Color.Hex("#ffe3b3");
        fruitFrame.RaycastTarget = false;
        fruitFrame.Rect.SetAnchors(AnchorPreset.BottomCenter).SetPosition(-170, 30);
        var fit = Ui.CreateRect(fruitFrame.Rect, "Fit", 210, 210);
        fit.Object.AddComponent<FitInside>();
        var chosenFruit = Ui.CreateImage(fit, "ChosenFruit", Color.White, 128, 128, 0, MenuScene.CurrentFruitIcon() ?? MenuArt.FruitPlaceholder);
        chosenFruit.PreserveAspect = true;
        chosenFruit.RaycastTarget = false;
        chosenFruit.Object.Tag = AddFruits.ChosenFruitTag;
        chosenFruit.Object.AddComponent<Animator>().AddBool("Bob", UiClip.Pulse(0.04f, 1.6f), initial: true);

        var plus = Ui.CreateLabel(card.Rect, "With", "+", 80, UiPalette.Muted, width: 80);
        plus.Rect.SetAnchors(AnchorPreset.BottomCenter).SetPosition(20, 120);

        var bladeFrame = Ui.CreateImage(card.Rect, "BladeFrame", Color.Hex("#eef4ff"), 200, 200);
        bladeFrame.Shape = ImageShape.Circle;
        bladeFrame.GradientBottom = Color.Hex("#d9e6ff");
        bladeFrame.RaycastTarget = false;
        bladeFrame.Rect.SetAnchors(AnchorPreset.BottomCenter).SetPosition(190, 60);
        var chosenBlade = Ui.CreateImage(bladeFrame.Rect, "ChosenBlade", Color.White, 160, 160, 0, MenuArt.BladePlaceholder);
        chosenBlade.PreserveAspect = true;
        chosenBlade.RaycastTarget = false;
        chosenBlade.Object.Tag = AddBlades.ChosenBladeTag;

        // The season rows, in catalogue order so the current level's row is the last to choose.
        var list = Ui.CreateScrollView(classic, "Seasons", horizontal: false, vertical: true, 1080, 720, LayoutAxis.Vertical, 10);
        list.Rect.SetAnchors(AnchorPreset.TopCenter).SetPosition(0, -670);
        list.Inertia = true;
        foreach (Season season in Enum.GetValues<Season>())
            SeasonRow(list.Content!, season, fruitText, levelText);
        MoreSeasonsHint(classic, list);
        list.Object.AddComponent<ScrollToCurrentSeason>();

        var bladesTitle = Ui.CreateLabel(classic, "BladesTitle", "Blades", 48, UiPalette.Ink, TextAlign.MiddleLeft, width: 400);
        bladesTitle.Rect.SetAnchors(AnchorPreset.TopLeft).SetPosition(70, -1400);
        var blades = Ui.CreateScrollView<ScrollRectEx>(classic, "Blades", horizontal: true, vertical: false, 1080, 210, LayoutAxis.Horizontal, 22);
        blades.Rect.SetAnchors(AnchorPreset.TopCenter).SetPosition(0, -1460);
        blades.Content!.GetComponent<LayoutGroup>()!.Padding = new Vector4(60, 0, 60, 0);
        var addBlades = blades.Content.Object.AddComponent<AddBlades>();
        var bladeTile = Tile(blades.Content, "BladeTile", 170, 190, 120, Color.White);
        bladeTile.Object.SetActive(false);
        addBlades.BladeContainerPrefab = bladeTile.Object;

        var play = Ui.CreateButton(classic, "Play", "PLAY", UiPalette.Green, 620, 170).Haptic();
        play.Rect.SetAnchors(AnchorPreset.BottomCenter).SetPosition(0, 60);
        play.Object.AddComponent<Animator>().AddBool("Pulse", UiClip.Pulse(0.05f, 1.1f), initial: true);
        play.Clicked.AddListener(manager.startClassicModeGame);

        classic.Object.SetActive(false);
        return classic.Object;
    }

    /// <summary>The pill on the season list's bottom edge that says more seasons follow; a tap shows them.</summary>
    static void MoreSeasonsHint(RectTransform classic, ScrollRect list)
    {
        var pill = Ui.CreateButton(classic, "MoreSeasons", "More seasons  ▼", UiPalette.Purple, 420, 76, 36);
        pill.Rect.SetAnchors(AnchorPreset.TopCenter).SetPosition(0, -1378);
        pill.Object.AddComponent<Animator>().AddBool("Bob", UiClip.Pulse(0.05f, 1.2f), initial: true);
        var hint = list.Object.AddComponent<MoreBelowHint>();
        hint.list = list;
        hint.hint = pill.Object;
        pill.Clicked.AddListener(hint.glideDown);
    }

    static readonly Color[] SeasonColors = { Color.Hex("#ff9f1c"), Color.Hex("#3ecf5a"), Color.Hex("#ff5d8f"), Color.Hex("#8e5cf7") };

    /// <summary>One season: a title, two arrows and a sideways row of tiles built by its <see cref="AddFruits"/>.</summary>
    static void SeasonRow(RectTransform list, Season season, Label fruitText, Label levelText)
    {
        int s = (int)season;
        var block = Ui.CreateRect(list, season.ToString(), 1080, 350);
        var title = Ui.CreateLabel(block, "Title", $"Season {s + 1}", 44, UiPalette.Ink, TextAlign.MiddleLeft, width: 900);
        title.Rect.SetAnchors(AnchorPreset.TopLeft).SetPosition(70, -4);
        var view = Ui.CreateScrollView<ScrollRectEx>(block, "Row", horizontal: true, vertical: false, 860, 290, LayoutAxis.Horizontal, 24);
        view.Rect.SetAnchors(AnchorPreset.BottomCenter).SetPosition(0, 0);
        view.Content!.GetComponent<LayoutGroup>()!.Padding = new Vector4(20, 0, 20, 0);
        var add = view.Content.Object.AddComponent<AddFruits>();
        add.season = season;
        add.fruitText = fruitText;
        add.levelText = levelText;
        var template = Tile(view.Content, "FruitTile", 230, 250, 150, Color.White);
        template.Object.SetActive(false);
        add.row = template;
        view.Object.AddComponent<ScrollToChosen>().row = add;

        var left = Arrow(block, "Left", right: false, SeasonColors[s]);
        left.Rect.SetAnchors(AnchorPreset.MiddleLeft).SetPosition(12, -24);
        var right = Arrow(block, "Right", right: true, SeasonColors[s]);
        right.Rect.SetAnchors(AnchorPreset.MiddleRight).SetPosition(-12, -24);
        var scroller = block.Object.AddComponent<ScrollController>();
        scroller.scrollRect = view;
        scroller.leftArrow = (Image)left.TargetGraphic!;
        scroller.rightArrow = (Image)right.TargetGraphic!;
        scroller.scrollSpeed = 0.02f;
        scroller.leftArrow.Color = scroller.leftArrow.Color.WithAlpha(0.5f);
        left.Pressed.AddListener(scroller.fruitLeft);
        left.Released.AddListener(scroller.stopScroll);
        right.Pressed.AddListener(scroller.fruitRight);
        right.Released.AddListener(scroller.stopScroll);
    }

    // ---- settings -----------------------------------------------------------------------------------

    static SettingsPanel BuildSettings(RectTransform root, MenuManager manager)
    {
        var overlay = Ui.CreateRect(root, SettingsName);
        overlay.Stretch();
        Ui.CreateDimmer(overlay, alpha: 0.5f);
        var card = Ui.CreatePanel(overlay, "Card", 900, 1300);
        card.Rect.SetAnchors(AnchorPreset.Center).SetPosition(0, -40);
        var ribbon = Ui.CreateImage(card.Rect, "Ribbon", UiPalette.Purple, 620, 140, 70);
        ribbon.GradientBottom = UiPalette.Shade(UiPalette.Purple, -0.12f);
        ribbon.WithShadow(UiPalette.Shade(UiPalette.Purple, -0.4f), new Vector2(0, -10), 0);
        ribbon.RaycastTarget = false;
        ribbon.Rect.SetAnchors(AnchorPreset.TopCenter).SetPosition(0, 70);
        var title = Ui.CreateLabel(ribbon.Rect, "Title", "SETTINGS", 72, Color.White);
        title.Rect.Stretch();
        title.ShadowColor = new Color(0, 0, 0, 0.2f);
        title.ShadowOffset = new Vector2(0, -4);

        var panel = overlay.Object.AddComponent<SettingsPanel>();
        (string name, string symbol, Color color)[] rows =
        {
            ("Music", "♫", UiPalette.Pink), ("Sound", "♪", UiPalette.Blue), ("Vibration", "≋", UiPalette.Orange), ("Notifications", "✉", UiPalette.Green),
        };
        var toggles = new ToggleButton[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            var (name, symbol, color) = rows[i];
            float y = -150 - i * 150;
            var dot = Ui.CreateImage(card.Rect, name + "Icon", color, 100, 100);
            dot.Shape = ImageShape.Circle;
            dot.GradientBottom = UiPalette.Shade(color, -0.12f);
            dot.RaycastTarget = false;
            dot.Rect.SetAnchors(AnchorPreset.TopLeft).SetPosition(70, y);
            var sym = Ui.CreateLabel(dot.Rect, "Symbol", symbol, 56, Color.White);
            sym.Rect.Stretch();
            var label = Ui.CreateLabel(card.Rect, name, name, 54, UiPalette.Ink, TextAlign.MiddleLeft, width: 420, height: 100);
            label.Rect.SetAnchors(AnchorPreset.TopLeft).SetPosition(200, y);
            var t = Switch(card.Rect, name + "Switch", out var tap);
            t.GetComponent<RectTransform>()!.SetAnchors(AnchorPreset.TopRight).SetPosition(-70, y);
            toggles[i] = t;
            tap.Haptic();
            var toggle = t;
            Action<ToggleButton> setter = i switch
            {
                0 => panel.setMusic,
                1 => panel.setSound,
                2 => panel.setVibration,
                _ => panel.setNotificaiton,
            };
            // The switch flips first, so the setter stores the look it now shows.
            tap.Clicked.AddListener(() =>
            {
                toggle.switchClicked();
                setter(toggle);
            });
        }
        panel.musicToggle = toggles[0];
        panel.soundToggle = toggles[1];
        panel.vibrationToggle = toggles[2];
        panel.notificationToggle = toggles[3];

        var rate = Ui.CreateButton(card.Rect, "RateUs", "★  Rate us", UiPalette.Orange, 720, 150).Haptic();
        rate.Rect.SetAnchors(AnchorPreset.TopCenter).SetPosition(0, -780);
        rate.Clicked.AddListener(panel.rateus);
        var soap = Ui.CreateButton(card.Rect, "SoapCutting", "More fun: Soap Cutting", UiPalette.Blue, 720, 150).Haptic();
        soap.Rect.SetAnchors(AnchorPreset.TopCenter).SetPosition(0, -960);
        soap.Clicked.AddListener(panel.soapCuttingGame);

        // The version line is the hidden way into the ad debugger (eleven taps).
        var version = Ui.CreateLabel(card.Rect, "Version", "Zest " + GameVersion, 38, UiPalette.Muted, width: 500, height: 80);
        version.Rect.SetAnchors(AnchorPreset.BottomCenter).SetPosition(0, 40);
        version.RaycastTarget = true;
        var debug = version.Object.AddComponent<Button>();
        debug.PressedScale = 1f;
        debug.Colors = new ColorBlock { Normal = Color.White, Highlighted = Color.White, Pressed = Color.White, Disabled = Color.White };
        debug.Clicked.AddListener(panel.showAdDebug);

        var close = Ui.CreateRoundButton(card.Rect, "Close", "✖", UiPalette.Red, 110);
        close.Rect.SetAnchors(AnchorPreset.TopRight).SetPosition(30, 30);
        close.Clicked.AddListener(manager.toggleSettings);

        overlay.Object.SetActive(false);
        return panel;
    }

    const string GameVersion = "v1.0.0";

    /// <summary>How a level is written wherever the text is ours to choose: "Level 14".</summary>
    public static string LevelText(int level) => "Level " + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // ---- popups ---------------------------------------------------------------------------------------

    static LevelPopupManager BuildLevelPopup(RectTransform root)
    {
        var overlay = Ui.CreateRect(root, "LevelPopup");
        overlay.Stretch();
        Ui.CreateDimmer(overlay, alpha: 0.45f);
        var card = Ui.CreatePanel(overlay, "Card", 820, 600);
        card.Rect.SetAnchors(AnchorPreset.Center);
        card.Object.AddComponent<Animator>().AddTrigger("Pop", UiClip.Pop(1.08f, 0.35f));
        var badge = Ui.CreateImage(card.Rect, "Badge", UiPalette.Purple, 200, 200);
        badge.Shape = ImageShape.Circle;
        badge.GradientBottom = UiPalette.Shade(UiPalette.Purple, -0.15f);
        badge.WithShadow(UiPalette.Shade(UiPalette.Purple, -0.45f), new Vector2(0, -10), 0);
        badge.RaycastTarget = false;
        badge.Rect.SetAnchors(AnchorPreset.TopCenter).SetPosition(0, 80);
        Padlock(badge.Rect, "Padlock", 120, Gold);
        var message = Ui.CreateLabel(card.Rect, "Message", "", 64, UiPalette.Ink, width: 720, height: 180);
        message.Rect.SetAnchors(AnchorPreset.TopCenter).SetPosition(0, -170);
        var hint = Ui.CreateLabel(card.Rect, "Hint", "Peel more fruit to get there!", 42, UiPalette.Muted, width: 720);
        hint.Rect.SetAnchors(AnchorPreset.TopCenter).SetPosition(0, -330);
        var ok = Ui.CreateButton(card.Rect, "Ok", "OK", UiPalette.Green, 420, 140).Haptic();
        ok.Rect.SetAnchors(AnchorPreset.BottomCenter).SetPosition(0, 50);
        var popup = overlay.Object.AddComponent<LevelPopupManager>();
        popup.messageText = message;
        ok.Clicked.AddListener(popup.exitPanel);
        overlay.Object.AddComponent<PopOnShow>().target = card.Object.GetComponent<Animator>();
        overlay.Object.SetActive(false);
        return popup;
    }

    static PopupManager BuildRateUs(RectTransform root)
    {
        var overlay = Ui.CreateRect(root, "RateUsPopup");
        overlay.Stretch();
        Ui.CreateDimmer(overlay, alpha: 0.6f);
        // Everything the popup shows sits inside its card, whatever the menu behind it shows.
        // Below the menu's hero fruit, so the two pictures never meet.
        var card = Ui.CreatePanel(overlay, "Card", 900, 1060);
        card.Rect.SetAnchors(AnchorPreset.Center).SetPosition(0, -270);
        card.Object.AddComponent<Animator>().AddTrigger("Pop", UiClip.Pop(1.08f, 0.35f));

        var generic = Ui.CreateRect(card.Rect, "TitleGeneric", 900, 320);
        generic.SetAnchors(AnchorPreset.TopCenter).SetPosition(0, -30);
        var badge = Ui.CreateImage(generic, "Badge", Gold, 190, 190);
        badge.Shape = ImageShape.Circle;
        badge.GradientBottom = GoldEdge;
        badge.WithShadow(UiPalette.Shade(GoldEdge, -0.3f), new Vector2(0, -10), 0);
        badge.RaycastTarget = false;
        badge.Rect.SetAnchors(AnchorPreset.TopCenter).SetPosition(0, -10);
        var heart = Ui.CreateLabel(badge.Rect, "Heart", "♥", 112, Color.White);
        heart.Rect.Stretch(0, 0, 0, 12);
        badge.Object.AddComponent<Animator>().AddBool("Bob", UiClip.Pulse(0.05f, 1.4f), initial: true);
        var gTitle = Ui.CreateTitle(generic, "Title", "Enjoying Zest?", 84, width: 860);
        gTitle.Rect.SetAnchors(AnchorPreset.BottomCenter).SetPosition(0, 0);

        var titled = Ui.CreateRect(card.Rect, "TitlePanel", 900, 200);
        titled.SetAnchors(AnchorPreset.TopCenter).SetPosition(0, -40);
        var titleText = Ui.CreateTitle(titled, "Title", "", 84, width: 860);
        titleText.Rect.Stretch();
        titled.Object.SetActive(false);

        var message = Ui.CreateLabel(card.Rect, "Message", PopupManager.GenericMessage, 50, UiPalette.Ink, width: 800, height: 150);
        message.Rect.SetAnchors(AnchorPreset.TopCenter).SetPosition(0, -362);

        var popup = overlay.Object.AddComponent<PopupManager>();
        var starsRow = Ui.CreateRect(card.Rect, "Stars", 820, 170);
        starsRow.SetAnchors(AnchorPreset.TopCenter).SetPosition(0, -505);
        for (int i = 0; i < 5; i++)
        {
            var starRect = Ui.CreateRect(starsRow, $"Star{i}", 150, 150);
            starRect.SetPosition((i - 2) * 160, 0);
            var hit = starRect.Object.AddComponent<Image>();
            hit.Color = Color.Clear;
            var empty = Ui.CreateLabel(starRect, "Empty", "★", 150, UiPalette.Track, height: 150);
            empty.OutlineColor = Color.Hex("#c9c3dc");
            empty.OutlineWidth = 6;
            empty.Rect.Stretch();
            var fill = Ui.CreateLabel(starRect, "Fill", "★", 150, Gold, height: 150);
            fill.OutlineColor = GoldEdge;
            fill.OutlineWidth = 6;
            fill.ShadowOffset = new Vector2(0, -6);
            fill.Rect.Stretch();
            fill.Object.SetActive(false);
            var star = starRect.Object.AddComponent<Star>();
            star.fillImage = fill.Object;
            var button = starRect.Object.AddComponent<Button>();
            button.TargetGraphic = empty;
            button.PressedScale = 0.88f;
            int index = i;
            button.Clicked.AddListener(() => popup.setRating(index));
            popup.stars.Add(star);
        }

        var feedback = Ui.CreateInputField(card.Rect, "Feedback", "Tell us what you think…", 780, 110, 44);
        feedback.Rect.SetAnchors(AnchorPreset.TopCenter).SetPosition(0, -688);
        var send = Ui.CreateButton(card.Rect, "Send", "Send", UiPalette.Green, 560, 150).Haptic();
        send.Rect.SetAnchors(AnchorPreset.BottomCenter).SetPosition(0, 50);
        send.Clicked.AddListener(popup.send);
        var close = Ui.CreateRoundButton(card.Rect, "Close", "✖", UiPalette.Red, 110);
        close.Rect.SetAnchors(AnchorPreset.TopRight).SetPosition(30, 30);
        close.Clicked.AddListener(popup.close);

        popup.titleGeneric = generic.Object;
        popup.titlePanel = titled.Object;
        popup.titleText = titleText;
        popup.messageText = message;
        popup.buttonText = send.Object.Transform.Find("Label")?.Object.GetComponent<Label>();
        popup.timeInterval = 0.1f;
        popup.hasFeedbackInput = true;
        popup.feedbackInput = feedback;
        popup.ios_app_id = StoreLinks.IosAppId;
        overlay.Object.AddComponent<PopOnShow>().target = card.Object.GetComponent<Animator>();
        overlay.Object.SetActive(false);
        return popup;
    }

    /// <summary>
    /// The level-and-coins header for the other scenes (slicing, slot machine), with its manager. The home
    /// button and the popup are the caller's to wire.
    /// </summary>
    public static HUDInfoManager BuildHeader(RectTransform parent)
    {
        var (icon, level, coins) = Header(parent);
        var hud = parent.Object.AddComponent<HUDInfoManager>();
        hud.levelIcon = icon;
        hud.levelText = level;
        hud.coinsText = coins;
        return hud;
    }
}

/// <summary>A locked mode button greys out and shows its padlock and level; read when the menu starts.</summary>
internal sealed class ModeGateLook : Component
{
    public int unlockLevel;
    public SceneObject? badge;
    public Image? face;
    public Label? caption;
    public string lockedCaption = "";

    protected override void OnStart()
    {
        bool locked = (GameSessionManager.Instance?.Level ?? 1) < unlockLevel;
        badge?.SetActive(locked);
        if (!locked) return;
        if (face != null)
        {
            face.Color = Color.Hex("#b3adc7");
            face.GradientBottom = Color.Hex("#9a93b3");
            face.ShadowColor = Color.Hex("#6f6889");
        }
        if (caption != null) caption.Text = lockedCaption;
    }
}

/// <summary>Opens one panel when the menu starts, for looking at it alone (classic, settings, rateus, gate10, gate20).</summary>
internal sealed class MenuPreview : Component
{
    public string panel = "";

    protected override void OnStart()
    {
        var m = Scene.FindComponent<MenuManager>();
        if (m == null) return;
        switch (panel)
        {
            case "classic": m.classicMenuShow(); break;
            case "settings": m.toggleSettings(); break;
            case "rateus": m.popupManager?.showGenericMessage(); break;
            case "gate10": m.startZenModeGame(); break;
            case "gate20": m.startSlotMachine(); break;
            default: Log.Error($"menu.panel '{panel}' names no panel (classic, settings, rateus, gate10, gate20)"); break;
        }
    }
}

/// <summary>Brings a season row's chosen (last unlocked) tile into view once the row is built.</summary>
internal sealed class ScrollToChosen : Component
{
    public AddFruits? row;

    protected override void OnLateUpdate()
    {
        if (row == null || !row.HasStarted) return;
        var view = GetComponent<ScrollRect>();
        int count = row.allRows.Count, chosen = -1;
        for (int i = 0; i < count; i++)
            if (!row.allRows[i].IsLocked) chosen = i;
        if (view != null && count > 1 && chosen > 0) view.HorizontalNormalizedPosition = Math.Clamp((chosen - 1f) / (count - 3f), 0, 1);
        Destroy();
    }
}

/// <summary>Scrolls the season list, once laid out, so the season of the player's level is in view.</summary>
internal sealed class ScrollToCurrentSeason : Component
{
    protected override void OnLateUpdate()
    {
        var view = GetComponent<ScrollRect>();
        var s = GameSessionManager.Instance;
        var fruit = s?.FruitOfLevel(s.Level);
        if (view?.Content == null || fruit == null) { Destroy(); return; }
        int seasons = view.Content.Transform.ChildCount, at = (int)fruit.season;
        // Two seasons show at a time: the first two rest at the top, a later one is brought up beside the one before it.
        if (seasons > 2 && at >= 2) view.VerticalNormalizedPosition = 1f - Math.Clamp((at - 1f) / (seasons - 2f), 0, 1);
        Destroy();
    }
}

/// <summary>Plays a popup card's "Pop" each time the popup shows.</summary>
internal sealed class PopOnShow : Component
{
    public Animator? target;

    protected override void OnEnabled() => target?.SetTrigger("Pop");
}

/// <summary>Starts the menu music once its clip is built, when the menu opened before it was ready.</summary>
internal sealed class LateMenuMusic : Component
{
    protected override void OnUpdate()
    {
        var sounds = GameAssets.Sounds;
        if (!sounds.IsReady(SoundNames.MenuMusic)) return;
        var clip = sounds.TryGet(SoundNames.MenuMusic);
        if (GetComponent<MenuManager>() is { } m) m.menuBackgroundMusic = clip;
        AudioManager.Instance?.playMenubackgroundMusic(clip);
        Destroy();
    }
}

/// <summary>Logs the cold-start time at the end of the first frame that draws the menu.</summary>
internal sealed class FirstMenuFrame : Component
{
    protected override void OnStart() => StartupTiming.OnFirstMenuFrame(Host);
}
