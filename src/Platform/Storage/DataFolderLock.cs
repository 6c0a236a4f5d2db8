namespace Zest.Platform;

/// <summary>
/// The claim of one run of the game on its data folder: an exclusive lock on zest.lock inside it, held for
/// the whole run and let go by the system when the process ends, however it ends. A second run on the same
/// folder cannot take it, so it knows another one is saving there.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "zest.lock";

    readonly FileStream _file;

    DataFolderLock(FileStream file) => _file = file;

    /// <summary>
    /// Takes the lock. Null when it cannot be had: then <paramref name="heldElsewhere"/> says whether another
    /// run holds it (rather than the folder being unwritable, where there is nothing to guard).
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, out bool heldElsewhere)
    {
        heldElsewhere = false;
        try
        {
            Directory.CreateDirectory(folder);
            // FileShare.None is an exclusive advisory lock (flock) on Unix and a sharing lock on Windows.
            var fs = new FileStream(Path.Combine(folder, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolderLock(fs);
        }
        catch (IOException e) when (IsHeldByAnother(e))
        {
            heldElsewhere = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    // EWOULDBLOCK from flock on Unix; a sharing violation on Windows.
    static bool IsHeldByAnother(IOException e) => e.HResult is 11 or 35 || (e.HResult & 0xFFFF) == 32;

    public void Dispose() => _file.Dispose();
}
