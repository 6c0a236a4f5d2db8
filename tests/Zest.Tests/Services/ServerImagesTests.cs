/*
 * Checks that the images the server writes match the catalogue the game downloads from, and that
 * the catalogue parser copes with bad input. The first test writes the images to a temporary
 * folder, compares their names with the last segment of each catalogue URL, then decodes what is
 * on disk. The second passes JSON text straight to the parser and reads the surviving items and
 * the host's log.
 */
using ServerPulling;
using Zest.ContentServer;
using Zest.Game.Services;
using Zest.Platform;

namespace Zest.Tests.Services;

public sealed class ServerImagesTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly string _dir = Path.Combine(Path.GetTempPath(), "zest-images-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        _host.Dispose();
        // The parser test writes nothing here, so the folder may not exist; the resulting
        // DirectoryNotFoundException is an IOException and is swallowed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_server_makes_every_file_the_game_catalogue_downloads_and_each_decodes()
    {
        var written = ServerImages.WriteAll(_dir);
        var catalogue = ItemsDataFile.FromGameData(DataManager.DefaultBaseAddress);
        var names = catalogue.items.Select(i => new Uri(i.downloadURL).Segments[^1]).ToList();
        // Both lists are sorted, so order is free, but a missing, extra or duplicated name fails.
        Assert.Equal(names.OrderBy(n => n), written.Select(w => Path.GetFileName(w.Path)).OrderBy(n => n));
        Assert.All(catalogue.items, i => Assert.StartsWith(DataManager.DefaultBaseAddress, i.downloadURL));
        foreach (var (path, _) in written)
        {
            var bytes = File.ReadAllBytes(path);
            var decoded = ImageCodec.Decode(bytes);
            Assert.True(decoded.Succeeded, $"{path}: {decoded.Error}");
            Assert.Equal(path.EndsWith(".jpg") ? ImageFormat.Jpeg : ImageFormat.Png, decoded.Info.Format);
            Assert.InRange(decoded.Info.PixelCount, 64 * 64, DataManager.DefaultMaxPixels);
        }
        Assert.Single(written, w => w.Path.EndsWith(".jpg"));
        Assert.Equal(ItemType.NormalMap, catalogue.items.Single(i => i.id == "football_leather_n").type);
        Assert.Equal(ItemType.NormalMap, catalogue.items.Single(i => i.id == "watermelon_rind_n").type);
    }

    [Theory]
    [InlineData("{ \"items\": [ { \"id\": \"a\", \"type\": \"Sticker\" }, { \"id\": \"b\", \"type\": 1, \"downloadURL\": \"b.png\" } ] }", "b")]
    [InlineData("{ \"items\": [ { \"type\": \"Texture\" }, { \"id\": \"c\", \"downloadURL\": \"https://cdn.test/c.png\" } ] }", "c")]
    [InlineData("not json", "")]
    [InlineData("{ \"things\": [] }", "")]
    public void A_broken_catalogue_record_is_left_out_with_a_line_and_the_rest_is_kept(string json, string kept)
    {
        var file = ItemsDataFile.Parse(json, "http://127.0.0.1:9/");
        Assert.Equal(kept, string.Join(",", file.items.Select(i => i.id)));
        // One ERROR line is expected per case, whether one record is bad or the whole text is
        // unreadable.
        Assert.Single(_host.Log.Lines, l => l.StartsWith("ERROR "));
        // A relative address is joined to the base address, and the number 1 is read as NormalMap.
        if (kept == "b") Assert.Equal(("http://127.0.0.1:9/b.png", ItemType.NormalMap), (file.items[0].downloadURL, file.items[0].type));
        if (kept == "c") Assert.Equal("https://cdn.test/c.png", file.items[0].downloadURL);
    }
}
