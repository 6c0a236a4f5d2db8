using Zest.Game.Audio;
using Zest.Game.Content;
using Zest.Game.Content.Sounds;
using Zest.Game.Services;
using Zest.Game.Session;
using Zest.Platform;

namespace Zest.Game.Kit;

/// <summary>
/// The objects that live for the whole run: the session with its catalogues, the audio manager and its
/// five sources, the ad, analytics and social wrappers, and the downloaded-texture store with its check.
/// The start-up scene makes them; a game scene started on its own makes them through its kit; tests make
/// them with this same code over a catalogue and clips of their own. Each registers its Instance.
/// </summary>
public sealed class RunObjects
{
    /// <summary>The fruit catalogue the session flattens into levels.</summary>
    public Func<FruitsData> Fruits { get; init; } = GameCatalogues.CreateFruitsData;

    public Func<BladeDataFile> Blades { get; init; } = GameCatalogues.CreateBladeData;

    /// <summary>
    /// Named clips for the audio manager (the names in <see cref="SoundNames"/>), handed over on its first
    /// frame. Null: the game's synthesised sounds, handed over as they are ready.
    /// </summary>
    public Func<string, AudioClip?>? Clips { get; init; }

    /// <summary>Whether the downloaded-texture store checks its files at start (it asks the content server).</summary>
    public bool Downloads { get; init; } = true;

    public const string DefaultSoapCuttingAndroid = "https://play.google.com/store/apps/details?id=com.zeststudio.soapcutting";
    public const string DefaultSoapCuttingIos = "https://apps.apple.com/app/id1500000000";

    /// <summary>Makes the run's objects in the scene; they survive every switch after it.</summary>
    public void Build(Scene scene)
    {
        BuildSession(scene);
        BuildAudio(scene);
        scene.CreateObject("Ads").AddComponent<MyAdsManager>();
        scene.CreateObject("Analytics").AddComponent<MyAnalyticsManager>();
        scene.CreateObject("Social").AddComponent<MySocialManager>();
        if (Downloads && ChecksDownloads(scene.Host)) BuildDownloads(scene);
    }

    /// <summary>"off" skips the downloaded-texture check: runs that must play the same every time (and benchmarks) do not wait on a server.</summary>
    public const string DownloadsSetting = "content.downloads";

    /// <summary>
    /// Whether this run checks the downloaded textures. A headless autoplay run does not unless the setting asks
    /// for it: the check's loading bar stays up for a wall-clock time and takes the autoplayer's first presses,
    /// so the same run would play differently each time.
    /// </summary>
    public static bool ChecksDownloads(GameHost host)
    {
        string fallback = host.IsHeadless && host.Options.Autoplay ? "off" : "on";
        return host.Settings.Get(DownloadsSetting, fallback) != "off";
    }

    /// <summary>
    /// Makes the game's run objects in a scene that was started directly (a sandbox run of the menu),
    /// when no start-up scene made them. Returns whether it did.
    /// </summary>
    public static bool Ensure(Scene scene)
    {
        if (GameSessionManager.Instance != null) return false;
        new RunObjects().Build(scene);
        return true;
    }

    void BuildSession(Scene scene)
    {
        var settings = scene.Host.Settings;
        scene.CreateObject("GameSession").AddComponent<GameSessionManager>(g =>
        {
            g.data = Fruits();
            g.bladeData = Blades();
            g.soapCuttingAndroid = settings.Get("store.soapCuttingAndroid", DefaultSoapCuttingAndroid);
            g.soapCuttingIOS = settings.Get("store.soapCuttingIOS", DefaultSoapCuttingIos);
        });
    }

    void BuildAudio(Scene scene)
    {
        var root = scene.CreateObject("AudioManager");
        AudioSource Source(string name, float volume, bool loop)
        {
            var o = scene.CreateObject(name, root.Transform);
            return o.AddComponent<AudioSource>(s => { s.Volume = volume; s.Loop = loop; });
        }
        var manager = root.AddComponent<AudioManager>();
        manager.backgroundMusicAudioSource = Source("Music", 0.55f, true);
        manager.uiClickAudioSource = Source("Clicks", 0.8f, false);
        manager.effectsAudioSource = Source("Effects", 0.9f, false);
        manager.longEffectAudioSource = Source("LongEffects", 0.8f, false);
        manager.loopableEffectAudioSource = Source("PeelLoop", 0.7f, true);
        if (Clips != null)
        {
            manager.ClipSource = Clips;
            return;
        }

        var sounds = GameAssets.Sounds;
        // Menu music first: it is the first thing heard; the menu's and a peeling level's clips build while the
        // splash shows. The other modes' clips are made when their scenes open (making all of them at start
        // doubled the collections before the first frame).
        var warm = sounds.Prewarm(SoundNames.AtStart);
        // The slot machine's pictures too, so its first visit does not paint them.
        _ = Content.Textures.SlotSymbolArt.Prewarm();
        // Clips are handed over as they are ready, never waited for on the main thread.
        AudioClip? Ready(string name) => sounds.IsReady(name) ? sounds.TryGet(name) : null;
        manager.ClipSource = Ready;
        manager.RequestClip = name => sounds.ReadyOrRequest(name);
        var host = scene.Host;
        warm.ContinueWith(_ => host.Post(() =>
        {
            if (AudioManager.Instance is { IsDestroyed: false } m) m.AssignClips(Ready);
        }), TaskScheduler.Default);
    }

    static void BuildDownloads(Scene scene)
    {
        var baseAddress = scene.Host.Settings.Get(DataManager.BaseAddressSetting, DataManager.DefaultBaseAddress);
        var root = scene.CreateObject("DataManager");
        var template = LoadingBarScreen.Build(scene, root.Transform);
        root.AddComponent<DataManager>(d =>
        {
            d.itemsDataFile = ServerPulling.ItemsDataFile.FromGameData(baseAddress);
            d.loadingBarTemplate = template;
        });
        root.AddComponent<ServerTextureCheck>();
    }
}
