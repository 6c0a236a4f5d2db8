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

    ContentHost(WebApplication app, Uri baseAddress)
    {
        _app = app;
        BaseAddress = baseAddress;
    }

    public Uri BaseAddress { get; }

    /// <summary>Requests answered so far, by path (for tests).</summary>
    public List<string> Requests { get; } = new();

    /// <summary>Delay added before every answer (for timeout tests).</summary>
    public TimeSpan Delay { get; set; }

    /// <summary>Delay added before the answer for one name, on top of <see cref="Delay"/>.</summary>
    public System.Collections.Concurrent.ConcurrentDictionary<string, TimeSpan> Delays { get; } = new();

    /// <summary>Names answered with this status instead of their file (for error tests).</summary>
    public System.Collections.Concurrent.ConcurrentDictionary<string, int> Statuses { get; } = new();

    public static async Task<ContentHost> StartAsync(string root, int port = 0, bool quiet = true)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
        if (quiet) builder.Logging.ClearProviders();
        var app = builder.Build();
        var rootFull = Path.GetFullPath(root);
        ContentHost? self = null;

        app.MapGet("/{name}", async (HttpContext ctx, string name) =>
        {
            lock (self!.Requests) self.Requests.Add("/" + name);
            if (self.Delay > TimeSpan.Zero) await Task.Delay(self.Delay, ctx.RequestAborted);
            if (self.Delays.TryGetValue(name, out var extra)) await Task.Delay(extra, ctx.RequestAborted);
            if (!IsPlainName(name)) return Results.NotFound();
            if (self.Statuses.TryGetValue(name, out var status)) return Results.StatusCode(status);
            var path = Path.Combine(rootFull, name);
            if (!File.Exists(path)) return Results.NotFound();
            return Results.File(path, ContentType(name));
        });

        await app.StartAsync();
        var address = app.Urls.First();
        self = new ContentHost(app, new Uri(address.EndsWith('/') ? address : address + "/"));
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
