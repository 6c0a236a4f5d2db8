using Zest.Tests.Window;

namespace Zest.Tests.Content;

/// <summary>The icons drawn by the real window renderer: the contact sheet run under a virtual screen.</summary>
[Collection(TestCollections.RealApp)]
public sealed class CatalogueWindowTests
{
    static (int exit, string output) RunApp(params string[] args)
    {
        var app = Path.Combine(AppContext.BaseDirectory, "Zest.dll");
        var run = VirtualScreen.Run(["dotnet", app, .. args], TimeSpan.FromSeconds(240));
        return (run.ExitCode, run.Output + run.Error);
    }

    [Fact]
    public void The_contact_sheet_shows_every_icon_drawn_and_a_second_run_reads_them_from_the_cache()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zest-sheet-" + Guid.NewGuid().ToString("N")[..10]);
        var sheet = Path.Combine(dir, "sheet.png");
        var (exit, output) = RunApp("--data-dir", Path.Combine(dir, "data"), "--contact-sheet", sheet);
        Assert.True(exit == 0, output);
        Assert.Contains("contact sheet saved", output);
        var icons = Path.Combine(dir, "data", "icons");
        Assert.Equal(113, Directory.GetFiles(icons, "*.png").Length);
        Assert.True(File.Exists(Path.Combine(icons, "manifest.json")));

        var img = PngImage.Decode(File.ReadAllBytes(sheet));
        // The first tile (Orange, level 1): its middle is orange, its corner is the card, not the placeholder.
        var mid = img[10 + 100, 70 + 110];
        Assert.True(mid.R > 180 && mid.R > mid.G + 40 && mid.G > mid.B + 30, $"the orange's middle is {mid}");
        var corner = img[10 + 4, 70 + 4];
        Assert.Equal((236, 232, 222), (corner.R, corner.G, corner.B));
        // The football (a dark and white ball) and a blade tile are drawn, not placeholders: many colours.
        var colours = new HashSet<int>();
        for (int y = 70; y < img.Height; y += 7)
            for (int x = 10; x < img.Width; x += 7)
            {
                var c = img[x, y];
                colours.Add(c.R / 32 * 64 + c.G / 32 * 8 + c.B / 32);
            }
        Assert.True(colours.Count > 150, $"{colours.Count} colour classes on the sheet");

        var stamp = File.GetLastWriteTimeUtc(Path.Combine(icons, "fruit-Orange.png"));
        (exit, output) = RunApp("--data-dir", Path.Combine(dir, "data"), "--contact-sheet", sheet);
        Assert.True(exit == 0, output);
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(Path.Combine(icons, "fruit-Orange.png")));
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
