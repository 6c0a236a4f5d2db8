/*
 * Runs the built executable twice as a separate process, with the same arguments but a fresh data
 * directory each time, and demands identical results. Each run plays headless until it exits, and
 * its saved preferences and console output are read back. The comparison covers the whole
 * preferences file and the single autoplay summary line, so anything that depends on the clock
 * would break it.
 */
using System.Diagnostics;
using Zest.Tests.App;
using System.Text.Json;

namespace Zest.Tests.Slot;

/// <summary>The real executable playing the machine by itself (--autoplay): the same seed plays the same session.</summary>
[Collection(TestCollections.RealApp)]
public sealed class SlotAutoplayProcessTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "zest-slot-auto-" + Guid.NewGuid().ToString("N")[..10]);

    public SlotAutoplayProcessTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    (string Prefs, string Output) Play(string name)
    {
        // Each run gets its own subdirectory; a shared one would let the second run start from
        // what the first had saved.
        var data = Path.Combine(_root, name);
        var psi = AppProcess.Info(
            "--headless", "--scene", "SlotMachine", "--autoplay", "--frames", "20000",
            "--data-dir", data, "--pref", "coins=80", "--pref", "Level=20");
        // No server: a failed download answers on the wall clock, and its bar would cover the game for a varying number of frames.
        psi.Environment["ZEST_CONTENT_DOWNLOADS"] = "off";
        using var p = Process.Start(psi)!;
        // Both streams are drained while the process runs. A full pipe would block the child, and
        // the wait below would then time out.
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(180_000), "autoplay did not finish");
        Assert.Equal(0, p.ExitCode);
        Assert.DoesNotContain("exception", output.Result, StringComparison.OrdinalIgnoreCase);
        return (File.ReadAllText(Path.Combine(data, "preferences.json")), output.Result);
    }

    [Fact]
    public void Headless_autoplay_spins_until_the_coins_run_low_the_same_way_every_run()
    {
        var first = Play("a");
        var second = Play("b");
        Assert.Equal(first.Prefs, second.Prefs);
        using var doc = JsonDocument.Parse(first.Prefs);
        int coins = doc.RootElement.GetProperty("coins").GetInt32();
        // A bet is refused when it would take the last coin, so at least 1 is left; with the
        // highest bet of 5, spinning can stop at 5 coins.
        Assert.True(coins is >= 1 and <= 5, first.Prefs);
        // Single also fails when the summary is missing or printed twice.
        var line = first.Output.Split('\n').Single(l => l.Contains("autoplay: "));
        Assert.Equal(line, second.Output.Split('\n').Single(l => l.Contains("autoplay: ")));
    }
}
