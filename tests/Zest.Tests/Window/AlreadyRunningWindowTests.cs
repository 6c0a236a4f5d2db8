/*
 * Starts the app headless on a fresh data folder, then starts it again on the same folder inside a
 * virtual screen and checks how the second one ends: exit code 3, a message on standard error and
 * a notice window caught in a screenshot. The first process has to be up before the second starts
 * and must outlive it, so the test waits for a line of its output and kills it only in the finally
 * block.
 */
using System.Diagnostics;
using Zest.Platform;

namespace Zest.Tests.Window;

/// <summary>A second start from a desktop icon, where nobody reads standard error, under Xvfb.</summary>
[Collection(TestCollections.RealApp)]
public sealed class AlreadyRunningWindowTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "zest-twice-" + Guid.NewGuid().ToString("N")[..10]);

    public AlreadyRunningWindowTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task A_second_start_says_in_a_window_that_the_game_is_running_and_leaves()
    {
        var data = Path.Combine(_root, "data");
        using var first = Process.Start(Zest.Tests.App.AppProcess.Info("--headless", "--data-dir", data, "--pref", "probe=1"))!;
        try
        {
            var running = new TaskCompletionSource();
            // The handler runs on another thread. Data is null when the stream ends, hence the
            // comparison with true, and TrySetResult puts up with a second matching line.
            first.OutputDataReceived += (_, e) => { if (e.Data?.Contains("preference 'probe' set") == true) running.TrySetResult(); };
            // Errors are read and dropped so that a full pipe cannot block the first process.
            first.ErrorDataReceived += (_, _) => { };
            first.BeginOutputReadLine();
            first.BeginErrorReadLine();
            await running.Task.WaitAsync(TimeSpan.FromSeconds(60));

            var shot = Path.Combine(_root, "notice.png");
            var second = VirtualScreen.Run(["dotnet", Zest.Tests.App.AppProcess.Dll, "--data-dir", data, "--frames", "20", "--screenshot", shot], TimeSpan.FromSeconds(90));
            Assert.True(second.ExitCode == 3, second.Error);
            Assert.Contains("already running", second.Error);

            var img = ImageCodec.Decode(File.ReadAllBytes(shot)).Texture!; // rows from the bottom
            Assert.Equal((560, 230), (img.Width, img.Height));
            // In a 560 by 230 picture this is texel (516, 50), counted from the bottom-left.
            var ok = img.GetPixel(img.Width - 24 - 20, 24 + 26); // inside the OK button
            Assert.True(ok.B > 200 && ok.R is > 110 and < 170 && ok.G < 120, $"OK button {ok}");
            var backdrop = img.GetPixel(4, img.Height - 4);
            Assert.True(backdrop.R > 240 && backdrop.G > 230 && backdrop.B > 210, $"backdrop {backdrop}");
            int ink = 0; // the heading's dark letters
            // Rows 170 to 199 from the bottom, so a band of 332 by 30 texels, of which more than
            // 300 must be dark.
            for (int x = 28; x < 360; x++)
                for (int y = img.Height - 60; y < img.Height - 30; y++)
                    if (img.GetPixel(x, y).R < 100) ink++;
            Assert.True(ink > 300, $"{ink} dark texels where the heading is");
        }
        finally
        {
            if (!first.HasExited) first.Kill(entireProcessTree: true);
        }
    }
}
