using Zest.Platform.UI;

namespace Zest.Game.Peel;

/// <summary>
/// Where everything of the peeling HUD sits and how big it is, in reference units of the portrait canvas
/// (1080 x 1920); a spot is a widget's centre from its anchor. The HUD's builder is GameScene.Hud.cs and its
/// behaviour UIGameCanvasManager.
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
}
