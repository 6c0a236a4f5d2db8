/*
 * Tests the player's saved progress and settings, and the fruit and blade catalogues. The session
 * tests register scenes but start them themselves, so that stored values can be put in place
 * first; the session then reads and writes the host's preferences. The catalogue tests need no
 * scene and work on plain data objects, with blade purchases recorded in the same kind of store.
 * Settings readers and the blade file are not handed a host, yet they reach its preferences, so a
 * host must exist before they are used.
 */
using Zest.Game.Session;
using Zest.Platform;

namespace Zest.Tests.Session;

public sealed class SessionTests : IDisposable
{
    readonly HeadlessHost _host = new();
    GameSessionManager _session = null!;

    /// <summary>
    /// Boot is only registered here; tests call Start after seeding the preferences or, in one
    /// case, after registering a scene of their own.
    /// </summary>
    public SessionTests()
    {
        _host.Scenes.Register("Boot", s => _session = s.CreateObject("Session").AddComponent<GameSessionManager>());
        _host.Scenes.Register("Next", _ => { });
    }

    public void Dispose() => _host.Dispose();

    PreferencesStore Prefs => _host.Prefs;

    [Fact]
    public void A_fresh_store_reads_zero_coins_and_level_one_and_the_reads_create_both_keys()
    {
        _host.Start("Boot");
        // Creating the session writes nothing; the keys appear only once the two getters below
        // have run.
        Assert.False(Prefs.HasKey("coins"));
        Assert.Equal(0, _session.Coins);
        Assert.Equal(1, _session.Level);
        Assert.True(Prefs.HasKey("coins") && Prefs.HasKey("Level"));
    }

    [Theory]
    [InlineData(5, 3, 5)]
    [InlineData(5, 5, 5)]
    [InlineData(5, 6, 6)]
    [InlineData(null, 1, 1)] // no key: compared against 0
    public void The_level_is_only_ever_raised(int? stored, int written, int expected)
    {
        if (stored is int s) Prefs.SetInt("Level", s);
        _host.Start("Boot");
        // A lower value is ignored without an error: with 5 stored, writing 3 leaves 5, while
        // writing 6 stores 6.
        _session.Level = written;
        Assert.Equal(expected, Prefs.GetInt("Level"));
    }

    [Fact]
    public void Coins_take_any_integer_including_negative_ones()
    {
        _host.Start("Boot");
        _session.Coins = -15;
        Assert.Equal(-15, _session.Coins);
    }

    [Theory]
    [InlineData(100, 30, 130)]
    [InlineData(100, -130, -30)]
    [InlineData(2147483600, 60, int.MaxValue)] // a level's coins at the top of the range
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(-2147483600, -60, int.MinValue)]
    [InlineData(int.MaxValue, -10, int.MaxValue - 10)]
    public void Added_coins_saturate_at_the_ends_of_the_range_instead_of_wrapping(int held, int added, int expected)
    {
        _host.Start("Boot");
        _session.Coins = held;
        // 2147483600 + 60 is 2147483660, which is 13 above int.MaxValue. Plain int addition would
        // wrap to a large negative balance, so the sum has to be clamped.
        _session.AddCoins(added);
        Assert.Equal(expected, _session.Coins);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    public void Settings_readers_are_on_when_absent_or_non_zero_and_create_no_key(int? stored, bool expected)
    {
        // The four keys get the same value, so one expected result serves all four readers. With
        // null no key is written, and absent must read as on.
        if (stored is int v) foreach (var k in new[] { "Music", "Sound", "Vibration", "Notifications" }) Prefs.SetInt(k, v);
        Assert.Equal(expected, MyUtilities.hasMusic());
        Assert.Equal(expected, MyUtilities.hasSound());
        Assert.Equal(expected, MyUtilities.hasVibration());
        Assert.Equal(expected, MyUtilities.hasNotifications());
        // Unlike the Coins and Level getters, these readers must leave the store untouched.
        if (stored == null) Assert.Empty(Prefs.Keys);
    }

    [Fact]
    public void The_session_survives_scene_switches_with_its_selections()
    {
        _host.Start("Boot");
        var first = GameSessionManager.Instance;
        _session.fruit = FruitType.Kiwi;
        _session.blade = BladeType.Blade3;
        _host.Scenes.Load("Next");
        // The switch is not relied on to be finished when Load returns, so frames are run before
        // the active scene is checked.
        _host.RunFrames(2);
        Assert.Equal("Next", _host.ActiveScene.Name);
        Assert.Same(first, GameSessionManager.Instance);
        Assert.Equal(FruitType.Kiwi, GameSessionManager.Instance!.fruit);
        Assert.Equal(BladeType.Blade3, GameSessionManager.Instance.blade);
    }

    [Fact]
    public void Creation_flattens_the_catalogue_and_lookups_take_the_first_match()
    {
        var apple1 = new FruitItemData { type = FruitType.Apple, Name = "first" };
        var apple2 = new FruitItemData { type = FruitType.Apple, Name = "second" };
        // The callback fills the seasons before the component builds its flat list; seasons added
        // after that would not be in it.
        _host.Scenes.Register("Cat", s => s.CreateObject("Session").AddComponent<GameSessionManager>(g =>
        {
            g.data.seasons.Add(new SeasonData { fruits = { new FruitItemData { type = FruitType.Orange }, apple1 } });
            g.data.seasons.Add(new SeasonData { season = Season.Season2, fruits = { apple2 } });
        }));
        _host.Start("Cat");
        var g = GameSessionManager.Instance!;
        // The flat list keeps both apples, 2 + 1 records, and the lookup returns the one from the
        // earlier season.
        Assert.Equal(3, g.data.fruits.Count);
        Assert.Same(apple1, g.getFruitData(FruitType.Apple));
        Assert.Null(g.getFruitData(FruitType.Kiwi));
    }
}

public sealed class CatalogueTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    static FruitItemData R(FruitType t) => new() { type = t };

    [Fact]
    public void Seasons_flatten_in_order_sharing_records_and_twice_gives_the_same_list()
    {
        var data = new FruitsData();
        var s1 = new SeasonData { fruits = { R(FruitType.Orange), R(FruitType.Apple), R(FruitType.Pear) } };
        var s2 = new SeasonData { season = Season.Season2, fruits = { R(FruitType.Kiwi), R(FruitType.Lime) } };
        // The empty season in the middle must add no record and leave no gap, so the second filled
        // season starts at index 3.
        data.seasons.AddRange(new[] { s1, new SeasonData(), s2 });
        data.createList();
        // The second call has to rebuild the list rather than append to it, or the count would be
        // 10 instead of 5.
        data.createList();
        Assert.Equal(5, data.fruits.Count);
        Assert.Same(s2.fruits[0], data.fruits[3]); // level 4 is the second season's first record
        Assert.Equal(new[] { FruitType.Orange, FruitType.Apple, FruitType.Pear, FruitType.Kiwi, FruitType.Lime }, data.fruits.Select(f => f.type));
    }

    [Fact]
    public void A_record_made_without_editor_values_has_the_documented_defaults()
    {
        // Records that set only a type, like the ones built in these tests, depend on these
        // defaults, so changing one changes each such record.
        var r = new FruitItemData();
        Assert.Equal(1f, r.scale);
        Assert.Equal(System.Numerics.Vector3.Zero, r.position);
        Assert.Equal(50f, r.percentageOfTextureUsed);
        Assert.Equal(10, r.coinsToAddPerStar);
        Assert.Equal("", r.Name);
        Assert.Equal(FruitType.Orange, r.type);
    }

    [Fact]
    public void Blades_are_bought_by_key_presence_and_the_first_record_wins()
    {
        var file = new BladeDataFile();
        var first = new BladeItemData { type = BladeType.Blade3, bladePeelingSize = 20 };
        file.blades.AddRange(new[] { new BladeItemData { type = BladeType.Blade1 }, first, new BladeItemData { type = BladeType.Blade3 } });

        Assert.False(file.getBladeByType(BladeType.Blade3)!.isPurchased);
        // The purchase is stored under the blade type's own name with value 1. Renaming the enum
        // member would therefore lose purchases that players already have.
        file.buyBlade(BladeType.Blade3);
        var got = file.getBladeByType(BladeType.Blade3)!;
        Assert.Same(first, got);
        Assert.True(got.isPurchased);
        Assert.Equal(1, _host.Prefs.GetInt("Blade3"));
        // The file is read without any save call in between, so buying must write to disk at once.
        Assert.Contains("\"Blade3\": 1", File.ReadAllText(_host.Prefs.FilePath));

        _host.Prefs.SetInt("Blade1", 0); // presence counts, not the value
        Assert.True(file.getBladeByType(BladeType.Blade1)!.isPurchased);
        Assert.Null(file.getBladeByType(BladeType.Blade7));
    }
}
