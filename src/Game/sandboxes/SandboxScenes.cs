/*
 * Hands the scene manager a name and a build method for each sandbox scene. The methods are
 * passed, not called, so registering builds nothing by itself. A new sandbox needs its own line
 * here before the manager can find it by name.
 */
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Sandboxes;

/// <summary>Scenes for looking at one thing alone (--scene NAME); nothing in the game leads to them.</summary>
public static class SandboxScenes
{
    public static void Register(SceneManager scenes)
    {
        scenes.Register(RenderTestScene.Name, RenderTestScene.Build);
        scenes.Register(UiSandbox.Name, UiSandbox.Build);
        scenes.Register(KindSandbox.Name, KindSandbox.Build);
        scenes.Register(ContactSheetScene.Name, ContactSheetScene.Build);
        scenes.Register(PreviewScene.Name, PreviewScene.Build);
        scenes.Register(WidgetsScene.Name, WidgetsScene.Build);
        scenes.Register(SocialTestScene.Name, SocialTestScene.Build);
        scenes.Register(WorldGraphicsSandbox.Name, WorldGraphicsSandbox.Build);
        scenes.Register(PeelLab.Name, PeelLab.Build);
    }
}
