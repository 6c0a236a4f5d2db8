using System.Diagnostics;
using Zest.Tests.App;

namespace Zest.Tests.Peel;

/// <summary>The real executable playing by itself: what --autoplay earns, and that it earns it the same way every time.</summary>
[Collection(TestCollections.RealApp)]
public sealed class AutoplayProcessTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "zest-auto-" + Guid.NewGuid().ToString("N")[..10]);

    public AutoplayProcessTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    string Play(string name, int frames)
    {
        var data = Path.Combine(_root, name);
        var psi = AppProcess.Info("--headless", "--autoplay", "--frames", frames.ToString(), "--data-dir", data);
        // No server: a failed download answers on the wall clock, and its bar would cover the game for a varying number of frames.
        psi.Environment["ZEST_CONTENT_DOWNLOADS"] = "off";
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(180_000), "autoplay did not finish");
        Assert.Equal(0, p.ExitCode);
        Assert.DoesNotContain("exception", output.Result, StringComparison.OrdinalIgnoreCase);
        return File.ReadAllText(Path.Combine(data, "preferences.json"));
    }

    [Fact]
    public void Headless_autoplay_climbs_levels_and_earns_coins_the_same_way_every_run()
    {
        var first = Play("a", 9000);
        var second = Play("b", 9000);
        Assert.Equal(first, second);
        using var doc = System.Text.Json.JsonDocument.Parse(first);
        Assert.True(doc.RootElement.GetProperty("Level").GetInt32() >= 3, first);
        Assert.True(doc.RootElement.GetProperty("coins").GetInt32() >= 60, first);
    }
}
