/*
 * Checks the text format of session recordings by writing, reading and refusing them. Sample
 * builds a recording in memory with many kinds of content; the round-trip test sends it through
 * SessionRecordingText.ToText and Parse, compares the two objects part by part, then writes the
 * parsed one again. The theory feeds the hand-made texts of BrokenFiles to Parse and expects a
 * RecordingFormatException with the row's line and reason. The last test reads a version 1 text
 * that has no end. The tests share no changing state.
 */
using Zest.Platform;

namespace Zest.Tests.Replay;

/// <summary>The text form of a recording: what it keeps exactly, and the files it refuses with the line at fault.</summary>
public sealed class RecordingFormatTests
{
    const string Head = "zest-recording 1\nseed 7\nscreen 720 1280\nbegin\n";

    /// <summary>
    /// Frames are numbered from 1 while the Frames list counts from 0, so the third Add is frame 3
    /// and a mark at 0 stands before the first frame. End.Frames must equal the number of frames
    /// added, here 5, as Parse refuses an end that disagrees.
    /// </summary>
    static SessionRecording Sample()
    {
        var r = new SessionRecording
        {
            GameVersion = "1.2.3+abc", Seed = -42, ScreenWidth = 506, ScreenHeight = 901,
            StartScene = "Game", Fruit = "Orange", Args = "--autoplay --fruit Orange",
        };
        r.Preferences.Add(("coins", new PreferenceValue('i', "-5")));
        r.Preferences.Add(("MovementSpeed", new PreferenceValue('f', "0.1")));
        // The format separates by spaces and lines, so a space, a percent sign or a newline in a
        // name or value must be escaped to come back whole.
        r.Preferences.Add(("name with space", new PreferenceValue('s', "a b%c\n\"é")));
        // An empty string is a stored value and must not come back as a missing preference.
        r.Preferences.Add(("empty", new PreferenceValue('s', "")));
        r.Preferences.Add(("flag", new PreferenceValue('j', "[true, null]")));
        r.Scenes.Add(new SceneMark(0, "Start", 0));
        r.Frames.Add(new RecordedFrame(1f / 60f, null));
        r.Frames.Add(new RecordedFrame(1f / 60f, null));
        // A time unlike 1/60 ends the run of quiet frames. 1e-7f would be lost by rounding to a
        // few decimals, and the order of the events counts.
        r.Frames.Add(new RecordedFrame(0.0333475f, new[]
        {
            new RecordedEvent(RecordedInput.Size, 640, 480),
            new RecordedEvent(RecordedInput.At, 12.25f, 1e-7f),
            new RecordedEvent(RecordedInput.Down),
            new RecordedEvent(RecordedInput.Release),
            new RecordedEvent(RecordedInput.Scroll, -1.5f),
            new RecordedEvent(RecordedInput.KeyDown, Key: Key.Escape),
            new RecordedEvent(RecordedInput.KeyPress, Key: Key.D7),
            new RecordedEvent(RecordedInput.Text, Text: "héllo wörld 100%"),
            new RecordedEvent(RecordedInput.Touch, 3, 4, Id: 9),
        }));
        r.Frames.Add(new RecordedFrame(1f / 60f, new[] { new RecordedEvent(RecordedInput.FocusLost), new RecordedEvent(RecordedInput.Up), new RecordedEvent(RecordedInput.Press), new RecordedEvent(RecordedInput.KeyUp, Key: Key.Escape) }));
        r.Frames.Add(new RecordedFrame(0.1f, new[] { new RecordedEvent(RecordedInput.FocusBack) }));
        r.Scenes.Add(new SceneMark(3, "UI", 0));
        r.Checks.Add(new CheckMark(2, "coins", 0, 0));
        r.Checks.Add(new CheckMark(2, "level", 1, 0));
        // The largest long: reading it through an int or a double would not give it back.
        r.Checks.Add(new CheckMark(4, "coins", long.MaxValue, 0));
        r.End = new RecordedEnd { Frames = 5 };
        r.End.State.Add(("level", 2));
        // Absent on the right is a preference the run removed; Absent on the left, in the next
        // entry, is one it created.
        r.End.Changes.Add(new PreferenceChange("coins", new PreferenceValue('i', "-5"), PreferenceValue.Absent));
        r.End.Changes.Add(new PreferenceChange("Music", PreferenceValue.Absent, new PreferenceValue('i', "0")));
        return r;
    }

    [Fact]
    public void A_recording_reads_back_exactly_as_written_and_folds_quiet_frames()
    {
        var original = Sample();
        var text = SessionRecordingText.ToText(original);
        var back = SessionRecordingText.Parse(text);

        Assert.StartsWith("zest-recording 2\n", text);
        Assert.Contains("\n1-2 0.016666668\n", text); // two quiet frames of the same time on one line
        // The same time as frames 1 and 2, yet on a line of its own, because a line for a run of
        // frames may carry no input.
        Assert.Contains("\n4 0.016666668 blur up press keyup Escape\n", text);
        Assert.Contains("\n5 0.1 focus\n", text);
        Assert.Equal(original.GameVersion, back.GameVersion);
        Assert.Equal((original.Seed, original.ScreenWidth, original.ScreenHeight), (back.Seed, back.ScreenWidth, back.ScreenHeight));
        Assert.Equal((original.StartScene, original.Fruit, original.Args), (back.StartScene, back.Fruit, back.Args));
        Assert.Equal(original.Preferences, back.Preferences);
        Assert.Equal(original.Frames.Count, back.Frames.Count);
        for (int i = 0; i < original.Frames.Count; i++)
        {
            // Frame times are kept to the bit: a replay's clock must add up the same.
            Assert.Equal(BitConverter.SingleToInt32Bits(original.Frames[i].DeltaTime), BitConverter.SingleToInt32Bits(back.Frames[i].DeltaTime));
            // A frame without input may hold null or an empty array; both count as equal here.
            Assert.Equal(original.Frames[i].Events ?? Array.Empty<RecordedEvent>(), back.Frames[i].Events ?? Array.Empty<RecordedEvent>());
        }
        // The marks' last member, which Sample sets to 0, is left out here and in the next line,
        // so a difference there does not fail the test.
        Assert.Equal(original.Scenes.Select(s => (s.Frame, s.Scene)), back.Scenes.Select(s => (s.Frame, s.Scene)));
        Assert.Equal(original.Checks.Select(c => (c.Frame, c.Key, c.Value)), back.Checks.Select(c => (c.Frame, c.Key, c.Value)));
        Assert.Equal(original.End!.State, back.End!.State);
        Assert.Equal(original.End.Changes, back.End.Changes);
        // Writing the parsed recording again must give the same text, which also covers the layout
        // of the lines.
        Assert.Equal(text, SessionRecordingText.ToText(back));
    }

    /// <summary>
    /// The columns are the text, the reported line and a part of the message. Lines count from 1; 0
    /// goes with a first line that is no usable recording header. A missing 'begin' is reported at
    /// the last line. A gap is named as a range even for one frame: 1 followed by 3 gives "frames 2
    /// to 2". Marks come after their own frame's line and may not go backwards, so scene 2 is
    /// refused after check 3.
    /// </summary>
    public static TheoryData<string, int, string> BrokenFiles => new()
    {
        { "zest-recording 3\nbegin\n", 0, "format version 3; this game reads versions 1 to 2 (it was made by a newer game)" },
        { "zest-recording 0\nbegin\n", 0, "format version 0; this game reads versions 1 to 2" },
        { "zest-recording two\nbegin\n", 0, "format version two; this game reads versions 1 to 2" },
        { Head + "1 0.016 blur\n", 5, "'blur' came with format version 2; this file says version 1" },
        { "{\"coins\": 3}\n", 0, "not a Zest recording" },
        { "", 0, "not a Zest recording" },
        { "zest-recording 1\nseed 7\n", 2, "no 'begin' line" },
        { "zest-recording 1\nbogus 1\nbegin\n", 2, "'bogus' is not a header line" },
        { "zest-recording 1\nscreen 0 1280\nbegin\n", 2, "screen width 0 is not above 0" },
        { "zest-recording 1\npref coins i:lots\nbegin\n", 2, "'lots' is not a whole number" },
        { "zest-recording 1\npref coins x:3\nbegin\n", 2, "no stored value" },
        { Head + "1 0.016\n3 0.016\n", 6, "frames 2 to 2 are missing" },
        { Head + "1-3 0.016\n2 0.016\n", 6, "frame 2 again" },
        { Head + "2 0.016\n", 5, "frames 1 to 1 are missing" },
        { Head + "1 0.016 at 3\n", 5, "'at' needs more values" },
        { Head + "1 0.016 at 3 y\n", 5, "the y 'y' is not a number" },
        { Head + "1 0.016 jump\n", 5, "'jump' is not an input" },
        { Head + "1 0.016 keydown Hyper\n", 5, "'Hyper' is not a key" },
        { Head + "1 -0.016\n", 5, "negative" },
        { Head + "1 NaN\n", 5, "not a number" },
        { Head + "1-4 0.016 down\n", 5, "a run of frames carries no input" },
        { Head + "1 0.016\nscene 2 UI\n", 6, "frame 2 is marked before its own line" },
        { Head + "1-3 0.016\ncheck 3 coins 1\nscene 2 UI\n", 7, "frame 2 is marked after frame 3" },
        { Head + "1 0.016\ncheck 1 coins\n", 6, "pairs of name and number" },
        { Head + "1 0.016\ncheck 1 coins ten\n", 6, "'coins' has 'ten'" },
        { Head + "1 0.016\nend 2\n", 6, "the end says 2 frames, the recording has 1" },
        { Head + "1 0.016\nend 1\n2 0.016\n", 7, "after the end" },
        { Head + "1 0.016\nfinal level 1\n", 6, "'final' before 'end'" },
        { Head + "1 0.016\nend 1\nchanged coins i:1\n", 7, "'changed' takes 3 values" },
        { Head + "1 0.016\nwhatever\n", 6, "'whatever' is not a line this game knows" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_or_foreign_file_is_refused_with_its_line_and_reason(string text, int line, string reason)
    {
        // Throws accepts the exact type alone, so an error from number or key parsing that slips
        // out unwrapped fails the test.
        var e = Assert.Throws<RecordingFormatException>(() => SessionRecordingText.Parse(text));
        Assert.Equal(line, e.Line);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Comments_blank_lines_and_a_missing_end_are_read()
    {
        // The note and the blank line add no frames: the run gives two and the last line the
        // third. Frames[2] is frame 3, whose events are At, which takes both numbers, then Down.
        var r = SessionRecordingText.Parse(Head + "# a note\n\n1-2 0.02\n3 0.02 at 1 2 down\n");
        Assert.Equal(3, r.FrameCount);
        Assert.Null(r.End); // a run that crashed leaves no end: still replayable
        Assert.Equal(1, r.FormatVersion); // from before the focus was recorded: still read
        Assert.Equal(RecordedInput.Down, r.Frames[2].Events![1].Kind);
    }
}
