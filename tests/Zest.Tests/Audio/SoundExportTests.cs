/*
 * Starts Zest.dll in a child dotnet process, has it export its sounds to a temporary folder, and
 * checks the exit code, the printed count, the file names and the peak level of each decoded clip.
 */
using System.Diagnostics;
using Zest.Game.Content.Sounds;

namespace Zest.Tests.Audio;

/// <summary>The executable's --export-sounds flag, run as a child process.</summary>
[Collection(TestCollections.RealApp)]
public sealed class SoundExportTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "zest-sounds-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task Every_clip_is_written_as_a_wav_named_after_it_and_none_is_silent_or_clipped()
    {
        // The dotnet command line sets this variable to its own host; when it is missing or empty,
        // "dotnet" is looked up on the PATH.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var psi = new ProcessStartInfo(string.IsNullOrEmpty(dotnet) ? "dotnet" : dotnet)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Zest.dll"));
        psi.ArgumentList.Add("--export-sounds");
        psi.ArgumentList.Add(_dir);
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        // Reading starts before the wait, so a full output pipe cannot stall the child.
        var output = p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(2));
        Assert.True(p.ExitCode == 0, await p.StandardError.ReadToEndAsync());
        Assert.Contains($"{SoundCatalog.Names.Count} clips written", await output);

        var files = Directory.GetFiles(_dir).Select(Path.GetFileName).Order().ToList();
        Assert.Equal(SoundCatalog.Names.Select(n => n + ".wav").Order(), files);
        foreach (var name in SoundCatalog.Names)
        {
            var clip = WavFile.Decode(name, File.ReadAllBytes(Path.Combine(_dir, name + ".wav")));
            // The peak is the largest absolute sample: below 0.05 counts as silent, above 0.99 as
            // clipped.
            float peak = clip.Floats().Max(MathF.Abs);
            Assert.InRange(peak, 0.05f, 0.99f);
        }
    }
}
