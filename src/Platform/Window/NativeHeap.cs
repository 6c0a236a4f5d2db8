using System.Runtime.InteropServices;

namespace Zest.Platform;

/// <summary>
/// How the C library hands out large blocks. glibc raises its mmap threshold each time a large mapped block
/// is freed, after which the software driver's texture and buffer storage comes from the heap and is not
/// given back: the window's memory crept up level after level. A fixed threshold keeps large blocks mapped.
/// </summary>
public static partial class NativeHeap
{
    const int MmapThresholdOption = -3; // M_MMAP_THRESHOLD
    const int LargeBlockBytes = 128 * 1024;

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int MallOpt(int option, int value);

    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    /// <summary>
    /// Hands the free pages inside the C heap back to the system, off the calling thread. The heaps of the
    /// threads that build, draw and compile keep what they freed (a window run held 7.6 MB of it after 35
    /// minutes); glibc gives it back only when asked.
    /// </summary>
    public static void GiveBackFreed()
    {
        if (!OperatingSystem.IsLinux()) return;
        Background.Run(() =>
        {
            try { MallocTrim(0); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        });
    }

    public static void KeepLargeBlocksMapped()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { MallOpt(MmapThresholdOption, LargeBlockBytes); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
