using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;

namespace Zest.Platform;

/// <summary>
/// Opens an address in the system browser or store app. Only http, https and the two store schemes
/// ("itms-apps", "market") are accepted, with no whitespace, control or shell characters. The address
/// reaches the system opener (xdg-open, open, explorer) as one argument of a process started without a
/// shell. A headless run never launches anything; it logs what it would have opened. Each attempt ends in
/// one log line: what was opened, or why not; a caller that tells the player passes a failure callback.
/// </summary>
public static class UrlOpener
{
    public const int MaxLength = 2048;

    static readonly string[] Schemes = ["http", "https", "itms-apps", "market"];

    // The address never passes through a shell, so '&', '?', '#', '=' and '~', which a URL is made of,
    // are harmless; these have no place in the addresses the game opens and would matter to a shell.
    const string ShellCharacters = "`$;|<>\"'\\(){}[]^*!";

    static readonly object Gate = new();

    /// <summary>A program used instead of the system opener (tests point it at a script).</summary>
    internal static string? OpenerOverride { get; set; }

    /// <summary>How long an opener may run before it counts as having opened the page (it may wait for the browser).</summary>
    internal static TimeSpan ExitWait { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Opens the address. False when it is refused or the opener cannot start; an opener that starts and then
    /// reports failure (no browser behind it) is found a moment later. Either way <paramref name="failed"/> gets
    /// the reason, on the main thread, and the log one line.
    /// </summary>
    public static bool Open(string? url, Action<string>? failed = null)
    {
        if (!IsAllowed(url, out var reason))
        {
            Log.Error($"address refused ({reason}): {Printable(url)}");
            failed?.Invoke(reason);
            return false;
        }
        UrlRecorder? recorder;
        var state = HostState.Current;
        lock (Gate) recorder = state.UrlRecorder;
        if (recorder != null)
        {
            recorder.Add(url!);
            return recorder.FailWith is { } why ? Failed(why, failed) : true;
        }
        if (GameHost.Current?.IsHeadless == true)
        {
            Log.Write($"headless run: would open {url}");
            return true;
        }
        if (GameHost.Current?.Tape != null)
        {
            // A browser's answer comes on the wall clock; a recorded session must not wait on one.
            Log.Write($"recorded session: would open {url}");
            return true;
        }
        return Launch(url!, failed);
    }

    /// <summary>
    /// While the returned recorder is alive, accepted addresses are recorded instead of opened; with a reason,
    /// each one then fails as if nothing on the machine could open it. It records for the running host only.
    /// </summary>
    public static UrlRecorder Record(string? failWith = null)
    {
        var state = HostState.Current;
        lock (Gate) return state.UrlRecorder = new UrlRecorder(state, state.UrlRecorder) { FailWith = failWith };
    }

    internal static void EndRecording(UrlRecorder r)
    {
        lock (Gate)
        {
            if (r.State.UrlRecorder == r) r.State.UrlRecorder = r.Previous;
        }
    }

    /// <summary>Whether <see cref="Open"/> would accept the address; reason says why not.</summary>
    public static bool IsAllowed(string? url, out string reason)
    {
        reason = "";
        if (string.IsNullOrEmpty(url)) return Refuse(out reason, "empty address");
        if (url.Length > MaxLength) return Refuse(out reason, $"longer than {MaxLength} characters");
        for (int i = 0; i < url.Length; i++)
        {
            char c = url[i];
            if (char.IsControl(c)) return Refuse(out reason, $"control character U+{(int)c:X4} at position {i}");
            if (char.IsWhiteSpace(c)) return Refuse(out reason, $"whitespace at position {i}");
            if (c > 0x7E) return Refuse(out reason, $"non-ASCII character U+{(int)c:X4} at position {i}; percent-encode it");
            if (ShellCharacters.Contains(c)) return Refuse(out reason, $"character '{c}' at position {i}, which a shell would act on");
            if (c == '%')
            {
                if (i + 2 >= url.Length || !char.IsAsciiHexDigit(url[i + 1]) || !char.IsAsciiHexDigit(url[i + 2]))
                    return Refuse(out reason, $"broken percent escape at position {i}");
                int v = int.Parse(url.AsSpan(i + 1, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                if (v < 0x20 || v == 0x7F) return Refuse(out reason, $"escaped control character %{v:X2} at position {i}");
            }
        }
        int colon = url.IndexOf(':');
        if (colon <= 0) return Refuse(out reason, "no scheme");
        var scheme = url[..colon];
        if (!Schemes.Contains(scheme, StringComparer.OrdinalIgnoreCase))
            return Refuse(out reason, $"scheme '{scheme}' is not allowed (only {string.Join(", ", Schemes)})");
        if (!url.AsSpan(colon + 1).StartsWith("//")) return Refuse(out reason, "no host");
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return Refuse(out reason, "not a valid address");
        if (string.IsNullOrEmpty(uri.Host)) return Refuse(out reason, "no host");
        if (!string.IsNullOrEmpty(uri.UserInfo)) return Refuse(out reason, "a user name or password in the address");
        return true;
    }

    static bool Refuse(out string reason, string why)
    {
        reason = why;
        return false;
    }

    /// <summary>The process that opens the address on this machine: the opener with the address as its only argument.</summary>
    internal static ProcessStartInfo StartInfo(string url, RuntimePlatform machine)
    {
        var program = OpenerOverride ?? machine switch
        {
            RuntimePlatform.MacOS => "open",
            RuntimePlatform.Windows => "explorer.exe",
            _ => "xdg-open",
        };
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, CreateNoWindow = true };
        psi.ArgumentList.Add(url);
        return psi;
    }

    internal static bool Launch(string url, Action<string>? failed = null)
    {
        var psi = StartInfo(url, AppInfo.MachinePlatform);
        Process? p;
        try { p = Process.Start(psi); }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            return Failed($"{psi.FileName} cannot be started ({e.Message})", failed);
        }
        if (p == null) return Failed($"{psi.FileName} did not start", failed);
        // explorer.exe exits with 1 even when it opened the page; the other openers' exit status means something.
        if (AppInfo.MachinePlatform == RuntimePlatform.Windows)
        {
            p.Dispose();
            Log.Write($"opened {url}");
            return true;
        }
        _ = WatchExit(p, url, psi.FileName, GameHost.Current, failed);
        return true;
    }

    static bool Failed(string reason, Action<string>? failed)
    {
        Log.Error($"address not opened: {reason}");
        failed?.Invoke(reason);
        return false;
    }

    static async Task WatchExit(Process p, string url, string program, GameHost? host, Action<string>? failed)
    {
        string? error = null;
        using (p)
        {
            try
            {
                using var wait = new CancellationTokenSource(ExitWait);
                await p.WaitForExitAsync(wait.Token).ConfigureAwait(false);
                if (p.ExitCode != 0) error = $"{program} exited with code {p.ExitCode} (no browser to open it?)";
            }
            catch (OperationCanceledException) { } // still running: it started a browser and waits for it
            catch (InvalidOperationException) { }
        }
        void Report()
        {
            if (error == null) Log.Write($"opened {url}");
            else Failed(error, failed);
        }
        if (host != null) host.Post(Report);
        else Report();
    }

    /// <summary>The address as it can safely appear in one log line.</summary>
    static string Printable(string? url)
    {
        if (url == null) return "(none)";
        var s = url.Length > 200 ? url[..200] + "..." : url;
        var sb = new System.Text.StringBuilder(s.Length + 2).Append('\'');
        foreach (var c in s) sb.Append(char.IsControl(c) || c > 0x7E ? $"\\u{(int)c:X4}" : c.ToString());
        return sb.Append('\'').ToString();
    }
}

/// <summary>The addresses handed to <see cref="UrlOpener.Open"/> while it is alive, in order.</summary>
public sealed class UrlRecorder : IDisposable
{
    readonly List<string> _addresses = new();

    internal UrlRecorder(HostState state, UrlRecorder? previous)
    {
        State = state;
        Previous = previous;
    }

    internal HostState State { get; }
    internal UrlRecorder? Previous { get; }

    /// <summary>When set, every recorded address fails to open with this reason.</summary>
    public string? FailWith { get; init; }

    public IReadOnlyList<string> Addresses
    {
        get { lock (_addresses) return _addresses.ToList(); }
    }

    internal void Add(string url)
    {
        lock (_addresses) _addresses.Add(url);
    }

    public void Dispose() => UrlOpener.EndRecording(this);
}
