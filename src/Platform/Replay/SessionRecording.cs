using System.Numerics;

namespace Zest.Platform;

/// <summary>What one recorded input token says; a frame holds a few of them.</summary>
public enum RecordedInput : byte
{
    /// <summary>The pointer moved to (X, Y), pixels from the bottom-left.</summary>
    At,
    /// <summary>The button went down (and stays held).</summary>
    Down,
    /// <summary>The button came up.</summary>
    Up,
    /// <summary>A press within the frame that the held state does not show (a very quick click).</summary>
    Press,
    /// <summary>The same for a release.</summary>
    Release,
    /// <summary>Mouse-wheel notches (X).</summary>
    Scroll,
    KeyDown,
    KeyUp,
    /// <summary>A key press within the frame that the held keys do not show.</summary>
    KeyPress,
    /// <summary>Typed text.</summary>
    Text,
    /// <summary>A touch point (Id at X, Y), for this frame only.</summary>
    Touch,
    /// <summary>The window became (X, Y) pixels.</summary>
    Size,
    /// <summary>Another window took the keyboard and pointer (format version 2 on).</summary>
    FocusLost,
    /// <summary>The window has them again.</summary>
    FocusBack,
}

/// <summary>One token of a recorded frame.</summary>
public readonly record struct RecordedEvent(RecordedInput Kind, float X = 0, float Y = 0, Key Key = Key.None, int Id = 0, string? Text = null)
{
    public Vector2 Position => new(X, Y);
}

/// <summary>One frame of a recording: its frame time and what the input did (null when nothing).</summary>
public readonly record struct RecordedFrame(float DeltaTime, RecordedEvent[]? Events);

/// <summary>A stored preference as the recording keeps it: an int, a float, a string, or a member of another JSON kind.</summary>
public readonly record struct PreferenceValue(char Type, string Text)
{
    public static readonly PreferenceValue Absent = new('-', "");
    public bool IsAbsent => Type == '-';

    public override string ToString() => Type switch
    {
        '-' => "(absent)",
        's' => "\"" + Text + "\"",
        _ => Text,
    };
}

/// <summary>The scene that became active at the end of a frame (frame 0: the first scene, before any frame).</summary>
public readonly record struct SceneMark(long Frame, string Scene, int Line);

/// <summary>A watched number that changed at the end of a frame.</summary>
public readonly record struct CheckMark(long Frame, string Key, long Value, int Line);

/// <summary>A preference whose value at the end differs from the start.</summary>
public readonly record struct PreferenceChange(string Key, PreferenceValue Before, PreferenceValue After);

/// <summary>How the recorded run ended: its frame count, every number of the state, and the preferences that changed.</summary>
public sealed class RecordedEnd
{
    public long Frames;
    public int Line;
    public readonly List<(string Key, long Value)> State = new();
    public readonly List<PreferenceChange> Changes = new();
}

/// <summary>
/// A play session as a file keeps it: how the run started (game version, seed, screen size, start scene and
/// fruit, every stored preference), then each frame's time and input, the scenes it went through, the watched
/// numbers as they changed, and the end state. The text form is in <see cref="SessionRecordingText"/>.
/// </summary>
public sealed class SessionRecording
{
    /// <summary>The format version the file was written in (a recording made here has the current one).</summary>
    public int FormatVersion = SessionRecordingText.Version;
    public string GameVersion = "";
    public int Seed = 12345;
    public int ScreenWidth = 720, ScreenHeight = 1280;
    /// <summary>The scene the run was started in (--scene), or null for the start-up scene.</summary>
    public string? StartScene;
    /// <summary>The fruit chosen at launch, or null.</summary>
    public string? Fruit;
    /// <summary>The command line of the recorded run, for the reader's information.</summary>
    public string Args = "";
    public readonly List<(string Key, PreferenceValue Value)> Preferences = new();
    /// <summary>Frame n is at index n - 1.</summary>
    public readonly List<RecordedFrame> Frames = new();
    public readonly List<SceneMark> Scenes = new();
    public readonly List<CheckMark> Checks = new();
    /// <summary>Null when the recorded run stopped before it could write its end (a crash, a kill).</summary>
    public RecordedEnd? End;

    public long FrameCount => Frames.Count;
}

/// <summary>A recording file that cannot be read: which line and why.</summary>
public sealed class RecordingFormatException(int line, string message) : Exception(line > 0 ? $"line {line}: {message}" : message)
{
    public int Line { get; } = line;
}
