using Zest.Game.Session;
using Zest.Platform;

namespace Zest.Game.Content.Catalogue;

/// <summary>The session for scenes started on their own (sandboxes, --scene Game), and the --fruit choice.</summary>
public static class CatalogueSession
{
    /// <summary>The running session, or a new one with the game's catalogues made in this scene when the start-up scene did not run.</summary>
    public static GameSessionManager Ensure(Scene scene)
    {
        if (Live(scene.Host) is { } s) return s;
        return scene.CreateObject("GameSession").AddComponent<GameSessionManager>(g =>
        {
            g.data = GameCatalogues.CreateFruitsData();
            g.bladeData = GameCatalogues.CreateBladeData();
        });
    }

    public const string SetupScene = "SessionSetup";

    /// <summary>The registered session if it lives in this host (a session of an earlier host is gone with it).</summary>
    static GameSessionManager? Live(GameHost host) =>
        GameSessionManager.Instance is { IsDestroyed: false } s && s.Object.Scene?.Host == host ? s : null;

    /// <summary>
    /// Loads a tiny scene that makes the session (it survives the switch), for runs that start in a scene
    /// which expects the session to exist while it is built.
    /// </summary>
    public static void StartSession(GameHost host)
    {
        if (Live(host) != null) return;
        if (!host.Scenes.IsRegistered(SetupScene)) host.Scenes.Register(SetupScene, s => Ensure(s));
        host.Start(SetupScene);
    }

    /// <summary>The kind named (exact spelling first, then any case), or null.</summary>
    public static FruitType? Parse(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        name = name.Trim();
        foreach (var t in Enum.GetValues<FruitType>())
            if (t.ToString() == name) return t;
        foreach (var t in Enum.GetValues<FruitType>())
            if (string.Equals(t.ToString(), name, StringComparison.OrdinalIgnoreCase)) return t;
        return null;
    }

    /// <summary>Makes the named kind the session's fruit (making the session if needed); false with one log line for an unknown name.</summary>
    public static bool ChooseFruit(GameHost host, string name)
    {
        var type = Parse(name);
        if (type == null)
        {
            Log.Error($"--fruit: no kind named '{name}'; keeping the session's fruit");
            return false;
        }
        var session = Ensure(host.ActiveScene);
        session.fruit = type.Value;
        return true;
    }
}
