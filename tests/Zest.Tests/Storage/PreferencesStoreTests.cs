/*
 * Tests the preferences store on real files: typed values, delayed and explicit saves, damaged or
 * unreadable files, and use from several threads. xUnit creates a new instance for each test case,
 * so each gets its own temporary folder and log. Most tests set values through Open, then use
 * Reopen to dispose the store and load the file again, which proves the values came from disk.
 * Many also count log lines, because a problem has to be reported once and normal use not at all.
 */
using System.Diagnostics;
using Zest.Platform;

namespace Zest.Tests.Storage;

[Collection(TestCollections.Alone)]
public sealed class PreferencesStoreTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "zest-prefs-" + Guid.NewGuid().ToString("N")[..10]);
    readonly DebugLog _log = new() { ToConsole = false };
    /// <summary>
    /// Stores that Dispose still has to close; Reopen takes out the ones it closes itself.
    /// </summary>
    readonly List<PreferencesStore> _open = new();

    public PreferencesStoreTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// Stores go first, since they may still write to the folder or the log. A folder that cannot
    /// be deleted is left behind and does not fail the test.
    /// </summary>
    public void Dispose()
    {
        foreach (var s in _open) s.Dispose();
        _log.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    string FilePath => Path.Combine(_dir, "preferences.json");

    /// <summary>
    /// Every store shares the one log, so line counts in a test add up over all the stores it
    /// opened.
    /// </summary>
    PreferencesStore Open(string? path = null)
    {
        var s = new PreferencesStore(path ?? FilePath, _log);
        _open.Add(s);
        return s;
    }

    /// <summary>
    /// The old store is disposed before the new one loads, so the two never compete for the file.
    /// The path comes from the old store, which keeps a non-default location.
    /// </summary>
    PreferencesStore Reopen(PreferencesStore s)
    {
        s.Dispose();
        _open.Remove(s);
        return Open(s.FilePath);
    }

    [Fact]
    public void A_fresh_store_is_empty_answers_defaults_and_writes_no_file()
    {
        var s = Open();
        Assert.Empty(s.Keys);
        Assert.False(s.HasKey("coins"));
        Assert.Equal((7, 2.5f, "none"), (s.GetInt("coins", 7), s.GetFloat("x", 2.5f), s.GetString("name", "none")));
        Assert.Equal((0, 0f, ""), (s.GetInt("coins"), s.GetFloat("x"), s.GetString("name")));
        // Neither saving nor disposing an untouched store may create a file, and the reads with
        // defaults above must not count as changes.
        s.Save();
        Reopen(s);
        Assert.False(File.Exists(FilePath));
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// Includes pairs such as 0 and 0f that differ only in type, the extremes of int and float, and
    /// a string with quotes, a backslash, control characters and an emoji that needs a surrogate
    /// pair.
    /// </summary>
    public static TheoryData<object> Values() => new()
    {
        0, -15, int.MaxValue, int.MinValue,
        0f, 3f, -2.5f, 0.1f, 1e-7f, 123456.78f, float.MaxValue, float.Epsilon,
        "", "Game", "naïve 🍊 \"quoted\" \\ back\nline\t<tab> &amp;",
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Values_come_back_with_their_type_after_a_reopen(object value)
    {
        var s = Open();
        switch (value)
        {
            case int i: s.SetInt("k", i); break;
            case float f: s.SetFloat("k", f); break;
            case string t: s.SetString("k", t); break;
        }
        s.Save();
        var r = Reopen(s);
        // The fallbacks 99 and "?" are not among the values, so a lost key cannot pass as a stored
        // one.
        switch (value)
        {
            case int i:
                Assert.Equal(i, r.GetInt("k", 99));
                break;
            case float f:
                Assert.Equal(f, r.GetFloat("k", 99f));
                // Examples: 3f reads as 3, while -2.5f gives the fallback. float.MaxValue is whole
                // but far outside the int range, so it gives the fallback too.
                bool whole = float.IsInteger(f) && Math.Abs(f) < int.MaxValue;
                Assert.Equal(whole ? (int)f : 99, r.GetInt("k", 99)); // only a whole float in range reads as an integer
                break;
            case string t:
                Assert.Equal(t, r.GetString("k", "?"));
                Assert.Equal(99, r.GetInt("k", 99));
                break;
        }
    }

    [Fact]
    public void Floats_keep_a_decimal_point_in_the_file_and_integers_do_not()
    {
        var s = Open();
        s.SetFloat("MinY", 3f);
        s.SetFloat("tiny", 1e-7f);
        s.SetInt("coins", 3);
        s.Save();
        var text = File.ReadAllText(FilePath);
        Assert.Contains("\"MinY\": 3.0", text);
        Assert.Contains("\"tiny\": 1E-07", text);
        // The comma rules out 3.0, which would otherwise match. It also relies on another member
        // following coins in the file, although coins was set last.
        Assert.Contains("\"coins\": 3,", text);
    }

    [Fact]
    public void Has_get_set_delete_and_save_behave_as_a_key_value_store()
    {
        var s = Open();
        s.SetInt("Level", 4);
        s.SetString("targetScene", "Game");
        s.SetInt("Speed", 2);
        Assert.True(s.HasKey("Level") && s.HasKey("targetScene"));
        Assert.Equal(4f, s.GetFloat("Level")); // an integer reads as a float
        Assert.Equal("x", s.GetString("Level", "x"));

        s.SetString("Level", "five"); // a set replaces the value and its type
        // Text that is not a number gives the caller's fallback, and the earlier 4 must not show
        // through.
        Assert.Equal(-1, s.GetInt("Level", -1));
        Assert.Equal("five", s.GetString("Level"));

        s.DeleteKey("Speed");
        // Deleting a key that does not exist must do nothing and not throw.
        s.DeleteKey("never-there");
        Assert.False(s.HasKey("Speed"));
        Assert.Equal(9, s.GetInt("Speed", 9));
        s.Save();

        var r = Reopen(s);
        // Sorted before comparing, so the test does not depend on the order in which the store
        // lists its keys.
        Assert.Equal(["Level", "targetScene"], r.Keys.Order());
        r.DeleteAll();
        r.Save();
        Assert.Empty(Reopen(r).Keys);
    }

    [Fact]
    public void Setting_the_same_value_again_writes_nothing()
    {
        var s = Open();
        s.SetInt("coins", 5);
        s.Save();
        s.SetInt("coins", 5);
        s.Save();
        // The second set finds an equal value and leaves the store unchanged, so the second save
        // has nothing to write.
        Assert.Equal(1, s.WriteCount);
        Assert.False(s.HasUnsavedChanges);
    }

    [Fact]
    public void A_change_reaches_the_file_within_a_second_without_a_save()
    {
        var s = Open();
        // The timer is due within a second; when it really fires is the machine's business, so only a hang fails below.
        Assert.True(s.FlushDelay < TimeSpan.FromSeconds(1), $"the flush is due {s.FlushDelay} after a change");
        var watch = Stopwatch.StartNew();
        s.SetInt("coins", 77);
        // Polls for the content and not just for the file, and never calls Save, so only the
        // store's own delayed flush can end the loop.
        while (!(File.Exists(FilePath) && ReadShared(FilePath).Contains("\"coins\": 77")))
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "the change was never written");
            Thread.Sleep(10);
        }
        // Checked with no further wait, so the store must not report unsaved changes once the new
        // file can be read.
        Assert.False(s.HasUnsavedChanges);
    }

    /// <summary>
    /// A read that collides with the writer counts as empty text, so the polling loop simply tries
    /// again.
    /// </summary>
    static string ReadShared(string path)
    {
        try { return File.ReadAllText(path); }
        catch (IOException) { return ""; }
    }

    [Fact]
    public void A_save_replaces_the_file_by_renaming_a_complete_copy()
    {
        var s = Open();
        s.SetString("a", "old");
        s.Save();
        // A reader that opened the old file keeps seeing the old, complete file: it was replaced, not rewritten.
        using var before = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        // The open reader shares delete access, which Windows needs before a file in use can be
        // replaced. The new value is much longer than the old one, so a rewrite in place would
        // show up through the open handle.
        s.SetString("a", new string('n', 5000));
        s.Save();
        Assert.Contains("\"a\": \"old\"", new StreamReader(before).ReadToEnd());
        Assert.Contains(new string('n', 5000), File.ReadAllText(FilePath));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void A_temporary_file_left_by_a_killed_run_is_ignored_and_replaced()
    {
        // The two files hold different numbers, so reading 9 would reveal that the unfinished copy
        // had been used.
        File.WriteAllText(FilePath, "{\"coins\": 12}");
        File.WriteAllText(FilePath + ".tmp", "{\"coins\": 9"); // the write that never finished
        var s = Open();
        Assert.Equal(12, s.GetInt("coins"));
        s.SetInt("Level", 2);
        s.Save();
        Assert.False(File.Exists(FilePath + ".tmp"));
        // The tuple is evaluated left to right: Reopen closes s first, then a second store opens
        // the same file.
        Assert.Equal((12, 2), (Reopen(s).GetInt("coins"), Open().GetInt("Level")));
    }

    [Theory]
    [InlineData("truncated", "{\"coins\": 5, \"Level\":")]
    [InlineData("not an object", "[1, 2, 3]")]
    [InlineData("a bare string", "\"coins\"")]
    [InlineData("empty", "")]
    [InlineData("binary", "\u0001\u00ff\u0000PK")]
    [InlineData("trailing garbage", "{\"coins\": 5} and more")]
    public void A_corrupt_file_is_kept_aside_logged_once_and_the_store_starts_empty(string what, string content)
    {
        File.WriteAllText(FilePath, content);
        // Read back as bytes, because the text is encoded on writing and the copy kept aside must
        // match byte for byte.
        var original = File.ReadAllBytes(FilePath);

        var s = Open();
        Assert.Empty(s.Keys);
        // Together with the next check this means the single log line is the one about corruption.
        Assert.Equal(1, _log.Count("corrupt"));
        Assert.Single(_log.Lines);
        var aside = Directory.GetFiles(_dir, "preferences.corrupt-*.json");
        Assert.True(aside.Length == 1, what);
        Assert.Equal(original, File.ReadAllBytes(aside[0]));

        s.SetInt("coins", 3);
        s.Save();
        Assert.Equal(3, Reopen(s).GetInt("coins"));
        // Compared again after a save and a reopen, since neither may touch the copy kept aside.
        Assert.Equal(original, File.ReadAllBytes(aside[0]));
    }

    [Fact]
    public void A_second_corrupt_file_does_not_overwrite_the_first_one_kept_aside()
    {
        File.WriteAllText(FilePath, "{bad 1");
        // The first open sets the bad file aside; the reopen then finds no file and adds nothing.
        // The second bad file follows at once, so the names must differ even for copies made
        // moments apart.
        Reopen(Open());
        File.WriteAllText(FilePath, "{bad 2");
        Open();
        var kept = Directory.GetFiles(_dir, "preferences.corrupt-*.json").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(["{bad 1", "{bad 2"], kept);
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_left_untouched_and_changes_stay_in_memory()
    {
        Directory.CreateDirectory(FilePath); // a folder where the file should be: reading it fails even for root
        var s = Open();
        Assert.True(s.IsReadOnly);
        s.SetInt("coins", 4);
        s.Save();
        s.SetInt("coins", 5);
        // Values stay readable after disposal, and the change made after the save is the one
        // returned. Opening, saving and disposing together may log only one line.
        s.Dispose();
        Assert.Equal(5, s.GetInt("coins"));
        Assert.True(Directory.Exists(FilePath));
        Assert.Equal(1, _log.Count("cannot be read"));
        Assert.Single(_log.Lines);
    }

    [Fact]
    public void In_a_data_folder_that_cannot_be_written_values_stay_in_memory_with_one_log_line()
    {
        var blocker = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(blocker, "x"); // a file where the folder should be: no one can create it
        var s = Open(Path.Combine(blocker, "zest", "preferences.json"));
        s.SetInt("coins", 10);
        s.Save();
        s.SetFloat("MinY", 1.5f);
        s.Save();
        Assert.Equal((10, 1.5f), (s.GetInt("coins"), s.GetFloat("MinY")));
        // The changes still count as unsaved after two failed saves, but only the first failure is
        // logged.
        Assert.True(s.HasUnsavedChanges);
        Assert.Equal(1, _log.Count("cannot be written"));
        Assert.Single(_log.Lines);
    }

    [Fact]
    public void Members_the_store_does_not_read_are_kept_in_the_file()
    {
        // The text starts with a byte order mark and has a comment and a trailing comma, none of
        // which may make the file count as corrupt. 1e999 is valid JSON but too large for a float.
        File.WriteAllText(FilePath, "\uFEFF{ // written by hand\n \"flag\": true, \"list\": [1, {\"a\": null}], \"huge\": 1e999, \"coins\": 8, }");
        var s = Open();
        Assert.Equal(8, s.GetInt("coins"));
        Assert.True(s.HasKey("flag"));
        // HasKey is true for a member the store cannot return as a number, while the getters give
        // their fallback.
        Assert.Equal((-1, -1f), (s.GetInt("flag", -1), s.GetFloat("huge", -1f)));
        Assert.Equal(1, _log.Count("kept unchanged"));

        s.SetInt("coins", 9);
        s.Save();
        var text = File.ReadAllText(FilePath);
        Assert.Contains("\"flag\": true", text);
        Assert.Contains("\"huge\": 1e999", text);
        Assert.Contains("{\"a\": null}", text);
        Assert.Equal(9, Reopen(s).GetInt("coins"));
    }

    /// <summary>
    /// A null expectation means the stored text is no int. 12.0000000000000001 would round to 12 as
    /// a double, so the digits themselves must be checked. 16777217 is 2^24 + 1, which a float
    /// would turn into 16777216. 2147483648 is one more than int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData("\"12\"", 12)]
    [InlineData("12.0", 12)]
    [InlineData("1.2e1", 12)]
    [InlineData("-3.00", -3)]
    [InlineData("16777217.0", 16777217)] // past a float's whole numbers: read from the digits
    [InlineData("1e308", null)]
    [InlineData("12.5", null)]
    [InlineData("12.0000000000000001", null)]
    [InlineData("1e-45", null)]
    [InlineData("2147483648", null)]
    [InlineData("\"twelve\"", null)]
    public void A_stored_level_is_read_as_the_whole_number_it_holds_or_reported_and_kept(string stored, int? expected)
    {
        File.WriteAllText(FilePath, $"{{\"Level\": {stored}, \"coins\": 5}}");
        var s = Open();
        Assert.Equal(expected ?? -1, s.GetInt("Level", -1));
        // Read a second time on purpose: the answer must stay the same and the log must not grow.
        Assert.Equal(expected ?? -1, s.GetInt("Level", -1));
        if (expected != null)
        {
            Assert.Empty(_log.Lines);
            return;
        }
        Assert.Contains(stored, Assert.Single(_log.Lines)); // once, naming what is stored

        // The next level end overwrites the key; what the player had is still on disk.
        s.SetInt("Level", 2);
        s.Save();
        // Overwriting a value that could not be read first puts a copy of the file aside, and
        // exactly one such copy is expected.
        var kept = Directory.GetFiles(_dir, "preferences.unread-*.json");
        Assert.Contains($"\"Level\": {stored}", File.ReadAllText(Assert.Single(kept)));
        Assert.Equal((2, 5), (Reopen(s).GetInt("Level"), Open().GetInt("coins")));
    }

    [Fact]
    public void Values_loaded_and_not_set_go_back_to_the_file_as_they_were_written()
    {
        // Each untouched number would change if it were parsed and written again: the first does
        // not fit an int, the second loses its last digit as a float, and the third rounds to 1.
        const string text = "{\"big\": 2147483648, \"whole\": 16777217.0, \"tiny\": 1.00000001, \"coins\": 1}";
        File.WriteAllText(FilePath, text);
        var s = Open();
        s.SetInt("coins", 2);
        s.Save();
        var saved = File.ReadAllText(FilePath);
        foreach (var member in new[] { "\"big\": 2147483648", "\"whole\": 16777217.0", "\"tiny\": 1.00000001", "\"coins\": 2" })
            Assert.Contains(member, saved);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_float_without_a_json_form_is_refused_and_the_old_value_kept(float bad)
    {
        var s = Open();
        s.SetFloat("MinY", 2f);
        // JSON has no form for NaN or infinity, so the set is dropped with a log line and does not
        // throw.
        s.SetFloat("MinY", bad);
        Assert.Equal(2f, s.GetFloat("MinY"));
        Assert.Equal(1, _log.Count("cannot be stored"));
    }

    [Fact]
    public async Task Values_can_be_read_and_set_while_a_save_builds_its_file()
    {
        var s = Open();
        for (int i = 0; i < 1000; i++) s.SetString("k" + i, new string('v', 100));
        using var building = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // The hook runs while the save builds its file and holds it there until release is set.
        // The timeout keeps a failing test from blocking for good.
        s.Serializing = () =>
        {
            building.Set();
            release.Wait(TimeSpan.FromSeconds(30));
        };
        var save = Task.Run(s.Save);
        Assert.True(building.Wait(TimeSpan.FromSeconds(20)), "the save did not start");
        // A frame that sets and reads a value while a big file is built must not wait for it.
        var frame = Task.Run(() =>
        {
            s.SetInt("coins", 5);
            return s.GetInt("coins");
        });
        // The 10 seconds are shorter than the hook's 30, so a frame stuck behind the save loses to
        // the delay and is detected.
        var first = await Task.WhenAny(frame, Task.Delay(TimeSpan.FromSeconds(10)));
        // Released before the save is awaited; otherwise the test would sit out the hook's
        // timeout.
        release.Set();
        await save;
        s.Serializing = null;
        Assert.True(first == frame, "setting a value waited for the save");
        Assert.Equal(5, await frame);
        // coins was set while the first save was under way and may have missed it, so a second
        // save must still see it as unsaved.
        s.Save();
        Assert.Equal(5, Reopen(s).GetInt("coins"));
    }

    [Fact]
    public async Task Changes_racing_with_saves_on_other_threads_all_reach_the_file()
    {
        var s = Open();
        using var stop = new CancellationTokenSource();
        var saver = Task.Run(() => { while (!stop.IsCancellationRequested) s.Save(); });
        for (int i = 0; i < 2000; i++) s.SetInt("k" + (i % 50), i);
        stop.Cancel();
        // The saver must be finished before Reopen disposes the store. Its last save may have
        // started before the final sets, so whatever it missed has to be written on disposal.
        await saver;
        var r = Reopen(s);
        // The last 50 of the 2000 sets use i from 1950 to 1999, one for each key, so key k ends at
        // 1950 + k.
        for (int k = 0; k < 50; k++) Assert.Equal(1950 + k, r.GetInt("k" + k));
    }
}
