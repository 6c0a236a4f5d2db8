namespace Zest.Tests.Window;

/// <summary>Runs the real app in a virtual screen (see <see cref="VirtualScreen"/>).</summary>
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

        var dir = Path.Combine(Path.GetTempPath(), "zest-window-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(dir);
        var shot = screenshot ? Path.Combine(dir, "shot.png") : null;
        // The render checks count GPU uploads; icons baked in the same frames would be counted too.
        var env = new Dictionary<string, string> { ["ZEST_ICONS_BAKE"] = "off" };
        foreach (var (key, value) in environment ?? new Dictionary<string, string>()) env[key] = value;
        var command = new List<string> { "dotnet", app, "--data-dir", Path.Combine(dir, "data") };
        command.AddRange(flags);
        if (shot != null) command.AddRange(["--screenshot", shot]);
        var run = VirtualScreen.Run(command, TimeSpan.FromSeconds(120), env);
        return new Result(run.ExitCode, run.Output + run.Error, Path.Combine(dir, "data"), shot);
    }
}
