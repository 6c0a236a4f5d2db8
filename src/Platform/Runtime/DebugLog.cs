namespace Zest.Platform;

/// <summary>
/// The debug log: one line per message, to standard output and to a log file in the data folder.
/// Recent lines are kept in memory so tests can assert on them.
/// </summary>
public sealed class DebugLog : IDisposable
{
    readonly object _gate = new();
    readonly List<string> _recent = new();
    StreamWriter? _file;
    public const int RecentCapacity = 4000;

    /// <summary>Echo lines to standard output.</summary>
    public bool ToConsole { get; set; } = true;

    /// <summary>Raised (on the writing thread) for every line written.</summary>
    public event Action<string>? LineWritten;

    public string? FilePath { get; private set; }

    /// <summary>Opens (appends to) the log file; failures fall back to standard output only.</summary>
    public void OpenFile(string path)
    {
        lock (_gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                _file?.Dispose();
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
                FilePath = path;
            }
            catch (Exception e)
            {
                _file = null;
                WriteRaw($"log file '{path}' cannot be opened ({e.Message}); logging to standard output only");
            }
        }
    }

    public void Write(string message) => WriteRaw(message);
    public void Error(string message) => WriteRaw("ERROR " + message);

    void WriteRaw(string line)
    {
        lock (_gate)
        {
            if (_recent.Count >= RecentCapacity) _recent.RemoveRange(0, RecentCapacity / 4);
            _recent.Add(line);
            if (ToConsole) Console.Out.WriteLine(line);
            try { _file?.WriteLine(line); }
            catch (IOException) { _file = null; }
        }
        LineWritten?.Invoke(line);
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
            _file?.Dispose();
            _file = null;
        }
    }
}
