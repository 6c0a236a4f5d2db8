using System.Text.Json;
using Zest.Platform;

namespace Zest.Tests.Storage;

/// <summary>Two runs of the game on one data folder: only one of them may write its saves.</summary>
[Collection(TestCollections.Alone)]
public sealed class DataFolderLockTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "zest-lock-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_second_host_on_a_folder_in_use_keeps_its_changes_in_memory_and_says_so_once()
    {
        using (var first = new HeadlessHost(_dir))
        {
            first.Prefs.SetInt("Level", 7);
            first.Prefs.Save();
            using (var second = new HeadlessHost(_dir))
            {
                Assert.True(second.Prefs.IsReadOnly);
                Assert.Equal(7, second.Prefs.GetInt("Level")); // it still reads what the first one saved
                second.Prefs.SetInt("Level", 1);
                second.Prefs.Save();
                Assert.Single(second.Log.Lines, l => l.Contains("in use"));
            }
            first.Prefs.SetInt("coins", 5);
            first.Prefs.Save();
        }
        using var third = new HeadlessHost(_dir); // the lock goes with its host
        Assert.False(third.Prefs.IsReadOnly);
        Assert.Equal((7, 5), (third.Prefs.GetInt("Level"), third.Prefs.GetInt("coins")));
    }

    [Fact]
    public async Task Two_writers_of_one_file_never_leave_it_partial()
    {
        // Without the folder lock (a copy of the game from before it, another tool), each write still has
        // its own temporary file, so the file is always one writer's whole snapshot.
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "preferences.json");
        using var log = new DebugLog { ToConsole = false };
        using var a = new PreferencesStore(path, log);
        using var b = new PreferencesStore(path, log);
        using var stop = new CancellationTokenSource();
        var pad = new string('p', 20_000); // long enough that a write takes several system calls
        Task Writer(PreferencesStore s, string key) => Task.Run(() =>
        {
            for (int i = 0; !stop.IsCancellationRequested; i++)
            {
                s.SetString(key, pad + i);
                s.Save();
            }
        });
        var writers = new[] { Writer(a, "a"), Writer(b, "b") };
        int reads = 0;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // As many reads and writes on a loaded machine as on a quiet one: the clock only guards a hang.
        while (reads < 3000 || a.WriteCount < 500 || b.WriteCount < 500)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), $"{reads} reads, {a.WriteCount} and {b.WriteCount} writes in a minute");
            string text;
            try { text = File.ReadAllText(path); }
            catch (FileNotFoundException) { continue; }
            using var doc = JsonDocument.Parse(text); // throws on a partial file
            reads++;
        }
        stop.Cancel();
        await Task.WhenAll(writers);
        Assert.True(reads > 0);
        Assert.DoesNotContain(log.Lines, l => l.Contains("cannot be written"));
    }
}
