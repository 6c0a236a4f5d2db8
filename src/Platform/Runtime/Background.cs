namespace Zest.Platform;

/// <summary>
/// Work off the main thread (building a kind, synthesising sounds, baking icons). The work must not touch
/// scene objects; it hands its result back with <see cref="GameHost.Post"/>, which runs on the main thread.
/// The running host stays <see cref="GameHost.Current"/> inside the work.
/// </summary>
public static class Background
{
    public static Task Run(Action work) => Task.Run(work);

    public static Task<T> Run<T>(Func<T> work) => Task.Run(work);

    /// <summary>Work that runs for as long as its owner lives (a worker loop): it gets a thread of its own.</summary>
    public static Task RunLongLived(Action work) => Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
}
