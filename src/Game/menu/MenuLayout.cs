using Zest.Platform.UI;

namespace Zest.Game.Menu;

/// <summary>
/// Where the menu's panels and widgets sit and how big they are, in reference units of the portrait canvas
/// (1080 x 1920). Spots here place a widget's edge at its anchor (a top-centre spot is of its top edge). The
/// builder is MenuScene.cs; the behaviour MenuManager and the panels' own components.
/// </summary>
static class MenuLayout
{
    static Spot E(AnchorPreset anchor, float x = 0, float y = 0) => new(anchor, x, y, Edge: true);

    /// <summary>The header's corner button (settings, and home over the settings).</summary>
    public const float CornerButton = 130;
    public static readonly Spot CornerButtonSpot = E(AnchorPreset.TopRight, -40, -36);

    /// <summary>The hills behind every panel.</summary>
    public static readonly Spot HillBack = E(AnchorPreset.BottomCenter, -420, -420), HillFront = E(AnchorPreset.BottomCenter, 520, -430);

    public static class Main
    {
        public const float Mascot = 420;
        public static readonly Spot MascotSpot = E(AnchorPreset.TopCenter, 0, -250);
        public const float LogoSize = 210, TaglineSize = 56, TaglineWidth = 700;
        public static readonly Spot Logo = E(AnchorPreset.TopCenter, 0, -680), Tagline = E(AnchorPreset.TopCenter, 0, -910);

        /// <summary>The three mode buttons, top to bottom.</summary>
        public const float PeelY = -1060, SliceY = -1290, SlotY = -1520;
        public const float ModeWidth = 780, ModeHeight = 190, ModeBadge = 140, ModeIcon = 120, ModeSymbolSize = 84;
        public const float ModeLabelSize = 74, ModeLabelWidth = 520, LockedModeLabelWidth = 360, ModeCaptionSize = 40, ModeCaptionWidth = 520;
        public static readonly Spot ModeBadgeSpot = E(AnchorPreset.MiddleLeft, 30, 4);
        public static readonly Spot ModeLabel = E(AnchorPreset.MiddleLeft, 200, 22), ModeCaption = E(AnchorPreset.MiddleLeft, 202, -44);
        public const float LockWidth = 190, LockHeight = 150, LockRadius = 40, Padlock = 80, PadlockLift = 22, LockLevelSize = 34, LockLevelWidth = 176;
        public static readonly Spot Lock = E(AnchorPreset.MiddleRight, -22, 4), LockLevel = E(AnchorPreset.BottomCenter, 0, 8);
    }

    public static class Classic
    {
        /// <summary>The card with the chosen fruit and blade.</summary>
        public const float CardWidth = 1000, CardHeight = 470;
        public static readonly Spot Card = E(AnchorPreset.TopCenter, 0, -180);
        public const float FruitTextSize = 62, FruitTextWidth = 920;
        public static readonly Spot FruitText = E(AnchorPreset.TopCenter, 0, -34);
        public const float LevelPillWidth = 250, LevelPillHeight = 74, LevelTextSize = 44;
        public static readonly Spot LevelPill = E(AnchorPreset.TopCenter, 0, -122);
        public const float FruitFrame = 260, FruitFit = 210, ChosenFruit = 128;
        public static readonly Spot FruitFrameSpot = E(AnchorPreset.BottomCenter, -170, 30);
        public const float PlusSize = 80;
        public static readonly Spot Plus = E(AnchorPreset.BottomCenter, 20, 120);
        public const float BladeFrame = 200, ChosenBlade = 160;
        public static readonly Spot BladeFrameSpot = E(AnchorPreset.BottomCenter, 190, 60);

        /// <summary>The season rows, then the blades and the play button.</summary>
        public const float SeasonsWidth = 1080, SeasonsHeight = 720, SeasonsSpacing = 10;
        public static readonly Spot Seasons = E(AnchorPreset.TopCenter, 0, -670);
        /// <summary>The pill on the season list's bottom edge that says more seasons follow.</summary>
        public const float MoreSeasonsWidth = 420, MoreSeasonsHeight = 76, MoreSeasonsTextSize = 36;
        public static readonly Spot MoreSeasons = E(AnchorPreset.TopCenter, 0, -1378);
        public const float BladesTitleSize = 48, BladesTitleWidth = 400;
        public static readonly Spot BladesTitle = E(AnchorPreset.TopLeft, 70, -1400);
        public const float BladesWidth = 1080, BladesHeight = 210, BladesSpacing = 22, BladesPadding = 60;
        public static readonly Spot Blades = E(AnchorPreset.TopCenter, 0, -1460);
        public const float BladeTileWidth = 170, BladeTileHeight = 190, BladeTileIcon = 120;
        public const float PlayWidth = 620, PlayHeight = 170;
        public static readonly Spot Play = E(AnchorPreset.BottomCenter, 0, 60);

        /// <summary>One season: a title over a sideways row of tiles between two arrows.</summary>
        public const float SeasonWidth = 1080, SeasonHeight = 350, SeasonTitleSize = 44, SeasonTitleWidth = 900;
        public static readonly Spot SeasonTitle = E(AnchorPreset.TopLeft, 70, -4);
        public const float RowWidth = 860, RowHeight = 290, RowSpacing = 24, RowPadding = 20;
        public static readonly Spot Row = E(AnchorPreset.BottomCenter);
        public const float FruitTileWidth = 230, FruitTileHeight = 250, FruitTileIcon = 150;
        public static readonly Spot LeftArrow = E(AnchorPreset.MiddleLeft, 12, -24), RightArrow = E(AnchorPreset.MiddleRight, -12, -24);
    }

    public static class Settings
    {
        public const float CardWidth = 900, CardHeight = 1300;
        public static readonly Spot Card = E(AnchorPreset.Center, 0, -40);
        public const float RibbonWidth = 620, RibbonHeight = 140, TitleSize = 72;
        public static readonly Spot Ribbon = E(AnchorPreset.TopCenter, 0, 70);

        /// <summary>The four switch rows: the first's top, and the step down to the next.</summary>
        public const float FirstRowY = -150, RowStep = 150;
        public const float RowIcon = 100, RowSymbolSize = 56, RowLabelSize = 54, RowLabelWidth = 420, RowLabelHeight = 100;
        public const float RowIconX = 70, RowLabelX = 200, RowSwitchX = -70;
        public const float ButtonWidth = 720, ButtonHeight = 150;
        public static readonly Spot RateUs = E(AnchorPreset.TopCenter, 0, -780), SoapCutting = E(AnchorPreset.TopCenter, 0, -960);
        public const float VersionSize = 38, VersionWidth = 500, VersionHeight = 80;
        public static readonly Spot Version = E(AnchorPreset.BottomCenter, 0, 40);
    }

    /// <summary>The close button of a popup card, over its top-right corner.</summary>
    public const float CloseButton = 110;
    public static readonly Spot Close = E(AnchorPreset.TopRight, 30, 30);

    public static class LevelGate
    {
        public const float CardWidth = 820, CardHeight = 600;
        public static readonly Spot Card = E(AnchorPreset.Center);
        public const float Badge = 200, Padlock = 120;
        public static readonly Spot BadgeSpot = E(AnchorPreset.TopCenter, 0, 80);
        public const float MessageSize = 64, MessageWidth = 720, MessageHeight = 180, HintSize = 42;
        public static readonly Spot Message = E(AnchorPreset.TopCenter, 0, -170), Hint = E(AnchorPreset.TopCenter, 0, -330);
        public const float OkWidth = 420, OkHeight = 140;
        public static readonly Spot Ok = E(AnchorPreset.BottomCenter, 0, 50);
    }

    public static class RateUs
    {
        /// <summary>Below the menu's hero fruit, so the two pictures never meet.</summary>
        public const float CardWidth = 900, CardHeight = 1060;
        public static readonly Spot Card = E(AnchorPreset.Center, 0, -270);
        public const float GenericHeight = 320, Badge = 190, HeartSize = 112, TitleSize = 84, TitleWidth = 860;
        public static readonly Spot Generic = E(AnchorPreset.TopCenter, 0, -30), BadgeSpot = E(AnchorPreset.TopCenter, 0, -10);
        public static readonly Spot GenericTitle = E(AnchorPreset.BottomCenter);
        public const float TitledHeight = 200;
        public static readonly Spot Titled = E(AnchorPreset.TopCenter, 0, -40);
        public const float MessageSize = 50, MessageWidth = 800, MessageHeight = 150;
        public static readonly Spot Message = E(AnchorPreset.TopCenter, 0, -362);
        public const float StarsWidth = 820, StarsHeight = 170, Star = 150, StarStep = 160;
        public static readonly Spot Stars = E(AnchorPreset.TopCenter, 0, -505);
        public const float FeedbackWidth = 780, FeedbackHeight = 110, FeedbackSize = 44;
        public static readonly Spot Feedback = E(AnchorPreset.TopCenter, 0, -688);
        public const float SendWidth = 560, SendHeight = 150;
        public static readonly Spot Send = E(AnchorPreset.BottomCenter, 0, 50);
    }
}
