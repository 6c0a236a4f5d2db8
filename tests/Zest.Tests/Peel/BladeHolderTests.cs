using System.Numerics;
using Zest.Game.Menu;
using Zest.Game.Peel;
using Zest.Game.Session;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Tests.Peel;

/// <summary>The blade in the player's hand: seen on the fruit under the pointer, never left standing elsewhere.</summary>
public sealed class BladeHolderTests : IDisposable
{
    readonly PeelWorld _w = new(textureSize: 256);
    public void Dispose() => _w.Dispose();

    static readonly Vector2 FarLeft = new(1, 640), FarRight = new(719, 600);

    BladeScript Blade => _w.Level.bladeScript!;
    MeshRenderer Spark => Blade.Transform.Find("Model")!.Object.GetComponent<MeshRenderer>()!;
    bool Seen => Blade.bladeModel?.ActiveInHierarchy == true || Spark.Enabled;

    float FromPointer()
    {
        var p = _w.Host.ActiveScene.MainCamera!.WorldToScreenPoint(Blade.Transform.Position);
        return Vector2.Distance(new Vector2(p.X, p.Y), _w.Host.Pointer.Position);
    }

    /// <summary>Plays the pointer script a frame at a time; wherever the blade shows, it is under the pointer.</summary>
    int RunHeld()
    {
        int seen = 0;
        while (_w.Host.Pointer.PendingSteps > 0)
        {
            _w.Host.RunFrames(1);
            if (!_w.Host.Pointer.Held || !Seen) continue;
            seen++;
            Assert.True(FromPointer() < 40, $"the blade shows {FromPointer():0} px from the held pointer at {_w.Host.Pointer.Position}");
        }
        return seen;
    }

    [Fact]
    public void A_held_pointer_shows_the_blade_only_on_the_fruit_under_it()
    {
        _w.StartLevel(1);
        // The first press of the level at the far left edge, held while the camera moves in: the blade's start
        // spot is down at the right, by the blade-panel button, and it must not show there.
        _w.Host.Pointer.Press(FarLeft).Hold(90);
        Assert.Equal(0, RunHeld());
        Assert.True(_w.Level.isPlaying);
        _w.Host.Pointer.Release();
        _w.Host.RunFrames(5);
        Assert.False(Seen, "let go without touching the fruit, the blade stays out of sight");

        var fruit = _w.FruitOnScreen();
        _w.Host.Pointer.Press(fruit).DragTo(fruit + new Vector2(120, 60), 20).DragTo(FarRight, 20).Hold(20)
            .DragTo(fruit, 20).DragTo(FarLeft, 30).Hold(30);
        Assert.True(RunHeld() > 20, "the blade shows on the fruit while it peels");
        Assert.True(_w.Peeler.peeled > 0);
        Assert.False(Seen, "held at the far left edge, the blade is out of sight");
        _w.Host.Pointer.Release();
        _w.Host.RunFrames(5);
        Assert.False(Seen);

        // A stroke that ends on the fruit leaves the blade resting there, lifted off the skin.
        _w.Host.Pointer.Press(fruit).DragTo(fruit + new Vector2(-80, 30), 15);
        Assert.True(RunHeld() > 5);
        _w.Host.Pointer.Release();
        _w.Host.RunFrames(5);
        Assert.True(Blade.bladeModel!.ActiveInHierarchy);
        Assert.False(Spark.Enabled);
    }

    [Fact]
    public void The_quick_switch_mid_level_puts_the_new_blade_in_hand()
    {
        _w.StartLevel(1, BladeType.Blade1);
        var fruit = _w.FruitOnScreen();
        _w.Host.Pointer.Press(fruit).Hold(60).DragTo(fruit + new Vector2(60, 0), 10).Release();
        _w.Host.RunPointerScript(2);
        var before = Blade.bladeModel!;
        Assert.True(before.ActiveInHierarchy);

        var selector = _w.Host.ActiveScene.FindComponent<BladeSelector>()!;
        _w.Host.Click(_w.Host.ActiveScene.Find("Main")!.GetComponent<RectTransform>()!.ScreenRect.Center);
        _w.Host.RunUntil(() => !selector.isAnimating, 120, "fly-out");
        _w.Host.Click(selector.button1!.Rect.ScreenRect.Center);
        Assert.Equal(BladeType.Blade2, _w.Session.blade);
        _w.Host.RunFrames(2);
        Assert.True(before.IsDestroyed);
        Assert.NotSame(before, Blade.bladeModel);
        Assert.True(Blade.bladeModel!.ActiveInHierarchy, "the new blade shows where the old one rested");
    }
}
