/*
 * Tests the rate-us popup against the host's clock, in steps of a hundredth of a second. Show
 * starts the menu, sets the popup's app id and star interval, opens it and notes the time; At then
 * runs to a moment counted from there. Ratings come from taps on the stars or from setRating, and
 * each replaces the attract animation. Tests that expect a store page record opened addresses
 * before the action that opens it.
 */
using popUp;
using Zest.Platform;

namespace Zest.Tests.Menu;

/// <summary>The rate-us popup: its attract animation, ratings, the five-star hand-off and its cancellation.</summary>
public sealed class RateUsTests : MenuFixture
{
    /// <summary>
    /// The id in it is the ios_app_id that Show sets, so the two must change together.
    /// </summary>
    const string Review = "itms-apps://itunes.apple.com/WebObjects/MZStore.woa/wa/viewContentsUserReviews?id=42&onlyLatestVersion=true&pageNumber=0&sortOrdering=1&type=Purple+Software";

    PopupManager Popup => Menu.popupManager!;
    int Filled => Popup.stars.Count(s => s.IsFilled);
    double _shownAt;

    public RateUsTests()
    {
        // Stars fill 0.1 seconds apart, so the frame must be much shorter for a check to fall
        // between two fills.
        Host.FrameTime = 0.01f;
    }

    /// <summary>
    /// The interval is set before the popup is shown, as the times in the tests count on 0.1
    /// seconds between stars.
    /// </summary>
    void Show()
    {
        StartMenu(3);
        Popup.ios_app_id = "42";
        Popup.timeInterval = 0.1f;
        Popup.showGenericMessage();
        _shownAt = Host.Clock.TimeExact;
    }

    /// <summary>Runs until the given seconds after the popup showed.</summary>
    void At(double seconds) => Host.RunUntil(() => Host.Clock.TimeExact - _shownAt >= seconds - 1e-6, 2000, $"t = {seconds}");

    [Fact]
    public void The_generic_form_shows_its_texts_and_the_feedback_field()
    {
        Show();
        Assert.True(Popup.titleGeneric!.ActiveSelf);
        Assert.False(Popup.titlePanel!.ActiveSelf);
        Assert.Equal("We appreciate your support \n Leave A Review!", Popup.messageText!.Text);
        Assert.Equal("Send", Popup.buttonText!.Text);
        Assert.True(Popup.feedbackInput!.Object.ActiveSelf);
        // The first argument appears in neither text; the second goes into both the message and
        // the button.
        Popup.showMessage("ignored", "Golden Peeler");
        Assert.Equal("We'll add your Golden Peeler\n Leave A Review!", Popup.messageText.Text);
        Assert.Equal("Request Golden Peeler", Popup.buttonText.Text);
        Assert.True(Popup.titlePanel.ActiveSelf);
    }

    /// <summary>
    /// The times fit passes whose first star fills at 1.0, 2.2 and 3.4 seconds, the others
    /// following 0.1 apart. At 2.45 the stars of 2.2, 2.3 and 2.4 are in, which makes three.
    /// </summary>
    [Theory]
    [InlineData(0.95, 0)]
    [InlineData(1.05, 1)]
    [InlineData(1.35, 4)]
    [InlineData(1.45, 5)]
    [InlineData(2.15, 0)]
    [InlineData(2.45, 3)]
    [InlineData(2.65, 5)]
    [InlineData(3.42, 1)] // the reset at 3.4 runs before the third pass's first fill
    [InlineData(3.85, 5)]
    [InlineData(4.65, 0)]
    [InlineData(6.0, 0)]
    public void The_attract_animation_fills_the_row_three_times_and_ends_empty(double time, int filled)
    {
        Show();
        At(time);
        Assert.Equal(filled, Filled);
        // Still true at 6 seconds with the row empty, so the flag means that no rating has
        // interrupted the animation, not that it is running.
        Assert.True(Popup.initAnimation);
    }

    [Fact]
    public void A_rating_fills_exactly_its_stars_and_stops_the_animation()
    {
        Show();
        At(1.2);
        Tap(Popup.stars[2].Object);
        // The tap clears what the animation had filled and sets the first star at once; the second
        // and third follow at 0.1 and 0.2 seconds.
        Assert.Equal(1, Filled);
        Host.RunSeconds(0.25f);
        Assert.Equal(3, Filled);
        Assert.False(Popup.initAnimation);
        // Past all three passes, so a surviving animation would have changed the count by now.
        At(5.5);
        Assert.Equal(3, Filled);
        Assert.True(Popup.Object.ActiveSelf);
    }

    [Fact]
    public void A_negative_rating_empties_the_row_and_ends_the_animation()
    {
        Show();
        At(1.3);
        Popup.setRating(-1);
        Assert.Equal(0, Filled);
        At(4);
        Assert.Equal(0, Filled);
    }

    [Fact]
    public void Five_stars_fill_over_four_tenths_and_open_the_review_page_nine_tenths_after_the_tap()
    {
        Show();
        At(0.5);
        using var urls = UrlOpener.Record();
        Tap(Popup.stars[4].Object);
        // Takes off the one frame that Tap runs after the click. The fifth star is due 0.4 seconds
        // after the tap and the page after a further 0.5, so 0.85 and 0.95 lie on either side of
        // it.
        double tapped = Host.Clock.TimeExact - 0.01;
        Host.RunUntil(() => Host.Clock.TimeExact - tapped >= 0.42, 200);
        Assert.Equal(5, Filled);
        Host.RunUntil(() => Host.Clock.TimeExact - tapped >= 0.85, 200);
        Assert.Empty(urls.Addresses);
        Assert.True(Popup.Object.ActiveSelf);
        Host.RunUntil(() => Host.Clock.TimeExact - tapped >= 0.95, 200);
        Assert.Equal(new[] { Review }, urls.Addresses);
        Assert.False(Popup.Object.ActiveSelf);
        Assert.Equal(0, Filled);
    }

    [Fact]
    public void Closing_within_the_pause_cancels_the_hand_off()
    {
        Show();
        using var urls = UrlOpener.Record();
        Tap(Popup.stars[4].Object);
        // Half a second falls between the last fill at 0.4 and the hand-off at 0.9.
        Host.RunSeconds(0.5f);
        Tap("RateUsPopup", "Card/Close");
        Assert.False(Popup.Object.ActiveSelf);
        Host.RunSeconds(2);
        Assert.Empty(urls.Addresses);
    }

    [Fact]
    public void Send_without_a_rating_opens_the_page_at_once_and_closes()
    {
        Show();
        using var urls = UrlOpener.Record();
        Tap("RateUsPopup", "Card/Send");
        Assert.Equal(new[] { Review }, urls.Addresses);
        Assert.False(Popup.Object.ActiveSelf);
    }

    [Fact]
    public void On_android_the_store_page_is_the_details_page_of_this_app()
    {
        Host.Options.Platform = RuntimePlatform.Android;
        Host.Settings.Set("store.androidHost", "store.example.org");
        Show();
        using var urls = UrlOpener.Record();
        Popup.send();
        Assert.Equal(new[] { "https://store.example.org/store/apps/details?id=com.zeststudio.zest" }, urls.Addresses);
    }

    [Fact]
    public void A_popup_shown_again_animates_again()
    {
        Show();
        Popup.setRating(1);
        Popup.close();
        Host.RunFrames(1);
        Popup.showGenericMessage();
        // At counts from this time, so it has to be taken again for the second showing.
        _shownAt = Host.Clock.TimeExact;
        Assert.True(Popup.initAnimation);
        At(1.45);
        Assert.Equal(5, Filled);
    }
}
