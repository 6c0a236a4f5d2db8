/*
 * Makes temporary folders with or without a file named swrast_dri.so and checks which of them
 * DriverPreload.SoftwareDriver picks from a colon-separated list.
 */
using Zest.Platform;

namespace Zest.Tests.Window;

/// <summary>Where the window's driver is looked for before the window opens: the folders Mesa itself reads first.</summary>
public sealed class DriverPreloadTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("zest-dri-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    string Folder(string name, bool withDriver)
    {
        var dir = Directory.CreateDirectory(Path.Combine(_root, name)).FullName;
        // The test compares only paths, so one byte of content is enough.
        if (withDriver) File.WriteAllBytes(Path.Combine(dir, "swrast_dri.so"), [0x7f]);
        return dir;
    }

    [Fact]
    public void The_drivers_path_comes_first_its_empty_and_driverless_entries_are_passed_over()
    {
        string empty = Folder("empty", false), first = Folder("first", true), second = Folder("second", true);
        // The leading "::" gives two empty entries, then comes a folder without the driver. Both
        // remaining folders hold it, so the answer also shows that the earlier one wins.
        Assert.Equal(Path.Combine(first, "swrast_dri.so"), DriverPreload.SoftwareDriver($"::{empty}:{first}:{second}", "no-such-arch"));
    }
}
