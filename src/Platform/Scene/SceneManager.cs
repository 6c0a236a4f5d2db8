namespace Zest.Platform;

/// <summary>A scene load started with <see cref="SceneManager.LoadAsync"/>.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string name) => SceneName = name;
    public string SceneName { get; }
    public bool IsDone { get; internal set; }
    public bool Failed { get; internal set; }
    public float Progress { get; internal set; }
    /// <summary>Raised on the main thread when the new scene has replaced the old one.</summary>
    public event Action<SceneLoad>? Completed;
    internal void RaiseCompleted() => Completed?.Invoke(this);
}

/// <summary>
/// The registry of scenes by name. A switch requested during a frame happens at the end of that frame:
/// every object of the old scene goes except those marked to survive, which move to the new scene.
/// An asynchronous load keeps the current scene on screen for at least one more frame, then replaces it.
/// </summary>
public sealed class SceneManager
{
    readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    readonly Dictionary<string, Func<Task>> _preloads = new(StringComparer.Ordinal);
    Task? _pendingPreload;
    readonly GameHost _host;
    string? _pendingName;
    SceneLoad? _pendingAsync;
    int _asyncFramesLeft;
    int _seed = 12345;

    internal SceneManager(GameHost host) => _host = host;

    public Scene? Active { get; private set; }

    /// <summary>Raised after a switch, with the new scene.</summary>
    public event Action<Scene>? Switched;

    /// <summary>Number of scene switches so far.</summary>
    public int SwitchCount { get; private set; }

    public IEnumerable<string> Names => _builders.Keys;

    /// <summary>Registers (or replaces) the builder of a named scene.</summary>
    public void Register(string name, Action<Scene> builder) => _builders[name] = builder;

    /// <summary>
    /// Gives a scene work to do in the background before an asynchronous load switches to it (building its
    /// assets off the main thread); the current scene stays on screen meanwhile.
    /// </summary>
    public void RegisterPreload(string name, Func<Task> preload) => _preloads[name] = preload;

    public bool IsRegistered(string? name) => name != null && _builders.ContainsKey(name);

    /// <summary>Seed given to the next scene's random source; each switch derives a new one from it.</summary>
    public int Seed
    {
        get => _seed;
        set => _seed = value;
    }

    /// <summary>Switches to a scene at the end of the frame. An unregistered name is refused with a log line.</summary>
    public bool Load(string name)
    {
        if (!IsRegistered(name))
        {
            _host.Log.Error($"scene '{name}' is not registered; staying in '{Active?.Name}'");
            return false;
        }
        _pendingName = name;
        _pendingAsync = null;
        return true;
    }

    /// <summary>Loads a scene in replacing mode; the current scene stays for at least one more frame.</summary>
    public SceneLoad LoadAsync(string name)
    {
        var op = new SceneLoad(name);
        if (!IsRegistered(name))
        {
            _host.Log.Error($"scene '{name}' is not registered; the load fails and '{Active?.Name}' stays");
            op.Failed = true;
            op.IsDone = true;
            return op;
        }
        _pendingAsync = op;
        _pendingName = null;
        _asyncFramesLeft = 1;
        _pendingPreload = null;
        if (_preloads.TryGetValue(name, out var preload))
        {
            try { _pendingPreload = preload(); }
            catch (Exception e) { _host.Log.Error($"preparing scene '{name}' failed: {e.Message}; it is built without"); }
        }
        return op;
    }

    public bool HasPendingSwitch => _pendingName != null || _pendingAsync != null;

    /// <summary>True when this frame ends in a switch for certain (a plain load; an async one may wait longer).</summary>
    internal bool SwitchesAtFrameEnd => _pendingName != null;

    void WaitForPreload()
    {
        if (_pendingPreload is not { IsCompleted: false } p) return;
        try { p.Wait(); }
        catch (AggregateException) { /* a failed preparation only means the scene makes its assets itself */ }
    }

    /// <summary>Replaces the active scene now. Used at start-up and at the end of a frame.</summary>
    internal void SwitchNow(string name)
    {
        if (!_builders.TryGetValue(name, out var build))
        {
            _host.Log.Error($"scene '{name}' is not registered");
            return;
        }
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        var old = Active;
        var survivors = old?.Unload() ?? new List<SceneObject>();
        var scene = new Scene(name, _host, unchecked(_seed + SwitchCount * 7919));
        foreach (var s in survivors) scene.Adopt(s, old!);
        Active = scene;
        SwitchCount++;
        scene.BeginBuild();
        try { build(scene); }
        catch (Exception e) { _host.Log.Error($"exception while building scene '{name}': {e}"); }
        finally { scene.EndBuild(); }
        _host.Log.Write($"scene '{name}' loaded ({System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms)");
        Switched?.Invoke(scene);
    }

    /// <summary>Unloads the active scene with every object in it, the persistent ones too (the host is ending).</summary>
    internal void UnloadActive()
    {
        var scene = Active;
        _pendingName = null;
        _pendingAsync = null;
        _pendingPreload = null;
        if (scene == null || scene.IsUnloaded) return;
        scene.Unload(keepPersistent: false);
    }

    internal void ApplyPending()
    {
        if (_pendingName != null)
        {
            var n = _pendingName;
            _pendingName = null;
            SwitchNow(n);
            return;
        }
        if (_pendingAsync != null)
        {
            var tape = _host.Tape;
            bool decided = tape is { DecidesAsyncLoads: true };
            if (decided)
            {
                // A replay finishes the load at the frame the recording did, however quick the work is here.
                if (!tape!.AsyncLoadMayFinish(_host.Clock.FrameCount))
                {
                    _asyncFramesLeft--;
                    _pendingAsync.Progress = 0.5f;
                    return;
                }
                WaitForPreload();
            }
            // Headless runs wait for the preparation in place, so a run's frames never depend on the wall clock.
            else if (_asyncFramesLeft <= 0 && _host.IsHeadless) WaitForPreload();
            if (!decided && (_asyncFramesLeft-- > 0 || _pendingPreload is { IsCompleted: false }))
            {
                _pendingAsync.Progress = 0.5f;
                return;
            }
            _pendingPreload = null;
            var op = _pendingAsync;
            _pendingAsync = null;
            SwitchNow(op.SceneName);
            op.Progress = 1f;
            op.IsDone = true;
            op.RaiseCompleted();
        }
    }
}
