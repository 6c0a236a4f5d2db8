using Zest.Platform;

namespace Zest.Tests.SystemServices;

public sealed class StoreAddressesTests
{
    [Fact]
    public void The_review_and_details_pages_have_the_stores_forms_and_can_be_opened()
    {
        var ios = StoreAddresses.IosReviewPage("1234567890");
        var android = StoreAddresses.AndroidDetailsPage("com.zeststudio.zest");
        Assert.Equal("itms-apps://itunes.apple.com/WebObjects/MZStore.woa/wa/viewContentsUserReviews?id=1234567890" +
                     "&onlyLatestVersion=true&pageNumber=0&sortOrdering=1&type=Purple+Software", ios);
        Assert.Equal("https://play.google.com/store/apps/details?id=com.zeststudio.zest", android);
        Assert.True(UrlOpener.IsAllowed(ios, out _));
        Assert.True(UrlOpener.IsAllowed(android, out _));
    }

    [Theory]
    [InlineData("12 34&x=1", "12%2034%26x%3D1")]
    [InlineData("", "")]
    [InlineData("$(id)", "%24%28id%29")]
    public void Odd_identifiers_are_escaped_so_they_cannot_change_the_address(string id, string escaped)
    {
        var url = StoreAddresses.IosReviewPage(id);
        Assert.Contains("?id=" + escaped + "&onlyLatestVersion=true", url);
        Assert.True(UrlOpener.IsAllowed(url, out var why), why);
    }
}
