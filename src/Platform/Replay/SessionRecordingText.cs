/*
 * Converts a play session's recording to and from line-based text. Reading is one strict pass: a
 * first line with format name and version, header lines up to "begin", then frames mixed with
 * marks, then "end", which just "final" and "changed" may follow; the first line that breaks the
 * grammar throws with its number. The writer produces the same grammar step by step and holds
 * quiet frames back as a pending run, which goes out before anything else is written. Its calls
 * must follow file order: header, frames counting up by one, marks after their frame, the end,
 * then disposal. Both sides share the escaping, value and number helpers, so a change to one side
 * needs its match in the other.
 */
using System.Globalization;
using System.Text;

namespace Zest.Platform;

/// <summary>
/// The text form of a <see cref="SessionRecording"/>: one line per frame (or per run of quiet frames) and one per
/// event of the run, words separated by single spaces, texts percent-escaped. docs/recordings.md describes it.
/// </summary>
public static class SessionRecordingText
{
    public const string Magic = "zest-recording";
    /// <summary>The version this game writes. Version 2 added the window's focus; a version 1 file still reads
    /// (its window had the focus throughout). A file of a later version is refused.</summary>
    public const int Version = 2;
    public const int OldestVersion = 1;

    /// <summary>
    /// Numbers are written and parsed without regard to the machine's language, so a decimal comma
    /// locale reads the same file.
    /// </summary>
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static SessionRecording Load(string path)
    {
        using var reader = new StreamReader(path, Encoding.UTF8);
        return Read(reader);
    }

    public static void Save(SessionRecording recording, string path)
    {
        // Overwrites an existing file and writes no byte order mark. The recording writer owns the
        // stream writer, so disposing it also closes the file.
        using var writer = new SessionRecordingWriter(new StreamWriter(path, false, new UTF8Encoding(false)));
        writer.WriteWhole(recording);
    }

    public static string ToText(SessionRecording recording)
    {
        var sw = new StringWriter(Inv);
        // The writer must be disposed before the text is taken: a recording without an end may
        // finish in quiet frames that are still pending, and disposal is what writes them out.
        using (var writer = new SessionRecordingWriter(sw)) writer.WriteWhole(recording);
        return sw.ToString();
    }

    public static SessionRecording Parse(string text) => Read(new StringReader(text));

    /// <summary>
    /// Three phases share one loop: the header until begun is set, the frames and marks until r.End
    /// is set, then the closing lines. The reader is left open for the caller to dispose.
    /// </summary>
    public static SessionRecording Read(TextReader reader)
    {
        var r = new SessionRecording();
        int lineNo = 0;
        string? first = reader.ReadLine();
        lineNo++;
        // Empty input gives a null first line, so head is null and fails the length pattern below
        // like any other foreign text.
        var head = first?.Trim().Split(' ');
        if (head is not { Length: 2 } || head[0] != Magic)
            throw new RecordingFormatException(0, $"this is not a Zest recording (its first line should be '{Magic} {Version}')");
        // Digits only, no sign. A failed parse leaves version at 0, so "x" gets the plain message,
        // while a readable number above the newest version also gets the hint about a newer game.
        if (!int.TryParse(head[1], NumberStyles.None, Inv, out var version) || version < OldestVersion || version > Version)
            throw new RecordingFormatException(0, $"this recording is of format version {head[1]}; this game reads versions {OldestVersion} to {Version}"
                + (version > Version ? " (it was made by a newer game)" : ""));
        r.FormatVersion = version;

        bool begun = false;
        // Frames count from 1, so 0 means none read yet. Marks may name frame 0, for what happened
        // before the first frame.
        long lastFrame = 0, lastMarkFrame = -1;
        for (string? line = reader.ReadLine(); line != null; line = reader.ReadLine())
        {
            lineNo++;
            // Skipped lines have already been counted, so the line numbers in errors and marks
            // match the file.
            if (line.Length == 0 || line[0] == '#') continue;
            var w = line.Split(' ');
            var word = w[0];
            // A second "end" is refused here too, so the state and changes below belong to one
            // end.
            if (r.End != null && word != "final" && word != "changed")
                throw new RecordingFormatException(lineNo, $"'{word}' after the end of the recording");
            // Header lines may come in any order and may be missing, which leaves the recording's
            // initial value. A repeated line overwrites the earlier one, except "pref", which adds
            // up.
            if (!begun)
            {
                switch (word)
                {
                    case "game": r.GameVersion = Words(w, lineNo, 2)[1]; break;
                    case "seed": r.Seed = Int(Words(w, lineNo, 2)[1], lineNo, "seed"); break;
                    case "screen":
                        Words(w, lineNo, 3);
                        r.ScreenWidth = Positive(w[1], lineNo, "screen width");
                        r.ScreenHeight = Positive(w[2], lineNo, "screen height");
                        break;
                    case "start": r.StartScene = Unescape(Words(w, lineNo, 2)[1], lineNo); break;
                    case "fruit": r.Fruit = Unescape(Words(w, lineNo, 2)[1], lineNo); break;
                    // The value may be left out, unlike in the other header lines; a bare "args"
                    // reads as empty.
                    case "args": r.Args = w.Length > 1 ? Unescape(w[1], lineNo) : ""; break;
                    case "pref":
                        Words(w, lineNo, 3);
                        r.Preferences.Add((Unescape(w[1], lineNo), Value(w[2], lineNo)));
                        break;
                    case "begin": begun = true; break;
                    default: throw new RecordingFormatException(lineNo, $"'{word}' is not a header line (the frames start after 'begin')");
                }
                continue;
            }

            // The keywords start with letters, so a leading digit is enough to tell a frame line.
            if (word.Length > 0 && char.IsAsciiDigit(word[0]))
            {
                var (from, to) = FrameRange(word, lineNo);
                // Frames must be gapless because a frame's number is not stored: frame n sits at
                // index n - 1 of r.Frames. After frame 7, "8" or "8-12" may follow, but "7" and
                // "9" are refused.
                if (from != lastFrame + 1)
                    throw new RecordingFormatException(lineNo, from <= lastFrame
                        ? $"frame {from} again (frames must follow each other; the last was {lastFrame})"
                        : $"frames {lastFrame + 1} to {from - 1} are missing");
                if (w.Length < 2) throw new RecordingFormatException(lineNo, "a frame needs its frame time");
                float dt = Float(w[1], lineNo, "frame time");
                if (dt < 0) throw new RecordingFormatException(lineNo, $"the frame time {w[1]} is negative");
                // A quiet frame gets null, not an empty array; WriteWhole turns null back into no
                // events.
                var events = w.Length > 2 ? Events(w, 2, lineNo, version) : null;
                if (events != null && to != from) throw new RecordingFormatException(lineNo, "a run of frames carries no input");
                // A run is unfolded here: "4-6 0.02" adds three frames of 0.02 each, so users of
                // the recording never see runs.
                for (long f = from; f <= to; f++) r.Frames.Add(new RecordedFrame(dt, events));
                lastFrame = to;
                continue;
            }

            switch (word)
            {
                case "scene":
                {
                    Words(w, lineNo, 3);
                    long f = Frame(w[1], lineNo);
                    CheckMarkFrame(f, lastFrame, lastMarkFrame, lineNo);
                    lastMarkFrame = f;
                    r.Scenes.Add(new SceneMark(f, Unescape(w[2], lineNo), lineNo));
                    break;
                }
                case "check":
                {
                    // The keyword and the frame make two words and each pair adds two, so the
                    // count is even and at least 4: "check 12 coins 5" passes, "check 12" does
                    // not.
                    if (w.Length < 4 || w.Length % 2 != 0) throw new RecordingFormatException(lineNo, "'check' takes a frame and pairs of name and number");
                    long f = Frame(w[1], lineNo);
                    CheckMarkFrame(f, lastFrame, lastMarkFrame, lineNo);
                    lastMarkFrame = f;
                    // Names are taken as they stand, without unescaping, so a name cannot contain
                    // a space. One line becomes one mark per pair, all with the same frame and
                    // line number.
                    for (int i = 2; i < w.Length; i += 2) r.Checks.Add(new CheckMark(f, w[i], Long(w[i + 1], lineNo, w[i]), lineNo));
                    break;
                }
                case "end":
                {
                    long f = Frame(Words(w, lineNo, 2)[1], lineNo);
                    // A count that disagrees with the frames read shows lines lost or added. A
                    // file with no "end" line at all still loads, with r.End left null, as a
                    // crashed run leaves it.
                    if (f != lastFrame) throw new RecordingFormatException(lineNo, $"the end says {f} frames, the recording has {lastFrame}");
                    r.End = new RecordedEnd { Frames = f, Line = lineNo };
                    break;
                }
                case "final":
                    if (r.End == null) throw new RecordingFormatException(lineNo, "'final' before 'end'");
                    // Keyword plus pairs gives an odd count: "final coins 5 level 2" has five
                    // words. A bare "final" passes and adds nothing.
                    if (w.Length % 2 != 1) throw new RecordingFormatException(lineNo, "'final' takes pairs of name and number");
                    for (int i = 1; i < w.Length; i += 2) r.End.State.Add((w[i], Long(w[i + 1], lineNo, w[i])));
                    break;
                case "changed":
                    if (r.End == null) throw new RecordingFormatException(lineNo, "'changed' before 'end'");
                    Words(w, lineNo, 4);
                    r.End.Changes.Add(new PreferenceChange(Unescape(w[1], lineNo), Value(w[2], lineNo), Value(w[3], lineNo)));
                    break;
                default: throw new RecordingFormatException(lineNo, $"'{word}' is not a line this game knows");
            }
        }
        // Reached when the input ends inside the header. A "begin" with no frames after it is
        // accepted.
        if (!begun) throw new RecordingFormatException(lineNo, "the recording has no 'begin' line: no frames");
        return r;
    }

    /// <summary>
    /// A mark may name just a frame already read, and scenes and checks together must not go back
    /// in time. With last frame 10 and last mark 8, frames 8 to 10 pass, 7 and 11 are refused.
    /// </summary>
    static void CheckMarkFrame(long f, long lastFrame, long lastMarkFrame, int lineNo)
    {
        if (f > lastFrame) throw new RecordingFormatException(lineNo, $"frame {f} is marked before its own line");
        if (f < lastMarkFrame) throw new RecordingFormatException(lineNo, $"frame {f} is marked after frame {lastMarkFrame}");
    }

    /// <summary>
    /// Reads the input words of a frame line from index start on. An event takes as many words as
    /// its kind needs, and their order is kept.
    /// </summary>
    static RecordedEvent[] Events(string[] w, int start, int lineNo, int version)
    {
        var list = new List<RecordedEvent>(w.Length - start);
        for (int i = start; i < w.Length; i++)
        {
            string t = w[i];
            // Advances the loop's own i, so the loop resumes after the values taken. In "at 10 20
            // down" the two calls return 10 and 20, and the next round starts at "down".
            string Arg()
            {
                if (++i < w.Length) return w[i];
                throw new RecordingFormatException(lineNo, $"'{t}' needs more values");
            }
            switch (t)
            {
                case "at": list.Add(new RecordedEvent(RecordedInput.At, Float(Arg(), lineNo, "x"), Float(Arg(), lineNo, "y"))); break;
                case "down": list.Add(new RecordedEvent(RecordedInput.Down)); break;
                case "up": list.Add(new RecordedEvent(RecordedInput.Up)); break;
                case "press": list.Add(new RecordedEvent(RecordedInput.Press)); break;
                case "release": list.Add(new RecordedEvent(RecordedInput.Release)); break;
                case "scroll": list.Add(new RecordedEvent(RecordedInput.Scroll, Float(Arg(), lineNo, "scroll"))); break;
                case "keydown": list.Add(new RecordedEvent(RecordedInput.KeyDown, Key: KeyName(Arg(), lineNo))); break;
                case "keyup": list.Add(new RecordedEvent(RecordedInput.KeyUp, Key: KeyName(Arg(), lineNo))); break;
                case "keypress": list.Add(new RecordedEvent(RecordedInput.KeyPress, Key: KeyName(Arg(), lineNo))); break;
                case "text": list.Add(new RecordedEvent(RecordedInput.Text, Text: Unescape(Arg(), lineNo))); break;
                case "touch":
                    // The id comes first in the text, so it must be read before x and y; as the
                    // last argument of the constructor call it would take the wrong word.
                    int id = Int(Arg(), lineNo, "touch id");
                    list.Add(new RecordedEvent(RecordedInput.Touch, Float(Arg(), lineNo, "x"), Float(Arg(), lineNo, "y"), Id: id));
                    break;
                // Width and height must be whole and above 0; they travel in the event's X and Y,
                // which AppendEvent casts back to int.
                case "size":
                    list.Add(new RecordedEvent(RecordedInput.Size, Positive(Arg(), lineNo, "width"), Positive(Arg(), lineNo, "height")));
                    break;
                case "blur" or "focus":
                    if (version < 2) throw new RecordingFormatException(lineNo, $"'{t}' came with format version 2; this file says version {version}");
                    list.Add(new RecordedEvent(t == "blur" ? RecordedInput.FocusLost : RecordedInput.FocusBack));
                    break;
                default: throw new RecordingFormatException(lineNo, $"'{t}' is not an input this game knows");
            }
        }
        return list.ToArray();
    }

    /// <summary>
    /// The count includes the keyword, hence the "- 1" in the message. Returns the same array so
    /// that callers can index it directly.
    /// </summary>
    static string[] Words(string[] w, int lineNo, int count) =>
        w.Length == count ? w : throw new RecordingFormatException(lineNo, $"'{w[0]}' takes {count - 1} value{(count == 2 ? "" : "s")}, not {w.Length - 1}");

    /// <summary>
    /// "12" gives (12, 12) and "12-15" gives (12, 15). "5-" and "1-2-3" fail in Frame, as the part
    /// after the first dash is not all digits.
    /// </summary>
    static (long, long) FrameRange(string word, int lineNo)
    {
        int dash = word.IndexOf('-');
        if (dash < 0) return (Frame(word, lineNo), Frame(word, lineNo));
        long a = Frame(word[..dash], lineNo), b = Frame(word[(dash + 1)..], lineNo);
        if (b < a) throw new RecordingFormatException(lineNo, $"the run {word} goes backwards");
        return (a, b);
    }

    /// <summary>
    /// Accepts digits alone; a sign, a space, an empty word or a number too large for a long is
    /// refused.
    /// </summary>
    static long Frame(string s, int lineNo) =>
        long.TryParse(s, NumberStyles.None, Inv, out var f) ? f : throw new RecordingFormatException(lineNo, $"'{s}' is not a frame number");

    static int Int(string s, int lineNo, string what) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, Inv, out var v) ? v : throw new RecordingFormatException(lineNo, $"the {what} '{s}' is not a whole number");

    static long Long(string s, int lineNo, string what) =>
        long.TryParse(s, NumberStyles.AllowLeadingSign, Inv, out var v) ? v : throw new RecordingFormatException(lineNo, $"'{what}' has '{s}', not a whole number");

    static int Positive(string s, int lineNo, string what)
    {
        int v = Int(s, lineNo, what);
        return v > 0 ? v : throw new RecordingFormatException(lineNo, $"the {what} {s} is not above 0");
    }

    /// <summary>
    /// The finite test is needed because parsing accepts "NaN" and turns a number too large, such
    /// as 1e99, into infinity. Exponents are allowed since Number may write them for very small or
    /// large values.
    /// </summary>
    static float Float(string s, int lineNo, string what) =>
        float.TryParse(s, NumberStyles.Float, Inv, out var v) && float.IsFinite(v) ? v : throw new RecordingFormatException(lineNo, $"the {what} '{s}' is not a number");

    /// <summary>
    /// Case matters. Enum.TryParse also takes numbers, so the digit test keeps "65" from passing as
    /// a key. An empty word fails the parse first, so s[0] is not reached.
    /// </summary>
    static Key KeyName(string s, int lineNo) =>
        Enum.TryParse<Key>(s, false, out var k) && Enum.IsDefined(k) && !char.IsAsciiDigit(s[0]) ? k : throw new RecordingFormatException(lineNo, $"'{s}' is not a key this game knows");

    static string Unescape(string s, int lineNo)
    {
        try { return Uri.UnescapeDataString(s); }
        catch (UriFormatException) { throw new RecordingFormatException(lineNo, $"'{s}' is not a well-escaped text"); }
    }

    /// <summary>
    /// Reads a type letter, a colon and a body, or "-" for a preference that is not there; the
    /// inverse of Token. "s:" is a valid empty text.
    /// </summary>
    static PreferenceValue Value(string s, int lineNo)
    {
        if (s == "-") return PreferenceValue.Absent;
        if (s.Length < 2 || s[1] != ':') throw new RecordingFormatException(lineNo, $"'{s}' is no stored value (i:, f:, s:, j: or -)");
        var body = s[2..];
        switch (s[0])
        {
            // The parsed number is dropped: the call just validates, and the body is kept as
            // written so that it is saved again character for character.
            case 'i': Int(body, lineNo, "integer"); return new PreferenceValue('i', body);
            case 'f': Float(body, lineNo, "float"); return new PreferenceValue('f', body);
            case 's': return new PreferenceValue('s', Unescape(body, lineNo));
            case 'j': return new PreferenceValue('j', Unescape(body, lineNo));
            default: throw new RecordingFormatException(lineNo, $"'{s}' is no stored value (i:, f:, s:, j: or -)");
        }
    }

    /// <summary>
    /// Makes any text a single word, as the reader splits on spaces: "a b" becomes "a%20b", and a
    /// line break is escaped as well.
    /// </summary>
    internal static string Escape(string s) => Uri.EscapeDataString(s);

    /// <summary>
    /// Numbers go out unescaped, so their text must hold no space; texts are escaped after the
    /// colon.
    /// </summary>
    internal static string Token(PreferenceValue v) => v.Type switch
    {
        '-' => "-",
        's' or 'j' => v.Type + ":" + Escape(v.Text),
        _ => v.Type + ":" + v.Text,
    };

    /// <summary>
    /// The default format gives the shortest text that parses back to the same float, so frame
    /// times and positions survive a save and load exactly.
    /// </summary>
    internal static string Number(float f) => f.ToString(Inv);
}

/// <summary>
/// Writes a recording line by line as the run goes, so a run that crashes still leaves its frames behind. Quiet
/// frames with the same frame time are folded into one "from-to" line.
/// </summary>
public sealed class SessionRecordingWriter : IDisposable
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    readonly TextWriter _out;
    readonly StringBuilder _line = new();
    /// <summary>
    /// The pending run of quiet frames, both ends included. A negative _runFrom means there is
    /// none, and the other two fields then mean nothing.
    /// </summary>
    long _runFrom = -1, _runTo;
    float _runDt;

    public SessionRecordingWriter(TextWriter output) => _out = output;

    public void WriteHeader(SessionRecording r)
    {
        // Writes the current version whatever r.FormatVersion says, so a version 1 recording that
        // is loaded and saved becomes version 2.
        _out.WriteLine($"{SessionRecordingText.Magic} {SessionRecordingText.Version}");
        _out.WriteLine("# a Zest play session; play it back with: zest --replay FILE (docs/recordings.md)");
        // The reader wants exactly one word here and does not unescape it, so spaces become
        // underscores and an empty version gets a word of its own.
        _out.WriteLine("game " + (r.GameVersion.Length == 0 ? "unknown" : r.GameVersion.Replace(' ', '_')));
        _out.WriteLine("seed " + r.Seed.ToString(Inv));
        _out.WriteLine($"screen {r.ScreenWidth.ToString(Inv)} {r.ScreenHeight.ToString(Inv)}");
        if (r.Args.Length > 0) _out.WriteLine("args " + SessionRecordingText.Escape(r.Args));
        if (r.StartScene != null) _out.WriteLine("start " + SessionRecordingText.Escape(r.StartScene));
        if (r.Fruit != null) _out.WriteLine("fruit " + SessionRecordingText.Escape(r.Fruit));
        foreach (var (key, value) in r.Preferences)
            _out.WriteLine($"pref {SessionRecordingText.Escape(key)} {SessionRecordingText.Token(value)}");
        _out.WriteLine("begin");
    }

    /// <summary>
    /// Frames with events are written at once, quiet ones are held. Quiet frames 5 to 7 at 0.02 and
    /// then a press in frame 8 give "5-7 0.02" and "8 0.02 press". Frame numbers must go up by one,
    /// or the reader refuses the result.
    /// </summary>
    public void WriteFrame(long frame, float dt, ReadOnlySpan<RecordedEvent> events)
    {
        if (events.IsEmpty)
        {
            // Comparing bits folds just frames whose times are identical: 0 and -0 stay apart,
            // though == calls them equal.
            if (_runFrom >= 0 && _runTo == frame - 1 && BitConverter.SingleToInt32Bits(_runDt) == BitConverter.SingleToInt32Bits(dt))
            {
                _runTo = frame;
                return;
            }
            FlushRun();
            _runFrom = _runTo = frame;
            _runDt = dt;
            return;
        }
        FlushRun();
        _line.Clear();
        _line.Append(frame.ToString(Inv)).Append(' ').Append(SessionRecordingText.Number(dt));
        foreach (var e in events) AppendEvent(_line, e);
        _out.WriteLine(_line.ToString());
    }

    /// <summary>
    /// Each piece starts with its own space because it is appended after the frame time. Words and
    /// value order must match the cases in Events.
    /// </summary>
    static void AppendEvent(StringBuilder b, in RecordedEvent e)
    {
        string N(float f) => SessionRecordingText.Number(f);
        switch (e.Kind)
        {
            case RecordedInput.At: b.Append(" at ").Append(N(e.X)).Append(' ').Append(N(e.Y)); break;
            case RecordedInput.Down: b.Append(" down"); break;
            case RecordedInput.Up: b.Append(" up"); break;
            case RecordedInput.Press: b.Append(" press"); break;
            case RecordedInput.Release: b.Append(" release"); break;
            case RecordedInput.Scroll: b.Append(" scroll ").Append(N(e.X)); break;
            case RecordedInput.KeyDown: b.Append(" keydown ").Append(e.Key); break;
            case RecordedInput.KeyUp: b.Append(" keyup ").Append(e.Key); break;
            case RecordedInput.KeyPress: b.Append(" keypress ").Append(e.Key); break;
            case RecordedInput.Text: b.Append(" text ").Append(SessionRecordingText.Escape(e.Text ?? "")); break;
            case RecordedInput.Touch: b.Append(" touch ").Append(e.Id.ToString(Inv)).Append(' ').Append(N(e.X)).Append(' ').Append(N(e.Y)); break;
            case RecordedInput.Size: b.Append(" size ").Append(((int)e.X).ToString(Inv)).Append(' ').Append(((int)e.Y).ToString(Inv)); break;
            case RecordedInput.FocusLost: b.Append(" blur"); break;
            case RecordedInput.FocusBack: b.Append(" focus"); break;
        }
    }

    public void WriteScene(long frame, string scene)
    {
        // The reader refuses a mark for a frame it has not met, so the run must be written first.
        // This splits a run: "1-5", "scene 5", then "6-9".
        FlushRun();
        _out.WriteLine($"scene {frame.ToString(Inv)} {SessionRecordingText.Escape(scene)}");
    }

    /// <summary>
    /// Needs at least one pair, and keys without spaces, since the reader demands pairs and keys
    /// are not escaped.
    /// </summary>
    public void WriteChecks(long frame, IEnumerable<(string Key, long Value)> changed)
    {
        FlushRun();
        _line.Clear();
        _line.Append("check ").Append(frame.ToString(Inv));
        foreach (var (k, v) in changed) _line.Append(' ').Append(k).Append(' ').Append(v.ToString(Inv));
        _out.WriteLine(_line.ToString());
    }

    /// <summary>
    /// end.Frames must equal the last frame written, and "end" must precede the other lines, or the
    /// reader refuses the file.
    /// </summary>
    public void WriteEnd(RecordedEnd end)
    {
        FlushRun();
        _out.WriteLine("end " + end.Frames.ToString(Inv));
        if (end.State.Count > 0)
            _out.WriteLine("final " + string.Join(' ', end.State.Select(s => s.Key + " " + s.Value.ToString(Inv))));
        foreach (var c in end.Changes)
            _out.WriteLine($"changed {SessionRecordingText.Escape(c.Key)} {SessionRecordingText.Token(c.Before)} {SessionRecordingText.Token(c.After)}");
    }

    /// <summary>Writes a whole recording, its marks in frame order.</summary>
    public void WriteWhole(SessionRecording r)
    {
        WriteHeader(r);
        int si = 0, ci = 0;
        // Writes the marks due up to this frame. The two cursors move on across calls, so a mark
        // is written once; both lists must be sorted by frame.
        void Marks(long frame)
        {
            while (si < r.Scenes.Count && r.Scenes[si].Frame <= frame) { WriteScene(r.Scenes[si].Frame, r.Scenes[si].Scene); si++; }
            while (ci < r.Checks.Count && r.Checks[ci].Frame <= frame)
            {
                long f = r.Checks[ci].Frame;
                var group = new List<(string, long)>();
                // Neighbouring checks of one frame share a line: coins 10 and level 2 at frame 4
                // give "check 4 coins 10 level 2".
                while (ci < r.Checks.Count && r.Checks[ci].Frame == f) { group.Add((r.Checks[ci].Key, r.Checks[ci].Value)); ci++; }
                WriteChecks(f, group);
            }
        }
        // Marks of frame 0 belong before the first frame line.
        Marks(0);
        for (int i = 0; i < r.Frames.Count; i++)
        {
            WriteFrame(i + 1, r.Frames[i].DeltaTime, r.Frames[i].Events ?? ReadOnlySpan<RecordedEvent>.Empty);
            Marks(i + 1);
        }
        if (r.End != null) WriteEnd(r.End);
    }

    /// <summary>
    /// Writes "7 0.02" for a run of one frame or "5-7 0.02" for a longer one. Clearing _runFrom
    /// makes a second call do nothing, so callers need not check.
    /// </summary>
    void FlushRun()
    {
        if (_runFrom < 0) return;
        var range = _runFrom == _runTo ? _runFrom.ToString(Inv) : $"{_runFrom.ToString(Inv)}-{_runTo.ToString(Inv)}";
        _out.WriteLine(range + " " + SessionRecordingText.Number(_runDt));
        _runFrom = -1;
    }

    /// <summary>
    /// Leaves the pending run in memory, so the run can still grow into one line; those frames are
    /// lost if the process dies now.
    /// </summary>
    public void Flush()
    {
        _out.Flush();
    }

    /// <summary>Writes the pending run of quiet frames, then flushes; a crash after this loses nothing already played.</summary>
    public void FlushAll()
    {
        FlushRun();
        _out.Flush();
    }

    /// <summary>
    /// The run must go out while the output is still open. No "end" line is added, so a recording
    /// disposed early reads back with no end.
    /// </summary>
    public void Dispose()
    {
        FlushRun();
        _out.Dispose();
    }
}
