/*
 * Reads the options, then either writes the images and ends, or starts a ContentHost and waits for
 * Ctrl+C or SIGTERM. The exit code is 0 on success, 1 when writing or serving fails and 2 for a
 * bad option.
 */
using System.Globalization;
using Zest.ContentServer;

// The content server of the downloadable textures: serves a folder of images on 127.0.0.1.
string root = Path.Combine(AppContext.BaseDirectory, "content");
int port = 8765;
string? makeImages = null;
double spread = 0;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // An option given last, without its value, fails the guard and ends up in the default case
        // as unknown.
        case "--root" when i + 1 < args.Length: root = args[++i]; break;
        case "--port" when i + 1 < args.Length:
            // Port 0 is accepted: the system then picks a free port, and the address printed at
            // the start shows which.
            if (!int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out port) || port is < 0 or > 65535)
            {
                Console.Error.WriteLine($"--port takes a port number, not '{args[i]}'");
                return 2;
            }
            break;
        case "--make-images" when i + 1 < args.Length: makeImages = args[++i]; break;
        case "--delay" when i + 1 < args.Length:
            if (!double.TryParse(args[++i], NumberStyles.Float, CultureInfo.InvariantCulture, out spread) || spread is < 0 or > 600)
            {
                Console.Error.WriteLine($"--delay takes seconds from 0 to 600, not '{args[i]}'");
                return 2;
            }
            break;
        case "--help":
            Console.WriteLine("""
                Usage: Zest.ContentServer [--root DIR] [--port N] [--delay S]
                           serves DIR on http://127.0.0.1:N/ (default port 8765); with --delay the files
                           answer one after another over S seconds (to watch the game's loading bar)
                       Zest.ContentServer --make-images DIR         writes the downloadable fruit textures into DIR
                """);
            return 0;
        default:
            Console.Error.WriteLine($"unknown option '{args[i]}' (try --help)");
            return 2;
    }
}
// Writing images takes precedence: nothing is served and the root folder need not exist.
if (makeImages != null)
{
    try
    {
        foreach (var (path, bytes) in ServerImages.WriteAll(makeImages))
            Console.WriteLine($"{path} ({bytes:N0} bytes)");
        return 0;
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"the images cannot be written to '{makeImages}': {e.Message}");
        return 1;
    }
}
if (!Directory.Exists(root))
{
    Console.Error.WriteLine($"no folder '{root}' to serve (make one with --make-images DIR)");
    return 1;
}
ContentHost host;
try
{
    host = await ContentHost.StartAsync(root, port, quiet: true);
}
catch (IOException e)
{
    Console.Error.WriteLine($"cannot serve on 127.0.0.1:{port}: {e.Message}");
    return 1;
}
// Stops and disposes the host when the program returns, which is why the signal handlers below
// only complete a task.
await using var running = host;
host.RequestLogged = line => Console.WriteLine(line);
if (spread > 0)
{
    var files = Directory.GetFiles(root).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
    // Spreads the delays evenly in name order: four files over 10 seconds wait 2.5, 5, 7.5 and 10
    // seconds, each counted from its own request.
    for (int k = 0; k < files.Count; k++) host.Delays[files[k]!] = TimeSpan.FromSeconds(spread * (k + 1) / files.Count);
}
Console.WriteLine($"serving {Path.GetFullPath(root)} at {host.BaseAddress} (Ctrl+C stops)");
var done = new TaskCompletionSource();
// Cancel keeps the runtime from ending the process at once, so the host can shut down;
// TrySetResult tolerates a second signal.
Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.TrySetResult(); };
using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, s =>
{
    s.Cancel = true;
    done.TrySetResult();
});
await done.Task;
return 0;
