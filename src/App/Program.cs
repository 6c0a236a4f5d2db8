using System.Globalization;
using Zest.App;
using Zest.Game;
using Zest.Game.Content;
using Zest.Game.Content.Catalogue;
using Zest.Game.Menu;
using Zest.Game.Sandboxes;
using Zest.Platform;

StartupStages.Mark("main");
var cl = CommandLine.Parse(args);
if (cl.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
if (cl.Errors.Count > 0)
{
    foreach (var e in cl.Errors) Console.Error.WriteLine("zest: " + e);
    Console.Error.WriteLine("Try --help.");
    return 2;
}
if (cl.ExportSounds != null) return SoundExport.Run(cl.ExportSounds);
// The driver's libraries load beside the rest of the start; in the window's opening they took a quarter of it.
if (!cl.Headless && cl.MeasureCatalogue == null) WindowBackend.PrepareDriver();
return GameRunner.Run(cl);

namespace Zest.App
{
    /// <summary>--export-sounds: renders every clip from its recipe and writes it as a WAV file named after the clip.</summary>
    internal static class SoundExport
    {
        public static int Run(string dir)
        {
            try
            {
                Directory.CreateDirectory(dir);
                int count = 0;
                new Zest.Game.Content.Sounds.SoundCatalog().Export((file, bytes) =>
                {
                    var path = Path.Combine(dir, file);
                    File.WriteAllBytes(path, bytes);
                    Console.WriteLine($"{path} ({bytes.Length:N0} bytes)");
                    count++;
                });
                Console.WriteLine($"{count} clips written to {Path.GetFullPath(dir)}");
                return 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"zest: the sounds cannot be written to '{dir}': {e.Message}");
                return 1;
            }
        }
    }

    internal static class GameRunner
    {
        public static int Run(CommandLine cl)
        {
            if (cl.MeasureCatalogue != null) return MeasureCatalogue(cl);
            SessionRecording? replay = null;
            string? dataDir = cl.DataDir;
            bool tempData = false;
            if (cl.Replay != null)
            {
                replay = SessionRuns.Load(cl.Replay);
                if (replay == null) return 2;
                dataDir = SessionRuns.ReplayDataDir(cl.DataDir, out tempData, out var why);
                if (dataDir == null)
                {
                    Console.Error.WriteLine("zest: " + why);
                    return 2;
                }
            }
            // Two runs saving into one folder would overwrite each other's progress: the second one stops
            // here, before it opens a window.
            var folder = DataFolderResolver.Resolve(dataDir);
            var folderLock = DataFolderLock.TryAcquire(folder, out bool inUse);
            if (inUse)
            {
                Console.Error.WriteLine($"zest: the game is already running with the data folder '{folder}'; close it first, or start this one with --data-dir DIR");
                // Started from a desktop icon nobody reads standard error: say it in a window too.
                if (!cl.Headless)
                    MessageWindow.Show("Zest", "Zest is already running",
                        "Another Zest window is open and keeps your progress. Switch to it, or close it and start the game again.",
                        maxFrames: cl.Frames, screenshot: cl.Screenshot);
                return 3;
            }
            // A replay's folder is thrown away, and a tool run has no start worth noting.
            bool note = replay == null && cl.ContactSheet == null;
            string noteName = cl.Scene ?? (cl.Autoplay ? "autoplay" : "menu");
            // Read the JIT note, read and paint while the window opens. On a thread of its own: the main thread goes
            // straight on to the window (starting the thread pool took it 10 ms, reading the note 4-5 ms), and the
            // note, begun first, compiles the rest of this work's code.
            new Thread(() =>
            {
                if (note) StartupJit.Begin(Path.Combine(folder, "cache"), noteName);
                GameCatalogues.ReadAhead();
                MenuArt.PaintAhead();
            }) { IsBackground = true, Name = "read ahead" }.Start();
            try
            {
                return Play(cl, replay, dataDir, folder, folderLock);
            }
            finally
            {
                if (tempData)
                {
                    // Caches are still being filled on workers: let them stop before their folder goes.
                    Background.StopAndWait(TimeSpan.FromSeconds(10));
                    SessionRuns.DeleteQuietly(dataDir!);
                }
            }
        }

        static int Play(CommandLine cl, SessionRecording? replay, string? dataDir, string folder, DataFolderLock? folderLock)
        {
            IPlatformBackend backend;
            if (cl.Headless) backend = replay != null ? new HeadlessBackend(replay.ScreenWidth, replay.ScreenHeight) : new HeadlessBackend();
            else
            {
                var options = new WindowOptions { Uncapped = cl.Bench || cl.BenchMemory, CacheFolder = Path.Combine(folder, "cache") };
                if (replay != null) (options.Width, options.Height) = (replay.ScreenWidth, replay.ScreenHeight);
                var window = WindowBackend.TryCreate(options, out var error);
                if (window == null)
                {
                    folderLock?.Dispose();
                    Console.Error.WriteLine("zest: " + error);
                    return 1;
                }
                backend = window;
            }

            using var host = new GameHost(backend, new HostOptions { DataDir = dataDir, FolderLock = folderLock, Verbose = cl.Verbose, Seed = replay?.Seed ?? new HostOptions().Seed, Autoplay = replay == null && cl.Autoplay });
            SessionRecorder? recorder = null;
            SessionPlayer? player = null;
            if (replay != null)
            {
                SessionRuns.WarnOnOtherVersion(host, replay);
                player = GameLaunch.BeginReplay(host, replay);
            }
            else
            {
                ApplyPrefs(host, cl);
                if (cl.Record != null && (recorder = SessionRuns.StartRecording(host, cl)) == null) return 2;
                if (cl.ContactSheet != null) ContactSheetScene.OutputPath = cl.ContactSheet;
                var plan = SessionRuns.Plan(cl) with { Scene = cl.ContactSheet != null ? ContactSheetScene.Name : cl.Scene };
                var begun = GameLaunch.Begin(host, plan);
                if (recorder != null) (recorder.Header.StartScene, recorder.Header.Fruit) = (begun.Scene, begun.Fruit);
                if (begun.Scene != null) EndJitNoteAfterFirstFrame(host, begun.Scene);
            }
            StartupStages.Mark("start scene built");

            // Ctrl+C or a terminate signal ends a recording like closing the window: the file gets its end.
            using var stop = recorder != null ? SessionRuns.QuitOnSignals(host) : null;
            try
            {
                if (cl.BenchMemory) MemoryBench.Run(host, cl.Levels, cl.Frames);
                else RunFrames(cl, host, backend);
            }
            finally
            {
                if (recorder != null) SessionRuns.ReportRecording(recorder, cl.Record!);
            }
            return player != null ? SessionRuns.ReportReplay(player, cl.Replay!) : 0;
        }

        /// <summary>A run started in a named scene: its start is over once that scene has drawn its first frame (the menu ends its own).</summary>
        static void EndJitNoteAfterFirstFrame(GameHost host, string scene)
        {
            long entered = -1;
            host.Scenes.Switched += s => { if (entered < 0 && s.Name == scene) entered = host.Clock.FrameCount; };
            host.FrameEnded += () => { if (entered >= 0 && host.Clock.FrameCount > entered) StartupJit.End(); };
        }

        static void RunFrames(CommandLine cl, GameHost host, IPlatformBackend backend)
        {
            var frameTimes = new List<double>(cl.Frames > 0 ? (int)Math.Min(cl.Frames, 1_000_000) : 4096);
            var drawTimes = new List<double>(frameTimes.Capacity);
            var collections = new List<Collections>(frameTimes.Capacity);
            var threads = new List<(double Ran, double Waited)>(frameTimes.Capacity);
            var switches = new List<(long Frame, string Scene)>();
            if (cl.Bench) host.Scenes.Switched += s => switches.Add((host.Clock.FrameCount, s.Name));
            // The phases are summed from frame 11 on, as the figures below leave out the build and warm-up.
            var profile = cl.Bench ? new FrameProfile() : null;
            if (profile != null)
                host.FrameEnded += () =>
                {
                    if (host.Clock.FrameCount == 10) host.Profile = profile;
                };
            long frames = cl.Frames;
            bool wantShot = cl.Screenshot != null;
            if (cl.UntilFile != null) WatchUntilFile(host, cl.UntilFile);

            if (cl.Headless)
            {
                for (long i = 0; (frames == 0 || i < frames) && !host.QuitRequested; i++)
                {
                    host.RunFrame(1f / 60f);
                    if (cl.Bench) frameTimes.Add(host.LastFrameMilliseconds);
                }
            }
            else
            {
                var window = (WindowBackend)backend;
                host.FrameStarting += () =>
                {
                    long f = host.Clock.FrameCount;
                    if (wantShot && ((frames > 0 && f == frames) || (cl.ScreenshotEvery > 0 && f % cl.ScreenshotEvery == 0) || host.QuitRequested)) window.CaptureNextFrame();
                };
                if (wantShot && cl.ScreenshotEvery > 0)
                    host.FrameEnded += () =>
                    {
                        long f = host.Clock.FrameCount;
                        if (f % cl.ScreenshotEvery != 0 || f == frames) return;
                        var path = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(cl.Screenshot!)) ?? ".",
                            Path.GetFileNameWithoutExtension(cl.Screenshot!) + "-" + f.ToString(CultureInfo.InvariantCulture) + ".png");
                        SaveScreenshot(host, path);
                    };
                host.Run(frames, ms =>
                {
                    if (!cl.Bench) return;
                    frameTimes.Add(ms);
                    drawTimes.Add(host.LastDrawMilliseconds);
                    collections.Add(Collections.Now());
                    threads.Add(ThreadTimes.TryRead(out var ran, out var waited) ? (ran, waited) : (0, 0));
                });
                if (wantShot && window.CaptureFrame() == null)
                {
                    // Closed before the last frame: capture what is on screen now.
                    window.CaptureNextFrame();
                    host.RunFrame(1f / 60f);
                }
            }

            if (wantShot) SaveScreenshot(host, cl.Screenshot!);
            if (cl.Bench)
            {
                PrintBench(frameTimes, drawTimes, collections, threads);
                if (profile is { Frames: > 0 }) Console.WriteLine(profile.Describe());
                // Each switch with the wall time of the frame that built the scene (at its end) and of the scene's first frame (its starts).
                if (switches.Count > 0)
                    Console.WriteLine("scene_switches: " + string.Join(" ", switches.Select(s => s.Frame >= 1 && s.Frame < frameTimes.Count
                        ? string.Format(CultureInfo.InvariantCulture, "{0}:{1}({2:0.0}+{3:0.0} ms)", s.Frame, s.Scene, frameTimes[(int)s.Frame - 1], frameTimes[(int)s.Frame])
                        : string.Format(CultureInfo.InvariantCulture, "{0}:{1}", s.Frame, s.Scene))));
            }
        }

        /// <summary>Input a script sent before it made the file is in the window's queue by then: 30 frames let it play out.</summary>
        const int UntilFileFrames = 30;

        /// <summary>Quits <see cref="UntilFileFrames"/> frames after the file appears (checked at the start of each frame).</summary>
        static void WatchUntilFile(GameHost host, string path)
        {
            long quitAt = 0;
            host.FrameStarting += () =>
            {
                long f = host.Clock.FrameCount;
                if (quitAt == 0 && File.Exists(path))
                {
                    quitAt = f + UntilFileFrames;
                    host.Log.Write($"'{path}' appeared at frame {f}: quitting at frame {quitAt}");
                }
                if (quitAt > 0 && f >= quitAt) host.Quit();
            };
        }

        /// <summary>The measuring tool: writes the fruit catalogue with every kind's measured numbers.</summary>
        static int MeasureCatalogue(CommandLine cl)
        {
            using var host = new GameHost(new HeadlessBackend(), new HostOptions { DataDir = cl.DataDir, Verbose = cl.Verbose });
            return TextureUseMeter.UpdateFile(Path.GetFullPath(cl.MeasureCatalogue!)) ? 0 : 1;
        }

        static void ApplyPrefs(GameHost host, CommandLine cl)
        {
            foreach (var (key, value) in cl.Prefs)
            {
                if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) host.Prefs.SetInt(key, i);
                else if (value.Contains('.') && float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) host.Prefs.SetFloat(key, f);
                else host.Prefs.SetString(key, value);
                host.Log.Info($"preference '{key}' set from the command line");
            }
        }

        static void SaveScreenshot(GameHost host, string path)
        {
            var shot = host.Backend.CaptureFrame();
            if (shot == null)
            {
                host.Log.Error(host.IsHeadless ? "--screenshot needs a window: nothing is drawn with --headless" : "no frame was drawn; no screenshot");
                return;
            }
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (dir != null) Directory.CreateDirectory(dir);
                File.WriteAllBytes(path, PngEncoder.Encode(shot));
                host.Log.Info($"screenshot saved as {Path.GetFullPath(path)}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                host.Log.Error($"screenshot not saved to '{path}': {e.Message}");
            }
        }

        /// <summary>The collector's running totals after a frame: collections of any kind, full ones, and the pause time.</summary>
        readonly record struct Collections(int Any, int Full, double PauseMs)
        {
            public static Collections Now() => new(GC.CollectionCount(0), GC.CollectionCount(2), GC.GetTotalPauseDuration().TotalMilliseconds);
        }

        static void PrintBench(List<double> ms, List<double> draw, List<Collections> gcs, List<(double Ran, double Waited)> threads)
        {
            if (ms.Count == 0)
            {
                Console.WriteLine("frames: 0");
                return;
            }
            // The first frames build the scene and warm the JIT: leave them out of the figures.
            var measured = ms.Count > 20 ? ms.Skip(10).ToList() : ms;
            var sorted = measured.OrderBy(x => x).ToList();
            double P(double q) => sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Count) - 1, 0, sorted.Count - 1)];
            double total = measured.Sum();
            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine($"frames: {ms.Count}");
            Console.WriteLine(string.Format(inv, "fps: {0:0.0}", measured.Count / (total / 1000.0)));
            Console.WriteLine(string.Format(inv, "p50_ms: {0:0.000}", P(0.50)));
            Console.WriteLine(string.Format(inv, "p99_ms: {0:0.000}", P(0.99)));
            Console.WriteLine(string.Format(inv, "max_ms: {0:0.000}", sorted[^1]));
            // Slow frames as frame:ms, with the drawing share, any collection that ran in them, and how long the
            // main thread ran and waited for a core (a busy machine's slow frame is mostly waiting).
            string Slow(int i)
            {
                var text = string.Format(inv, "{0}:{1:0.0}", i + 1, ms[i]);
                if (draw.Count == ms.Count) text += string.Format(inv, "(draw {0:0.0}", draw[i]);
                else return text;
                if (gcs.Count == ms.Count && i > 0 && gcs[i].Any != gcs[i - 1].Any)
                    text += string.Format(inv, gcs[i].Full != gcs[i - 1].Full ? ", full gc {0:0.0}" : ", gc {0:0.0}", gcs[i].PauseMs - gcs[i - 1].PauseMs);
                if (threads.Count == ms.Count && i > 0 && threads[i].Ran > 0)
                    text += string.Format(inv, ", ran {0:0.0}, waited {1:0.0}", threads[i].Ran - threads[i - 1].Ran, threads[i].Waited - threads[i - 1].Waited);
                return text + ")";
            }
            // The budget's view: frames after the first second of wall time, the scene's build and warm-up done.
            int settled = 0;
            for (double t = 0; settled < ms.Count && t < 1000; settled++) t += ms[settled];
            if (settled < ms.Count)
            {
                var after = ms.Skip(settled).ToList();
                Console.WriteLine(string.Format(inv, "after_1s_max_ms: {0:0.000}", after.Max()));
                Console.WriteLine(string.Format(inv, "after_1s_over_16.7ms: {0}", after.Count(x => x > 1000.0 / 60)));
                Console.WriteLine(string.Format(inv, "after_1s_over_33ms: {0}", after.Count(x => x > 1000.0 / 30)));
            }
            var slow = ms.Select((v, i) => (v, i)).Where(x => x.i >= 10 && x.v > 25).Take(12).Select(x => Slow(x.i)).ToList();
            if (slow.Count > 0) Console.WriteLine("slow_frames: " + string.Join(" ", slow));
            // The worst of the run, in order: from frame 3 on, as frame 1 builds the scene and frame 2 first draws it.
            var slowest = ms.Select((v, i) => (v, i)).Skip(2).OrderByDescending(x => x.v).Take(8).OrderBy(x => x.i).Select(x => Slow(x.i)).ToList();
            if (slowest.Count > 0) Console.WriteLine("slowest_frames: " + string.Join(" ", slowest));
            if (draw.Count == ms.Count && draw.Count > 20)
            {
                var d = draw.Skip(10).OrderBy(x => x).ToList();
                Console.WriteLine(string.Format(inv, "draw_p50_ms: {0:0.000}", d[d.Count / 2]));
                var logic = ms.Zip(draw, (a, b) => a - b).Skip(10).OrderBy(x => x).ToList();
                Console.WriteLine(string.Format(inv, "logic_p50_ms: {0:0.000}", logic[logic.Count / 2]));
            }
        }
    }
}
