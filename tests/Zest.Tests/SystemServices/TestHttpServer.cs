using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zest.Tests.SystemServices;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 for download tests: each path maps to a handler that writes the
/// raw answer itself, so a test can stall, lie about the length or send far too much.
/// </summary>
internal sealed class TestHttpServer : IDisposable
{
    public delegate Task Handler(Stream client, CancellationToken stop);

    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    readonly Dictionary<string, Handler> _routes = new(StringComparer.Ordinal);
    readonly List<Task> _clients = new();
    readonly Task _accepting;

    public TestHttpServer()
    {
        _listener.Start();
        _accepting = AcceptLoop();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>Requests seen, by path.</summary>
    public int Requests(string path)
    {
        lock (_seen) return _seen.Count(p => p == path);
    }

    readonly List<string> _seen = new();

    public void Route(string path, Handler handler) => _routes[path] = handler;

    public void Serve(string path, int status, string contentType, byte[] body) =>
        Route(path, (s, ct) => Respond(s, status, contentType, body, ct));

    public static async Task Respond(Stream s, int status, string contentType, byte[] body, CancellationToken ct, bool sendLength = true)
    {
        var head = new StringBuilder()
            .Append($"HTTP/1.1 {status} {Reason(status)}\r\n")
            .Append($"Content-Type: {contentType}\r\n")
            .Append(sendLength ? $"Content-Length: {body.Length}\r\n" : "")
            .Append("Connection: close\r\n\r\n");
        await s.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), ct);
        await s.WriteAsync(body, ct);
    }

    static string Reason(int status) => status switch
    {
        200 => "OK",
        302 => "Found",
        403 => "Forbidden",
        404 => "Not Found",
        500 => "Internal Server Error",
        503 => "Service Unavailable",
        _ => "Status",
    };

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient c;
            try { c = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            lock (_clients) _clients.Add(Task.Run(() => ServeClient(c)));
        }
    }

    async Task ServeClient(TcpClient c)
    {
        using (c)
        {
            try
            {
                var s = c.GetStream();
                var path = await ReadRequestPath(s, _stop.Token);
                lock (_seen) _seen.Add(path);
                if (_routes.TryGetValue(path, out var h)) await h(s, _stop.Token);
                else await Respond(s, 404, "text/plain", "no such file"u8.ToArray(), _stop.Token);
                await s.FlushAsync(_stop.Token);
            }
            catch (Exception) { /* the client went away or the server stops */ }
        }
    }

    static async Task<string> ReadRequestPath(Stream s, CancellationToken ct)
    {
        var buf = new List<byte>();
        var one = new byte[1];
        while (buf.Count < 16384)
        {
            if (await s.ReadAsync(one, ct) == 0) break;
            buf.Add(one[0]);
            int n = buf.Count;
            if (n >= 4 && buf[n - 4] == '\r' && buf[n - 3] == '\n' && buf[n - 2] == '\r' && buf[n - 1] == '\n') break;
        }
        var line = Encoding.ASCII.GetString(buf.ToArray()).Split("\r\n")[0]; // "GET /path HTTP/1.1"
        var parts = line.Split(' ');
        return parts.Length >= 2 ? parts[1] : "";
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        Task[] all;
        lock (_clients) all = [.. _clients, _accepting];
        Task.WaitAll(all, TimeSpan.FromSeconds(5));
        _stop.Dispose();
    }
}
