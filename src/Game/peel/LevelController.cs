/*
 * Drives a level from scene start to its end. OnStart calls initLevel, which has prepareFruit make
 * the peeler, mounts the blade, then fills the strip pool and hooks up the buttons. From then on
 * OnUpdate does the work each frame: it reads the peeler's share, awards stars in order, then
 * turns the pointer into strokes or a dropped strip. Session state carries the result over: the
 * second star writes the next fruit into the session, and the following scene builds from it.
 * Speed, blade, restart and reward methods are entry points for the interface and act on the same
 * fields.
 */
using System.Globalization;
using System.Numerics;
using Zest.Game.Audio;
using Zest.Game.Services;
using Zest.Game.Session;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Peel;

/// <summary>
/// Runs one peeling level: builds the fruit and the blade, turns the peeler's texel count into progress,
/// pays three stars, completes the level at the second star, routes the pointer (held peels, release drops
/// the strip) and owns the rotation controls and the rewarded doubling of the level's coins.
/// </summary>
public sealed partial class LevelController : Component
{
    /// <summary>
    /// 21000 texels make one centimetre, so the second decimal shown by Centimetres moves once per
    /// 210 texels.
    /// </summary>
    public const float CentimetresPerTexel = 1f / 21000f;

    /// <summary>The peeled shares that the three stars need to be passed.</summary>
    public static readonly float[] StarThresholds = { 0.75f, 0.85f, 0.99f };

    /// <summary>The running host's one; the engine drops it when it is destroyed with its scene or host.</summary>
    public static LevelController? Instance { get => HostInstances.Get<LevelController>(); private set => HostInstances.Set(value); }

    /// <summary>
    /// Counts from 1, so the record sits at index currentLevel - 1; it stays 0 until prepareFruit
    /// finds the session's fruit in the catalogue.
    /// </summary>
    public int currentLevel;
    public FruitItemData? fruitItem;
    public FruitType fruitType = FruitType.Orange;
    public StaticPeeler? currentPeeler;
    public int numStars;
    public int earnedCoins;
    public int doubleCoinsCount;
    public bool isPlaying;
    public bool mouseDown;
    /// <summary>
    /// Runs from 1 to 5 and picks SpeedFactors[speedIndex - 1]; 2 is the plain speed with factor 1.
    /// </summary>
    public int speedIndex = 2;
    public float normalRotationAmout = 100f;
    /// <summary>
    /// Only the sign of the rotation, -1 or 1; currentRotationSpeed is this times the speed factor
    /// and normalRotationAmout.
    /// </summary>
    public float currentRotationDirection = -1f;
    public float currentRotationSpeed;
    /// <summary>
    /// Both lengths are held in texels and become centimetres only when shown. This one goes back
    /// to 0 at each release, while longestPeel only grows.
    /// </summary>
    public float currentPeelLength;
    public float longestPeel;
    public float fruitMovementSpeedMultiplier = 2.5f;
    public float minY = -1.2f;
    public float maxY = 1.2f;
    public BladeDataFile? bladeData;
    public BladeScript? bladeScript;
    public FollowMouse? followMouse;
    public CameraManager? cameraManager;
    public UIGameCanvasManager? uiGameCanvasManager;
    public Label? progress;
    public Label? coinText;
    public Label? speed1, speed2, speed3, speed4, speed5;
    public Label? currentHighlightedSpeedText;
    public Button? speedUpBtn, speedDownBtn, inverseRotationBtn, restartBtn, backButton;
    public Image? chosenBladeImage;
    public SceneObject? ThreeStarsEffect;
    public AudioClip? audioClip;
    public List<AudioClip> peelAudioClip = new();

    bool _peelTextDirty;
    /// <summary>
    /// Starts at a value no share can produce, so the first update writes the label even at 0%.
    /// </summary>
    int _shownProgress = int.MinValue;

    protected override void OnCreated() => Instance = this;

    protected override void OnStart() => initLevel();

    protected override void OnDestroyed()
    {
        TextureManager.Instance?.Free();
        // The level is over: its kind's assets may go (the library keeps the last few for a quick replay).
        fruitItem?.UnloadAll();
    }

    /// <summary>
    /// The order matters: prepareFruit sets currentPeeler, whose strip and texture the later steps
    /// use.
    /// </summary>
    public void initLevel()
    {
        prepareFruit();
        PrepareBlade();
        // Stays null when no record matches or the outer model fails to load; the remaining setup
        // is skipped, and OnUpdate returns early for the same reason.
        if (currentPeeler == null) return;
        var pool = ObjectPooler.Instance;
        // The strip template must be in the list before pool.init() runs below, since it exists
        // only once the fruit is built.
        if (pool != null && currentPeeler.peelPrefab != null)
            pool.itemsToPool.Add(new ObjectPooler.ObjectPoolItem { amountToPool = 20, shouldExpand = true, objectToPool = currentPeeler.peelPrefab });
        TextureManager.MakeFor(Scene).init(currentPeeler.currentTexture);
        AudioManager.Instance?.playPeelbackgroundMusic(audioClip);
        pool?.init();
        restartBtn?.Clicked.AddListener(restartLevel);
        backButton?.Clicked.AddListener(goBack);
        speedUpBtn?.Clicked.AddListener(speedUp);
        speedDownBtn?.Clicked.AddListener(speedDown);
        inverseRotationBtn?.Clicked.AddListener(inverseRotation);
        speedIndex = 2;
        numStars = 0;
        currentHighlightedSpeedText = speed2;
        uiGameCanvasManager?.setPpogress(0);
        currentRotationSpeed = currentRotationDirection * normalRotationAmout;
        // Remembers the kind being played, because CompleteLevel overwrites session.fruit with the
        // next one and restartLevel needs this one back.
        fruitType = GameSessionManager.Instance!.fruit;
    }

    /// <summary>Mounts the session's blade under the blade holder.</summary>
    public void PrepareBlade()
    {
        var holder = Scene.FindWithTag("blade");
        var session = GameSessionManager.Instance;
        // Without a session the first blade is used; without a holder or a record nothing is
        // changed.
        var record = bladeData?.getBladeByType(session?.blade ?? BladeType.Blade1);
        if (holder == null || record == null) return;
        if (record.prefab != null && bladeScript != null)
        {
            var model = Scene.Instantiate(record.prefab, holder.Transform);
            bladeScript.seBlade(model);
        }
        if (chosenBladeImage != null)
        {
            chosenBladeImage.Sprite = record.icon;
            // A record with no icon makes the image fully transparent instead of leaving a blank
            // tinted box.
            chosenBladeImage.Color = record.icon == null ? Color.Clear : Color.White;
        }
        followMouse?.SetSize(record.bladePeelingSize);
        // A blade mounted before play starts must not peel yet; startLevel switches it on.
        if (!isPlaying) bladeScript?.activatePeeler(false);
    }

    public void chooseBlade(BladeType type)
    {
        GameSessionManager.Instance!.blade = type;
        PrepareBlade();
    }

    /// <summary>
    /// Steps forward through the blades, 1 to 2 to 3 and back to 1; another value is kept and
    /// simply mounted again.
    /// </summary>
    public void chooseBlade_Version1()
    {
        var s = GameSessionManager.Instance!;
        s.blade = s.blade switch
        {
            BladeType.Blade1 => BladeType.Blade2,
            BladeType.Blade2 => BladeType.Blade3,
            BladeType.Blade3 => BladeType.Blade1,
            var other => other,
        };
        PrepareBlade();
    }

    /// <summary>
    /// Steps the other way, 1 to 3 to 2 and back to 1, so it undoes one chooseBlade_Version1.
    /// </summary>
    public void chooseBlade_Version2()
    {
        var s = GameSessionManager.Instance!;
        s.blade = s.blade switch
        {
            BladeType.Blade1 => BladeType.Blade3,
            BladeType.Blade2 => BladeType.Blade1,
            BladeType.Blade3 => BladeType.Blade2,
            var other => other,
        };
        PrepareBlade();
    }

    /// <summary>Applies a blade tile of a picker at once.</summary>
    public void selectBlade(BladeType bladeType)
    {
        GameSessionManager.Instance!.blade = bladeType;
        PrepareBlade();
        bladeScript?.showBladeModel(true);
    }

    public void startLevel()
    {
        isPlaying = true;
        bladeScript?.activatePeeler(true);
        bladeScript?.showBladeModel(true);
        uiGameCanvasManager?.hideMessage();
    }

    protected override void OnUpdate()
    {
        if (currentPeeler == null) return;
        // The floor of 1 keeps a peeler with nothing to peel from dividing by zero.
        float f = currentPeeler.peeled / Math.Max(1, currentPeeler.shouldPeel);
        // The small addend stops a product that lands a hair under a whole number from losing a
        // full step in the floor.
        int permille = (int)MathF.Floor(f * 1000f + 1e-3f);
        // Outside 98 to 100 % the tenth is cut off: 756 becomes 750 and shows as 75%, while 987
        // stays and shows as 98.7%. The label is then rewritten only when the visible text
        // changes.
        if (permille < 980 || permille >= 1000) permille -= permille % 10;
        if (permille != _shownProgress && progress != null)
        {
            _shownProgress = permille;
            progress.Text = ProgressText(permille);
        }
        uiGameCanvasManager?.setPpogress(f);

        // The three checks run in rising order within one frame, so a jump from 0.70 to 0.90 pays
        // stars 1 and 2 together. Testing numStars makes each star pay once, though the share
        // stays above its threshold in later frames.
        if (f > StarThresholds[0])
        {
            if (numStars == 0) AwardStar(1);
            uiGameCanvasManager?.showStar(0);
        }
        if (f > StarThresholds[1])
        {
            if (numStars == 1)
            {
                AwardStar(2);
                // Reached only on the step from one star to two, so the session advances once per
                // level; peeling can go on for the third star.
                CompleteLevel();
            }
            uiGameCanvasManager?.showStar(1);
        }
        if (f > StarThresholds[2])
        {
            if (numStars == 2)
            {
                AwardStar(3);
                ThreeStarsEffect?.SetActive(true);
            }
            uiGameCanvasManager?.showStar(2);
        }

        // A press falls through to the code below in the same frame, so a press and release within
        // one frame still ends as a release.
        if (Input.PointerPressed) mouseDown = true;
        else if (!mouseDown)
        {
            bladeScript?.activatePeeler(false);
            return;
        }

        if (Input.PointerReleased)
        {
            followMouse?.target?.SetActive(false);
            mouseDown = false;
            cameraManager?.resetFollowMouse();
            dropPeel();
            // On release the label switches from the current strip to the longest one so far; the
            // current length is cleared only for the next strip.
            uiGameCanvasManager?.setLongestPeelTexT(Centimetres(longestPeel));
            currentPeelLength = 0;
            bladeScript?.animate(true);
        }
        else
        {
            cameraManager?.followMouse();
            followMouse?.follow();
            bladeScript?.activatePeeler(true);
            var spacing = followMouse?.spacing ?? Vector3.Zero;
            currentPeeler.doPeel(Input.MousePosition + spacing, followMouse?.peelerSize ?? 40);
            // Comes after doPeel so that texels counted during this stroke are already in the
            // text.
            FlushPeelText();
        }
    }

    /// <summary>
    /// The share as the player reads it: never rounded up, so "99%" does not show while the third star still
    /// needs more; from 98 % to 100 % it carries a tenth, where the last star hangs on a fraction.
    /// </summary>
    public static string ProgressText(int permille)
    {
        var inv = CultureInfo.InvariantCulture;
        if (permille >= 980 && permille < 1000)
            return (permille / 10).ToString(inv) + "." + (permille % 10).ToString(inv) + "%";
        return (permille / 10).ToString(inv) + "%";
    }

    static float Centimetres(float texels) => MathX.RoundHalfEven(texels * CentimetresPerTexel, 2);

    /// <summary>
    /// Sets the star count first, then pays the record's coins. The label shows the session's whole
    /// balance, while earnedCoins holds just this level's share for the end panel.
    /// </summary>
    void AwardStar(int k)
    {
        numStars = k;
        var r = CurrentRecord;
        int coins = r?.coinsToAddPerStar ?? 0;
        var session = GameSessionManager.Instance!;
        session.AddCoins(coins);
        earnedCoins += coins;
        if (coinText != null) coinText.Text = session.Coins.ToString(CultureInfo.InvariantCulture);
    }

    void CompleteLevel()
    {
        var session = GameSessionManager.Instance!;
        // Clamped to the last fruit, which therefore repeats: with 12 fruits, level 12 gives 12
        // again, at index 11. currentLevel itself is untouched, so the logs below report the level
        // just won.
        int next = Math.Min(currentLevel + 1, session.data.fruits.Count);
        session.fruit = session.data.fruits[next - 1].type;
        // Already on its way since the level started, unless the session's fruit was changed meanwhile.
        session.data.fruits[next - 1].PrefetchAll();
        session.Level = next;
        Host.Prefs.SaveSoon(); // a won level is what a player would miss most after a crash
        var level = currentLevel.ToString(CultureInfo.InvariantCulture);
        MyAnalyticsManager.Instance?.sendLevelLog(level);
        MySocialManager.Instance?.LogCurrentLevelEvent(level);
    }

    /// <summary>
    /// Looked up by currentLevel; null when there is no session or the level is out of range, and
    /// callers then count 0 coins per star.
    /// </summary>
    FruitItemData? CurrentRecord
    {
        get
        {
            var fruits = GameSessionManager.Instance?.data.fruits;
            if (fruits == null || currentLevel < 1 || currentLevel > fruits.Count) return null;
            return fruits[currentLevel - 1];
        }
    }

    static readonly float[] SpeedFactors = { 0.5f, 1f, 1.5f, 2f, 2.5f };

    public void speedUp()
    {
        if (speedIndex > 4) return;
        speedIndex++;
        UpdateSpeedUI();
    }

    public void speedDown()
    {
        if (speedIndex <= 1) return;
        speedIndex--;
        UpdateSpeedUI();
    }

    /// <summary>
    /// Recomputes the speed from index and direction: index 3 turning at -1 gives -1 * 1.5 * 100 =
    /// -150. An index outside 1 to 5 leaves the speed alone and highlights the first label.
    /// </summary>
    public void UpdateSpeedUI()
    {
        Label? next;
        if (speedIndex >= 1 && speedIndex <= 5)
        {
            currentRotationSpeed = currentRotationDirection * SpeedFactors[speedIndex - 1] * normalRotationAmout;
            next = speedIndex switch { 1 => speed1, 2 => speed2, 3 => speed3, 4 => speed4, _ => speed5 };
        }
        else next = speed1;
        // The old label is dimmed before the new one is lit; if both are the same label, it must
        // end up lit.
        if (currentHighlightedSpeedText != null && next != null)
        {
            var c = next.Color;
            currentHighlightedSpeedText.Color = new Color(c.R, c.G, c.B, 0.5f);
            currentHighlightedSpeedText.Transform.LocalScale = Vector3.One;
        }
        if (next != null)
        {
            next.Color = next.Color.WithAlpha(1f);
            next.Transform.LocalScale = new Vector3(1.7f, 1.7f, 1f);
        }
        currentHighlightedSpeedText = next;
    }

    public void inverseRotation()
    {
        float d = currentRotationDirection;
        // The old sign is kept in d, as the button's shift depends on it: from -1 it moves 115
        // left, from 1 it moves 115 right. Two presses thus restore position, mirroring and speed.
        currentRotationDirection = -d;
        if (inverseRotationBtn != null)
        {
            var t = inverseRotationBtn.Transform;
            var s = t.LocalScale;
            t.LocalScale = new Vector3(-s.X, s.Y, s.Z);
            t.LocalPosition += new Vector3(d < 0 ? -115f : 115f, 0, 0);
        }
        currentRotationSpeed = -currentRotationSpeed;
        if (bladeScript != null)
        {
            var s = bladeScript.Transform.LocalScale;
            bladeScript.Transform.LocalScale = new Vector3(-s.X, s.Y, s.Z);
        }
    }

    public void restartLevel()
    {
        GameSessionManager.Instance!.fruit = fruitType;
        Scenes.Load(SceneNames.Loading);
    }

    public void goBack() => Scenes.Load(SceneNames.Menu);

    /// <summary>
    /// Hands earnDoubleCoins over as the callback, so the coins are paid when the ads manager calls
    /// it, not here.
    /// </summary>
    public void playDoubleCoinsRewardedAd() => MyAdsManager.Instance?.showRewardedVideo(earnDoubleCoins);

    public void earnDoubleCoins()
    {
        doubleCoinsCount++;
        // Computed from the stars, not from earnedCoins, so repeated rewards add the same amount
        // instead of compounding: 3 stars at 10 coins go 30, 60, 90, 120. The third reward turns
        // the panel's offer off.
        int amount = numStars * (CurrentRecord?.coinsToAddPerStar ?? 0);
        var session = GameSessionManager.Instance!;
        session.AddCoins(amount);
        earnedCoins += amount;
        if (coinText != null) coinText.Text = session.Coins.ToString(CultureInfo.InvariantCulture);
        var panel = uiGameCanvasManager?.endGamePanel;
        panel?.setCoins(earnedCoins);
        if (doubleCoinsCount >= 3) panel?.disableDoubleCoins();
    }

    public void dropPeel() => currentPeeler?.dropPeel();

    public void resetCurrentPeel() => currentPeelLength = 0;

    /// <summary>Counts one peeled texel into the current strip's length.</summary>
    public void checkLongestPeel() => checkLongestPeel(1);

    /// <summary>Counts several peeled texels at once, as many single calls would.</summary>
    public void checkLongestPeel(int texels)
    {
        currentPeelLength += texels;
        if (longestPeel < currentPeelLength) longestPeel = currentPeelLength;
        _peelTextDirty = true;
    }

    /// <summary>
    /// Shows the current strip's length. Counting calls this once per texel in principle; the text only
    /// changes every couple of hundred texels, so it is refreshed once per brush stroke instead.
    /// </summary>
    void FlushPeelText()
    {
        if (!_peelTextDirty) return;
        _peelTextDirty = false;
        uiGameCanvasManager?.setLongestPeelTexT(Centimetres(currentPeelLength));
    }
}
