namespace Zest.Game.Session;

/// <summary>Where deferred catalogue assets come from: builds or loads them by key and counts holds.</summary>
public interface IAssetSource
{
    /// <summary>The asset under key (built now if needed), with one more hold on it; null if the key names nothing.</summary>
    object? Acquire(string key);

    /// <summary>Gives back one hold. Assets nothing holds may be freed later, never while a scene still uses them.</summary>
    void Release(string key);

    /// <summary>
    /// Starts making the asset in the background so a later load does not wait for it (optional); an
    /// unhurried one is needed later, not soon, and keeps to a couple of threads.
    /// </summary>
    void Prefetch(string key, bool unhurried) { }
}

/// <summary>
/// A catalogue field that names an asset without loading it with the catalogue. "Load" returns the asset,
/// building it now if needed; "Unload" gives back this reference's hold on it.
/// </summary>
public sealed class AssetReference<T> where T : class
{
    readonly IAssetSource _source;
    T? _loaded;

    public AssetReference(IAssetSource source, string key)
    {
        _source = source;
        Key = key;
    }

    public string Key { get; }
    public bool IsLoaded => _loaded != null;

    /// <summary>The asset, or null when the key names nothing of this type.</summary>
    public T? Load()
    {
        if (_loaded != null) return _loaded;
        _loaded = _source.Acquire(Key) as T;
        return _loaded;
    }

    /// <summary>Starts making the asset in the background; the load that follows is quick.</summary>
    public void Prefetch(bool unhurried = false)
    {
        if (_loaded == null) _source.Prefetch(Key, unhurried);
    }

    public void Unload()
    {
        if (_loaded == null) return;
        _loaded = null;
        _source.Release(Key);
    }

    public override string ToString() => $"AssetReference<{typeof(T).Name}>({Key})";
}
