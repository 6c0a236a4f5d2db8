using System.Globalization;
using Zest.ContentServer;

// The content server of the downloadable textures: serves a folder of images on 127.0.0.1.
string root = Path.Combine(AppContext.BaseDirectory, "content");
int port = 8765;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--root" when i + 1 < args.Length: root = args[++i]; break;
        case "--port" when i + 1 < args.Length: port = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--help":
            Console.WriteLine("Usage: Zest.ContentServer [--root DIR] [--port N]   (serves DIR on http://127.0.0.1:N/)");
            return 0;
        default:
            Console.Error.WriteLine($"unknown option '{args[i]}' (try --help)");
            return 2;
    }
}
if (!Directory.Exists(root))
{
    Console.Error.WriteLine($"no folder '{root}' to serve");
    return 1;
}
await using var host = await ContentHost.StartAsync(root, port, quiet: false);
Console.WriteLine($"serving {Path.GetFullPath(root)} at {host.BaseAddress} (Ctrl+C stops)");
var done = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.TrySetResult(); };
await done.Task;
return 0;
