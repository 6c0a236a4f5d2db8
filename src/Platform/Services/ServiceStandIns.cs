namespace Zest.Platform;

/// <summary>Registers the desktop stand-ins of the three platform services on a host.</summary>
public static class ServiceStandIns
{
    public static void Install(GameHost host)
    {
        if (host.GetHostService<AdMediationStandIn>() != null) return;
        host.Services.Add(new AdMediationStandIn(host));
        host.Services.Add(new SocialStandIn(host));
        host.Analytics = new AnalyticsStandIn(host);
    }

    public static IAdMediation? Ads(GameHost host) => host.GetHostService<IAdMediation>();
    public static ISocialNetwork? Social(GameHost host) => host.GetHostService<ISocialNetwork>();
}
