/*
 * Measures start-up in repeated rounds: each round launches the empty window and every given game
 * once through Launcher, and the run ends with medians and their spread. The executable plays two
 * parts: with --empty-window it is itself the baseline program, in EmptyWindow, and with --game it
 * drives the rounds. Launcher puts the launch moment into the child's environment, and the child
 * prints one line of stages, which comes back as a dictionary of names and milliseconds. The
 * printed line, Launcher's prefix and its pattern must agree, or a launch yields no figures.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Raylib_cs;

// The start-up benchmark: launches the game and an empty Raylib window of the same size, turn about, and
// prints each start-up stage of the game next to the empty window's first frame from the same run.
var inv = CultureInfo.InvariantCulture;
// The child modes come before the option loop, which would answer these flags with the usage text.
if (args.Length > 0 && args[0] == "--empty-window") return EmptyWindow.Run(args);
if (args.Length > 1 && args[0] == "--empty-frames") return EmptyWindow.Frames(int.Parse(args[1], inv));

int runs = 10;
var games = new List<string>();
bool fresh = false;
var gameArgs = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // The guard sends a flag without its value on to the default case, so the usage text is
        // printed and args[++i] stays within the array.
        case "--runs" when i + 1 < args.Length: runs = int.Parse(args[++i], inv); break;
        case "--game" when i + 1 < args.Length: games.Add(args[++i]); break;
        case "--fresh": fresh = true; break;
        // What follows a bare -- goes to the game unread; setting i to the length ends the loop.
        case "--": gameArgs.AddRange(args[(i + 1)..]); i = args.Length; break;
        default:
            Console.Error.WriteLine("""
                usage: Zest.StartupBench --game PATH/Zest.dll [--game OTHER/Zest.dll] [--runs N] [--fresh] [-- GAME FLAGS]
                  run under a display (xvfb-run -a -s "-screen 0 1280x1024x24" ...)
                  a second --game (an older build, say) is launched in the same rounds, for a comparison
                  --fresh   every launch gets a new data folder (a first start: no sound or icon cache)
                            otherwise one folder is kept and a first, unmeasured launch fills it
                       Zest.StartupBench --empty-frames N
                  the floor of the game's --bench figures: N cleared frames of the empty window, uncapped
                """);
            return 2;
    }
}
// Find gives null when each path exists, so the pattern matches only where a file is missing.
if (games.Count == 0 || games.Find(g => !File.Exists(g)) is { } missing)
{
    Console.Error.WriteLine($"startup bench: the game '{(games.Count == 0 ? "" : games.Find(g => !File.Exists(g)))}' was not found (build it, then pass --game PATH/Zest.dll)");
    return 2;
}
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("startup bench: no display (run under xvfb-run)");
    return 2;
}

var self = typeof(EmptyWindow).Assembly.Location;
var kept = games.Select(_ => Directory.CreateTempSubdirectory("zest-startup-").FullName).ToList();
// The result is thrown away: this launch only fills the kept folder, so that the measured ones all
// start from a used one.
if (!fresh)
    for (int g = 0; g < games.Count; g++) Launcher.Game(games[g], kept[g], gameArgs);

var empty = new List<double>();
var emptyStages = new Dictionary<string, List<double>>();
var stages = games.Select(_ => new Dictionary<string, List<double>>()).ToList();
var ratios = games.Select(_ => new List<double>()).ToList();
for (int r = 0; r < runs; r++)
{
    // Turn about, so no program always follows another into a warm file cache.
    int programs = games.Count + 1;
    // Slot 0 holds the empty window and slot g + 1 holds game g, whatever order they were launched
    // in; null marks a launch without a stage line.
    var results = new Dictionary<string, double>?[programs];
    for (int k = 0; k < programs; k++)
    {
        // With two games the order is 0, 1, 2 in the first round, 1, 2, 0 in the second and 2, 0,
        // 1 in the third.
        int which = (r + k) % programs;
        results[which] = which == 0
            ? Launcher.Empty(self)
            : Launcher.Game(games[which - 1], fresh ? Directory.CreateTempSubdirectory("zest-startup-").FullName : kept[which - 1], gameArgs);
    }
    // Without the baseline there is nothing to divide by, so the whole round is dropped, the
    // games' figures included.
    if (results[0] == null || !results[0]!.TryGetValue("first frame", out var ef))
    {
        Console.Error.WriteLine($"run {r + 1}: the empty window gave no figures");
        continue;
    }
    empty.Add(ef);
    // Get or add: the first figure of a stage creates its list, and later rounds append to it.
    foreach (var (name, ms) in results[0]!) (emptyStages.TryGetValue(name, out var el) ? el : emptyStages[name] = new()).Add(ms);
    var line = string.Format(inv, "run {0}: empty window first frame {1:0} ms (main {2:0}, window {3:0})", r + 1, ef,
        results[0]!.GetValueOrDefault("main"), results[0]!.GetValueOrDefault("window"));
    for (int g = 0; g < games.Count; g++)
    {
        var res = results[g + 1];
        // Only this game's part of the round is skipped, so its lists can be shorter than the
        // empty window's.
        if (res == null || !res.TryGetValue("menu without wait", out var gm))
        {
            line += $"; game {g + 1}: no figures";
            continue;
        }
        foreach (var (name, ms) in res) (stages[g].TryGetValue(name, out var l) ? l : stages[g][name] = new()).Add(ms);
        // Both figures come from the same round, so a slow spell of the machine tends to weigh on
        // both sides of the ratio.
        ratios[g].Add(gm / ef);
        line += $"; game {g + 1}: " + string.Join(", ", res.Select(p => string.Format(inv, "{0} {1:0}", p.Key, p.Value)));
    }
    Console.WriteLine(line);
}
if (empty.Count == 0) return 1;

// Median with lowest and highest, from a sorted copy; the list must not be empty. An even count
// averages the middle two: 10, 20, 30 and 40 give "25 ms (10-40)".
static string Spread(List<double> v)
{
    var s = v.OrderBy(x => x).ToList();
    double median = s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    return string.Format(CultureInfo.InvariantCulture, "{0:0} ms ({1:0}-{2:0})", median, s[0], s[^1]);
}
Console.WriteLine($"runs: {empty.Count}{(fresh ? " (fresh data folder each launch)" : " (data folder kept)")}");
foreach (var (name, list) in emptyStages) Console.WriteLine($"empty window {name}: {Spread(list)}");
for (int g = 0; g < games.Count; g++)
{
    string who = games.Count > 1 ? $"game {g + 1} ({games[g]})" : "game";
    foreach (var (name, list) in stages[g]) Console.WriteLine($"{who} {name}: {Spread(list)}");
    // A game that gave no figures in any round has no ratio, and indexing the empty list would
    // throw.
    var rs = ratios[g].OrderBy(x => x).ToList();
    if (rs.Count == 0) continue;
    Console.WriteLine(string.Format(inv, "{0} ratio first menu frame (wait excluded) / empty window first frame: {1:0.00} ({2:0.00}-{3:0.00})", who,
        rs.Count % 2 == 1 ? rs[rs.Count / 2] : (rs[rs.Count / 2 - 1] + rs[rs.Count / 2]) / 2, rs[0], rs[^1]));
}
return 0;

/// <summary>
/// Runs one child process at a time and turns its stage line into figures; both public methods
/// differ only in arguments, prefix and whether the child ends by itself.
/// </summary>
static class Launcher
{
    /// <summary>
    /// EmptyWindow.Run reads the same name as a literal, so the two must change together.
    /// </summary>
    const string LaunchVariable = "ZEST_LAUNCHED_AT_MS";
    /// <summary>
    /// Matches a lower-case name, a number and "ms": ", first frame 80.5 ms" gives "first frame"
    /// and 80.5. A stage name with a digit or a capital would be cut short or missed.
    /// </summary>
    static readonly Regex Stage = new(@"([a-z][a-z ]*?) (-?[0-9.]+) ms", RegexOptions.CultureInvariant);

    public static Dictionary<string, double>? Empty(string self) =>
        Run("dotnet", new[] { self, "--empty-window" }, "empty window:", exits: true);

    /// <summary>
    /// The game keeps running after its stage line, so Run ends it. The menu's figure less the wait
    /// becomes a stage of its own: 900 ms with 300 ms of wait gives 600. If either is missing the
    /// stage is not added, and the main loop reports no figures for the game.
    /// </summary>
    public static Dictionary<string, double>? Game(string game, string dataDir, List<string> extra)
    {
        var a = new List<string> { game, "--data-dir", dataDir };
        a.AddRange(extra);
        var stages = Run("dotnet", a, "start-up stages:", exits: false);
        if (stages != null && stages.TryGetValue("first menu frame", out var menu) && stages.TryGetValue("wait excluded", out var wait))
        {
            stages["menu without wait"] = menu - wait;
            stages.Remove("wait excluded");
        }
        return stages;
    }

    /// <summary>Starts a program with the launch moment in its environment and reads the stage line it prints.</summary>
    static Dictionary<string, double>? Run(string file, IEnumerable<string> args, string prefix, bool exits)
    {
        // Redirecting the streams requires UseShellExecute to be off, and so does changing the
        // environment below.
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        string? line = null;
        var found = new ManualResetEventSlim();
        // Taken just before the start, so process creation and runtime loading count. Wall-clock
        // time is used because a Stopwatch reading cannot be handed to the child as a shared zero.
        psi.Environment[LaunchVariable] = (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds.ToString("0.000", CultureInfo.InvariantCulture);
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, ev) =>
        {
            // Null data marks the end of the stream; after the first matching line the rest is
            // read and ignored.
            if (ev.Data == null || line != null) return;
            int at = ev.Data.IndexOf(prefix, StringComparison.Ordinal);
            if (at < 0) return;
            line = ev.Data[(at + prefix.Length)..];
            found.Set();
        };
        // Standard error is read and dropped, because a child writing into a full pipe would
        // block.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        bool ok = found.Wait(TimeSpan.FromSeconds(60));
        // A program that does not end by itself, or gave no line within the minute, is killed with
        // its children. The catch covers one that has already exited.
        if (!exits || !ok) { try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { } }
        p.WaitForExit(10_000);
        if (line == null) return null;
        var stages = new Dictionary<string, double>();
        // A stage named twice in the line keeps its last figure.
        foreach (Match m in Stage.Matches(line))
            stages[m.Groups[1].Value.Trim()] = double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        return stages;
    }
}

/// <summary>The floor to compare with: the runtime, Raylib and one cleared frame in a window of the game's size.</summary>
static class EmptyWindow
{
    /// <summary>
    /// The three figures are all counted from the launch moment, not from each other, so each
    /// includes the ones before it.
    /// </summary>
    public static int Run(string[] args)
    {
        var launch = double.Parse(Environment.GetEnvironmentVariable("ZEST_LAUNCHED_AT_MS") ?? "0", CultureInfo.InvariantCulture);
        double Since() => (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds - launch;
        double main = Since();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The game's window under a 1280x1024 screen: 88 % of the height at 9:16.
        Raylib.InitWindow(506, 901, "Empty");
        double window = Since();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.RayWhite);
        Raylib.EndDrawing();
        double frame = Since();
        // Launcher.Empty looks for this prefix, and the main loop needs the name "first frame";
        // the invariant culture keeps the decimal point that the parser expects.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "empty window: main {0:0.0} ms, window {1:0.0} ms, first frame {2:0.0} ms", main, window, frame));
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>Cleared frames as fast as they go, in the figures the game's --bench prints (the first second left out).</summary>
    public static int Frames(int count)
    {
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(506, 901, "Empty");
        // Zero lifts Raylib's frame cap, so the times show the cost of a frame and not a wait.
        Raylib.SetTargetFPS(0);
        var times = new List<double>(count);
        var clock = Stopwatch.StartNew();
        double last = 0, warm = -1;
        for (int i = 0; i < count && !Raylib.WindowShouldClose(); i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.RayWhite);
            Raylib.EndDrawing();
            double now = clock.Elapsed.TotalMilliseconds;
            // The frame that crosses one second is the first one counted: with frames ending at
            // 998 and 1003 ms, the first entry is 5 ms. A negative warm means that moment has not
            // come.
            if (warm < 0 && now > 1000) warm = now;
            if (warm >= 0) times.Add(now - last);
            last = now;
        }
        Raylib.CloseWindow();
        // A run that ended within the first second has nothing to report and would fail on the
        // indexes below.
        if (times.Count == 0) return 1;
        double total = 0;
        foreach (var t in times) total += t;
        times.Sort();
        // The rate is frames over their summed time: 500 frames in 250 ms are 2000 fps. The
        // percentiles index the sorted list, so 200 frames read entries 100 and 198.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "empty window frames: {0}, fps: {1:0.0}, p50_ms: {2:0.000}, p99_ms: {3:0.000}, max_ms: {4:0.000}",
            times.Count, times.Count * 1000 / total, times[times.Count / 2], times[(int)(times.Count * 0.99)], times[^1]));
        return 0;
    }
}
