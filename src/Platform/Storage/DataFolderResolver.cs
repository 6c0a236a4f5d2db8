namespace Zest.Platform;

/// <summary>Finds the persistent data folder: the requested one, else $XDG_DATA_HOME/zest, else ~/.local/share/zest.</summary>
public static class DataFolderResolver
{
    public static string Resolve(string? requested, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrEmpty(requested)) return Path.GetFullPath(requested);

        // The base-directory convention says a relative XDG_DATA_HOME is invalid and must be ignored.
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.GetFullPath(Path.Combine(xdg, "zest"));

        // HOME first: GetFolderPath answers "" for a home folder that does not exist yet, which would
        // quietly put the saves in the working directory.
        var home = environment("HOME");
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home))
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath(); // no home at all (a bare service account)
        return Path.GetFullPath(Path.Combine(home, ".local", "share", "zest"));
    }
}
