/*
 * Runs the icon baker, the preview scene and the contact sheet in a headless host that stores its
 * data in a temporary folder. A test starts a scene, advances frames by hand, and then inspects
 * objects, log lines or files. Preview tests begin with StartPreview, which sets up the session
 * before the scene and picks the fruit last. GameCatalogues.Library is shared beyond one host, so
 * several tests check its hold counts: whatever a scene takes from it has to be given back when
 * the kind changes or the host ends.
 */
using Zest.Game;
using Zest.Game.Content;
using Zest.Game.Content.Catalogue;
using Zest.Game.Sandboxes;
using Zest.Game.Session;
using Zest.Platform;

namespace Zest.Tests.Content;

/// <summary>Icons without a window, the catalogue preview and the contact sheet run, in the headless host.</summary>
[Collection(TestCollections.Alone)]
public sealed class CatalogueSceneTests : IDisposable
{
    readonly HeadlessHost _host;
    /// <summary>
    /// The random suffix keeps runs apart; the host gets this folder as its data folder, and icon
    /// files would appear under "icons" in it.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "zest-catalogue-" + Guid.NewGuid().ToString("N")[..10]);

    public CatalogueSceneTests()
    {
        _host = new HeadlessHost(_dir);
        GameSetup.Install(_host);
    }

    public void Dispose()
    {
        // The host uses the folder, so it ends before the folder is deleted.
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Without_a_window_icons_are_placeholders_of_full_size_made_at_once()
    {
        var baker = IconBaker.For(_host);
        var banana = baker.Fruit(FruitType.Banana);
        Assert.Same(banana, baker.Fruit(FruitType.Banana));
        Assert.Same(baker, IconBaker.For(_host));
        Assert.NotSame(banana, baker.Fruit(FruitType.Kiwi));
        foreach (var s in new[] { banana, baker.Blade(BladeType.Blade6) })
        {
            Assert.Equal((IconBaker.Size, IconBaker.Size), (s.Texture.Width, s.Texture.Height));
            Assert.Equal(new RectF(0, 0, IconBaker.Size, IconBaker.Size), s.Rect);
            Assert.True(s.Texture.MipMaps);
            // A placeholder is never reported as ready, even though nothing is pending and no bake
            // will follow.
            Assert.False(baker.IsReady(s));
        }
        Assert.False(baker.Bakes);
        Assert.Equal(0, baker.Pending);
        _host.RunFrames(3);
        // Passes when the icons folder is absent or empty: placeholders must not reach the disk
        // cache.
        Assert.False(Directory.Exists(Path.Combine(_dir, "icons")) && Directory.EnumerateFiles(Path.Combine(_dir, "icons")).Any());
    }

    [Fact]
    public void Icons_asked_for_from_many_threads_at_once_come_out_one_per_kind()
    {
        var kinds = Enum.GetValues<FruitType>().Take(24).ToArray();
        var got = new System.Collections.Concurrent.ConcurrentBag<(FruitType, Sprite)>();
        // Eight rounds over 24 kinds collect 192 sprites. Grouped by kind, each group may hold
        // just one distinct sprite, so two threads racing for the same kind must receive the same
        // object.
        Parallel.For(0, 8, _ =>
        {
            foreach (var k in kinds) got.Add((k, IconBaker.Current!.Fruit(k)));
        });
        Assert.All(got.GroupBy(g => g.Item1), g => Assert.Single(g.Select(x => x.Item2).Distinct()));
        _host.RunFrames(2);
        // The race must not have registered a second baker with the host either.
        Assert.Single(_host.Services.OfType<IconBaker>());
    }

    [Fact]
    public void Catalogue_records_and_blades_hand_out_their_icons()
    {
        var data = GameCatalogues.CreateFruitsData();
        data.createList();
        var icon = data.fruits[4].Icon;
        Assert.NotNull(icon);
        Assert.Same(icon, data.fruits[4].Icon);
        Assert.Same(icon, IconBaker.For(_host).Fruit(data.fruits[4].type));
        Assert.All(GameCatalogues.CreateBladeData().blades, b => Assert.Equal(IconBaker.Size, b.icon!.Texture.Width));
    }

    [Fact]
    public void Fruit_icons_a_scene_no_longer_shows_are_let_go_beyond_a_few_and_come_back_on_asking()
    {
        var baker = IconBaker.For(_host);
        var kinds = Enum.GetValues<FruitType>();
        var blade = baker.Blade(BladeType.Blade3);
        Sprite? shown = null;
        // The lambda captures the variable level, not its value, so each start of the scene asks
        // for the kind of the current loop round.
        int level = 0;
        // One scene a level, each showing the icon of its own kind, as the peeling levels do.
        _host.Scenes.Register("Level", s => shown = baker.Fruit(kinds[level]));
        var early = new List<Sprite>();
        // Forty scenes show forty different kinds, so the baker has to drop icons to stay within
        // the limit checked after the loop.
        for (level = 0; level < 40; level++)
        {
            _host.Start("Level");
            _host.RunFrames(2);
            // The first three icons are remembered because they are long out of view by the end.
            if (level < 3) early.Add(shown!);
            Assert.False(shown!.Texture.IsDestroyed); // the scene's own icon stays
        }
        Assert.InRange(baker.Held, 1, IconBaker.KeptUnshown + 2); // the level's, the kept few, the blade
        // Without a window every icon shows the one placeholder: letting go drops the icon, never that texture.
        Assert.All(early, s => Assert.Same(blade.Texture, s.Texture));
        Assert.False(blade.Texture.IsDestroyed);
        Assert.Same(blade, baker.Blade(BladeType.Blade3));
        // Asked for again, an icon let go is made anew (from the cache when a window baked it).
        var again = baker.Fruit(kinds[0]);
        // Kind 0 was last shown 39 scenes earlier, so its icon was dropped and the baker has to
        // make another object.
        Assert.NotSame(early[0], again);
        Assert.False(again.Texture.IsDestroyed);
    }

    [Fact]
    public void Shrinking_an_icon_weighs_colour_by_coverage_so_edges_get_no_dark_fringe()
    {
        var red = new Color32(240, 20, 10, 255);
        // Two opaque reds and two empty pixels shrink to one. Alpha is 510 / 4 = 127.5, rounded to
        // 128, while the colour is weighted by alpha and stays 240, 20, 10. A plain average would
        // halve it to 120, 10, 5, which is the dark fringe.
        Color32[] src = [red, default, red, default];
        var dst = new Color32[1];
        IconBaker.Downsample(src, 2, dst, 1);
        Assert.Equal(new Color32(240, 20, 10, 128), dst[0]);
        // With four empty pixels the total weight is zero, and the result must be fully empty too.
        IconBaker.Downsample(new Color32[4], 2, dst, 1);
        Assert.Equal(default, dst[0]);
    }

    /// <summary>
    /// Opens the preview on the given kind and returns its root object, which is named after the
    /// kind. The name is passed in lower case, so ChooseFruit has to ignore case. The two frames
    /// give the scene time to swap in the chosen kind.
    /// </summary>
    SceneObject StartPreview(FruitType fruit)
    {
        CatalogueSession.StartSession(_host);
        _host.Start(PreviewScene.Name);
        Assert.True(CatalogueSession.ChooseFruit(_host, fruit.ToString().ToLowerInvariant()));
        _host.RunFrames(2);
        return _host.ActiveScene.Find(fruit.ToString()) ?? throw new Xunit.Sdk.XunitException($"no {fruit} in the preview");
    }

    [Fact]
    public void The_preview_builds_the_record_with_generic_materials_and_peels_a_patch_of_its_working_skin()
    {
        var root = StartPreview(FruitType.Kiwi);
        var session = GameSessionManager.Instance!;
        var record = session.getFruitData(FruitType.Kiwi)!;
        Assert.Equal(record.scale, root.Transform.LocalScale.X, 4);
        var front = root.Transform.Find("Front")!.Object.GetComponent<MeshRenderer>()!;
        Assert.NotNull(root.Transform.Find("Inside"));
        var mat = front.Material;
        Assert.Equal(RenderMode.Cutout, mat.Mode);
        // Acquire is paired with an immediate Release, so the test leaves no hold behind. The
        // texture can still be read afterwards because the preview holds it as well.
        var kindSkin = (Texture2D)GameCatalogues.Library.Acquire(AssetKeys.Of(FruitType.Kiwi, KindSlot.FrontTexture))!;
        GameCatalogues.Library.Release(AssetKeys.Of(FruitType.Kiwi, KindSlot.FrontTexture));
        Assert.NotSame(kindSkin, mat.MainTexture);
        // The kind's skin already has transparent texels where the mesh shows nothing. Subtracting
        // them leaves the peeled patch, which must cover roughly 1 to 23 percent of a 512 by 512
        // texture.
        int holes = mat.MainTexture!.Pixels.Count(p => p.A == 0) - kindSkin.Pixels.Count(p => p.A == 0);
        Assert.InRange(holes, 2000, 60000);
        // The catalogue's own texture and material stay untouched.
        Assert.Null(session.data.GenericFrontMaterial.MainTexture);
        Assert.True(GameCatalogues.Library.HoldCount("Kiwi/FrontTexture") >= 1);
        // No key is pressed in the next ten frames, so the preview has to turn the object by
        // itself.
        var turned = root.Transform.LocalRotation;
        _host.RunFrames(10);
        Assert.NotEqual(turned, root.Transform.LocalRotation);
    }

    [Fact]
    public void Arrows_step_to_the_next_level_and_give_back_what_the_shown_kind_held()
    {
        StartPreview(FruitType.Orange);
        var data = GameSessionManager.Instance!.data;
        _host.PressKey(Key.Right);
        _host.RunFrames(2);
        var next = data.fruits[1].type;
        Assert.NotNull(_host.ActiveScene.Find(next.ToString()));
        Assert.Null(_host.ActiveScene.Find("Orange"));
        Assert.Equal(next, GameSessionManager.Instance.fruit);
        // Orange has left the scene, so a count above zero here would be a hold that was never
        // released.
        Assert.Equal(0, GameCatalogues.Library.HoldCount("Orange/FrontTexture"));
        // The preview stands at index 1: the first press returns to 0 and the second wraps round
        // to the last level.
        _host.PressKey(Key.Left);
        _host.PressKey(Key.Left);
        _host.RunFrames(2);
        Assert.NotNull(_host.ActiveScene.Find(data.fruits[^1].type.ToString()));
    }

    [Fact]
    public void The_end_of_the_host_gives_back_what_its_scene_held_in_the_shared_library()
    {
        StartPreview(FruitType.Kiwi);
        Assert.True(GameCatalogues.Library.HoldCount("Kiwi/FrontTexture") >= 1);
        // Dispose runs again when xUnit cleans up the test class, so the host has to accept a
        // second call.
        _host.Dispose();
        // Later hosts in the same run (the next test) must not find the kind still held.
        Assert.All(Enum.GetValues<KindSlot>(), slot => Assert.Equal(0, GameCatalogues.Library.HoldCount(AssetKeys.Of(FruitType.Kiwi, slot))));
    }

    [Fact]
    public void An_unknown_fruit_name_keeps_the_session_fruit_with_one_log_line()
    {
        CatalogueSession.StartSession(_host);
        Assert.False(CatalogueSession.ChooseFruit(_host, "Durian"));
        // Apple is the session's fruit when no choice has succeeded.
        Assert.Equal(FruitType.Apple, GameSessionManager.Instance!.fruit);
        Assert.Equal(1, _host.Log.Count("no kind named 'Durian'"));
    }

    [Fact]
    public void The_contact_sheet_run_writes_every_icon_on_one_picture_and_quits()
    {
        var path = Path.Combine(_dir, "sheet.png");
        // The path is a static setting and has to be in place before the scene starts.
        ContactSheetScene.OutputPath = path;
        _host.Start(ContactSheetScene.Name);
        _host.RunUntil(() => _host.QuitRequested, 30, "the sheet");
        var sheet = DataFiles.LoadImage(path)!;
        // 12 columns; nine rows of kinds and one of blades under a title.
        Assert.Equal(12 * 210 + 10, sheet.Width);
        Assert.InRange(sheet.Height, 10 * 260, 10 * 260 + 200);
        // 106 kinds and 7 blades make 113 icons.
        Assert.True(_host.Log.Contains("contact sheet: 113 icons asked for"));
    }
}
