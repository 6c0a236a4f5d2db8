using Zest.Game.Peel;
using Zest.Game.Content.Kinds;
using Zest.Game.Session;
using Zest.Platform;

namespace Zest.Game.Content.Catalogue;

/// <summary>
/// The asset library behind the catalogue's deferred references. A kind is built from its recipe the
/// first time one of its keys is acquired (nothing is built at start-up) and cached; every acquire adds a
/// hold and every release gives one back. Kinds that nobody holds go on an idle list; the newest
/// <see cref="KeepIdle"/> of them stay built for a quick restart, older ones are freed (meshes, textures,
/// templates), so memory stays flat however many levels are played. Builds are deterministic: a kind
/// freed and built again comes out texel for texel the same.
/// </summary>
/// <remarks>
/// A holder must release what it acquired once it no longer shows it (a level does so when it ends):
/// a deferred reference keeps what it loaded until it is unloaded, and the library never frees a held kind.
/// Main thread only, apart from <see cref="Prefetch"/>, which builds on a worker, and <see cref="Borrow"/>.
/// </remarks>
public sealed class KindLibrary : IAssetSource
{
    // One kind nobody holds stays built (the level just left, for a restart); the next one is built ahead anyway.
    public const int DefaultKeepIdle = 1;
    static readonly int SlotCount = Enum.GetValues<KindSlot>().Length;

    sealed class Entry
    {
        public required KindAssets Assets;
        public SceneObject? Front, Inside, Garnish;
        public int[] Holds = new int[SlotCount];
        /// <summary>Holds on the whole kind (<see cref="Borrow"/>), counted in <see cref="Total"/> too.</summary>
        public int Borrowed;
        public int Total;
        public LinkedListNode<FruitType>? Idle;
    }

    readonly Func<FruitType, KindAssets> _build;
    readonly Dictionary<FruitType, Entry> _kinds = new();
    readonly Dictionary<FruitType, Task<KindAssets>> _prefetching = new();
    readonly LinkedList<FruitType> _idle = new();
    readonly HashSet<string> _loggedKeys = new();
    readonly object _gate = new();
    Texture2D? _wrap;
    int _wrapHolds;

    /// <param name="keepIdle">How many kinds nobody holds stay built (at least 1: a model is often released just before its textures are taken).</param>
    /// <param name="build">How a kind is built; the recipes by default.</param>
    public KindLibrary(int keepIdle = DefaultKeepIdle, Func<FruitType, KindAssets>? build = null)
    {
        KeepIdle = Math.Max(1, keepIdle);
        _build = build ?? KindRecipes.Build;
    }

    public int KeepIdle { get; }

    /// <summary>Kinds built and not yet freed.</summary>
    public int BuiltCount { get { lock (_gate) return _kinds.Count; } }

    /// <summary>Kind builds so far (a kind built again after being freed counts again).</summary>
    public int Builds { get; private set; }

    public bool IsBuilt(FruitType type) { lock (_gate) return _kinds.ContainsKey(type); }

    /// <summary>Holds on one key (0 for keys that name nothing or kinds not built).</summary>
    public int HoldCount(string key)
    {
        lock (_gate)
        {
            if (key == AssetKeys.WrapTexture) return _wrapHolds;
            return AssetKeys.TryParse(key, out var t, out var s) && _kinds.TryGetValue(t, out var e) ? e.Holds[(int)s] : 0;
        }
    }

    public object? Acquire(string key)
    {
        lock (_gate)
        {
            if (key == AssetKeys.WrapTexture)
            {
                _wrapHolds++;
                // One small texture shared by the gifts: made once, kept for the run.
                return _wrap ??= GenericAssets.WrapPaper();
            }
            if (!AssetKeys.TryParse(key, out var type, out var slot))
            {
                LogOnce(key, $"asset library: no asset under the key '{key}'");
                return null;
            }
            var e = Get(type);
            if (e == null) return null;
            object? asset = Asset(e, slot);
            if (asset == null) return null;
            e.Holds[(int)slot]++;
            e.Total++;
            if (e.Idle != null)
            {
                _idle.Remove(e.Idle);
                e.Idle = null;
            }
            return asset;
        }
    }

    public void Release(string key)
    {
        lock (_gate)
        {
            if (key == AssetKeys.WrapTexture)
            {
                if (_wrapHolds > 0) _wrapHolds--;
                else LogOnce("release:" + key, $"asset library: '{key}' released more often than acquired");
                return;
            }
            if (!AssetKeys.TryParse(key, out var type, out var slot) || !_kinds.TryGetValue(type, out var e) || e.Holds[(int)slot] == 0)
            {
                LogOnce("release:" + key, $"asset library: '{key}' released but not held");
                return;
            }
            e.Holds[(int)slot]--;
            e.Total--;
            if (e.Total == 0) MakeIdle(type, e);
        }
    }

    /// <summary>
    /// The whole kind, held until <see cref="Return"/>, when it is built already; null otherwise (nothing is
    /// built here). An icon of the kind being played is drawn from its own assets instead of a second build
    /// of the same kind beside it. Safe on any thread: nothing is freed here.
    /// </summary>
    public KindAssets? Borrow(FruitType type)
    {
        lock (_gate)
        {
            if (!_kinds.TryGetValue(type, out var e)) return null;
            e.Borrowed++;
            e.Total++;
            if (e.Idle != null)
            {
                _idle.Remove(e.Idle);
                e.Idle = null;
            }
            return e.Assets;
        }
    }

    /// <summary>Gives back a <see cref="Borrow"/> (main thread: the kind may be freed now).</summary>
    public void Return(FruitType type)
    {
        lock (_gate)
        {
            if (!_kinds.TryGetValue(type, out var e) || e.Borrowed == 0)
            {
                LogOnce("return:" + type, $"asset library: {type} returned but not borrowed");
                return;
            }
            e.Borrowed--;
            e.Total--;
            if (e.Total == 0) MakeIdle(type, e);
        }
    }

    public void Prefetch(string key, bool unhurried)
    {
        if (AssetKeys.TryParse(key, out var type, out _)) PrefetchTask(type, unhurried);
    }

    /// <summary>Starts building a kind on a worker so that its first acquire does not wait for the whole build.</summary>
    public void Prefetch(FruitType type) => PrefetchTask(type);

    /// <summary>
    /// The same, with the build to wait on (done at once when the kind is already built). An unhurried build
    /// keeps to a couple of threads (<see cref="Background.RunUnhurried"/>).
    /// </summary>
    public Task PrefetchTask(FruitType type, bool unhurried = false)
    {
        if (!Enum.IsDefined(type)) return Task.CompletedTask;
        lock (_gate)
        {
            if (_kinds.ContainsKey(type)) return Task.CompletedTask;
            if (_prefetching.TryGetValue(type, out var running)) return running;
            var t = unhurried ? Background.RunUnhurried(() => BuildAhead(type)) : Background.Run(() => BuildAhead(type));
            _prefetching[type] = t;
            return t;
        }
    }

    KindAssets BuildAhead(FruitType type)
    {
        var kind = _build(type);
        // The blade's ray tree and the strips' triangle grid too: made on the level's first frame,
        // they were most of it.
        MeshRaycaster.For(kind.Front);
        UvTriangleGrid.For(kind.Front);
        // Fallen strips draw the lighter mesh's triangles.
        if (kind.Front.DrawnAs is { } lighter) UvTriangleGrid.For(lighter);
        return kind;
    }

    /// <summary>Frees every kind that nobody holds (the idle ones kept for a restart included).</summary>
    public void FreeIdle()
    {
        lock (_gate)
        {
            FreeIdleKinds();
            foreach (var (type, task) in _prefetching.ToArray())
            {
                if (!task.IsCompleted) continue;
                _prefetching.Remove(type);
                if (task.IsCompletedSuccessfully) task.Result.Destroy();
            }
        }
    }

    /// <summary>
    /// Frees the idle kinds kept for a restart, and nothing built ahead: a level calls this once it holds
    /// its own kind, so the one played before does not stay built all through it.
    /// </summary>
    public void FreeIdleKinds()
    {
        lock (_gate)
            while (_idle.First is { } node) Free(node.Value);
    }

    Entry? Get(FruitType type)
    {
        if (_kinds.TryGetValue(type, out var e)) return e;
        KindAssets assets;
        try
        {
            assets = _prefetching.Remove(type, out var task) ? task.GetAwaiter().GetResult() : _build(type);
        }
        catch (Exception ex)
        {
            LogOnce("build:" + type, $"asset library: {type} could not be built: {ex.Message}");
            return null;
        }
        Builds++;
        e = new Entry { Assets = assets };
        _kinds[type] = e;
        // Nothing holds it yet: it is idle until something does.
        MakeIdle(type, e);
        return e;
    }

    void MakeIdle(FruitType type, Entry e)
    {
        e.Idle = _idle.AddLast(type);
        while (_idle.Count > KeepIdle) Free(_idle.First!.Value);
    }

    void Free(FruitType type)
    {
        if (!_kinds.Remove(type, out var e)) return;
        if (e.Idle != null) _idle.Remove(e.Idle);
        e.Front?.Destroy();
        e.Inside?.Destroy();
        e.Garnish?.Destroy();
        e.Assets.Destroy();
    }

    static object? Asset(Entry e, KindSlot slot)
    {
        var a = e.Assets;
        return slot switch
        {
            KindSlot.Front => e.Front ??= Template("Front", a.Front, FrontMaterial(a), a.FrontLook),
            KindSlot.Inside => a.Inside == null ? null : e.Inside ??= Template("Inside", a.Inside, LookMaterial("inside", a.InsideTexture, a.InsideNormalMap, RenderMode.Opaque), a.InsideLook),
            KindSlot.Garnish => a.Garnish == null ? null : e.Garnish ??= Template("Garnish", a.Garnish, LookMaterial("garnish", a.GarnishTexture, null, RenderMode.Opaque), a.GarnishLook),
            KindSlot.FrontTexture => a.FrontTexture,
            KindSlot.FrontNormalMap => a.FrontNormalMap,
            KindSlot.InsideTexture => a.InsideTexture,
            KindSlot.InsideNormalMap => a.InsideNormalMap,
            KindSlot.GarnishTexture => a.GarnishTexture,
            _ => null,
        };
    }

    static Material FrontMaterial(KindAssets a) => LookMaterial("front", a.FrontTexture, a.FrontNormalMap, RenderMode.Cutout);

    static Material LookMaterial(string name, Texture2D? texture, Texture2D? normalMap, RenderMode mode)
    {
        var m = new Material(name) { Mode = mode, MainTexture = texture };
        if (normalMap != null)
        {
            m.EnableKeyword("_NORMALMAP");
            m.SetTexture("_BumpMap", normalMap);
        }
        return m;
    }

    /// <summary>
    /// A model template: an object outside any scene with a renderer holding the mesh (drawn with the
    /// kind's own textures, for icons and previews) and its surface finish.
    /// </summary>
    static SceneObject Template(string name, Mesh mesh, Material material, SurfaceLook look)
    {
        var o = new SceneObject(name);
        var finish = SurfaceFinish.Add(o, look.Specular, look.Shininess, look.Rim);
        finish.ApplyTo(material);
        o.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.SharedMaterial = material;
        });
        return o;
    }

    void LogOnce(string key, string line)
    {
        if (_loggedKeys.Add(key)) Log.Error(line);
    }
}
