/*
 * Checks how KindLibrary builds, shares and frees the assets of fruit kinds. Acquire takes a key
 * such as "Orange/Front", builds that kind if needed and adds a hold; Release drops the hold, and
 * kinds left idle beyond the keep count are destroyed. Borrow and Return, prefetching and icon
 * baking are tested against the same rules. Tests mostly pass Tiny as the builder, which records
 * each call in _built, so a test can tell a shared asset from a rebuilt one. The headless host
 * supplies the log that the error cases read.
 */
using System.Numerics;
using Zest.Game.Peel;
using Zest.Game.Content;
using Zest.Game.Content.Catalogue;
using Zest.Game.Content.Kinds;
using Zest.Game.Session;
using Zest.Platform;

namespace Zest.Tests.Content;

/// <summary>The asset library behind the catalogue's deferred references.</summary>
[Collection(TestCollections.Alone)]
public sealed class KindLibraryTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the host's log and the _built
    /// list start empty every time.
    /// </summary>
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    readonly List<FruitType> _built = new();

    /// <summary>A tiny stand-in kind (a triangle and 4 × 4 textures) so the library's book-keeping is tested fast.</summary>
    KindAssets Tiny(FruitType type)
    {
        _built.Add(type);
        // The winding agrees with the normals: (0,1,0) × (1,0,0) = (0,0,-1). The same mesh serves
        // as both front and inside.
        var mesh = new Mesh(type + ".front")
        {
            Vertices = [Vector3.Zero, Vector3.UnitY, Vector3.UnitX],
            Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            UV = [Vector2.Zero, Vector2.UnitY, Vector2.UnitX],
            Triangles = [0, 1, 2],
        };
        // Kiwi gets no Inside, and no garnish is set for any kind; the test for missing slots
        // depends on both.
        return new KindAssets
        {
            Type = type,
            Front = mesh,
            Inside = type == FruitType.Kiwi ? null : mesh,
            FrontTexture = new Texture2D(4, 4, new Color32(200, 100, 0, 255), type + ".front"),
            InsideTexture = new Texture2D(4, 4, new Color32(250, 200, 0, 255), type + ".inside"),
            Scale = 2,
            Description = type.ToString(),
            FrontLook = SurfaceLook.Glossy,
        };
    }

    /// <summary>
    /// The keep argument counts idle kinds only; a held kind stays built on top of it.
    /// </summary>
    KindLibrary Library(int keep = 2) => new(keep, Tiny);

    [Fact]
    public void A_kind_is_built_on_first_acquire_once_and_its_assets_are_shared()
    {
        var lib = Library();
        Assert.Equal(0, lib.BuiltCount);
        var tex = lib.Acquire("Orange/FrontTexture");
        var again = lib.Acquire("Orange/FrontTexture");
        var model = lib.Acquire("Orange/Front");
        Assert.Same(tex, again);
        Assert.IsType<Texture2D>(tex);
        Assert.Equal(new[] { FruitType.Orange }, _built);
        // Holds are counted per key, not per kind: two for the texture and one for the model, all
        // served by one build.
        Assert.Equal(2, lib.HoldCount("Orange/FrontTexture"));
        Assert.Equal(1, lib.HoldCount("Orange/Front"));
        Assert.Same(model, lib.Acquire("Orange/Front"));
    }

    [Fact]
    public void A_model_template_holds_the_mesh_a_material_and_the_surface_finish_outside_any_scene()
    {
        var lib = Library();
        var front = Assert.IsType<SceneObject>(lib.Acquire("Apple/Front"));
        Assert.Null(front.Scene);
        var r = front.GetComponent<MeshRenderer>()!;
        // The template's material must point at the very texture the library hands out, not a
        // copy, or freeing the kind would not cover it.
        Assert.Same(lib.Acquire("Apple/FrontTexture"), r.SharedMaterial!.MainTexture);
        Assert.Equal(RenderMode.Cutout, r.SharedMaterial.Mode);
        // The copy starts from the generic front material, so the glossy values checked below can
        // only arrive through the SurfaceFinish carried by the template.
        var copy = new Material(GenericAssets.Front());
        Assert.True(SurfaceFinish.ApplyFrom(front, copy));
        Assert.Equal(SurfaceLook.Glossy.Specular, copy.Specular);
        Assert.Equal(SurfaceLook.Glossy.Shininess, copy.Shininess);
        Assert.Equal(SurfaceLook.Glossy.Rim, copy.Rim);
    }

    [Fact]
    public void A_finish_is_kept_in_the_shaders_ranges()
    {
        var o = new SceneObject("t");
        // Specular 3 is cut to 1 and rim -1 is raised to 0. NaN has no nearest bound, so shininess
        // takes the fallback 24.
        var f = o.AddComponent<SurfaceFinish>(x => { x.Specular = 3; x.Shininess = float.NaN; x.Rim = -1; });
        var m = new Material();
        f.ApplyTo(m);
        Assert.Equal((1f, 24f, 0f), (m.Specular, m.Shininess, m.Rim));
    }

    [Fact]
    public void Kinds_nobody_holds_are_freed_except_the_newest_few()
    {
        var lib = Library(keep: 2);
        var kinds = new[] { FruitType.Orange, FruitType.Apple, FruitType.Pear, FruitType.Lemon };
        var textures = new List<Texture2D>();
        foreach (var k in kinds)
        {
            textures.Add((Texture2D)lib.Acquire(AssetKeys.Of(k, KindSlot.FrontTexture))!);
            lib.Release(AssetKeys.Of(k, KindSlot.FrontTexture));
        }
        // With keep at 2, releasing the third and fourth kinds pushes out the oldest idle ones,
        // Orange and then Apple.
        Assert.Equal(2, lib.BuiltCount);
        Assert.True(textures[0].IsDestroyed && textures[1].IsDestroyed);
        Assert.False(textures[2].IsDestroyed || textures[3].IsDestroyed);
        // A quick restart of the last kind rebuilds nothing.
        Assert.Same(textures[3], lib.Acquire("Lemon/FrontTexture"));
        Assert.Equal(4, _built.Count);
        // FreeIdle disregards the keep count: Pear goes although it is among the newest two, while
        // Lemon survives through the hold taken just above.
        lib.FreeIdle();
        Assert.Equal(1, lib.BuiltCount);
        Assert.True(lib.IsBuilt(FruitType.Lemon));
    }

    [Fact]
    public void A_held_kind_is_never_freed_and_one_hold_of_two_keeps_it()
    {
        var lib = Library(keep: 1);
        var held = (Texture2D)lib.Acquire("Orange/InsideTexture")!;
        lib.Acquire("Orange/InsideTexture");
        lib.Release("Orange/InsideTexture");
        // Kinds 10 to 14 each become idle in turn and, with keep at 1, only 14 remains. Together
        // with the held Orange that makes the two built kinds counted below.
        for (int i = 0; i < 5; i++)
        {
            var key = AssetKeys.Of((FruitType)(10 + i), KindSlot.FrontTexture);
            lib.Acquire(key);
            lib.Release(key);
        }
        Assert.False(held.IsDestroyed);
        Assert.True(lib.IsBuilt(FruitType.Orange));
        Assert.Equal(2, lib.BuiltCount);
    }

    [Fact]
    public void A_borrowed_kind_stays_built_until_it_is_returned_and_one_not_built_is_not_borrowed()
    {
        var lib = Library(keep: 1);
        // Borrow never starts a build: it hands out a kind only if it is already built, so callers
        // must be ready for null.
        Assert.Null(lib.Borrow(FruitType.Orange));
        Assert.Empty(_built);

        var texture = lib.Acquire("Orange/FrontTexture");
        // A borrow protects the whole kind independently of the key holds, which is why Orange
        // survives below with no key held.
        var kind = lib.Borrow(FruitType.Orange);
        Assert.Same(texture, kind?.FrontTexture);
        // The level lets go and others are played: the borrowed kind stays.
        lib.Release("Orange/FrontTexture");
        foreach (var other in new[] { FruitType.Apple, FruitType.Pear })
        {
            lib.Acquire(AssetKeys.Of(other, KindSlot.FrontTexture));
            lib.Release(AssetKeys.Of(other, KindSlot.FrontTexture));
        }
        lib.FreeIdle();
        Assert.True(lib.IsBuilt(FruitType.Orange));
        Assert.False(kind!.FrontTexture.IsDestroyed);

        lib.Return(FruitType.Orange);
        lib.FreeIdle();
        Assert.False(lib.IsBuilt(FruitType.Orange));
        Assert.True(kind.FrontTexture.IsDestroyed);
        // A second Return has no borrow to match; it is logged rather than thrown.
        lib.Return(FruitType.Orange);
        Assert.True(_host.Log.Contains("Orange returned but not borrowed"));
    }

    [Fact]
    public void An_icon_of_a_kind_built_for_the_level_is_drawn_from_it_without_a_build_of_its_own()
    {
        var lib = Library(keep: 1);
        lib.Acquire("Orange/Front");
        var ownBuilds = new List<FruitType>();
        var baker = IconBaker.BakingWithoutWindow(_host, lib, t =>
        {
            // Tiny also adds to _built, so a separate list is needed to tell the baker's own
            // builds from the library's.
            ownBuilds.Add(t);
            return Tiny(t);
        });
        _host.Scenes.Register("Icons", _ => { });
        _host.Start("Icons");
        var orange = baker.Fruit(FruitType.Orange);
        var kiwi = baker.Fruit(FruitType.Kiwi);
        // Icons are not ready on request; the host has to run before either can be checked.
        _host.RunUntil(() => baker.IsReady(orange) && baker.IsReady(kiwi), 600, "both icons");

        Assert.Equal(new[] { FruitType.Kiwi }, ownBuilds);
        // The count stays at 1 because Kiwi was built by the baker's own builder, without passing
        // through the library.
        Assert.Equal(1, lib.Builds);
        // The icon gave the kind back: once the level lets go too, it can be freed.
        lib.Release("Orange/Front");
        lib.FreeIdle();
        Assert.False(lib.IsBuilt(FruitType.Orange));
    }

    [Fact]
    public void Releasing_a_model_just_before_taking_its_textures_keeps_the_kind()
    {
        // The preparation loads the outer model, releases it, clones it, then takes the textures.
        var lib = Library(keep: 1);
        lib.Acquire("Olive/FrontTexture");
        lib.Release("Olive/FrontTexture");
        var model = (SceneObject)lib.Acquire("Apple/Front")!;
        lib.Release("Apple/Front");
        // Both kinds are idle now and only one may stay. It has to be the newest, Apple, since its
        // model is still about to be cloned.
        Assert.False(model.IsDestroyed);
        lib.Acquire("Apple/FrontTexture");
        Assert.Equal(new[] { FruitType.Olive, FruitType.Apple }, _built);
        Assert.False(lib.IsBuilt(FruitType.Olive));
    }

    /// <summary>
    /// Names match by exact case, and a number is refused even though 3 is a valid FruitType value.
    /// An extra path part also spoils the key.
    /// </summary>
    [Theory]
    [InlineData("Durian/Front")]
    [InlineData("Orange/Wings")]
    [InlineData("orange/Front")]
    [InlineData("3/Front")]
    [InlineData("Orange/Front/x")]
    [InlineData("")]
    public void An_unknown_key_names_nothing_builds_nothing_and_is_logged_once(string key)
    {
        var lib = Library();
        Assert.Null(lib.Acquire(key));
        Assert.Null(lib.Acquire(key));
        lib.Release(key);
        Assert.Empty(_built);
        // Two acquires and a release of the same bad key leave a single line, so a level that asks
        // repeatedly does not flood the log.
        Assert.Equal(1, _host.Log.Count($"no asset under the key '{key}'"));
    }

    [Fact]
    public void A_slot_the_kind_lacks_gives_nothing_and_takes_no_hold()
    {
        var lib = Library();
        Assert.Null(lib.Acquire("Kiwi/Inside"));
        Assert.Null(lib.Acquire("Kiwi/Garnish"));
        // A null result carries no hold, so the caller must not pair it with a Release.
        Assert.Equal(0, lib.HoldCount("Kiwi/Inside"));
        // Built to find out, and idle: it is freed like any idle kind.
        Assert.True(lib.IsBuilt(FruitType.Kiwi));
        lib.FreeIdle();
        Assert.Equal(0, lib.BuiltCount);
    }

    [Fact]
    public void Releasing_more_than_was_acquired_is_logged_and_changes_nothing()
    {
        var lib = Library();
        lib.Acquire("Pear/FrontTexture");
        lib.Release("Pear/FrontTexture");
        lib.Release("Pear/FrontTexture");
        lib.Release("Banana/FrontTexture");
        // The count stops at zero instead of going negative; otherwise the next Acquire would
        // leave the kind looking unheld.
        Assert.Equal(0, lib.HoldCount("Pear/FrontTexture"));
        Assert.True(_host.Log.Contains("'Pear/FrontTexture' released but not held"));
    }

    [Fact]
    public void A_kind_that_fails_to_build_gives_nothing_with_one_log_line()
    {
        var lib = new KindLibrary(2, _ => throw new InvalidOperationException("broken recipe"));
        Assert.Null(lib.Acquire("Pear/Front"));
        // A different slot of the same kind is asked for, yet the log still has one line: the
        // failure is reported per kind, not per key.
        Assert.Null(lib.Acquire("Pear/FrontTexture"));
        Assert.Equal(1, _host.Log.Count("Pear could not be built: broken recipe"));
    }

    [Fact]
    public async Task A_level_holding_its_kind_frees_the_idle_ones_but_not_what_is_built_ahead()
    {
        var lib = Library(keep: 2);
        var played = (Texture2D)lib.Acquire("Orange/FrontTexture")!;
        lib.Release("Orange/FrontTexture");
        var current = (Texture2D)lib.Acquire("Apple/FrontTexture")!;
        await lib.PrefetchTask(FruitType.Pear);
        // Orange is idle and within the keep count of 2, but this call frees it all the same;
        // Apple stays because it is held.
        lib.FreeIdleKinds();
        Assert.True(played.IsDestroyed);
        Assert.False(current.IsDestroyed);
        // Pear is missing from this list although its build has finished: a prefetched kind does
        // not count as built until it is first acquired, which also keeps it out of reach of the
        // freeing above.
        Assert.Equal(new[] { FruitType.Apple }, Enum.GetValues<FruitType>().Where(lib.IsBuilt));
        // The kind built ahead is still there for the next level: taken without a second build.
        Assert.NotNull(lib.Acquire("Pear/FrontTexture"));
        Assert.Equal(new[] { FruitType.Orange, FruitType.Apple, FruitType.Pear }, _built);
    }

    [Fact]
    public void A_prefetched_kind_is_built_once_off_the_main_thread()
    {
        var lib = Library();
        lib.Prefetch(FruitType.Mango);
        lib.Prefetch(FruitType.Mango);
        // Nothing awaits the prefetch, so Acquire may arrive while the build is still running. It
        // must take that build's result rather than begin another.
        Assert.NotNull(lib.Acquire("Mango/FrontTexture"));
        Assert.Equal(1, lib.Builds);
        Assert.Equal(new[] { FruitType.Mango }, _built);
    }

    [Fact]
    public void Playing_many_levels_keeps_only_the_last_couple_of_kinds_built()
    {
        var lib = Library(keep: 2);
        var data = new FruitsData();
        GameCatalogues.FillFruits(data, CatalogueJson.Parse<FruitCatalogueFile>(CatalogueJson.ReadEmbedded("fruits.json"), "fruits"), lib, null);
        data.createList();
        // The live count is static, so only the difference from this starting point says anything
        // about this library.
        int liveBefore = Texture2D.LiveCount;
        foreach (var r in data.fruits.Take(30))
        {
            // What a level does with its record: the models are released at once, the textures at the end.
            var front = r.Front!.Load();
            r.Front.Unload();
            Assert.NotNull(front);
            r.FrontTexture!.Load();
            r.frontNormalMap?.Load();
            r.Inside?.Load();
            r.Inside?.Unload();
            r.InsideTexture?.Load();
            r.GarnishTexture?.Load();
            // The kind being played plus two idle ones gives the limit of three. Once the last
            // record is unloaded, only the two idle ones remain.
            Assert.True(lib.BuiltCount <= 3, $"{lib.BuiltCount} kinds built while playing {r.type}");
            GameCatalogues.UnloadRecord(r);
        }
        Assert.Equal(2, lib.BuiltCount);
        Assert.Equal(30, lib.Builds);
        // Tiny makes two textures per kind, so two kept kinds account for at most 2 × 2 = 4 live
        // textures.
        Assert.InRange(Texture2D.LiveCount - liveBefore, 0, 2 * 2);
    }

    [Fact]
    public void A_kind_freed_and_built_again_is_texel_for_texel_the_same()
    {
        // No builder is passed, so the library's own recipes run here instead of Tiny.
        var lib = new KindLibrary(1);
        var first = (Texture2D)lib.Acquire("Strawberry/FrontTexture")!;
        // The texels are copied before the release, because the texture itself is about to be
        // destroyed.
        var pixels = (Color32[])first.Pixels.Clone();
        lib.Release("Strawberry/FrontTexture");
        // Keep is 1, so the release alone would leave Strawberry built; freeing it explicitly
        // forces the second build.
        lib.FreeIdle();
        Assert.True(first.IsDestroyed);
        var second = (Texture2D)lib.Acquire("Strawberry/FrontTexture")!;
        Assert.NotSame(first, second);
        Assert.Equal(pixels, second.Pixels);
        lib.Release("Strawberry/FrontTexture");
        lib.FreeIdle();
    }

    [Fact]
    public void The_wrap_texture_is_gift_paper_that_covers_every_texel_a_gift_shows()
    {
        var lib = Library();
        var wrap = (Texture2D)lib.Acquire(AssetKeys.WrapTexture)!;
        Assert.Same(wrap, lib.Acquire(AssetKeys.WrapTexture));
        Assert.Equal(2, lib.HoldCount(AssetKeys.WrapTexture));
        var gift = KindTestKit.Get(FruitType.Gift);
        Assert.Equal((gift.FrontTexture.Width, gift.FrontTexture.Height), (wrap.Width, wrap.Height));
        // The mask marks the texels that the gift's front mesh maps to. Only those must be opaque;
        // the rest are not checked.
        var shown = Zest.Game.Content.Models.UvCoverage.Mask(gift.Front, wrap.Width, wrap.Height);
        for (int i = 0; i < shown.Length; i++)
            if (shown[i]) Assert.Equal(255, wrap.Pixels[i].A);
        // Each channel is reduced to four levels and packed into one number from 0 to 63, e.g.
        // (200, 100, 0) gives 3·16 + 1·4 + 0 = 52. Small shade differences therefore do not count
        // as a pattern.
        Assert.True(wrap.Pixels.Select(p => p.R / 64 * 16 + p.G / 64 * 4 + p.B / 64).Distinct().Count() >= 3, "the paper has a pattern");
    }
}
