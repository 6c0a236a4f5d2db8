/*
 * Checks the shipped fruit and blade catalogues, and how the loader treats bad input. Most fruit
 * tests go through Catalogue(), which creates the data and then calls createList, because the flat
 * fruits list is read only after that call. Two tests instead pass their own parsed text to
 * GameCatalogues.FillFruits with a fresh KindLibrary, then look for the complaints in the host's
 * log. One theory compares the stored numbers with fresh measurements of the built kinds, so a
 * changed recipe also needs changed catalogue data.
 */
using Zest.Game.Peel;
using Zest.Game.Content;
using Zest.Game.Content.Catalogue;
using Zest.Game.Session;
using Zest.Platform;

namespace Zest.Tests.Content;

/// <summary>The fruit and blade catalogues the game ships, as the game reads them.</summary>
[Collection(TestCollections.Alone)]
public sealed class CatalogueDataTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test, so every test has its own host to
    /// read log lines from.
    /// </summary>
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Parsed once for the class and used as raw entries, before FillFruits can mend or drop
    /// anything. Parse returns null for unreadable text, which the shipped file must not be.
    /// </summary>
    static readonly FruitCatalogueFile File = CatalogueJson.Parse<FruitCatalogueFile>(CatalogueJson.ReadEmbedded("fruits.json"), "fruits")!;

    static FruitsData Catalogue()
    {
        var data = GameCatalogues.CreateFruitsData();
        data.createList();
        return data;
    }

    [Fact]
    public void Every_kind_is_in_the_level_list_exactly_once_over_four_seasons_in_order()
    {
        var data = Catalogue();
        Assert.Equal(106, data.fruits.Count);
        // Both sides are sorted, so a missing kind or a repeated one makes the sequences differ.
        Assert.Equal(Enum.GetValues<FruitType>().OrderBy(t => t), data.fruits.Select(f => f.type).OrderBy(t => t));
        Assert.Equal(new[] { Season.Season1, Season.Season2, Season.Season3, Season.Season4 }, data.seasons.Select(s => s.season));
        foreach (var s in data.seasons)
        {
            Assert.InRange(s.fruits.Count, 20, 32);
            Assert.All(s.fruits, f => Assert.Equal(s.season, f.season));
        }
        Assert.Equal(FruitType.Orange, data.fruits[0].type);
        Assert.All(data.fruits, f => Assert.Equal(f.type.ToString(), f.Name));
    }

    [Theory]
    [InlineData(FruitType.Banana, Season.Season1)]
    [InlineData(FruitType.Gift, Season.Season2)]
    [InlineData(FruitType.LowPolyPoteto, Season.Season2)]
    [InlineData(FruitType.SoapPink, Season.Season3)]
    [InlineData(FruitType.Football, Season.Season3)]
    [InlineData(FruitType.WoodenRocket, Season.Season3)]
    [InlineData(FruitType.Lollipop1, Season.Season4)]
    public void Kinds_sit_in_the_season_of_their_set(FruitType type, Season season) =>
        Assert.Equal(season, Catalogue().fruits.Single(f => f.type == type).season);

    [Fact]
    public void Numbers_are_sound_coins_grow_with_the_level_and_most_records_describe_themselves()
    {
        var list = Catalogue().fruits;
        Assert.All(list, f =>
        {
            Assert.InRange(f.percentageOfTextureUsed, 10f, 100f);
            Assert.InRange(f.scale, 0.5f, 4f);
            Assert.NotNull(f.fruitDescription);
        });
        // Neighbouring levels may pay the same, but a later one may not pay less. The message uses
        // i + 1 because levels are counted from 1.
        for (int i = 1; i < list.Count; i++) Assert.True(list[i].coinsToAddPerStar >= list[i - 1].coinsToAddPerStar, $"coins drop at level {i + 1}");
        // Equal values pass the loop above, so this line rejects a list in which the coins stay
        // flat.
        Assert.True(list[^1].coinsToAddPerStar > list[0].coinsToAddPerStar);
        // Null is ruled out above, so this counts the records with a text that is not empty. The
        // upper limit of 105 means that at least one of the 106 has none.
        int described = list.Count(f => !string.IsNullOrEmpty(f.fruitDescription));
        Assert.InRange(described, 95, 105);
    }

    [Theory]
    [InlineData(FruitType.Orange2, "orange2_photo", null)]
    [InlineData(FruitType.Watermelon, "watermelon_rind", "watermelon_rind_n")]
    [InlineData(FruitType.Football, "football_leather", "football_leather_n")]
    [InlineData(FruitType.SodaCanRed, "sodacan_red_label", null)]
    [InlineData(FruitType.ChocolateBar1, "chocolate_bar_wrap", null)]
    public void The_downloaded_records_name_the_server_ids(FruitType type, string textureId, string? normalMapId)
    {
        var r = Catalogue().fruits.Single(f => f.type == type);
        Assert.True(r.isFromServer);
        Assert.Equal(textureId, r.textureId);
        Assert.Equal(normalMapId, r.normalMapId);
        // A downloaded normal map is only used by records that also have a local one.
        if (normalMapId != null) Assert.NotNull(r.frontNormalMap);
    }

    [Fact]
    public void Only_five_records_come_from_the_server_and_only_the_gifts_use_the_wrap()
    {
        var list = Catalogue().fruits;
        Assert.Equal(5, list.Count(f => f.isFromServer));
        Assert.Equal(new[] { FruitType.Gift, FruitType.GiftBlue }, list.Where(f => f.overwridePeelTexture).Select(f => f.type).OrderBy(t => t));
    }

    [Fact]
    public void Loading_the_catalogue_builds_nothing_and_records_point_at_their_kind()
    {
        // The shared library may already have built kinds for other tests, so the counter is
        // compared with its earlier value and not with zero.
        int before = GameCatalogues.Library.Builds;
        var data = Catalogue();
        Assert.Equal(before, GameCatalogues.Library.Builds);
        var banana = data.fruits.Single(f => f.type == FruitType.Banana);
        // The record holds a reference named by kind and slot. Reading its key must not load the
        // asset, as IsLoaded confirms two lines on.
        Assert.Equal("Banana/Front", banana.Front!.Key);
        Assert.Equal("Banana/FrontTexture", banana.FrontTexture!.Key);
        Assert.False(banana.FrontTexture.IsLoaded);
        Assert.NotNull(data.GenericWrapTexture);
        Assert.Equal(RenderMode.Cutout, data.GenericFrontMaterial.Mode);
        Assert.Equal(RenderMode.Cutout, data.GenericPeelMaterial.Mode);
        Assert.Equal(RenderMode.Opaque, data.GenericInsideMaterial.Mode);
    }

    [Theory]
    [MemberData(nameof(KindTestKit.AllKinds), MemberType = typeof(KindTestKit))]
    public void Stored_numbers_and_parts_are_what_the_recipe_measures(FruitType type)
    {
        // Entries are matched by the enum's exact name, and Single fails if a kind is missing from
        // the file or listed twice.
        var entry = File.Seasons.SelectMany(s => s.Fruits).Single(f => f.Type == type.ToString());
        var k = KindTestKit.Get(type);
        // Rerun: dotnet src/App/bin/Debug/net10.0/Zest.dll --measure-catalogue src/Game/content/data/fruits.json
        Assert.Equal(TextureUseMeter.Parts(k), entry.Parts);
        // The measurement is rounded to two decimals like the stored figure; the tolerance of
        // 0.011 lets them differ by one last digit, such as 87.41 against 87.42.
        Assert.Equal(MathF.Round(TextureUseMeter.Measure(k), 2), entry.PercentageOfTextureUsed, 0.011f);
        Assert.Equal(k.Scale, entry.Scale, 0.001f);
    }

    [Fact]
    public void Bad_entries_are_skipped_or_mended_with_a_log_line()
    {
        // Each entry carries its own defect. Orange has two bad numbers and an unknown part, yet
        // is kept; Durian and the lower-case orange are dropped; Kiwi lacks a texture id but
        // stays; Season9 is not a season, so its Apple never arrives. That leaves Orange and Kiwi,
        // in file order.
        var file = CatalogueJson.Parse<FruitCatalogueFile>("""
            { "seasons": [
              { "season": "Season1", "fruits": [
                { "type": "Orange", "percentageOfTextureUsed": 0, "scale": -1, "parts": "Front FrontTexture Wings" },
                { "type": "Durian", "parts": "Front" },
                { "type": "orange", "parts": "Front" },
                { "type": "Kiwi", "isFromServer": true, "parts": "Front FrontTexture" } ] },
              { "season": "Season9", "fruits": [ { "type": "Apple" } ] } ] }
            """, "test")!;
        var data = new FruitsData();
        GameCatalogues.FillFruits(data, file, new KindLibrary(), null);
        data.createList();
        Assert.Equal(new[] { FruitType.Orange, FruitType.Kiwi }, data.fruits.Select(f => f.type));
        var orange = data.fruits[0];
        // A use of 0 is replaced by 50, and a scale of -1 by 1.
        Assert.Equal(50f, orange.percentageOfTextureUsed);
        Assert.Equal(1f, orange.scale);
        Assert.NotNull(orange.Front);
        // Only parts named in the entry get a reference, and Inside is not among Orange's.
        Assert.Null(orange.Inside);
        var log = _host.Log;
        Assert.True(log.Contains("'Durian'") && log.Contains("'orange'") && log.Contains("'Season9'") && log.Contains("'Wings'"));
        Assert.True(log.Contains("Kiwi comes from the server but names no texture id"));
        Assert.True(log.Contains("percentageOfTextureUsed 0"));
    }

    [Fact]
    public void A_catalogue_file_that_is_not_json_gives_an_empty_catalogue_and_one_line()
    {
        // The key has no quotes and the brackets never close. Parse logs one line and returns
        // null, and FillFruits must accept that null and leave the seasons empty.
        var file = CatalogueJson.Parse<FruitCatalogueFile>("{ seasons: [", "the test catalogue");
        Assert.Null(file);
        var data = new FruitsData();
        GameCatalogues.FillFruits(data, file, new KindLibrary(), null);
        Assert.Empty(data.seasons);
        Assert.Equal(1, _host.Log.Count("the test catalogue cannot be read"));
    }

    [Fact]
    public void Seven_blades_with_models_and_brushes_that_feel_different()
    {
        var blades = GameCatalogues.CreateBladeData().blades;
        // The blades must come in enum order, which also makes blades[0] below the first type.
        Assert.Equal(Enum.GetValues<BladeType>(), blades.Select(b => b.type));
        Assert.Equal(7, blades.Select(b => b.bladePeelingSize).Distinct().Count());
        Assert.All(blades, b =>
        {
            Assert.InRange(b.bladePeelingSize, 20, 60);
            var parts = b.prefab!.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
            Assert.InRange(parts.Count, 2, 4);
            Assert.All(parts, r => Assert.True(r.Mesh!.VertexCount > 0));
            Assert.All(parts, r => Assert.NotNull(r.Object.GetComponent<SurfaceFinish>()));
            // The prefab is a template and belongs to no scene.
            Assert.Null(b.prefab.Scene);
        });
        Assert.Equal(0, blades[0].price);
        // Prices rise strictly from 0, so each blade after the first costs something to buy as
        // well as to rent.
        for (int i = 1; i < 7; i++) Assert.True(blades[i].price > blades[i - 1].price && blades[i].rentPrice > 0);
        // Sizes lie between 20 and 60, and the gap between smallest and largest must be 30 to 40,
        // so sizes such as 25 to 45 would fail for being too alike.
        Assert.InRange(blades.Max(b => b.bladePeelingSize) - blades.Min(b => b.bladePeelingSize), 30, 40);
    }
}
