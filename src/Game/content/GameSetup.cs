using Zest.Game.Content.Scenes;
using Zest.Platform;

namespace Zest.Game.Content;

/// <summary>Everything a host needs before the game's first scene: services, scenes, overlays.</summary>
public static partial class GameSetup
{
    public static void Install(GameHost host)
    {
        ServiceStandIns.Install(host);
        SceneCatalog.RegisterAll(host.Scenes);
        InstallOverlays(host);
    }

    static partial void InstallOverlays(GameHost host);
}
