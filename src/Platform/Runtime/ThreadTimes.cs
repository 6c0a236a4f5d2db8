using System.Globalization;

namespace Zest.Platform;

/// <summary>
/// How long the calling thread has run on a core and waited for one, from the Linux scheduler's own counts.
/// On a shared machine a slow frame is either work (run time) or the thread left waiting (queue time): the
/// frame benchmark shows both beside each slow frame.
/// </summary>
public static class ThreadTimes
{
    const string Path = "/proc/thread-self/schedstat";
    static readonly bool Available = OperatingSystem.IsLinux() && File.Exists(Path);

    /// <summary>Milliseconds run and waited so far; false where the system does not tell.</summary>
    public static bool TryRead(out double runMs, out double waitMs)
    {
        runMs = waitMs = 0;
        if (!Available) return false;
        try
        {
            // "run-ns wait-ns slices"
            var parts = File.ReadAllText(Path).Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2 || !long.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out long run) ||
                !long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out long wait)) return false;
            runMs = run / 1e6;
            waitMs = wait / 1e6;
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }
}
