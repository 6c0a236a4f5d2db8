using System.Collections;
using Zest.Platform;

namespace Zest.Game.Menu;

/// <summary>The start-up scene's own component: haptics on, a two-second wait, then the menu.</summary>
public sealed class Splash : Component
{
    public const float Wait = 2.0f;

    /// <summary>Where to go after the wait (the menu; a named scene when started with --scene).</summary>
    public string target = SceneNames.Menu;
    public float wait = Wait;

    protected override void OnStart() => StartRoutine(Run());

    IEnumerator Run()
    {
        Haptics.Enabled = true;
        StartupTiming.WaitStarted(wait);
        if (target == SceneNames.Menu && wait > 0) MenuScene.ReadMusicAhead();
        if (wait > 0) yield return new WaitSeconds(wait);
        StartupTiming.WaitEnded();
        Scenes.Load(target);
    }
}
