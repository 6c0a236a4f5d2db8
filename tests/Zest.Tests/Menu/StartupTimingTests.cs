/*
 * Launches the built application headless in a child process and parses the timing lines it
 * prints. RunHeadless returns the whole standard output, and the theory checks the sums in the
 * first-menu-frame line, then the names and order of the stages. One case goes through the
 * start-up wait and the other jumps straight to the menu, where nothing may be taken off. The
 * checks compare figures with each other, not with fixed times, so they don't depend on the
 * machine's speed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Zest.Tests.Menu;

/// <summary>The cold-start log line of the real executable: what the start-up benchmark reads.</summary>
[Collection(TestCollections.RealApp)]
public sealed class StartupTimingTests
{
    public static TheoryData<string[], bool> Starts => new()
    {
        { new[] { "--frames", "200" }, true },            // through the start-up wait (game time: fast when headless)
        { new[] { "--scene", "UI", "--frames", "30" }, false }, // straight to the menu: no wait to take off
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public async Task The_first_menu_frame_takes_off_only_the_wait_that_ran(string[] flags, bool waited)
    {
        // A fresh folder for each case keeps saved data from one run out of the next.
        var data = Path.Combine(Path.GetTempPath(), "zest-start-" + Guid.NewGuid().ToString("N")[..10]);
        try
        {
            var log = await RunHeadless(data, flags);
            var menu = Regex.Match(log, @"first menu frame: (\d+) ms after launch, (-?\d+) ms without the start-up wait \((\d+) ms taken off; the ([0-9.]+) s wait took (\d+) ms");
            Assert.True(menu.Success, "no first-menu-frame line in:\n" + log);
            // Reads a regex group as a number whatever the machine's culture; group 4, the wait's
            // length in seconds, is matched but not used.
            double N(int g) => double.Parse(menu.Groups[g].Value, CultureInfo.InvariantCulture);
            double total = N(1), without = N(2), takenOff = N(3), waitWall = N(5);
            Assert.InRange(without, 0, total);
            // The log prints whole milliseconds, so one is allowed for rounding: 900 in total with
            // 300 taken off accepts 599 to 601.
            Assert.Equal(total - takenOff, without, 1.0);
            // Headless frames run faster than real time: never more is taken off than the wait lasted.
            Assert.InRange(takenOff, 0, waitWall + 1);
            if (!waited) Assert.Equal(total, without, 1.0);

            var stages = Regex.Match(log, @"start-up stages: (.*); wait excluded");
            Assert.True(stages.Success, "no stages line in:\n" + log);
            var names = Regex.Matches(stages.Groups[1].Value, @"([a-z ]+) -?\d+ ms").Select(m => m.Groups[1].Value.Trim()).ToList();
            Assert.Equal(new[] { "main", "start scene built", "first frame drawn", "first menu frame" }, names);
        }
        finally
        {
            // A folder that is still in use or was never created raises an IOException, which must
            // not hide the test's own result.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    static async Task<string> RunHeadless(string data, string[] flags)
    {
        // The dotnet command line sets this variable to its own path, so the child runs on the
        // same host; otherwise dotnet is looked up on the PATH.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var psi = new ProcessStartInfo(string.IsNullOrEmpty(dotnet) ? "dotnet" : dotnet)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Zest.dll"));
        foreach (var a in new[] { "--headless", "--data-dir", data }.Concat(flags)) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        // Both pipes are drained from the start, since a child that fills an unread pipe blocks
        // and would never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        return await output;
    }
}
