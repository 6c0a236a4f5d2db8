using System.Numerics;
using Zest.Game.Audio;
using Zest.Game.Content.Sounds;
using Zest.Game.Menu;
using Zest.Game.Services;
using Zest.Game.Session;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Tests.Menu;

/// <summary>
/// The game booted (<see cref="GameBoot"/>) over a small catalogue and a few clips, then the real menu
/// scene. Seasons hold 4, 3, 2 and 2 fruits (11 levels); the fourth fruit has no icon.
/// </summary>
public abstract class MenuFixture : IDisposable
{
    protected readonly GameBoot Boot;
    protected readonly List<string> Switches = new();
    protected HeadlessHost Host => Boot.Host;
    protected Scene Scene => Host.ActiveScene;
    protected PreferencesStore Prefs => Host.Prefs;

    public static readonly FruitType[] Types =
    {
        FruitType.Orange, FruitType.Apple, FruitType.Pineapple, FruitType.Ping_Pong_Ball,
        FruitType.Banana, FruitType.Kiwi, FruitType.Lemon,
        FruitType.Gift, FruitType.ChristmasTree,
        FruitType.Candy1, FruitType.Gum2,
    };

    static readonly int[] SeasonSizes = { 4, 3, 2, 2 };

    protected MenuFixture()
    {
        Boot = new GameBoot(TestCatalogue(), TestBlades(), MenuClips);
        Host.Settings.Set("store.soapCuttingAndroid", "https://example.org/soap-android");
        Host.Settings.Set("store.soapCuttingIOS", "https://example.org/soap-ios");
        Host.Scenes.Switched += s => Switches.Add(s.Name);
    }

    public void Dispose() => Host.Dispose();

    public static FruitsData TestCatalogue()
    {
        var data = new FruitsData();
        int n = 0;
        for (int s = 0; s < SeasonSizes.Length; s++)
        {
            var season = new SeasonData { season = (Season)s };
            for (int i = 0; i < SeasonSizes[s]; i++, n++)
            {
                var type = Types[n];
                season.fruits.Add(new FruitItemData
                {
                    type = type,
                    season = (Season)s,
                    Icon = n == 3 ? null : Picture(type.ToString(), 64, 48 + n),
                });
            }
            data.seasons.Add(season);
        }
        return data;
    }

    public static BladeDataFile TestBlades()
    {
        var data = new BladeDataFile();
        for (int i = 0; i < 7; i++) data.blades.Add(new BladeItemData { type = (BladeType)i, icon = Picture("blade" + i, 32, 32) });
        return data;
    }

    static Sprite Picture(string name, int w, int h) => new(new Texture2D(w, h, new Color32(200, 100, 50), name), name: name);

    protected static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(44100 * seconds)]);

    readonly AudioClip _click = Clip("click", 0.5f), _selectFruit = Clip("selectFruit", 0.5f), _selectBlade = Clip("selectBlade", 0.5f);

    /// <summary>A click and the two picker sounds; no other clip.</summary>
    AudioClip? MenuClips(string name) => name switch
    {
        "click1" => _click,
        SoundNames.SelectFruit => _selectFruit,
        SoundNames.SelectBlade => _selectBlade,
        _ => null,
    };

    /// <summary>Makes the run's objects, with a long piece of music on the music source.</summary>
    protected void StartBoot()
    {
        Boot.Start();
        Audio.backgroundMusicAudioSource!.Clip = Clip("music", 30f);
    }

    /// <summary>Boots with a stored level (and other preferences) and runs until the menu has started.</summary>
    protected void StartMenu(int? level = 1, params (string key, int value)[] prefs)
    {
        if (level is int l) Prefs.SetInt("Level", l);
        foreach (var (k, v) in prefs) Prefs.SetInt(k, v);
        StartBoot();
        Host.Scenes.Load(MenuScene.Name);
        Host.RunUntil(() => Scene.Name == MenuScene.Name && Menu is { HasStarted: true }, 10, "menu start");
        Host.RunFrames(2);
    }

    protected MenuManager Menu => Scene.FindComponent<MenuManager>(includeInactive: true)!;
    protected AudioManager Audio => AudioManager.Instance!;
    protected GameSessionManager Session => GameSessionManager.Instance!;
    protected AdMediationStandIn Ads => Host.GetHostService<AdMediationStandIn>()!;
    protected AnalyticsStandIn Analytics => (AnalyticsStandIn)Host.Analytics!;

    /// <summary>The object at a path of names from a named object (e.g. "RateUs", "Card/Close").</summary>
    protected SceneObject Obj(string name, string? path = null)
    {
        var o = Scene.Find(name) ?? throw new InvalidOperationException($"no object '{name}'");
        if (path == null) return o;
        return o.Transform.Find(path)?.Object ?? throw new InvalidOperationException($"no '{path}' under '{name}'");
    }

    protected Vector2 CenterOf(SceneObject o) => o.GetComponent<RectTransform>()!.ScreenRect.Center;

    /// <summary>A tap through the real pointer path, then a frame for what it started.</summary>
    protected void Tap(SceneObject o)
    {
        Assert.True(o.ActiveInHierarchy, $"'{o.Name}' is not on screen");
        Host.Click(CenterOf(o));
        Host.RunFrames(1);
    }

    protected void Tap(string name, string? path = null) => Tap(Obj(name, path));

    protected async Task AnalyticsReady()
    {
        Host.RunFrames(1);
        await MyAnalyticsManager.Instance!.ReadinessTask!.WaitAsync(TimeSpan.FromSeconds(10));
        Host.RunFrames(1);
    }

    protected List<string> ButtonEvents() =>
        Analytics.ReadEvents().Select(e => e.Name).Where(n => n is "ZovaDorezu" or "RuvIdizar" or "ViraDuzavo").ToList();

    /// <summary>The season rows in catalogue order.</summary>
    protected List<AddFruits> Rows => Scene.FindComponents<AddFruits>(includeInactive: true);

    protected static string PeelText(FruitType t) => AddFruits.PeelText(t);
}
