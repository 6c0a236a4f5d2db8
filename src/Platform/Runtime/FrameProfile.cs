using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Zest.Platform;

/// <summary>
/// Where the frames' time went, phase by phase, summed while it is set on the host (the frame benchmark
/// prints it). The physics phase is split further: our bridge into and out of the engine, the engine's own
/// stages, the event bookkeeping and the game's contact handlers.
/// </summary>
public sealed partial class FrameProfile
{
    public enum Phase { Input, Starts, Physics, Updates, Tickers, Late, Services, Draw, Cleanup, Count }

    /// <summary>Parts of the physics phase.</summary>
    public enum PhysicsPart { Steppers, BodiesIn, Engine, BodiesOut, Events, Delivery, Count }

    static readonly string[] EngineStageNames = Enum.GetNames<Jitter2.World.Timings>();

    readonly double[] _phases = new double[(int)Phase.Count];
    readonly double[] _physics = new double[(int)PhysicsPart.Count];
    readonly double[] _engine = new double[(int)Jitter2.World.Timings.Last];
    long _awakeSum, _contactSum;
    int _awakeMax;

    // The collector's totals when the profile started: collections per generation, pause time, bytes allocated.
    readonly int[] _gcAt = new int[3];
    double _pauseAt;
    long _threadBytesAt, _allBytesAt;
    bool _started;
    // The main thread's processor time and the wall time when the profile started: on a busy machine the two part.
    double _cpuAt;
    long _wallAt;

    public long Frames { get; private set; }
    public long PhysicsSteps { get; private set; }

    internal static long Now() => Stopwatch.GetTimestamp();

    internal static double Since(long mark) => Stopwatch.GetElapsedTime(mark).TotalMilliseconds;

    internal void Add(Phase phase, long since) => _phases[(int)phase] += Since(since);

    internal void Add(PhysicsPart part, long since) => _physics[(int)part] += Since(since);

    internal void EndFrame()
    {
        if (!_started)
        {
            _started = true;
            for (int g = 0; g < 3; g++) _gcAt[g] = GC.CollectionCount(g);
            _pauseAt = GC.GetTotalPauseDuration().TotalMilliseconds;
            _threadBytesAt = GC.GetAllocatedBytesForCurrentThread();
            _allBytesAt = GC.GetTotalAllocatedBytes();
            _cpuAt = ThreadCpuMilliseconds();
            _wallAt = Now();
            return;
        }
        Frames++;
    }

    internal void AddStep(ReadOnlySpan<double> engineStages, int awake, int contacts)
    {
        PhysicsSteps++;
        for (int i = 0; i < _engine.Length && i < engineStages.Length; i++) _engine[i] += engineStages[i];
        _awakeSum += awake;
        _contactSum += contacts;
        if (awake > _awakeMax) _awakeMax = awake;
    }

    public double PhaseMilliseconds(Phase phase) => _phases[(int)phase];

    public double PhysicsMilliseconds(PhysicsPart part) => _physics[(int)part];

    public void Reset()
    {
        Array.Clear(_phases);
        Array.Clear(_physics);
        Array.Clear(_engine);
        _awakeSum = _contactSum = 0;
        _awakeMax = 0;
        Frames = PhysicsSteps = 0;
        _started = false;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>Processor time the calling thread has used, in milliseconds; -1 where it cannot be read.</summary>
    static double ThreadCpuMilliseconds()
    {
        if (!OperatingSystem.IsLinux()) return -1;
        try { return ClockGetTime(ThreadCpuClock, out var t) == 0 ? t.Seconds * 1e3 + t.Nanoseconds / 1e6 : -1; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return -1; }
    }

    /// <summary>Milliseconds per frame for each phase, and per step for the physics parts.</summary>
    public string Describe()
    {
        var inv = CultureInfo.InvariantCulture;
        double perFrame = Frames > 0 ? 1.0 / Frames : 0, perStep = PhysicsSteps > 0 ? 1.0 / PhysicsSteps : 0;
        var sb = new StringBuilder();
        sb.Append("profile_ms_per_frame:");
        for (int i = 0; i < (int)Phase.Count; i++)
            sb.Append(inv, $" {(Phase)i}={_phases[i] * perFrame:0.000}");
        sb.Append('\n').Append(inv, $"gc: {GC.CollectionCount(0) - _gcAt[0]} collections ({GC.CollectionCount(1) - _gcAt[1]} gen1, {GC.CollectionCount(2) - _gcAt[2]} gen2), pauses {(GC.GetTotalPauseDuration().TotalMilliseconds - _pauseAt) * perFrame:0.000} ms a frame; allocated a frame: {(GC.GetAllocatedBytesForCurrentThread() - _threadBytesAt) * perFrame:0} bytes on the main thread, {(GC.GetTotalAllocatedBytes() - _allBytesAt) * perFrame:0} in all");
        double cpu = ThreadCpuMilliseconds();
        if (cpu >= 0 && _cpuAt >= 0)
            sb.Append('\n').Append(inv, $"main_thread: {(cpu - _cpuAt) * perFrame:0.000} ms of processor time a frame, {Since(_wallAt) * perFrame:0.000} ms of wall time (a busy machine lets the thread wait)");
        if (PhysicsSteps == 0) return sb.ToString();
        sb.Append('\n').Append(inv, $"physics_steps: {PhysicsSteps} ({PhysicsSteps * perFrame:0.00} a frame), awake bodies mean {_awakeSum * perStep:0} max {_awakeMax}, contacts mean {_contactSum * perStep:0}");
        sb.Append('\n').Append("physics_ms_per_step:");
        for (int i = 0; i < (int)PhysicsPart.Count; i++)
            sb.Append(inv, $" {(PhysicsPart)i}={_physics[i] * perStep:0.000}");
        sb.Append('\n').Append("engine_ms_per_step:");
        for (int i = 0; i < _engine.Length; i++)
            sb.Append(inv, $" {EngineStageNames[i]}={_engine[i] * perStep:0.000}");
        return sb.ToString();
    }
}
