namespace Zest.Platform;

/// <summary>
/// A recording being made or played back, hooked into the host's frame: it sees (or supplies) each frame's time
/// and input, decides when an asynchronous scene load may finish, and looks at the state when the frame ends.
/// While one is attached the run must depend on nothing but the recorded input: no downloads, no wall time.
/// </summary>
public abstract class SessionTape
{
    protected SessionTape(GameHost host)
    {
        Host = host;
        host.AttachTape(this);
        host.Scenes.Switched += OnSwitched;
    }

    public GameHost Host { get; }
    public abstract bool IsReplaying { get; }

    /// <summary>The frame time to run frame <paramref name="frame"/> with.</summary>
    internal virtual float FrameTime(long frame, float requested) => requested;

    /// <summary>The frame's input was sampled (the autoplayer's pointer included): note it, or replace it.</summary>
    internal abstract void InputSampled(long frame, float deltaTime, InputSample sample);

    /// <summary>Whether an asynchronous load may replace the scene at the end of this frame (asked only when <see cref="DecidesAsyncLoads"/>).</summary>
    internal virtual bool AsyncLoadMayFinish(long frame) => true;

    /// <summary>Replaying decides async loads by the recorded frame; the scene manager then waits for the preparation in place.</summary>
    internal virtual bool DecidesAsyncLoads => false;

    /// <summary>The frame is over (scene switch included).</summary>
    internal abstract void FrameDone(long frame);

    protected abstract void OnSwitched(Scene scene);

    /// <summary>Every number of the state now.</summary>
    protected SessionState ReadState(SessionState into)
    {
        into.Fill(Host);
        return into;
    }

    /// <summary>The preferences whose values differ between two snapshots, by key.</summary>
    protected static List<PreferenceChange> Changes(List<(string Key, PreferenceValue Value)> before, List<(string Key, PreferenceValue Value)> after)
    {
        var old = before.ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal);
        var now = after.ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal);
        var keys = old.Keys.Union(now.Keys).OrderBy(k => k, StringComparer.Ordinal);
        var list = new List<PreferenceChange>();
        foreach (var k in keys)
        {
            var a = old.GetValueOrDefault(k, PreferenceValue.Absent);
            var b = now.GetValueOrDefault(k, PreferenceValue.Absent);
            if (a != b) list.Add(new PreferenceChange(k, a, b));
        }
        return list;
    }

    /// <summary>"level 3, coins 140, stars 2, score 0; changed: coins 0 -> 140"</summary>
    public static string Summary(IEnumerable<(string Key, long Value)> state, IEnumerable<PreferenceChange> changes)
    {
        var s = string.Join(", ", state.Select(e => $"{e.Key} {e.Value}"));
        var c = changes.ToList();
        return s + "; " + (c.Count == 0 ? "no preference changed" : "changed: " + string.Join(", ", c.Select(x => $"{x.Key} {x.Before} -> {x.After}")));
    }

    internal void Detach()
    {
        Host.Scenes.Switched -= OnSwitched;
        Host.DetachTape(this);
    }
}
