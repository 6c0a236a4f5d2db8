/*
 * Turns the argument array into plain fields for the program's start to read. Parse walks the
 * arguments once, then CheckCombinations looks for flags that contradict each other. Neither stops
 * at a bad argument: messages gather in Errors, and the caller prints them all and exits before
 * anything is run. The fields can therefore hold half-read values, and are only meant to be used
 * once Errors is found empty.
 */
using System.Globalization;

namespace Zest.App;

/// <summary>The flags of the executable.</summary>
internal sealed class CommandLine
{
    public bool Headless;
    public string? DataDir;
    /// <summary>
    /// 0 means no limit: the run goes on until the game quits or its window closes.
    /// </summary>
    public long Frames;
    public string? Screenshot;
    public string? UntilFile;
    /// <summary>
    /// 0 means off, which is why the parser refuses 0 as a given value.
    /// </summary>
    public int ScreenshotEvery;
    public string? Scene;
    public bool Bench;
    public bool BenchMemory;
    public int Levels = 100;
    public bool Autoplay;
    public bool Verbose;
    public string? ExportSounds;
    public bool Help;
    public string? Fruit;
    public string? ContactSheet;
    public string? MeasureCatalogue;
    public string? Record;
    public string? Replay;
    /// <summary>The arguments as given (a recording keeps them for its reader).</summary>
    public string[] Raw = Array.Empty<string>();
    /// <summary>
    /// Kept in the order given, repeats included; they are applied in that order, so the last value
    /// for a key wins.
    /// </summary>
    public readonly List<(string key, string value)> Prefs = new();
    /// <summary>
    /// One message for each problem found; the caller adds the program's name in front and exits
    /// with 2.
    /// </summary>
    public readonly List<string> Errors = new();

    /// <summary>
    /// Written by hand beside the switch in Parse: a new flag needs an entry in both.
    /// </summary>
    public const string Usage = """
        Zest - peel fruit, slice, spin.

        Usage: zest [options]
          --headless          run without a window (no drawing, no sound)
          --data-dir DIR      keep saves and logs in DIR (default: $XDG_DATA_HOME/zest or ~/.local/share/zest)
          --frames N          quit after N frames
          --screenshot FILE   save the last frame as a PNG
          --screenshot-every N  with --screenshot, also save every N-th frame as FILE-<frame>.png
          --until-file FILE   quit 30 frames after FILE appears (a script driving the window makes it once its
                              input is sent; the last frame shows what the input did); --frames stays a hang guard
          --scene NAME        start in the named scene instead of the start-up scene
          --bench             after the run print frames, fps, p50_ms, p99_ms and max_ms (and the slow frames,
                              where the frames' time went, collections, the main thread's processor time)
          --bench-memory      the levels play themselves at a fixed frame step; print the peak resident memory
                              and its growth per level (with --headless, or in the window)
          --levels N          with --bench-memory, how many levels to play (default 100)
          --pref KEY=VALUE    set a preference before start (an integer, a float with a dot, or text)
          --fruit NAME        the fruit to play or preview (with --scene Game or --scene Preview)
          --contact-sheet FILE  save one PNG of every fruit and blade icon, then quit
          --measure-catalogue FILE  measure each kind's peelable texture share into the fruit catalogue FILE, then quit
          --export-sounds DIR write every sound and music clip as DIR/NAME.wav, then quit
          --autoplay          the peeling levels play themselves (strokes, stars, next level, again);
                              with --scene, that scene's mode plays itself where it can (Slice, SlotMachine...)
          --record FILE       record the session (input, frame times, start and end state) into FILE
          --replay FILE       play a recorded session back (in the window, or with --headless) and
                              check that it ends the same way; exits 4 where it does not
          --verbose           standard output shows the whole debug log, not only errors, warnings and summaries
          --help              show this help
        Keys: Esc goes back, Tab moves the focus, Space/Enter press it, F11 toggles fullscreen,
          F2 shows or hides the tuning panel of a game scene.
        """;

    /// <summary>
    /// Reports bad input through Errors and not by throwing. --help does not cut the parsing short,
    /// but the caller looks at Help first, so it wins over errors.
    /// </summary>
    public static CommandLine Parse(string[] args)
    {
        var c = new CommandLine { Raw = args };
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves the loop's own index on, so the value is not read again as a flag. The next
            // argument is taken as it stands, even if it begins with dashes. At the end of the
            // array it records the error and returns null.
            string? Next()
            {
                if (i + 1 < args.Length) return args[++i];
                c.Errors.Add($"{a} needs a value");
                return null;
            }
            switch (a)
            {
                case "--headless": c.Headless = true; break;
                case "--data-dir": c.DataDir = Next(); break;
                case "--frames":
                    var f = Next();
                    // A null value was already reported by Next, so it gets no second message.
                    // TryParse writes straight into the field; "-5" parses and is then refused by
                    // the range check, while 0 passes as no limit.
                    if (f != null && (!long.TryParse(f, NumberStyles.Integer, CultureInfo.InvariantCulture, out c.Frames) || c.Frames < 0))
                        c.Errors.Add($"--frames takes a whole number, not '{f}'");
                    break;
                case "--screenshot": c.Screenshot = Next(); break;
                case "--until-file": c.UntilFile = Next(); break;
                case "--screenshot-every":
                    var every = Next();
                    if (every != null && (!int.TryParse(every, NumberStyles.Integer, CultureInfo.InvariantCulture, out c.ScreenshotEvery) || c.ScreenshotEvery <= 0))
                        c.Errors.Add($"--screenshot-every takes a whole number above 0, not '{every}'");
                    break;
                case "--scene": c.Scene = Next(); break;
                case "--bench": c.Bench = true; break;
                case "--autoplay": c.Autoplay = true; break;
                case "--verbose": c.Verbose = true; break;
                // Also turns on Autoplay, since the levels have to play themselves;
                // CheckCombinations allows for this.
                case "--bench-memory": c.BenchMemory = c.Autoplay = true; break;
                case "--levels":
                    var l = Next();
                    // An absent flag leaves the default of 100; a refused text leaves 0 in the
                    // field, but the error ends the run.
                    if (l != null && (!int.TryParse(l, NumberStyles.Integer, CultureInfo.InvariantCulture, out c.Levels) || c.Levels <= 0))
                        c.Errors.Add($"--levels takes a whole number above 0, not '{l}'");
                    break;
                case "--export-sounds": c.ExportSounds = Next(); break;
                case "--pref":
                    var kv = Next();
                    if (kv == null) break;
                    int eq = kv.IndexOf('=');
                    // Splits at the first equals sign, so "name=a=b" gives the key "name" and the
                    // value "a=b". "=5" has no key and is refused, while "name=" is kept with an
                    // empty value.
                    if (eq <= 0) c.Errors.Add($"--pref takes KEY=VALUE, not '{kv}'");
                    else c.Prefs.Add((kv[..eq], kv[(eq + 1)..]));
                    break;
                case "--fruit": c.Fruit = Next(); break;
                case "--contact-sheet": c.ContactSheet = Next(); break;
                case "--measure-catalogue": c.MeasureCatalogue = Next(); break;
                case "--record": c.Record = Next(); break;
                case "--replay": c.Replay = Next(); break;
                case "--help" or "-h": c.Help = true; break;
                default: c.Errors.Add($"unknown option '{a}'"); break;
            }
        }
        // Runs after the loop, so the order of the flags on the command line makes no difference.
        c.CheckCombinations();
        return c;
    }

    /// <summary>
    /// Adds an error for each clash, so several can come from one command line. With --replay,
    /// --bench-memory is reported alone, without a second message for the Autoplay it switched on
    /// itself.
    /// </summary>
    void CheckCombinations()
    {
        if (Record != null && Replay != null) Errors.Add("--record and --replay cannot go together");
        if (Replay != null)
        {
            // The start of a replay is the recording's own; a flag that changed it would make it another session.
            foreach (var (given, flag) in new[] { (BenchMemory, "--bench-memory"), (Autoplay && !BenchMemory, "--autoplay"), (Scene != null, "--scene"), (Fruit != null, "--fruit"), (Prefs.Count > 0, "--pref") })
                if (given) Errors.Add($"--replay starts the way the recording did; leave out {flag}");
        }
        // These three flags do a single job and quit, so there would be no play to record or
        // compare.
        if (Record != null || Replay != null)
            foreach (var (given, flag) in new[] { (ContactSheet != null, "--contact-sheet"), (MeasureCatalogue != null, "--measure-catalogue"), (ExportSounds != null, "--export-sounds") })
                if (given) Errors.Add($"{flag} plays no session: it cannot be recorded or replayed");
    }
}
