using System.Runtime.InteropServices;
using Raylib_cs;

namespace Zest.Platform;

/// <summary>GL calls raylib does not offer, made straight to the system's GL library where there is one.</summary>
internal static partial class GlDirect
{
    const uint DepthBufferBit = 0x100;
    static bool _unavailable;

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void Clear(uint mask);

    /// <summary>Clears the depth buffer alone; false (nothing done) where the call cannot be made.</summary>
    public static bool ClearDepth()
    {
        if (_unavailable || !OperatingSystem.IsLinux()) return false;
        try
        {
            // Whatever raylib still holds is drawn first, as its own clear would.
            Rlgl.DrawRenderBatchActive();
            Clear(DepthBufferBit);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
            Log.Warning($"renderer: the GL library could not be called directly ({e.Message}); frames clear colour and depth");
            return false;
        }
    }
}
