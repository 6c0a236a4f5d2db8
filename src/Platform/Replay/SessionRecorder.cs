using System.Numerics;

namespace Zest.Platform;

/// <summary>
/// Records a run as it plays: every frame's time and the input the game saw (after the autoplayer's pointer,
/// so an autoplayed run replays without it), the scenes it went through, the watched numbers as they changed,
/// and at <see cref="Finish"/> the end state. Lines are written as they come, so a crash keeps what was played.
/// Attach it after the command line's preferences are set and before the first scene starts.
/// </summary>
public sealed class SessionRecorder : SessionTape
{
    const int FlushEveryFrames = 120;

    readonly SessionRecordingWriter _writer;
    readonly List<(string Key, PreferenceValue Value)> _startPrefs;
    readonly List<RecordedEvent> _events = new();
    readonly List<(long Frame, string Scene)> _pendingScenes = new();
    readonly HashSet<Key> _keys = new();
    readonly Dictionary<string, long> _watched = new(StringComparer.Ordinal);
    readonly List<(string, long)> _changed = new();
    readonly SessionState _state = new();
    bool _headerWritten, _finished;
    bool _held, _focus = true;
    Vector2 _pos;
    int _w, _h;
    long _frames;

    /// <summary>Starts a recording into a file (created or replaced).</summary>
    public static SessionRecorder ToFile(GameHost host, string path, SessionRecording header)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        return new SessionRecorder(host, new StreamWriter(path, false, new System.Text.UTF8Encoding(false)), header);
    }

    public SessionRecorder(GameHost host, TextWriter output, SessionRecording header) : base(host)
    {
        _writer = new SessionRecordingWriter(output);
        Header = header;
        header.Seed = host.Scenes.Seed;
        _startPrefs = host.Prefs.Snapshot();
        header.Preferences.Clear();
        header.Preferences.AddRange(_startPrefs);
        _w = header.ScreenWidth;
        _h = header.ScreenHeight;
    }

    /// <summary>What the file starts with; the start scene and fruit may still be set until the first frame.</summary>
    public SessionRecording Header { get; }

    public override bool IsReplaying => false;

    /// <summary>Frames recorded so far.</summary>
    public long Frames => _frames;

    /// <summary>The end state written by <see cref="Finish"/>.</summary>
    public RecordedEnd? End { get; private set; }

    void EnsureHeader(InputSample sample)
    {
        if (_headerWritten) return;
        _headerWritten = true;
        // The screen the first frame saw, so a replay lays out the same from the start.
        Header.ScreenWidth = _w = Math.Max(1, sample.ScreenWidth);
        Header.ScreenHeight = _h = Math.Max(1, sample.ScreenHeight);
        _writer.WriteHeader(Header);
        foreach (var (f, s) in _pendingScenes) _writer.WriteScene(f, s);
        _pendingScenes.Clear();
    }

    internal override void InputSampled(long frame, float deltaTime, InputSample s)
    {
        if (_finished) return;
        EnsureHeader(s);
        _frames = frame;
        _events.Clear();
        int w = Math.Max(1, s.ScreenWidth), h = Math.Max(1, s.ScreenHeight);
        if (w != _w || h != _h)
        {
            _events.Add(new RecordedEvent(RecordedInput.Size, w, h));
            _w = w;
            _h = h;
        }
        // Focus first: a hold the focus loss ends must end in the replay too (the slicing sword lets go).
        if (s.HasFocus != _focus)
        {
            _events.Add(new RecordedEvent(s.HasFocus ? RecordedInput.FocusBack : RecordedInput.FocusLost));
            _focus = s.HasFocus;
        }
        if (s.PointerPosition != _pos)
        {
            _events.Add(new RecordedEvent(RecordedInput.At, s.PointerPosition.X, s.PointerPosition.Y));
            _pos = s.PointerPosition;
        }
        bool wentDown = s.PointerHeld && !_held, wentUp = !s.PointerHeld && _held;
        if (wentDown) _events.Add(new RecordedEvent(RecordedInput.Down));
        if (wentUp) _events.Add(new RecordedEvent(RecordedInput.Up));
        // Input reads the within-frame flags only where the held state does not already say the same.
        if (s.PointerPressedEvent && !wentDown) _events.Add(new RecordedEvent(RecordedInput.Press));
        if (s.PointerReleasedEvent && !s.PointerHeld && !_held) _events.Add(new RecordedEvent(RecordedInput.Release));
        _held = s.PointerHeld;
        if (s.ScrollDelta != 0) _events.Add(new RecordedEvent(RecordedInput.Scroll, s.ScrollDelta));

        foreach (var k in s.KeysHeld)
            if (!_keys.Contains(k)) _events.Add(new RecordedEvent(RecordedInput.KeyDown, Key: k));
        foreach (var k in _keys)
            if (!s.KeysHeld.Contains(k)) _events.Add(new RecordedEvent(RecordedInput.KeyUp, Key: k));
        foreach (var k in s.KeysPressed)
            if (_keys.Contains(k) || !s.KeysHeld.Contains(k)) _events.Add(new RecordedEvent(RecordedInput.KeyPress, Key: k));
        _keys.Clear();
        foreach (var k in s.KeysHeld) _keys.Add(k);

        if (s.TypedText.Length > 0) _events.Add(new RecordedEvent(RecordedInput.Text, Text: s.TypedText.ToString()));
        foreach (var t in s.Touches) _events.Add(new RecordedEvent(RecordedInput.Touch, t.Position.X, t.Position.Y, Id: t.Id));

        _writer.WriteFrame(frame, deltaTime, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_events));
    }

    protected override void OnSwitched(Scene scene)
    {
        if (_finished) return;
        long frame = Host.Clock.FrameCount;
        if (_headerWritten) _writer.WriteScene(frame, scene.Name);
        else _pendingScenes.Add((frame, scene.Name));
    }

    internal override void FrameDone(long frame)
    {
        if (_finished) return;
        ReadState(_state);
        _changed.Clear();
        foreach (var (key, value, watched) in _state.Entries)
        {
            if (!watched) continue;
            if (_watched.TryGetValue(key, out var old) && old == value) continue;
            _watched[key] = value;
            _changed.Add((key, value));
        }
        if (_changed.Count > 0) _writer.WriteChecks(frame, _changed);
        if (frame % FlushEveryFrames == 0) _writer.Flush();
    }

    /// <summary>Writes the end state (every number, the preferences that changed) and closes the file. Returns the end.</summary>
    public RecordedEnd Finish()
    {
        if (End != null) return End;
        var end = new RecordedEnd { Frames = _frames };
        if (!_headerWritten)
        {
            // Not a single frame ran: the file still says how the run started.
            var blank = new InputSample { ScreenWidth = _w, ScreenHeight = _h };
            EnsureHeader(blank);
        }
        foreach (var (key, value, _) in ReadState(_state).Entries) end.State.Add((key, value));
        end.Changes.AddRange(Changes(_startPrefs, Host.Prefs.Snapshot()));
        _writer.WriteEnd(end);
        _writer.Dispose();
        _finished = true;
        End = end;
        Detach();
        return end;
    }
}
