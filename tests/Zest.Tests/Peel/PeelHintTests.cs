using System.Numerics;
using Zest.Game.Peel;
using Zest.Platform;

namespace Zest.Tests.Peel;

/// <summary>The hint of where skin is left: a pulse on the skin still on the fruit, when the player is stuck.</summary>
public sealed class PeelHintTests : IDisposable
{
    readonly PeelWorld _w = new(frameTime: 0.05f);
    public void Dispose() => _w.Dispose();

    PeelHint Hint => _w.Host.ActiveScene.FindComponent<PeelHint>()!;
    Color Glow => _w.Peeler.GetComponent<MeshRenderer>()!.Material.Emission;

    void Begin()
    {
        _w.StartLevel(1);
        _w.Host.Click(new Vector2(30, 30)); // the first touch brings the camera in and starts the level
        _w.Host.RunUntil(() => _w.Level.isPlaying, 200, "level start");
    }

    [Fact]
    public void A_pointer_held_for_seconds_without_peeling_lights_the_skin_left_and_a_stroke_puts_it_out()
    {
        Begin();
        _w.Host.Pointer.Press(new Vector2(30, 600)).Hold(40); // 2 s beside the fruit
        _w.Host.RunPointerScript();
        Assert.Equal(0f, Hint.Weight);
        _w.Host.Pointer.Hold(30);
        _w.Host.RunPointerScript();
        Assert.True(Hint.Weight > 0.9f, $"weight {Hint.Weight}");
        float brightest = 0;
        for (int i = 0; i < 30; i++)
        {
            _w.Host.RunFrames(1);
            brightest = Math.Max(brightest, Glow.R);
        }
        Assert.True(brightest > 0.2f, $"the skin glows (emission {brightest})");
        // Onto the fruit: texels go, and the hint fades.
        var fruit = _w.FruitOnScreen();
        _w.Host.Pointer.DragTo(fruit, 6).DragTo(fruit + new Vector2(60, 20), 8).Release();
        _w.Host.RunPointerScript(8);
        Assert.True(_w.Peeler.peeled > 0);
        Assert.Equal(0f, Hint.Weight);
        Assert.Equal(0f, Glow.R);
    }

    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(0.93f, true)]   // less than a tenth left: a pause is enough
    [InlineData(1.0f, false)]   // three stars: nothing left to find
    public void A_pause_with_little_skin_left_shows_the_hint(float share, bool shows)
    {
        Begin();
        _w.Peeler.peeled = share * _w.Peeler.shouldPeel;
        _w.Host.RunSeconds(2.5f);
        Assert.Equal(shows, Hint.Weight > 0.9f);
    }
}
