using Zest.Platform;
using Zest.Platform.Overlays;

namespace Zest.Game.Content;

public static partial class GameSetup
{
    /// <summary>The rewarded video, the ad debugger and the social login are drawn over whatever scene shows.</summary>
    static partial void InstallOverlays(GameHost host) => ServiceOverlayPresenter.Install(host);
}
