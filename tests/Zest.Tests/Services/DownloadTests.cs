/*
 * Checks how missing item files are fetched, saved and reported, by driving DataManager frame by
 * frame inside a headless host. A test registers items with AddItem, puts bytes on the server with
 * Serve or on disk with Preload, calls verifyItems and then steps frames with RunUntil, since a
 * pending verification needs frames to move on. The outcome is read from the store's counters, the
 * log lines, the files in the data folder and the server's request list. The host exists from the
 * constructor, but the server only from InitializeAsync, so item addresses can be built only after
 * that.
 */
using System.Diagnostics;
using Microsoft.Extensions.Time.Testing;
using System.Net;
using System.Net.Sockets;
using ServerPulling;
using Zest.ContentServer;
using Zest.Game.Services;
using Zest.Game.Session;
using Zest.Platform;
using Zest.Tests.Storage;

namespace Zest.Tests.Services;

/// <summary>The downloaded-texture store against a real content server on loopback.</summary>
public sealed class DownloadTests : IAsyncLifetime
{
    /// <summary>
    /// A random suffix gives each test instance a folder of its own, so tests running side by side
    /// cannot serve each other's files.
    /// </summary>
    readonly string _served = Path.Combine(Path.GetTempPath(), "zest-served-" + Guid.NewGuid().ToString("N")[..10]);
    /// <summary>
    /// Not readonly: the timeout case disposes this host and puts another in its place, and
    /// DisposeAsync then disposes the replacement.
    /// </summary>
    HeadlessHost _host;
    ContentHost _server = null!;

    /// <summary>
    /// Looked up on each use and not cached, so after a host is replaced the same property leads to
    /// the new host's store.
    /// </summary>
    DataManager Store => DataManager.Instance!;

    // The host is made here, not in InitializeAsync, so the test's own flow of work runs with it.
    public DownloadTests() => _host = NewHost();

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_served);
        _server = await ContentHost.StartAsync(_served);
    }

    /// <summary>
    /// The host goes first, so the game side is shut down before the server it talks to. A folder
    /// that still has a file in use is left behind in the temp directory and does not fail the
    /// test.
    /// </summary>
    public async Task DisposeAsync()
    {
        _host.Dispose();
        await _server.DisposeAsync();
        try { Directory.Delete(_served, true); } catch (IOException) { }
    }

    /// <summary>
    /// Builds a host with a Boot scene that holds the store, and returns once one frame has run, so
    /// DataManager.Instance can be used straight away. Settings are applied before Start so that
    /// they are in place when the store is created. It must not touch the server, because the
    /// constructor calls it before the server has started.
    /// </summary>
    HeadlessHost NewHost(string? dataDir = null, Action<GameSettings>? settings = null)
    {
        var host = new HeadlessHost(dataDir, frameTime: 0.02f);
        settings?.Invoke(host.Settings);
        host.Scenes.Register("Boot", s =>
        {
            var root = s.CreateObject("DataManager");
            var template = LoadingBarScreen.Build(s, root.Transform);
            // The template and the item list are set in the callback passed to AddComponent. Each
            // host gets a new ItemsDataFile, so items added for one host are unknown to the next
            // and must be added again.
            root.AddComponent<DataManager>(d =>
            {
                d.loadingBarTemplate = template;
                d.itemsDataFile = new ItemsDataFile();
            });
        });
        host.Scenes.Register("Next", s => s.CreateObject("Menu"));
        host.Start("Boot");
        host.RunFrames(1);
        return host;
    }

    string Url(string file) => _server.BaseAddress + file;

    /// <summary>
    /// Adds to the live list without checking for an identifier already there, which the lookup
    /// test uses to register one name twice. The item only points at the server; until Serve writes
    /// the file, a request for it gets a 404.
    /// </summary>
    Item AddItem(string id, string file, ItemType type = ItemType.Texture, DataManager? store = null)
    {
        var item = new Item { id = id, type = type, downloadURL = Url(file) };
        (store ?? Store).itemsDataFile!.items.Add(item);
        return item;
    }

    void Serve(string file, byte[] bytes) => File.WriteAllBytes(Path.Combine(_served, file), bytes);

    /// <summary>
    /// The same size and seed give the same pixels, so a test can compare a stored image with a
    /// freshly made one. The byte casts wrap: with seed 0, x = 7 gives 7 * 37 = 259, stored as 3.
    /// Alpha stays at 255.
    /// </summary>
    static Texture2D Picture(int w, int h, byte seed = 0)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, new Color32((byte)(x * 37 + seed), (byte)(y * 53), (byte)(x * y + seed * 3), 255));
        return t;
    }

    byte[] Png(int w = 8, int h = 6, byte seed = 0) => ImageCodec.EncodePng(Picture(w, h, seed));

    /// <summary>Puts a file where the item lives, as an earlier run would have.</summary>
    static void Preload(Item item, int w = 4, int h = 4) => File.WriteAllBytes(item.getPath(), ImageCodec.EncodePng(Picture(w, h, 9)));

    /// <summary>Runs frames until the condition holds; the wall-clock deadline only turns a hang into a failure.</summary>
    void RunUntil(Func<bool> done, string what, HeadlessHost? host = null, double seconds = 20)
    {
        // The condition is called up to twice per frame, so one with side effects must cope with
        // repeated calls.
        host ??= _host;
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed.TotalSeconds < seconds, $"{what} not reached after {seconds} s");
            host.RunFrames(1);
            // The pause gives the server and the transfers real time to work between frames; it is
            // skipped once the condition holds.
            if (!done()) Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Matches the word "exception" in any letter case; a line that only says "error" is not
    /// counted.
    /// </summary>
    int ErrorsAndExceptions(HeadlessHost? host = null) => (host ?? _host).Log.Lines.Count(l => l.Contains("exception", StringComparison.OrdinalIgnoreCase));

    [Fact]
    public void With_every_file_present_no_request_is_made_and_the_callback_runs_before_the_call_returns()
    {
        // Preload writes straight to getPath without creating a folder, so it relies on getPath
        // having made the sub-folder.
        var a = AddItem("kiwi", "kiwi.png");
        var b = AddItem("kiwi_n", "kiwi_n.png", ItemType.NormalMap);
        Preload(a);
        Preload(b);
        int calls = 0;
        SceneObject? screen = null;
        Store.verifyItems(["kiwi", "kiwi_n"], () =>
        {
            calls++;
            screen = _host.ActiveScene.RootObjects.FirstOrDefault(o => o.GetComponent<CanvasManager>() != null && o.IsAlive);
        });
        Assert.Equal(1, calls);
        Assert.Null(Store.canvasManager);
        Assert.Null(screen); // created at 0 and already on its way out when the callback ran
        Assert.Null(Store.verificationCallback);
        Assert.Equal((2f, 2), (Store.downloadedItemsCount, Store.maxItemsCount));
        // Extra frames would bring out a late request or a second callback.
        _host.RunFrames(3);
        Assert.Empty(_server.Requests);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Four_items_with_two_present_move_the_bar_to_three_quarters_then_full_and_log_all_items_ready()
    {
        // With a and c on disk the count starts at 2 of 4. Saving b makes it 3 / 4 = 0.75, and d
        // makes it 4 / 4.
        var items = new[] { AddItem("a", "a.png"), AddItem("b", "b.png"), AddItem("c", "c.png"), AddItem("d", "d.jpg") };
        Preload(items[0]);
        Preload(items[2]);
        Serve("b.png", Png(8, 6, 1));
        Serve("d.jpg", JpegEncoder.Encode(RgbaTopFirst(Picture(16, 16, 2)), 16, 16));
        var dLater = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _server.Holds["d.jpg"] = dLater.Task; // b finishes first, in a frame of its own
        var values = new List<float>();
        int calls = 0;
        Store.verifyItems(["a", "b", "c", "d"], () => calls++);
        // The bar is kept in a local because the store drops its canvasManager when the
        // verification ends, and the final fill is read after that.
        var bar = Store.canvasManager!.loadingBar!;
        values.Add(bar.FillAmount);
        float last = bar.FillAmount;
        RunUntil(() =>
        {
            // Records changes only, so the number of frames spent at one value does not matter.
            // The canvasManager test leaves out the final fill, which is set when the screen is
            // already gone.
            if (Store.canvasManager != null && bar.FillAmount != last) values.Add(last = bar.FillAmount);
            if (last == 0.75f) dLater.TrySetResult(); // the bar has shown b in
            return calls > 0;
        }, "verification");
        Assert.Equal(new[] { 0f, 0.75f }, values); // the last step to 1.0 ends the screen in the same call
        Assert.Equal(1f, bar.FillAmount);
        Assert.Equal(1, calls);
        Assert.Equal(1, _host.Log.Count("all items ready"));
        var lines = _host.Log.Lines;
        Assert.True(lines.FindIndex(l => l.Contains("Kb was saved as: ")) < lines.FindIndex(l => l == "all items ready"));
        // Only b and d were asked for; the two files on disk caused no request.
        Assert.Equal(2, _server.Requests.Count);

        // The JPEG is kept re-encoded as PNG, under the ".png" name, with the same image.
        var stored = File.ReadAllBytes(Path.Combine(_host.DataFolder, "Texture", "d.png"));
        Assert.Equal(ImageFormat.Png, ImageCodec.Sniff(stored).Info.Format);
        Assert.Equal((16, 16), (items[3].loadTexture()!.Width, items[3].loadTexture()!.Height));
        Assert.False(File.Exists(Path.Combine(_host.DataFolder, "Texture", "d.jpg")));
        Assert.Equal(Picture(8, 6, 1).Pixels, items[1].loadTexture()!.Pixels);
    }

    /// <summary>
    /// Flips the rows for the JPEG encoder: buffer row 0 takes the texture's last row. For a 16 x
    /// 16 picture, y = 0 reads texture row 15, and the pixel at x = 2, y = 1 starts at byte (1 * 16
    /// + 2) * 4 = 72.
    /// </summary>
    static byte[] RgbaTopFirst(Texture2D t)
    {
        var b = new byte[t.Width * t.Height * 4];
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
            {
                var c = t.GetPixel(x, t.Height - 1 - y);
                int i = (y * t.Width + x) * 4;
                (b[i], b[i + 1], b[i + 2], b[i + 3]) = (c.R, c.G, c.B, c.A);
            }
        return b;
    }

    /// <summary>
    /// Identifiers in one call are not merged: each entry adds one to the maximum, makes its own
    /// request and saves the file again, while the end is still reported once.
    /// </summary>
    [Fact]
    public void The_same_missing_identifier_twice_is_downloaded_twice_and_counted_twice()
    {
        AddItem("plum", "plum.png");
        Serve("plum.png", Png());
        int calls = 0;
        Store.verifyItems(["plum", "plum"], () => calls++);
        Assert.Equal(2, Store.maxItemsCount);
        RunUntil(() => calls > 0, "verification");
        Assert.Equal(2, _server.Requests.Count(r => r == "/plum.png"));
        Assert.Equal(2f, Store.downloadedItemsCount);
        Assert.Equal(2, _host.Log.Count("Kb was saved as: "));
        Assert.Equal(1, _host.Log.Count("all items ready"));
    }

    [Fact]
    public void A_normal_map_lives_in_its_own_sub_folder_created_by_asking_for_presence()
    {
        var item = AddItem("fig_n", "fig_n.png", ItemType.NormalMap);
        var folder = Path.Combine(_host.DataFolder, "NormalMap");
        Assert.False(Directory.Exists(folder));
        Assert.False(item.isPresent());
        Assert.True(Directory.Exists(folder));
        Assert.Equal(Path.Combine(folder, "fig_n.png"), item.getPath());
        // Only the folder of the item's own type is made; asking about a normal map leaves the
        // texture folder uncreated.
        Assert.False(Directory.Exists(Path.Combine(_host.DataFolder, "Texture")));
    }

    [Fact]
    public void Saving_logs_the_size_in_whole_kibibytes_and_the_path()
    {
        var item = AddItem("noise", "noise.png");
        // Random pixels hardly compress, so the file stays near the raw 26 * 26 * 4 = 2704 bytes.
        // The fixed seed makes the length repeatable.
        var t = new Texture2D(26, 26);
        var rng = new Random(3);
        for (int i = 0; i < t.Pixels.Length; i++) t.Pixels[i] = new Color32((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), 255);
        // The pixels were written straight into the array and not through SetPixel, so the texture
        // has to be told that they changed.
        t.MarkAllWritten();
        int length = ImageCodec.EncodePng(t).Length;
        Assert.InRange(length, 2048, 3071); // a file of about 3,000 bytes
        Assert.True(item.saveTexture(t));
        // The size is cut down to whole units, not rounded: a length between 2048 and 3071 divided
        // by 1024 logs as 2.
        Assert.Equal("2Kb was saved as: " + item.getPath(), _host.Log.Lines[^1]);
        Assert.Equal(length, new FileInfo(item.getPath()).Length);
    }

    [Fact]
    public void A_readable_copy_is_fresh_each_time_and_the_fruit_catalogue_reads_it_by_identifier()
    {
        var item = AddItem("pear_photo", "pear_photo.png");
        // Before the file exists, both the item and the catalogue entry answer null and do not
        // throw.
        Assert.Null(item.getReadableTexture());
        Assert.Null(new FruitItemData { isFromServer = true, textureId = "pear_photo" }.getServerTexture());
        Preload(item, 5, 3);
        var a = item.getReadableTexture()!;
        var b = item.getReadableTexture()!;
        Assert.NotSame(a, b);
        Assert.Equal((5, 3), (a.Width, a.Height));
        // Seed 9 is the one Preload uses, so this compares against the picture that was put on
        // disk.
        Assert.Equal(Picture(5, 3, 9).Pixels, a.Pixels);
        var viaCatalogue = new FruitItemData { isFromServer = true, textureId = "pear_photo", normalMapId = "nothing" };
        Assert.Equal(a.Pixels, viaCatalogue.getServerTexture()!.Pixels);
        Assert.Null(viaCatalogue.getServerNormalMap());
    }

    [Fact]
    public void Lookups_are_exact_and_take_the_first_match()
    {
        var first = AddItem("Melon", "m1.png");
        AddItem("Melon", "m2.png");
        // Among equal identifiers the one added first wins. Letter case and a trailing space both
        // count, so near matches give null.
        Assert.Same(first, Store.getItemById("Melon"));
        Assert.Null(Store.getItemById("melon"));
        Assert.Null(Store.getItemById("Melon "));
    }

    /// <summary>
    /// Each value is one way for a download to fail; the switch in the test below sets it up, and
    /// the paired text must appear in the single log line.
    /// </summary>
    public enum BadInput { ServerDown, SlowerThanTimeout, ServerError, NotFound, Truncated, NotAnImage, OverPixelCap, NotAnAddress }

    [Theory]
    [InlineData(BadInput.ServerDown, "cannot connect")]
    [InlineData(BadInput.SlowerThanTimeout, "timed out")]
    [InlineData(BadInput.ServerError, "500")]
    [InlineData(BadInput.NotFound, "404")]
    [InlineData(BadInput.Truncated, "truncated")]
    [InlineData(BadInput.NotAnImage, "not an image")]
    [InlineData(BadInput.OverPixelCap, "over the cap")]
    [InlineData(BadInput.NotAnAddress, "address refused")]
    public void A_bad_download_ends_the_verification_with_one_log_line_and_the_item_missing(BadInput bad, string reason)
    {
        // A healthy item goes along with the bad one, to show that one failure ends the whole
        // verification and yet does not spoil the store for later use.
        var good = AddItem("good", "good.png");
        Serve("good.png", Png());
        var item = AddItem("bad", "bad.png");
        var full = Png(32, 32);
        FakeTimeProvider? clock = null;
        switch (bad)
        {
            // The port was free a moment ago and has no listener, so the connection is refused at
            // once.
            case BadInput.ServerDown: item.downloadURL = $"http://127.0.0.1:{ClosedPort()}/bad.png"; break;
            case BadInput.SlowerThanTimeout:
                // The timeout must be set before the store starts, so this case needs a new host.
                // Its item list is new as well, so both locals are pointed at newly added items;
                // good.png is still on the server.
                _host.Dispose();
                _host = NewHost(settings: s => s.Set(DataManager.TimeoutSetting, "1.0"));
                good = AddItem("good", "good.png");
                item = AddItem("bad", "bad.png");
                Serve("bad.png", full);
                // Only the bad file is slow, and the timeout runs on a clock of the test's: it moves on once the
                // good file is in, so a busy machine cannot make the good one time out too.
                _server.Delays["bad.png"] = TimeSpan.FromMinutes(10);
                Store.downloadOptions.Time = clock = new FakeTimeProvider();
                break;
            case BadInput.ServerError: Serve("bad.png", full); _server.Statuses["bad.png"] = 500; break;
            // Nothing is served under this name, which is what produces the 404.
            case BadInput.NotFound: break;
            // The first half keeps the PNG header readable, so the failure is reported as a
            // cut-off file and not as something that is no image.
            case BadInput.Truncated: Serve("bad.png", full[..(full.Length / 2)]); break;
            case BadInput.NotAnImage: Serve("bad.png", "<html><body>Moved</body></html>"u8.ToArray()); break;
            // Only a header claiming 5000 x 5000 = 25,000,000 pixels, with no pixel data, so the
            // refusal has to come from the declared size.
            case BadInput.OverPixelCap: Serve("bad.png", new PngBuilder().Header(5000, 5000, 8, 6).End().ToArray()); break;
            case BadInput.NotAnAddress: item.downloadURL = "file:///etc/passwd"; break;
        }
        int calls = 0;
        // Taken after the switch, because the timeout case swaps in a host with its own log.
        int before = _host.Log.Lines.Count;
        Store.verifyItems(["bad", "good"], () => calls++);
        var screen = Store.canvasManager!.Object;
        if (clock != null)
        {
            RunUntil(() => good.isPresent(), "the good download");
            // Moves the clock by exactly the 1.0 second given in the setting, which is enough to
            // trigger the timeout.
            clock.Advance(TimeSpan.FromSeconds(1.0));
        }
        RunUntil(() => calls > 0, "the end of the verification");
        // The screen's object is only checked as destroyed after further frames, not at the moment
        // of the callback.
        _host.RunFrames(2);

        Assert.Equal(1, calls);
        Assert.False(Store.IsVerifying);
        Assert.Null(Store.canvasManager);
        Assert.True(screen.IsDestroyed);
        Assert.False(item.isPresent());
        // The good item may or may not have been saved before the failure, so its save line is
        // filtered out before counting.
        var added = _host.Log.Lines.Skip(before).Where(l => !l.Contains("Kb was saved as")).ToList();
        var line = Assert.Single(added);
        Assert.Contains("'bad'", line);
        Assert.Contains(reason, line, StringComparison.OrdinalIgnoreCase);
        // The callback says that the verification is over, not that it succeeded; this log line is
        // what marks success.
        Assert.False(_host.Log.Contains("all items ready"));
        Assert.Equal(0, ErrorsAndExceptions());

        // The game goes on: a later verification of the good item alone completes normally.
        _server.Delay = TimeSpan.Zero;
        // Transfers may still be winding down after the callback, so the second verification waits
        // until none is in flight.
        RunUntil(() => Store.DownloadsInFlight == 0, "aborted downloads");
        int again = 0;
        Store.verifyItems(["good"], () => again++);
        RunUntil(() => again > 0, "second verification");
        Assert.True(good.isPresent());
        // The counters start afresh for each new verification: 1 of 1, whether the good file was
        // already on disk or is fetched now.
        Assert.Equal((1f, 1), (Store.downloadedItemsCount, Store.maxItemsCount));
    }

    /// <summary>
    /// Binding to port 0 lets the system choose a free port; stopping the listener leaves a number
    /// that nothing answers on.
    /// </summary>
    static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Fact]
    public void A_data_folder_that_cannot_take_the_file_ends_the_verification_with_one_clear_line()
    {
        // A file where the sub-folder should be: nothing can be written there, even as root.
        File.WriteAllText(Path.Combine(_host.DataFolder, "Texture"), "in the way");
        var item = AddItem("lime", "lime.png");
        Serve("lime.png", Png());
        int calls = 0, before = _host.Log.Lines.Count;
        Store.verifyItems(["lime"], () => calls++);
        RunUntil(() => calls > 0, "verification");
        Assert.Equal(1, calls);
        Assert.False(item.isPresent());
        Assert.Null(item.getReadableTexture());
        var line = Assert.Single(_host.Log.Lines.Skip(before));
        Assert.Contains("'lime' is not saved", line);
        Assert.Contains("cannot be created", line);
        // The bytes arrived but were not saved, and only an item that ends up on disk raises the
        // count.
        Assert.Equal(0f, Store.downloadedItemsCount);
    }

    [Fact]
    public void An_empty_list_completes_at_once_and_unknown_identifiers_are_skipped_with_a_line_each()
    {
        int calls = 0;
        Store.verifyItems([], () => calls++);
        Assert.Equal(1, calls);
        Assert.Null(Store.canvasManager);
        Assert.False(Store.IsVerifying);

        var item = AddItem("apricot", "apricot.png");
        Serve("apricot.png", Png());
        Store.verifyItems(["nope", "apricot", "also-nope"], () => calls++);
        // Unknown identifiers are dropped before counting, so three names give a maximum of 1 and
        // the bar can still fill.
        Assert.Equal(1, Store.maxItemsCount);
        RunUntil(() => calls > 1, "verification");
        Assert.True(item.isPresent());
        Assert.Equal(1, _host.Log.Count("no downloadable item 'nope'; skipped"));
        Assert.Equal(1, _host.Log.Count("no downloadable item 'also-nope'; skipped"));
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("")]
    [InlineData(".hidden")]
    [InlineData("bad\u0001name")]
    [InlineData("桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃桃")] // 96 characters, but 288 bytes of file name: more than a folder takes
    public void An_identifier_that_could_leave_its_folder_is_refused(string id)
    {
        // The refusal comes back through the return values of getPath, isPresent and saveTexture;
        // none of them throws for such a name.
        var item = AddItem(id, "escape.png");
        Serve("escape.png", Png());
        Assert.Equal("", item.getPath());
        Assert.False(item.isPresent());
        Assert.False(item.saveTexture(Picture(2, 2)));
        int calls = 0;
        // Hands the item over directly, without the lookup by identifier, so the name has to be
        // refused on this path too.
        Store.checkItems([item]);
        // Clears any callback left by the direct call, so that the count below comes from
        // verifyItems alone.
        Store.verificationCallback = null;
        Store.verifyItems([id], () => calls++);
        Assert.Equal(1, calls); // nothing left to verify
        Assert.Empty(_server.Requests);
        // Looks where an escaped file would land: "../escape" seen from the Texture sub-folder is
        // escape.png in the data folder itself, and one more step up is its parent.
        var parent = Path.GetDirectoryName(_host.DataFolder)!;
        Assert.False(File.Exists(Path.Combine(parent, "escape.png")));
        Assert.False(File.Exists(Path.Combine(_host.DataFolder, "escape.png")));
        Assert.Empty(Directory.GetFiles(_host.DataFolder, "*.png", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_verification_asked_for_while_one_runs_joins_it_and_both_callbacks_run_once_at_its_end()
    {
        AddItem("x", "x.png");
        AddItem("y", "y.png");
        var present = AddItem("z", "z.png");
        Preload(present);
        Serve("x.png", Png());
        Serve("y.png", Png(5, 5));
        // Holds back each answer long enough for the second call to arrive while x is still being
        // fetched.
        _server.Delay = TimeSpan.FromMilliseconds(300);
        var order = new List<string>();
        Store.verifyItems(["x"], () => order.Add("first"));
        var screen = Store.canvasManager;
        Store.verifyItems(["y", "z"], () => order.Add("second"));
        Assert.Same(screen, Store.canvasManager); // one screen
        // The joined request adds to the running totals: x and y are missing and z is on disk, so
        // 1 of 3.
        Assert.Equal((1f, 3), (Store.downloadedItemsCount, Store.maxItemsCount));
        RunUntil(() => order.Count > 0, "verification");
        _host.RunFrames(3);
        Assert.Equal(new[] { "first", "second" }, order);
        Assert.Equal(3f, Store.downloadedItemsCount);
        Assert.Equal(1, _host.Log.Count("all items ready"));
        Assert.Null(Store.verificationCallback);
    }

    [Fact]
    public void A_callback_that_starts_another_verification_keeps_that_ones_callback()
    {
        var a = AddItem("a", "a.png");
        AddItem("b", "b.png");
        Preload(a);
        Serve("b.png", Png());
        int second = 0;
        // Item a is on disk, so its callback runs inside the outer call and starts b from there.
        // The end of the first verification must not wipe the callback that b has just stored.
        Store.verifyItems(["a"], () => Store.verifyItems(["b"], () => second++));
        Assert.True(Store.IsVerifying);
        Assert.NotNull(Store.verificationCallback);
        RunUntil(() => second > 0, "the second verification");
        Assert.Equal(1, second);
    }

    [Fact]
    public void The_loading_bar_stays_over_the_next_scene_until_the_downloads_end()
    {
        AddItem("slow", "slow.png");
        Serve("slow.png", Png());
        var answer = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _server.Holds["slow.png"] = answer.Task; // still downloading while the next scene comes
        int calls = 0;
        Store.verifyItems(["slow"], () => calls++);
        var screen = Store.canvasManager!.Object;
        _host.Scenes.Load("Next");
        _host.RunFrames(2);
        Assert.Equal("Next", _host.ActiveScene.Name);
        Assert.True(screen.IsAlive);
        // The screen is not just kept alive: it is moved into the scene that is now active.
        Assert.Same(_host.ActiveScene, screen.Scene);
        answer.SetResult();
        RunUntil(() => calls > 0, "verification");
        _host.RunFrames(1);
        Assert.True(screen.IsDestroyed);
        // A new Item with only identifier and type finds the file, so presence depends on what is
        // on disk and not on the object that was downloaded.
        Assert.True(new Item { id = "slow", type = ItemType.Texture }.isPresent());
    }

    [Fact]
    public void Files_written_by_one_run_are_counted_as_present_by_the_next()
    {
        // The folder is passed in by the test so that it outlives each host; the finally block
        // removes it.
        var dir = Path.Combine(Path.GetTempPath(), "zest-runs-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            Serve("peach.png", Png());
            for (int run = 0; run < 2; run++)
            {
                // Disposed at the end of each pass, so the second run shares nothing with the
                // first but the folder. The item has to be added again.
                using var host = NewHost(dir);
                AddItem("peach", "peach.png", store: DataManager.Instance);
                int calls = 0;
                DataManager.Instance!.verifyItems(["peach"], () => calls++);
                RunUntil(() => calls > 0, "verification", host);
            }
            // One request over two runs: the second run found the file of the first.
            Assert.Single(_server.Requests);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Each string selects a case of the switch in the test below, so the two must be kept the
    /// same.
    /// </summary>
    public static TheoryData<string> UnloadableStoredFiles() => new() { "over the pixel cap", "second header", "damaged pixels", "a fifo" };

    [Theory]
    [MemberData(nameof(UnloadableStoredFiles))]
    public async Task A_stored_file_that_cannot_be_loaded_counts_as_missing_and_is_downloaded_again(string what)
    {
        var item = AddItem("plum", "plum.png");
        var path = item.getPath();
        var good = Png(8, 6, 4);
        // A copy is damaged because the intact bytes are served later as the replacement.
        var damaged = (byte[])good.Clone();
        // A PNG closes with a 12-byte end chunk, preceded by the 4-byte checksum of the data
        // chunk, so the 20th byte from the end still belongs to the data.
        damaged[^20] ^= 0x55; // inside the image data: the header still reads well
        switch (what)
        {
            // Claims 8192 x 8192 = 67,108,864 pixels over 16 bytes of data, so it has to be turned
            // down from the header.
            case "over the pixel cap": File.WriteAllBytes(path, new PngBuilder().Header(8192, 8192, 8, 6).Data(new byte[16]).End().ToArray()); break;
            case "second header": File.WriteAllBytes(path, HostileImages.OverflowingSecondHeader()); break;
            case "damaged pixels": File.WriteAllBytes(path, damaged); break;
            // Opening a fifo for reading normally blocks until something writes to it, which is
            // why the read below runs on another thread with a time limit.
            case "a fifo": Process.Start("mkfifo", [path])!.WaitForExit(); break;
        }
        Serve("plum.png", good);

        // A first look may only find the damage when it reads the pixels: the file then goes aside.
        Assert.Null(await Task.Run(item.getReadableTexture).WaitAsync(TimeSpan.FromSeconds(20))); // a hang fails here

        int calls = 0;
        Store.verifyItems(["plum"], () => calls++);
        RunUntil(() => calls > 0, "verification");
        Assert.Single(_server.Requests);
        // The bad file was replaced on disk: the copy read back has the pixels of the served
        // picture.
        Assert.Equal(Picture(8, 6, 4).Pixels, item.getReadableTexture()!.Pixels);
        Assert.Equal(0, ErrorsAndExceptions());
    }

    [Fact]
    public void Start_up_verifies_the_texture_and_normal_map_of_each_server_fruit_once()
    {
        // Tests only the choice of identifiers; no download runs. Orange gives "o" and "o_n",
        // Apple is not from the server, Lemon has a blank normal map, and OrangeHi repeats "o", so
        // three remain in order of first appearance.
        var data = new FruitsData();
        data.seasons.Add(new SeasonData
        {
            fruits =
            {
                new FruitItemData { type = FruitType.Orange, isFromServer = true, textureId = "o", normalMapId = "o_n" },
                new FruitItemData { type = FruitType.Apple, textureId = "not-from-server" },
                new FruitItemData { type = FruitType.Lemon, isFromServer = true, textureId = "l", normalMapId = "" },
                new FruitItemData { type = FruitType.OrangeHi, isFromServer = true, textureId = "o" },
            },
        });
        data.createList();
        Assert.Equal(new[] { "o", "o_n", "l" }, ServerTextureCheck.RequiredIds(data));
    }
}
