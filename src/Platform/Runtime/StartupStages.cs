using System.Diagnostics;
using System.Globalization;

namespace Zest.Platform;

/// <summary>
/// Wall-clock marks of the cold start (window open, start scene built, first frame drawn...), in
/// milliseconds after the process was launched. The start-up benchmark gives the exact launch moment in
/// <see cref="LaunchVariable"/>; without it the process's start time is used (the kernel keeps it to 10 ms).
/// </summary>
public static class StartupStages
{
    /// <summary>Environment variable: the launch moment as Unix time in milliseconds (fractions allowed).</summary>
    public const string LaunchVariable = "ZEST_LAUNCHED_AT_MS";

    static readonly object Gate = new();
    static readonly List<(string Stage, double Ms)> MarksList = new();
    static DateTime? _launch;

    /// <summary>Notes that a stage was reached now; a stage is noted once (the first time counts).</summary>
    public static void Mark(string stage)
    {
        double ms = SinceLaunch();
        lock (Gate)
        {
            foreach (var m in MarksList)
                if (m.Stage == stage) return;
            MarksList.Add((stage, ms));
        }
    }

    /// <summary>The stages reached so far, in order.</summary>
    public static IReadOnlyList<(string Stage, double Ms)> Marks
    {
        get { lock (Gate) return MarksList.ToArray(); }
    }

    /// <summary>Milliseconds of wall time since the launch, or NaN when the launch moment cannot be had.</summary>
    public static double SinceLaunch()
    {
        var launch = Launch();
        return launch == null ? double.NaN : (DateTime.UtcNow - launch.Value).TotalMilliseconds;
    }

    /// <summary>One line: "window 120 ms, start scene built 230 ms, ...".</summary>
    public static string Describe() =>
        string.Join(", ", Marks.Select(m => string.Format(CultureInfo.InvariantCulture, "{0} {1:0} ms", m.Stage, m.Ms)));

    static DateTime? Launch()
    {
        lock (Gate)
        {
            if (_launch != null) return _launch;
            var given = Environment.GetEnvironmentVariable(LaunchVariable);
            if (given != null && double.TryParse(given, NumberStyles.Float, CultureInfo.InvariantCulture, out var unixMs))
                _launch = DateTime.UnixEpoch.AddMilliseconds(unixMs);
            else
            {
                try
                {
                    using var p = Process.GetCurrentProcess();
                    _launch = p.StartTime.ToUniversalTime();
                }
                catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { }
            }
            return _launch;
        }
    }
}
