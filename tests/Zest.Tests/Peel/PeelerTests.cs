/*
 * Checks how a brush stroke clears texels of the fruit's texture and what becomes of the strip
 * that collects them. Most strokes call drawOnTexture directly with a UV point and a brush size,
 * so cleared texels can be counted exactly; a few go through the scripted pointer and the ray
 * cast. A strip is held in copy and outSidePeel until a release, dropPeel or a stroke that clears
 * nothing lets it fall. PeelerTests covers the strokes, StripPoolTests the pooled textures and
 * objects behind the strips. StartLevel has to come first, because the peeler, the HUD and the
 * pools are reached through the running level.
 */
using System.Numerics;
using Zest.Game.Peel;
using Zest.Game.Session;
using Zest.Platform;

namespace Zest.Tests.Peel;

public sealed class PeelerTests : IDisposable
{
    readonly PeelWorld _w = new(textureSize: 64);
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The UV point at the middle of a texel, so that scaling back by the texture's size cannot
    /// land on a border: texel 10 of 64 gives 10.5 / 64, which scales back to 10.5 and truncates to
    /// 10.
    /// </summary>
    Vector2 Texel(int x, int y) => new((x + 0.5f) / _w.Peeler.currentTexture.Width, (y + 0.5f) / _w.Peeler.currentTexture.Height);

    /// <summary>
    /// A brush of size 2 at texel 10 spans 8 to 11, the upper end left out. The square clears 4 x 4
    /// = 16 texels; the disc takes those at a squared distance of at most 4, column by column 1 + 3
    /// + 4 + 3 = 11.
    /// </summary>
    [Theory]
    [InlineData(BladeType.Blade1, 11)]
    [InlineData(BladeType.Blade2, 16)]
    [InlineData(BladeType.Blade7, 16)]
    public void The_first_blade_brushes_a_disc_and_the_others_a_square(BladeType blade, int cleared)
    {
        _w.StartLevel(1, blade);
        _w.Peeler.drawOnTexture(Texel(10, 10), 2);
        Assert.Equal(cleared, _w.Peeler.peeled);
        var tex = _w.Peeler.currentTexture;
        for (int i = 8; i <= 11; i++)
            for (int j = 8; j <= 11; j++)
            {
                bool inDisc = (i - 10) * (i - 10) + (j - 10) * (j - 10) <= 4;
                bool expectClear = blade != BladeType.Blade1 || inDisc;
                Assert.Equal(expectClear ? 0 : 255, tex.GetPixel(i, j).A);
            }
        // The span is lopsided: texel 8 is cleared but texel 12 is not, although both lie 2 from
        // the centre and would pass the disc's distance test.
        Assert.Equal(255, tex.GetPixel(12, 10).A);
        // The strip holds exactly what was removed, in its own colours.
        var strip = _w.Peeler.outSidePeel!;
        Assert.Equal(cleared, strip.coloredPixels.Count);
        Assert.Equal(new Color32(240, 140, 30, 255), strip.copyTexture!.GetPixel(10, 10));
    }

    [Fact]
    public void Texels_count_once_and_a_brush_over_cleared_skin_drops_the_strip_and_resets_the_length()
    {
        _w.StartLevel(1, BladeType.Blade2);
        _w.Peeler.drawOnTexture(Texel(20, 20), 3);
        Assert.Equal(36, _w.Peeler.peeled);
        Assert.Equal(36, _w.Level.currentPeelLength);
        var first = _w.Peeler.copy;
        Assert.NotNull(first);
        // These 36 texels are clear already, so the stroke removes nothing. That ends the strip:
        // the length returns to 0 and gravity takes the old strip, while the total peeled stays as
        // it was.
        _w.Peeler.drawOnTexture(Texel(20, 20), 3);
        Assert.Equal(36, _w.Peeler.peeled);
        Assert.Null(_w.Peeler.copy);
        Assert.Equal(0, _w.Level.currentPeelLength);
        Assert.True(first!.GetComponent<Rigidbody>()!.UseGravity);
        // Fresh skin after a drop starts another strip; the falling one is not taken up again.
        _w.Peeler.drawOnTexture(Texel(40, 40), 1);
        Assert.NotSame(first, _w.Peeler.copy);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_brush_of_no_size_clears_nothing_and_drops_the_strip(int size)
    {
        _w.StartLevel(1);
        // A normal stroke comes first, so that there is a strip whose loss can be seen.
        _w.Peeler.drawOnTexture(Texel(30, 30), 3);
        Assert.NotNull(_w.Peeler.copy);
        _w.Peeler.drawOnTexture(Texel(30, 30), size);
        Assert.Null(_w.Peeler.copy);
    }

    [Fact]
    public void A_brush_at_the_edge_clips_to_the_texture()
    {
        _w.StartLevel(1, BladeType.Blade3);
        // The centre is texel 0 and the span -4 to 3, of which 0 to 3 is left: 4 x 4 = 16.
        _w.Peeler.drawOnTexture(new Vector2(0, 0), 4);
        Assert.Equal(16, _w.Peeler.peeled);
        // UV 1 scales to 64, one past the last texel, and the span 60 to 67 is cut to 60 to 63,
        // again 16. Pulling the centre back to 63 first would clear 5 x 5 = 25 instead.
        _w.Peeler.drawOnTexture(new Vector2(1, 1), 4);
        Assert.Equal(32, _w.Peeler.peeled);
    }

    [Fact]
    public void While_the_blade_panel_is_open_peeling_changes_nothing()
    {
        _w.StartLevel(1);
        _w.Hud.toggleBladeSelectionPanel();
        _w.Peeler.drawOnTexture(Texel(30, 30), 5);
        Assert.Equal(0, _w.Peeler.peeled);
        Assert.Null(_w.Peeler.copy);
        // Opening and closing the purchase panel over the selection panel must not wake the
        // peeler; it stays off until the selection panel itself is closed.
        _w.Hud.toggleBladePurchasePanel();
        _w.Hud.toggleBladePurchasePanel();
        Assert.False(_w.Peeler.isActive);
        _w.Hud.toggleBladeSelectionPanel();
        Assert.True(_w.Peeler.isActive);
    }

    [Fact]
    public void A_frame_uploads_only_the_changed_rectangles_of_the_two_textures()
    {
        using var w = new PeelWorld(textureSize: 512);
        w.StartLevel(1, BladeType.Blade2);
        // Lets the uploads of the level's own start go through, so that the difference below
        // counts the stroke alone.
        w.Host.RunFrames(2);
        var stats = w.Host.Graphics.Stats;
        long before = stats.TexelsUploaded;
        w.Peeler.drawOnTexture(new Vector2(0.5f, 0.5f), 40);
        w.Host.RunFrames(1);
        long sent = stats.TexelsUploaded - before;
        // The fruit's texture and the strip's: one 80 x 80 rectangle each (the strip's first upload is whole).
        Assert.Equal(80 * 80 * 2 + 512 * 512 - 80 * 80, sent);
        before = stats.TexelsUploaded;
        // The centre is column 153 and the brush covers 113 to 192, clear of the first stroke's
        // 216 to 295, so all 80 x 80 texels are new. The strip keeps its texture, which therefore
        // is not sent whole a second time.
        w.Peeler.drawOnTexture(new Vector2(0.3f, 0.5f), 40);
        w.Host.RunFrames(1);
        Assert.Equal(80 * 80 * 2, stats.TexelsUploaded - before);
    }

    [Fact]
    public void A_tiny_texture_never_turns_progress_into_infinity()
    {
        // One percent of a single texel is 0.01 of a texel. The target must come out as 1 and not
        // as 0, since progress is measured against it.
        using var w = new PeelWorld(textureSize: 1, edit: (r, _) => r.percentageOfTextureUsed = 1);
        w.StartLevel(1);
        w.Host.RunFrames(3);
        Assert.Equal(1, w.Peeler.shouldPeel);
        Assert.Equal("0%", w.Level.progress!.Text);
    }

    [Fact]
    public void A_strip_that_peeled_two_far_places_sends_back_only_those_places_when_it_is_reset()
    {
        using var w = new PeelWorld(textureSize: 512);
        w.StartLevel(1);
        var p = w.Peeler;
        // One strip, two patches at opposite corners of the picture (a stroke across its seam).
        p.drawOnTexture(new Vector2(0.08f, 0.08f), 10);
        p.drawOnTexture(new Vector2(0.92f, 0.92f), 10);
        var strip = p.outSidePeel!;
        int held = strip.coloredPixels.Count;
        Assert.True(held > 200);
        var tex = strip.copyTexture!;
        p.dropPeel();
        w.Host.RunFrames(2);
        w.Host.Graphics.Upload(tex); // what it showed while falling is on the GPU

        long before = w.Host.Graphics.Stats.TexelsUploaded;
        // No frame runs between the two readings, so Reset has to do the upload itself and leave
        // nothing pending.
        strip.Reset();
        long sent = w.Host.Graphics.Stats.TexelsUploaded - before;
        Assert.All(tex.Pixels, c => Assert.Equal(0, c.A));
        Assert.True(tex.PendingUpload.IsEmpty);
        // Each disc of size 10 holds 315 texels, 630 in all, so the limits are 630 and 2520. Two
        // 20 x 20 rectangles make 800 and pass; one rectangle round both patches would be over
        // 200000.
        Assert.InRange(sent, held, 4L * held); // not the 400 x 400 texels between the two corners
    }

    [Fact]
    public void A_real_drag_across_the_fruit_peels_through_the_ray_cast_and_the_strip_falls_on_release()
    {
        // Hides the field of the same name: the rest of this test runs in a world with larger
        // textures.
        using var _w = new PeelWorld(textureSize: 512);
        _w.StartLevel(1);
        var at = _w.FruitOnScreen();
        _w.Host.Pointer.Press(at).DragTo(at + new Vector2(120, 60), 30);
        _w.Host.RunPointerScript();
        Assert.True(_w.Peeler.peeled > 100);
        var strip = _w.Peeler.copy!;
        Assert.NotNull(strip);
        Assert.False(strip.GetComponent<Rigidbody>()!.UseGravity);
        // Attached: in front of the fruit and turning with it.
        Assert.Equal(_w.Peeler.Transform.Position.Z - 0.5f, strip.Transform.Position.Z, 3);
        Assert.True(MathX.Angle(_w.Peeler.Transform.Rotation, strip.Transform.Rotation) < 0.1f);
        Assert.True(_w.Level.bladeScript!.canMove);
        _w.Host.Pointer.Release();
        _w.Host.RunFrames(1);
        Assert.Null(_w.Peeler.copy);
        Assert.True(strip.GetComponent<Rigidbody>()!.UseGravity);
        float y0 = strip.Transform.Position.Y;
        _w.Host.RunFrames(30);
        Assert.True(strip.Transform.Position.Y < y0 - 0.5f);
        Assert.True(MathX.Angle(_w.Peeler.Transform.Rotation, strip.Transform.Rotation) < 0.1f);
    }

    [Fact]
    public void A_level_keeps_its_hold_on_the_fruit_model_until_it_has_cloned_the_strip_from_it()
    {
        // Hosts side by side share the kind library: a model given back too early can be freed by the other one.
        using var w = new PeelWorld(textureSize: 256);
        // Set before the level loads, so that the release which brings a model's count to zero
        // destroys it on the spot. A strip cloned from it after that would use a dead object,
        // which the search of the log is there to catch.
        w.Assets.FreeWhenUnheld = true;
        w.StartLevel(1);
        Assert.False(w.Host.Log.Contains("destroyed"), string.Join("\n", w.Host.Log.Lines));
        Assert.NotNull(w.Peeler.peelPrefab);
        var at = w.FruitOnScreen();
        w.Host.Pointer.Press(at).DragTo(at + new Vector2(120, 60), 30);
        w.Host.RunPointerScript();
        Assert.True(w.Peeler.peeled > 100);
        Assert.NotNull(w.Peeler.copy);
        // The hold must also end: by now each Acquire of the front model has been matched by a
        // Release.
        Assert.Equal(0, w.Assets.Holds[w.Fruits.fruits[0].Front!.Key]);
    }
}

/// <summary>
/// Texture2D.LiveCount, Mesh.LiveCount and the Created events are static, so textures or meshes
/// made by a test running at the same time would upset the numbers compared here.
/// </summary>
[Collection(TestCollections.Alone)]
public sealed class StripPoolTests : IDisposable
{
    readonly PeelWorld _w = new(textureSize: 64);
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Splits the 64 x 64 picture into cells of 8 x 8 texels and peels inside cell i, counted row
    /// by row. The centre is texel 4 of the cell and the brush covers 1 to 6, so neighbours never
    /// overlap; i = 9 gives the centre (12, 12). Use i from 0 to 63, each once per level, because a
    /// cell already cleared starts no strip. After the drop outSidePeel still refers to the fallen
    /// strip, which callers read.
    /// </summary>
    int Strip(int i)
    {
        // A fresh patch each time so each call starts a strip, then drop it.
        var p = _w.Peeler;
        p.drawOnTexture(new Vector2((i % 8 * 8 + 4) / 64f, (i / 8 * 8 + 4) / 64f), 3);
        int count = p.outSidePeel!.coloredPixels.Count;
        p.dropPeel();
        return count;
    }

    [Fact]
    public void A_falling_strip_hands_its_pool_texture_back_clean_and_keeps_a_crop_of_what_it_holds()
    {
        _w.StartLevel(1, BladeType.Blade2);
        var p = _w.Peeler;
        p.drawOnTexture(new Vector2(20.5f / 64, 30.5f / 64), 3);
        var strip = p.outSidePeel!;
        var pooled = strip.copyTexture!;
        // The list of textures and the list of used flags run in parallel, so one index serves
        // both.
        int index = TextureManager.Instance!.textures.IndexOf(pooled);
        Assert.True(TextureManager.Instance!.usedTexturesInfo[index]);
        var renderer = strip.GetComponent<MeshRenderer>()!;
        int drawn = renderer.TriangleSubsetCount;

        p.dropPeel();
        Assert.False(TextureManager.Instance!.usedTexturesInfo[index]);
        Assert.All(pooled.Pixels, c => Assert.Equal(0, c.A));
        var crop = strip.copyTexture!;
        Assert.NotSame(pooled, crop);
        Assert.Same(crop, renderer.Material.MainTexture);
        Assert.Equal(drawn, renderer.TriangleSubsetCount);
        // A 6 x 6 brush with a transparent texel all round.
        Assert.Equal((8, 8), (crop.Width, crop.Height));
        // Every texel of the picture lands on the crop texel holding the same colour.
        var st = renderer.TextureScaleOffset;
        // The window is two texels wider than the crop on its far sides. With the crop starting at
        // column 16 the scale is 64 / 8 = 8 and the offset -2: column 20 gives u = 0.5625, crop
        // column 4, while column 24 gives 1.0625, falls outside and counts as clear.
        for (int y = 26; y <= 35; y++)
            for (int x = 16; x <= 25; x++)
            {
                float u = (x + 0.5f) / 64 * st.X + st.Z, v = (y + 0.5f) / 64 * st.Y + st.W;
                bool peeled = x >= 17 && x <= 22 && y >= 27 && y <= 32;
                var c = u is > 0 and < 1 && v is > 0 and < 1 ? crop.GetPixel((int)(u * crop.Width), (int)(v * crop.Height)) : default;
                Assert.Equal(peeled ? (byte)255 : (byte)0, c.A);
                if (peeled) Assert.Equal(new Color32(240, 140, 30, 255), c);
            }

        _w.Host.RunUntil(() => strip.IsDestroyed, 600, "strip falls below -20");
        // The crop belongs to the strip and dies with it, whereas the pool texture was given back
        // at the drop.
        Assert.True(crop.IsDestroyed);
        Assert.Null(strip.copyTexture);
    }

    [Fact]
    public void A_falling_strip_draws_the_lighter_mesh_over_every_texel_it_holds()
    {
        _w.StartLevel(1);
        var p = _w.Peeler;
        var fine = p.GetComponent<MeshRenderer>()!.Mesh!;
        var lighter = Primitives.Sphere(1f, 24, 12);
        // Has to be set before the strip is dropped, since the drop is when the strip changes to
        // the lighter mesh.
        fine.DrawnAs = lighter;
        p.drawOnTexture(new Vector2(20.5f / 64, 30.5f / 64), 3);
        var r = p.outSidePeel!.GetComponent<MeshRenderer>()!;
        // While the blade is on it the strip is drawn from the mesh the blade peels.
        Assert.Same(fine, r.Mesh);
        int fineCount = r.TriangleSubsetCount;

        p.dropPeel();
        Assert.Same(lighter, r.Mesh);
        Assert.InRange(r.TriangleSubsetCount, 1, fineCount - 1);
        // Entries of the subset are triangle numbers, and just the first TriangleSubsetCount of
        // them are in use. The set also shows that no triangle is listed twice, which would draw
        // it twice.
        var drawn = r.TriangleSubset!.Take(r.TriangleSubsetCount).ToHashSet();
        Assert.Equal(r.TriangleSubsetCount, drawn.Count);
        var uv = lighter.UV;
        var tris = lighter.Triangles;
        for (int y = 27; y <= 32; y++)
            for (int x = 17; x <= 22; x++)
            {
                var q = new Vector2((x + 0.5f) / 64, (y + 0.5f) / 64);
                Assert.Contains(drawn, t => InTriangle(q, uv[tris[t * 3]], uv[tris[t * 3 + 1]], uv[tris[t * 3 + 2]]));
            }
    }

    /// <summary>
    /// True if q lies in the triangle or on its edge, whichever way round the corners run: it is
    /// outside only when the three side values have mixed signs. For (0,0), (1,0), (0,1) the point
    /// (0.25, 0.25) gives 0.25, 0.5 and 0.25, inside; (1, 1) gives 1, -1 and 1, outside.
    /// </summary>
    static bool InTriangle(Vector2 q, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Side(Vector2 p, Vector2 from, Vector2 to) => (to.X - from.X) * (p.Y - from.Y) - (to.Y - from.Y) * (p.X - from.X);
        float d1 = Side(q, a, b), d2 = Side(q, b, c), d3 = Side(q, c, a);
        return !((d1 < 0 || d2 < 0 || d3 < 0) && (d1 > 0 || d2 > 0 || d3 > 0));
    }

    [Fact]
    public void Strips_in_a_row_while_the_others_fall_take_no_new_pool_texture()
    {
        _w.StartLevel(1);
        var crops = new List<Texture2D>();
        // No frame runs in this loop, so all eleven strips are in the air together, each with a
        // crop of its own.
        for (int i = 0; i < 11; i++)
        {
            Strip(i);
            crops.Add(_w.Peeler.outSidePeel!.copyTexture!);
        }
        Assert.Equal(11, crops.Distinct().Count());
        Assert.Equal(0, TextureManager.Instance!.GrowthCount);
        Assert.All(TextureManager.Instance!.usedTexturesInfo, used => Assert.False(used));
        Assert.All(crops, t => Assert.True(t.Width * t.Height < 64 * 64 / 8));
        // When they are all gone so are their crops, and more strips make only crops again.
        _w.Host.RunUntil(() => crops.All(t => t.IsDestroyed), 900, "all strips gone");
        int live = Texture2D.LiveCount;
        for (int i = 11; i < 21; i++) Strip(i);
        // Exactly one new texture for each of the ten strips: its crop.
        Assert.Equal(live + 10, Texture2D.LiveCount);
        Assert.Equal(0, TextureManager.Instance!.GrowthCount);
    }

    [Fact]
    public void Strips_come_from_the_pool_which_refills_in_batches()
    {
        _w.StartLevel(1);
        var pool = ObjectPooler.Instance!;
        Assert.Equal(20, pool.pooledObjects[LevelController.PeelTag].Count);
        // The first 20 strips empty the pool; the next one needs a refill of 20 and takes one of
        // them, leaving 19. No frame runs, so no strip has time to fall away.
        for (int i = 0; i < 21; i++) Strip(i % 60);
        Assert.Equal(19, pool.pooledObjects[LevelController.PeelTag].Count);
    }

    static void Settle()
    {
        // Textures and meshes nobody references any more are counted until collected.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    [Fact]
    public void Strip_textures_used_again_by_the_next_level_are_clean_and_take_its_colours()
    {
        _w.StartLevel(1);
        // A copy of the list, to compare with what the manager holds once the scene has been
        // loaded again.
        var first = TextureManager.Instance!.textures.ToList();
        for (int i = 0; i < 12; i++) Strip(i);
        var peeledPicture = _w.Peeler.currentTexture;
        Assert.Contains(peeledPicture.Pixels, p => p.A == 0);
        // The next fruit has a green skin.
        var skin = _w.Fruits.fruits[1].FrontTexture!.Load()!;
        // Recoloured in place before the load, so that the next level reads the new skin when it
        // starts.
        skin.Pixels.AsSpan().Fill(new Color32(40, 200, 60, 255));
        _w.Session.fruit = _w.Fruits.fruits[1].type;
        _w.Host.Scenes.Load(GameScene.Name);
        _w.Host.RunFrames(3);

        // The picture to peel is the last level's texture again, filled with the whole new skin.
        Assert.Same(peeledPicture, _w.Peeler.currentTexture);
        Assert.False(peeledPicture.IsDestroyed);
        Assert.All(peeledPicture.Pixels, p => Assert.Equal(new Color32(40, 200, 60, 255), p));

        var manager = TextureManager.Instance!;
        var now = manager.textures.ToList();
        Assert.Equal(TextureManager.InitialSize, now.Count);
        Assert.Contains(now, t => first.Contains(t)); // made once, used again
        Assert.All(manager.usedTexturesInfo, used => Assert.False(used));
        // Each is filled when a stroke first takes it: every one handed out is clean and in the new colours.
        var taken = now.Select(_ => manager.getUnused()).ToList();
        Assert.Equal(now, taken);
        Assert.All(taken, t =>
        {
            Assert.False(t.IsDestroyed);
            Assert.All(t.Pixels, p => Assert.Equal(new Color32(40, 200, 60, 0), p));
        });
        Assert.Equal(0, manager.GrowthCount);
    }

    [Fact]
    public void Twenty_reloads_of_the_level_do_not_grow_textures_or_objects()
    {
        _w.StartLevel(1);
        void Reload(int i)
        {
            Strip(i);
            _w.Host.Scenes.Load(GameScene.Name);
            _w.Host.RunFrames(3);
        }
        // Three rounds first, so that whatever is made once and then kept already exists when the
        // baseline is taken.
        Reload(0);
        Reload(1);
        Reload(2);
        Settle();
        int textures = Texture2D.LiveCount, meshes = Mesh.LiveCount;
        int objects = _w.Host.ActiveScene.RootObjects.Count;
        // Weak references, because a plain list would keep alive the very textures whose release
        // is being checked.
        var made = new List<WeakReference<Texture2D>>();
        void Track(Texture2D t) => made.Add(new WeakReference<Texture2D>(t));
        var madeMeshes = new List<WeakReference<Mesh>>();
        void TrackMesh(Mesh m) => madeMeshes.Add(new WeakReference<Mesh>(m));
        Texture2D.Created += Track;
        Mesh.Created += TrackMesh;
        try
        {
            for (int i = 3; i < 23; i++) Reload(i);
        }
        finally
        {
            // The events are static and would go on calling these handlers after the test if they
            // stayed subscribed.
            Texture2D.Created -= Track;
            Mesh.Created -= TrackMesh;
        }
        Settle();
        // Only for the failure message: the names of textures made during the reloads that were
        // neither collected nor destroyed.
        var survivors = made.Select(w => w.TryGetTarget(out var t) && !t.IsDestroyed ? t.Name : null).Where(n => n != null).ToList();
        // Earlier tests' leftovers may be collected meanwhile, so the counts may only fall.
        Assert.True(Texture2D.LiveCount <= textures, $"{Texture2D.LiveCount} textures live, {textures} before; made and still alive: {string.Join(", ", survivors)}");
        var meshSurvivors = madeMeshes.Select(w => w.TryGetTarget(out var m) && !m.IsDestroyed ? m.Name : null).Where(n => n != null).ToList();
        Assert.True(Mesh.LiveCount <= meshes, $"{Mesh.LiveCount} meshes live, {meshes} before; made and still alive: {string.Join(", ", meshSurvivors)}");
        Assert.Equal(objects, _w.Host.ActiveScene.RootObjects.Count);
    }
}
