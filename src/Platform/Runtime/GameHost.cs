using System.Collections.Concurrent;
using System.Diagnostics;

namespace Zest.Platform;

/// <summary>A service that lives as long as the host and advances once a frame on the main thread.</summary>
public interface IHostService
{
    void Tick(float deltaTime);
}

/// <summary>Start-up settings of a host.</summary>
public sealed class HostOptions
{
    /// <summary>The persistent data folder; null uses $XDG_DATA_HOME/zest or ~/.local/share/zest.</summary>
    public string? DataDir;
    public int Seed = 12345;
    /// <summary>Write the debug log to standard output as well as the log file.</summary>
    public bool LogToConsole = true;
    /// <summary>Standard output shows the debug lines too, not only what a player or a script needs (--verbose).</summary>
    public bool Verbose;
    public string AppIdentifier = "com.zeststudio.zest";
    /// <summary>The platform the game reports (null: the machine it runs on); tests set it to reach phone-only paths.</summary>
    public RuntimePlatform? Platform;
    /// <summary>The claim on the data folder when the caller took it already (the app does, before opening a window); the host keeps and releases it.</summary>
    public DataFolderLock? FolderLock;
    /// <summary>The game plays itself (--autoplay): scenes that can, add a player of their own.</summary>
    public bool Autoplay;
}

/// <summary>
/// Runs the game: owns the clock, input, scenes, preferences, log and backend, and steps one frame at a
/// time in the order documented on <see cref="Component"/>. Several hosts may live side by side (tests
/// in parallel): each flow of work sees the host it made or last ran as <see cref="Current"/>.
/// </summary>
public class GameHost : IDisposable
{
    readonly InputSample _sample = new();
    readonly ConcurrentQueue<Action> _posted = new();
    float _physicsAccumulator;
    bool _quit;
    bool _disposed, _ending;
    // The start-up mark is taken once; the first frame drawn is not always frame 1 (a frame ending in a switch is skipped).
    bool _drawnOnce;

    public GameHost(IPlatformBackend backend, HostOptions? options = null)
    {
        options ??= new HostOptions();
        Backend = backend;
        Options = options;
        Clock = new GameClock();
        Input = new Input();
        Log = new DebugLog { ToConsole = options.LogToConsole, ConsoleLevel = options.Verbose ? LogLevel.Debug : LogLevel.Info };
        DataFolder = ResolveDataFolder(options.DataDir);
        Log.OpenFile(Path.Combine(DataFolder, "zest.log"));
        Current = this;
        Instances = new InstanceRegistry();
        Scenes = new SceneManager(this) { Seed = options.Seed };
        _folderLock = options.FolderLock ?? DataFolderLock.TryAcquire(DataFolder, out FolderInUse);
        if (FolderInUse)
            Log.Error($"the data folder '{DataFolder}' is in use by another run of the game; this one saves nothing (its changes stay in memory)");
        Prefs = new PreferencesStore(Path.Combine(DataFolder, "preferences.json"), Log, readOnly: FolderInUse);
        Settings = new GameSettings(DataFolder, Log);
    }

    readonly DataFolderLock? _folderLock;

    /// <summary>Another run holds the data folder: this one reads the saves but writes none.</summary>
    public readonly bool FolderInUse;

    static readonly AsyncLocal<GameHost?> CurrentHost = new();

    /// <summary>
    /// The host of this flow of work: the one made or last run on it, until it is disposed. It follows into
    /// tasks and awaits, so worker code started by a host still sees that host, and two hosts on two threads
    /// never mix: a flow that has no host of its own sees none rather than someone else's.
    /// </summary>
    public static GameHost? Current
    {
        get => CurrentHost.Value is { _disposed: false } h ? h : null;
        private set => CurrentHost.Value = value;
    }

    /// <summary>The components reached through the game's static <c>Instance</c> properties.</summary>
    public InstanceRegistry Instances { get; }

    /// <summary>True once the host has been disposed.</summary>
    public bool IsDisposed => _disposed;

    public IPlatformBackend Backend { get; }
    public HostOptions Options { get; }
    public GameClock Clock { get; }
    public Input Input { get; }
    public SceneManager Scenes { get; }
    public DebugLog Log { get; }
    public PreferencesStore Prefs { get; }
    public GameSettings Settings { get; }

    /// <summary>Services that run for the whole host (the service stand-ins), ticked once a frame.</summary>
    public List<IHostService> Services { get; } = new();

    /// <summary>The analytics service (it has no per-frame work, so it is not in <see cref="Services"/>).</summary>
    public IAnalyticsService? Analytics { get; set; }

    /// <summary>The first registered service of a type, or null.</summary>
    public T? GetHostService<T>() where T : class
    {
        foreach (var s in Services)
            if (s is T t) return t;
        return null;
    }

    /// <summary>The persistent data folder (created on start).</summary>
    public string DataFolder { get; }

    public IGraphicsDevice Graphics => Backend.Graphics;
    public IAudioDevice Audio => Backend.Audio;
    public bool IsHeadless => Backend.IsHeadless;

    /// <summary>When set, drives the pointer instead of the backend's mouse (autoplay, window tests).</summary>
    public ScriptedPointer? PointerScript { get; set; }

    /// <summary>The recording being made or played back, if any: while set, nothing but the recorded input may decide what happens.</summary>
    public SessionTape? Tape { get; private set; }

    /// <summary>Where a recorded session reads its numbers (level, coins...): the game adds its probes at start.</summary>
    public List<Action<SessionState>> StateProbes { get; } = new();

    internal void AttachTape(SessionTape tape)
    {
        if (Tape != null) throw new InvalidOperationException("a session is already being recorded or replayed");
        Tape = tape;
    }

    internal void DetachTape(SessionTape tape)
    {
        if (Tape == tape) Tape = null;
    }

    /// <summary>Set by the UI system so it sees the pointer before the scene.</summary>
    public IPointerRouter? PointerRouter { get; set; }

    /// <summary>Raised at the very end of every frame.</summary>
    public event Action? FrameEnded;

    /// <summary>Raised before the scene's per-frame steps (after input and the UI's routing).</summary>
    public event Action? FrameStarting;

    /// <summary>Wall-clock milliseconds the last frame spent drawing and presenting.</summary>
    public double LastDrawMilliseconds { get; private set; }

    /// <summary>Wall-clock milliseconds of the last frame's work (for the frame benchmark).</summary>
    public double LastFrameMilliseconds { get; private set; }

    public Scene ActiveScene => Scenes.Active ?? throw new InvalidOperationException("no scene is loaded");

    /// <summary>Runs an action on the main thread at the start of the next frame; safe from any thread.</summary>
    public void Post(Action action) => _posted.Enqueue(action);

    /// <summary>Ends <see cref="Run"/> after the current frame.</summary>
    public void Quit() => _quit = true;
    public bool QuitRequested => _quit;

    /// <summary>Loads the first scene at once (before any frame).</summary>
    public void Start(string sceneName)
    {
        Current = this;
        Scenes.SwitchNow(sceneName);
    }

    /// <summary>When set, each frame's phases are timed into it (the frame benchmark's breakdown).</summary>
    public FrameProfile? Profile { get; set; }

    /// <summary>Runs one frame with the given frame time in seconds.</summary>
    public void RunFrame(float deltaTime)
    {
        long started = Stopwatch.GetTimestamp();
        var profile = Profile;
        long mark = started;
        Current = this;
        var tape = Tape;
        if (tape != null) deltaTime = tape.FrameTime(Clock.FrameCount + 1, deltaTime);
        Clock.Advance(deltaTime);
        Backend.SampleInput(_sample);
        if (PointerScript != null)
        {
            _sample.PointerPressedEvent = _sample.PointerReleasedEvent = false;
            _sample.Touches.Clear();
            PointerScript.Fill(_sample);
        }
        tape?.InputSampled(Clock.FrameCount, deltaTime, _sample);
        Input.BeginFrame(_sample);
        _sample.ClearEvents();

        RunPosted();
        var scene = Scenes.Active;
        if (scene == null) return;

        try { PointerRouter?.Route(scene, Input); }
        catch (Exception e) { Log.Error($"exception while routing the pointer: {e}"); }
        FrameStarting?.Invoke();
        Lap(profile, FrameProfile.Phase.Input, ref mark);

        scene.RunStarts();
        Lap(profile, FrameProfile.Phase.Starts, ref mark);
        StepPhysics(scene, profile);
        Lap(profile, FrameProfile.Phase.Physics, ref mark);
        scene.RunUpdates();
        Lap(profile, FrameProfile.Phase.Updates, ref mark);
        scene.RunTickers(Clock.DeltaTime);
        Lap(profile, FrameProfile.Phase.Tickers, ref mark);
        scene.RunLateUpdates();
        Lap(profile, FrameProfile.Phase.Late, ref mark);
        for (int i = 0; i < Services.Count; i++)
        {
            try { Services[i].Tick(Clock.UnscaledDeltaTime); }
            catch (Exception e) { Log.Error($"exception in {Services[i].GetType().Name}: {e}"); }
        }
        Lap(profile, FrameProfile.Phase.Services, ref mark);

        long drawStart = Stopwatch.GetTimestamp();
        // A frame that ends in a switch is not drawn: the screen keeps the going scene's last picture, and the
        // next scene shows a frame sooner (the start-up screen's last frame held the menu back 10-17 ms).
        if (!Scenes.SwitchesAtFrameEnd)
        {
            try { Backend.RenderFrame(this, scene); }
            catch (Exception e) { Log.Error($"exception while drawing: {e}"); }
            if (!_drawnOnce)
            {
                _drawnOnce = true;
                StartupStages.Mark("first frame drawn");
            }
        }
        else Backend.SkipFrame();
        LastDrawMilliseconds = Stopwatch.GetElapsedTime(drawStart).TotalMilliseconds;
        Graphics.Stats.EndFrame();
        Audio.Update();
        Lap(profile, FrameProfile.Phase.Draw, ref mark);

        scene.FlushDestroyed();
        Scenes.ApplyPending();
        tape?.FrameDone(Clock.FrameCount);
        FrameEnded?.Invoke();
        Lap(profile, FrameProfile.Phase.Cleanup, ref mark);
        profile?.EndFrame();
        LastFrameMilliseconds = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    static void Lap(FrameProfile? profile, FrameProfile.Phase phase, ref long mark)
    {
        if (profile == null) return;
        profile.Add(phase, mark);
        mark = Stopwatch.GetTimestamp();
    }

    void RunPosted()
    {
        int n = _posted.Count;
        for (int i = 0; i < n && _posted.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { Log.Error($"exception in a posted action: {e}"); }
        }
    }

    void StepPhysics(Scene scene, FrameProfile? profile)
    {
        float step = Clock.FixedDeltaTime;
        _physicsAccumulator += Clock.DeltaTime;
        int steps = 0;
        while (_physicsAccumulator >= step)
        {
            _physicsAccumulator -= step;
            if (++steps > 8)
            {
                // Too far behind: drop the backlog rather than spiral.
                _physicsAccumulator = 0;
                break;
            }
            long mark = profile != null ? Stopwatch.GetTimestamp() : 0;
            scene.RunPhysicsSteppers();
            profile?.Add(FrameProfile.PhysicsPart.Steppers, mark);
            scene.Physics.Step(step, profile);
            if (profile != null) mark = Stopwatch.GetTimestamp();
            scene.Physics.DeliverEvents();
            profile?.Add(FrameProfile.PhysicsPart.Delivery, mark);
        }
    }

    /// <summary>Runs frames in real time until the window closes, <see cref="Quit"/> is called or maxFrames have run.</summary>
    public void Run(long maxFrames = 0, Action<double>? frameTimeObserver = null)
    {
        double last = Backend.NowSeconds();
        float dt = 1f / 60f;
        while (!_quit && !Backend.CloseRequested)
        {
            RunFrame(dt);
            frameTimeObserver?.Invoke(LastFrameMilliseconds);
            if (maxFrames > 0 && Clock.FrameCount >= maxFrames) break;
            double now = Backend.NowSeconds();
            dt = (float)(now - last);
            last = now;
        }
    }

    static string ResolveDataFolder(string? requested)
    {
        var dir = DataFolderResolver.Resolve(requested);
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) { Console.Error.WriteLine($"data folder '{dir}' cannot be created: {e.Message}"); }
        return dir;
    }

    public virtual void Dispose()
    {
        if (_disposed || _ending) return;
        _ending = true;
        // The scene ends with its host, run objects and all, so destroyed hooks give back what they hold
        // (shared assets, pooled textures) and may still save; the backend and the store outlive them.
        Current = this;
        try { Scenes.UnloadActive(); }
        catch (Exception e) { Log.Error($"exception while unloading scene '{Scenes.Active?.Name}' at the end: {e}"); }
        _disposed = true;
        try { Prefs.Dispose(); } catch (Exception e) { Log.Error($"preferences not saved at exit: {e.Message}"); }
        _folderLock?.Dispose();
        Backend.Dispose();
        Log.Dispose();
        Instances.Clear();
        if (CurrentHost.Value == this) Current = null;
        GC.SuppressFinalize(this);
    }
}
