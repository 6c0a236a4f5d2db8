namespace Zest.Platform;

/// <summary>
/// What the host needs from the machine: input, drawing, audio and the wall clock. Two exist: the
/// window backend (Raylib) and the headless backend (no window, CPU textures, scripted input).
/// </summary>
public interface IPlatformBackend : IDisposable
{
    string Name { get; }
    bool IsHeadless { get; }

    /// <summary>The user asked to close the window.</summary>
    bool CloseRequested { get; }

    IGraphicsDevice Graphics { get; }
    IAudioDevice Audio { get; }

    /// <summary>Fills the sample with this frame's pointer, touches, keys and screen size.</summary>
    void SampleInput(InputSample sample);

    /// <summary>Draws the frame (3D scene, then UI) and presents it.</summary>
    void RenderFrame(GameHost host, Scene scene);

    /// <summary>A frame that is not drawn (it ends in a scene switch): the screen keeps its picture, input still flows.</summary>
    void SkipFrame() { }

    /// <summary>The last presented frame as a texture, or null when nothing was drawn.</summary>
    Texture2D? CaptureFrame();

    /// <summary>Monotonic wall-clock seconds, for the real-time loop only.</summary>
    double NowSeconds();

    void ToggleFullscreen();

    /// <summary>The system clipboard's text ("" when it holds none). A headless backend keeps its own.</summary>
    string ClipboardText { get; set; }

    /// <summary>Asks for a window of this size (a replay follows the recorded resizes); the headless screen just takes it.</summary>
    void RequestScreenSize(int width, int height);
}

/// <summary>The UI's hook into the frame: it sees the raw pointer first and may claim it.</summary>
public interface IPointerRouter
{
    void Route(Scene scene, Input input);
}

/// <summary>Writes to the debug log of the running host (or standard output when none runs).</summary>
public static class Log
{
    static readonly DebugLog Fallback = new();

    public static DebugLog Current => GameHost.Current?.Log ?? Fallback;

    /// <summary>The game's debug log: the file only, unless the run is verbose.</summary>
    public static void Write(string message) => Current.Write(message);
    public static void Info(string message) => Current.Info(message);
    public static void Warning(string message) => Current.Warning(message);
    public static void Error(string message) => Current.Error(message);
}
