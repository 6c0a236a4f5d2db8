using Zest.Game.Content;
using Zest.Game.Session;
using Zest.Platform;

namespace Zest.Game.Peel;

/// <summary>The peeling scenes: the level and the win screen after the last fruit.</summary>
public static class PeelScenes
{
    public static void Register(SceneManager scenes)
    {
        scenes.Register(GameScene.Name, GameScene.Build);
        // Through "Loading", the level's fruit is built in the background while the loading screen shows.
        scenes.RegisterPreload(GameScene.Name, () => GameSessionManager.Instance is { } s
            ? GameCatalogues.Library.PrefetchTask(s.fruit)
            : Task.CompletedTask);
        scenes.Register(WinScene.Name, WinScene.Build);
    }
}
