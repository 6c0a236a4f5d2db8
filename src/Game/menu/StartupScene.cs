using Zest.Game.Audio;
using Zest.Game.Content.Sounds;
using Zest.Game.Content;
using Zest.Game.Services;
using Zest.Game.Session;
using Zest.Platform;

namespace Zest.Game.Menu;

/// <summary>
/// The first scene of a run. It holds the objects that live for the whole run (session, audio, service
/// wrappers, downloaded textures) and is entered exactly once. Each subsystem adds its part in its own file.
/// </summary>
public static partial class StartupScene
{
    public const string Name = SceneNames.Startup;

    /// <summary>Set to go straight to a scene after the persistent objects are made (--scene).</summary>
    public static string? JumpTo;

    public static void Build(Scene scene)
    {
        BuildSession(scene);
        BuildAudio(scene);
        BuildServices(scene);
        BuildDownloads(scene);
        BuildSplash(scene);
    }

    static void BuildSession(Scene scene)
    {
        var settings = scene.Host.Settings;
        scene.CreateObject("GameSession").AddComponent<GameSessionManager>(g =>
        {
            g.data = GameCatalogues.CreateFruitsData();
            g.bladeData = GameCatalogues.CreateBladeData();
            g.soapCuttingAndroid = settings.Get("store.soapCuttingAndroid", "https://play.google.com/store/apps/details?id=com.zeststudio.soapcutting");
            g.soapCuttingIOS = settings.Get("store.soapCuttingIOS", "https://apps.apple.com/app/id1500000000");
        });
    }

    static void BuildAudio(Scene scene)
    {
        var sounds = GameAssets.Sounds;
        // Menu music first: it is the first thing heard; the rest builds while the splash shows.
        var warm = sounds.Prewarm(new[] { SoundNames.MenuMusic }.Concat(SoundNames.Click).Concat(SoundCatalog.Names));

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
        // Clips are handed over as they are ready, never waited for on the main thread.
        manager.ClipSource = name => sounds.IsReady(name) ? sounds.TryGet(name) : null;
        var host = scene.Host;
        warm.ContinueWith(_ => host.Post(() =>
        {
            if (AudioManager.Instance is { IsDestroyed: false } m) m.AssignClips(sounds.TryGet);
        }), TaskScheduler.Default);
    }

    static void BuildServices(Scene scene)
    {
        scene.CreateObject("Ads").AddComponent<MyAdsManager>();
        scene.CreateObject("Analytics").AddComponent<MyAnalyticsManager>();
        scene.CreateObject("Social").AddComponent<MySocialManager>();
    }

    static void BuildSplash(Scene scene)
    {
        scene.BackgroundTop = Color.Hex("#ffb347");
        scene.BackgroundBottom = Color.Hex("#ffe29a");
        scene.CreateObject("Splash").AddComponent<Splash>(s =>
        {
            if (JumpTo == null) return;
            s.target = JumpTo;
            s.wait = 0;
        });
        BuildSplashArt(scene);
    }
}
