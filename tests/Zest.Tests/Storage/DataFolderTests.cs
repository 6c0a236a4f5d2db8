/*
 * Checks where the data folder is placed and that the host puts its files there. The resolver
 * tests pass in a lookup function instead of touching the real environment, so they change no
 * process-wide state. The host test uses a real temporary folder and reads the files back.
 */
using Zest.Platform;

namespace Zest.Tests.Storage;

public sealed class DataFolderTests
{
    [Theory]
    [InlineData("/d/saves", "/x", "/h", "/d/saves")]
    [InlineData(null, "/x", "/h", "/x/zest")]
    [InlineData(null, "", "/h", "/h/.local/share/zest")]
    [InlineData(null, null, "/h", "/h/.local/share/zest")]
    [InlineData(null, "relative/xdg", "/h", "/h/.local/share/zest")] // a relative XDG_DATA_HOME is ignored
    [InlineData(null, null, "/missing/home", "/missing/home/.local/share/zest")] // not created yet: still used
    public void The_folder_is_the_requested_one_else_xdg_data_home_else_the_home_folder(string? requested, string? xdg, string? home, string expected)
    {
        // A null entry and a missing one both reach the resolver as null, because
        // GetValueOrDefault returns null for unknown names.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, DataFolderResolver.Resolve(requested, k => env.GetValueOrDefault(k)));
    }

    [Fact]
    public void A_relative_data_dir_is_taken_from_the_working_directory()
    {
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "saves"), DataFolderResolver.Resolve("saves", _ => null));
    }

    [Fact]
    public void The_host_keeps_its_log_and_preferences_in_the_data_folder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zest-df-" + Guid.NewGuid().ToString("N")[..10]);
        try
        {
            // Nothing here calls a save, so the files are read only after the using block has
            // disposed the host.
            using (var host = new HeadlessHost(dir))
            {
                host.Prefs.SetInt("coins", 1);
                host.Log.Write("hello from the test");
                Assert.Equal(dir, host.DataFolder);
            }
            Assert.Contains("hello from the test", File.ReadAllText(Path.Combine(dir, "zest.log")));
            Assert.Contains("\"coins\": 1", File.ReadAllText(Path.Combine(dir, "preferences.json")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
