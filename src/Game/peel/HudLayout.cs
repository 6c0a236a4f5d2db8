using System.Numerics;
using Zest.Platform.UI;

namespace Zest.Game.Peel;

/// <summary>
/// Where everything of the peeling HUD sits and how big it is, in reference units of the portrait canvas
/// (1080 x 1920); a spot is a widget's centre from its anchor unless it says it is of an edge. The HUD's builder
/// is GameScene.Hud.cs and its behaviour UIGameCanvasManager; the end-of-level panel's builder GameScene.EndPanel.cs,
/// the blade panels' GameScene.Blades.cs and Menu/BladePanels.cs.
/// </summary>
static class HudLayout
{
    // Top left: back and restart.
    public const float CornerButton = 120;
    public static readonly Spot Back = new(AnchorPreset.TopLeft, 90, -100);
    public static readonly Spot Restart = new(AnchorPreset.TopLeft, 230, -100);

    // Top middle: the fruit and the level.
    public const float LevelPillWidth = 300, LevelPillHeight = 124, LevelPillRadius = 62;
    public static readonly Spot LevelPill = new(AnchorPreset.TopCenter, 40, -100);
    public const float LevelIcon = 100;
    public static readonly Spot LevelIconSpot = new(AnchorPreset.MiddleLeft, 62, 4);
    public const float LevelTextWidth = 160, LevelCaptionSize = 30, LevelNumberSize = 54;
    public static readonly Spot LevelCaption = new(AnchorPreset.Center, 50, 24);
    public static readonly Spot LevelNumber = new(AnchorPreset.Center, 50, -18);

    // Top right: coins.
    public const float CoinPillWidth = 290, CoinPillHeight = 110, CoinPillRadius = 55;
    public static readonly Spot CoinPill = new(AnchorPreset.TopRight, -170, -100);
    public const float Coin = 84;
    public static readonly Spot CoinSpot = new(AnchorPreset.MiddleLeft, 56, 0);
    public const float CoinsWidth = 180, CoinsSize = 52;
    public static readonly Spot Coins = new(AnchorPreset.Center, 36, 0);

    // The progress bar; the stars sit on it where they are earned.
    public const float BarWidth = 820, BarHeight = 70;
    /// <summary>The fill grows inside this margin of the track.</summary>
    public const float BarMargin = 6;
    public static readonly Spot Bar = new(AnchorPreset.TopCenter, -20, -236);
    public const float PercentWidth = 300, PercentSize = 44;
    public static readonly Spot Percent = new(AnchorPreset.Center, -90, 0);
    public const float Star = 96, LastStar = 118, StarLift = 4;

    // The longest peel under the bar.
    public const float PeelPillWidth = 500, PeelPillHeight = 84, PeelPillRadius = 42;
    public static readonly Spot PeelPill = new(AnchorPreset.TopCenter, 0, -346);
    public const float PeelCaptionWidth = 260, PeelCaptionSize = 30, PeelTextWidth = 200, PeelTextSize = 44;
    public static readonly Spot PeelCaption = new(AnchorPreset.Center, -110, 0);
    public static readonly Spot PeelText = new(AnchorPreset.Center, 130, 0);

    // The word effects over the fruit, and the hint before the level starts.
    public const float WordWidth = 760, WordHeight = 210, WordSize = 112;
    public static readonly Spot Word = new(AnchorPreset.Center, 0, 180);
    public const float HintWidth = 720, HintHeight = 190, HintSize = 60;
    public static readonly Spot Hint = new(AnchorPreset.BottomCenter, -20, 480);

    // Bottom: the speed steps.
    public const float SpeedPanelWidth = 900, SpeedPanelHeight = 150, SpeedPanelRadius = 75;
    public static readonly Spot SpeedPanel = new(AnchorPreset.BottomCenter, 0, 120);
    public const float SpeedButton = 112;
    public static readonly Spot SpeedDown = new(AnchorPreset.MiddleLeft, 76, 0);
    public static readonly Spot SpeedUp = new(AnchorPreset.MiddleRight, -76, 0);
    public const float SpeedStep = 122, SpeedLabelWidth = 110, SpeedLabelSize = 34, ChosenSpeedScale = 1.7f;

    // The direction switch: a track with the button as its knob; each press moves it across.
    public const float SwitchWidth = 250, SwitchHeight = 112, SwitchRadius = 56, SwitchKnob = 96;
    public static readonly Spot Switch = new(AnchorPreset.BottomLeft, 180, 300);
    public static readonly Spot SwitchKnobSpot = new(AnchorPreset.Center, 57.5f, 0);

    // The blade and next-level buttons.
    public const float BladeButton = 140, BladeIcon = 110;
    public static readonly Spot BladeButtonSpot = new(AnchorPreset.BottomRight, -130, 306);
    public const float NextWidth = 420, NextHeight = 140;
    public static readonly Spot Next = new(AnchorPreset.BottomCenter, 0, 306);

    /// <summary>The quick blade switch, right above the blade-panel button; its two blade buttons fly up to the slots.</summary>
    public static class QuickSwitch
    {
        public const float Button = 130;
        public static readonly Spot Place = BladeButtonSpot.Offset(0, 180);
        /// <summary>Where the two blade buttons come to rest, from the switch's centre.</summary>
        public static readonly Vector2 UpperSlot = new(0, 340), LowerSlot = new(0, 180);
        public const float SlotSize = 10;
        public const float BladeButton = 140, BladeIcon = 100, ArrowBadge = 56, ArrowSize = 30;
        public static readonly Spot ArrowBadgeSpot = new(AnchorPreset.TopRight, 6, 6, Edge: true);
    }

    /// <summary>The blade grid inside a panel card: its own margins, four tiles a row.</summary>
    public static class BladeGrid
    {
        public const float Top = 150, SideMargin = 30, BottomMargin = 30, Spacing = 24, Padding = 12;
        public const int Columns = 4;
        public const float TileWidth = 190, TileHeight = 210, TileIcon = 130;
    }

    /// <summary>The blade-selection card the blade button opens, and the popup about blades still to come.</summary>
    public static class BladePanel
    {
        public const float Dim = 0.45f;
        public const float CardWidth = 940, CardHeight = 760;
        public static readonly Spot Card = new(AnchorPreset.BottomCenter, 0, 520);
        public const float TitleSize = 56, TitleWidth = 800;
        public static readonly Spot Title = new(AnchorPreset.TopCenter, 0, -80);
        public const float CloseButton = 100;
        public static readonly Spot Close = new(AnchorPreset.TopRight, -70, -70);

        public const float PurchaseWidth = 760, PurchaseHeight = 520;
        public static readonly Spot Purchase = new(AnchorPreset.Center);
        public const float PurchaseTitleSize = 60, PurchaseTitleWidth = 680;
        public static readonly Spot PurchaseTitle = new(AnchorPreset.TopCenter, 0, -90);
        public const float PurchaseTextSize = 40, PurchaseTextWidth = 640, PurchaseTextHeight = 160;
        public static readonly Spot PurchaseText = new(AnchorPreset.Center, 0, 10);
        public const float OkWidth = 300, OkHeight = 120;
        public static readonly Spot Ok = new(AnchorPreset.BottomCenter, 0, 100);

        /// <summary>The panel the blade controls' own builder makes (edge spots: the card's bottom, the title's top).</summary>
        public const float ListCardWidth = 960, ListCardHeight = 900, ListTitleSize = 64, ListTitleWidth = 800, ListClose = 110;
        public static readonly Spot ListCard = new(AnchorPreset.BottomCenter, 0, 60, Edge: true);
        public static readonly Spot ListTitle = new(AnchorPreset.TopCenter, 0, -40, Edge: true);
        public static readonly Spot ListCloseSpot = new(AnchorPreset.TopRight, 30, 30, Edge: true);
    }

    /// <summary>The end-of-level panel: a card over a dimmed scene, the soap-cutting button below it.</summary>
    public static class EndPanel
    {
        public const float Dim = 0.5f;
        public const float CardWidth = 920, CardHeight = 1360;
        public static readonly Spot Card = new(AnchorPreset.Center, 0, 40);

        public const float RibbonWidth = 820, RibbonHeight = 150, RibbonRadius = 75;
        public static readonly Spot Ribbon = new(AnchorPreset.TopCenter, 0, -10);
        public static readonly Vector2 RibbonShadow = new(0, -10);
        public const float TitleSize = 62, TitleWidth = 780, TitleMarginX = 20, TitleMarginY = 10;

        public const float Glow = 330, Icon = 280;
        public static readonly Spot GlowSpot = new(AnchorPreset.TopCenter, 0, -340);
        public const float NameSize = 64, NameWidth = 820;
        public static readonly Spot Name = new(AnchorPreset.TopCenter, 0, -560);
        public const float DescriptionSize = 38, DescriptionWidth = 760, DescriptionHeight = 110;
        public static readonly Spot Description = new(AnchorPreset.TopCenter, 0, -650);

        // Coins earned and the longest peel, side by side.
        public const float StatsWidth = 800, StatsHeight = 150, StatsRadius = 40;
        public static readonly Spot Stats = new(AnchorPreset.TopCenter, 0, -800);
        public const float Coin = 86;
        public static readonly Spot CoinSpot = new(AnchorPreset.MiddleLeft, 80, 0);
        public const float CoinsSize = 60, CoinsWidth = 220;
        public static readonly Spot Coins = new(AnchorPreset.MiddleLeft, 250, 0);
        public const float RulerSize = 60, RulerWidth = 90;
        public static readonly Spot Ruler = new(AnchorPreset.MiddleLeft, 450, 0);
        public const float PeelSize = 56, PeelWidth = 250;
        public static readonly Spot Peel = new(AnchorPreset.MiddleLeft, 640, 0);

        public const float VideoWidth = 640, VideoHeight = 140;
        public static readonly Spot Video = new(AnchorPreset.TopCenter, 0, -985);
        public const float PlaySize = 52, PlayWidth = 80;
        public static readonly Spot Play = new(AnchorPreset.MiddleLeft, 70, 0);
        public const float VideoLabelSize = 42, VideoLabelWidth = 480;
        public static readonly Spot VideoLabel = new(AnchorPreset.Center, 36, 0);

        // The bottom row: restart, the countdown gauge (the next-level button in its place once it runs
        // out) and home.
        public static readonly Spot Gauge = new(AnchorPreset.BottomCenter, 0, 150);
        public const float GaugeSize = 150, GaugeHole = 112;
        public const float NextWidth = 560, NextHeight = 150;
        public static readonly Spot Next = new(AnchorPreset.BottomCenter, 0, 150);
        public const float RoundButton = 130;
        public static readonly Spot Restart = new(AnchorPreset.BottomLeft, 110, 150), Home = new(AnchorPreset.BottomRight, -110, 150);

        public const float SoapWidth = 560, SoapHeight = 110;
        public static readonly Spot Soap = new(AnchorPreset.BottomCenter, 0, 150);
    }
}
