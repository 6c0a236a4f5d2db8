namespace Zest.Tests;

/// <summary>
/// Bytes a piece of work allocates on this thread. When the runtime pauses the threads for a garbage collection
/// while the work runs (a background collection made by tests beside it), the unused rest of this thread's
/// allocation buffer can count as allocated: up to about 8 KB that nobody asked for. So a run that a pause
/// crossed is run again, up to a few times, and the least of the runs is returned: work that really allocates
/// shows it in every run.
/// </summary>
internal static class Allocations
{
    public static long OnThisThread(Action work, int tries = 5)
    {
        long least = long.MaxValue;
        for (int i = 0; i < tries; i++)
        {
            var paused = GC.GetTotalPauseDuration();
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (GC.GetTotalPauseDuration() == paused) return bytes;
            least = Math.Min(least, bytes);
        }
        return least;
    }
}
