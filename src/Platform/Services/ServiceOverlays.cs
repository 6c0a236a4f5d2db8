namespace Zest.Platform;

/// <summary>One showing of a rewarded video by the ad stand-in: it plays for a few seconds unless closed early.</summary>
public sealed class RewardedVideoSession
{
    internal RewardedVideoSession(string tag, float seconds)
    {
        Tag = tag;
        Seconds = seconds;
    }

    public string Tag { get; }
    public float Seconds { get; }
    public float Elapsed { get; internal set; }
    public float Remaining => Math.Max(0f, Seconds - Elapsed);
    public bool Finished => Elapsed >= Seconds;
    public bool Closed { get; private set; }
    internal bool ClosedEarly { get; private set; }

    /// <summary>The player closes the video; before its end this forfeits the reward.</summary>
    public void Close()
    {
        if (Closed) return;
        Closed = true;
        ClosedEarly = !Finished;
    }
}

/// <summary>
/// Draws what the service stand-ins show over the game: the rewarded video, the ad debugger and the
/// social login. The UI layer installs one; without it the stand-ins still run (tests drive them).
/// </summary>
public interface IServiceOverlayPresenter
{
    void ShowRewardedVideo(RewardedVideoSession session);
    void ShowAdDebugger(Func<IReadOnlyList<string>> lines);
    /// <summary>Asks for a display name; calls back with the name, or null when cancelled.</summary>
    void ShowLogin(IReadOnlyList<string> permissions, Action<string?> done);
}

/// <summary>A short list of recent events, newest last, for the debugging screens.</summary>
internal sealed class RecentEvents
{
    readonly List<string> _lines = new();
    readonly int _capacity;
    public RecentEvents(int capacity = 40) => _capacity = capacity;

    public void Add(string line)
    {
        lock (_lines)
        {
            _lines.Add(line);
            if (_lines.Count > _capacity) _lines.RemoveAt(0);
        }
    }

    public List<string> Snapshot()
    {
        lock (_lines) return new List<string>(_lines);
    }
}
