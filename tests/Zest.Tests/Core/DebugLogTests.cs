/*
 * Checks how DebugLog limits repeated errors, rotates its file and splits levels between console
 * and file. Each test works in its own temporary directory, which Dispose removes. Tests that read
 * the finished log first let the log or host go out of scope, because disposal writes out what is
 * pending and releases the file.
 */
using Zest.Platform;

namespace Zest.Tests.Core;

public sealed class DebugLogTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "zest-log-" + Guid.NewGuid().ToString("N")[..10]);

    public DebugLogTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A directory that cannot be removed because of an I/O error must not fail a test that has
        // passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    sealed class Thrower : Component
    {
        protected override void OnUpdate() => throw new InvalidOperationException("the same fault every frame");
    }

    [Fact]
    public void A_component_throwing_every_frame_is_reported_once_then_now_and_then_with_its_count()
    {
        // The log reads this variable through the lambda below, so time stands still until the
        // test moves it and the result does not depend on machine speed.
        var now = TimeSpan.Zero;
        var logFile = Path.Combine(_dir, "data", "zest.log");
        using (var host = new HeadlessHost(Path.Combine(_dir, "data")))
        {
            host.Log.Clock = () => now;
            host.Scenes.Register("T", s => s.CreateObject("bad").AddComponent<Thrower>());
            host.Start("T");
            host.RunFrames(600); // ten seconds of play

            Assert.Single(host.Log.Lines, l => l.Contains("exception in OnUpdate of 'bad'"));
            // The stack trace must appear once as well, since it would fill the file faster than
            // the message does.
            Assert.Single(File.ReadAllLines(logFile), l => l.Contains("at Zest.Tests.Core.DebugLogTests.Thrower.OnUpdate"));

            now += DebugLog.RepeatReportInterval;
            host.RunFrames(1);
            var again = Assert.Single(host.Log.Lines, l => l.Contains("(again"));
            // Of the first 600 throws one was reported and 599 held back; the throw in the extra
            // frame makes 600 repeats.
            Assert.Equal("ERROR (again 600 times) exception in OnUpdate of 'bad' (Thrower): InvalidOperationException: the same fault every frame", again);

            host.RunFrames(5); // the rest is told when the run ends
        }
        // The clock has not moved since the last report, so these five were still held back and
        // reach the file through disposal.
        Assert.Contains("(again 5 times) exception in OnUpdate of 'bad'", File.ReadAllText(logFile));
        Assert.True(new FileInfo(logFile).Length < 8 * 1024, $"the log grew to {new FileInfo(logFile).Length} bytes");
    }

    [Fact]
    public void Different_errors_are_each_written_and_debug_lines_are_never_held_back()
    {
        using var log = new DebugLog { ToConsole = false };
        for (int i = 0; i < 3; i++)
        {
            log.Error("fault " + i);
            log.Write("CURRENT LEVEL");
        }
        // Each error text differs and so counts as new, while the identical plain lines all pass.
        Assert.Equal(["ERROR fault 0", "CURRENT LEVEL", "ERROR fault 1", "CURRENT LEVEL", "ERROR fault 2", "CURRENT LEVEL"], log.Lines);
    }

    [Fact]
    public void The_log_file_rotates_at_its_cap_and_keeps_one_older_file()
    {
        var path = Path.Combine(_dir, "zest.log");
        // This makes 5020 bytes, already above the cap of 4096 set below.
        File.WriteAllText(path, "from an earlier run\n" + new string('x', 5000));
        using (var log = new DebugLog { ToConsole = false, MaxFileBytes = 4096 })
        {
            log.OpenFile(path); // full already: it goes aside at once
            Assert.StartsWith("from an earlier run", File.ReadAllText(Path.Combine(_dir, "zest.1.log")));
            // The messages alone come to about 12,000 characters, so the file rotates more than
            // once and the earlier run's file is replaced.
            for (int i = 0; i < 200; i++) log.Write($"line {i} of this run, long enough to fill the file twice over");
        }
        Assert.Equal(["zest.1.log", "zest.log"], Directory.GetFiles(_dir).Select(Path.GetFileName).Order());
        // The 200 spare bytes leave room for a last line that crosses the cap.
        Assert.True(new FileInfo(path).Length <= 4096 + 200);
        Assert.Contains("line 199 of this run", File.ReadAllText(path));
        Assert.DoesNotContain("from an earlier run", File.ReadAllText(Path.Combine(_dir, "zest.1.log")));
    }

    [Theory]
    [InlineData(false, new[] { "info line", "WARNING warning line", "ERROR error line" })]
    [InlineData(true, new[] { "debug line", "info line", "WARNING warning line", "ERROR error line" })]
    public void Standard_output_shows_debug_lines_only_when_verbose_and_the_file_has_every_level(bool verbose, string[] expected)
    {
        var path = Path.Combine(_dir, "zest.log");
        var console = new StringWriter();
        var old = Console.Out;
        // Console output is shared by the whole process, so the finally block restores it even
        // when logging throws.
        Console.SetOut(console);
        try
        {
            using var log = new DebugLog { ConsoleLevel = verbose ? LogLevel.Debug : LogLevel.Info };
            log.OpenFile(path);
            log.Write("debug line");
            log.Info("info line");
            log.Warning("warning line");
            log.Error("error line");
        }
        finally
        {
            Console.SetOut(old);
        }
        Assert.Equal(expected, console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        var file = File.ReadAllLines(path);
        // Index 1 is the first message because the file already holds one line before it; the
        // error, fourth of the messages, is therefore at index 4.
        Assert.Matches(@"^\d\d:\d\d:\d\d\.\d{3} debug debug line$", file[1]);
        Assert.Matches(@"^\d\d:\d\d:\d\d\.\d{3} error error line$", file[4]);
    }
}
