using System.Numerics;

namespace Zest.Platform;

/// <summary>
/// The host that gameplay tests and benchmarks use: no window, a fixed frame time, a scripted pointer,
/// <see cref="RunFrames"/> and <see cref="RunUntil"/> (which fails clearly instead of hanging).
/// </summary>
public sealed class HeadlessHost : GameHost
{
    readonly bool _ownsDataDir;

    public HeadlessHost(string? dataDir = null, int width = 720, int height = 1280, float frameTime = 1f / 60f, int seed = 12345, bool autoplay = false)
        : this(new HeadlessBackend(width, height), dataDir, frameTime, seed, autoplay)
    {
    }

    HeadlessHost(HeadlessBackend backend, string? dataDir, float frameTime, int seed, bool autoplay)
        : base(backend, new HostOptions { DataDir = dataDir ?? NewTempDir(), Seed = seed, LogToConsole = false, Autoplay = autoplay })
    {
        HeadlessBackend = backend;
        _ownsDataDir = dataDir == null;
        FrameTime = frameTime;
    }

    static string NewTempDir() => Path.Combine(Path.GetTempPath(), "zest-test-" + Guid.NewGuid().ToString("N")[..12]);

    public HeadlessBackend HeadlessBackend { get; }
    public ScriptedPointer Pointer => HeadlessBackend.Pointer;

    /// <summary>Seconds per frame.</summary>
    public float FrameTime { get; set; }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) RunFrame(FrameTime);
    }

    /// <summary>Runs frames until the condition holds; throws after maxFrames so a hang is a clear failure.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 10_000, string? what = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            RunFrame(FrameTime);
        }
        if (condition()) return maxFrames;
        throw new TimeoutException($"{what ?? "condition"} not met after {maxFrames} frames (scene '{Scenes.Active?.Name}')");
    }

    /// <summary>Runs frames for the given seconds of game time.</summary>
    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Runs frames until the scripted pointer has played all its steps.</summary>
    public void RunPointerScript(int extraFrames = 0)
    {
        RunUntil(() => Pointer.PendingSteps == 0, 100_000, "pointer script");
        RunFrames(extraFrames);
    }

    /// <summary>Press and release on two frames at a point (pixels from the bottom-left).</summary>
    public void Click(Vector2 at)
    {
        Pointer.Tap(at);
        RunPointerScript();
    }

    public void PressKey(Key key)
    {
        HeadlessBackend.KeysHeld.Add(key);
        RunFrame(FrameTime);
        HeadlessBackend.KeysHeld.Remove(key);
        RunFrame(FrameTime);
    }

    public void Type(string text)
    {
        HeadlessBackend.PendingText = text;
        RunFrame(FrameTime);
    }

    public override void Dispose()
    {
        var dir = DataFolder;
        base.Dispose();
        if (_ownsDataDir)
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { /* left for the OS to clean */ }
            catch (UnauthorizedAccessException) { }
        }
    }
}
