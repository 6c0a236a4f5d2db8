using Zest.Game.Menu;
using Zest.Game.Peel;
using Zest.Game.Sandboxes;
using Zest.Game.Slice;
using Zest.Game.Slot;
using Zest.Game.Soap;
using Zest.Platform;
using Zest.Platform.Overlays;

namespace Zest.Game;

/// <summary>Everything a host needs before the game's first scene: services, scenes, overlays.</summary>
public static class GameSetup
{
    /// <summary>Each subsystem registers its own scenes; a new subsystem adds its line here.</summary>
    public static readonly IReadOnlyList<Action<SceneManager>> SceneRegistrations =
    [
        MenuScenes.Register,
        PeelScenes.Register,
        SliceScenes.Register,
        SlotScenes.Register,
        SoapScenes.Register,
        SandboxScenes.Register,
    ];

    public static void Install(GameHost host)
    {
        ServiceStandIns.Install(host);
        foreach (var register in SceneRegistrations) register(host.Scenes);
        // The rewarded video, the ad debugger and the social login are drawn over whatever scene shows.
        ServiceOverlayPresenter.Install(host);
        GameStateProbe.Install(host);
    }
}
