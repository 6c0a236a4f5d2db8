/*
 * Checks the profile note a start leaves behind in two ways: the theory asks StartupJit for file
 * names directly, and the fact runs the real executable twice on one data folder and looks for
 * both notes in its cache subfolder.
 */
using System.Diagnostics;
using Zest.Platform;

namespace Zest.Tests.App;

/// <summary>The note of what the start compiled: written by the run into its cache, under a name it cannot steer elsewhere.</summary>
[Collection(TestCollections.RealApp)]
public sealed class StartupJitTests : IDisposable
{
    readonly string _data = Path.Combine(Path.GetTempPath(), "zest-jit-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose()
    {
        // The theory cases never create the folder; deleting it then throws
        // DirectoryNotFoundException, which is an IOException and is swallowed here.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Dots and slashes are dropped, so "../../etc/x" becomes "etcx"; "/" leaves nothing and falls
    /// back to the menu's name.
    /// </summary>
    [Theory]
    [InlineData("menu", "start-menu.jitprofile")]
    [InlineData("Slice", "start-Slice.jitprofile")]
    [InlineData("../../etc/x", "start-etcx.jitprofile")]
    [InlineData("/", "start-menu.jitprofile")]
    public void The_file_name_keeps_only_letters_and_digits(string start, string expected) =>
        Assert.Equal(expected, StartupJit.FileName(start));

    [Fact]
    public async Task A_run_to_the_menu_and_a_run_into_a_named_scene_each_leave_their_note_in_the_cache()
    {
        await Run("--frames", "200");
        await Run("--scene", "../Slice", "--frames", "20");
        var cache = Path.Combine(_data, "cache");
        Assert.True(new FileInfo(Path.Combine(cache, "start-menu.jitprofile")) is { Exists: true, Length: > 0 }, "no note for the menu start");
        Assert.True(File.Exists(Path.Combine(cache, "start-Slice.jitprofile")), "no note for the named scene");
        // GetFiles looks only at the top level, so this proves that "../Slice" did not put a note
        // beside the cache folder.
        Assert.Empty(Directory.GetFiles(_data, "*.jitprofile"));
    }

    async Task Run(params string[] args)
    {
        using var p = Process.Start(AppProcess.Info(["--headless", "--data-dir", _data, .. args]))!;
        // Errors are kept to explain a non-zero exit code; standard output is read only to keep
        // its pipe from filling.
        var errors = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(120));
        Assert.True(p.ExitCode == 0, await errors);
    }
}
