/*
 * Exercises scrolling by drag, wheel, flick and assignment on a vertical list whose rows are
 * horizontal scroll views full of buttons. A drag that starts on a tile reaches the row, a
 * HandOverScrollRect, which either scrolls itself or passes the gesture on to the list around it.
 * BuildList creates the nested views and hooks up _changes and _clicks, so each test calls it
 * first. Drag plays a whole gesture in screen pixels, while content positions are in canvas units.
 */
using System.Numerics;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Tests.UI;

/// <summary>A scroll view that hands drags across its axis to the views around it, written as game code would.</summary>
public sealed class HandOverScrollRect : ScrollRect
{
    /// <summary>
    /// Decided once in OnBeginDrag and kept until OnEndDrag, so that a single view receives the
    /// begin, the moves and the end of a gesture even if the pointer changes direction midway.
    /// </summary>
    public bool RouteToParent;

    public override void OnInitializePotentialDrag(PointerEventData e)
    {
        // Sent to the ancestors and handled here as well, because the direction is not known yet
        // and either view may end up taking the drag.
        UiEvents.SendToAncestors(this, PointerEventKind.InitializePotentialDrag, e);
        base.OnInitializePotentialDrag(e);
    }

    public override void OnBeginDrag(PointerEventData e)
    {
        float dx = Math.Abs(e.Delta.X), dy = Math.Abs(e.Delta.Y);
        // Both comparisons are strict, so an exact diagonal stays here. For a horizontal row, a
        // movement of (24, 200) is handed over, while (-100, 20) and (-100, 100) are kept. A view
        // that scrolls on both axes never hands over.
        RouteToParent = (!Horizontal && dx > dy) || (!Vertical && dx < dy);
        if (RouteToParent) UiEvents.SendToAncestors(this, PointerEventKind.BeginDrag, e);
        else base.OnBeginDrag(e);
    }

    public override void OnDrag(PointerEventData e)
    {
        if (RouteToParent) UiEvents.SendToAncestors(this, PointerEventKind.Drag, e);
        else base.OnDrag(e);
    }

    public override void OnEndDrag(PointerEventData e)
    {
        if (RouteToParent) UiEvents.SendToAncestors(this, PointerEventKind.EndDrag, e);
        else base.OnEndDrag(e);
        // Cleared only after the end event has gone to the view that received the begin.
        RouteToParent = false;
    }
}

public sealed class ScrollViewTests : UiFixture
{
    ScrollRect _list = null!;
    readonly List<HandOverScrollRect> _rows = new();
    readonly List<Button> _tiles = new();
    readonly List<Vector2> _changes = new();
    readonly List<string> _clicks = new();

    /// <summary>
    /// Six rows of 300 units need at least 1800 in a list 1200 high, and eight tiles of 260 need at
    /// least 2080 in a row 900 wide, so both axes have room to scroll. Inertia is off by default so
    /// that positions hold still after a release. Tile i of row r is _tiles[r * 8 + i].
    /// </summary>
    void BuildList(bool inertia = false)
    {
        Build(c =>
        {
            _list = Ui.CreateScrollView(c.Rect, "List", horizontal: false, vertical: true, 900, 1200);
            _list.Inertia = inertia;
            for (int r = 0; r < 6; r++)
            {
                var row = Ui.CreateScrollView<HandOverScrollRect>(_list.Content!, $"Row{r}", horizontal: true, vertical: false, 900, 300, LayoutAxis.Horizontal, 20);
                row.Inertia = false;
                _rows.Add(row);
                for (int i = 0; i < 8; i++)
                {
                    var tile = Ui.CreateButton(row.Content!, $"Tile{r}.{i}", $"{i}", UiPalette.Orange, 260, 260);
                    string id = tile.Object.Name;
                    tile.Clicked.AddListener(() => _clicks.Add(id));
                    _tiles.Add(tile);
                }
            }
            _list.ValueChanged.AddListener(p => _changes.Add(p));
        });
    }

    static Vector2 Round(Vector2 v) => new(MathF.Round(v.X), MathF.Round(v.Y));

    /// <summary>
    /// The distance is in screen pixels and is spread over the given number of frames. The steps
    /// are queued first and then played by RunPointerScript.
    /// </summary>
    void Drag(Vector2 from, Vector2 by, int frames)
    {
        Host.Pointer.Press(from).DragTo(from + by, frames).Release();
        Host.RunPointerScript(1);
    }

    [Fact]
    public void A_vertical_drag_moves_the_content_with_the_pointer_and_reports_the_normalized_position()
    {
        BuildList();
        Assert.Equal(1f, _list.VerticalNormalizedPosition, 3);
        float y0 = _list.Content!.AnchoredPosition.Y;
        var at = Round(_list.Rect.ScreenRect.Center);

        Drag(at, new Vector2(0, 300), 6);

        float k = Canvas.ScaleFactor;
        // Pixels divided by the scale give canvas units: at a scale of 0.75, 300 pixels would be
        // 400 units. The full distance counts, so nothing is lost to the movement that precedes
        // the start of the drag.
        Assert.Equal(y0 + 300 / k, _list.Content.AnchoredPosition.Y, 2);
        Assert.NotEmpty(_changes);
        Assert.Equal(_list.NormalizedPosition.Y, _changes[^1].Y, 4);
        Assert.InRange(_changes[^1].Y, 0.01f, 0.99f);
    }

    [Fact]
    public void Dragging_past_an_end_clamps_at_exactly_that_end()
    {
        BuildList();
        var at = Round(_list.Rect.ScreenRect.Center);
        // The list starts at its top, position 1, so pulling down has nowhere to go. The second
        // drag runs far beyond the window and must stop at the bottom, position 0.
        Drag(at, new Vector2(0, -200), 4);
        Assert.Equal(1f, _list.VerticalNormalizedPosition, 4);
        Drag(at, new Vector2(0, 5000), 10);
        Assert.Equal(0f, _list.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void Setting_the_normalized_position_moves_the_content_there()
    {
        BuildList();
        _list.NormalizedPosition = new Vector2(0, 0.25f);
        Assert.Equal(0.25f, _list.VerticalNormalizedPosition, 4);
        _rows[0].HorizontalNormalizedPosition = 1f;
        Assert.Equal(1f, _rows[0].HorizontalNormalizedPosition, 4);
        // The right end: the row's last tile ends at the viewport's right edge.
        var lastTile = _tiles[7].Rect.ScreenRect;
        var viewport = _rows[0].Viewport!.ScreenRect;
        // Checks the layout itself and not just the value read back from the property that was
        // set.
        Assert.Equal(viewport.XMax, lastTile.XMax, 1);
        Host.RunFrames(1);
        Assert.Equal(0.25f, _changes[^1].Y, 3);
    }

    /// <summary>
    /// The signs matter: the row starts at its left end and the list at its top, so only a drag to
    /// the left or upwards can move them. The opposite direction would be clamped and look like no
    /// movement.
    /// </summary>
    public static TheoryData<string, float, float, bool, bool> HandOverCases => new()
    {
        // drag across the row (screen pixels), does the outer list move, does the row move
        { "sideways", -100, 20, false, true },
        { "mostly vertical", 24, 200, true, false },
        { "exact diagonal stays with the row", -100, 100, false, true },
    };

    [Theory]
    [MemberData(nameof(HandOverCases))]
    public void A_drag_across_a_rows_axis_is_handed_to_the_list_around_it(string name, float dx, float dy, bool outerMoves, bool rowMoves)
    {
        BuildList();
        float listY = _list.Content!.AnchoredPosition.Y, rowX = _rows[0].Content!.AnchoredPosition.X;
        var at = Round(_rows[0].Rect.ScreenRect.Center);

        Drag(at, new Vector2(dx, dy), 4);

        // Exact comparison is intended: the view that did not get the drag must not shift at all.
        Assert.True(outerMoves == (_list.Content.AnchoredPosition.Y != listY), $"{name}: list moved {_list.Content.AnchoredPosition.Y - listY}");
        Assert.True(rowMoves == (_rows[0].Content!.AnchoredPosition.X != rowX), $"{name}: row moved {_rows[0].Content!.AnchoredPosition.X - rowX}");
        Assert.False(_rows[0].RouteToParent);
        Assert.Empty(_clicks);
    }

    [Fact]
    public void A_tap_on_a_tile_in_a_list_clicks_it_and_a_drag_that_starts_on_it_does_not()
    {
        BuildList();
        Click(_tiles[1]);
        Assert.Equal(new[] { "Tile0.1" }, _clicks);

        // Starts on another tile, so a wrongly reported click would add a second entry to _clicks.
        Drag(Round(Center(_tiles[2])), new Vector2(0, 120), 4);
        Assert.Single(_clicks);
    }

    [Fact]
    public void The_part_of_a_tile_clipped_by_the_viewport_does_not_catch_the_pointer()
    {
        BuildList();
        var tile = _tiles[3].Rect.ScreenRect;
        var viewport = _rows[0].Viewport!.ScreenRect;
        Assert.True(tile.XMax > viewport.XMax && tile.X < viewport.XMax, "the tile straddles the viewport's right edge");
        // Aims halfway between the viewport's edge and the tile's right end, or the window's edge
        // if that comes first. With a viewport edge at 660 and a tile ending at 790 in a window
        // 720 wide, x is 690.
        Host.Click(new Vector2((viewport.XMax + Math.Min(tile.XMax, Host.Input.ScreenWidth)) / 2, tile.Center.Y));
        Assert.Empty(_clicks);
        Host.Click(new Vector2((tile.X + viewport.XMax) / 2, tile.Center.Y));
        Assert.Equal(new[] { "Tile0.3" }, _clicks);
    }

    [Fact]
    public void A_flick_glides_on_after_the_release_and_comes_to_rest()
    {
        BuildList(inertia: true);
        var at = Round(_list.Rect.ScreenRect.Center);
        Host.Pointer.Press(at).DragTo(at + new Vector2(0, 240), 4).Release();
        Host.RunPointerScript();
        float atRelease = _list.Content!.AnchoredPosition.Y;
        Host.RunFrames(5);
        Assert.True(_list.Content.AnchoredPosition.Y > atRelease + 1, "the content kept moving after the release");
        // Waits for a velocity of exactly zero, so the glide has to end and not merely become very
        // slow.
        Host.RunUntil(() => _list.Velocity == Vector2.Zero, 600, "the glide to stop");
    }

    [Fact]
    public void The_mouse_wheel_scrolls_the_view_under_the_pointer()
    {
        BuildList();
        Host.Pointer.MoveTo(_list.Rect.ScreenRect.Center);
        // This frame puts the pointer over the list before the wheel turns, since the pointer's
        // place decides which view scrolls.
        Host.RunFrames(1);
        float y = _list.Content!.AnchoredPosition.Y;
        Host.HeadlessBackend.PendingScroll = -2;
        Host.RunFrames(1);
        // A negative wheel value moves the content up. The list starts at its top, so a positive
        // one would have no room to move it.
        Assert.Equal(y + 2 * _list.ScrollSensitivity, _list.Content.AnchoredPosition.Y, 2);
    }
}
