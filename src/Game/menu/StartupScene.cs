using Zest.Game.Kit;
using Zest.Platform;

namespace Zest.Game.Menu;

/// <summary>
/// The first scene of a run, entered exactly once: it makes the objects that live for the whole run
/// (<see cref="RunObjects"/>), shows the logo over a two-second wait and goes on to the menu.
/// </summary>
public static partial class StartupScene
{
    public const string Name = SceneNames.Startup;

    // Per flow of work, not per process: hosts side by side (tests) each start their own way.
    static readonly AsyncLocal<string?> _jumpTo = new();

    /// <summary>Set to go straight to a scene after the persistent objects are made (--scene); seen only by the flow that set it.</summary>
    public static string? JumpTo
    {
        get => _jumpTo.Value;
        set => _jumpTo.Value = value;
    }

    public static void Build(Scene scene)
    {
        new RunObjects().Build(scene);
        SceneKit.Begin(scene, Backdrop.Sunrise, persistentObjects: false);
        scene.CreateObject("Splash").AddComponent<Splash>(s =>
        {
            if (JumpTo == null) return;
            s.target = JumpTo;
            s.wait = 0;
        });
        BuildSplashArt(scene);
    }
}
