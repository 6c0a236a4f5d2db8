/*
 * Checks what happens when an outgoing link cannot be opened: a notice shows the address, and the
 * clipboard receives it. UrlOpener.Record takes the place of real opening while it is in scope,
 * noting addresses and failing when given a message, so it must be set up before the tap. The
 * links are reached from the settings, the rate popup and the end panel of the peeling scene.
 */
using Zest.Game.Menu;
using Zest.Platform;
using Zest.Platform.UI;
using Zest.Tests.Peel;

namespace Zest.Tests.Menu;

/// <summary>A link that nothing on the machine can open: the player is told, with the address on the clipboard.</summary>
public sealed class LinkNoticeTests : MenuFixture
{
    /// <summary>
    /// The id of 42 comes from ios_app_id, which the test sets before tapping; change the two
    /// together.
    /// </summary>
    const string ReviewOnTheWeb = "https://itunes.apple.com/WebObjects/MZStore.woa/wa/viewContentsUserReviews?id=42&onlyLatestVersion=true&pageNumber=0&sortOrdering=1&type=Purple+Software";

    LinkNotice? Notice => Scene.FindComponent<LinkNotice>();

    /// <summary>
    /// The clipboard is emptied first, so a match shows that this tap filled it. The attempted
    /// address is only counted here, while its expected text is compared with the notice and the
    /// clipboard.
    /// </summary>
    [Theory]
    [InlineData("settings: rate us", ReviewOnTheWeb)]
    [InlineData("settings: sister game", "https://example.org/soap-ios")]
    [InlineData("rate popup: send", ReviewOnTheWeb)]
    public void A_link_that_cannot_open_is_shown_copied_and_logged_once(string control, string shown)
    {
        StartMenu(3);
        Menu.popupManager!.ios_app_id = "42";
        Host.Backend.ClipboardText = "";
        using var urls = UrlOpener.Record(failWith: "no browser to open it");
        switch (control)
        {
            case "settings: rate us": Tap("SettingsButton"); Tap(MenuScene.SettingsName, "Card/RateUs"); break;
            case "settings: sister game": Tap("SettingsButton"); Tap(MenuScene.SettingsName, "Card/SoapCutting"); break;
            default: Menu.popupManager.showGenericMessage(); Host.RunFrames(2); Tap("RateUsPopup", "Card/Send"); break;
        }
        Assert.Single(urls.Addresses);
        Assert.NotNull(Notice);
        Assert.Equal(shown, Notice!.address!.Text);
        Assert.Equal(shown, Host.Backend.ClipboardText);
        Assert.Single(Host.Log.Lines, l => l.Contains("not opened"));

        Tap(Notice.ok!.Object);
        Host.RunFrames(1);
        Assert.Null(Notice);
    }

    [Fact]
    public void A_link_that_opens_shows_nothing()
    {
        StartMenu(3);
        using var urls = UrlOpener.Record();
        Tap("SettingsButton");
        Tap(MenuScene.SettingsName, "Card/SoapCutting");
        Assert.Single(urls.Addresses);
        Assert.Null(Notice);
    }
}

/// <summary>
/// Uses its own peeling world instead of the menu fixture, because the end panel belongs to the
/// peeling scene.
/// </summary>
public sealed class EndPanelLinkTests : IDisposable
{
    readonly PeelWorld _w = new();
    public void Dispose() => _w.Dispose();

    [Fact]
    public void The_end_panel_s_sister_game_link_that_cannot_open_is_shown_over_the_panel()
    {
        _w.StartLevel(1);
        _w.Session.soapCuttingIOS = "https://example.org/soap-ios";
        // Marks the fruit as fully peeled before the end panel is asked for; the second that
        // follows gives the panel time to appear before its button is clicked by position.
        _w.Peeler.peeled = _w.Peeler.shouldPeel;
        _w.Host.RunFrames(1);
        _w.Hud.showEndGame();
        _w.Host.RunSeconds(1f);
        using var urls = UrlOpener.Record(failWith: "no browser to open it");
        var soap = _w.Host.ActiveScene.FindComponents<Button>().Single(b => b.Object.Name == "SoapCutting");
        _w.Host.Click(soap.Rect.ScreenRect.Center);
        _w.Host.RunFrames(1);
        var notice = _w.Host.ActiveScene.FindComponent<LinkNotice>();
        Assert.NotNull(notice);
        Assert.Equal(Assert.Single(urls.Addresses), notice!.address!.Text);
        Assert.Equal(notice.address.Text, _w.Host.Backend.ClipboardText);
    }
}
