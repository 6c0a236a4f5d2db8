using Zest.Platform;

namespace Zest.Tests.Replay;

/// <summary>
/// Every session in Replay/Recordings, played back headless as --replay does: each must go the way it was recorded,
/// scene by scene and number by number, to its recorded end. README "Recorded sessions" says how to add one.
/// </summary>
public sealed class RecordedSessionTests
{
    static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "Replay", "Recordings");

    public static TheoryData<string> Recordings()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.EnumerateFiles(Folder, "*.zrec").Order(StringComparer.Ordinal)) data.Add(Path.GetFileName(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(Recordings))]
    public void A_recorded_session_replays_headless_to_its_recorded_end(string file)
    {
        var path = Path.Combine(Folder, file);
        Assert.True(new FileInfo(path).Length < 400_000, $"{file} is over 400 KB: record a shorter session");
        var recording = SessionRecordingText.Load(path);
        Assert.True(recording.End != null, $"{file} has no end state: stop the recorded run by closing the window, Ctrl+C or --frames");

        var player = GameReplayTests.Replay(recording);

        Assert.True(player.Divergence == null, $"{file} diverged at {player.Divergence}; if the change is meant, record it again (README, Recorded sessions)");
        Assert.True(player.Finished);
        Assert.Equal(recording.End.State, player.EndState);
    }

    [Fact]
    public void The_folder_holds_a_peeling_level_and_the_menu_flow()
    {
        var names = Directory.EnumerateFiles(Folder, "*.zrec").Select(Path.GetFileName).ToList();
        Assert.Contains("peel-level.zrec", names);
        Assert.Contains("menu-flow.zrec", names);
    }
}
