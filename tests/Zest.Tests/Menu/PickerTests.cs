/*
 * Drives the classic picker through taps, held arrows and drags, and reads the results from the
 * tiles, the shared texts and pictures, and the session. OpenClassic stores a level, starts the
 * menu and taps the button that opens the panel, so the stored level decides what is locked and
 * chosen at first. A tap on an open tile then changes the session together with the texts, the
 * picture and the highlight, while a locked tile changes nothing. Expected numbers follow from the
 * fixture's seasons of 4, 3, 2 and 2 fruits.
 */
using System.Numerics;
using Zest.Game.Menu;
using Zest.Game.Session;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Tests.Menu;

/// <summary>The classic panel: season rows, the blade list, the chosen pictures, arrows and drag hand-over.</summary>
public sealed class PickerTests : MenuFixture
{
    /// <summary>
    /// The level and both rate-us flags go in as preferences before the boot, so the menu starts
    /// with them in place. The two extra frames let the opened panel settle before a test reads it.
    /// </summary>
    void OpenClassic(int level)
    {
        StartMenu(level, ("Level10Rateus", 1), ("Level20Rateus", 1));
        Tap("ZovaDorezu");
        Host.RunFrames(2);
    }

    Image ChosenFruit => Scene.FindWithTag(AddFruits.ChosenFruitTag)!.GetComponent<Image>()!;
    Image ChosenBlade => Scene.FindWithTag(AddBlades.ChosenBladeTag)!.GetComponent<Image>()!;
    /// <summary>
    /// Read through the first row, but not that row's alone: at level 5 it names the Banana, which
    /// belongs to the second row.
    /// </summary>
    Label FruitText => Rows[0].fruitText!;
    Label LevelText => Rows[0].levelText!;

    static bool[] Locks(AddFruits row) => row.allRows.Select(r => r.IsLocked).ToArray();

    [Fact]
    public void Level_five_opens_the_first_season_and_one_tile_of_the_second_and_chooses_the_fifth_fruit()
    {
        OpenClassic(5);
        var rows = Rows;
        Assert.Equal(4, rows.Count);
        Assert.Equal(new[] { false, false, false, false }, Locks(rows[0]));
        // Levels count on across the seasons: the first takes 1 to 4, so level 5 opens just the
        // tile numbered 5 here.
        Assert.Equal(new[] { false, true, true }, Locks(rows[1]));
        Assert.Equal(new[] { true, true }, Locks(rows[2]));
        Assert.Equal(new[] { true, true }, Locks(rows[3]));
        Assert.False(rows[1].allRows[1].Button!.Interactable);
        Assert.Equal(new[] { "5", "6", "7" }, rows[1].allRows.Select(r => r.numberText!.Text));

        Assert.Equal(PeelText(FruitType.Banana), FruitText.Text);
        Assert.Equal("Level 5", LevelText.Text);
        Assert.Equal(FruitType.Banana, Session.fruit);
        var icon = Session.data.fruits[4].Icon!;
        Assert.Same(icon, ChosenFruit.Sprite);
        // The image takes the size of its icon. The fixture makes the icons 64 wide and 48 + n
        // high, so index 4 gives 64 by 52 and a size left over from another fruit would show.
        Assert.Equal(new Vector2(icon.Rect.Width, icon.Rect.Height), ChosenFruit.Rect.Size);
        // The fruit chosen on opening gets its text and picture but no highlight; that comes with
        // a tap.
        Assert.DoesNotContain(rows.SelectMany(r => r.allRows), t => t.IsSelected);
    }

    /// <summary>
    /// The name is put in capitals with its underscores kept. Tile 3 is also the fruit without an
    /// icon, so a tap on it has to work with no picture to show.
    /// </summary>
    [Theory]
    [InlineData(0, "Peel an ORANGE")]
    [InlineData(1, "Peel an APPLE")]
    [InlineData(2, "Peel a PINEAPPLE")]
    [InlineData(3, "Peel a PING_PONG_BALL")]
    public void The_panel_says_a_or_an_as_the_fruit_s_name_sounds(int tile, string text)
    {
        // At its own level the tile is the one scrolled into view.
        OpenClassic(tile + 1);
        Tap(Rows[0].allRows[tile].Object);
        Assert.Equal(text, FruitText.Text);
    }

    /// <summary>
    /// The catalogue has 4 + 3 + 2 + 2 = 11 levels, so 999 reads as 11, and 0 and -7 read as 1. The
    /// number of open tiles equals the level after this clamping.
    /// </summary>
    [Theory]
    [InlineData(999, 11, FruitType.Gum2)]
    [InlineData(0, 1, FruitType.Orange)]
    [InlineData(-7, 1, FruitType.Orange)]
    public void A_stored_level_outside_the_catalogue_is_read_as_the_nearest_level(int stored, int level, FruitType fruit)
    {
        OpenClassic(stored);
        var tiles = Rows.SelectMany(r => r.allRows).ToList();
        Assert.Equal(11, tiles.Count);
        Assert.Equal(level, tiles.Count(t => !t.IsLocked));
        Assert.Equal(PeelText(fruit), FruitText.Text);
        Assert.Equal("Level " + level, LevelText.Text);
        Assert.Equal(fruit, Session.fruit);
    }

    /// <summary>
    /// Level 5 lies beyond the four fruits of the first season, so its row settles on tile 4, the
    /// last it has, and shows level 4 rather than the stored 5.
    /// </summary>
    [Fact]
    public void A_season_the_player_is_past_ends_on_its_last_fruit()
    {
        StartMenu(5, ("Level10Rateus", 1));
        // Only the first season's row starts here, so its texts are the ones left.
        foreach (var r in Rows.Skip(1)) r.Object.SetActive(false);
        Tap("ZovaDorezu");
        Host.RunFrames(2);
        Assert.Equal(PeelText(FruitType.Ping_Pong_Ball), FruitText.Text);
        Assert.Equal("Level 4", LevelText.Text);
    }

    /// <summary>
    /// Highlights are kept per row, while the session holds one fruit. After taps in two rows both
    /// show a highlight, and the session follows the later tap.
    /// </summary>
    [Fact]
    public void Tapping_tiles_moves_the_highlight_within_a_row_and_leaves_other_rows_alone()
    {
        OpenClassic(5);
        var first = Rows[0].allRows;
        var second = Rows[1].allRows;
        Tap(first[1].Object);
        Assert.Equal(new[] { false, true, false, false }, first.Select(t => t.IsSelected));
        Assert.Equal(FruitType.Apple, Session.fruit);
        Assert.Equal(PeelText(FruitType.Apple), FruitText.Text);
        Assert.Equal("Level 2", LevelText.Text);
        Assert.Same(Session.data.fruits[1].Icon, ChosenFruit.Sprite);
        // The fixture's clips last half a second and Tap runs one frame after the click, so the
        // sound is still playing here.
        Assert.True(Audio.uiClickAudioSource!.IsPlaying);

        Tap(first[2].Object);
        Assert.Equal(new[] { false, false, true, false }, first.Select(t => t.IsSelected));
        Tap(second[0].Object);
        Assert.True(second[0].IsSelected);
        Assert.True(first[2].IsSelected);
        Assert.Equal(FruitType.Banana, Session.fruit);

        Tap(second[1].Object); // locked
        Assert.False(second[1].IsSelected);
        Assert.Equal(FruitType.Banana, Session.fruit);
        Assert.Equal("Level 5", LevelText.Text);
    }

    /// <summary>
    /// The open count is 2 + (level - 1) / 4 in whole numbers: level 20 gives 2 + 4 = 6 and level
    /// 21 gives 2 + 5 = 7. Levels 20 and 21 exceed the 11 fruits, so the blades must go by the
    /// stored level and not by the one clamped to the catalogue.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(4, 2)]
    [InlineData(5, 3)]
    [InlineData(9, 4)]
    [InlineData(20, 6)]
    [InlineData(21, 7)]
    public void One_blade_opens_every_four_levels(int level, int open)
    {
        OpenClassic(level);
        var tiles = Scene.FindComponent<AddBlades>()!.allRows;
        Assert.Equal(7, tiles.Count);
        Assert.Equal(Enumerable.Range(0, 7).Select(i => i >= open), tiles.Select(t => t.IsLocked));
        Assert.Equal(Enumerable.Range(1, 7).Select(i => i.ToString()), tiles.Select(t => t.numberText!.Text));
        for (int i = 0; i < 7; i++) Assert.Equal(i < open, AddBlades.IsUnlocked(level, i));
    }

    [Fact]
    public void Choosing_the_third_blade_sets_the_session_the_picture_and_only_its_highlight()
    {
        OpenClassic(5);
        var tiles = Scene.FindComponent<AddBlades>()!.allRows;
        Assert.Same(Session.bladeData.blades[0].icon, ChosenBlade.Sprite);
        // Tapping another blade first shows that the highlight moves on and does not pile up.
        Tap(tiles[1].Object);
        Tap(tiles[2].Object);
        Assert.Equal(BladeType.Blade3, Session.blade);
        Assert.Same(Session.bladeData.blades[2].icon, ChosenBlade.Sprite);
        Assert.Equal(new[] { false, false, true, false, false, false, false }, tiles.Select(t => t.IsSelected));
        Tap(tiles[3].Object); // locked at level 5: no handler
        Assert.Equal(BladeType.Blade3, Session.blade);
        Assert.False(tiles[3].IsSelected);
    }

    [Fact]
    public void Holding_the_right_arrow_steps_a_fixed_share_per_frame_stops_at_the_end_and_dims_the_arrow()
    {
        OpenClassic(1);
        var block = Obj("Season1");
        var scroller = block.GetComponent<ScrollController>()!;
        scroller.scrollSpeed = 0.05f;
        var view = scroller.scrollRect!;
        Assert.Equal(0f, view.HorizontalNormalizedPosition, 3);
        var right = block.Transform.Find("Right")!.Object;
        Host.Pointer.Press(CenterOf(right));
        var seen = new List<float>();
        // At 0.05 a frame the end is reached after 20 frames; the other five show that the
        // position stays at 1 with the arrow still held.
        for (int i = 0; i < 25; i++)
        {
            Host.RunFrames(1);
            seen.Add(view.HorizontalNormalizedPosition);
        }
        for (int i = 0; i < 5; i++) Assert.Equal(0.05f * (i + 1), seen[i], 3);
        Assert.Equal(1f, seen[^1]);
        // Scrolling ends on reaching the edge, before the pointer is released.
        Assert.False(scroller.isScrolling);
        Assert.Equal(0.5f, scroller.rightArrow!.Color.A);
        Assert.Equal(1f, scroller.leftArrow!.Color.A);
        Host.Pointer.Release();
        Host.RunFrames(1);

        var left = block.Transform.Find("Left")!.Object;
        // Two frames to the left are enough to leave the end, which gives the right arrow its full
        // alpha back.
        Host.Pointer.Press(CenterOf(left)).Hold(2).Release();
        Host.RunPointerScript(1);
        Assert.True(view.HorizontalNormalizedPosition < 1f);
        Assert.Equal(1f, scroller.rightArrow.Color.A);
        Assert.False(scroller.isScrolling);
    }

    /// <summary>
    /// The main direction of a drag decides who gets it. Each drag has a small stray part on the
    /// other axis, 4 or 6 against 160 or 220, which must not move the other scroller.
    /// </summary>
    [Fact]
    public void A_vertical_drag_on_a_sideways_row_scrolls_the_season_list_and_a_sideways_drag_scrolls_the_row()
    {
        OpenClassic(1);
        var list = Obj("Seasons").GetComponent<ScrollRect>()!;
        var row = Obj("Season1", "Row").GetComponent<ScrollRect>()!;
        float listStart = list.VerticalNormalizedPosition, rowStart = row.HorizontalNormalizedPosition;
        var at = CenterOf(row.Object);
        Host.Pointer.Press(at).DragTo(at + new Vector2(-160, 4), 12).Release();
        Host.RunPointerScript(1);
        Assert.True(row.HorizontalNormalizedPosition > rowStart + 0.1f, $"row at {row.HorizontalNormalizedPosition}");
        Assert.Equal(listStart, list.VerticalNormalizedPosition, 2);

        // Ends any glide left from the first drag, which would otherwise shift the row and spoil
        // the comparison with rowNow.
        row.StopMovement();
        Host.RunFrames(1);
        float rowNow = row.HorizontalNormalizedPosition;
        Host.Pointer.Press(at).DragTo(at + new Vector2(6, 220), 12).Release();
        Host.RunPointerScript(2);
        Assert.True(list.VerticalNormalizedPosition < listStart - 0.1f, $"list at {list.VerticalNormalizedPosition}");
        Assert.Equal(rowNow, row.HorizontalNormalizedPosition, 3);
        // The hand-over flag lasts for one drag and is down again after the release, so the next
        // sideways drag reaches the row.
        Assert.False(row.GetComponent<ScrollRectEx>()!.routeToParent);
    }
}
