using Zest.Game;
using Zest.Game.Content;
using Zest.Game.Slice;
using Zest.Tests.Slice;
using Zest.Platform;

namespace Zest.Tests.Replay;

/// <summary>The whole game recorded and replayed in the headless host.</summary>
public sealed class GameReplayTests
{
    /// <summary>Replays a recording on a fresh headless host the way --replay --headless does; a hang is a clear failure.</summary>
    internal static SessionPlayer Replay(SessionRecording recording, Action<HeadlessHost>? setUp = null)
    {
        using var host = new HeadlessHost(width: recording.ScreenWidth, height: recording.ScreenHeight, seed: recording.Seed);
        setUp?.Invoke(host);
        var player = GameLaunch.BeginReplay(host, recording);
        host.RunUntil(() => host.QuitRequested, (int)recording.FrameCount + 5, "the end of the replay");
        LeaveTheLevel(host);
        return player;
    }

    /// <summary>Ends on an empty scene, so the level gives its fruit back to the kind library the next tests share,
    /// and frees what it keeps built: the next test counts textures from a library as it found it.</summary>
    static void LeaveTheLevel(HeadlessHost host)
    {
        host.Scenes.Register("Empty", _ => { });
        host.Scenes.Load("Empty");
        host.RunFrame(host.FrameTime);
        GameCatalogues.Library.FreeIdle();
    }

    static (string Text, RecordedEnd End) RecordAutoplay(int frames)
    {
        using var host = new HeadlessHost(autoplay: true);
        var text = new StringWriter();
        var recorder = new SessionRecorder(host, text, new SessionRecording());
        var begun = GameLaunch.Begin(host, new LaunchPlan());
        (recorder.Header.StartScene, recorder.Header.Fruit) = (begun.Scene, begun.Fruit);
        host.RunFrames(frames);
        var end = recorder.Finish();
        LeaveTheLevel(host);
        return (text.ToString(), end);
    }

    [Fact]
    public void An_autoplayed_session_replays_without_the_autoplayer_to_the_same_state_every_frame()
    {
        var (text, end) = RecordAutoplay(1500);
        Assert.Contains(("coins", 20L), end.State); // two stars: the recording did play
        Assert.Contains("\nstart Game\nfruit Orange\n", text);

        var player = Replay(SessionRecordingText.Parse(text));
        Assert.Null(player.Divergence);
        Assert.True(player.Finished);
        Assert.Equal(end.State, player.EndState);
        Assert.Equal(end.Changes, player.EndChanges);
    }

    [Fact]
    public void Strokes_moved_by_hand_in_an_autoplayed_recording_diverge_where_the_first_star_was_paid()
    {
        var (text, _) = RecordAutoplay(1500);
        var rec = SessionRecordingText.Parse(text);
        // Every pointer position of the first 300 frames moved off the fruit.
        for (int i = 0; i < 300; i++)
            if (rec.Frames[i].Events is { } events)
                for (int j = 0; j < events.Length; j++)
                    if (events[j].Kind == RecordedInput.At) events[j] = events[j] with { X = 5 };
        var firstStar = rec.Checks.First(c => c.Key == "coins" && c.Value == 10);

        var player = Replay(rec);
        Assert.False(player.Finished);
        Assert.Equal(firstStar.Frame, player.DivergedAtFrame);
        Assert.Contains($"coins is 0 in the replay, 10 in the recording (line {firstStar.Line})", player.Divergence);
    }

    /// <summary>One kind in the slicing stream keeps the scene quick to build; settings are the machine's own, so the
    /// replay takes the same.</summary>
    static void OneSliceKind(HeadlessHost host) => host.Settings.Set(SliceKinds.Setting, "Orange");

    [Fact]
    public void A_focus_loss_mid_hold_in_the_slicing_mode_replays_to_the_same_end()
    {
        string text;
        RecordedEnd end;
        long scoreAtBlur;
        using (var host = new HeadlessHost())
        {
            OneSliceKind(host);
            host.Prefs.SetInt("Level", 10);
            var writer = new StringWriter();
            var recorder = new SessionRecorder(host, writer, new SessionRecording());
            recorder.Header.StartScene = GameLaunch.Begin(host, new LaunchPlan(SliceScene.Name)).Scene;
            host.RunUntil(() => SliceLevelController.Instance?.swordController is { HasStarted: true }, 600, "the slicing scene");
            host.Pointer.Press(SliceWorld.Open).Hold(150);
            host.RunFrames(150);
            Assert.True(SliceLevelController.Instance!.swordController!.down);
            // Another window takes the focus with the button still held: the sword stops, and stays up after.
            host.HeadlessBackend.HasFocus = false;
            host.RunFrames(2);
            scoreAtBlur = SliceLevelController.Instance.score;
            host.Pointer.Hold(400);
            host.RunFrames(200);
            host.HeadlessBackend.HasFocus = true;
            host.RunPointerScript();
            host.Pointer.Release();
            host.RunPointerScript(30);
            end = recorder.Finish();
            text = writer.ToString();
            LeaveTheLevel(host);
        }
        Assert.Contains((GameStateProbe.StateKeys.Score, scoreAtBlur), end.State);
        Assert.Matches(@"\n\d+ [0-9.]+ blur\n", text);

        var player = Replay(SessionRecordingText.Parse(text), OneSliceKind);
        Assert.True(player.Finished, player.Divergence);
        Assert.Equal(end.State, player.EndState);

        // Without the focus events the sword chops on through the rest of the hold: the score tells.
        var withoutFocus = SessionRecordingText.Parse(text);
        for (int i = 0; i < withoutFocus.Frames.Count; i++)
            if (withoutFocus.Frames[i].Events is { } events)
                withoutFocus.Frames[i] = withoutFocus.Frames[i] with
                {
                    Events = events.Where(e => e.Kind is not (RecordedInput.FocusLost or RecordedInput.FocusBack)).ToArray() is { Length: > 0 } kept ? kept : null,
                };
        var unfocused = Replay(withoutFocus, OneSliceKind);
        Assert.False(unfocused.Finished);
        Assert.Contains("score is", unfocused.Divergence);
    }
}
