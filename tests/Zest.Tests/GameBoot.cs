using Zest.Game;
using Zest.Game.Audio;
using Zest.Game.Content;
using Zest.Game.Kit;
using Zest.Game.Session;
using Zest.Platform;

namespace Zest.Tests;

/// <summary>
/// The game booted in a headless host, for any test that plays a scene: the game's scenes and services
/// are installed, and a boot scene makes the run's persistent objects with the start-up scene's own code
/// (<see cref="RunObjects"/>) over the catalogue and clips given (no downloads: tests reach no server).
/// Every clip played is recorded in <see cref="Watch"/>.
/// <code>
/// using var boot = new GameBoot();
/// boot.Start(MenuScene.Name);
/// </code>
/// </summary>
public sealed class GameBoot : IDisposable
{
    public const string BootScene = "Boot";

    public readonly HeadlessHost Host;
    public readonly EventWatcher Watch = new();

    /// <param name="fruits">The fruit catalogue; null: the game's own.</param>
    /// <param name="blades">The blade catalogue; null: the game's own.</param>
    /// <param name="clips">Named clips (the names in SoundNames); null: a short silent clip for every name.</param>
    /// <param name="autoplay">The run plays itself, as with --autoplay.</param>
    /// <param name="dataDir">The data folder; null: a fresh one the host removes. Two boots on one folder are a restart.</param>
    public GameBoot(FruitsData? fruits = null, BladeDataFile? blades = null, Func<string, AudioClip?>? clips = null, float frameTime = 1f / 60f,
        bool autoplay = false, int width = 720, int height = 1280, string? dataDir = null)
    {
        Host = new HeadlessHost(dataDir, width: width, height: height, frameTime: frameTime, autoplay: autoplay);
        Watch.WatchAudio(Host);
        GameSetup.Install(Host);
        var run = new RunObjects
        {
            Fruits = fruits != null ? () => fruits : GameCatalogues.CreateFruitsData,
            Blades = blades != null ? () => blades : GameCatalogues.CreateBladeData,
            Clips = clips ?? Silent,
            Downloads = false,
        };
        Host.Scenes.Register(BootScene, run.Build);
    }

    public GameSessionManager Session => GameSessionManager.Instance!;
    public AudioManager Audio => AudioManager.Instance!;
    public Scene Scene => Host.ActiveScene;

    /// <summary>Makes the run's objects; then, when a scene is named, enters it and runs until it is on.</summary>
    public GameBoot Start(string? scene = null)
    {
        Host.Start(BootScene);
        if (scene != null) Enter(scene);
        return this;
    }

    /// <summary>Switches to a scene and runs frames until it is the active one.</summary>
    public void Enter(string scene, int maxFrames = 10)
    {
        Host.Scenes.Load(scene);
        Host.RunUntil(() => Host.ActiveScene.Name == scene, maxFrames, "scene " + scene);
    }

    readonly Dictionary<string, AudioClip> _silent = new();

    /// <summary>A tenth of a second of silence under the asked name, the same object every time.</summary>
    AudioClip Silent(string name)
    {
        if (!_silent.TryGetValue(name, out var c)) _silent[name] = c = new AudioClip(name, new float[4410]);
        return c;
    }

    public void Dispose() => Host.Dispose();
}
