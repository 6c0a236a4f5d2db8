namespace Zest.Platform;

/// <summary>The platforms the game can report. The desktop ones are neither Android nor iPhone.</summary>
public enum RuntimePlatform { Linux, Windows, MacOS, Android, IPhone }

/// <summary>Facts about the running app: its platform, its identifier and its persistent data folder.</summary>
public static class AppInfo
{
    /// <summary>The machine's own platform, whatever a host reports.</summary>
    public static RuntimePlatform MachinePlatform { get; } =
        OperatingSystem.IsAndroid() ? RuntimePlatform.Android :
        OperatingSystem.IsIOS() ? RuntimePlatform.IPhone :
        OperatingSystem.IsWindows() ? RuntimePlatform.Windows :
        OperatingSystem.IsMacOS() ? RuntimePlatform.MacOS :
        RuntimePlatform.Linux;

    /// <summary>The platform the game runs on (a host's <see cref="HostOptions.Platform"/> overrides it).</summary>
    public static RuntimePlatform Platform => GameHost.Current?.Options.Platform ?? MachinePlatform;

    public static bool IsAndroid => Platform == RuntimePlatform.Android;
    public static bool IsIPhone => Platform == RuntimePlatform.IPhone;
    public static bool IsDesktop => Platform is RuntimePlatform.Linux or RuntimePlatform.Windows or RuntimePlatform.MacOS;

    /// <summary>The app's identifier (its store id), from the host's options.</summary>
    public static string Identifier => GameHost.Current?.Options.AppIdentifier ?? DefaultIdentifier;

    static readonly string DefaultIdentifier = new HostOptions().AppIdentifier;

    /// <summary>The persistent data folder of the running host (or where it would be).</summary>
    public static string PersistentDataPath => GameHost.Current?.DataFolder ?? DataFolderResolver.Resolve(null);
}
