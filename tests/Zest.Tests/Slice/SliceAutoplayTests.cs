using System.Diagnostics;
using Zest.Tests.App;
using Zest.Game.Slice;
using Zest.Platform;

namespace Zest.Tests.Slice;

/// <summary>The slicing scene playing by itself, in the real executable and in the host: it cuts, hits blocks, repeats exactly and leaks nothing.</summary>
[Collection(TestCollections.Alone)]
public sealed class SliceAutoplayTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "zest-slice-auto-" + Guid.NewGuid().ToString("N")[..10]);

    public SliceAutoplayTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    (string Prefs, string Log) Play(string name)
    {
        var data = Path.Combine(_root, name);
        var psi = AppProcess.Info(
            "--headless", "--scene", SliceScene.Name, "--autoplay", "--frames", "3600",
            "--data-dir", data, "--pref", "Level=10");
        psi.Environment["ZEST_SLICE_FRUITS"] = "Orange,Kiwi,Watermelon";
        // No server: a failed download answers on the wall clock, and its bar over the first frames made two runs
        // on a busy machine play apart.
        psi.Environment["ZEST_CONTENT_DOWNLOADS"] = "off";
        // No server: a failed download answers on the wall clock, and its bar would cover the game for a varying number of frames.
        psi.Environment["ZEST_CONTENT_DOWNLOADS"] = "off";
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(180_000), "autoplay did not finish");
        Assert.Equal(0, p.ExitCode);
        Assert.DoesNotContain("exception", output.Result, StringComparison.OrdinalIgnoreCase);
        return (File.ReadAllText(Path.Combine(data, "preferences.json")), File.ReadAllText(Path.Combine(data, "zest.log")));
    }

    /// <summary>Lines of the log file that say exactly this (after the time and level the file puts in front).</summary>
    static int Count(string log, string line) => log.Split('\n').Count(l => l.TrimEnd() == line || l.TrimEnd().EndsWith(" " + line, StringComparison.Ordinal));

    [Fact]
    public void Headless_autoplay_cuts_fruit_hits_blocks_and_plays_the_same_every_run()
    {
        var first = Play("a");
        var second = Play("b");
        Assert.Equal(first.Prefs, second.Prefs);
        foreach (var line in new[] { "Triggered", "didn't slice", "In Blade", "slice Wood Block" })
            Assert.Equal(Count(first.Log, line), Count(second.Log, line));
        using var doc = System.Text.Json.JsonDocument.Parse(first.Prefs);
        Assert.True(doc.RootElement.GetProperty("coins").GetInt32() >= 3, first.Prefs);
        Assert.True(Count(first.Log, "Triggered") >= 10, "pieces splash");
        Assert.True(Count(first.Log, "In Blade") >= 1, "the sword meets a block now and then");
    }

    [Fact]
    public void Twenty_restarts_leave_no_more_meshes_textures_or_objects_than_two()
    {
        using var w = new SliceWorld(fruits: "Orange,Kiwi", autoplay: true);
        (int Meshes, int Textures, int Objects) Measure()
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            return (Mesh.LiveCount, Texture2D.LiveCount, w.Scene.FindComponents<Transform>(includeInactive: true).Count);
        }
        (int, int, int) Restart()
        {
            var before = SliceLevelController.Instance;
            w.Canvas.restart();
            w.Host.RunUntil(() => SliceLevelController.Instance is { HasStarted: true } c && c != before, 20, "the reload");
            // Play a while: cuts, splashes, bursts and pieces come and go.
            w.Host.RunFrames(240);
            return Measure();
        }
        Restart();
        var early = Restart();
        for (int i = 0; i < 18; i++) Restart();
        var late = Measure();
        Assert.True(w.Host.Log.Count("Triggered") > 10, "pieces were cut and splashed along the way");
        Assert.True(late.Meshes <= early.Item1 + 8, $"meshes: {early.Item1} after two reloads, {late.Meshes} after twenty");
        Assert.True(late.Textures <= early.Item2, $"textures: {early.Item2} after two reloads, {late.Textures} after twenty");
        Assert.True(late.Objects <= early.Item3 + 12, $"objects: {early.Item3} after two reloads, {late.Objects} after twenty");
    }
}
