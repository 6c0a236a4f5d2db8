/*
 * Exercises the static DataFiles functions against the data folder of a headless host that is
 * created for each test. The host must exist first: PathIn builds its paths under the host's
 * folder, and failures are reported in the host's log, where the tests count them. Names go
 * through PathIn, which returns null when it refuses one, and the path it gives is then used to
 * save, load or write.
 */
using Zest.Platform;

namespace Zest.Tests.Storage;

public sealed class DataFilesTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Storage", "Fixtures", name));

    [Fact]
    public void A_path_in_a_sub_folder_creates_the_folder_but_not_the_file()
    {
        var path = DataFiles.PathIn("NormalMap", "apple_n.png");
        Assert.Equal(Path.Combine(_host.DataFolder, "NormalMap", "apple_n.png"), path);
        Assert.True(Directory.Exists(Path.Combine(_host.DataFolder, "NormalMap")));
        Assert.False(DataFiles.Exists(path));
    }

    /// <summary>
    /// Either part can be refused, the folder as well as the file. A backslash is refused even on
    /// systems where it is an ordinary character in a file name.
    /// </summary>
    [Theory]
    [InlineData("Texture", "../../escape.png")]
    [InlineData("Texture", "a/b.png")]
    [InlineData("Texture", "a\\b.png")]
    [InlineData("Texture", "..")]
    [InlineData("Texture", "")]
    [InlineData("..", "x.png")]
    [InlineData("Texture", "bad\0name.png")]
    public void Names_that_could_leave_the_data_folder_are_refused(string folder, string file)
    {
        Assert.Null(DataFiles.PathIn(folder, file));
        Assert.StartsWith("ERROR data file name refused", Assert.Single(_host.Log.Lines));
        // From Texture, "../../" leads to the parent of the data folder, so a stray folder would
        // appear there.
        Assert.Empty(Directory.GetDirectories(Path.GetDirectoryName(_host.DataFolder)!, "escape*"));
    }

    [Fact]
    public void A_saved_png_loads_back_as_a_fresh_readable_texture_each_time()
    {
        // Unequal sides expose swapped axes, and the pixel with zero alpha checks that its colour
        // survives the round trip.
        var t = new Texture2D(5, 4, new Color32(10, 200, 30, 255));
        t.SetPixel(0, 3, new Color32(1, 2, 3, 0));
        var path = DataFiles.PathIn("Texture", "kiwi.png")!;
        int bytes = DataFiles.SavePng(t, path);
        Assert.Equal(new FileInfo(path).Length, bytes);

        var a = DataFiles.LoadImage(path)!;
        var b = DataFiles.LoadImage(path)!;
        Assert.NotSame(a, b);
        Assert.Equal(t.Pixels, a.Pixels);
        a.SetPixel(0, 0, default);
        Assert.Equal(t.Pixels, b.Pixels); // nothing is shared or cached
        Assert.Equal("kiwi", a.Name);
    }

    [Fact]
    public void An_image_in_another_format_is_stored_as_png()
    {
        var jpeg = ImageCodec.Decode(Fixture("photo.jpg")).Texture!;
        var path = DataFiles.PathIn("Texture", "photo.png")!;
        Assert.True(DataFiles.SavePng(jpeg, path) > 0);
        // Sniff judges by the bytes, so a JPEG merely renamed to .png would fail here.
        Assert.Equal(ImageFormat.Png, ImageCodec.Sniff(File.ReadAllBytes(path)).Info.Format);
        Assert.Equal(jpeg.Pixels, DataFiles.LoadImage(path)!.Pixels);
    }

    [Fact]
    public void A_missing_file_loads_as_nothing_without_a_log_line_and_a_damaged_one_with_one()
    {
        // No path and no file are normal cases and stay silent; only a file that exists but cannot
        // be decoded is logged.
        Assert.Null(DataFiles.LoadImage(null));
        Assert.Null(DataFiles.LoadImage(""));
        Assert.Null(DataFiles.LoadImage(Path.Combine(_host.DataFolder, "Texture", "none.png")));
        Assert.Empty(_host.Log.Lines);

        var path = DataFiles.PathIn("Texture", "bad.png")!;
        // The first 50 bytes of a valid PNG: enough to be recognised as one, too few to decode.
        DataFiles.WriteAllBytes(path, Fixture("rgba8.png").AsSpan(0, 50));
        Assert.Null(DataFiles.LoadImage(path));
        Assert.Contains("cannot be loaded: truncated PNG", Assert.Single(_host.Log.Lines));
        Assert.True(File.Exists(path + ".bad") && !File.Exists(path)); // kept, and missing from now on
    }

    [Fact]
    public void A_write_replaces_the_whole_file_or_fails_with_one_log_line()
    {
        var path = DataFiles.PathIn("Texture", "a.bin")!;
        Assert.True(DataFiles.WriteAllBytes(path, new byte[1000]));
        // Shorter than the first write, so any of the 1000 old bytes left behind would show in the
        // read.
        Assert.True(DataFiles.WriteAllBytes(path, [1, 2, 3]));
        Assert.Equal([1, 2, 3], DataFiles.ReadAllBytes(path));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp"));

        var blocked = Path.Combine(path, "under-a-file.bin"); // a file cannot hold a folder
        Assert.False(DataFiles.WriteAllBytes(blocked, [1]));
        Assert.Equal(-1, DataFiles.SavePng(new Texture2D(1, 1), Path.Combine(path, "under-a-file.png")));
        // One line for each of the two failed calls: false from WriteAllBytes and -1 from SavePng.
        Assert.Equal(2, _host.Log.Count("cannot be written"));
    }
}
