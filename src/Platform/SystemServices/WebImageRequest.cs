using System.Collections;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;

namespace Zest.Platform;

/// <summary>Where a <see cref="WebImageRequest"/> stands.</summary>
public enum WebRequestStatus
{
    InProgress,
    Succeeded,
    /// <summary>The address was not an http or https address; nothing was sent.</summary>
    Refused,
    /// <summary>No connection, or it broke (a network error).</summary>
    ConnectionError,
    /// <summary>The whole exchange took longer than the timeout (a network error).</summary>
    TimedOut,
    /// <summary>The server answered with an error status.</summary>
    HttpError,
    /// <summary>The body is larger than the byte cap; the download was stopped.</summary>
    TooLarge,
    /// <summary>The image is larger than the pixel cap; refused from its header.</summary>
    TooManyPixels,
    /// <summary>The bytes are not an image the codec reads, or the image is damaged.</summary>
    InvalidImage,
    /// <summary>Stopped by <see cref="WebImageRequest.Abort"/>.</summary>
    Cancelled,
}

/// <summary>Limits of one image download.</summary>
public sealed class WebImageOptions
{
    /// <summary>For the whole exchange: connecting, the answer and the body.</summary>
    public TimeSpan Timeout = TimeSpan.FromSeconds(20);
    public long MaxBytes = 16L * 1024 * 1024;
    public long MaxPixels = ImageCodec.DefaultMaxPixels;
    /// <summary>The clock the timeout runs on (a test drives its own, so a loaded machine decides nothing).</summary>
    public TimeProvider Time = TimeProvider.System;
}

/// <summary>
/// Fetches an image over HTTP(S) with a GET and decodes it into a texture, off the main thread. The result
/// arrives on the main thread (through <see cref="GameHost.Post"/>, at the start of a frame): until then
/// <see cref="IsDone"/> is false. A routine waits for it with <c>yield return request;</c>. Every failure
/// is a status and an error text, never an exception. With no host running, completion happens on the
/// worker thread.
/// </summary>
public sealed class WebImageRequest : IEnumerator
{
    static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false, // followed by hand, and only on the same host
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        UseCookies = false,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan, // each request has its own
    };

    const int ChunkSize = 64 * 1024;
    const int MaxRedirects = 5;

    readonly WebImageOptions _options;
    readonly GameHost? _host;
    readonly CancellationTokenSource _abort = new();
    volatile bool _done;

    WebImageRequest(string url, WebImageOptions options)
    {
        Url = url;
        _options = options;
        _host = GameHost.Current;
    }

    /// <summary>Starts fetching the image at an http or https address.</summary>
    public static WebImageRequest Get(string url, WebImageOptions? options = null)
    {
        var r = new WebImageRequest(url ?? "", options ?? new WebImageOptions());
        if (!TryParse(r.Url, out var uri, out var why))
        {
            r.Fetched = Task.CompletedTask;
            r.Deliver(new Outcome { Status = WebRequestStatus.Refused, Error = $"address refused ({why}): '{r.Url}'" });
        }
        else
        {
            r.Fetched = Task.Run(async () =>
            {
                Outcome o;
                try { o = await r.FetchAsync(uri!, r._abort.Token).ConfigureAwait(false); }
                catch (Exception e) { o = Fail(new Outcome(), WebRequestStatus.ConnectionError, $"unexpected failure: {e.GetType().Name}: {e.Message}"); }
                r.Deliver(o);
            });
        }
        return r;
    }

    public string Url { get; }

    /// <summary>True once the result has been delivered (on the main thread when a host runs).</summary>
    public bool IsDone => _done;

    public WebRequestStatus Status { get; private set; } = WebRequestStatus.InProgress;
    public bool Succeeded => Status == WebRequestStatus.Succeeded;

    /// <summary>No connection, a broken one or a timeout.</summary>
    public bool IsNetworkError => Status is WebRequestStatus.ConnectionError or WebRequestStatus.TimedOut;

    /// <summary>The server answered with an error status.</summary>
    public bool IsHttpError => Status == WebRequestStatus.HttpError;

    /// <summary>The HTTP status code of the answer, 0 when there was none.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>Body bytes received.</summary>
    public long BytesReceived { get; private set; }

    /// <summary>What the image's header said, when it got that far.</summary>
    public ImageInfo Info { get; private set; }

    /// <summary>The decoded image (rows from the bottom); it belongs to the caller.</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>Why it failed, in a sentence; null while in progress or on success.</summary>
    public string? Error { get; private set; }

    /// <summary>Raised once, when the result is delivered.</summary>
    public event Action<WebImageRequest>? Completed;

    /// <summary>The worker's task: done when the result has been handed over (for tests).</summary>
    internal Task Fetched { get; private set; } = Task.CompletedTask;

    /// <summary>Stops the download; the request completes as <see cref="WebRequestStatus.Cancelled"/>.</summary>
    public void Abort() => _abort.Cancel();

    bool IEnumerator.MoveNext() => !_done;
    object? IEnumerator.Current => null;
    void IEnumerator.Reset() => throw new NotSupportedException("a request runs once");

    public override string ToString() => $"GET {Url}: {Status}{(Error != null ? " (" + Error + ")" : "")}";

    sealed class Outcome
    {
        public WebRequestStatus Status;
        public string? Error;
        public int Code;
        public long Bytes;
        public ImageInfo Info;
        public Texture2D? Texture;
    }

    static bool TryParse(string url, out Uri? uri, out string why)
    {
        why = "";
        if (!Uri.TryCreate(url, UriKind.Absolute, out uri)) { why = "not an absolute address"; return false; }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) { why = $"scheme '{uri.Scheme}' is not http or https"; return false; }
        if (string.IsNullOrEmpty(uri.Host)) { why = "no host"; return false; }
        return true;
    }

    async Task<Outcome> FetchAsync(Uri uri, CancellationToken abort)
    {
        var o = new Outcome();
        long max = Math.Clamp(_options.MaxBytes, 0, 1L << 30); // one array holds the body
        using var timeout = new CancellationTokenSource(_options.Timeout, _options.Time);
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(abort, timeout.Token);
        try
        {
            HttpResponseMessage? response = null;
            for (int redirects = 0; ; redirects++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, uri);
                request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("image/*"));
                response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                o.Code = (int)response.StatusCode;
                if (o.Code is < 300 or > 399 || response.Headers.Location is not { } location) break;
                response.Dispose();
                var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                // The content server may move a file on its own host; it may not send the game anywhere else.
                if (!string.Equals(next.Host, uri.Host, StringComparison.OrdinalIgnoreCase) || next.Scheme is not ("http" or "https")
                    || (uri.Scheme == Uri.UriSchemeHttps && next.Scheme != Uri.UriSchemeHttps))
                    return Fail(o, WebRequestStatus.HttpError, $"the server redirected to another host ({next}); not followed");
                if (redirects == MaxRedirects) return Fail(o, WebRequestStatus.HttpError, $"too many redirects (more than {MaxRedirects})");
                uri = next;
            }
            using var _ = response;
            if (!response.IsSuccessStatusCode)
                return Fail(o, WebRequestStatus.HttpError, $"the server answered {o.Code} {response.ReasonPhrase}".TrimEnd());
            long? declared = response.Content.Headers.ContentLength;
            if (declared > max)
                return Fail(o, WebRequestStatus.TooLarge, $"the image is {declared:N0} bytes, over the cap of {max:N0}");

            await using var body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            var data = new byte[(int)Math.Min(declared ?? ChunkSize, max) + 1];
            int length = 0;
            bool sniffed = false;
            while (true)
            {
                if (length == data.Length)
                {
                    if (length > max) break;
                    Array.Resize(ref data, (int)Math.Min(Math.Max((long)data.Length * 2, ChunkSize), max + 1));
                }
                int n = await body.ReadAsync(data.AsMemory(length, Math.Min(ChunkSize, data.Length - length)), cts.Token).ConfigureAwait(false);
                if (n == 0) break;
                length += n;
                o.Bytes = length;
                if (length > max) break;
                if (!sniffed)
                {
                    // Refuse by the header, before the rest of an oversized or non-image body arrives.
                    var s = ImageCodec.Sniff(data.AsSpan(0, length));
                    if (s.Outcome == SniffOutcome.NotAnImage) return Fail(o, WebRequestStatus.InvalidImage, s.Error ?? "not an image");
                    if (s.IsRecognised)
                    {
                        sniffed = true;
                        o.Info = s.Info;
                        var cap = ImageCodec.CheckPixelCap(s.Info, _options.MaxPixels);
                        if (cap != null) return Fail(o, WebRequestStatus.TooManyPixels, cap);
                    }
                }
            }
            if (length > max)
                return Fail(o, WebRequestStatus.TooLarge, $"the body is more than the cap of {max:N0} bytes; the download was stopped");

            var decoded = ImageCodec.Decode(data.AsSpan(0, length), NameOf(uri), _options.MaxPixels);
            o.Info = decoded.Info;
            if (!decoded.Succeeded) return Fail(o, WebRequestStatus.InvalidImage, decoded.Error!);
            o.Texture = decoded.Texture;
            o.Status = WebRequestStatus.Succeeded;
            return o;
        }
        catch (OperationCanceledException) when (abort.IsCancellationRequested)
        {
            return Fail(o, WebRequestStatus.Cancelled, "the request was aborted");
        }
        catch (OperationCanceledException)
        {
            var secs = _options.Timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture);
            return Fail(o, WebRequestStatus.TimedOut, $"timed out after {secs} s ({o.Bytes:N0} bytes received)");
        }
        catch (HttpRequestException e)
        {
            return Fail(o, WebRequestStatus.ConnectionError, "cannot connect: " + Innermost(e));
        }
        catch (IOException e)
        {
            return Fail(o, WebRequestStatus.ConnectionError, "the connection broke: " + Innermost(e));
        }
    }

    static Outcome Fail(Outcome o, WebRequestStatus status, string error)
    {
        o.Status = status;
        o.Error = error;
        return o;
    }

    static string Innermost(Exception e)
    {
        var msg = e.Message;
        for (var inner = e.InnerException; inner != null; inner = inner.InnerException)
            if (!string.IsNullOrEmpty(inner.Message) && !msg.Contains(inner.Message, StringComparison.Ordinal)) msg += " (" + inner.Message + ")";
        return msg;
    }

    static string NameOf(Uri uri)
    {
        var last = uri.Segments.Length > 0 ? uri.Segments[^1].Trim('/') : "";
        return last.Length > 0 ? Uri.UnescapeDataString(last) : uri.Host;
    }

    void Deliver(Outcome o)
    {
        if (_host != null) _host.Post(() => Apply(o));
        else Apply(o);
    }

    void Apply(Outcome o)
    {
        Status = o.Status;
        Error = o.Error;
        ResponseCode = o.Code;
        BytesReceived = o.Bytes;
        Info = o.Info;
        Texture = o.Texture;
        _done = true;
        Completed?.Invoke(this);
    }
}
