using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Zest.ContentServer;

/// <summary>
/// Serves the image files of one folder over HTTP on 127.0.0.1: GET /{name} answers the file with its
/// image type, 404 for anything else. Only plain file names are served (no sub-folders, no "..").
/// </summary>
public sealed class ContentHost : IAsyncDisposable
{
    readonly WebApplication _app;

    ContentHost(WebApplication app) => _app = app;

    public Uri BaseAddress { get; private set; } = new("http://127.0.0.1/");

    /// <summary>Requests answered so far, by path (for tests).</summary>
    public List<string> Requests { get; } = new();

    /// <summary>Delay added before every answer (for timeout tests).</summary>
    public TimeSpan Delay { get; set; }

    /// <summary>Delay added before the answer for one name, on top of <see cref="Delay"/>.</summary>
    public System.Collections.Concurrent.ConcurrentDictionary<string, TimeSpan> Delays { get; } = new();

    /// <summary>Answers for one name wait until this task ends (tests let them go when they choose, not after a time).</summary>
    public System.Collections.Concurrent.ConcurrentDictionary<string, Task> Holds { get; } = new();

    /// <summary>Called with one line per answered request ("GET /name 200").</summary>
    public Action<string>? RequestLogged { get; set; }

    /// <summary>Names answered with this status instead of their file (for error tests).</summary>
    public System.Collections.Concurrent.ConcurrentDictionary<string, int> Statuses { get; } = new();

    public static async Task<ContentHost> StartAsync(string root, int port = 0, bool quiet = true)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
        if (quiet) builder.Logging.ClearProviders();
        var app = builder.Build();
        var rootFull = Path.GetFullPath(root);
        var self = new ContentHost(app);

        app.MapGet("/{name}", async (HttpContext ctx, string name) =>
        {
            lock (self.Requests) self.Requests.Add("/" + name);
            if (self.Delay > TimeSpan.Zero) await Task.Delay(self.Delay, ctx.RequestAborted);
            if (self.Delays.TryGetValue(name, out var extra)) await Task.Delay(extra, ctx.RequestAborted);
            if (self.Holds.TryGetValue(name, out var hold)) await hold.WaitAsync(ctx.RequestAborted);
            IResult Answer(int status, IResult result)
            {
                self.RequestLogged?.Invoke($"GET /{name} {status}");
                return result;
            }
            if (!IsPlainName(name)) return Answer(404, Results.NotFound());
            if (self.Statuses.TryGetValue(name, out var forced)) return Answer(forced, Results.StatusCode(forced));
            var path = Path.Combine(rootFull, name);
            if (!File.Exists(path)) return Answer(404, Results.NotFound());
            return Answer(200, Results.File(path, ContentType(name)));
        });

        await app.StartAsync();
        var address = app.Urls.First();
        self.BaseAddress = new Uri(address.EndsWith('/') ? address : address + "/");
        return self;
    }

    static bool IsPlainName(string name) =>
        name.Length is > 0 and < 128 && !name.Contains("..") && name.IndexOfAny(['/', '\\', ':']) < 0;

    static string ContentType(string name) => Path.GetExtension(name).ToLowerInvariant() switch
    {
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        _ => "application/octet-stream",
    };

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
