/*
 * Runs the real program as a child process and judges it by exit code, output and files. One test
 * chains three runs through Zest: record an autoplay session, replay it, then replay a copy with
 * one altered check line. The theory writes small files, puts their paths in place of the markers
 * in Refusals and expects a refusal. The constructor makes _root and Dispose deletes it; xUnit
 * builds a new instance for each case, so cases do not share files.
 */
using System.Diagnostics;
using Zest.Tests.App;

namespace Zest.Tests.Replay;

/// <summary>--record and --replay of the real executable: the closing lines, the exit codes and the refusals.</summary>
[Collection(TestCollections.RealApp)]
public sealed class ReplayProcessTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "zest-replay-" + Guid.NewGuid().ToString("N")[..10]);

    public ReplayProcessTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        // A folder that is still in use must not fail a finished test, so an IOException is
        // dropped.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    static (int Code, string Out, string Err) Zest(params string[] args)
    {
        using var p = Process.Start(AppProcess.Info(args))!;
        // Both streams are read while the program runs. Waiting for the exit first could hang,
        // since a child that fills a pipe nobody empties stops there.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "zest did not finish");
        return (p.ExitCode, output.Result, error.Result);
    }

    /// <summary>
    /// Without TrimEnd the closing newline would make the last piece empty: "a\nb\n" gives "b".
    /// </summary>
    static string LastLine(string text) => text.TrimEnd().Split('\n')[^1];

    [Fact]
    public void Autoplay_recorded_then_replayed_without_it_ends_the_same_and_a_hand_edit_exits_4_saying_where()
    {
        var file = Path.Combine(_root, "auto.zrec");
        var recorded = Zest("--headless", "--autoplay", "--frames", "1200", "--data-dir", Path.Combine(_root, "data"), "--record", file);
        Assert.Equal(0, recorded.Code);
        var summary = LastLine(recorded.Out);
        Assert.StartsWith("recorded 1200 frames to " + file + ": level 2, coins 20, stars 2", summary);

        var replayed = Zest("--headless", "--replay", file);
        Assert.Equal(0, replayed.Code);
        // What follows the first ": " is the end state, so both runs must report the same one.
        // This needs a path without ": " in it; a drive's colon is followed by a backslash and
        // does no harm.
        Assert.Equal("replayed 1200 frames, the same end state as recorded: " + summary[(summary.IndexOf(": ", StringComparison.Ordinal) + 2)..], LastLine(replayed.Out));
        Assert.DoesNotContain("exception", replayed.Out, StringComparison.OrdinalIgnoreCase);

        // The second star's check says 30 coins instead of 20: the replay stops there.
        var lines = File.ReadAllLines(file);
        // The index counts from 0 and the message's lines from 1, hence at + 1 below. If no line
        // matches, the index is -1 and the next statement throws.
        int at = Array.FindIndex(lines, l => l.StartsWith("check ", StringComparison.Ordinal) && l.Contains(" coins 20"));
        string frame = lines[at].Split(' ')[1];
        lines[at] = lines[at].Replace(" coins 20", " coins 30");
        var edited = Path.Combine(_root, "edited.zrec");
        File.WriteAllLines(edited, lines);
        var diverged = Zest("--headless", "--replay", edited);
        Assert.Equal(4, diverged.Code);
        Assert.Contains($"the replay of {edited} diverged at frame {frame}: coins is 20 in the replay, 30 in the recording (line {at + 1})", diverged.Err);
    }

    /// <summary>
    /// The paths depend on the instance's _root, which static data cannot see, so names in braces
    /// stand for them.
    /// </summary>
    public static TheoryData<string[], string> Refusals => new()
    {
        { new[] { "--replay", "{v9}" }, "format version 9; this game reads versions 1 to 2 (it was made by a newer game)" },
        { new[] { "--replay", "{missing}" }, "cannot be read" },
        { new[] { "--replay", "{v1}", "--autoplay" }, "--replay starts the way the recording did; leave out --autoplay" },
        { new[] { "--replay", "{v1}", "--pref", "coins=5" }, "leave out --pref" },
        { new[] { "--replay", "{v1}", "--record", "{v1}" }, "--record and --replay cannot go together" },
        { new[] { "--replay", "{v1}", "--data-dir", "{full}" }, "--replay needs a new or empty --data-dir" },
        { new[] { "--record", "{v1}", "--contact-sheet", "x.png" }, "--contact-sheet plays no session" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void What_a_replay_cannot_honour_is_refused_before_anything_runs(string[] args, string message)
    {
        File.WriteAllText(Path.Combine(_root, "v9.zrec"), "zest-recording 9\nbegin\n");
        // One frame and a matching end make a valid recording, so refusals with {v1} come from the
        // options beside it.
        File.WriteAllText(Path.Combine(_root, "v1.zrec"), "zest-recording 1\nbegin\n1 0.016\nend 1\n");
        var full = Path.Combine(_root, "full");
        Directory.CreateDirectory(full);
        File.WriteAllText(Path.Combine(full, "preferences.json"), "{\"coins\": 900}");
        var given = args.Select(a => a switch
        {
            "{v9}" => Path.Combine(_root, "v9.zrec"),
            "{v1}" => Path.Combine(_root, "v1.zrec"),
            "{missing}" => Path.Combine(_root, "missing.zrec"),
            "{full}" => full,
            _ => a,
        }).Append("--headless").ToArray();

        var r = Zest(given);
        // Exit code 2 is a refused start; a replay that diverged gives 4.
        Assert.Equal(2, r.Code);
        Assert.Contains(message, r.Err);
        Assert.Equal("{\"coins\": 900}", File.ReadAllText(Path.Combine(full, "preferences.json"))); // a player's save is never touched
    }
}
