namespace Zest.Platform;

/// <summary>Addresses of the app stores' pages, in the forms <see cref="UrlOpener"/> accepts.</summary>
public static class StoreAddresses
{
    public const string IosStoreHost = "itunes.apple.com";
    public const string AndroidStoreHost = "play.google.com";

    /// <summary>The iOS store's review page of the app with the given store id (opened in the store app).</summary>
    public static string IosReviewPage(string iosAppId) =>
        $"itms-apps://{IosStoreHost}/WebObjects/MZStore.woa/wa/viewContentsUserReviews?id={Uri.EscapeDataString(iosAppId ?? "")}" +
        "&onlyLatestVersion=true&pageNumber=0&sortOrdering=1&type=Purple+Software";

    /// <summary>The Android store's details page of the app with the given identifier.</summary>
    public static string AndroidDetailsPage(string appIdentifier) =>
        $"https://{AndroidStoreHost}/store/apps/details?id={Uri.EscapeDataString(appIdentifier ?? "")}";
}
