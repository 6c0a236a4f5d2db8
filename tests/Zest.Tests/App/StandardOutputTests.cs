using System.Diagnostics;
using System.Text.Json;

namespace Zest.Tests.App;

/// <summary>What the real executable prints while it plays: only what a player or a script needs, unless asked.</summary>
[Collection(TestCollections.RealApp)]
public sealed class StandardOutputTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "zest-out-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    async Task<(string[] lines, string log, string prefs)> Play(string name, params string[] extra)
    {
        var data = Path.Combine(_root, name);
        var psi = AppProcess.Info(["--headless", "--autoplay", "--data-dir", data, .. extra]);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(180));
        Assert.True(p.ExitCode == 0, await errors);
        var lines = (await output).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return (lines, File.ReadAllText(Path.Combine(data, "zest.log")), File.ReadAllText(Path.Combine(data, "preferences.json")));
    }

    [Fact]
    public async Task Ten_levels_of_autoplay_print_a_few_lines_and_the_debug_log_goes_to_the_file()
    {
        var (lines, log, prefs) = await Play("quiet", "--frames", "30000");
        using (var doc = JsonDocument.Parse(prefs))
            Assert.True(doc.RootElement.GetProperty("Level").GetInt32() >= 11, prefs); // ten levels were played

        // Before the log had levels this run printed every scene load and service message (16 lines here,
        // and some 300 through the menu in a window).
        Assert.True(lines.Length <= 2, string.Join('\n', lines));
        Assert.DoesNotContain(lines, l => l.Contains("scene 'Game' loaded"));
        Assert.True(log.Split('\n').Count(l => l.Contains("debug scene 'Game' loaded")) >= 10, log);

        var (verbose, _, _) = await Play("verbose", "--frames", "300", "--verbose");
        Assert.Contains(verbose, l => l.Contains("scene 'Game' loaded"));
    }
}
