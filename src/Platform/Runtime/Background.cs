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

    /// <summary>
    /// Work with time to spare (the next level's fruit, built while this one is played): the parallel loops
    /// inside it that take <see cref="Loops"/> use at most <see cref="UnhurriedThreads"/> threads each. Spread over
    /// every core, a build took them from the software renderer, which draws on all of them: the frames drawn
    /// meanwhile took two to three times as long.
    /// </summary>
    public static Task<T> RunUnhurried<T>(Func<T> work) => Track(Task.Run(() =>
    {
        UnhurriedFlow.Value = true;
        return work();
    }));

    public const int UnhurriedThreads = 2;

    static readonly AsyncLocal<bool> UnhurriedFlow = new();
    static readonly ParallelOptions AllCores = new(), FewCores = new() { MaxDegreeOfParallelism = UnhurriedThreads };

    /// <summary>The options for a parallel loop: all cores, or a few inside <see cref="RunUnhurried"/> (it flows into nested loops).</summary>
    public static ParallelOptions Loops => UnhurriedFlow.Value ? FewCores : AllCores;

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

    /// <summary>
    /// Waits for the work running now to end, without stopping it, at most the given time (a measurement that must
    /// not see work in flight). True when it ended in time.
    /// </summary>
    public static bool WaitIdle(TimeSpan limit)
    {
        var tasks = Running.Keys.ToArray();
        try { return Task.WaitAll(tasks, limit); }
        catch (AggregateException) { return true; }
    }

    static T Track<T>(T task) where T : Task
    {
        Running.TryAdd(task, 0);
        task.ContinueWith(static t => Running.TryRemove(t, out _), TaskScheduler.Default);
        return task;
    }
}
