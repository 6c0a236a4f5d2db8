using System.Collections;
using Zest.Platform;

namespace Zest.Game.Menu;

/// <summary>The start-up scene's own component: haptics on, a two-second wait, then the menu.</summary>
public sealed class Splash : Component
{
    public const float Wait = 2.0f;

    protected override void OnStart() => StartRoutine(Run());

    IEnumerator Run()
    {
        Haptics.Enabled = true;
        StartupTiming.WaitStarted();
        yield return new WaitSeconds(Wait);
        StartupTiming.WaitEnded();
        Scenes.Load("UI");
    }
}
