/*
 * Boots the game into the trial scene for each test and checks that the counter, its event and the
 * click sound answer a tap on the orange.
 */
using Zest.Game.Content.Sounds;
using Zest.Game.Trial;
using Zest.Platform;

namespace Zest.Tests.Trial;

public sealed class TrialSmokeTests : IDisposable
{
    readonly GameBoot _boot = new GameBoot().Start(TrialScene.Name);
    public void Dispose() => _boot.Dispose();

    [Fact]
    public void A_tap_on_the_orange_counts_once_and_clicks_and_a_tap_beside_it_does_nothing()
    {
        var counter = TapCounter.Instance!;
        var events = new EventWatcher().Watch(counter);
        var cam = _boot.Scene.MainCamera!;
        var centre = cam.WorldToScreenPoint(System.Numerics.Vector3.Zero);
        _boot.Host.Click(new(centre.X, centre.Y));
        _boot.Host.Click(new(10, 10));
        Assert.Equal(1, counter.taps);
        // Single also fails if the second click raised the event again.
        Assert.Equal(new object?[] { 1 }, Assert.Single(events.ArgsOf("Tapped")));
        Assert.Contains(SoundNames.Click[0], _boot.Watch.Played);
    }
}
