namespace Zest.Platform;

/// <summary>
/// The host's clock: frame time (capped), the fixed physics step, game time and the time scale.
/// Game logic reads only this clock, never the wall clock.
/// </summary>
public sealed class GameClock
{
    public const float MaxFrameTime = 0.1f;

    /// <summary>Scaled seconds since the previous frame, at most <see cref="MaxFrameTime"/> before scaling.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds since the previous frame before the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Length of one physics step in seconds (default 1/50).</summary>
    public float FixedDeltaTime { get; set; } = 1f / 50f;

    /// <summary>Game time in seconds: the sum of scaled frame times.</summary>
    public float Time => (float)TimeExact;
    public double TimeExact { get; private set; }

    public float UnscaledTime => (float)UnscaledTimeExact;
    public double UnscaledTimeExact { get; private set; }

    public float TimeScale { get; set; } = 1f;

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Sets the frame times alone, the game time and frame count staying: a warm-up's steps, and putting them back.</summary>
    internal void SetDeltas(float scaled, float unscaled)
    {
        DeltaTime = scaled;
        UnscaledDeltaTime = unscaled;
    }

    internal void Advance(float rawSeconds)
    {
        var dt = Math.Clamp(rawSeconds, 0f, MaxFrameTime);
        UnscaledDeltaTime = dt;
        DeltaTime = dt * TimeScale;
        TimeExact += DeltaTime;
        UnscaledTimeExact += dt;
        FrameCount++;
    }
}
