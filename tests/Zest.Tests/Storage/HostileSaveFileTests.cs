using System.Diagnostics;
using System.Text;
using Zest.Platform;

namespace Zest.Tests.Storage;

/// <summary>
/// Save and settings files that a crash, another program or a hostile hand left behind: none of them may
/// crash a start, hang it or eat its memory, and a save that cannot be read is kept aside, never lost.
/// </summary>
[Collection(TestCollections.RealApp)]
public sealed class HostileSaveFileTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "zest-hostile-" + Guid.NewGuid().ToString("N")[..10]);
    readonly DebugLog _log = new() { ToConsole = false };

    public HostileSaveFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _log.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Files that are valid JSON or not files at all, each of which once crashed, hung or exhausted a start.</summary>
    public static TheoryData<string> HostileFiles() => new()
    {
        "lone surrogate in a value", "lone surrogate in a key", "fifo", "link to /dev/zero", "larger than the cap",
    };

    void Plant(string kind, string path)
    {
        switch (kind)
        {
            case "lone surrogate in a value": File.WriteAllText(path, "{\"Level\":5,\"name\":\"\\ud800\"}"); break;
            case "lone surrogate in a key": File.WriteAllText(path, "{\"Level\":5,\"\\udc00\":1}"); break;
            case "fifo": Run("mkfifo", path); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "larger than the cap":
                // Valid JSON, a little over the cap: a save never grows this large, a hostile one might.
                var sb = new StringBuilder("{\"Level\":5,\"pad\":\"");
                sb.Append('x', (int)SafeFileRead.MaxSaveFileBytes);
                File.WriteAllText(path, sb.Append("\"}").ToString());
                break;
        }
    }

    static void Run(string exe, params string[] args)
    {
        using var p = Process.Start(exe, args);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>Runs a start-up step on a worker so a hang fails the test instead of stalling the suite.</summary>
    static T WithinSeconds<T>(Func<T> open, int seconds = 20)
    {
        var task = Task.Run(open);
        Assert.True(task.Wait(TimeSpan.FromSeconds(seconds)), "opening the file hung");
        return task.Result;
    }

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void A_hostile_preferences_file_is_set_aside_with_one_line_and_play_starts_from_defaults(string kind)
    {
        var path = Path.Combine(_dir, "preferences.json");
        Plant(kind, path);

        using var s = WithinSeconds(() => new PreferencesStore(path, _log));
        Assert.Empty(s.Keys);
        Assert.False(s.IsReadOnly);
        Assert.StartsWith("ERROR preferences file", Assert.Single(_log.Lines));
        Assert.Single(Directory.GetFileSystemEntries(_dir, "preferences.corrupt-*.json"));

        s.SetInt("Level", 2);
        s.Save();
        using var reopened = new PreferencesStore(path, _log);
        Assert.Equal(2, reopened.GetInt("Level"));
    }

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void A_hostile_settings_file_is_set_aside_with_one_line_and_its_values_ignored(string kind)
    {
        var path = Path.Combine(_dir, "settings.json");
        Plant(kind, path);

        var settings = WithinSeconds(() => new GameSettings(_dir, _log));
        Assert.Equal("fallback", settings.Get("Level", "fallback"));
        Assert.StartsWith("ERROR settings file", Assert.Single(_log.Lines));
        Assert.Single(Directory.GetFileSystemEntries(_dir, "settings.corrupt-*.json"));
        Assert.False(File.Exists(path) || Directory.Exists(path));

        // The next start reads nothing bad and says nothing.
        new GameSettings(_dir, _log);
        Assert.Single(_log.Lines);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("link to /dev/zero")]
    public void Without_statx_a_fifo_or_device_is_still_never_opened(string kind)
    {
        var path = Path.Combine(_dir, "preferences.json");
        Plant(kind, path);
        SafeFileRead.StatxDisabled = true;
        try
        {
            Assert.Equal(FileReadOutcome.NotRegular, WithinSeconds(() => SafeFileRead.TryRead(path, 1024, out _, out _)));
            File.WriteAllText(Path.Combine(_dir, "real.json"), "{}");
            Assert.Equal(FileReadOutcome.Read, SafeFileRead.TryRead(Path.Combine(_dir, "real.json"), 1024, out var bytes, out _));
            Assert.Equal("{}"u8.ToArray(), bytes);
        }
        finally { SafeFileRead.StatxDisabled = false; }
    }

    [Fact]
    public void A_preferences_file_reached_through_a_link_to_a_regular_file_is_read()
    {
        var real = Path.Combine(_dir, "elsewhere.json");
        File.WriteAllText(real, "{\"Level\":7}");
        var path = Path.Combine(_dir, "preferences.json");
        File.CreateSymbolicLink(path, real);
        using var s = new PreferencesStore(path, _log);
        Assert.Equal(7, s.GetInt("Level"));
        Assert.Empty(_log.Lines);
    }
}
