using System.Diagnostics;
using Zest.Tests.Window;

namespace Zest.Tests.UI;

/// <summary>
/// Outlined labels are drawn from a texture made once per label, the UI's draw calls are regrouped where
/// nothing between them overlaps, and the fruit's skin is drawn without its triangles that are cut away; a
/// peeling session replayed in the window must look the same with the labels stamped directly, the calls in
/// the order they came and every triangle drawn, frame for frame, while the skin goes and the percentage and
/// the stars change.
/// </summary>
[Collection(TestCollections.RealApp)]
public sealed class OutlinedTextWindowTests
{
    static string AppDll()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Zest.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("the app is not built next to the tests", dll);
        return dll;
    }

    static string[] Replay(string dir, string recording, string name, bool cached)
    {
        var shots = Path.Combine(dir, name);
        Directory.CreateDirectory(shots);
        var env = new Dictionary<string, string> { ["ZEST_UI_TEXT_CACHE"] = cached ? "on" : "off", ["ZEST_UI_REGROUP"] = cached ? "on" : "off", ["ZEST_CUTAWAY"] = cached ? "on" : "off" };
        VirtualScreen.Run(["dotnet", AppDll(), "--data-dir", Path.Combine(dir, name + "-data"), "--replay", recording,
            "--screenshot-every", "60", "--screenshot", Path.Combine(shots, "s.png")], TimeSpan.FromSeconds(240), env);
        return Directory.GetFiles(shots, "*.png").Select(Path.GetFileName).Order().ToArray()!;
    }

    [Fact]
    public void A_replayed_level_looks_the_same_with_cached_outlined_labels_regrouped_calls_and_cut_away_triangles_left_out()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zest-outline-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        var recording = Path.Combine(dir, "peel.zrec");
        var rec = Process.Start(new ProcessStartInfo("dotnet", ["Zest.dll", "--headless", "--data-dir", Path.Combine(dir, "rec-data"),
            "--scene", "Game", "--fruit", "Pineapple", "--autoplay", "--frames", "420", "--record", recording])
        { WorkingDirectory = AppContext.BaseDirectory, RedirectStandardOutput = true, RedirectStandardError = true })!;
        rec.StandardOutput.ReadToEnd();
        Assert.True(rec.WaitForExit(120_000), "the headless recording hung");
        Assert.True(File.Exists(recording), rec.StandardError.ReadToEnd());

        var direct = Replay(dir, recording, "direct", cached: false);
        var cached = Replay(dir, recording, "cached", cached: true);
        Assert.True(direct.Length >= 7, $"only {direct.Length} screenshots");
        Assert.Equal(direct, cached);
        foreach (var name in direct)
        {
            var a = PngImage.Decode(File.ReadAllBytes(Path.Combine(dir, "direct", name)));
            var b = PngImage.Decode(File.ReadAllBytes(Path.Combine(dir, "cached", name)));
            Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
            int worst = 0, wx = 0, wy = 0;
            for (int y = 0; y < a.Height; y++)
                for (int x = 0; x < a.Width; x++)
                {
                    var (p, q) = (a[x, y], b[x, y]);
                    int d = Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));
                    if (d > worst) (worst, wx, wy) = (d, x, y);
                }
            // The texture holds the label in 8 bits once more than the screen does: a few levels of rounding.
            Assert.True(worst <= 4, $"{name}: pixel ({wx}, {wy}) differs by {worst}/255");
        }
        Directory.Delete(dir, true);
    }
}
