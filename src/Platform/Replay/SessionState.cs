namespace Zest.Platform;

/// <summary>
/// The few numbers that say where a play session stands (level, coins, stars...), filled in by the game's
/// probes at the end of a frame. Watched numbers are written to a recording whenever they change, so a replay
/// that goes another way is caught at the frame it does; the others are compared at the end only.
/// </summary>
public sealed class SessionState
{
    readonly List<(string Key, long Value, bool Watched)> _entries = new();

    public IReadOnlyList<(string Key, long Value, bool Watched)> Entries => _entries;

    /// <summary>Sets a number; a key set twice keeps its first place and takes the last value.</summary>
    public void Set(string key, long value, bool watched = true)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            if (_entries[i].Key != key) continue;
            _entries[i] = (key, value, watched);
            return;
        }
        _entries.Add((key, value, watched));
    }

    public bool TryGet(string key, out long value)
    {
        foreach (var e in _entries)
            if (e.Key == key)
            {
                value = e.Value;
                return true;
            }
        value = 0;
        return false;
    }

    internal void Clear() => _entries.Clear();

    /// <summary>Runs the host's probes into this state.</summary>
    internal void Fill(GameHost host)
    {
        _entries.Clear();
        foreach (var probe in host.StateProbes)
        {
            try { probe(this); }
            catch (Exception e) { host.Log.Error($"a session probe failed: {e.GetType().Name}: {e.Message}"); }
        }
    }
}
