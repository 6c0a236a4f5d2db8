using Zest.Game.Content.Catalogue;
using Zest.Game.Menu;
using Zest.Game.Peel;
using Zest.Game.Session;
using Zest.Platform;

namespace Zest.Game;

/// <summary>How a run begins: a scene to go to after the start-up scene, and a fruit to play.</summary>
public sealed record LaunchPlan(string? Scene = null, string? Fruit = null);

/// <summary>
/// Starts a game run on a host the same way for the executable, a replay and the tests: the game installed, the
/// start-up scene first (it makes the run's persistent objects), then straight on to the asked-for scene, and the
/// fruit chosen. A recorded session starts here too, and a replay repeats the start from the recording.
/// </summary>
public static class GameLaunch
{
    /// <summary>
    /// Installs the game and loads its first scene. Returns the plan as it came out: the scene jumped to (null: the
    /// start-up scene's own way to the menu) and the fruit chosen (null: none), which is what a replay repeats.
    /// </summary>
    public static LaunchPlan Begin(GameHost host, LaunchPlan plan)
    {
        GameSetup.Install(host);
        bool autoplay = host.Options.Autoplay;
        // Autoplay plays the peeling levels: straight to them unless a scene was named.
        var start = plan.Scene ?? (autoplay ? GameScene.Name : StartupScene.Name);
        if (!host.Scenes.IsRegistered(start))
        {
            host.Log.Error($"scene '{start}' is not registered; known scenes: {string.Join(", ", host.Scenes.Names)}");
            start = StartupScene.Name;
        }
        StartupScene.JumpTo = null;
        string? jumped = start == StartupScene.Name ? null : start;
        if (start != StartupScene.Name)
        {
            // The run's persistent objects come first; then straight on to the asked-for scene.
            StartupScene.JumpTo = start;
            start = StartupScene.Name;
        }
        host.Start(start);
        StartupScene.JumpTo = null; // taken by the start-up scene as it was built; the next host starts afresh
        string? fruit = null;
        if (plan.Fruit != null)
        {
            if (CatalogueSession.ChooseFruit(host, plan.Fruit)) fruit = GameSessionManager.Instance?.fruit.ToString();
        }
        else if (autoplay && plan.Scene == null && GameSessionManager.Instance is { } session && session.FruitOfLevel(session.Level) is { } current)
        {
            session.fruit = current.type; // no menu picked one: carry on from the stored level
            fruit = current.type.ToString();
        }
        return new LaunchPlan(jumped, fruit);
    }

    /// <summary>
    /// Starts a replay of a recording on a fresh host: the recorded seed and preferences, the recorded start, and
    /// a player that feeds the recorded frames (the autoplayer stays off: its pointer is in the recording).
    /// Run frames until <see cref="SessionPlayer.Finished"/> or <see cref="SessionPlayer.Divergence"/>.
    /// </summary>
    public static SessionPlayer BeginReplay(GameHost host, SessionRecording recording)
    {
        SessionPlayer.Prepare(host, recording);
        var player = new SessionPlayer(host, recording);
        host.Options.Autoplay = false; // its pointer is in the recording
        Begin(host, new LaunchPlan(recording.StartScene, recording.Fruit));
        return player;
    }
}
