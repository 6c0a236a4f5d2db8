using System.Diagnostics;

namespace Zest.Platform;

/// <summary>
/// Wall time for measuring how long work took (log lines, benchmarks). Gameplay never reads it: game time
/// is the host's clock, so a run replays the same however fast the machine is.
/// </summary>
public static class WallClock
{
    /// <summary>A mark of the present moment, to measure from.</summary>
    public static long Timestamp() => Stopwatch.GetTimestamp();

    /// <summary>Milliseconds from a mark until now.</summary>
    public static double MillisecondsSince(long mark) => Stopwatch.GetElapsedTime(mark).TotalMilliseconds;

    /// <summary>Milliseconds between two marks.</summary>
    public static double MillisecondsBetween(long from, long to) => Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;
}
