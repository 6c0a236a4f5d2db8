using Zest.Platform;

namespace Zest.Game.Slice;

/// <summary>The slicing scene, with its fruits built in the background while the loading screen shows.</summary>
public static class SliceScenes
{
    public static void Register(SceneManager scenes)
    {
        scenes.Register(SliceScene.Name, SliceScene.Build);
        scenes.RegisterPreload(SliceScene.Name, () => GameHost.Current is { } host ? SliceKinds.Prefetch(host.Settings) : Task.CompletedTask);
    }
}
