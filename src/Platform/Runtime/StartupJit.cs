using System.Runtime;

namespace Zest.Platform;

/// <summary>
/// The start is mostly the JIT compiling code for the first time, one method after another on the main
/// thread. Each run notes which methods its start compiled (until <see cref="End"/>); the next run reads the
/// note and compiles them on other cores ahead of the main thread. One note per way of starting (the menu,
/// a named scene), so the two do not overwrite each other's.
/// </summary>
public static class StartupJit
{
    static readonly object Gate = new();
    static bool _running, _ended;

    /// <summary>
    /// Starts noting (and using the last note) under the folder; a folder that cannot be made leaves it off.
    /// Safe from any thread: the app begins it beside the window's opening. A start that has ended stays ended.
    /// </summary>
    public static void Begin(string folder, string start)
    {
        lock (Gate)
        {
            if (_running || _ended) return;
            try
            {
                Directory.CreateDirectory(folder);
                ProfileOptimization.SetProfileRoot(folder);
                ProfileOptimization.StartProfile(FileName(start));
                _running = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Write($"start-up: no JIT note in '{folder}' ({e.Message})");
            }
        }
    }

    /// <summary>The start is over: the note is written now (what the run compiles later is not start-up work).</summary>
    public static void End()
    {
        lock (Gate)
        {
            _ended = true;
            if (!_running) return;
            _running = false;
            ProfileOptimization.StartProfile(null);
        }
    }

    /// <summary>The note's file name for a way of starting; anything but letters and digits is left out of it.</summary>
    internal static string FileName(string start)
    {
        var name = new string(start.Where(char.IsAsciiLetterOrDigit).Take(40).ToArray());
        return $"start-{(name.Length == 0 ? "menu" : name)}.jitprofile";
    }
}
