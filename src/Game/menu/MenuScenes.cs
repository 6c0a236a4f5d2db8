using Zest.Platform;

namespace Zest.Game.Menu;

/// <summary>The menu's scenes: start-up, the menu itself and the loading screen.</summary>
public static class MenuScenes
{
    public static void Register(SceneManager scenes)
    {
        scenes.Register(StartupScene.Name, StartupScene.Build);
        scenes.Register(MenuScene.Name, MenuScene.Build);
        scenes.Register(LoadingScene.Name, LoadingScene.Build);
    }
}
