using System.Collections.Concurrent;

namespace Zest.Platform;

/// <summary>
/// Work off the main thread (building a kind, synthesising sounds, baking icons). The work must not touch
/// scene objects; it hands its result back with <see cref="GameHost.Post"/>, which runs on the main thread.
/// The running host stays <see cref="GameHost.Current"/> inside the work.
/// </summary>
public static class Background
{
    static readonly ConcurrentDictionary<Task, byte> Running = new();
    static volatile bool _stopping;

    /// <summary>
    /// True once the run is ending: work that walks a list (prewarming caches) stops at its next item, and
    /// nothing more is written into the data folder, which may be about to go (a replay's temporary one).
    /// </summary>
    public static bool Stopping => _stopping;

    public static Task Run(Action work) => Track(Task.Run(work));

    public static Task<T> Run<T>(Func<T> work) => Track(Task.Run(work));

    /// <summary>Work that runs for as long as its owner lives (a worker loop): it gets a thread of its own.</summary>
    public static Task RunLongLived(Action work) => Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>
    /// For the end of the process only: asks running work to stop and waits for it, at most the given time.
    /// True when everything ended in time.
    /// </summary>
    public static bool StopAndWait(TimeSpan limit)
    {
        _stopping = true;
        var tasks = Running.Keys.ToArray();
        try { return Task.WaitAll(tasks, limit); }
        catch (AggregateException) { return true; } // failures were the work's own, and are logged by it
    }

    static T Track<T>(T task) where T : Task
    {
        Running.TryAdd(task, 0);
        task.ContinueWith(static t => Running.TryRemove(t, out _), TaskScheduler.Default);
        return task;
    }
}
