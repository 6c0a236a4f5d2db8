using System.Collections;
using System.Diagnostics;
using System.Text;
using Zest.Platform;
using Zest.Tests.Storage;

namespace Zest.Tests.SystemServices;

[Collection(TestCollections.Alone)]
public sealed class WebImageRequestTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly TestHttpServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
    }

    static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Storage", "Fixtures", name));

    /// <summary>Runs frames until the request is delivered; the wall-clock deadline only turns a hang into a failure.</summary>
    WebImageRequest Finish(WebImageRequest r, double seconds = 20)
    {
        var watch = Stopwatch.StartNew();
        while (!r.IsDone)
        {
            Assert.True(watch.Elapsed.TotalSeconds < seconds, $"{r.Url} not delivered after {seconds} s");
            _host.RunFrames(1);
            if (!r.IsDone) Thread.Sleep(2);
        }
        return r;
    }

    [Fact]
    public async Task An_image_arrives_decoded_and_only_on_the_main_thread_at_a_frame()
    {
        _server.Serve("/fruit.png", 200, "image/png", Fixture("rgba8.png"));
        int completedOn = -1, completions = 0;

        var r = WebImageRequest.Get(_server.Url("/fruit.png"));
        r.Completed += _ => { completedOn = Environment.CurrentManagedThreadId; completions++; };
        await r.Fetched.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.False(r.IsDone); // fetched, but not handed over until the next frame
        Assert.Equal(WebRequestStatus.InProgress, r.Status);

        int mainThread = Environment.CurrentManagedThreadId; // the thread that runs the frames
        _host.RunFrames(1);
        Assert.True(r.IsDone && r.Succeeded, r.ToString());
        Assert.Equal((mainThread, 1), (completedOn, completions));
        Assert.Equal(200, r.ResponseCode);
        Assert.Equal(new ImageInfo(ImageFormat.Png, 9, 6), r.Info);
        Assert.Equal(ImageCodec.Decode(Fixture("rgba8.png")).Texture!.Pixels, r.Texture!.Pixels);
        Assert.Equal("fruit.png", r.Texture.Name);
        Assert.Null(r.Error);
    }

    [Fact]
    public void A_jpeg_from_the_server_is_decoded_too()
    {
        _server.Serve("/photo", 200, "image/jpeg", Fixture("photo.jpg"));
        var r = Finish(WebImageRequest.Get(_server.Url("/photo")));
        Assert.True(r.Succeeded, r.Error);
        Assert.Equal((9, 6), (r.Texture!.Width, r.Texture.Height));
    }

    [Theory]
    [InlineData("/silent")]  // accepts the connection and never answers
    [InlineData("/stalls")]  // answers the head, then stops in the middle of the body
    public void A_server_that_stops_answering_times_out(string path)
    {
        _server.Route("/silent", (_, stop) => Task.Delay(Timeout.Infinite, stop));
        _server.Route("/stalls", async (s, stop) =>
        {
            var png = Fixture("rgba8.png");
            await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {png.Length}\r\n\r\n"), stop);
            await s.WriteAsync(png.AsMemory(0, 40), stop);
            await s.FlushAsync(stop);
            await Task.Delay(Timeout.Infinite, stop);
        });

        var r = Finish(WebImageRequest.Get(_server.Url(path), new WebImageOptions { Timeout = TimeSpan.FromMilliseconds(300) }));
        Assert.Equal(WebRequestStatus.TimedOut, r.Status);
        Assert.True(r.IsNetworkError);
        Assert.StartsWith("timed out after 0.3 s", r.Error);
        Assert.Null(r.Texture);
    }

    [Theory]
    [InlineData(404, "the server answered 404 Not Found")]
    [InlineData(403, "the server answered 403 Forbidden")]
    [InlineData(500, "the server answered 500 Internal Server Error")]
    [InlineData(503, "the server answered 503 Service Unavailable")]
    public void An_error_status_is_reported_with_its_code_and_no_image(int status, string error)
    {
        // The error page is an image, to show that an error status is never decoded.
        _server.Serve("/x.png", status, "image/png", Fixture("rgba8.png"));
        var r = Finish(WebImageRequest.Get(_server.Url("/x.png")));
        Assert.Equal(WebRequestStatus.HttpError, r.Status);
        Assert.True(r.IsHttpError && !r.IsNetworkError);
        Assert.Equal(status, r.ResponseCode);
        Assert.Equal(error, r.Error);
        Assert.Null(r.Texture);
    }

    [Theory]
    [InlineData("html", "<!DOCTYPE html><html><body>moved</body></html>", "not an image: the data is text starting '<!DOCTYPE html><html><bo'")]
    [InlineData("json", "{\"error\": \"quota\"}", "not an image: the data is text starting '{\"error\": \"quota\"}'")]
    [InlineData("empty", "", "no data")]
    public void Bytes_that_are_not_an_image_give_a_clear_error(string what, string body, string error)
    {
        _server.Serve("/" + what, 200, "image/png", Encoding.UTF8.GetBytes(body));
        var r = Finish(WebImageRequest.Get(_server.Url("/" + what)));
        Assert.Equal(WebRequestStatus.InvalidImage, r.Status);
        Assert.Equal(200, r.ResponseCode);
        Assert.Equal(error, r.Error);
        Assert.Null(r.Texture);
    }

    [Fact]
    public void A_damaged_image_gives_the_decoders_reason()
    {
        var png = Fixture("rgba8.png");
        _server.Serve("/cut.png", 200, "image/png", png[..(png.Length - 30)]);
        var r = Finish(WebImageRequest.Get(_server.Url("/cut.png")));
        Assert.Equal(WebRequestStatus.InvalidImage, r.Status);
        Assert.Contains("truncated PNG", r.Error);
    }

    /// <summary>Streams a PNG header followed by junk: a real download of the whole thing would take 64 MB.</summary>
    static TestHttpServer.Handler Endless(byte[] head, long total, Action<long> sent) => async (s, stop) =>
    {
        await s.WriteAsync("HTTP/1.1 200 OK\r\nContent-Type: image/png\r\nConnection: close\r\n\r\n"u8.ToArray(), stop);
        await s.WriteAsync(head, stop);
        long n = head.Length;
        var junk = new byte[16 * 1024];
        try
        {
            while (n < total)
            {
                await s.WriteAsync(junk, stop);
                n += junk.Length;
                sent(n);
            }
        }
        catch (IOException) { /* the client hung up: what the test wants */ }
    };

    [Fact]
    public void An_image_over_the_pixel_cap_is_refused_from_its_header_without_downloading_the_rest()
    {
        long sent = 0;
        var head = new PngBuilder().Header(8000, 8000, 8, 6).ToArray();
        _server.Route("/huge.png", Endless(head, 64L << 20, n => Interlocked.Exchange(ref sent, n)));

        var r = Finish(WebImageRequest.Get(_server.Url("/huge.png"), new WebImageOptions { MaxPixels = 4096L * 4096 }));
        Assert.Equal(WebRequestStatus.TooManyPixels, r.Status);
        Assert.Equal("image is 8000x8000 (64,000,000 pixels), over the cap of 16,777,216 pixels", r.Error);
        Assert.Equal(new ImageInfo(ImageFormat.Png, 8000, 8000), r.Info);
        Assert.True(r.BytesReceived < 1 << 20, $"{r.BytesReceived} bytes read");
        Assert.True(Interlocked.Read(ref sent) < 32L << 20, "the server sent most of its body");
    }

    [Fact]
    public void A_decompression_bomb_from_the_server_is_refused_without_unpacking_it()
    {
        // About 2.5 MB that sniff as 1x1 and would unpack to 256 MiB of rows and a 64-megapixel texture.
        _server.Serve("/bomb.png", 200, "image/png", HostileImages.SecondHeaderBomb);
        GC.Collect();
        long before = GC.GetTotalAllocatedBytes(precise: true);
        var r = Finish(WebImageRequest.Get(_server.Url("/bomb.png"), new WebImageOptions { MaxPixels = 2048L * 2048 }));
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        Assert.Equal(WebRequestStatus.InvalidImage, r.Status);
        Assert.Contains("more than one header", r.Error);
        Assert.Null(r.Texture);
        Assert.True(allocated < 16 << 20, $"{allocated:N0} bytes allocated while fetching it");
    }

    TestHttpServer.Handler Redirect(string location) => (s, ct) =>
        s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 302 Found\r\nLocation: {location}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"), ct).AsTask();

    [Fact]
    public void Redirects_are_followed_on_the_same_host_only()
    {
        _server.Serve("/fruit.png", 200, "image/png", Fixture("rgba8.png"));
        _server.Route("/moved", Redirect("/fruit.png"));
        _server.Route("/elsewhere", Redirect($"http://localhost:{_server.Port}/fruit.png")); // the same machine, another host name
        _server.Route("/loop", Redirect("/loop"));

        var same = Finish(WebImageRequest.Get(_server.Url("/moved")));
        Assert.True(same.Succeeded, same.ToString());

        var other = Finish(WebImageRequest.Get(_server.Url("/elsewhere")));
        Assert.Equal(WebRequestStatus.HttpError, other.Status);
        Assert.Contains($"redirected to another host (http://localhost:{_server.Port}/fruit.png); not followed", other.Error);
        Assert.Equal(1, _server.Requests("/fruit.png"));

        var loop = Finish(WebImageRequest.Get(_server.Url("/loop")));
        Assert.Equal(WebRequestStatus.HttpError, loop.Status);
        Assert.Contains("too many redirects", loop.Error);
    }

    [Fact]
    public void A_body_over_the_byte_cap_stops_the_download_and_says_so()
    {
        long sent = 0;
        var head = new PngBuilder().Header(64, 64, 8, 6).ToArray(); // a small image by its header, then far too many bytes
        _server.Route("/big.png", Endless(head, 64L << 20, n => Interlocked.Exchange(ref sent, n)));

        var r = Finish(WebImageRequest.Get(_server.Url("/big.png"), new WebImageOptions { MaxBytes = 256 * 1024 }));
        Assert.Equal(WebRequestStatus.TooLarge, r.Status);
        Assert.Equal("the body is more than the cap of 262,144 bytes; the download was stopped", r.Error);
        Assert.InRange(r.BytesReceived, 256 * 1024 + 1, 256 * 1024 + 64 * 1024);
        Assert.True(Interlocked.Read(ref sent) < 32L << 20, "the server sent most of its body");
    }

    [Fact]
    public void A_declared_length_over_the_byte_cap_is_refused_before_the_body()
    {
        _server.Serve("/declared.png", 200, "image/png", new byte[300_000]);
        var r = Finish(WebImageRequest.Get(_server.Url("/declared.png"), new WebImageOptions { MaxBytes = 100_000 }));
        Assert.Equal(WebRequestStatus.TooLarge, r.Status);
        Assert.Equal("the image is 300,000 bytes, over the cap of 100,000", r.Error);
        Assert.Equal(0, r.BytesReceived);
    }

    [Fact]
    public void An_image_of_exactly_the_byte_cap_is_accepted()
    {
        var png = Fixture("rgba8.png");
        _server.Route("/exact.png", (s, ct) => TestHttpServer.Respond(s, 200, "image/png", png, ct, sendLength: false));
        var r = Finish(WebImageRequest.Get(_server.Url("/exact.png"), new WebImageOptions { MaxBytes = png.Length }));
        Assert.True(r.Succeeded, r.Error);
    }

    [Fact]
    public void No_server_at_the_address_is_a_network_error()
    {
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop(); // nothing listens there now

        var r = Finish(WebImageRequest.Get($"http://127.0.0.1:{port}/a.png"));
        Assert.Equal(WebRequestStatus.ConnectionError, r.Status);
        Assert.True(r.IsNetworkError);
        Assert.StartsWith("cannot connect: ", r.Error);
        Assert.Equal(0, r.ResponseCode);
    }

    [Theory]
    [InlineData("file:///etc/passwd", "scheme 'file' is not http or https")]
    [InlineData("ftp://127.0.0.1/a.png", "scheme 'ftp' is not http or https")]
    [InlineData("javascript:alert(1)", "scheme 'javascript' is not http or https")]
    [InlineData("/relative/a.png", "scheme 'file' is not http or https")] // a rooted path reads as a file address
    [InlineData("", "not an absolute address")]
    [InlineData("not an address", "not an absolute address")]
    public void Only_http_and_https_addresses_are_fetched(string url, string why)
    {
        var r = WebImageRequest.Get(url);
        Assert.False(r.IsDone); // even a refusal arrives at a frame, like every other answer
        _host.RunFrames(1);
        Assert.True(r.IsDone);
        Assert.Equal(WebRequestStatus.Refused, r.Status);
        Assert.Equal($"address refused ({why}): '{url}'", r.Error);
    }

    [Fact]
    public void An_aborted_request_completes_as_cancelled()
    {
        _server.Route("/slow", (_, stop) => Task.Delay(Timeout.Infinite, stop));
        var r = WebImageRequest.Get(_server.Url("/slow"));
        _host.RunFrames(2);
        r.Abort();
        Finish(r);
        Assert.Equal(WebRequestStatus.Cancelled, r.Status);
        Assert.Equal("the request was aborted", r.Error);
    }

    [Fact]
    public async Task Without_a_host_the_request_completes_on_its_worker()
    {
        _server.Serve("/a.png", 200, "image/png", Fixture("pal4.png"));
        _host.Dispose(); // no host runs now
        var r = WebImageRequest.Get(_server.Url("/a.png"));
        await r.Fetched.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.True(r.IsDone && r.Succeeded, r.ToString());
    }

    sealed class Downloader : Component
    {
        public string Url = "";
        public readonly List<string> Steps = new();

        protected override void OnStart() => StartRoutine(Download());

        IEnumerator Download()
        {
            Steps.Add("sent");
            var request = WebImageRequest.Get(Url);
            yield return request;
            Steps.Add(request.Succeeded ? $"got {request.Texture!.Width}x{request.Texture.Height}" : "failed: " + request.Error);
        }
    }

    [Fact]
    public void A_routine_waits_for_the_request_by_yielding_it()
    {
        _server.Serve("/icon.gif", 200, "image/gif", Fixture("anim.gif"));
        Downloader d = null!;
        _host.Scenes.Register("S", s => d = s.CreateObject("dl").AddComponent<Downloader>());
        _host.Start("S");
        d.Url = _server.Url("/icon.gif");
        _host.RunFrames(1);
        Assert.Equal(["sent"], d.Steps);

        var watch = Stopwatch.StartNew();
        while (d.Steps.Count < 2 && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            _host.RunFrames(1);
            Thread.Sleep(2);
        }
        Assert.Equal(["sent", "got 9x6"], d.Steps);
    }
}
