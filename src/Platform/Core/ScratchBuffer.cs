using System.Runtime.InteropServices;

namespace Zest.Platform;

/// <summary>
/// A big working array that lives only while one job runs (a kind's surface field, its height map), kept
/// outside the managed heap and given back to the system the moment it is disposed. Made as managed arrays,
/// megabytes of them per kind built stayed resident in the collector's large-object regions long after the
/// build. Starts zeroed, like a new array. Indexing after <see cref="Dispose"/> throws.
/// </summary>
public sealed unsafe class ScratchBuffer<T> : IDisposable where T : unmanaged
{
    T* _items;
    int _length;

    // Blocks this big must be mapped from the system and unmapped when freed; with glibc's sliding
    // threshold they would come from its heap after the first free and stay there (a headless run grew
    // by 1.5 MB a level). The window sets the same for the driver's sake.
    static ScratchBuffer() => NativeHeap.KeepLargeBlocksMapped();

    public ScratchBuffer(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        _items = (T*)NativeMemory.AllocZeroed((nuint)Math.Max(1, length), (nuint)sizeof(T));
        _length = length;
    }

    public int Length => _length;

    public ref T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_length) Throw(index);
            return ref _items[index];
        }
    }

    /// <summary>The whole buffer; do not keep the span past <see cref="Dispose"/>.</summary>
    public Span<T> AsSpan()
    {
        if (_items == null) throw new ObjectDisposedException(nameof(ScratchBuffer<T>));
        return new Span<T>(_items, _length);
    }

    public Span<T> AsSpan(int start, int length) => AsSpan().Slice(start, length);

    void Throw(int index)
    {
        if (_items == null) throw new ObjectDisposedException(nameof(ScratchBuffer<T>));
        throw new IndexOutOfRangeException($"index {index} of a buffer of {_length}");
    }

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    // A buffer a failed job never disposed still goes back, later.
    ~ScratchBuffer() => Free();

    void Free()
    {
        var p = _items;
        _items = null;
        _length = 0;
        if (p != null) NativeMemory.Free(p);
    }
}
