using Zest.Game.Content;
using Zest.Game.Content.Sounds;
using Zest.Platform;

namespace Zest.Game.Slice;

/// <summary>The slicing scene, with its fruits built in the background while the loading screen shows.</summary>
public static class SliceScenes
{
    public static void Register(SceneManager scenes)
    {
        scenes.Register(SliceScene.Name, SliceScene.Build);
        // Its fruits and its sounds are made while the loading screen shows.
        scenes.RegisterPreload(SliceScene.Name, () => GameHost.Current is { } host
            ? Task.WhenAll(SliceKinds.Prefetch(host.Settings), GameAssets.Sounds.Request(SoundNames.Slice))
            : Task.CompletedTask);
    }
}
