using Zest.Platform;

namespace Zest.Game.Content.Scenes;

/// <summary>Stand-in start-up and menu scenes until the real ones exist.</summary>
internal static class PlaceholderScenes
{
    public static void BuildMenu(Scene scene)
    {
        scene.BackgroundTop = Color.Hex("#7fd3f7");
        scene.BackgroundBottom = Color.Hex("#d8f3ff");
        scene.CreateObject("Menu");
    }
}
