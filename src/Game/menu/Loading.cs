using Zest.Platform;

namespace Zest.Game.Menu;

/// <summary>
/// The only component of the scene "Loading": loads the scene named by the preference "targetScene".
/// A name that is no scene goes to the menu with one log line instead of leaving the player stuck here.
/// </summary>
public sealed class Loading : Component
{
    public const string TargetKey = "targetScene";

    protected override void OnStart()
    {
        var target = Host.Prefs.GetString(TargetKey, "");
        if (!Scenes.IsRegistered(target))
        {
            Log.Error($"\"{TargetKey}\" names no scene ('{target}'); going to the menu instead");
            Scenes.LoadAsync(SceneNames.Menu);
            return;
        }
        Scenes.LoadAsync(target);
    }
}
