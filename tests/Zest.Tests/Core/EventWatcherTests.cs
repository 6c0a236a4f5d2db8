/*
 * Checks that one EventWatcher can follow a component, a widget and the host's audio together. The
 * scene builder creates all three, so the watcher is attached after Start. The test then triggers
 * one of each kind and compares the merged record with the order of the calls.
 */
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Tests.Core;

/// <summary>The watcher records events, widget events and played clips in the order they happened.</summary>
public sealed class EventWatcherTests : IDisposable
{
    /// <summary>
    /// Offers plain events with and without arguments and a UiEvent field, so the watcher has to
    /// find both kinds.
    /// </summary>
    sealed class Shop : Component
    {
        public event Action<string, int>? Bought;
        public event Action? Closed;
        public readonly UiEvent<float> Scrolled = new();
        public void Buy(string what, int coins) => Bought?.Invoke(what, coins);
        public void Close() => Closed?.Invoke();
    }

    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Events_widget_events_and_clips_are_recorded_in_order_with_their_arguments()
    {
        const string scene = "Shop";
        Shop shop = null!;
        Button button = null!;
        AudioSource source = null!;
        _host.Scenes.Register(scene, s =>
        {
            shop = s.CreateObject("shop").AddComponent<Shop>();
            var canvas = Ui.CreateCanvas(s, "UI");
            button = Ui.CreateButton(canvas.Rect, "Buy", "BUY", UiPalette.Green, 300, 120);
            source = s.CreateObject("fx").AddComponent<AudioSource>();
        });
        _host.Start(scene);
        // The name given for the button becomes a prefix, as in buy.Clicked; the shop has none, so
        // its events appear under their bare names.
        var watch = new EventWatcher().Watch(shop).Watch(button, "buy").WatchAudio(_host);

        shop.Buy("apple", 3);
        // Clicks by screen position, so the button must be laid out and hit as it would be for a
        // player.
        _host.Click(button.Rect.ScreenRect.Center);
        source.PlayOneShot(new AudioClip("chime", new float[100]));
        shop.Scrolled.Invoke(0.5f);

        Assert.Equal(new[] { "Bought", "buy.Clicked", "played", "Scrolled" }, watch.Names);
        Assert.Equal(new object?[] { "apple", 3 }, Assert.Single(watch.ArgsOf("Bought")));
        Assert.Equal(new[] { "chime" }, watch.Played);
        // An event that was watched but not raised counts as zero instead of throwing.
        Assert.Equal(0, watch.Count("Closed"));
        Assert.Equal(0.5f, Assert.Single(watch.ArgsOf("Scrolled"))[0]);
    }
}
