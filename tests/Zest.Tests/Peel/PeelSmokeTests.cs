/*
 * Boots the small test game, drags the pointer across the fruit on screen and checks that the
 * level was built, that skin came off and that no line of the host's log starts with ERROR.
 */
using Zest.Game.Peel;
using Zest.Platform;

namespace Zest.Tests.Peel;

public sealed class PeelSmokeTests : IDisposable
{
    readonly PeelWorld _w = new();
    public void Dispose() => _w.Dispose();

    [Fact]
    public void The_level_builds_and_a_drag_peels_without_errors()
    {
        _w.StartLevel(1);
        Assert.Equal(GameScene.Name, _w.Host.ActiveScene.Name);
        Assert.Equal(1, _w.Level.currentLevel);
        var at = _w.FruitOnScreen();
        _w.Host.Pointer.Press(at).DragTo(at + new System.Numerics.Vector2(80, 40), 20).Release();
        _w.Host.RunPointerScript(5);
        var errors = _w.Host.Log.Lines.Where(l => l.StartsWith("ERROR")).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        Assert.True(_w.Peeler.peeled > 0);
    }
}
