namespace Zest.Platform;

/// <summary>How the window opens.</summary>
public sealed class WindowOptions
{
    public string Title = "Zest";
    /// <summary>Fixed size in pixels; null fits a portrait window to the screen.</summary>
    public int? Width, Height;
    /// <summary>Draw as fast as possible (benchmarks); otherwise the frame rate is capped at the monitor's.</summary>
    public bool Uncapped;
    public bool Hidden;
    /// <summary>Where the UI's font atlases are kept between starts; null makes them afresh every time.</summary>
    public string? CacheFolder;

    /// <summary>
    /// 4x multisampling. Off by default: under software OpenGL (llvmpipe) it cost 2.5x the frame time
    /// (205 against 82 fps in the renderer sandbox); on a GPU it is nearly free.
    /// </summary>
    public bool Antialiasing;
}
