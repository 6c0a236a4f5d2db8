using System.Diagnostics;
using System.Globalization;

namespace Zest.Platform;

/// <summary>How much a log line matters, lowest first.</summary>
public enum LogLevel
{
    /// <summary>What the game's debug log says as it runs (the plain <see cref="DebugLog.Write"/>): the file only, unless verbose.</summary>
    Debug,
    /// <summary>What a player or a script asked for: timings, summaries, where a file was saved.</summary>
    Info,
    /// <summary>Something is off but the game goes on as it should (a save value it could not read).</summary>
    Warning,
    /// <summary>Something failed.</summary>
    Error,
}

/// <summary>
/// The debug log: one line per message, to a log file in the data folder (every level, with the time) and
/// to standard output (from <see cref="ConsoleLevel"/> up: info, warnings and errors unless verbose).
/// A warning or error repeated word for word (a component that throws every frame) is written once, then
/// now and then as one line with the count. The file rotates at <see cref="MaxFileBytes"/>, keeping one
/// older file beside it. Recent lines are kept in memory so tests can assert on them.
/// </summary>
public sealed class DebugLog : IDisposable
{
    public const int RecentCapacity = 4000;
    /// <summary>Past this size the file is renamed to NAME.1.log (replacing the older one) and begun afresh.</summary>
    public const long DefaultMaxFileBytes = 4L * 1024 * 1024;
    /// <summary>How often a warning or error that keeps repeating is reported again, with its count.</summary>
    public static readonly TimeSpan RepeatReportInterval = TimeSpan.FromSeconds(30);
    const int MaxTrackedRepeats = 256;

    readonly object _gate = new();
    readonly List<string> _recent = new();
    readonly Dictionary<string, Repeat> _repeats = new(StringComparer.Ordinal);
    StreamWriter? _file;
    long _fileBytes;
    bool _disposed;
    static readonly Stopwatch Uptime = Stopwatch.StartNew();

    sealed class Repeat
    {
        public LogLevel Level;
        public int Unreported;
        public TimeSpan LastReported;
    }

    /// <summary>Echo lines to standard output at all (from <see cref="ConsoleLevel"/> up).</summary>
    public bool ToConsole { get; set; } = true;

    /// <summary>The lowest level echoed to standard output; <see cref="LogLevel.Debug"/> with --verbose.</summary>
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>The size at which the file rotates.</summary>
    public long MaxFileBytes { get; set; } = DefaultMaxFileBytes;

    /// <summary>Monotonic time for spacing repeat reports; tests put their own clock here.</summary>
    internal Func<TimeSpan> Clock { get; set; } = () => Uptime.Elapsed;

    /// <summary>Raised (on the writing thread) for every line written.</summary>
    public event Action<string>? LineWritten;

    public string? FilePath { get; private set; }

    /// <summary>Opens (appends to) the log file, rotating it first when it is full; failures fall back to standard output only.</summary>
    public void OpenFile(string path)
    {
        lock (_gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                _file?.Dispose();
                FilePath = path;
                OpenFileLocked(rotateIfFull: true);
                WriteFileLocked(string.Format(CultureInfo.InvariantCulture, "---- started {0:yyyy-MM-dd HH:mm:ss} (process {1})", DateTime.Now, Environment.ProcessId));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                _file = null;
                FilePath = null;
                WriteLine(LogLevel.Error, $"log file '{path}' cannot be opened ({e.Message}); logging to standard output only");
            }
        }
    }

    /// <summary>The game's debug log: a line at the debug level.</summary>
    public void Write(string message) => Write(LogLevel.Debug, message);
    public void Debug(string message) => Write(LogLevel.Debug, message);
    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        string? line;
        lock (_gate)
        {
            line = level >= LogLevel.Warning ? Throttle(level, message) : message;
            if (line == null) return;
            WriteLine(level, line);
        }
        LineWritten?.Invoke(Prefix(level) + line);
    }

    /// <summary>The message itself the first time; null while it repeats; a short line with the count now and then.</summary>
    string? Throttle(LogLevel level, string message)
    {
        var now = Clock();
        if (!_repeats.TryGetValue(message, out var r))
        {
            if (_repeats.Count >= MaxTrackedRepeats) FlushRepeatsLocked(); // many different ones: start the tally again
            _repeats[message] = new Repeat { Level = level, LastReported = now };
            return message;
        }
        r.Unreported++;
        if (now - r.LastReported < RepeatReportInterval) return null;
        r.LastReported = now;
        return RepeatLine(message, r);
    }

    static string RepeatLine(string message, Repeat r)
    {
        int n = r.Unreported;
        r.Unreported = 0;
        var first = message.AsSpan();
        int nl = first.IndexOf('\n');
        if (nl >= 0) first = first[..nl]; // the stack was written the first time
        return string.Format(CultureInfo.InvariantCulture, "(again {0} {1}) {2}", n, n == 1 ? "time" : "times", first.ToString());
    }

    /// <summary>Writes the counts of repeats not reported yet, and forgets the tally.</summary>
    void FlushRepeatsLocked()
    {
        foreach (var (message, r) in _repeats)
            if (r.Unreported > 0) WriteLine(r.Level, RepeatLine(message, r));
        _repeats.Clear();
    }

    static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Error => "ERROR ",
        LogLevel.Warning => "WARNING ",
        _ => "",
    };

    static string FileTag(LogLevel level) => level switch
    {
        LogLevel.Debug => "debug ",
        LogLevel.Info => "info  ",
        LogLevel.Warning => "warn  ",
        _ => "error ",
    };

    void WriteLine(LogLevel level, string message)
    {
        var line = Prefix(level) + message;
        if (_recent.Count >= RecentCapacity) _recent.RemoveRange(0, RecentCapacity / 4);
        _recent.Add(line);
        if (ToConsole && level >= ConsoleLevel) Console.Out.WriteLine(line);
        if (_file == null) return;
        WriteFileLocked(string.Concat(DateTime.Now.ToString("HH:mm:ss.fff ", CultureInfo.InvariantCulture), FileTag(level), message));
    }

    void WriteFileLocked(string text)
    {
        try
        {
            if (_fileBytes >= MaxFileBytes)
            {
                _file!.Dispose();
                OpenFileLocked(rotateIfFull: true);
            }
            _file!.WriteLine(text);
            _fileBytes += System.Text.Encoding.UTF8.GetByteCount(text) + 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            _file = null; // a full disk or a lost folder: standard output goes on
        }
    }

    void OpenFileLocked(bool rotateIfFull)
    {
        var path = FilePath!;
        if (rotateIfFull && File.Exists(path) && new FileInfo(path).Length >= MaxFileBytes)
            File.Move(path, Path.ChangeExtension(path, null) + ".1" + Path.GetExtension(path), overwrite: true);
        var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _fileBytes = fs.Length;
        _file = new StreamWriter(fs) { AutoFlush = true };
    }

    /// <summary>A copy of the lines written recently, oldest first.</summary>
    public List<string> Lines
    {
        get { lock (_gate) return new List<string>(_recent); }
    }

    public bool Contains(string fragment)
    {
        lock (_gate) return _recent.Exists(l => l.Contains(fragment, StringComparison.Ordinal));
    }

    public int Count(string fragment)
    {
        lock (_gate) return _recent.FindAll(l => l.Contains(fragment, StringComparison.Ordinal)).Count;
    }

    public void ClearRecent()
    {
        lock (_gate) _recent.Clear();
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            FlushRepeatsLocked();
            _file?.Dispose();
            _file = null;
        }
    }
}
