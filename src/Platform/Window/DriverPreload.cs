using System.Runtime.InteropServices;

namespace Zest.Platform;

/// <summary>
/// Loads the OpenGL driver's libraries on a worker while the main thread gets ready for the window. Mesa's driver
/// brings some 150 MB of libraries with it (LLVM among them), and loading and linking them was about a quarter of
/// the main thread's time in InitWindow; the window's own loading then finds them in place. Only where Mesa is the
/// driver likely to be used: the proprietary NVIDIA driver brings its own.
/// </summary>
internal static class DriverPreload
{
    static int _started;

    public static void Start()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref _started, 1) != 0) return;
        if (File.Exists("/proc/driver/nvidia/version")) return;
        new Thread(Load) { IsBackground = true, Name = "driver preload" }.Start();
    }

    static void Load()
    {
        // The front libraries first: the driver needs them, and the window's first calls go to them.
        foreach (var name in new[] { "libGL.so.1", "libGLX_mesa.so.0" })
            NativeLibrary.TryLoad(name, out _);
        if (SoftwareDriver() is { } driver) NativeLibrary.TryLoad(driver, out _);
    }

    /// <summary>Mesa's software driver file, where Mesa looks for it; null when there is none.</summary>
    internal static string? SoftwareDriver(string? driversPath = null, string? multiarch = null)
    {
        driversPath ??= Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH");
        multiarch ??= RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => "x86_64-linux-gnu",
            Architecture.Arm64 => "aarch64-linux-gnu",
            _ => null,
        };
        var folders = new List<string>();
        if (!string.IsNullOrEmpty(driversPath)) folders.AddRange(driversPath.Split(':', StringSplitOptions.RemoveEmptyEntries));
        if (multiarch != null) folders.Add($"/usr/lib/{multiarch}/dri");
        folders.Add("/usr/lib64/dri");
        folders.Add("/usr/lib/dri");
        foreach (var folder in folders)
        {
            var file = Path.Combine(folder, "swrast_dri.so");
            if (File.Exists(file)) return file;
        }
        return null;
    }
}
