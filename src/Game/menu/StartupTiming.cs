using System.Globalization;
using Zest.Platform;

namespace Zest.Game.Menu;

/// <summary>
/// Measures the cold start: wall time from the launch to the first drawn menu frame, and the same without
/// the start-up screen's wait. One log line per run with every start-up stage, read by the start-up benchmark.
/// </summary>
public static class StartupTiming
{
    public const string LogPrefix = "first menu frame:";
    public const string StagesPrefix = "start-up stages:";
    public const string MenuStage = "first menu frame";

    static long _waitStarted, _waitEnded;
    static float _waitSeconds;
    static bool _logged;

    /// <summary>The start-up screen begins its wait of the given length (0 when it goes straight on).</summary>
    internal static void WaitStarted(float seconds)
    {
        _waitStarted = WallClock.Timestamp();
        _waitSeconds = seconds;
    }

    internal static void WaitEnded() => _waitEnded = WallClock.Timestamp();

    /// <summary>Logs once per process, at the end of the frame that drew the menu first.</summary>
    internal static void OnFirstMenuFrame(GameHost host)
    {
        if (_logged) return;
        _logged = true;
        void Done()
        {
            host.FrameEnded -= Done;
            // The menu is on screen now; writing the JIT note (about 10 ms) comes after, not before, the mark.
            StartupStages.Mark(MenuStage);
            double total = StartupStages.SinceLaunch();
            StartupJit.End();
            if (double.IsNaN(total)) return;
            double wait = _waitStarted != 0 && _waitEnded > _waitStarted ? WallClock.MillisecondsBetween(_waitStarted, _waitEnded) : 0;
            // Only the wait that ran is taken off, and at most its length: it is game time, so slow frames stretch its
            // wall time (those count), and frames faster than real time (headless) shrink it.
            double excluded = Math.Min(wait, _waitSeconds * 1000.0);
            host.Log.Info(string.Format(CultureInfo.InvariantCulture, "{0} {1:0} ms after launch, {2:0} ms without the start-up wait ({3:0} ms taken off; the {4:0.0} s wait took {5:0} ms of wall time)",
                LogPrefix, total, total - excluded, excluded, _waitSeconds, wait));
            host.Log.Info(string.Format(CultureInfo.InvariantCulture, "{0} {1}; wait excluded {2:0} ms", StagesPrefix, StartupStages.Describe(), excluded));
        }
        host.FrameEnded += Done;
    }
}
