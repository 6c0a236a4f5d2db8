using System.Diagnostics;
using System.Globalization;
using Zest.Platform;

namespace Zest.Game.Menu;

/// <summary>
/// Measures the cold start: wall time from the process start to the first drawn menu frame, and the same
/// without the start-up screen's wait. One log line per run, read by the start-up benchmark.
/// </summary>
public static class StartupTiming
{
    public const string LogPrefix = "first menu frame:";

    static long _waitStarted, _waitEnded;
    static bool _logged;

    internal static void WaitStarted() => _waitStarted = Stopwatch.GetTimestamp();

    internal static void WaitEnded() => _waitEnded = Stopwatch.GetTimestamp();

    /// <summary>Logs once per process, at the end of the frame that drew the menu first.</summary>
    internal static void OnFirstMenuFrame(GameHost host)
    {
        if (_logged) return;
        _logged = true;
        void Done()
        {
            host.FrameEnded -= Done;
            double total;
            try { total = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds; }
            catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return; }
            double wait = _waitStarted != 0 && _waitEnded > _waitStarted ? Stopwatch.GetElapsedTime(_waitStarted, _waitEnded).TotalMilliseconds : 0;
            // The wait is 2.0 s of game time; slow frames during it stretch its wall time, and those count.
            double excluded = wait > 0 ? Splash.Wait * 1000.0 : 0;
            host.Log.Write(string.Format(CultureInfo.InvariantCulture, "{0} {1:0} ms after launch, {2:0} ms without the {3:0.0} s start-up wait (the wait took {4:0} ms of wall time)",
                LogPrefix, total, total - excluded, excluded / 1000.0, wait));
        }
        host.FrameEnded += Done;
    }
}
