namespace Zest.Platform;

/// <summary>
/// Replaces a file in one step: the bytes go to a temporary file beside it, are flushed to the disk, and
/// the temporary is renamed over the file. A reader sees the old file or the new one, never a part; a
/// full disk leaves the old file as it was. Every write has its own temporary name, so two writers (two
/// threads, or a copy of the game that does not take the folder lock) never write into each other's.
/// </summary>
public static class AtomicFile
{
    static long _sequence;

    /// <summary>The suffix every temporary ends with: PATH.PID-N.tmp.</summary>
    public const string TemporarySuffix = ".tmp";

    /// <summary>Null on success, else the exception that stopped the write (the temporary is removed).</summary>
    public static Exception? TryWrite(string path, ReadOnlySpan<byte> bytes)
    {
        var tmp = $"{path}.{Environment.ProcessId}-{Interlocked.Increment(ref _sequence)}{TemporarySuffix}";
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            try { File.Delete(tmp); } catch (Exception) { /* nothing was written, or the folder is not writable */ }
            return e;
        }
    }

    /// <summary>Removes temporaries of this file that a killed run left behind. Only for the folder's one writer.</summary>
    public static void RemoveLeftovers(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir == null || !Directory.Exists(dir)) return;
            var name = Path.GetFileName(path);
            foreach (var f in Directory.EnumerateFiles(dir, name + ".*" + TemporarySuffix))
                File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for a later run: a temporary is never read.
        }
    }
}
