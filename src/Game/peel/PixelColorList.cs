using Zest.Platform;

namespace Zest.Game.Peel;

/// <summary>
/// The ordered list of texels a strip has written. Kept in fixed-size chunks taken from a shared pool, so a
/// long stroke never copies or reallocates what it already recorded and finished strips give their chunks back.
/// </summary>
public sealed class PixelColorList
{
    const int ChunkSize = 4096;
    static readonly Stack<PixelColor[]> Spare = new();

    readonly List<PixelColor[]> _chunks = new();
    PixelColor[]? _current;
    int _slot = ChunkSize;
    int _count;

    public int Count => _count;

    public PixelColor this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return _chunks[index / ChunkSize][index % ChunkSize];
        }
    }

    public void Add(in PixelColor p)
    {
        if (_slot == ChunkSize) NextChunk();
        _current![_slot++] = p;
        _count++;
    }

    /// <summary>Records a run of texels of one row, from column x on, with the colours given (already made transparent).</summary>
    public void AddRun(int x, int y, ReadOnlySpan<Color32> clearColours)
    {
        int n = 0;
        while (n < clearColours.Length)
        {
            if (_slot == ChunkSize) NextChunk();
            int take = Math.Min(ChunkSize - _slot, clearColours.Length - n);
            var dst = _current.AsSpan(_slot, take);
            for (int k = 0; k < dst.Length; k++) dst[k] = new PixelColor(x + n + k, y, clearColours[n + k]);
            _slot += take;
            _count += take;
            n += take;
        }
    }

    void NextChunk()
    {
        _current = Take();
        _chunks.Add(_current);
        _slot = 0;
    }

    /// <summary>Empties the list and returns its chunks to the pool.</summary>
    public void Clear()
    {
        lock (Spare)
            foreach (var c in _chunks) Spare.Push(c);
        _chunks.Clear();
        _current = null;
        _slot = ChunkSize;
        _count = 0;
    }

    /// <summary>Visits every record in order.</summary>
    public void ForEach<TState>(ref TState state, Visitor<TState> visit)
    {
        int left = _count;
        foreach (var chunk in _chunks)
        {
            int n = Math.Min(left, ChunkSize);
            for (int i = 0; i < n; i++) visit(ref state, chunk[i]);
            left -= n;
            if (left == 0) break;
        }
    }

    public delegate void Visitor<TState>(ref TState state, in PixelColor p);

    /// <summary>The records, chunk by chunk, for loops that want spans.</summary>
    internal IEnumerable<ArraySegment<PixelColor>> Segments()
    {
        int left = _count;
        foreach (var chunk in _chunks)
        {
            int n = Math.Min(left, ChunkSize);
            if (n == 0) yield break;
            yield return new ArraySegment<PixelColor>(chunk, 0, n);
            left -= n;
        }
    }

    internal int ChunkCount => _chunks.Count;
    internal PixelColor[] Chunk(int i) => _chunks[i];

    static PixelColor[] Take()
    {
        lock (Spare)
            if (Spare.Count > 0) return Spare.Pop();
        return new PixelColor[ChunkSize];
    }
}
