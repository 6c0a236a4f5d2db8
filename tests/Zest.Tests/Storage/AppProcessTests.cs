/*
 * Starts the app as a child process and checks its exit code, its output and the files it leaves
 * behind. Tests that end the app from outside first wait for the log line saying the preference
 * was set, then stop the process and open its preferences file with a store of their own. The
 * others pass --frames so that the app quits by itself. Output pipes are read while the child
 * runs, since a full pipe would block it, and a finally block kills a child started without
 * --frames if a check fails.
 */
using System.Diagnostics;
using Zest.Platform;

namespace Zest.Tests.Storage;

/// <summary>The real executable, started as a child process: what a player's machine sees on disk.</summary>
[Collection(TestCollections.RealApp)]
public sealed class AppProcessTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each one gets its own folder and no saves
    /// carry over.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "zest-app-" + Guid.NewGuid().ToString("N")[..10]);

    public AppProcessTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        // A folder that is still busy or already gone must not fail a test that has passed.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    static ProcessStartInfo App(params string[] args) => Zest.Tests.App.AppProcess.Info(args);

    static PreferencesStore OpenStore(string dataDir, DebugLog log) => new(Path.Combine(dataDir, "preferences.json"), log);

    /// <summary>Waits until the running app's flush timer has written the value (a whole file: it renames it into place).</summary>
    static async Task WaitUntilSaved(string dataDir, string key, int value)
    {
        var path = Path.Combine(dataDir, "preferences.json");
        // Matched as text, so it depends on the store writing one space after the colon.
        var member = $"\"{key}\": {value}";
        var watch = Stopwatch.StartNew();
        while (!(File.Exists(path) && ReadShared(path).Contains(member)))
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), $"{key} = {value} never reached the file"); // only a hang fails here
            await Task.Delay(20);
        }
    }

    static string ReadShared(string path)
    {
        // A read that collides with the app's write counts as not saved yet, and the caller polls
        // again.
        try { return File.ReadAllText(path); }
        catch (IOException) { return ""; }
    }

    [Fact]
    public async Task A_preference_set_before_a_kill_survives_it_once_the_flush_timer_has_written_it()
    {
        var data = Path.Combine(_root, "data");
        using var p = Process.Start(App("--headless", "--data-dir", data, "--pref", "probe=42"))!;
        try
        {
            var seen = new TaskCompletionSource();
            // Handlers are attached before reading begins so that no early line is missed. Data is
            // null when the stream ends, hence the null check, and TrySetResult tolerates a
            // repeated line where SetResult would throw.
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data?.Contains("preference 'probe' set from the command line") == true) seen.TrySetResult();
            };
            // Nothing looks at these lines; reading them just keeps the error pipe from filling
            // up.
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            await seen.Task.WaitAsync(TimeSpan.FromSeconds(60)); // a hang fails here with a timeout
            Assert.False(p.HasExited, "headless without --frames should run until killed");

            await WaitUntilSaved(data, "probe", 42); // no save, no exit: the timer alone
            p.Kill(entireProcessTree: true); // SIGKILL: no exit handler runs
            Assert.True(p.WaitForExit(10_000));
        }
        finally
        {
            // Reached with the app still alive only when a check above failed; otherwise it would
            // go on running and using the folder.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }

        using var log = new DebugLog { ToConsole = false };
        // Disposed before the log it writes to, because using declarations unwind in reverse
        // order.
        using var store = OpenStore(data, log);
        Assert.Equal(42, store.GetInt("probe"));
        Assert.Empty(log.Lines); // the file was whole: nothing corrupt, nothing set aside
        Assert.Contains("preference 'probe' set from the command line", File.ReadAllText(Path.Combine(data, "zest.log")));
    }

    [Fact]
    public async Task A_second_instance_on_the_same_data_folder_says_so_and_leaves_the_first_ones_saves_alone()
    {
        var data = Path.Combine(_root, "data");
        using var first = Process.Start(App("--headless", "--data-dir", data, "--pref", "probe=44"))!;
        try
        {
            var seen = new TaskCompletionSource();
            first.OutputDataReceived += (_, e) =>
            {
                if (e.Data?.Contains("preference 'probe' set from the command line") == true) seen.TrySetResult();
            };
            first.ErrorDataReceived += (_, _) => { };
            first.BeginOutputReadLine();
            first.BeginErrorReadLine();
            await seen.Task.WaitAsync(TimeSpan.FromSeconds(60));

            // The frame limit ends this instance even if it is wrongly let in, so that mistake
            // shows as a wrong exit code instead of a hang. Exit code 3 stands for the refusal.
            using (var second = Process.Start(App("--headless", "--frames", "600", "--data-dir", data, "--pref", "probe=1"))!)
            {
                // Both reads start before the wait; waiting first could deadlock on a full pipe.
                var stdout = second.StandardOutput.ReadToEndAsync();
                var stderr = second.StandardError.ReadToEndAsync();
                Assert.True(second.WaitForExit(60_000), "the second instance did not stop");
                Assert.True(second.ExitCode == 3, await stderr + await stdout);
                Assert.Contains("already running", await stderr);
            }

            // The first instance must still be able to write after the second was turned away.
            await WaitUntilSaved(data, "probe", 44);
            first.Kill(entireProcessTree: true); // SIGKILL: the system lets the folder go all the same
            Assert.True(first.WaitForExit(10_000));
        }
        finally
        {
            if (!first.HasExited) first.Kill(entireProcessTree: true);
        }

        // The block closes the test's own store before the third instance starts on the same
        // folder.
        using (var log = new DebugLog { ToConsole = false })
        using (var store = OpenStore(data, log))
        {
            // A value of 1 here would mean that the refused instance had written its preference.
            Assert.Equal(44, store.GetInt("probe"));
            Assert.Empty(log.Lines);
        }
        // Exit code 0 instead of 3 shows that killing the first instance released the folder.
        using var third = Process.Start(App("--headless", "--frames", "3", "--data-dir", data))!;
        var err = third.StandardError.ReadToEndAsync();
        _ = third.StandardOutput.ReadToEndAsync();
        Assert.True(third.WaitForExit(60_000));
        Assert.True(third.ExitCode == 0, await err);
    }

    [Fact]
    public async Task A_terminate_signal_before_the_flush_delay_still_saves_the_last_change()
    {
        var data = Path.Combine(_root, "data");
        using var p = Process.Start(App("--headless", "--data-dir", data, "--pref", "probe=43"))!;
        var seen = new TaskCompletionSource();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.Contains("preference 'probe' set from the command line") == true) seen.TrySetResult();
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            // The signal must come after the preference is set, or there would be no change to
            // save.
            await seen.Task.WaitAsync(TimeSpan.FromSeconds(60));
            // SIGTERM right away, as a logout or shutdown sends it: the flush timer has not fired yet.
            using (var kill = Process.Start("kill", ["-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
            Assert.True(p.WaitForExit(10_000), "the app did not end on SIGTERM");
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        using var log = new DebugLog { ToConsole = false };
        using var store = OpenStore(data, log);
        // Read after the process has ended, so the value must have reached the disk by then.
        Assert.Equal(43, store.GetInt("probe"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_data_folder_is_under_xdg_data_home_or_else_the_home_folder(bool withXdg)
    {
        var home = Path.Combine(_root, "home");
        var xdg = Path.Combine(_root, "xdg");
        // No --data-dir here, so the app has to work out the folder from its environment.
        var psi = App("--headless", "--frames", "3", "--pref", "MinY=1.5");
        // HOME points into the test folder in both cases, which keeps the real home untouched. The
        // child inherits the test run's environment, so XDG_DATA_HOME has to be removed for the
        // fallback to be tested.
        psi.Environment["HOME"] = home;
        if (withXdg) psi.Environment["XDG_DATA_HOME"] = xdg;
        else psi.Environment.Remove("XDG_DATA_HOME");

        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the app did not quit after its frames");
        Assert.True(p.ExitCode == 0, await stderr + await stdout);

        var expected = withXdg ? Path.Combine(xdg, "zest") : Path.Combine(home, ".local", "share", "zest");
        using var log = new DebugLog { ToConsole = false };
        using var store = OpenStore(expected, log);
        Assert.Equal(1.5f, store.GetFloat("MinY")); // written at exit at the latest
        Assert.True(File.Exists(Path.Combine(expected, "zest.log")));
    }

    [Fact]
    public async Task With_a_data_folder_that_cannot_be_made_the_app_still_runs_and_says_so_once()
    {
        // A path below a plain file cannot be created whatever rights the user has, so this also
        // fails for an administrator, unlike a read-only folder.
        var blocker = Path.Combine(_root, "a-file");
        File.WriteAllText(blocker, "not a folder");
        using var p = Process.Start(App("--headless", "--frames", "3", "--data-dir", Path.Combine(blocker, "zest"), "--pref", "coins=5"))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the app did not quit after its frames");
        var output = await stdout;
        Assert.True(p.ExitCode == 0, await stderr + output);
        Assert.Contains("cannot be created", await stderr);
        // Three frames and the exit together may report the failed write only once.
        Assert.Single(output.Split('\n'), l => l.Contains("preferences cannot be written"));
        Assert.Equal("not a folder", File.ReadAllText(blocker));
    }
}
