/*
 * Tests a fixed-length buffer of values: its contents at the start, its bounds and its behaviour
 * after Dispose.
 */
using System.Numerics;
using Zest.Platform;

namespace Zest.Tests.Core;

public sealed class ScratchBufferTests
{
    [Fact]
    public void A_buffer_starts_zeroed_keeps_what_is_written_and_checks_its_bounds()
    {
        using var b = new ScratchBuffer<Vector3>(1000);
        Assert.Equal(1000, b.Length);
        Assert.All(b.AsSpan().ToArray(), v => Assert.Equal(Vector3.Zero, v));
        b[999] = Vector3.One;
        // The slice covers elements 10 and 11, so index 1 within it writes element 11 of the
        // buffer, as read back below.
        b.AsSpan(10, 2)[1] = Vector3.UnitX;
        Assert.Equal(Vector3.One, b[999]);
        Assert.Equal(Vector3.UnitX, b[11]);
        // With a length of 1000 the last valid index is 999; the first one past it must throw.
        Assert.Throws<IndexOutOfRangeException>(() => b[1000]);
        Assert.Throws<IndexOutOfRangeException>(() => b[-1]);
    }

    [Fact]
    public void A_disposed_buffer_throws_instead_of_touching_freed_memory()
    {
        var b = new ScratchBuffer<float>(4096);
        b.Dispose();
        // A repeated Dispose must do nothing, not release the memory again.
        b.Dispose();
        Assert.Throws<ObjectDisposedException>(() => b[0]);
        Assert.Throws<ObjectDisposedException>(() => b.AsSpan());
    }
}
