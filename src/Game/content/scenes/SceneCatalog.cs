using Zest.Game.Session;
using Zest.Platform;

namespace Zest.Game.Content.Scenes;

/// <summary>Registers every scene of the game under its name.</summary>
public static class SceneCatalog
{
    /// <summary>The first scene of a run; it holds the objects that live for the whole run.</summary>
    public const string Startup = "Start";

    public static void RegisterAll(SceneManager scenes)
    {
        scenes.Register(Startup, StartupScene.Build);
        scenes.Register(MenuScene.Name, MenuScene.Build);
        scenes.Register(LoadingScene.Name, LoadingScene.Build);
        scenes.Register(GameScene.Name, GameScene.Build);
        // Through "Loading", the level's fruit is built in the background while the loading screen shows.
        scenes.RegisterPreload(GameScene.Name, () => GameSessionManager.Instance is { } s
            ? GameCatalogues.Library.PrefetchTask(s.fruit)
            : Task.CompletedTask);
        scenes.Register("WIN", WinScene.Build);
        scenes.Register(Sandboxes.RenderTestScene.Name, Sandboxes.RenderTestScene.Build);
        scenes.Register("UiSandbox", Zest.Platform.UI.UiSandbox.Build);
        scenes.Register(Sandboxes.KindSandbox.Name, Sandboxes.KindSandbox.Build);
        scenes.Register(Catalogue.ContactSheetScene.Name, Catalogue.ContactSheetScene.Build);
        scenes.Register(Sandboxes.PreviewScene.Name, Sandboxes.PreviewScene.Build);
        scenes.Register(Sandboxes.WidgetsScene.Name, Sandboxes.WidgetsScene.Build);
        scenes.Register(Sandboxes.SocialTestScene.Name, Sandboxes.SocialTestScene.Build);
    }
}
