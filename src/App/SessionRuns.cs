using System.Reflection;
using System.Runtime.InteropServices;
using Zest.Game;
using Zest.Platform;

namespace Zest.App;

/// <summary>--record and --replay: opening the recording, the replay's own data folder, and the closing lines.</summary>
internal static class SessionRuns
{
    /// <summary>Exit code of a replay that went another way than its recording.</summary>
    public const int DivergedExitCode = 4;

    public static string GameVersion =>
        typeof(SessionRuns).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(SessionRuns).Assembly.GetName().Version?.ToString() ?? "unknown";

    /// <summary>Reads the recording to replay, or says why it cannot be (null).</summary>
    public static SessionRecording? Load(string path)
    {
        try
        {
            return SessionRecordingText.Load(path);
        }
        catch (RecordingFormatException e)
        {
            Console.Error.WriteLine($"zest: {path}: {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"zest: the recording '{path}' cannot be read: {e.Message}");
        }
        return null;
    }

    /// <summary>
    /// The replay's data folder: a new temporary one (removed afterwards), or the --data-dir given if it is new or
    /// empty. A replay replaces the stored preferences with the recorded ones, so it never runs on a player's saves.
    /// </summary>
    public static string? ReplayDataDir(string? asked, out bool temporary, out string? error)
    {
        error = null;
        temporary = asked == null;
        if (asked == null) return Path.Combine(Path.GetTempPath(), "zest-replay-" + Guid.NewGuid().ToString("N")[..12]);
        if (Directory.Exists(asked) && Directory.EnumerateFileSystemEntries(asked).Any())
        {
            error = $"--replay needs a new or empty --data-dir ('{asked}' holds files, and a replay would replace its preferences)";
            return null;
        }
        return asked;
    }

    public static void DeleteQuietly(string dir)
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { /* left for the OS to clean */ }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>Starts recording into the file, or says why it cannot (null).</summary>
    public static SessionRecorder? StartRecording(GameHost host, CommandLine cl)
    {
        var header = new SessionRecording
        {
            GameVersion = GameVersion,
            Args = RecordedArgs(cl.Raw),
            ScreenWidth = host.Input.ScreenWidth,
            ScreenHeight = host.Input.ScreenHeight,
        };
        try
        {
            return SessionRecorder.ToFile(host, cl.Record!, header);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"zest: the recording '{cl.Record}' cannot be written: {e.Message}");
            return null;
        }
    }

    /// <summary>The flags that shaped the run; file paths (which may name the player's home) are left out.</summary>
    static string RecordedArgs(string[] raw)
    {
        var kept = new List<string>();
        for (int i = 0; i < raw.Length; i++)
        {
            if (raw[i] is "--data-dir" or "--record" or "--screenshot") { i++; continue; }
            kept.Add(raw[i]);
        }
        return string.Join(' ', kept);
    }

    public static void ReportRecording(SessionRecorder recorder, string path)
    {
        var end = recorder.End ?? recorder.Finish();
        Console.WriteLine($"recorded {end.Frames} frames to {Path.GetFullPath(path)}: {SessionTape.Summary(end.State, end.Changes)}");
    }

    /// <summary>The closing line of a replay; returns the exit code.</summary>
    public static int ReportReplay(SessionPlayer player, string path)
    {
        var summary = SessionTape.Summary(player.EndState, player.EndChanges);
        if (player.Divergence != null)
        {
            Console.Error.WriteLine($"zest: the replay of {path} diverged at {player.Divergence}");
            return DivergedExitCode;
        }
        if (!player.Finished)
        {
            Console.WriteLine($"replay stopped at frame {player.FramesPlayed} of {player.LastFrame}; the end state was not compared");
            return 0;
        }
        if (player.Recording.End == null)
        {
            Console.WriteLine($"replayed {player.FramesPlayed} frames: {summary} (the recording has no end state to compare: its run did not finish)");
            return 0;
        }
        Console.WriteLine($"replayed {player.FramesPlayed} frames, the same end state as recorded: {summary}");
        return 0;
    }

    public static void WarnOnOtherVersion(GameHost host, SessionRecording recording)
    {
        if (recording.GameVersion != GameVersion)
            host.Log.Warning($"the recording was made by game version {recording.GameVersion}; this is {GameVersion}: it may not replay the same");
    }

    public static LaunchPlan Plan(CommandLine cl) => new(cl.Scene, cl.Fruit);

    /// <summary>SIGINT and SIGTERM end the run after the current frame instead of killing it.</summary>
    public static IDisposable QuitOnSignals(GameHost host)
    {
        var regs = new List<PosixSignalRegistration>();
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try
            {
                regs.Add(PosixSignalRegistration.Create(signal, ctx =>
                {
                    ctx.Cancel = true;
                    host.Quit();
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
        return new Registrations(regs);
    }

    sealed class Registrations(List<PosixSignalRegistration> regs) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in regs) r.Dispose();
        }
    }
}
