using Zest.Platform;

namespace Zest.Game.Menu;

/// <summary>
/// The store pages the menu opens. Hosts and the iOS app id are settings ("store.iosReviewHost",
/// "store.androidHost", "store.iosAppId"), so a build for another store needs no code change.
/// </summary>
public static class StoreLinks
{
    public const string DefaultIosAppId = "1500000001";

    static GameSettings? Settings => GameHost.Current?.Settings;

    public static string IosAppId => Settings?.Get("store.iosAppId", DefaultIosAppId) ?? DefaultIosAppId;

    /// <summary>
    /// Opens an address for a control of the scene; when nothing on this machine can open it, the player is
    /// told in the game and gets the address on the clipboard (the opener logs the failure).
    /// </summary>
    public static void Open(Component from, string? url)
    {
        var scene = from.Object.Scene;
        UrlOpener.Open(url, _ =>
        {
            if (scene is { IsUnloaded: false } && !string.IsNullOrEmpty(url)) LinkNotice.Show(scene, BrowserForm(url));
        });
    }

    /// <summary>The address a browser can open: a store app's "itms-apps" page is served over https too.</summary>
    public static string BrowserForm(string url) =>
        url.StartsWith("itms-apps://", StringComparison.OrdinalIgnoreCase) ? "https://" + url["itms-apps://".Length..] : url;

    /// <summary>The iOS store's review page of the app with this store id.</summary>
    public static string IosReviewPage(string iosAppId)
    {
        var host = Settings?.Get("store.iosReviewHost", StoreAddresses.IosStoreHost) ?? StoreAddresses.IosStoreHost;
        return "itms-apps://" + host + "/WebObjects/MZStore.woa/wa/viewContentsUserReviews?id=" + Uri.EscapeDataString(iosAppId ?? "") +
               "&onlyLatestVersion=true&pageNumber=0&sortOrdering=1&type=Purple+Software";
    }

    /// <summary>The Android store's details page of the running app.</summary>
    public static string AndroidDetailsPage()
    {
        var host = Settings?.Get("store.androidHost", StoreAddresses.AndroidStoreHost) ?? StoreAddresses.AndroidStoreHost;
        return "https://" + host + "/store/apps/details?id=" + Uri.EscapeDataString(AppInfo.Identifier);
    }
}
