using Zest.Platform;

namespace Zest.Game.Trial;

/// <summary>The trial subsystem's one scene.</summary>
public static class TrialScenes
{
    public static void Register(SceneManager scenes) => scenes.Register(TrialScene.Name, TrialScene.Build);
}
