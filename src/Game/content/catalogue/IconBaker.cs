using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Zest.Game.Content.Kinds;
using Zest.Game.Content.Models;
using Zest.Game.Session;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Content.Catalogue;

/// <summary>
/// Makes the 256 × 256 icons of the kinds and blades. An icon is asked for as a sprite that exists at
/// once (a soft placeholder disc) and fills in place when ready, so menus never wait: a worker reads the
/// icon from the PNG cache in the data folder ("icons"), or builds the model, and the main thread then
/// renders it off-screen (one icon a frame) with the window's renderer, shows it and hands it back to the
/// worker to be saved. Icons shown in the window go to the worker first, the rest in asking order, a few
/// at a time, so a list scrolled to new tiles fills those in next. The cache is versioned by a stamp of the
/// game's build, so changed recipes are baked again.
/// Without a window there is no renderer (or with the setting "icons.bake" off): icons stay placeholders
/// of the right size. Fruit icons are kept while their scene shows them, and a few more besides; the rest
/// are let go at the next scene switch (asking again reads them back from the cache).
/// </summary>
public sealed class IconBaker : IHostService
{
    public const int Size = 256;
    // Icons are drawn smaller than their size on screen and mipmapped, so no supersampling is needed.
    const int Supersample = 1;
    const int FormatVersion = 3;
    const string Folder = "icons";
    const string ManifestFile = "manifest.json";

    sealed class Icon
    {
        public required string Key;
        public required Texture2D Texture;
        public required Sprite Sprite;
        public required Func<IconModel> Build;
        public volatile bool Ready;
        /// <summary>Blade icons are few and held by the blade catalogue: never let go.</summary>
        public bool Pinned;
        /// <summary>The scene switch during which it was last asked for, and when, in asking order.</summary>
        public int Scene;
        public long Used;
        /// <summary>The frame it was first asked for in: its tile has been laid out from the next one on.</summary>
        public long AskedFrame;
    }

    /// <summary>
    /// Fruit icons kept past their scene (the most recently asked for), so going back and forth between the
    /// menu, a level and the slot machine costs nothing. Each is a quarter megabyte here and a third on the
    /// GPU: a long session of levels kept sixteen of them.
    /// </summary>
    public const int KeptUnshown = 8;

    /// <summary>Icons with the worker or the renderer at once (built models waiting included): enough to keep
    /// the worker busy, few enough that what was picked before the list scrolled does not keep the new tiles
    /// waiting long.</summary>
    const int InFlight = 3;

    readonly record struct RenderJob(Icon Icon, IconModel Model);

    readonly GameHost _host;
    readonly bool _bakes;
    readonly Dictionary<string, Icon> _icons = new();
    readonly BlockingCollection<Action> _work = new();
    readonly ConcurrentQueue<RenderJob> _renders = new();
    /// <summary>Worker jobs run at the next tick on the main thread instead (tests without a window).</summary>
    readonly bool _inline;
    readonly ConcurrentQueue<Action> _inlineJobs = new();
    readonly HashSet<string> _failed = new();
    /// <summary>Asked for and not yet handed to the worker, in asking order (under the lock of _icons).</summary>
    readonly List<Icon> _waiting = new();
    readonly HashSet<Sprite> _shown = new();
    readonly string _stamp = BuildStamp();
    Dictionary<string, string>? _manifest;
    Task? _worker;
    Texture2D? _shared;
    int _pending, _inFlight;
    long _asked;
    int _sweptAt;

    /// <summary>Every model, for tests that bake without a window (see <see cref="BakingWithoutWindow"/>).</summary>
    Func<IconModel>? _modelForTests;
    KindLibrary? _library;
    Func<FruitType, KindAssets> _buildKind = KindRecipes.Build;

    IconBaker(GameHost host, bool? bakes = null, bool inline = false)
    {
        _host = host;
        _inline = inline;
        // "icons.bake" = off (ZEST_ICONS_BAKE=off) keeps placeholders, for runs that measure the GPU's work frame by frame.
        var setting = host.Settings.Get("icons.bake", "on").Trim();
        _bakes = bakes ?? (host.Graphics.IsGpu && !(setting is "off" or "0" or "false"));
    }

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameHost, IconBaker> Bakers = new();

    /// <summary>The baker of the running host, or null when no host runs.</summary>
    public static IconBaker? Current => GameHost.Current is { } h ? For(h) : null;

    /// <summary>
    /// For tests of what bakes when: a baker that bakes without a window (the headless renderer draws each
    /// icon as a plain square) and makes every model with <paramref name="model"/>, which should be quick.
    /// Its worker's jobs run on the main thread at the next frame, so what is ready when follows the frames.
    /// Install it before anything asks the host for an icon.
    /// </summary>
    internal static IconBaker BakingWithoutWindow(GameHost host, Func<IconModel> model) =>
        Install(host, new IconBaker(host, bakes: true, inline: true) { _modelForTests = model });

    /// <summary>The same, with fruit models taken from <paramref name="library"/> when it has the kind built, else from <paramref name="build"/>.</summary>
    internal static IconBaker BakingWithoutWindow(GameHost host, KindLibrary library, Func<FruitType, KindAssets> build) =>
        Install(host, new IconBaker(host, bakes: true, inline: true) { _library = library, _buildKind = build });

    static IconBaker Install(GameHost host, IconBaker b)
    {
        lock (Bakers)
        {
            if (Bakers.TryGetValue(host, out _)) throw new InvalidOperationException("the host already has its icon baker");
            Bakers.Add(host, b);
            host.Post(() => host.Services.Add(b));
            return b;
        }
    }

    /// <summary>
    /// The host's baker, made on first use; safe from any thread (a start-up screen may ask for an icon on
    /// a worker). The host starts ticking it from its next frame.
    /// </summary>
    public static IconBaker For(GameHost host)
    {
        lock (Bakers)
        {
            if (Bakers.TryGetValue(host, out var b)) return b;
            b = new IconBaker(host);
            Bakers.Add(host, b);
            // The host's service list is walked every frame on the main thread: join it there.
            host.Post(() => host.Services.Add(b));
            return b;
        }
    }

    /// <summary>Icons asked for and not yet ready (always 0 without a window).</summary>
    public int Pending => Volatile.Read(ref _pending);

    /// <summary>Icons drawn on the main thread so far, and the longest a frame spent on icons, in milliseconds.</summary>
    public int Rendered { get; private set; }
    public double WorstRenderMilliseconds { get; private set; }

    /// <summary>True when the host's renderer can draw icons (a window); otherwise icons stay placeholders.</summary>
    public bool Bakes => _bakes;

    public Sprite Fruit(FruitType type) => Get("fruit-" + type, type.ToString(), () => FruitModel(type), pinned: false);

    /// <summary>
    /// A kind's model from the run's asset library when the kind is built already (the level being played
    /// asks for its own icon), else a build of its own: a second build of the same kind beside the level's
    /// doubled the memory a build takes while it ran.
    /// </summary>
    IconModel FruitModel(FruitType type)
    {
        var library = _library ?? GameCatalogues.Library;
        if (library.Borrow(type) is not { } kind) return IconModel.Of(_buildKind(type));
        return IconModel.Of(kind, () =>
        {
            // The level peels a copy of the skin: the one sent for the icon need not stay on the GPU.
            _host.Graphics.Release(kind.FrontTexture);
            library.Return(type);
        });
    }

    public Sprite Blade(BladeType type) => Get("blade-" + type, type.ToString(), () => IconModel.Of(BladeModels.Build(type)), pinned: true);

    /// <summary>Icons held now (shown, kept, or on their way).</summary>
    public int Held
    {
        get { lock (_icons) return _icons.Count; }
    }

    /// <summary>True once the sprite shows its real picture (false for placeholders and unknown sprites).</summary>
    public bool IsReady(Sprite sprite)
    {
        lock (_icons)
        {
            foreach (var i in _icons.Values)
                if (i.Sprite == sprite) return i.Ready;
        }
        return false;
    }

    Sprite Get(string key, string name, Func<IconModel> build, bool pinned)
    {
        lock (_icons)
        {
            int scene = _host.Scenes.SwitchCount;
            if (_icons.TryGetValue(key, out var icon))
            {
                icon.Scene = scene;
                icon.Used = ++_asked;
                return icon.Sprite;
            }
            // Without a window every icon stays the same placeholder: one texture serves them all.
            var tex = _bakes ? Placeholder(name) : _shared ??= Placeholder("placeholder");
            icon = new Icon
            {
                Key = key, Texture = tex, Sprite = new Sprite(tex, name: name), Build = build, Pinned = pinned, Scene = scene, Used = ++_asked,
                AskedFrame = _host.Clock.FrameCount,
            };
            _icons[key] = icon;
            if (_bakes)
            {
                Interlocked.Increment(ref _pending);
                _waiting.Add(icon);
            }
            return icon.Sprite;
        }
    }

    /// <summary>
    /// Draws at most one icon a frame and reads back the one drawn the frame before (its drawing has
    /// finished by then, so the read does not wait for it); shrinking and saving happen on the worker.
    /// A page of new icons never stalls a frame for long.
    /// </summary>
    public void Tick(float deltaTime)
    {
        if (_host.Scenes.SwitchCount != _sweptAt) LetGoOfUnshown();
        while (_inline && _inlineJobs.TryDequeue(out var inlineJob)) inlineJob();
        HandOut();
        if (_drawn == null && _renders.IsEmpty) return;
        long started = WallClock.Timestamp();
        if (_drawn is { } done)
        {
            _drawn = null;
            ReadBack(done);
        }
        if (_renders.TryDequeue(out var job)) _drawn = Draw(job);
        WorstRenderMilliseconds = Math.Max(WorstRenderMilliseconds, WallClock.MillisecondsSince(started));
    }

    /// <summary>
    /// Gives the worker the next icons while it has few: those in the window first (as of this frame's
    /// layout, so a scrolled list counts at once), then the rest in asking order. An icon asked for this
    /// frame waits for the next, when its tile has a place on screen.
    /// </summary>
    void HandOut()
    {
        if (Volatile.Read(ref _inFlight) >= InFlight) return;
        lock (_icons)
            if (_waiting.Count == 0) return;
        _shown.Clear();
        _host.Scenes.Active?.TryGetService<UiSystem>()?.CollectShownSprites(_shown);
        long frame = _host.Clock.FrameCount;
        lock (_icons)
        {
            while (Volatile.Read(ref _inFlight) < InFlight && TakeNext(frame) is { } icon)
            {
                Interlocked.Increment(ref _inFlight);
                Queue(() => LoadOrBuild(icon));
            }
        }
    }

    Icon? TakeNext(long frame)
    {
        int first = -1;
        for (int i = 0; i < _waiting.Count; i++)
        {
            var icon = _waiting[i];
            if (icon.AskedFrame >= frame) continue;
            if (_shown.Contains(icon.Sprite)) { first = i; break; }
            if (first < 0) first = i;
        }
        if (first < 0) return null;
        var next = _waiting[first];
        _waiting.RemoveAt(first);
        return next;
    }

    /// <summary>An icon is ready, or has failed: one fewer to wait for.</summary>
    void Settled()
    {
        Interlocked.Decrement(ref _pending);
        Interlocked.Decrement(ref _inFlight);
    }

    /// <summary>
    /// After a scene switch: the fruit icons the new scene did not ask for, beyond the most recent few, are
    /// destroyed (one a kind played each level would otherwise pile up). Icons still on their way stay until
    /// they have arrived.
    /// </summary>
    void LetGoOfUnshown()
    {
        int now = _sweptAt = _host.Scenes.SwitchCount;
        lock (_icons)
        {
            int unshown = 0;
            foreach (var i in _icons.Values)
                if (!i.Pinned && i.Scene != now) unshown++;
            if (unshown <= KeptUnshown) return;
            var oldest = new List<Icon>(unshown);
            foreach (var i in _icons.Values)
                if (!i.Pinned && i.Scene != now && (i.Ready || !_bakes)) oldest.Add(i);
            oldest.Sort((a, b) => a.Used.CompareTo(b.Used));
            for (int k = 0; k < oldest.Count && unshown > KeptUnshown; k++, unshown--)
            {
                _icons.Remove(oldest[k].Key);
                if (oldest[k].Texture != _shared) oldest[k].Texture.Destroy();
            }
        }
    }

    sealed record Drawn(Icon Icon, IconModel Model, RenderTarget Target);

    Drawn? _drawn;
    readonly RenderTarget?[] _targets = new RenderTarget?[2];
    int _nextTarget;
    Texture2D? _shot;

    Drawn? Draw(RenderJob job)
    {
        int big = Size * Supersample;
        var target = _targets[_nextTarget] ??= _host.Graphics.CreateRenderTarget(big, big);
        _nextTarget ^= 1;
        var model = job.Model;
        var camObj = new SceneObject("Icon Camera");
        var objects = new List<SceneObject> { camObj };
        try
        {
            var cam = camObj.AddComponent<Camera>(c =>
            {
                c.FieldOfView = IconModel.FieldOfView;
                c.NearClip = model.Distance * 0.25f;
                c.FarClip = model.Distance * 3f;
            });
            cam.OverrideScreenSize(new Vector2(big, big));
            camObj.Transform.Position = new Vector3(0, 0, -model.Distance);
            var renderers = new List<MeshRenderer>();
            foreach (var p in model.Parts)
            {
                var o = new SceneObject(p.Name);
                o.Transform.LocalPosition = p.Position;
                o.Transform.LocalRotation = p.Rotation;
                o.Transform.LocalScale = p.Scale;
                renderers.Add(o.AddComponent<MeshRenderer>(r =>
                {
                    r.Mesh = p.Mesh;
                    r.SharedMaterial = p.Material;
                }));
                objects.Add(o);
            }
            _host.Graphics.RenderObjects(cam, renderers, target, Color.Clear);
            return new Drawn(job.Icon, model, target);
        }
        catch (Exception e)
        {
            Log.Error($"icon {job.Icon.Key} could not be drawn: {e.Message}");
            Done(model);
            Settled();
            return null;
        }
        finally
        {
            foreach (var o in objects) o.Destroy();
        }
    }

    void ReadBack(Drawn d)
    {
        int big = Size * Supersample;
        _shot ??= new Texture2D(big, big, default, "icon read-back");
        try
        {
            _host.Graphics.ReadPixels(d.Target, new RectI(0, 0, big, big), _shot, 0, 0);
            var small = new Color32[Size * Size];
            Downsample(_shot.Pixels, big, small, Size);
            Show(d.Icon, small);
            Queue(() => Save(d.Icon.Key, small));
        }
        catch (Exception e)
        {
            Log.Error($"icon {d.Icon.Key} could not be read back: {e.Message}");
            Settled();
        }
        finally
        {
            Done(d.Model);
        }
    }

    void Done(IconModel model)
    {
        model.Release();
        Rendered++;
    }

    /// <summary>The icon shows its picture from now on.</summary>
    void Show(Icon icon, Color32[] pixels)
    {
        pixels.AsSpan().CopyTo(icon.Texture.Pixels);
        icon.Texture.MarkAllWritten();
        icon.Texture.Apply();
        // Drawn from now on; what reads it later (a reel's motion smear) takes its texels back from the GPU.
        icon.Texture.TexelsOnGpuOnce = true;
        icon.Ready = true;
        Settled();
    }

    /// <summary>Box filter weighted by alpha, so the edges blend into the transparent background without a dark fringe.</summary>
    // Compiled optimised at once: its loops otherwise had it compiled again mid-loop, 5-9 ms, on the frame of the first icon.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal static void Downsample(Color32[] src, int srcSize, Color32[] dst, int dstSize)
    {
        int k = srcSize / dstSize;
        for (int y = 0; y < dstSize; y++)
            for (int x = 0; x < dstSize; x++)
            {
                int r = 0, g = 0, b = 0, a = 0;
                for (int j = 0; j < k; j++)
                    for (int i = 0; i < k; i++)
                    {
                        var c = src[(y * k + j) * srcSize + x * k + i];
                        r += c.R * c.A;
                        g += c.G * c.A;
                        b += c.B * c.A;
                        a += c.A;
                    }
                dst[y * dstSize + x] = a == 0 ? default : new Color32((byte)(r / a), (byte)(g / a), (byte)(b / a), (byte)((a + k * k / 2) / (k * k)));
            }
    }

    // ------------------------------------------------------------------ worker

    void Queue(Action job)
    {
        if (_inline)
        {
            _inlineJobs.Enqueue(job);
            return;
        }
        _work.Add(job);
        lock (_work)
            _worker ??= Background.RunLongLived(WorkLoop);
    }

    void WorkLoop()
    {
        while (!_host.IsDisposed)
        {
            if (!_work.TryTake(out var job, 250)) continue;
            try { job(); }
            catch (Exception e) { Log.Error($"icon worker: {e.Message}"); }
        }
    }

    void LoadOrBuild(Icon icon)
    {
        var cached = LoadCached(icon.Key);
        if (cached != null)
        {
            _host.Post(() =>
            {
                Show(icon, cached.Pixels);
                cached.Destroy();
            });
            return;
        }
        IconModel model;
        try
        {
            var build = _modelForTests ?? icon.Build;
            // A kind's model spread over every core took them from the software renderer: the level that
            // asked for its icon drew its first frames two to three times slower.
            model = _inline ? build() : Background.RunUnhurried(build).GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            Settled();
            if (_failed.Add(icon.Key)) Log.Error($"icon {icon.Key} could not be built: {e.Message}");
            return;
        }
        _renders.Enqueue(new RenderJob(icon, model));
    }

    Texture2D? LoadCached(string key)
    {
        var manifest = Manifest();
        if (!manifest.TryGetValue(key, out var stamp) || stamp != _stamp) return null;
        var tex = DataFiles.LoadImage(DataFiles.PathIn(Folder, key + ".png"));
        if (tex == null) return null;
        if (tex.Width == Size && tex.Height == Size) return tex;
        tex.Destroy();
        return null;
    }

    void Save(string key, Color32[] pixels)
    {
        var path = DataFiles.PathIn(Folder, key + ".png");
        if (path == null) return;
        var tex = new Texture2D(Size, Size, default, key);
        tex.SetPixels(pixels);
        bool ok = DataFiles.SavePng(tex, path) > 0;
        tex.Destroy();
        if (!ok) return;
        var manifest = Manifest();
        manifest[key] = _stamp;
        var manifestPath = DataFiles.PathIn(Folder, ManifestFile);
        if (manifestPath != null) DataFiles.WriteAllBytes(manifestPath, JsonSerializer.SerializeToUtf8Bytes(manifest));
    }

    /// <summary>Which stamp each cached icon was baked with (worker thread only).</summary>
    Dictionary<string, string> Manifest()
    {
        if (_manifest != null) return _manifest;
        _manifest = new Dictionary<string, string>();
        var bytes = DataFiles.ReadAllBytes(DataFiles.PathIn(Folder, ManifestFile));
        if (bytes == null) return _manifest;
        try
        {
            _manifest = JsonSerializer.Deserialize<Dictionary<string, string>>(bytes) ?? _manifest;
        }
        catch (JsonException)
        {
            Log.Write("icon cache: the manifest is unreadable; icons are baked again");
        }
        return _manifest;
    }

    /// <summary>
    /// Changes whenever the game or the renderer is rebuilt from changed code: recipes live in code, so a
    /// changed recipe (or shader) always bakes its icons again.
    /// </summary>
    static string BuildStamp()
    {
        var game = typeof(IconBaker).Assembly.ManifestModule.ModuleVersionId;
        var platform = typeof(Texture2D).Assembly.ManifestModule.ModuleVersionId;
        return $"{FormatVersion}-{game.ToString("N")[..12]}-{platform.ToString("N")[..12]}";
    }

    /// <summary>A soft, light disc: what a tile shows until its icon is ready.</summary>
    static Texture2D Placeholder(string name)
    {
        var t = new Texture2D(Size, Size, default, name + " icon") { MipMaps = true };
        t.SetPixels(PlaceholderPixels.Value);
        return t;
    }

    // Every placeholder looks the same: painted once, copied for each icon (the start-up scene's blades alone
    // took 7 ms of painting on the main thread). Each icon still has its own texture to bake into.
    static readonly Lazy<Color32[]> PlaceholderPixels = new(() =>
    {
        var px = new Color32[Size * Size];
        float c = (Size - 1) * 0.5f, r = Size * 0.34f;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                float a = Math.Clamp((r - d) / 6f, 0f, 1f);
                if (a > 0) px[y * Size + x] = new Color32(255, 255, 255, (byte)(a * 70));
            }
        return px;
    });
}
