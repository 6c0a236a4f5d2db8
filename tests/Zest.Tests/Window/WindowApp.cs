using System.Diagnostics;

namespace Zest.Tests.Window;

/// <summary>Runs the real app in a virtual screen (xvfb-run -a, so parallel runs do not collide).</summary>
internal static class WindowApp
{
    public sealed record Result(int ExitCode, string Output, string DataDir, string? Screenshot)
    {
        public string Log => File.Exists(Path.Combine(DataDir, "zest.log")) ? File.ReadAllText(Path.Combine(DataDir, "zest.log")) : "";
    }

    public static Result Run(string scene, int frames, bool screenshot, params string[] prefs) =>
        Run(scene, frames, screenshot, new Dictionary<string, string>(), prefs);

    /// <summary>The same with extra environment variables (settings such as ZEST_RENDER_INSTANCING).</summary>
    public static Result Run(string scene, int frames, bool screenshot, IReadOnlyDictionary<string, string> environment, params string[] prefs)
    {
        var args = new List<string> { "--scene", scene, "--frames", frames.ToString() };
        foreach (var p in prefs) args.AddRange(new[] { "--pref", p });
        return RunWith(args, screenshot, environment);
    }

    /// <summary>The app with these flags (and its own data folder and screenshot).</summary>
    public static Result RunWith(IEnumerable<string> flags, bool screenshot, IReadOnlyDictionary<string, string>? environment = null)
    {
        var app = Path.Combine(AppContext.BaseDirectory, "Zest.dll");
        Assert.True(File.Exists(app), $"the app is not built next to the tests: {app}");
        Assert.True(Which("xvfb-run"), "window tests need xvfb-run (Debian package xvfb)");

        var dir = Path.Combine(Path.GetTempPath(), "zest-window-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(dir);
        var shot = screenshot ? Path.Combine(dir, "shot.png") : null;
        var psi = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The render checks count GPU uploads; icons baked in the same frames would be counted too.
        psi.Environment["ZEST_ICONS_BAKE"] = "off";
        foreach (var (key, value) in environment ?? new Dictionary<string, string>()) psi.Environment[key] = value;
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", app, "--data-dir", Path.Combine(dir, "data") })
            psi.ArgumentList.Add(a);
        foreach (var a in flags) psi.ArgumentList.Add(a);
        if (shot != null)
        {
            psi.ArgumentList.Add("--screenshot");
            psi.ArgumentList.Add(shot);
        }
        using var proc = Process.Start(psi)!;
        var stdout = proc.StandardOutput.ReadToEndAsync();
        var stderr = proc.StandardError.ReadToEndAsync();
        if (!proc.WaitForExit(120_000))
        {
            proc.Kill(entireProcessTree: true);
            Assert.Fail("the app did not finish within 120 s");
        }
        var output = stdout.Result + stderr.Result;
        return new Result(proc.ExitCode, output, Path.Combine(dir, "data"), shot);
    }

    static bool Which(string exe) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, exe)));
}
