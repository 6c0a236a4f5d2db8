/*
 * Records sessions on a scripted host, replays them on a second host and compares what the game
 * saw. ScriptedBackend feeds one queued action per frame into the input sample, and small
 * components log the input, ask for a scene or count presses. SessionRecorder writes the text,
 * SessionRecordingText parses it, and SessionPlayer drives the new host until QuitRequested. The
 * recorder or player must be attached before Start, and Prepare, where a test uses it, comes
 * before both. Other tests replay hand-written or edited texts, or check random streams, the
 * preference store and the opening of links.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Zest.Platform;

namespace Zest.Tests.Replay;

/// <summary>
/// The engine's recorder and player on a bare host: what the game's input looks like frame by frame in a replay,
/// the recorded frame times, asynchronous loads finishing at the recorded frame whatever the wall clock does, and
/// the divergences a replay reports.
/// </summary>
public sealed class SessionTapeTests : IDisposable
{
    /// <summary>
    /// Data folders made by NewHost. Dispose deletes them after the test method has ended and its
    /// using hosts are closed.
    /// </summary>
    readonly List<string> _dirs = new();

    public void Dispose()
    {
        // The try stands inside the loop, so a folder that cannot be deleted does not keep the
        // rest from being tried.
        foreach (var d in _dirs)
            try { Directory.Delete(d, recursive: true); } catch (IOException) { }
    }

    /// <summary>A backend that hands the host whatever each frame's script puts in the sample: the within-frame
    /// press flags, touches and key taps a window reports, which the headless pointer never makes.</summary>
    sealed class ScriptedBackend(bool headless) : IPlatformBackend
    {
        /// <summary>
        /// One action is used up per SampleInput call, so the nth entry is the input of frame n.
        /// Once the queue is empty, frames get the screen size and no held keys from here.
        /// </summary>
        public readonly Queue<Action<InputSample>> Frames = new();
        readonly HeadlessGraphicsDevice _graphics = new();
        /// <summary>
        /// RequestScreenSize changes these and the next SampleInput reports them, so a test can see
        /// here whether a resize reached the backend.
        /// </summary>
        public int Width = 800, Height = 600;
        public string Name => "scripted";
        public bool IsHeadless => headless;
        public bool CloseRequested => false;
        public IGraphicsDevice Graphics => _graphics;
        public IAudioDevice Audio { get; } = new SilentAudioDevice();

        /// <summary>
        /// The size is written before the script runs, so a script can override it for its own
        /// frame. Held keys are cleared first, so a key held over several frames must be added
        /// again in each of them.
        /// </summary>
        public void SampleInput(InputSample s)
        {
            s.ScreenWidth = Width;
            s.ScreenHeight = Height;
            s.KeysHeld.Clear();
            if (Frames.Count > 0) Frames.Dequeue()(s);
        }

        public void RenderFrame(GameHost host, Scene scene) { }
        public Texture2D? CaptureFrame() => null;
        /// <summary>
        /// The clock stands still; frame times come from the value passed to RunFrame.
        /// </summary>
        public double NowSeconds() => 0;
        public void ToggleFullscreen() { }
        public void RequestScreenSize(int width, int height) => (Width, Height) = (width, height);
        public string ClipboardText { get; set; } = "";
        public void Dispose() => Audio.Dispose();
    }

    /// <summary>Writes down, each frame, everything the game can read of its input and clock.</summary>
    sealed class InputLog : Component
    {
        /// <summary>
        /// Set by the callback given to AddComponent, before the first update uses it.
        /// </summary>
        public List<string> Lines = null!;

        /// <summary>
        /// Numbers are written in round-trip form with the invariant culture, so equal lines mean
        /// equal values, not merely close ones, whatever the machine's locale.
        /// </summary>
        protected override void OnUpdate()
        {
            var i = Input;
            var b = new StringBuilder();
            b.Append(CultureInfo.InvariantCulture, $"{Time.FrameCount} t={Time.TimeExact:R} dt={Time.DeltaTime:R} {i.ScreenWidth}x{i.ScreenHeight} ");
            b.Append(CultureInfo.InvariantCulture, $"p={i.PointerPosition.X:R},{i.PointerPosition.Y:R} d={i.PointerDelta.X:R},{i.PointerDelta.Y:R} ");
            b.Append($"{(i.RawPointerPressed ? "P" : "-")}{(i.RawPointerHeld ? "H" : "-")}{(i.RawPointerReleased ? "R" : "-")} ");
            b.Append(CultureInfo.InvariantCulture, $"wheel={i.ScrollDelta:R} text='{i.TypedText}' ");
            // The scripts press Escape and A; F11 is never pressed and shows that no stray key
            // appears.
            foreach (var k in new[] { Key.Escape, Key.A, Key.F11 })
                b.Append($"{k}:{(i.GetKeyDown(k) ? "d" : "")}{(i.GetKey(k) ? "h" : "")}{(i.GetKeyUp(k) ? "u" : "")} ");
            foreach (var t in i.Touches) b.Append(CultureInfo.InvariantCulture, $"touch{t.Id}@{t.Position.X:R},{t.Position.Y:R} ");
            Lines.Add(b.ToString());
        }
    }

    /// <summary>
    /// A new data folder per host keeps stored preferences from passing between the recording and
    /// the replaying host. The caller disposes the host.
    /// </summary>
    GameHost NewHost(ScriptedBackend backend)
    {
        var dir = Path.Combine(Path.GetTempPath(), "zest-tape-" + Guid.NewGuid().ToString("N")[..10]);
        _dirs.Add(dir);
        return new GameHost(backend, new HostOptions { DataDir = dir, LogToConsole = false });
    }

    static void Script(ScriptedBackend b, params Action<InputSample>[] frames)
    {
        foreach (var f in frames) b.Frames.Enqueue(f);
    }

    /// <summary>
    /// The two flags stand for a press or release reported within the frame. A change of held from
    /// one frame to the next counts as a press without them, which RecordPresses relies on.
    /// </summary>
    static Action<InputSample> Mouse(float x, float y, bool held, bool pressed = false, bool released = false) => s =>
    {
        s.PointerPosition = new Vector2(x, y);
        s.PointerHeld = held;
        s.PointerPressedEvent = pressed;
        s.PointerReleasedEvent = released;
    };

    /// <summary>
    /// The second action runs last, so it wins where both set the same field.
    /// </summary>
    static Action<InputSample> And(Action<InputSample> a, Action<InputSample> b) => s => { a(s); b(s); };

    /// <summary>
    /// The recorder is attached before the run starts the host, so the first scene is recorded too.
    /// The text is read after Finish, when the recording is closed.
    /// </summary>
    static string Record(GameHost host, Action<GameHost> run)
    {
        var text = new StringWriter();
        var recorder = new SessionRecorder(host, text, new SessionRecording());
        run(host);
        recorder.Finish();
        return text.ToString();
    }

    [Fact]
    public void A_replay_shows_the_game_the_same_input_and_clock_every_frame()
    {
        var log1 = new List<string>();
        var backend = new ScriptedBackend(headless: false);
        using var host = NewHost(backend);
        host.Scenes.Register("Log", s => s.CreateObject("Log").AddComponent<InputLog>(l => l.Lines = log1));
        // Eleven frames of awkward input. In the second, held stays false before and after, so the
        // flags alone carry the click. The last three each set 1024x700, because the backend
        // reports its own 800x600 again before every script.
        Script(backend,
            Mouse(10, 20, false),
            Mouse(10, 20, false, pressed: true, released: true),            // a click quicker than a frame
            Mouse(30.5f, 40.25f, true, pressed: true),
            Mouse(35, 45, true),
            Mouse(35, 45, false, released: true),
            And(Mouse(35, 45, false, released: true), s => s.KeysHeld.Add(Key.Escape)), // a stale release flag
            And(Mouse(36, 45, false), s => { s.KeysHeld.Add(Key.Escape); s.KeysPressed.Add(Key.Escape); }), // a key repeat
            And(Mouse(36, 45, false), s => { s.KeysPressed.Add(Key.A); s.TypedText.Append("a é"); s.ScrollDelta = -2; }),
            And(Mouse(36, 45, false), s => { s.Touches.Add(new Touch(4, new Vector2(5, 6), false, false)); s.ScreenWidth = 1024; s.ScreenHeight = 700; }),
            s => { s.PointerPosition = new Vector2(1, 1); s.ScreenWidth = 1024; s.ScreenHeight = 700; },
            s => { s.ScreenWidth = 1024; s.ScreenHeight = 700; });
        // One time per script, eleven in all. They run from 0.0001 to 0.25 seconds, so a replay
        // that used its own steady 1/60 would show in the log.
        var dts = new[] { 0.016f, 0.0331f, 0.25f, 0.017f, 0.0001f, 0.02f, 0.016f, 0.05f, 0.016f, 0.016f, 0.016f };
        var text = Record(host, h =>
        {
            h.Start("Log");
            foreach (var dt in dts) h.RunFrame(dt);
        });

        var recording = SessionRecordingText.Parse(text);
        var log2 = new List<string>();
        var backend2 = new ScriptedBackend(headless: true);
        using var host2 = NewHost(backend2);
        host2.Scenes.Register("Log", s => s.CreateObject("Log").AddComponent<InputLog>(l => l.Lines = log2));
        // The replaying backend's own mouse says something else entirely: it must not get through.
        for (int i = 0; i < 20; i++) Script(backend2, Mouse(500, 500, i % 2 == 0, pressed: true));
        // Prepare puts the recorded store and seed in place, and the player is attached before
        // Start, so the first scene already runs under the recording. The loop below passes 1/60
        // each time, yet the log must show the recorded times. Its 20 queued mouse samples outlast
        // the 11 frames.
        SessionPlayer.Prepare(host2, recording);
        var player = new SessionPlayer(host2, recording);
        host2.Start("Log");
        while (!host2.QuitRequested) host2.RunFrame(1f / 60f);

        Assert.Null(player.Divergence);
        Assert.True(player.Finished);
        // Checked first, because two empty logs would also be equal.
        Assert.Equal(dts.Length, log1.Count);
        Assert.Equal(log1, log2);
        Assert.Equal((1024, 700), (backend2.Width, backend2.Height)); // the resize reached the backend too
    }

    /// <summary>Scene "A" asks for "B" asynchronously on its second frame; B's preparation is the given task.</summary>
    static void TwoScenes(GameHost host, Func<Task> preload, Action? perFrame = null)
    {
        // The callback is handed to the Asker, which calls it in each update before it looks at
        // the frame number.
        host.Scenes.Register("A", s => s.CreateObject("Asker").AddComponent<Asker>(a => a.PerFrame = perFrame));
        host.Scenes.Register("B", _ => { });
        host.Scenes.RegisterPreload("B", preload);
    }

    sealed class Asker : Component
    {
        public Action? PerFrame;
        protected override void OnUpdate()
        {
            // Runs before the request, so a test can finish the preparation in the same update
            // that reads the clock.
            PerFrame?.Invoke();
            if (Time.FrameCount == 2) Scenes.LoadAsync("B");
        }
    }

    [Fact]
    public void An_async_load_that_waited_on_the_wall_clock_finishes_at_the_recorded_frame_in_a_headless_replay()
    {
        // Recorded in a window: B's preparation is slow there and ends during frame 7.
        var done = new TaskCompletionSource();
        // Not headless, so the load waits for the task over several frames: asked for in frame 2,
        // it can switch no sooner than frame 7, when the callback completes the task.
        var backend = new ScriptedBackend(headless: false);
        using var host = NewHost(backend);
        TwoScenes(host, () => done.Task, () => { if (host.Clock.FrameCount == 7) done.TrySetResult(); });
        // Stays -1 if B is never entered, which no frame number can equal.
        long recordedAt = -1;
        host.Scenes.Switched += s => { if (s.Name == "B") recordedAt = host.Clock.FrameCount; };
        var text = Record(host, h =>
        {
            h.Start("A");
            for (int i = 0; i < 12; i++) h.RunFrame(1f / 60f);
        });
        // Proves the setup first: the replay below means something only if the recorded switch
        // really waited until frame 7.
        Assert.Equal(7, recordedAt);

        // Replayed headless, where the same work is ready at once: the switch still waits for frame 7.
        using var host2 = NewHost(new ScriptedBackend(headless: true));
        // The task is complete from the start, so without the recording's hold the switch would
        // come soon after the request in frame 2, well before 7.
        TwoScenes(host2, () => Task.CompletedTask);
        long replayedAt = -1;
        host2.Scenes.Switched += s => { if (s.Name == "B") replayedAt = host2.Clock.FrameCount; };
        var rec = SessionRecordingText.Parse(text);
        var player = new SessionPlayer(host2, rec);
        host2.Start("A");
        while (!host2.QuitRequested) host2.RunFrame(1f / 60f);
        Assert.Null(player.Divergence);
        Assert.Equal(7, replayedAt);
    }

    [Fact]
    public void A_replay_waits_in_place_for_background_work_that_is_slower_than_it_was_when_recorded()
    {
        // Written by hand: A asks for B in frame 2 and the switch is marked at frame 3, so one
        // frame lies between them. Two more frames follow, to show that the replay goes on to its
        // end.
        const string text = "zest-recording 1\nscreen 800 600\nbegin\nscene 0 A\n1-3 0.016666668\nscene 3 B\n4-5 0.016666668\nend 5\n";
        using var host = NewHost(new ScriptedBackend(headless: false));
        bool finished = false;
        // The flag is set as the last act of the work, after the sleep. The loop below does not
        // pause between frames, so the player itself must hold frame 3 until the task is done.
        TwoScenes(host, () => Task.Run(() =>
        {
            Thread.Sleep(150); // slower than the frames between the request and the recorded switch
            finished = true;
        }));
        long at = -1;
        host.Scenes.Switched += s => { if (s.Name == "B") at = host.Clock.FrameCount; };
        var player = new SessionPlayer(host, SessionRecordingText.Parse(text));
        host.Start("A");
        while (!host.QuitRequested) host.RunFrame(1f / 60f);
        Assert.Null(player.Divergence);
        Assert.True(player.Finished);
        Assert.Equal(3, at);
        Assert.True(finished);
    }

    /// <summary>Counts presses into a watched number (and the store), and frames into a number compared only at the end.</summary>
    static void CountingScene(GameHost host)
    {
        // Both counters are locals captured by the probe and the callbacks, so each host counts
        // for itself and a replay starts from 0.
        int presses = 0, frames = 0;
        host.StateProbes.Add(s =>
        {
            s.Set("presses", presses);
            // Unwatched, so a wrong frame count is not reported when it changes but at the end, as
            // "the end state differs".
            s.Set("frames", frames, watched: false);
        });
        host.Scenes.Register("A", s => s.CreateObject("Counter").AddComponent<Counter>(c =>
        {
            // Raised before it is stored, so the first press stores 1 and two presses leave "best"
            // at 2.
            c.OnPress = () => host.Prefs.SetInt("best", ++presses);
            c.OnFrame = () => frames++;
        }));
        host.Scenes.Register("B", _ => { });
    }

    sealed class Counter : Component
    {
        public Action OnPress = null!, OnFrame = null!;

        /// <summary>
        /// Counting comes first, so the frame in which Enter loads B is still counted. B has no
        /// Counter, which is why eight frames leave the count at 6.
        /// </summary>
        protected override void OnUpdate()
        {
            OnFrame();
            if (Input.PointerPressed) OnPress();
            if (Input.GetKeyDown(Key.Enter)) Scenes.Load("B");
        }
    }

    /// <summary>
    /// Static, so it cannot use _dirs and removes its own folder. The host is declared inside the
    /// try and is thus disposed before the finally block deletes the folder.
    /// </summary>
    static string RecordPresses()
    {
        var backend = new ScriptedBackend(headless: true);
        var dir = Path.Combine(Path.GetTempPath(), "zest-tape-" + Guid.NewGuid().ToString("N")[..10]);
        try
        {
            using var host = new GameHost(backend, new HostOptions { DataDir = dir, LogToConsole = false });
            CountingScene(host);
            // Held goes from up to down in frames 1 and 4, which makes two presses. Enter in frame
            // 6 loads B, and two quiet frames bring the total to eight, as the loop below runs.
            Script(backend, Mouse(1, 1, true), Mouse(1, 1, false), Mouse(2, 2, false), Mouse(3, 3, true), Mouse(3, 3, false),
                s => s.KeysHeld.Add(Key.Enter), Mouse(4, 4, false), Mouse(5, 5, false));
            var text = new StringWriter();
            var recorder = new SessionRecorder(host, text, new SessionRecording());
            host.Start("A");
            for (int i = 0; i < 8; i++) host.RunFrame(1f / 60f);
            recorder.Finish();
            return text.ToString();
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The columns are a recorded line, its replacement and a part of the divergence. In the first
    /// row the press of frame 4 is taken out: the replay has counted 1 by then, while the untouched
    /// check still says 2. The third takes out Enter, so the replay stays in 'A' where the
    /// recording moved to 'B'. The last two alter the recorded result alone, so they show up at the
    /// end.
    /// </summary>
    public static TheoryData<string, string, string> Edits => new()
    {
        // What a hand edit does to the recording, and what the replay says about it.
        { "4 0.016666668 at 3 3 down", "4 0.016666668 at 3 3", "frame 4: presses is 1 in the replay, 2 in the recording (line " },
        { "scene 6 B", "scene 6 Menu", "frame 6: the replay went to scene 'B', the recording to 'Menu' (line " },
        { "6 0.016666668 keydown Enter", "6 0.016666668", "frame 6: the recording went to scene 'B' here (line 16); the replay stayed in 'A'" },
        { "final presses 2 frames 6", "final presses 2 frames 7", "frame 8: the end state differs (line " },
        { "changed best - i:2", "changed best - i:3", "preference 'best' is 2, the recording ended with 3" },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void A_recording_edited_by_hand_replays_to_a_divergence_that_says_where(string line, string edited, string message)
    {
        var text = RecordPresses();
        // If the format changed and the line were not there, Replace would do nothing and the
        // replay would run unedited. The newline keeps "frames 6" from matching "frames 60".
        Assert.Contains(line + "\n", text);
        var rec = SessionRecordingText.Parse(text.Replace(line + "\n", edited + "\n"));
        using var host = NewHost(new ScriptedBackend(headless: true));
        CountingScene(host);
        var player = new SessionPlayer(host, rec);
        host.Start("A");
        while (!host.QuitRequested) host.RunFrame(1f / 60f);

        // A divergence must also end the loop above through QuitRequested, but leaves Finished
        // false.
        Assert.False(player.Finished);
        Assert.Contains(message, player.Divergence);
    }

    [Fact]
    public void The_unedited_recording_replays_to_its_end_with_the_same_state()
    {
        var text = RecordPresses();
        using var host = NewHost(new ScriptedBackend(headless: true));
        CountingScene(host);
        var rec = SessionRecordingText.Parse(text);
        var player = new SessionPlayer(host, rec);
        host.Start("A");
        while (!host.QuitRequested) host.RunFrame(1f / 60f);
        Assert.Null(player.Divergence);
        Assert.True(player.Finished);
        // Holds the unwatched number too, in the order the probe sets them. Presses come from
        // frames 1 and 4, frames from the six spent in A.
        Assert.Equal(new[] { ("presses", 2L), ("frames", 6L) }, player.EndState);
    }

    [Fact]
    public void Side_streams_leave_the_gameplay_stream_alone_and_come_from_the_scene_seed()
    {
        // Returns five draws of the gameplay stream and, last, the first draw of the "autoplay"
        // stream. With withSides, two other streams are drawn from in between, which must change
        // none of the six numbers.
        int[] Draws(bool withSides)
        {
            using var host = NewHost(new ScriptedBackend(headless: true));
            host.Scenes.Register("A", _ => { });
            host.Start("A");
            var scene = host.ActiveScene;
            var draws = new List<int>();
            for (int i = 0; i < 5; i++)
            {
                if (withSides)
                {
                    scene.RandomFor("audio").Next();
                    scene.RandomFor("particles").NextSingle();
                }
                draws.Add(scene.Random.Next());
            }
            draws.Add(scene.RandomFor("autoplay").Next());
            return draws.ToArray();
        }

        var plain = Draws(withSides: false);
        // Equal results from two hosts also show that a new host with the same options gives its
        // scene the same seed.
        Assert.Equal(plain, Draws(withSides: true));
        using var other = NewHost(new ScriptedBackend(headless: true));
        other.Scenes.Register("A", _ => { });
        other.Start("A");
        // Asking again must return the same running stream; a new one would repeat its first
        // numbers at each call.
        Assert.Same(other.ActiveScene.RandomFor("audio"), other.ActiveScene.RandomFor("audio"));
        Assert.NotEqual(other.ActiveScene.RandomFor("audio").Next(), other.ActiveScene.RandomFor("autoplay").Next());
    }

    [Fact]
    public void A_replay_starts_from_the_recorded_store_and_seed_and_never_writes_a_raw_value_that_is_not_json()
    {
        // Values are percent-escaped after a letter for their kind, so s:a%20b is the string "a
        // b". The entry 'evil' is marked as raw JSON but is not valid JSON, and written as it
        // stands it would spoil the whole preferences file.
        var rec = SessionRecordingText.Parse("zest-recording 1\nseed 99\npref coins i:70\npref speed f:1.5\npref name s:a%20b\n" +
            "pref list j:%5B1%2C2%5D\npref evil j:%5B1%7D%2C%22x%22%3A%5B\nbegin\n1 0.016\nend 1\n");
        using var host = NewHost(new ScriptedBackend(headless: true));
        // Stored before Prepare, to show that the recorded store replaces what the host had
        // instead of being added to it.
        host.Prefs.SetInt("stale", 1);
        SessionPlayer.Prepare(host, rec);
        host.Prefs.Save();

        Assert.Equal(99, host.Scenes.Seed);
        // Neither "stale" nor "evil" is left. The keys are sorted so that the store's own order
        // does not matter.
        Assert.Equal(new[] { "coins", "list", "name", "speed" }, host.Prefs.Keys.Order(StringComparer.Ordinal));
        Assert.Equal((70, 1.5f, "a b"), (host.Prefs.GetInt("coins"), host.Prefs.GetFloat("speed"), host.Prefs.GetString("name")));
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(host.Prefs.FilePath)); // still a whole JSON object
        // The raw text shows that the list was stored as a JSON array and not as a quoted string.
        Assert.Equal("[1,2]", doc.RootElement.GetProperty("list").GetRawText());
        Assert.Contains(host.Log.Lines, l => l.Contains("preference 'evil'") && l.Contains("not JSON"));
    }

    [Fact]
    public void A_recorded_session_in_a_window_opens_no_browser()
    {
        // Not headless, so it is the recorder's presence that keeps the link from being opened
        // here.
        using var host = NewHost(new ScriptedBackend(headless: false));
        var recorder = new SessionRecorder(host, new StringWriter(), new SessionRecording());
        host.Scenes.Register("A", _ => { });
        host.Start("A");
        // Open still returns true, so the game carries on as if the page had opened, while the
        // callback fails the test if it is ever run.
        Assert.True(UrlOpener.Open("https://example.com/rate", _ => Assert.Fail("no opener may run")));
        Assert.Contains(host.Log.Lines, l => l.Contains("recorded session: would open https://example.com/rate"));
        recorder.Finish();
    }
}
