using Zest.Platform;

namespace Zest.Tests.Core;

public sealed class BackgroundTests
{
    /// <summary>The most loop bodies seen running at once.</summary>
    sealed class Crowd
    {
        int _now, _most;
        public int Most => Volatile.Read(ref _most);

        public void Body()
        {
            int n = Interlocked.Increment(ref _now);
            int seen;
            while ((seen = Volatile.Read(ref _most)) < n && Interlocked.CompareExchange(ref _most, n, seen) != seen) { }
            Thread.Sleep(1);
            Interlocked.Decrement(ref _now);
        }
    }

    [Fact]
    public async Task Unhurried_work_keeps_its_parallel_loops_nested_ones_too_to_a_few_threads()
    {
        var flat = new Crowd();
        var nested = new Crowd();
        int result = await Background.RunUnhurried(() =>
        {
            Parallel.For(0, 200, Background.Loops, _ => flat.Body());
            // Each branch on a thread of its own: the limit holds for the loops they start as well.
            Parallel.Invoke(Background.Loops,
                () => Parallel.For(0, 100, Background.Loops, _ => nested.Body()),
                () => Parallel.For(0, 100, Background.Loops, _ => nested.Body()));
            return 7;
        });

        Assert.Equal(7, result);
        Assert.InRange(flat.Most, 1, Background.UnhurriedThreads);
        Assert.InRange(nested.Most, 1, Background.UnhurriedThreads * Background.UnhurriedThreads);
        // Work started elsewhere is not held back.
        Assert.Equal(-1, Background.Loops.MaxDegreeOfParallelism);
    }
}
