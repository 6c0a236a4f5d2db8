using System.Numerics;
using Zest.Game.Content.Catalogue;
using Zest.Game.Menu;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Tests.Menu;

/// <summary>
/// A first start with no icon cache: the peeling panel over the game's own catalogue at level 60, with a
/// baker that bakes headless (plain squares, instant models), so the order icons fill in is what is seen.
/// </summary>
public sealed class PickerIconTests : IDisposable
{
    readonly GameBoot _boot = new();
    readonly IconBaker _baker;

    HeadlessHost Host => _boot.Host;

    public PickerIconTests()
    {
        _baker = IconBaker.BakingWithoutWindow(Host, () => new IconModel { Parts = new(), Distance = 1, Release = () => { } });
    }

    public void Dispose() => Host.Dispose();

    List<FruitRow> Tiles => Host.ActiveScene.FindComponents<AddFruits>(includeInactive: true).SelectMany(r => r.allRows).ToList();

    /// <summary>In the window and inside every clipping rectangle above it.</summary>
    static bool InView(FruitRow tile, Vector2 screen)
    {
        var r = tile.icon!.Rect.ScreenRect;
        var shown = Intersect(r, new RectF(0, 0, screen.X, screen.Y));
        for (var t = tile.Transform.Parent; t != null; t = t.Parent)
            if (t.Object.GetComponent<RectMask>() != null) shown = Intersect(shown, t.Object.GetComponent<RectTransform>()!.ScreenRect);
        return shown.Width > 0 && shown.Height > 0;
    }

    static RectF Intersect(RectF a, RectF b)
    {
        float x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        return new RectF(x0, y0, Math.Max(0, Math.Min(a.XMax, b.XMax) - x0), Math.Max(0, Math.Min(a.YMax, b.YMax) - y0));
    }

    bool Ready(FruitRow tile) => _baker.IsReady(tile.icon!.Sprite!);

    /// <summary>Runs until every tile of the set is ready; returns how many other tiles got ready meanwhile.</summary>
    int RunUntilReady(List<FruitRow> wanted, HashSet<FruitRow> readyBefore)
    {
        Host.RunUntil(() => wanted.All(Ready), 600, "the tiles in view to fill in");
        return Tiles.Count(t => !wanted.Contains(t) && !readyBefore.Contains(t) && Ready(t));
    }

    [Fact]
    public void The_tiles_in_view_fill_in_first_and_a_scrolled_row_s_new_tiles_next()
    {
        Host.Prefs.SetInt("Level", 60);
        Host.Prefs.SetInt("Level10Rateus", 1);
        Host.Prefs.SetInt("Level20Rateus", 1);
        _boot.Start(MenuScene.Name);
        Host.RunUntil(() => Host.ActiveScene.Find("ZovaDorezu") is { ActiveInHierarchy: true }, 20, "the menu");
        Host.RunFrames(2);
        var button = Host.ActiveScene.Find("ZovaDorezu")!.GetComponent<RectTransform>()!.ScreenRect.Center;
        Host.Click(button);
        Host.RunFrames(1);

        var screen = new Vector2(Host.Input.ScreenWidth, Host.Input.ScreenHeight);
        var tiles = Tiles;
        Assert.True(tiles.Count > 100);
        var inView = tiles.Where(t => InView(t, screen)).ToList();
        Assert.InRange(inView.Count, 4, 20);
        var ready = tiles.Where(Ready).ToHashSet();
        // Only the current level's fruit (the menu's own picture) was asked for before the panel opened.
        Assert.True(ready.Count <= 1);
        // A few picked as the panel opened may arrive alongside; the rest of the hundred wait.
        Assert.InRange(RunUntilReady(inView, ready), 0, 3);

        // The wheel brings the first season up: its tiles come next, before the rest of the list.
        var season1 = Tiles.First(t => t.index == 1).Transform.Parent!;
        Host.Pointer.MoveTo(inView[0].icon!.Rect.ScreenRect.Center);
        Host.RunPointerScript();
        Host.HeadlessBackend.PendingScroll = 10;
        Host.RunFrames(1);
        ready = Tiles.Where(Ready).ToHashSet();
        var brought = Tiles.Where(t => InView(t, screen) && !ready.Contains(t)).ToList();
        Assert.NotEmpty(brought);
        Assert.All(brought, t => Assert.Same(season1, t.Transform.Parent));
        Assert.InRange(RunUntilReady(brought, ready), 0, 3);
    }
}
