using System.Numerics;

namespace Zest.Platform;

/// <summary>
/// Plays a recording back through the real input path: each frame runs with its recorded frame time and the
/// recorded input replaces whatever the backend sampled. Asynchronous scene loads finish at the recorded frames
/// (waiting in place for the background work if it is slower here), so nothing depends on the wall clock. At the
/// end of each frame the scene and the watched numbers are compared with the recording; the first difference
/// stops the run as a <see cref="Divergence"/>. After the last frame the end state is compared too.
/// Attach it after the recorded preferences are restored (see <see cref="Prepare"/>) and before the first scene starts.
/// </summary>
public sealed class SessionPlayer : SessionTape
{
    readonly SessionRecording _rec;
    readonly List<(string Key, PreferenceValue Value)> _startPrefs;
    readonly SessionState _state = new();
    readonly Dictionary<string, (long Value, long Frame, int Line)> _expected = new(StringComparer.Ordinal);
    readonly HashSet<Key> _keys = new();
    readonly List<string> _switchedNow = new();
    int _sceneIndex, _checkIndex;
    bool _held, _focus = true;
    Vector2 _pos;
    int _w, _h;
    string _recordedScene = "", _replayedScene = "";

    /// <summary>Sets up the host the way the recorded run started: its seed and its stored preferences.</summary>
    public static void Prepare(GameHost host, SessionRecording recording)
    {
        host.Scenes.Seed = recording.Seed;
        host.Prefs.Restore(recording.Preferences);
    }

    public SessionPlayer(GameHost host, SessionRecording recording) : base(host)
    {
        _rec = recording;
        _startPrefs = host.Prefs.Snapshot();
        _w = recording.ScreenWidth;
        _h = recording.ScreenHeight;
    }

    public override bool IsReplaying => true;
    public SessionRecording Recording => _rec;

    /// <summary>The last frame to play: the recording's.</summary>
    public long LastFrame => _rec.FrameCount;

    /// <summary>Frames played so far.</summary>
    public long FramesPlayed { get; private set; }

    /// <summary>All frames played and nothing differed.</summary>
    public bool Finished { get; private set; }

    /// <summary>Where and how the replay first went another way than the recording; null while it agrees.</summary>
    public string? Divergence { get; private set; }
    public long DivergedAtFrame { get; private set; }

    /// <summary>The state and preference changes at the end of the replay (for the summary line).</summary>
    public List<(string Key, long Value)> EndState { get; } = new();
    public List<PreferenceChange> EndChanges { get; } = new();

    internal override float FrameTime(long frame, float requested) =>
        frame >= 1 && frame <= _rec.Frames.Count ? _rec.Frames[(int)(frame - 1)].DeltaTime : requested;

    internal override void InputSampled(long frame, float deltaTime, InputSample s)
    {
        // The backend's own input (the real mouse of a window) is dropped: only the recording speaks.
        s.ClearEvents();
        s.KeysHeld.Clear();
        if (frame >= 1 && frame <= _rec.Frames.Count && _rec.Frames[(int)(frame - 1)].Events is { } events)
        {
            foreach (var e in events)
            {
                switch (e.Kind)
                {
                    case RecordedInput.At: _pos = e.Position; break;
                    case RecordedInput.Down: _held = true; break;
                    case RecordedInput.Up: _held = false; break;
                    case RecordedInput.Press: s.PointerPressedEvent = true; break;
                    case RecordedInput.Release: s.PointerReleasedEvent = true; break;
                    case RecordedInput.Scroll: s.ScrollDelta += e.X; break;
                    case RecordedInput.KeyDown: _keys.Add(e.Key); break;
                    case RecordedInput.KeyUp: _keys.Remove(e.Key); break;
                    case RecordedInput.KeyPress: s.KeysPressed.Add(e.Key); break;
                    case RecordedInput.Text: s.TypedText.Append(e.Text); break;
                    case RecordedInput.Touch: s.Touches.Add(new Touch(e.Id, e.Position, false, false)); break;
                    case RecordedInput.Size:
                        _w = (int)e.X;
                        _h = (int)e.Y;
                        Host.Backend.RequestScreenSize(_w, _h);
                        break;
                    case RecordedInput.FocusLost: _focus = false; break;
                    case RecordedInput.FocusBack: _focus = true; break;
                }
            }
        }
        s.PointerHeld = _held;
        s.PointerPosition = _pos;
        foreach (var k in _keys) s.KeysHeld.Add(k);
        s.ScreenWidth = _w;
        s.ScreenHeight = _h;
        // The replaying window's own focus does not count either.
        s.HasFocus = _focus;
    }

    internal override bool DecidesAsyncLoads => true;

    internal override bool AsyncLoadMayFinish(long frame) =>
        _sceneIndex < _rec.Scenes.Count && _rec.Scenes[_sceneIndex].Frame == frame;

    protected override void OnSwitched(Scene scene)
    {
        _switchedNow.Add(scene.Name);
        // The first scene starts before any frame: compare it at once.
        if (Host.Clock.FrameCount == 0) CompareScenes(0);
    }

    internal override void FrameDone(long frame)
    {
        if (Divergence != null || Finished) return;
        FramesPlayed = frame;
        if (!CompareScenes(frame)) return;
        if (!CompareChecks(frame)) return;
        if (frame < LastFrame) return;
        CompareEnd(frame);
        if (Divergence == null) Finished = true;
        Host.Quit();
    }

    bool CompareScenes(long frame)
    {
        int j = 0;
        while (_sceneIndex < _rec.Scenes.Count && _rec.Scenes[_sceneIndex].Frame == frame)
        {
            var mark = _rec.Scenes[_sceneIndex];
            if (j >= _switchedNow.Count)
                return Diverge(frame, $"the recording went to scene '{mark.Scene}' here (line {mark.Line}); the replay stayed in '{_replayedScene}'");
            if (_switchedNow[j] != mark.Scene)
                return Diverge(frame, $"the replay went to scene '{_switchedNow[j]}', the recording to '{mark.Scene}' (line {mark.Line})");
            _recordedScene = _replayedScene = mark.Scene;
            _sceneIndex++;
            j++;
        }
        if (j < _switchedNow.Count)
        {
            var next = _sceneIndex < _rec.Scenes.Count ? $" (its next switch is at frame {_rec.Scenes[_sceneIndex].Frame}, line {_rec.Scenes[_sceneIndex].Line})" : "";
            return Diverge(frame, $"the replay went to scene '{_switchedNow[j]}'; the recording stayed in '{_recordedScene}'{next}");
        }
        _switchedNow.Clear();
        return true;
    }

    bool CompareChecks(long frame)
    {
        while (_checkIndex < _rec.Checks.Count && _rec.Checks[_checkIndex].Frame <= frame)
        {
            var c = _rec.Checks[_checkIndex++];
            _expected[c.Key] = (c.Value, c.Frame, c.Line);
        }
        ReadState(_state);
        foreach (var (key, value, watched) in _state.Entries)
        {
            // A number the recording does not know (a newer game's) is not compared.
            if (!watched || !_expected.TryGetValue(key, out var want) || want.Value == value) continue;
            var since = want.Frame == frame ? "" : $", since frame {want.Frame}";
            return Diverge(frame, $"{key} is {value} in the replay, {want.Value} in the recording (line {want.Line}{since})");
        }
        return true;
    }

    void CompareEnd(long frame)
    {
        ReadState(_state);
        EndState.Clear();
        foreach (var (key, value, _) in _state.Entries) EndState.Add((key, value));
        EndChanges.Clear();
        EndChanges.AddRange(Changes(_startPrefs, Host.Prefs.Snapshot()));
        var end = _rec.End;
        if (end == null) return; // nothing recorded to compare with; the caller says so

        var differences = new List<string>();
        foreach (var (key, want) in end.State)
        {
            var got = EndState.FirstOrDefault(e => e.Key == key);
            if (got.Key != null && got.Value != want) differences.Add($"{key} is {got.Value}, the recording ended with {want}");
        }
        var recorded = end.Changes.ToDictionary(c => c.Key, StringComparer.Ordinal);
        var replayed = EndChanges.ToDictionary(c => c.Key, StringComparer.Ordinal);
        foreach (var key in recorded.Keys.Union(replayed.Keys).OrderBy(k => k, StringComparer.Ordinal))
        {
            var want = recorded.TryGetValue(key, out var r) ? r.After : StartValue(key);
            var got = replayed.TryGetValue(key, out var p) ? p.After : StartValue(key);
            if (want != got) differences.Add($"preference '{key}' is {got}, the recording ended with {want}");
        }
        if (differences.Count > 0) Diverge(frame, "the end state differs (line " + end.Line + "): " + string.Join("; ", differences));
    }

    PreferenceValue StartValue(string key)
    {
        foreach (var (k, v) in _startPrefs)
            if (k == key) return v;
        return PreferenceValue.Absent;
    }

    bool Diverge(long frame, string what)
    {
        Divergence = $"frame {frame}: {what}";
        DivergedAtFrame = frame;
        Host.Quit();
        return false;
    }
}
