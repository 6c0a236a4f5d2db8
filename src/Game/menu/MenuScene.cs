/*
 * Builds the menu scene in code and holds the small components that finish it at run time. Build
 * gets its canvases from SceneKit and creates the MenuManager, whose methods the builders attach
 * to buttons; each panel or popup builder returns what it made, and Build stores the results in
 * the manager's fields at the end. Work that needs the player's level or a finished layout is left
 * to components, which act in OnStart or OnLateUpdate. The menu music passes through one static
 * task: ReadMusicAhead may start it before Build, Build takes it out, and LateMenuMusic carries on
 * when no clip is at hand.
 */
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

    /// <summary>
    /// Holds at most one read. ReadMusicAhead fills it only while it is null, so repeated calls
    /// share one task, and Build swaps it back to null, so one read serves one menu.
    /// </summary>
    static Task<AudioClip?>? _musicAhead;

    /// <summary>
    /// Reads the menu's music back on a worker while the start-up screen shows (it waits there for the clip if
    /// that is still being made); the next menu built takes it. Read in the menu's first frame, the read and
    /// the collection it woke held that frame back.
    /// </summary>
    internal static void ReadMusicAhead() => _musicAhead ??= GameAssets.Sounds.Fetch(SoundNames.MenuMusic);

    /// <summary>
    /// The order of the steps matters. Siblings made later draw over earlier ones, so the scenery
    /// comes first and the header after the panels, and the manager has to exist before the
    /// builders can attach its methods to their buttons.
    /// </summary>
    public static void Build(Scene scene)
    {
        // Started here directly (--scene UI), the kit makes the run's persistent objects first.
        var kit = SceneKit.Begin(scene, Backdrop.Sky);
        var canvas = kit.Canvas("Menu");
        var root = canvas.Rect;
        Scenery(root);

        // The builders below need this instance for their listeners, but its panel, label and
        // button fields stay unset until the end of Build, so nothing in between may call its
        // handlers.
        var manager = scene.CreateObject("MenuManager").AddComponent<MenuManager>();
        // Only a clip in memory or read ahead: reading the loop back from the cache held the menu's first frame 13-40 ms.
        var ahead = Interlocked.Exchange(ref _musicAhead, null);
        // Result is read only from a task that has succeeded, so this line cannot block the frame.
        // A read that is missing, still running or failed falls back to Held; a read that
        // succeeded with no clip gives null without asking Held.
        manager.menuBackgroundMusic = ahead is { IsCompletedSuccessfully: true } ? ahead.Result : GameAssets.Sounds.Held(SoundNames.MenuMusic);
        // Goes on the manager's own object because LateMenuMusic looks for its MenuManager with
        // GetComponent. It receives the unfinished or failed task, or null when no read was
        // started, in which case it has to start from the sound cache.
        if (manager.menuBackgroundMusic == null) manager.Object.AddComponent<LateMenuMusic>(l => l.reading = ahead);
        manager.Object.AddComponent<FirstMenuFrame>();

        // These three are siblings under the same root, so the settings overlay, built last,
        // covers the main and classic panels.
        var main = BuildMainMenu(root, manager);
        var classic = BuildClassicMenu(root, manager);
        var settings = BuildSettings(root, manager);

        // The header draws over the settings overlay: its home button closes the settings.
        var (levelIcon, levelText, coinsText) = Header(root);
        // This button and the home button below take the same corner spot. Build leaves both
        // active and hands both objects to the manager, because one of them has to give way for
        // the other to be usable.
        var settingsButton = Ui.CreateRoundButton(root, "SettingsButton", "⚙", UiPalette.Purple, MenuLayout.CornerButton).Haptic();
        settingsButton.Rect.At(MenuLayout.CornerButtonSpot);
        settingsButton.Clicked.AddListener(manager.toggleSettings);
        var homeButton = Ui.CreateRoundButton(root, "HomeButton", "⌂", UiPalette.Orange, MenuLayout.CornerButton).Haptic();
        homeButton.Rect.At(MenuLayout.CornerButtonSpot);
        homeButton.Clicked.AddListener(manager.homeClicked);

        // The popups get a canvas of their own with a sorting order of 10, so they can cover the
        // header, which is the topmost part of the Menu canvas.
        var popups = kit.Canvas("Popups", sortingOrder: 10);
        var levelPopup = BuildLevelPopup(popups.Rect);
        var popup = BuildRateUs(popups.Rect);
        // The settings panel was built before this popup existed, so the link is made here. The
        // manager gets the same instance below, so the settings button and the manager open one
        // shared popup.
        settings.popupManager = popup;

        // From here on the manager's handlers have the panels, popups, labels and buttons they
        // work on. A new panel or header widget that the manager must reach needs its own line
        // here.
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
        // An empty setting adds no component, so a normal run carries no preview code. The name
        // can be set after AddComponent because MenuPreview reads it in OnStart.
        if (preview.Length > 0) scene.CreateObject("MenuPreview").AddComponent<MenuPreview>().panel = preview;
    }

    /// <summary>Soft light spots and a ground of hills behind every panel.</summary>
    static void Scenery(RectTransform root)
    {
        // The backdrop is a child of its own that fills the root, and none of its images takes
        // raycasts, so the scenery cannot catch a touch.
        var deco = Ui.CreateRect(root, "Backdrop");
        deco.Stretch();
        (float x, float y, float r, string c)[] spots =
        {
            (-380, 640, 260, "#ffffff"), (420, 420, 200, "#fff6c2"), (-300, -120, 180, "#ffffff"), (380, -560, 240, "#ffe1f0"),
        };
        foreach (var (x, y, r, c) in spots)
        {
            // r is a radius, so the image is twice as wide and the soft edge is six tenths of it:
            // the first spot, with r 260, is 520 across with a softness of 156.
            var s = Ui.CreateImage(deco, "Spot", Color.Hex(c).WithAlpha(0.35f), r * 2, r * 2);
            s.Shape = ImageShape.Circle;
            s.Softness = r * 0.6f;
            s.RaycastTarget = false;
            s.Rect.SetPosition(x, y);
        }
        // Made before HillFront so that the front hill overlaps this one where the two meet.
        var hill1 = Ui.CreateImage(deco, "HillBack", Color.Hex("#9be27f"), 1900, 700);
        hill1.Shape = ImageShape.Circle;
        hill1.GradientBottom = Color.Hex("#6fcb5a");
        hill1.RaycastTarget = false;
        hill1.Rect.At(MenuLayout.HillBack);
        var hill2 = Ui.CreateImage(deco, "HillFront", Color.Hex("#7fd86a"), 1900, 640);
        hill2.Shape = ImageShape.Circle;
        hill2.GradientBottom = Color.Hex("#4fb548");
        hill2.RaycastTarget = false;
        hill2.Rect.At(MenuLayout.HillFront);
    }

    // ---- main panel ---------------------------------------------------------------------------------

    static SceneObject BuildMainMenu(RectTransform root, MenuManager manager)
    {
        // The classic panel and the settings overlay are switched off at the end of their
        // builders; this panel stays active, so it is the one a freshly built menu shows.
        var main = Ui.CreateRect(root, MainMenuName);
        main.Stretch();

        // The hero is the fruit of the player's current level.
        var fruit = Ui.CreateImage(main, "Mascot", Color.White, MenuLayout.Main.Mascot, MenuLayout.Main.Mascot, 0, CurrentFruitIcon() ?? MenuArt.Orange);
        fruit.PreserveAspect = true;
        fruit.RaycastTarget = false;
        fruit.Rect.At(MenuLayout.Main.MascotSpot);
        // Scale and tilt share one 2.4 second loop. Their first and last keys are equal (1 and 1,
        // -4 and -4), so the loop restarts without a jump, and the middle key at 1.2 makes both
        // halves equally long. The bool starts as true, so no other code has to set it off.
        fruit.Object.AddComponent<Animator>().AddBool("Bob", new UiClip("Bob", 2.4f, loop: true,
            scale: new[] { new ClipKey(0, 1), new ClipKey(1.2f, 1.05f), new ClipKey(2.4f, 1) },
            rotation: new[] { new ClipKey(0, -4), new ClipKey(1.2f, 4), new ClipKey(2.4f, -4) }), initial: true);

        var title = Ui.CreateTitle(main, "Logo", "ZEST", MenuLayout.Main.LogoSize);
        title.Rect.At(MenuLayout.Main.Logo);
        title.CharacterSpacing = 6;
        var tagline = Ui.CreateLabel(main, "Tagline", "peel it all!", MenuLayout.Main.TaglineSize, Color.White, width: MenuLayout.Main.TaglineWidth);
        tagline.OutlineColor = UiPalette.Shade(UiPalette.Orange, -0.3f);
        tagline.OutlineWidth = 4;
        tagline.Rect.At(MenuLayout.Main.Tagline);

        // An unlock level of 0 makes a mode without a gate: ModeButton then adds neither the lock
        // badge nor the ModeGateLook. Each mode passes either a sprite or a symbol for its badge
        // and null for the other.
        var peel = ModeButton(main, "ZovaDorezu", "Zova dorezu", "Peel fruit", UiPalette.Green, 0, MenuLayout.Main.PeelY, MenuArt.Orange, null);
        peel.Clicked.AddListener(manager.classicMenuShow);
        // A gated button stays clickable, since ModeGateLook changes its look and not its input.
        // Whatever checks the level on a tap must therefore sit in the handler attached here.
        var slice = ModeButton(main, "RuvIdizar", "Ruv idizar", "Slice fruit", UiPalette.Blue, MenuManager.SliceLevel, MenuLayout.Main.SliceY, null, "⚔");
        slice.Clicked.AddListener(manager.startZenModeGame);
        var slot = ModeButton(main, "ViraDuzavo", "Vira duzavo", "Spin & win", UiPalette.Pink, MenuManager.SlotMachineLevel, MenuLayout.Main.SlotY, null, "7");
        slot.Clicked.AddListener(manager.startSlotMachine);
        return main.Object;
    }

    /// <summary>A wide mode button: a round badge, the mode's name and a caption; locked ones grey out with a padlock.</summary>
    static Button ModeButton(RectTransform parent, string name, string text, string caption, Color color, int unlockLevel, float y, Sprite? icon, string? symbol)
    {
        // The button is made with an empty text because the mode's name is a separate left-aligned
        // label, placed beside the badge and above the caption.
        var b = Ui.CreateButton(parent, name, "", color, MenuLayout.Main.ModeWidth, MenuLayout.Main.ModeHeight).Haptic();
        b.Rect.At(new Spot(AnchorPreset.TopCenter, 0, y, Edge: true));
        // The later parts hang under this image, and ModeGateLook recolours the same one. The cast
        // needs the button's target graphic to be an Image and throws otherwise.
        var face = (Image)b.TargetGraphic!;
        var badge = Ui.CreateImage(face.Rect, "Badge", Color.White, MenuLayout.Main.ModeBadge, MenuLayout.Main.ModeBadge);
        badge.Shape = ImageShape.Circle;
        badge.GradientBottom = Color.Hex("#f1edff");
        badge.RaycastTarget = false;
        badge.Rect.At(MenuLayout.Main.ModeBadgeSpot);
        // A sprite wins over a symbol when both are given; with neither, the badge shows an empty
        // label rather than failing.
        if (icon != null)
        {
            var i = Ui.CreateImage(badge.Rect, "Icon", Color.White, MenuLayout.Main.ModeIcon, MenuLayout.Main.ModeIcon, 0, icon);
            i.PreserveAspect = true;
            i.RaycastTarget = false;
        }
        else
        {
            var s = Ui.CreateLabel(badge.Rect, "Symbol", symbol ?? "", MenuLayout.Main.ModeSymbolSize, UiPalette.Shade(color, -0.1f));
            s.Rect.Stretch();
        }
        // The width follows the mode's gate and not the player's level, so a gated mode keeps
        // LockedModeLabelWidth after it has been opened. ShrinkToFit takes care of a name too long
        // for either width.
        var label = Ui.CreateLabel(face.Rect, "Label", text, MenuLayout.Main.ModeLabelSize, Color.White, TextAlign.MiddleLeft,
            width: unlockLevel > 0 ? MenuLayout.Main.LockedModeLabelWidth : MenuLayout.Main.ModeLabelWidth);
        label.ShadowColor = new Color(0, 0, 0, 0.22f);
        label.ShadowOffset = new Vector2(0, -4);
        label.ShrinkToFit = true;
        label.Rect.At(MenuLayout.Main.ModeLabel);
        var cap = Ui.CreateLabel(face.Rect, "Caption", caption, MenuLayout.Main.ModeCaptionSize, Color.White.WithAlpha(0.85f), TextAlign.MiddleLeft, width: MenuLayout.Main.ModeCaptionWidth);
        cap.Rect.At(MenuLayout.Main.ModeCaption);
        // A mode that needs no level is finished here; everything below belongs to the lock.
        if (unlockLevel <= 0) return b;

        // The lock is built visible whatever the player's level is. ModeGateLook decides in its
        // OnStart whether it stays, so the builder itself never asks for the level.
        var lockBadge = Ui.CreateImage(face.Rect, "Lock", new Color(0.16f, 0.12f, 0.3f, 0.55f), MenuLayout.Main.LockWidth, MenuLayout.Main.LockHeight, MenuLayout.Main.LockRadius);
        lockBadge.RaycastTarget = false;
        lockBadge.Rect.At(MenuLayout.Main.Lock);
        Padlock(lockBadge.Rect, "Padlock", MenuLayout.Main.Padlock, Gold).SetPosition(0, MenuLayout.Main.PadlockLift);
        var lv = Ui.CreateLabel(lockBadge.Rect, "Level", LevelText(unlockLevel), MenuLayout.Main.LockLevelSize, Color.White, width: MenuLayout.Main.LockLevelWidth);
        lv.ShrinkToFit = true;
        lv.Rect.At(MenuLayout.Main.LockLevel);
        // The gate reads its fields in OnStart, so they must be filled during this build. The
        // locked caption is worked out now from the same level that the lock badge shows, which
        // keeps the two in step.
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

        var card = Ui.CreatePanel(classic, "Chosen", MenuLayout.Classic.CardWidth, MenuLayout.Classic.CardHeight);
        card.Rect.At(MenuLayout.Classic.Card);
        // This label and the level label below are made before the season rows because each row's
        // AddFruits receives the same two. The rows write to shared labels, so the last one to
        // write decides what is shown.
        var fruitText = Ui.CreateLabel(card.Rect, "FruitText", "Choose a fruit", MenuLayout.Classic.FruitTextSize, UiPalette.Ink, width: MenuLayout.Classic.FruitTextWidth);
        fruitText.ShrinkToFit = true;
        fruitText.Rect.At(MenuLayout.Classic.FruitText);
        // A corner radius of half the height gives the pill fully round ends; a change of
        // LevelPillHeight carries the radius with it.
        var levelPill = Ui.CreateImage(card.Rect, "LevelPill", UiPalette.Orange, MenuLayout.Classic.LevelPillWidth, MenuLayout.Classic.LevelPillHeight, MenuLayout.Classic.LevelPillHeight / 2);
        levelPill.GradientBottom = UiPalette.Shade(UiPalette.Orange, -0.1f);
        levelPill.RaycastTarget = false;
        levelPill.Rect.At(MenuLayout.Classic.LevelPill);
        var levelText = Ui.CreateLabel(levelPill.Rect, "LevelText", "Level 1", MenuLayout.Classic.LevelTextSize, Color.White, width: MenuLayout.Classic.LevelPillWidth - 10);
        levelText.Rect.Stretch();

        var fruitFrame = Ui.CreateImage(card.Rect, "FruitFrame", Color.Hex("#fff4df"), MenuLayout.Classic.FruitFrame, MenuLayout.Classic.FruitFrame);
        fruitFrame.Shape = ImageShape.Circle;
        fruitFrame.GradientBottom = Color.Hex("#ffe3b3");
        fruitFrame.RaycastTarget = false;
        fruitFrame.Rect.At(MenuLayout.Classic.FruitFrameSpot);
        var fit = Ui.CreateRect(fruitFrame.Rect, "Fit", MenuLayout.Classic.FruitFit, MenuLayout.Classic.FruitFit);
        fit.Object.AddComponent<FitInside>();
        var chosenFruit = Ui.CreateImage(fit, "ChosenFruit", Color.White, MenuLayout.Classic.ChosenFruit, MenuLayout.Classic.ChosenFruit, 0, MenuScene.CurrentFruitIcon() ?? MenuArt.FruitPlaceholder);
        chosenFruit.PreserveAspect = true;
        chosenFruit.RaycastTarget = false;
        // No field links this image to the season rows. The tag declared by AddFruits is the only
        // tie made here, so dropping it or moving it to another object would cut the rows off from
        // the picture.
        chosenFruit.Object.Tag = AddFruits.ChosenFruitTag;
        chosenFruit.Object.AddComponent<Animator>().AddBool("Bob", UiClip.Pulse(0.04f, 1.6f), initial: true);

        var plus = Ui.CreateLabel(card.Rect, "With", "+", MenuLayout.Classic.PlusSize, UiPalette.Muted, width: MenuLayout.Classic.PlusSize);
        plus.Rect.At(MenuLayout.Classic.Plus);

        var bladeFrame = Ui.CreateImage(card.Rect, "BladeFrame", Color.Hex("#eef4ff"), MenuLayout.Classic.BladeFrame, MenuLayout.Classic.BladeFrame);
        bladeFrame.Shape = ImageShape.Circle;
        bladeFrame.GradientBottom = Color.Hex("#d9e6ff");
        bladeFrame.RaycastTarget = false;
        bladeFrame.Rect.At(MenuLayout.Classic.BladeFrameSpot);
        var chosenBlade = Ui.CreateImage(bladeFrame.Rect, "ChosenBlade", Color.White, MenuLayout.Classic.ChosenBlade, MenuLayout.Classic.ChosenBlade, 0, MenuArt.BladePlaceholder);
        chosenBlade.PreserveAspect = true;
        chosenBlade.RaycastTarget = false;
        // The same kind of link as for the fruit picture: AddBlades is given no reference to this
        // image, only the shared tag constant.
        chosenBlade.Object.Tag = AddBlades.ChosenBladeTag;

        // The season rows, in catalogue order so the current level's row is the last to choose.
        var list = Ui.CreateScrollView(classic, "Seasons", horizontal: false, vertical: true, MenuLayout.Classic.SeasonsWidth, MenuLayout.Classic.SeasonsHeight, LayoutAxis.Vertical, MenuLayout.Classic.SeasonsSpacing);
        list.Rect.At(MenuLayout.Classic.Seasons);
        list.Inertia = true;
        // GetValues returns the seasons in ascending numeric order. ScrollToCurrentSeason relies
        // on this, as it uses a season's number as the index of its row in the list.
        foreach (Season season in Enum.GetValues<Season>())
            SeasonRow(list.Content!, season, fruitText, levelText);
        MoreSeasonsHint(classic, list);
        // Goes on the list's own object because it finds the ScrollRect there with GetComponent.
        list.Object.AddComponent<ScrollToCurrentSeason>();

        var bladesTitle = Ui.CreateLabel(classic, "BladesTitle", "Blades", MenuLayout.Classic.BladesTitleSize, UiPalette.Ink, TextAlign.MiddleLeft, width: MenuLayout.Classic.BladesTitleWidth);
        bladesTitle.Rect.At(MenuLayout.Classic.BladesTitle);
        var blades = Ui.CreateScrollView<ScrollRectEx>(classic, "Blades", horizontal: true, vertical: false, MenuLayout.Classic.BladesWidth, MenuLayout.Classic.BladesHeight, LayoutAxis.Horizontal, MenuLayout.Classic.BladesSpacing);
        blades.Rect.At(MenuLayout.Classic.Blades);
        blades.Content!.GetComponent<LayoutGroup>()!.Padding = new Vector4(MenuLayout.Classic.BladesPadding, 0, MenuLayout.Classic.BladesPadding, 0);
        var addBlades = blades.Content.Object.AddComponent<AddBlades>();
        // One tile is built in full as a pattern, hidden, and handed to AddBlades. It stays a
        // child of the content, so counting the content's children counts the pattern too.
        var bladeTile = Tile(blades.Content, "BladeTile", MenuLayout.Classic.BladeTileWidth, MenuLayout.Classic.BladeTileHeight, MenuLayout.Classic.BladeTileIcon, Color.White);
        bladeTile.Object.SetActive(false);
        addBlades.BladeContainerPrefab = bladeTile.Object;

        var play = Ui.CreateButton(classic, "Play", "PLAY", UiPalette.Green, MenuLayout.Classic.PlayWidth, MenuLayout.Classic.PlayHeight).Haptic();
        play.Rect.At(MenuLayout.Classic.Play);
        play.Object.AddComponent<Animator>().AddBool("Pulse", UiClip.Pulse(0.05f, 1.1f), initial: true);
        play.Clicked.AddListener(manager.startClassicModeGame);

        // Hidden last, once its parts are built and wired; the button on the main panel opens it
        // through classicMenuShow.
        classic.Object.SetActive(false);
        return classic.Object;
    }

    /// <summary>The pill on the season list's bottom edge that says more seasons follow; a tap shows them.</summary>
    static void MoreSeasonsHint(RectTransform classic, ScrollRect list)
    {
        // The pill is a child of the panel and not of the list's content, so it keeps its place
        // while the seasons scroll. It is made after the list and so draws over the list's edge.
        var pill = Ui.CreateButton(classic, "MoreSeasons", "More seasons  ▼", UiPalette.Purple, MenuLayout.Classic.MoreSeasonsWidth, MenuLayout.Classic.MoreSeasonsHeight, MenuLayout.Classic.MoreSeasonsTextSize);
        pill.Rect.At(MenuLayout.Classic.MoreSeasons);
        pill.Object.AddComponent<Animator>().AddBool("Bob", UiClip.Pulse(0.05f, 1.2f), initial: true);
        // The component sits on the list and holds the pill as a separate object, so switching the
        // pill off does not switch off the component that controls it.
        var hint = list.Object.AddComponent<MoreBelowHint>();
        hint.list = list;
        hint.hint = pill.Object;
        pill.Clicked.AddListener(hint.glideDown);
    }

    /// <summary>
    /// Indexed by the season's numeric value, so the four entries serve values 0 to 3. A season
    /// numbered 4 or higher needs another colour here, or SeasonRow throws while the menu is being
    /// built.
    /// </summary>
    static readonly Color[] SeasonColors = { Color.Hex("#ff9f1c"), Color.Hex("#3ecf5a"), Color.Hex("#ff5d8f"), Color.Hex("#8e5cf7") };

    /// <summary>One season: a title, two arrows and a sideways row of tiles built by its <see cref="AddFruits"/>.</summary>
    static void SeasonRow(RectTransform list, Season season, Label fruitText, Label levelText)
    {
        // Zero-based: it picks the arrow colour as it stands, while the title adds one, so value 0
        // reads "Season 1".
        int s = (int)season;
        var block = Ui.CreateRect(list, season.ToString(), MenuLayout.Classic.SeasonWidth, MenuLayout.Classic.SeasonHeight);
        var title = Ui.CreateLabel(block, "Title", $"Season {s + 1}", MenuLayout.Classic.SeasonTitleSize, UiPalette.Ink, TextAlign.MiddleLeft, width: MenuLayout.Classic.SeasonTitleWidth);
        title.Rect.At(MenuLayout.Classic.SeasonTitle);
        var view = Ui.CreateScrollView<ScrollRectEx>(block, "Row", horizontal: true, vertical: false, MenuLayout.Classic.RowWidth, MenuLayout.Classic.RowHeight, LayoutAxis.Horizontal, MenuLayout.Classic.RowSpacing);
        view.Rect.At(MenuLayout.Classic.Row);
        view.Content!.GetComponent<LayoutGroup>()!.Padding = new Vector4(MenuLayout.Classic.RowPadding, 0, MenuLayout.Classic.RowPadding, 0);
        // Goes on the content object, the parent of the row's tiles. The season, the shared labels
        // and the pattern tile are set right after, and must be in place before the component
        // starts.
        var add = view.Content.Object.AddComponent<AddFruits>();
        add.season = season;
        add.fruitText = fruitText;
        add.levelText = levelText;
        // A hidden pattern like the blade tile, here handed to AddFruits through its row field.
        var template = Tile(view.Content, "FruitTile", MenuLayout.Classic.FruitTileWidth, MenuLayout.Classic.FruitTileHeight, MenuLayout.Classic.FruitTileIcon, Color.White);
        template.Object.SetActive(false);
        add.row = template;
        // Goes on the view, where the ScrollRect is, but waits on the AddFruits of the content,
        // because there is nothing to scroll to before that component has started.
        view.Object.AddComponent<ScrollToChosen>().row = add;

        var left = Arrow(block, "Left", right: false, SeasonColors[s]);
        left.Rect.At(MenuLayout.Classic.LeftArrow);
        var right = Arrow(block, "Right", right: true, SeasonColors[s]);
        right.Rect.At(MenuLayout.Classic.RightArrow);
        var scroller = block.Object.AddComponent<ScrollController>();
        scroller.scrollRect = view;
        // The cast holds because Arrow sets the button's target graphic to the round Image it has
        // just made. The scroller gets the images and not the buttons, as it is their look that it
        // changes.
        scroller.leftArrow = (Image)left.TargetGraphic!;
        scroller.rightArrow = (Image)right.TargetGraphic!;
        scroller.scrollSpeed = 0.02f;
        // The row begins at its left end, so the left arrow is dimmed to half. Only the colour
        // changes: the button still takes presses.
        scroller.leftArrow.Color = scroller.leftArrow.Color.WithAlpha(0.5f);
        // Each arrow needs both listeners: a press starts the scroll and the release stops it, so
        // a missing Released listener would leave the row without its stop signal.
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
        // Made before the card so that it lies behind it and darkens the menu around the card.
        Ui.CreateDimmer(overlay, alpha: 0.5f);
        var card = Ui.CreatePanel(overlay, "Card", MenuLayout.Settings.CardWidth, MenuLayout.Settings.CardHeight);
        card.Rect.At(MenuLayout.Settings.Card);
        var ribbon = Ui.CreateImage(card.Rect, "Ribbon", UiPalette.Purple, MenuLayout.Settings.RibbonWidth, MenuLayout.Settings.RibbonHeight, MenuLayout.Settings.RibbonHeight / 2);
        ribbon.GradientBottom = UiPalette.Shade(UiPalette.Purple, -0.12f);
        ribbon.WithShadow(UiPalette.Shade(UiPalette.Purple, -0.4f), new Vector2(0, -10), 0);
        ribbon.RaycastTarget = false;
        ribbon.Rect.At(MenuLayout.Settings.Ribbon);
        var title = Ui.CreateLabel(ribbon.Rect, "Title", "SETTINGS", MenuLayout.Settings.TitleSize, Color.White);
        title.Rect.Stretch();
        title.ShadowColor = new Color(0, 0, 0, 0.2f);
        title.ShadowOffset = new Vector2(0, -4);

        // Added before the switches because their click handlers bind this panel's setters. Its
        // popupManager is still unset on return; Build fills it once the popup exists.
        var panel = overlay.Object.AddComponent<SettingsPanel>();
        (string name, string symbol, Color color)[] rows =
        {
            ("Music", "♫", UiPalette.Pink), ("Sound", "♪", UiPalette.Blue), ("Vibration", "≋", UiPalette.Orange), ("Notifications", "✉", UiPalette.Green),
        };
        // The order of the rows is a contract. The switch expression in the loop and the four
        // assignments after it use the same indices, so adding or moving a row means changing all
        // three places.
        var toggles = new ToggleButton[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            var (name, symbol, color) = rows[i];
            // Icon, label and switch share this height so that they line up. The first row (i = 0)
            // sits at FirstRowY and the fourth (i = 3) three RowSteps below it.
            float y = MenuLayout.Settings.FirstRowY - i * MenuLayout.Settings.RowStep;
            var dot = Ui.CreateImage(card.Rect, name + "Icon", color, MenuLayout.Settings.RowIcon, MenuLayout.Settings.RowIcon);
            dot.Shape = ImageShape.Circle;
            dot.GradientBottom = UiPalette.Shade(color, -0.12f);
            dot.RaycastTarget = false;
            dot.Rect.At(new Spot(AnchorPreset.TopLeft, MenuLayout.Settings.RowIconX, y, Edge: true));
            var sym = Ui.CreateLabel(dot.Rect, "Symbol", symbol, MenuLayout.Settings.RowSymbolSize, Color.White);
            sym.Rect.Stretch();
            var label = Ui.CreateLabel(card.Rect, name, name, MenuLayout.Settings.RowLabelSize, UiPalette.Ink, TextAlign.MiddleLeft,
                width: MenuLayout.Settings.RowLabelWidth, height: MenuLayout.Settings.RowLabelHeight);
            label.Rect.At(new Spot(AnchorPreset.TopLeft, MenuLayout.Settings.RowLabelX, y, Edge: true));
            var t = Switch(card.Rect, name + "Switch", out var tap);
            t.GetComponent<RectTransform>()!.At(new Spot(AnchorPreset.TopRight, MenuLayout.Settings.RowSwitchX, y, Edge: true));
            toggles[i] = t;
            tap.Haptic();
            // The toggle and the setter are new variables in each pass of the loop, so each click
            // handler keeps its own pair. The last arm takes any index from 3 up, so a fifth row
            // would also store notifications unless it gets an arm of its own.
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

        var rate = Ui.CreateButton(card.Rect, "RateUs", "★  Rate us", UiPalette.Orange, MenuLayout.Settings.ButtonWidth, MenuLayout.Settings.ButtonHeight).Haptic();
        rate.Rect.At(MenuLayout.Settings.RateUs);
        rate.Clicked.AddListener(panel.rateus);
        var soap = Ui.CreateButton(card.Rect, "SoapCutting", "More fun: Soap Cutting", UiPalette.Blue, MenuLayout.Settings.ButtonWidth, MenuLayout.Settings.ButtonHeight).Haptic();
        soap.Rect.At(MenuLayout.Settings.SoapCutting);
        soap.Clicked.AddListener(panel.soapCuttingGame);

        // The version line is the hidden way into the ad debugger (eleven taps).
        var version = Ui.CreateLabel(card.Rect, "Version", "Zest " + GameVersion, MenuLayout.Settings.VersionSize, UiPalette.Muted,
            width: MenuLayout.Settings.VersionWidth, height: MenuLayout.Settings.VersionHeight);
        version.Rect.At(MenuLayout.Settings.Version);
        // A button is useless on a graphic that ignores raycasts, so the label is made to take
        // them before the Button is added.
        version.RaycastTarget = true;
        var debug = version.Object.AddComponent<Button>();
        // A press scale of 1 and white in all four states mean that a tap leaves no visible trace.
        // Each tap calls showAdDebug; the counting is not done here.
        debug.PressedScale = 1f;
        debug.Colors = new ColorBlock { Normal = Color.White, Highlighted = Color.White, Pressed = Color.White, Disabled = Color.White };
        debug.Clicked.AddListener(panel.showAdDebug);

        var close = Ui.CreateRoundButton(card.Rect, "Close", "✖", UiPalette.Red, MenuLayout.CloseButton);
        close.Rect.At(MenuLayout.Close);
        // The same handler as the settings button in the corner, so closing from the card also
        // goes through the manager instead of hiding the overlay behind its back.
        close.Clicked.AddListener(manager.toggleSettings);

        // Hidden once everything is wired. The card and the dimmer are its children, so switching
        // this one object shows or hides the whole of the settings.
        overlay.Object.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Joined to the game's name in the version line, which therefore reads "Zest v1.0.0"; the "v"
    /// belongs to the constant.
    /// </summary>
    const string GameVersion = "v1.0.0";

    /// <summary>How a level is written wherever the text is ours to choose: "Level 14".</summary>
    public static string LevelText(int level) => "Level " + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // ---- popups ---------------------------------------------------------------------------------------

    static LevelPopupManager BuildLevelPopup(RectTransform root)
    {
        // Nothing in this builder depends on a level, so one popup can serve both gated modes. The
        // message starts empty and is reached through the manager's messageText.
        var overlay = Ui.CreateRect(root, "LevelPopup");
        overlay.Stretch();
        Ui.CreateDimmer(overlay, alpha: 0.45f);
        var card = Ui.CreatePanel(overlay, "Card", MenuLayout.LevelGate.CardWidth, MenuLayout.LevelGate.CardHeight);
        card.Rect.At(MenuLayout.LevelGate.Card);
        // The animator sits on the card and not on the overlay, so the pop scales the box while
        // the dimmer behind it stays still.
        card.Object.AddComponent<Animator>().AddTrigger("Pop", UiClip.Pop(1.08f, 0.35f));
        var badge = Ui.CreateImage(card.Rect, "Badge", UiPalette.Purple, MenuLayout.LevelGate.Badge, MenuLayout.LevelGate.Badge);
        badge.Shape = ImageShape.Circle;
        badge.GradientBottom = UiPalette.Shade(UiPalette.Purple, -0.15f);
        badge.WithShadow(UiPalette.Shade(UiPalette.Purple, -0.45f), new Vector2(0, -10), 0);
        badge.RaycastTarget = false;
        badge.Rect.At(MenuLayout.LevelGate.BadgeSpot);
        Padlock(badge.Rect, "Padlock", MenuLayout.LevelGate.Padlock, Gold);
        var message = Ui.CreateLabel(card.Rect, "Message", "", MenuLayout.LevelGate.MessageSize, UiPalette.Ink,
            width: MenuLayout.LevelGate.MessageWidth, height: MenuLayout.LevelGate.MessageHeight);
        message.Rect.At(MenuLayout.LevelGate.Message);
        var hint = Ui.CreateLabel(card.Rect, "Hint", "Peel more fruit to get there!", MenuLayout.LevelGate.HintSize, UiPalette.Muted, width: MenuLayout.LevelGate.MessageWidth);
        hint.Rect.At(MenuLayout.LevelGate.Hint);
        var ok = Ui.CreateButton(card.Rect, "Ok", "OK", UiPalette.Green, MenuLayout.LevelGate.OkWidth, MenuLayout.LevelGate.OkHeight).Haptic();
        ok.Rect.At(MenuLayout.LevelGate.Ok);
        // Goes on the overlay, the object that is switched on and off, and has to exist before the
        // OK button can bind its exitPanel.
        var popup = overlay.Object.AddComponent<LevelPopupManager>();
        popup.messageText = message;
        ok.Clicked.AddListener(popup.exitPanel);
        // Needs the overlay too, since it reacts to being enabled, and is pointed at the card's
        // animator, which owns the "Pop" trigger.
        overlay.Object.AddComponent<PopOnShow>().target = card.Object.GetComponent<Animator>();
        overlay.Object.SetActive(false);
        return popup;
    }

    /// <summary>
    /// Builds a card with two alternative headings: a generic one with a heart badge, left visible,
    /// and one with a title of its own, left hidden and empty. PopupManager receives both, together
    /// with the message, the stars and the feedback field, so that one card serves either kind of
    /// request.
    /// </summary>
    static PopupManager BuildRateUs(RectTransform root)
    {
        var overlay = Ui.CreateRect(root, "RateUsPopup");
        overlay.Stretch();
        Ui.CreateDimmer(overlay, alpha: 0.6f);
        // Everything the popup shows sits inside its card, whatever the menu behind it shows.
        // Below the menu's hero fruit, so the two pictures never meet.
        var card = Ui.CreatePanel(overlay, "Card", MenuLayout.RateUs.CardWidth, MenuLayout.RateUs.CardHeight);
        card.Rect.At(MenuLayout.RateUs.Card);
        card.Object.AddComponent<Animator>().AddTrigger("Pop", UiClip.Pop(1.08f, 0.35f));

        var generic = Ui.CreateRect(card.Rect, "TitleGeneric", MenuLayout.RateUs.CardWidth, MenuLayout.RateUs.GenericHeight);
        generic.At(MenuLayout.RateUs.Generic);
        var badge = Ui.CreateImage(generic, "Badge", Gold, MenuLayout.RateUs.Badge, MenuLayout.RateUs.Badge);
        badge.Shape = ImageShape.Circle;
        badge.GradientBottom = GoldEdge;
        badge.WithShadow(UiPalette.Shade(GoldEdge, -0.3f), new Vector2(0, -10), 0);
        badge.RaycastTarget = false;
        badge.Rect.At(MenuLayout.RateUs.BadgeSpot);
        var heart = Ui.CreateLabel(badge.Rect, "Heart", "♥", MenuLayout.RateUs.HeartSize, Color.White);
        heart.Rect.Stretch(0, 0, 0, 12);
        badge.Object.AddComponent<Animator>().AddBool("Bob", UiClip.Pulse(0.05f, 1.4f), initial: true);
        var gTitle = Ui.CreateTitle(generic, "Title", "Enjoying Zest?", MenuLayout.RateUs.TitleSize, width: MenuLayout.RateUs.TitleWidth);
        gTitle.Rect.At(MenuLayout.RateUs.GenericTitle);

        var titled = Ui.CreateRect(card.Rect, "TitlePanel", MenuLayout.RateUs.CardWidth, MenuLayout.RateUs.TitledHeight);
        titled.At(MenuLayout.RateUs.Titled);
        var titleText = Ui.CreateTitle(titled, "Title", "", MenuLayout.RateUs.TitleSize, width: MenuLayout.RateUs.TitleWidth);
        titleText.Rect.Stretch();
        // Both headings belong to the same card, so only one may show at a time; the generic one
        // is the starting look and matches the message set below.
        titled.Object.SetActive(false);

        var message = Ui.CreateLabel(card.Rect, "Message", PopupManager.GenericMessage, MenuLayout.RateUs.MessageSize, UiPalette.Ink,
            width: MenuLayout.RateUs.MessageWidth, height: MenuLayout.RateUs.MessageHeight);
        message.Rect.At(MenuLayout.RateUs.Message);

        // Created before the stars because each star's click handler calls this instance and each
        // star is added to its list.
        var popup = overlay.Object.AddComponent<PopupManager>();
        var starsRow = Ui.CreateRect(card.Rect, "Stars", MenuLayout.RateUs.StarsWidth, MenuLayout.RateUs.StarsHeight);
        starsRow.At(MenuLayout.RateUs.Stars);
        for (int i = 0; i < 5; i++)
        {
            var starRect = Ui.CreateRect(starsRow, $"Star{i}", MenuLayout.RateUs.Star, MenuLayout.RateUs.Star);
            // Centres the five stars on the row: i - 2 runs from -2 to 2, so star 0 sits two steps
            // left, star 2 in the middle and star 4 two steps right. Another number of stars needs
            // another middle value.
            starRect.SetPosition((i - 2) * MenuLayout.RateUs.StarStep, 0);
            var hit = starRect.Object.AddComponent<Image>();
            // Invisible but still a graphic, so the whole square of the star takes the tap, and
            // not just the drawn shape.
            hit.Color = Color.Clear;
            var empty = Ui.CreateLabel(starRect, "Empty", "★", 150, UiPalette.Track, height: 150);
            empty.OutlineColor = Color.Hex("#c9c3dc");
            empty.OutlineWidth = 6;
            empty.Rect.Stretch();
            var fill = Ui.CreateLabel(starRect, "Fill", "★", 150, Gold, height: 150);
            fill.OutlineColor = GoldEdge;
            fill.OutlineWidth = 6;
            fill.ShadowOffset = new Vector2(0, -6);
            // Stretched over the same box as the empty star and made after it, so once shown it
            // covers the empty one exactly.
            fill.Rect.Stretch();
            // Starts hidden, so the card opens with no rating given.
            fill.Object.SetActive(false);
            var star = starRect.Object.AddComponent<Star>();
            star.fillImage = fill.Object;
            var button = starRect.Object.AddComponent<Button>();
            button.TargetGraphic = empty;
            button.PressedScale = 0.88f;
            // A for loop has one variable for all its passes, so handlers that captured i would
            // all see 5 after the loop. The copy gives each handler its own number, from 0 for the
            // leftmost star to 4.
            int index = i;
            button.Clicked.AddListener(() => popup.setRating(index));
            // Added in the order of the loop, so a star's place in the list equals the index its
            // handler passes to setRating.
            popup.stars.Add(star);
        }

        var feedback = Ui.CreateInputField(card.Rect, "Feedback", "Tell us what you think…", MenuLayout.RateUs.FeedbackWidth, MenuLayout.RateUs.FeedbackHeight, MenuLayout.RateUs.FeedbackSize);
        feedback.Rect.At(MenuLayout.RateUs.Feedback);
        var send = Ui.CreateButton(card.Rect, "Send", "Send", UiPalette.Green, MenuLayout.RateUs.SendWidth, MenuLayout.RateUs.SendHeight).Haptic();
        send.Rect.At(MenuLayout.RateUs.Send);
        send.Clicked.AddListener(popup.send);
        var close = Ui.CreateRoundButton(card.Rect, "Close", "✖", UiPalette.Red, MenuLayout.CloseButton);
        close.Rect.At(MenuLayout.Close);
        close.Clicked.AddListener(popup.close);

        popup.titleGeneric = generic.Object;
        popup.titlePanel = titled.Object;
        popup.titleText = titleText;
        popup.messageText = message;
        // Finds the caption by the child name "Label". If the button has no such child, the chain
        // ends in null and the popup is left without a caption to change, with no error here.
        popup.buttonText = send.Object.Transform.Find("Label")?.Object.GetComponent<Label>();
        popup.timeInterval = 0.1f;
        // The flag and the field below go together: this card has an input, so both are set.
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
        // The manager goes on the parent itself, not on a new child, so a second call with the
        // same parent would leave two headers and two managers there. The menu scene does not use
        // this method; it calls Header and gives the widgets to its MenuManager.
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
    /// <summary>
    /// The first level at which the mode is open: with 10, level 9 is locked and level 10 is not.
    /// </summary>
    public int unlockLevel;
    public SceneObject? badge;
    public Image? face;
    public Label? caption;
    public string lockedCaption = "";

    protected override void OnStart()
    {
        // Without a session the player counts as level 1, so a mode with a higher gate looks
        // locked. The level is read once, so one gained later does not show until a new menu is
        // built.
        bool locked = (GameSessionManager.Instance?.Level ?? 1) < unlockLevel;
        // Set in both cases, because the badge is built visible and has to be hidden for an open
        // mode.
        badge?.SetActive(locked);
        // An open mode keeps the colours and the caption it was built with, so no original values
        // need to be stored for a way back.
        if (!locked) return;
        // Face, gradient and shadow are greyed together; leaving one out would keep some of the
        // mode's own colour on the button.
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
        // Searches the scene because the preview sits on an object of its own. Without a manager
        // there is nothing to open, and it stops without a message.
        var m = Scene.FindComponent<MenuManager>();
        if (m == null) return;
        // Names must match exactly, including case: "Classic" ends in the error branch and the
        // menu opens as usual. The two gate entries call the handlers of the mode buttons rather
        // than the level popup, so they take the same path as a tap.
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
        // Returning without Destroy means trying again next frame; the tile list cannot be relied
        // on before AddFruits has started.
        if (row == null || !row.HasStarted) return;
        var view = GetComponent<ScrollRect>();
        // Ends as the index of the last unlocked tile, since the loop does not stop at the first
        // match. It stays -1 when all the tiles are locked or the row is empty.
        int count = row.allRows.Count, chosen = -1;
        for (int i = 0; i < count; i++)
            if (!row.allRows[i].IsLocked) chosen = i;
        // Keeps one tile visible before the chosen one, counting a view as three tiles wide. With
        // 8 tiles and chosen 4 this gives 3 / 5 = 0.6, which moves three of the five tiles that do
        // not fit out to the left, so tile 4 stands in the middle. With chosen 7, 6 / 5 is clamped
        // to 1, the row's end. A chosen tile 0, or none, leaves the row where it is.
        if (view != null && count > 1 && chosen > 0) view.HorizontalNormalizedPosition = Math.Clamp((chosen - 1f) / (count - 3f), 0, 1);
        // Runs once and then removes itself; otherwise it would set the position again each frame
        // and the player could not scroll the row.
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
        // No content, no session or no fruit for the level leaves the list where it is. Unlike
        // ScrollToChosen, it does not wait for a later frame but gives up at once.
        if (view?.Content == null || fruit == null) { Destroy(); return; }
        // Takes each child of the content as one season and the season's number as its place among
        // them. The position runs from 1 at the top to 0 at the bottom: with four rows, season
        // value 2 gives 1 - 1/2 = 0.5 and value 3 gives 1 - 2/2 = 0.
        int seasons = view.Content.Transform.ChildCount, at = (int)fruit.season;
        // Two seasons show at a time: the first two rest at the top, a later one is brought up beside the one before it.
        if (seasons > 2 && at >= 2) view.VerticalNormalizedPosition = 1f - Math.Clamp((at - 1f) / (seasons - 2f), 0, 1);
        Destroy();
    }
}

/// <summary>Plays a popup card's "Pop" each time the popup shows.</summary>
internal sealed class PopOnShow : Component
{
    /// <summary>
    /// The animator of the card, a child of the overlay that carries this component; the builders
    /// set it after adding the component.
    /// </summary>
    public Animator? target;

    /// <summary>
    /// Being enabled is the signal, so code that opens a popup only has to activate the overlay.
    /// The null check covers a call that comes before target has been set.
    /// </summary>
    protected override void OnEnabled() => target?.SetTrigger("Pop");
}

/// <summary>
/// Starts the menu music when the menu opened without its clip in memory: once it is made, and when it is in the
/// cache only, once a worker has read it back.
/// </summary>
internal sealed class LateMenuMusic : Component
{
    /// <summary>A read already under way (started while the start-up screen showed), else null.</summary>
    public Task<AudioClip?>? reading;

    /// <summary>
    /// Polls once per frame in two stages: without a task it waits for the sound to be ready, and
    /// with one it waits for the task to end. Either way it finishes in Play, which removes the
    /// component.
    /// </summary>
    protected override void OnUpdate()
    {
        var sounds = GameAssets.Sounds;
        if (reading == null)
        {
            // Not ready means the clip is still being made. There is no time limit, so the check
            // repeats for as long as the menu lives.
            if (!sounds.IsReady(SoundNames.MenuMusic)) return;
            if (sounds.Held(SoundNames.MenuMusic) is { } held)
            {
                Play(held);
                return;
            }
            // Ready but not in memory, so it must be read back. Storing the task keeps later
            // frames from starting a second read, and the code goes straight on to the check below
            // in case the task is already done.
            reading = sounds.Fetch(SoundNames.MenuMusic);
        }
        // Reading Result from an unfinished task would block the frame, so nothing below runs
        // before the task has ended.
        if (!reading.IsCompleted) return;
        if (!reading.IsCompletedSuccessfully || reading.Result == null)
            Log.Error($"the menu music could not be read back ({reading.Exception?.GetBaseException().Message ?? "no clip"}); the menu stays quiet");
        // Result throws on a failed or cancelled task, so those pass null instead. The error is
        // logged once, because Play ends the polling.
        Play(reading.IsCompletedSuccessfully ? reading.Result : null);
    }

    /// <summary>
    /// Gives the clip to the manager's field, which was null when Build added this component, and
    /// to the audio manager. A null clip takes the same path, so a failed read also ends the
    /// polling.
    /// </summary>
    void Play(AudioClip? clip)
    {
        if (GetComponent<MenuManager>() is { } m) m.menuBackgroundMusic = clip;
        // Done here because the menu was built without a clip; setting the field alone would not
        // start anything from this side. Without an audio manager the call is skipped.
        AudioManager.Instance?.playMenubackgroundMusic(clip);
        Destroy();
    }
}

/// <summary>Logs the cold-start time at the end of the first frame that draws the menu.</summary>
internal sealed class FirstMenuFrame : Component
{
    /// <summary>
    /// Build adds this component to each menu it makes, so StartupTiming is called again when the
    /// player comes back from another scene, and not just after a cold start.
    /// </summary>
    protected override void OnStart() => StartupTiming.OnFirstMenuFrame(Host);
}
