/*
 * Plays the soap-carving scene in a headless host and checks how cutting, falling, counting and
 * layer progress fit together. Each test builds its own SoapWorld, acts through the pointer or
 * through boxes dropped on the barrier, and runs host frames before it reads the outcome.
 * Knocked-out pieces leave the bar, fall, and raise the game's count when the barrier takes them;
 * a pointer release then compares that count with the minimum and moves to the next layer or ends
 * the game. The next soap's index passes from one scene to the next through the stored prefs.
 */
using System.Numerics;
using Zest.Game.Content.Sounds;
using Zest.Game.Soap;
using Zest.Platform;

namespace Zest.Tests.Soap;

/// <summary>
/// SoapWorld normally returns with the opening over and the game running. With waitForGame false or
/// autoplay on it returns after two frames, so those tests begin while the opening still runs.
/// </summary>
public sealed class SoapCuttingTests
{
    /// <summary>
    /// The minimum has to be passed, not just reached. With a minimum of 10, ten fallen boxes leave
    /// layer 0 and the count of 10 as they were, while eleven move on to layer 1 and start the
    /// count again at 0.
    /// </summary>
    [Theory]
    [InlineData(10, 0, 10)]
    [InlineData(11, 1, 0)]
    public void A_release_goes_on_to_the_next_layer_only_after_more_than_the_minimum_came_down(int fallen, int layer, int counted)
    {
        using var w = new SoapWorld(minItems: 10);
        // The boxes land beside the bar, so the count is exact without cutting anything. The call
        // returns once the barrier has destroyed them all.
        w.DropOnBarrier(fallen);
        Assert.Equal(fallen, w.Game.itemsCount);
        // Only a release judges the layer.
        Assert.Equal(0, w.Game.layerIndex);
        w.Release();
        Assert.Equal(layer, w.Game.layerIndex);
        Assert.Equal(counted, w.Game.itemsCount);
        // getY has to follow layerIndex, giving the layers entry of the layer now being played.
        Assert.Equal(w.Game.layers[layer], w.Game.getY());
    }

    /// <summary>
    /// Cutting the list to one layer makes the first release that passes the minimum the last one
    /// too: 11 boxes against a minimum of 10 end the game.
    /// </summary>
    [Fact]
    public void The_last_layer_done_ends_the_game_and_keeps_the_next_soap_under_its_own_key()
    {
        using var w = new SoapWorld(minItems: 10, layers: 1);
        int levelBefore = w.Host.Prefs.GetInt("Level", 1);
        int soap = w.Game.levelIndex;
        w.DropOnBarrier(11);
        w.Release();

        Assert.True(w.Canvas.gameOverPanel!.ActiveInHierarchy);
        // The default of -1 can never equal soap + 1, so a missing write fails here instead of
        // passing by chance.
        Assert.Equal(soap + 1, w.Host.Prefs.GetInt(SoapCuttingGameManager.NextSoapKey, -1));
        // The peeling level is the session's, and it only ever goes up.
        Assert.Equal(levelBefore, w.Host.Prefs.GetInt("Level", 1));
        Assert.Equal(levelBefore, w.Boot.Session.Level);

        // The slicer starts an ended game again behind the panel, at the first layer; the panel's button
        // brings the next soap.
        w.Host.RunFrames(2);
        Assert.True(w.Game.isPlaying);
        Assert.Equal(0, w.Game.itemsCount);
        Assert.True(w.Canvas.gameOverPanel.ActiveInHierarchy);
        var restart = w.Canvas.gameOverPanel.GetComponentInChildren<Zest.Platform.UI.Button>()!;
        // Instance is already set before the click, so the ended manager is kept to tell the
        // reloaded scene's manager from it. HasStarted is awaited as well, because levelIndex is
        // read straight after.
        var ended = w.Game;
        w.Host.Click(restart.Rect.ScreenRect.Center);
        w.Host.RunUntil(() => SoapCuttingGameManager.Instance is { } g && g != ended && g.HasStarted, 10, "the scene again");
        Assert.Equal(soap + 1, SoapCuttingGameManager.Instance!.levelIndex);
        // Its pictures were painted ahead, while the last soap was carved: they are its own, not the last one's.
        var bar = w.Bar;
        Assert.Equal(SoapDesigns.All[soap + 1], bar.design);
        // The reference is painted afresh from the new bar's own measures and without cut lines,
        // so equal pixels show that the picture painted ahead belongs to this design.
        var own = SoapLayerTextures.PaintAtlas(bar.design, bar.layerCount, bar.cellSize, bar.bottom, scored: false);
        Assert.Equal(own.Pixels, bar.Picture!.Pixels);
    }

    /// <summary>
    /// Three soaps give valid indexes 0 to 2. A missing key, 5 and -2 all lead to soap 0, while 1
    /// is played as stored.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData(1, 1)]
    [InlineData(5, 0)]
    [InlineData(-2, 0)]
    public void The_stored_next_soap_is_played_and_one_out_of_range_falls_back_to_the_first(int? stored, int played)
    {
        // beforeScene runs after the boot but before the scene is entered, so the pref is in place
        // when the manager picks its soap. A minimum of 0 with one layer lets a single box finish
        // the game.
        using var w = new SoapWorld(minItems: 0, layers: 1, beforeScene: b =>
        {
            if (stored is { } s) b.Host.Prefs.SetInt(SoapCuttingGameManager.NextSoapKey, s);
        });
        Assert.Equal(3, w.Game.soapList.Count);
        Assert.Equal(played, w.Game.levelIndex);
        // Exactly one soap may be active, since the bar is looked up in the scene and must belong
        // to the soap being played.
        for (int i = 0; i < 3; i++) Assert.Equal(i == played, w.Game.soapList[i].ActiveSelf);
        Assert.Same(w.Game.soapList[played], w.Bar.Object);

        w.DropOnBarrier(1);
        w.Release();
        // The index saved comes from the soap played, not from the stored value: a stored 5 plays
        // soap 0 and is replaced by 1.
        Assert.Equal(played + 1, w.Host.Prefs.GetInt(SoapCuttingGameManager.NextSoapKey, -1));
    }

    [Fact]
    public void A_stroke_knocks_pieces_loose_once_each_and_they_fall_to_the_barrier_and_count()
    {
        using var w = new SoapWorld();
        // The watcher has to be attached before the stroke, or the first Popped events would be
        // missed.
        var watch = new EventWatcher().Watch(w.Knife);
        int standing = w.Bar.StandingCount;
        // Layers are numbered from the bottom up, so the top one is layerCount - 1.
        int topLayer = w.Bar.layerCount - 1;
        int topBefore = w.Bar.StandingInLayer(topLayer);

        // Down the middle and straight back over the same furrow, where loose pieces now lie.
        w.Host.Pointer.Press(w.At(0, 4.5f)).DragTo(w.At(0, -4.5f), 30).DragTo(w.At(0, 4.5f), 30).Release();
        w.Host.RunPointerScript();
        int popped = standing - w.Bar.StandingCount;
        Assert.InRange(popped, 40, 140);
        // Only the top layer is cut (and nothing below it).
        Assert.Equal(topBefore - popped, w.Bar.StandingInLayer(topLayer));

        var loose = w.Scene.FindAllWithTag(KnifeManager.PoppedTag);
        // The way back crosses pieces that are already loose. A piece set loose twice could show
        // up here with a second AudioSource.
        Assert.All(loose, p => Assert.Single(p.Components.OfType<AudioSource>()));
        // One event for each piece lost from the bar: a repeated knock on a loose piece would push
        // this count above popped.
        Assert.Equal(popped, watch.Count(nameof(KnifeManager.Popped)));
        Assert.Contains(SoundNames.SoapPop, w.Boot.Watch.Played);

        // Loose, they fall with gravity off the slippery soap and the barrier counts them.
        w.Host.RunSeconds(4f);
        // Some pieces may still be on their way after four seconds, so over half is enough. More
        // than popped would mean that a piece was counted twice.
        Assert.True(w.Game.itemsCount > popped / 2, $"{w.Game.itemsCount} of {popped} counted");
        Assert.True(w.Game.itemsCount <= popped);
    }

    [Fact]
    public void Pieces_flown_clear_of_the_board_leave_the_physics_fall_on_and_are_counted_at_the_barrier()
    {
        using var w = new SoapWorld();
        var falling = w.Scene.FindComponent<FallingPieces>()!;
        // Half the board plus the margin, measured from the centre. The vector's Y holds the
        // extent along the world's Z.
        var half = SoapCuttingScene.BoardSize * 0.5f + new Vector2(falling.margin);
        w.Stroke(0);
        w.Stroke(1.5f);
        w.Host.RunUntil(() => falling.FallingCount >= 5, 300, "pieces to fly clear of the board");
        // Copied to a list because pieces leave FallingNow as the barrier takes them, and the same
        // ones are followed to the end.
        var taken = falling.FallingNow.ToList();
        var before = taken.Select(p => p.Transform.Position).ToList();
        int counted = w.Game.itemsCount;
        foreach (var (piece, at) in taken.Zip(before))
        {
            // Body and collider are both off while a piece is on its path, so the physics neither
            // moves it nor lets it hit anything.
            Assert.False(piece.GetComponent<Rigidbody>()!.Enabled);
            Assert.False(piece.GetComponent<BoxCollider>()!.Enabled);
            // Being outside on one axis is enough, as a piece may leave over any side of the
            // board.
            Assert.True(MathF.Abs(at.X) > half.X || MathF.Abs(at.Z) > half.Y, $"{at} is over the board");
        }

        // They go on from where they were on a falling arc (sinking faster each moment) and none comes back over the board.
        w.Host.RunSeconds(0.1f);
        var mid = taken.Select(p => p.Transform.Position).ToList();
        w.Host.RunSeconds(0.1f);
        for (int i = 0; i < taken.Count; i++)
        {
            // The barrier may already have taken this piece, and then it has no later position to
            // compare.
            if (!taken[i].IsAlive) continue;
            var now = taken[i].Transform.Position;
            // Movements over two equal spans of 0.1 seconds. At a steady speed they would match; a
            // fall of 0.3 in the first needs more than 0.4 in the second to pass.
            Vector3 first = mid[i] - before[i], second = now - mid[i];
            Assert.True(second.Y < first.Y - 0.1f, $"{before[i]} -> {mid[i]} -> {now}");
            // A positive dot product means the piece has not turned back sideways. Below 0.01 the
            // sideways movement is too small to have a useful direction, so it is let through.
            Assert.True(new Vector2(first.X, first.Z).Length() < 0.01f || Vector2.Dot(new(first.X, first.Z), new(second.X, second.Z)) > 0, $"{before[i]} -> {mid[i]} -> {now}");
            Assert.True(MathF.Abs(now.X) > half.X || MathF.Abs(now.Z) > half.Y, $"{now} came back over the board");
        }

        w.Host.RunUntil(() => taken.All(p => p.IsDestroyed), 300, "the barrier to take them");
        // At least, not exactly: other pieces of the two strokes can reach the barrier during the
        // same wait.
        Assert.True(w.Game.itemsCount >= counted + taken.Count, $"{w.Game.itemsCount - counted} counted of {taken.Count}");
        // Nothing stays on the path once the strokes' pieces are down.
        w.Host.RunSeconds(3f);
        Assert.Equal(0, falling.FallingCount);
    }

    [Fact]
    public void Loose_pieces_land_on_the_standing_pieces_and_drop_through_where_pieces_were_knocked_out()
    {
        using var w = new SoapWorld();
        var bar = w.Bar;
        int top = bar.layerCount - 1;
        w.Stroke(0);
        w.Stroke(2.1f);
        w.Host.RunSeconds(1.5f);

        // Straight down onto each cell of the top layer, what a loose piece lands on: the layer's own top
        // where its piece stands, the layer below where it was knocked out.
        var origin = new Vector3(-bar.design.CellsX * bar.cellSize * 0.5f, 0, -bar.design.CellsZ * bar.cellSize * 0.5f);
        int standing = 0, holes = 0;
        for (int x = 0; x < bar.design.CellsX; x++)
            for (int z = 0; z < bar.design.CellsZ; z++)
            {
                // A design need not fill its grid, and where it covers nothing there is no surface
                // to hit.
                if (!bar.design.Covers(x, z)) continue;
                var above = origin + new Vector3((x + 0.5f) * bar.cellSize, 10f, (z + 0.5f) * bar.cellSize);
                // The mask lets the ray meet only the shell layer, so loose pieces lying on the
                // bar cannot stop it early.
                Assert.True(w.Scene.Physics.Raycast(new Ray(above, -Vector3.UnitY), 30f, out var hit, 1 << SoapBar.ShellLayer), $"cell {x},{z}");
                bool stands = bar.IsStanding(x, top, z);
                // With five layers top is 4: a standing cell's surface is five cells above the
                // bottom, and that of a hole is four.
                float surface = bar.bottom + (stands ? top + 1 : top) * bar.cellSize;
                Assert.Equal(surface, hit.Point.Y, 1);
                if (stands) standing++; else holes++;
            }
        Assert.True(holes > 20 && standing > 20, $"{holes} knocked out, {standing} standing");

        // A loose piece let go just above a standing cell stays on it; above a cell knocked out it drops in.
        w.Host.RunSeconds(2f);
        var loose = w.Scene.FindAllWithTag(KnifeManager.PoppedTag).Select(p => p.Transform.Position).ToList();
        Vector3 Centre(int x, int z) => origin + new Vector3((x + 0.5f) * bar.cellSize, 0, (z + 0.5f) * bar.cellSize);
        // Cells within one unit of a loose piece are passed over, as a dropped box could come to
        // rest on that piece instead of on the bar.
        bool Clear(int x, int z) => loose.All(p => Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(Centre(x, z).X, Centre(x, z).Z)) > 1f);
        var cells = Enumerable.Range(0, bar.design.CellsX).SelectMany(x => Enumerable.Range(0, bar.design.CellsZ).Select(z => (x, z)))
            .Where(c => bar.design.Covers(c.x, c.z) && Clear(c.x, c.z)).ToList();
        // Both neighbours along x must stand too, so the box lands on level ground and has no edge
        // to tip over.
        var onStanding = cells.First(c => bar.IsStanding(c.x, top, c.z) && bar.IsStanding(c.x + 1, top, c.z) && bar.IsStanding(c.x - 1, top, c.z));
        var intoHole = cells.First(c => !bar.IsStanding(c.x, top, c.z));
        float barTop = bar.bottom + bar.layerCount * bar.cellSize;
        var dropped = new[] { onStanding, intoHole }.Select(c =>
        {
            var o = w.Scene.CreateObject("dropped");
            o.Transform.Position = Centre(c.x, c.z) + new Vector3(0, barTop + 0.4f, 0);
            o.AddComponent<BoxCollider>(b => { b.Size = new Vector3(0.48f); b.Layer = SoapBar.LooseLayer; });
            o.AddComponent<Rigidbody>();
            return o;
        }).ToList();
        w.Host.RunSeconds(1f);
        // The box is 0.48 high, so at rest its centre is 0.24 above the surface. The second one
        // ends a whole cell lower.
        Assert.Equal(barTop + 0.24f, dropped[0].Transform.Position.Y, 1);
        Assert.Equal(barTop - bar.cellSize + 0.24f, dropped[1].Transform.Position.Y, 1);
    }

    [Fact]
    public void Pieces_in_the_bar_draw_only_their_open_faces_and_a_knocked_out_piece_uncovers_its_neighbours()
    {
        using var w = new SoapWorld();
        var bar = w.Bar;
        Assert.InRange(bar.PieceCount, 2000, 3000);
        var renderers = bar.Object.GetComponentsInChildren<MeshRenderer>();
        // Taken before the stroke, as the figure to compare with after the cut.
        int drawn = renderers.Count(r => r.Enabled);
        // The shell shows; the thousand or so buried pieces draw nothing.
        Assert.InRange(drawn, bar.PieceCount / 5, bar.PieceCount * 3 / 5);
        // Each face is two triangles, so 2 to 6 triangles means one to three open faces; a piece
        // at a top corner shows three.
        Assert.All(renderers.Where(r => r.Enabled), r => Assert.InRange(r.Mesh!.TriangleCount, 2, 6));

        w.Stroke(0);
        var loose = w.Scene.FindAllWithTag(KnifeManager.PoppedTag);
        Assert.NotEmpty(loose);
        // Nothing covers a loose piece any more, so it needs its whole cube: six faces of two
        // triangles.
        Assert.All(loose, p => Assert.Equal(12, p.GetComponent<MeshRenderer>()!.Mesh!.TriangleCount));
        // The cut opened the layer below: more faces show now than before.
        Assert.True(renderers.Count(r => r.Enabled && !r.IsDestroyed) > drawn - loose.Count);
    }

    [Fact]
    public void The_knife_stays_put_while_no_game_runs()
    {
        // Only two frames have run here, so the opening is still under way and isPlaying is false.
        using var w = new SoapWorld(waitForGame: false);
        Assert.False(w.Game.isPlaying);
        var parked = w.Knife.Transform.Position;
        int standing = w.Bar.StandingCount;
        // A drag across the bar during the opening.
        w.Host.Pointer.Press(w.At(0, 3f)).DragTo(w.At(0, -3f), 20).Release();
        w.Host.RunPointerScript();
        Assert.False(w.Game.isPlaying);
        Assert.Equal(parked, w.Knife.Transform.Position);
        Assert.Equal(standing, w.Bar.StandingCount);
        Assert.False(w.Knife.isMoving);
    }

    /// <summary>
    /// Each run has its own world, disposed before the next begins. The tuples are compared
    /// exactly, knife position included, so the smallest drift between the runs fails.
    /// </summary>
    [Fact]
    public void Autoplay_carves_through_layers_and_two_runs_of_the_same_frames_end_the_same()
    {
        (Vector3 Knife, int Standing, int Layer, int Items, string Stored) Run()
        {
            using var w = new SoapWorld(autoplay: true);
            // With autoplay the constructor does not wait for the game, so these 800 frames
            // include the opening.
            w.Host.RunFrames(800);
            return (w.Knife.Transform.Position, w.Bar.StandingCount, w.Game.layerIndex, w.Game.itemsCount,
                w.Host.Prefs.GetInt(SoapCuttingGameManager.NextSoapKey, -1).ToString());
        }
        var a = Run();
        var b = Run();
        Assert.Equal(a, b);
        Assert.True(a.Layer >= 1, $"still on layer {a.Layer + 1}");
        Assert.True(a.Standing < 2100, $"{a.Standing} pieces still standing");
    }

    [Fact]
    public void The_opening_draws_each_cut_as_a_groove_on_every_layer()
    {
        using var w = new SoapWorld(waitForGame: false);
        var bar = w.Bar;
        var picture = bar.Picture!;
        // A texel on the line between the first two columns, and one in the middle of a piece, on each layer.
        int per = picture.Width / bar.design.CellsX / 4;
        Color32 At(int layer, int tx, int ty)
        {
            // Z and W are the layer's offset as fractions of the picture, so multiplying by its
            // size gives the layer's first texel.
            var r = bar.LayerRects[layer];
            return picture.GetPixel((int)(r.Z * picture.Width) + tx, (int)(r.W * picture.Height) + ty);
        }
        int Light(Color32 c) => c.R + c.G + c.B;
        // Read two frames into the opening and kept as the level each groove must darken.
        var lineBefore = Enumerable.Range(0, bar.layerCount).Select(l => Light(At(l, per, per * 4 + per / 2))).ToArray();
        var middleBefore = Enumerable.Range(0, bar.layerCount).Select(l => Light(At(l, per / 2, per * 4 + per / 2))).ToArray();

        w.Host.RunUntil(() => w.Game.isPlaying, 2000, "the opening to end");
        for (int l = 0; l < bar.layerCount; l++)
        {
            Assert.True(Light(At(l, per, per * 4 + per / 2)) < lineBefore[l] - 20, $"layer {l}: no groove where the cut went");
            // Exact equality: a cut may change only the texels near its line and must leave the
            // middle of a piece alone.
            Assert.Equal(middleBefore[l], Light(At(l, per / 2, per * 4 + per / 2)));
        }
    }
}
