/*
 * Starts Zest.dll as a child process with a fresh data folder under the temp path, lets it bench
 * two levels without a display, and then judges the run by its exit code, its printed figures and
 * the preferences file it leaves behind. The data folder is removed whether or not the checks
 * pass.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Zest.Tests.App;

/// <summary>--bench-memory of the real executable: it plays the levels asked for, then stops and reports.</summary>
[Collection(TestCollections.RealApp)]
public sealed class MemoryBenchTests
{
    [Fact]
    public async Task A_short_headless_run_plays_its_levels_and_reports_the_peak()
    {
        // A random suffix gives the run a folder of its own, so the level read at the end counts
        // from a fresh start.
        var data = Path.Combine(Path.GetTempPath(), "zest-mem-" + Guid.NewGuid().ToString("N")[..10]);
        try
        {
            var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            var psi = new ProcessStartInfo(string.IsNullOrEmpty(dotnet) ? "dotnet" : dotnet)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Zest.dll"));
            foreach (var a in new[] { "--headless", "--data-dir", data, "--bench-memory", "--levels", "2" }) psi.ArgumentList.Add(a);
            psi.Environment.Remove("DISPLAY");
            using var p = Process.Start(psi)!;
            // Both pipes are drained from before the wait: a child that fills a redirected pipe
            // nobody reads would block and never exit.
            var output = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(90)); // a run that never stops fails here
            var text = await output;

            Assert.Equal(0, p.ExitCode);
            Assert.Contains("memory_levels: 2", text);
            double Figure(string name)
            {
                var m = Regex.Match(text, name + @": ([0-9.]+)");
                Assert.True(m.Success, $"no {name} in:\n{text}");
                return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            }
            // The peak can't lie below the figure for the first level, and 4096 MB is the upper
            // bound.
            Assert.InRange(Figure("memory_peak_mb"), Figure("memory_first_level_mb"), 4096);
            Assert.Contains("memory_slope_mb_per_level: n/a", text); // too few levels to fit a growth
            // The levels were really played: the session moved on by two.
            Assert.Contains("\"Level\": 3", File.ReadAllText(Path.Combine(data, "preferences.json")));
        }
        finally
        {
            // A failed delete is swallowed so that it can't hide the assertion that failed above.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
