namespace Zest.Platform;

/// <summary>
/// One loaded scene: its tree of objects, the component lists the frame loop walks, its physics
/// world, routines, tweens and the registries of cameras, renderers and lights.
/// Lifecycle rules are documented on <see cref="Component"/>.
/// </summary>
public sealed partial class Scene
{
    readonly List<SceneObject> _roots = new();
    readonly Dictionary<string, List<SceneObject>> _byTag = new();
    readonly Dictionary<Type, object> _services = new();
    readonly List<ISceneTicker> _tickers = new();
    readonly Dictionary<string, Random> _sideRandoms = new(StringComparer.Ordinal);
    readonly int _seed;
    int _serial;

    internal Scene(string name, GameHost host, int seed)
    {
        Name = name;
        Host = host;
        _seed = seed;
        Random = new Random(seed);
        Routines = new RoutineScheduler(this);
        Physics = new PhysicsWorld(this);
    }

    public string Name { get; }
    public GameHost Host { get; }

    /// <summary>The scene's own seeded random source for gameplay: the same inputs replay to the same state.</summary>
    public Random Random { get; }

    /// <summary>The seed this scene's random sources come from.</summary>
    public int Seed => _seed;

    /// <summary>
    /// A stream of its own for draws that change nothing the player keeps (sounds, particles, the autoplayer),
    /// seeded from the scene's seed and the name. They never take numbers from <see cref="Random"/>, so a
    /// sound that is not loaded yet, or an autoplayer that is not there in a replay, leaves gameplay alone.
    /// </summary>
    public Random RandomFor(string purpose)
    {
        if (_sideRandoms.TryGetValue(purpose, out var r)) return r;
        r = new Random(SideSeed(_seed, purpose));
        _sideRandoms[purpose] = r;
        return r;
    }

    /// <summary>FNV-1a over the name, mixed with the seed: stable across runs and machines (string.GetHashCode is not).</summary>
    static int SideSeed(int seed, string purpose)
    {
        uint h = 2166136261u ^ (uint)seed;
        foreach (char c in purpose)
        {
            h ^= c;
            h *= 16777619u;
        }
        return (int)(h & 0x7fffffff);
    }

    public RoutineScheduler Routines { get; }
    public PhysicsWorld Physics { get; }

    /// <summary>Ambient light added to every lit surface.</summary>
    public Color AmbientColor { get; set; } = new(0.38f, 0.38f, 0.42f, 1);

    /// <summary>Colours of the backdrop gradient drawn behind everything (top, bottom).</summary>
    public Color BackgroundTop { get; set; } = new(0.55f, 0.78f, 0.95f, 1);
    public Color BackgroundBottom { get; set; } = new(0.98f, 0.93f, 0.82f, 1);

    /// <summary>A soft round glow in the backdrop: its colour (alpha is the strength), centre (x as a share of the
    /// width, y of the height, from the bottom-left) and radius (a share of the height).</summary>
    public Color BackgroundGlow { get; set; } = Color.Clear;
    public System.Numerics.Vector2 BackgroundGlowCenter { get; set; } = new(0.5f, 0.55f);
    public float BackgroundGlowRadius { get; set; } = 0.5f;

    /// <summary>
    /// In the window, the scene's first drawn frame also draws its hidden and disabled renderers once where
    /// nothing shows, so what first appears mid-play (a spark, a strip) does not stop that frame while the
    /// software renderer compiles its drawing code. For scenes whose first frame is a loading frame.
    /// </summary>
    public bool DrawHiddenAhead { get; set; }

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    public readonly List<Camera> Cameras = new();
    public readonly List<MeshRenderer> Renderers = new();
    public readonly List<Light> Lights = new();
    public readonly List<IBillboardSource> Billboards = new();

    /// <summary>World sprites and texts, drawn after the meshes in the order of their sorting layers.</summary>
    public readonly List<WorldGraphic> WorldGraphics = new();

    /// <summary>The drawing-order layers of this scene's world graphics.</summary>
    public SortingLayers SortingLayers { get; } = new();

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var c in Cameras)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c.Object.CompareTag("MainCamera")) return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>Creates a live object at the root of the scene (or under a parent).</summary>
    public SceneObject CreateObject(string name = "Object", Transform? parent = null)
    {
        var o = new SceneObject(name, this) { _serial = ++_serial };
        AddToTagIndex(o, o.Tag);
        if (parent != null) o.Transform.SetParent(parent, false);
        else _roots.Add(o);
        o.RefreshActiveInHierarchy();
        return o;
    }

    /// <summary>
    /// Deep-copies an object (a template outside the scene, or a live object) with its children and
    /// components into this scene. References that pointed inside the copied tree point to the matching
    /// copies; references outside it stay. The copy keeps the original's local placement and active flag.
    /// Components of the copy come to life together after the whole tree is copied.
    /// </summary>
    public SceneObject Instantiate(SceneObject original, Transform? parent = null)
    {
        if (original.IsDestroyed) throw new InvalidOperationException($"cannot clone '{original.Name}': it is destroyed");
        BeginBuild();
        try
        {
            var map = new CloneMap();
            var root = CloneObjects(original, parent, map);
            foreach (var (src, dst) in map.ObjectPairs)
                foreach (var sc in src._components)
                {
                    if (sc._destroyed) continue;
                    var dc = (Component)Activator.CreateInstance(sc.GetType())!;
                    map.Add(sc, dc);
                    dc._object = dst;
                    dst._components.Add(dc);
                }
            foreach (var (sc, dc) in map.ComponentPairs) dc.CallCopyFrom(sc, map);
            foreach (var (_, dst) in map.ObjectPairs)
                foreach (var c in dst._components) OnComponentAdded(c);
            return root;
        }
        finally
        {
            EndBuild();
        }
    }

    SceneObject CloneObjects(SceneObject src, Transform? parent, CloneMap map)
    {
        var o = new SceneObject(src.Name, this) { _serial = ++_serial };
        o.SetTagRaw(src.Tag);
        o.SetActiveSelfRaw(src.ActiveSelf);
        AddToTagIndex(o, o.Tag);
        o.Transform.CopyLocalFrom(src.Transform);
        map.Add(src, o);
        if (parent != null) o.Transform.SetParent(parent, false);
        else _roots.Add(o);
        foreach (var child in src.Transform.Children)
            CloneObjects(child.Object, o.Transform, map);
        o.RefreshActiveInHierarchy();
        return o;
    }

    /// <summary>The first live, active object with this tag, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return null;
        foreach (var o in list)
            if (o.ActiveInHierarchy && o.IsAlive) return o;
        return null;
    }

    /// <summary>All live, active objects with this tag, in creation order.</summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var result = new List<SceneObject>();
        if (_byTag.TryGetValue(tag, out var list))
            foreach (var o in list)
                if (o.ActiveInHierarchy && o.IsAlive) result.Add(o);
        return result;
    }

    /// <summary>The first object with this name, active or not, depth first from the roots.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var r in _roots)
        {
            var f = FindIn(r, name);
            if (f != null) return f;
        }
        return null;
    }

    static SceneObject? FindIn(SceneObject o, string name)
    {
        if (o.Name == name && o.IsAlive) return o;
        foreach (var c in o.Transform.Children)
        {
            var f = FindIn(c.Object, name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>The first live component of type T on any object (inactive ones too when asked).</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in _roots)
        {
            var c = r.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in _roots) list.AddRange(r.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    /// <summary>Per-scene state of an engine subsystem (UI, tweens, particles), made on first use.</summary>
    public T GetService<T>(Func<Scene, T> create) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create(this);
        _services[typeof(T)] = made;
        if (made is ISceneTicker t) _tickers.Add(t);
        return made;
    }

    public T? TryGetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    internal void RetagObject(SceneObject o, string oldTag, string newTag)
    {
        if (_byTag.TryGetValue(oldTag, out var list)) list.RemoveSame(o);
        AddToTagIndex(o, newTag);
    }

    void AddToTagIndex(SceneObject o, string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) _byTag[tag] = list = new List<SceneObject>();
        list.Add(o);
    }

    internal void OnRootChanged(SceneObject o, bool isRoot)
    {
        if (isRoot) { if (!_roots.Contains(o)) _roots.Add(o); }
        else _roots.Remove(o);
    }

    public override string ToString() => $"Scene('{Name}')";
}

/// <summary>A per-scene subsystem that advances once a frame with the routines (tweens, particles).</summary>
public interface ISceneTicker
{
    void Tick(float deltaTime);
}
