using System.Numerics;
using Zest.Game.Audio;
using Zest.Game;
using Zest.Game.Menu;
using Zest.Game.Services;
using Zest.Game.Session;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Tests.Menu;

/// <summary>
/// A headless host with the game's scenes and a small catalogue: a boot scene makes the run's objects
/// (session, audio with short test clips, ad and analytics wrappers), then the real menu scene is loaded.
/// Seasons hold 4, 3, 2 and 2 fruits (11 levels); the fourth fruit has no icon.
/// </summary>
public abstract class MenuFixture : IDisposable
{
    const string BootScene = "Boot";

    protected readonly HeadlessHost Host = new(frameTime: 1f / 60f);
    protected readonly List<string> Switches = new();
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
        GameSetup.Install(Host);
        Host.Scenes.Register(BootScene, BuildBoot);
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

    void BuildBoot(Scene scene)
    {
        scene.CreateObject("GameSession").AddComponent<GameSessionManager>(g =>
        {
            g.data = TestCatalogue();
            g.bladeData = TestBlades();
            g.soapCuttingAndroid = "https://example.org/soap-android";
            g.soapCuttingIOS = "https://example.org/soap-ios";
        });
        var audio = scene.CreateObject("AudioManager");
        AudioSource Source(string name, bool loop) =>
            scene.CreateObject(name, audio.Transform).AddComponent<AudioSource>(s => s.Loop = loop);
        var m = audio.AddComponent<AudioManager>();
        m.backgroundMusicAudioSource = Source("Music", true);
        m.uiClickAudioSource = Source("Clicks", false);
        m.effectsAudioSource = Source("Effects", false);
        m.longEffectAudioSource = Source("LongEffects", false);
        m.loopableEffectAudioSource = Source("PeelLoop", true);
        m.click = new List<AudioClip> { Clip("click", 0.5f) };
        m.selectFruit = Clip("selectFruit", 0.5f);
        m.selectBlade = Clip("selectBlade", 0.5f);
        m.backgroundMusicAudioSource.Clip = Clip("music", 30f);
        scene.CreateObject("Ads").AddComponent<MyAdsManager>();
        scene.CreateObject("Analytics").AddComponent<MyAnalyticsManager>();
    }

    /// <summary>Boots with a stored level (and other preferences) and runs until the menu has started.</summary>
    protected void StartMenu(int? level = 1, params (string key, int value)[] prefs)
    {
        if (level is int l) Prefs.SetInt("Level", l);
        foreach (var (k, v) in prefs) Prefs.SetInt(k, v);
        Host.Start(BootScene);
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

    protected static string PeelText(FruitType t) => "Peel a " + t.ToString().ToUpperInvariant();
}
