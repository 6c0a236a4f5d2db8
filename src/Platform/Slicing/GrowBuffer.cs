using System.Runtime.CompilerServices;

namespace Zest.Platform;

/// <summary>A list of structs reused from cut to cut: cleared, never shrunk, so steady cutting allocates nothing for it.</summary>
internal sealed class GrowBuffer<T> where T : struct
{
    public T[] Items;
    public int Count;

    public GrowBuffer(int capacity = 64) => Items = new T[Math.Max(4, capacity)];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(T item)
    {
        if (Count == Items.Length) Grow(Count + 1);
        Items[Count++] = item;
    }

    public void Clear() => Count = 0;

    /// <summary>Makes room for at least <paramref name="size"/> items, keeping the ones held.</summary>
    public void Reserve(int size)
    {
        if (size > Items.Length) Grow(size);
    }

    void Grow(int size) => Array.Resize(ref Items, Math.Max(size, Items.Length * 2));

    public ref T this[int i] => ref Items[i];

    public Span<T> AsSpan() => Items.AsSpan(0, Count);
}
