using System.Collections;
using Zest.Platform;

namespace Zest.Game.Content.Scenes;

/// <summary>Stand-in start-up and menu scenes until the real ones exist.</summary>
internal static class PlaceholderScenes
{
    public static void BuildStartup(Scene scene)
    {
        scene.BackgroundTop = Color.Hex("#ffb347");
        scene.BackgroundBottom = Color.Hex("#ffe29a");
        scene.CreateObject("Splash").AddComponent<SwitchAfter>(s => { s.Seconds = 2.0f; s.Target = "UI"; });
    }

    public static void BuildMenu(Scene scene)
    {
        scene.BackgroundTop = Color.Hex("#7fd3f7");
        scene.BackgroundBottom = Color.Hex("#d8f3ff");
        scene.CreateObject("Menu");
    }

    /// <summary>Waits, then switches scene.</summary>
    sealed class SwitchAfter : Component
    {
        public float Seconds;
        public string Target = "";

        protected override void OnStart() => StartRoutine(Run());

        IEnumerator Run()
        {
            yield return new WaitSeconds(Seconds);
            Scenes.Load(Target);
        }
    }
}
