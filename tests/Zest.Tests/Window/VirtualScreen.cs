using System.Diagnostics;
using System.Globalization;

namespace Zest.Tests.Window;

/// <summary>
/// Runs a command under a virtual screen (xvfb-run -a, so parallel runs do not collide). What counts is the
/// command's own exit code, which a wrapper writes to a file: on a busy machine xvfb-run now and then fails
/// around a command that ran fine (removing its temporary folder) and returns a code of its own, or never
/// starts the command at all (two runs took the same display). A run whose command never started is tried
/// again; anything the command did is the test's to judge.
/// </summary>
internal static class VirtualScreen
{
    public const string Screen = "-screen 0 1280x1024x24";
    const int Tries = 3;

    public sealed record Result(int ExitCode, string Output, string Error);

    public static bool Installed => Which("xvfb-run");

    /// <param name="command">The program and its arguments, as given to the program.</param>
    /// <param name="hangGuard">Only a hang fails on time: the run is killed and the test fails.</param>
    public static Result Run(IReadOnlyList<string> command, TimeSpan hangGuard, IReadOnlyDictionary<string, string>? environment = null)
    {
        Assert.True(Installed, "window tests need xvfb-run (Debian package xvfb)");
        string said = "";
        for (int attempt = 1; attempt <= Tries; attempt++)
        {
            var status = Path.Combine(Path.GetTempPath(), "zest-screen-" + Guid.NewGuid().ToString("N")[..12] + ".status");
            var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var (key, value) in environment ?? new Dictionary<string, string>()) psi.Environment[key] = value;
            // sh -c SCRIPT STATUS COMMAND...: the script runs the command and writes its exit code to STATUS ($0).
            foreach (var a in new[] { "-a", "-s", Screen, "sh", "-c", "\"$@\"; echo $? > \"$0\"", status }) psi.ArgumentList.Add(a);
            foreach (var a in command) psi.ArgumentList.Add(a);
            using var proc = Process.Start(psi)!;
            var stdout = proc.StandardOutput.ReadToEndAsync();
            var stderr = proc.StandardError.ReadToEndAsync();
            if (!proc.WaitForExit(hangGuard))
            {
                proc.Kill(entireProcessTree: true);
                File.Delete(status);
                Assert.Fail($"'{string.Join(' ', command)}' did not finish within {hangGuard.TotalSeconds:0} s under the virtual screen");
            }
            proc.WaitForExit();
            if (File.Exists(status))
            {
                var code = int.Parse(File.ReadAllText(status).Trim(), CultureInfo.InvariantCulture);
                File.Delete(status);
                return new Result(code, stdout.Result, stderr.Result);
            }
            said = $"exit {proc.ExitCode}: {stdout.Result}{stderr.Result}";
        }
        Assert.Fail($"the virtual screen never started the command ({Tries} tries); xvfb-run said {said}");
        return null!;
    }

    static bool Which(string exe) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, exe)));
}
