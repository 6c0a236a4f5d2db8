namespace Zest.Game;

/// <summary>
/// The names scenes are switched by, one constant a scene. Menus, loading, restart and back buttons and
/// tests use these; no scene name is typed anywhere else. Sandboxes keep their name beside their builder.
/// </summary>
public static class SceneNames
{
    /// <summary>The first scene of a run; it holds the objects that live for the whole run.</summary>
    public const string Startup = "Start";
    public const string Menu = "UI";
    public const string Loading = "Loading";
    public const string Game = "Game";
    public const string Win = "WIN";
    public const string Slice = "Slice";
    public const string SlotMachine = "SlotMachine";
    public const string SoapCutting = "SoapCuttingSample";
}
