/*
 * Checks how the classic panel guides a player at a given level: the tip on a locked tile, the
 * hint that more seasons follow, and the season the list opens on. Tests enter through
 * OpenClassic, act by tapping or dragging, and run frames or seconds before reading the scene.
 * Visibility is judged from screen rectangles, not from the scroll position.
 */
using Zest.Game.Menu;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Tests.Menu;

/// <summary>What the classic panel tells a player who taps what they cannot have yet.</summary>
public sealed class GuidanceTests : MenuFixture
{
    /// <summary>
    /// Both rate-us keys are stored beforehand; without them a first visit at level 10 or above,
    /// such as the level 11 case, would open the rate popup over the menu.
    /// </summary>
    void OpenClassic(int level)
    {
        StartMenu(level, ("Level10Rateus", 1), ("Level20Rateus", 1));
        Tap("ZovaDorezu");
        Host.RunFrames(2);
    }

    TileTip? Tip => Scene.FindComponent<TileTip>();

    /// <summary>
    /// The session's fruit and blade are noted before the tap to show that a locked tile selects
    /// nothing. The tip must be gone a tenth of a second after its own duration.
    /// </summary>
    [Theory]
    [InlineData("fruit", 6)]   // the second tile of season 2 at level 5
    [InlineData("blade", 9)]   // the fourth blade opens at level 9
    public void A_locked_tile_shows_its_level_and_a_tap_on_it_says_what_unlocks_it(string kind, int level)
    {
        OpenClassic(5);
        var tile = kind == "fruit" ? Rows[1].allRows[1] : Scene.FindComponent<AddBlades>()!.allRows[3];
        Assert.True(tile.IsLocked);
        Assert.Equal("Level " + level, tile.unlockText!.Text);
        var fruit = Session.fruit;
        var blade = Session.blade;
        Tap(tile.Object);
        Assert.NotNull(Tip);
        Assert.Equal("Reach Level " + level, Tip!.text!.Text);
        Assert.Equal(fruit, Session.fruit);
        Assert.Equal(blade, Session.blade);
        Host.RunSeconds(TileTip.Seconds + 0.1f);
        Assert.Null(Tip);
    }

    [Fact]
    public void The_season_list_says_more_seasons_follow_and_a_tap_shows_them()
    {
        OpenClassic(5);
        var list = Obj("Seasons").GetComponent<ScrollRect>()!;
        var season3 = Obj("Season3").GetComponent<RectTransform>()!;
        // A season counts as shown when its centre lies inside the list's rectangle, so a partly
        // clipped row can still pass.
        bool Shown(RectTransform r) => list.Rect.ScreenRect.Contains(r.ScreenRect.Center);
        Assert.False(Shown(season3));
        Assert.True(Obj("MoreSeasons").ActiveInHierarchy);
        Tap("MoreSeasons");
        Host.RunSeconds(0.5f);
        Assert.True(Shown(season3), "the third season is in view");
        Assert.False(Obj("MoreSeasons").ActiveInHierarchy);
        // Dragged back up, the list says so again.
        var at = list.Rect.ScreenRect.Center;
        // Screen Y grows upwards, so subtracting 400 pulls the content down and brings the earlier
        // seasons back.
        Host.Pointer.Press(at).DragTo(at - new System.Numerics.Vector2(0, 400), 10).Release();
        Host.RunPointerScript(30);
        Assert.True(Obj("MoreSeasons").ActiveInHierarchy);
    }

    [Theory]
    [InlineData(5, "Season2")]
    [InlineData(8, "Season3")]
    [InlineData(11, "Season4")]
    public void The_season_list_opens_on_the_season_of_the_player_s_level(int level, string season)
    {
        OpenClassic(level);
        var list = Obj("Seasons").GetComponent<ScrollRect>()!;
        Assert.True(list.Rect.ScreenRect.Contains(Obj(season).GetComponent<RectTransform>()!.ScreenRect.Center), $"{season} is in view");
    }

    [Fact]
    public void An_open_tile_says_nothing()
    {
        OpenClassic(5);
        Tap(Rows[1].allRows[0].Object);
        Assert.Null(Tip);
        Assert.Equal(Zest.Game.Session.FruitType.Banana, Session.fruit);
    }
}
