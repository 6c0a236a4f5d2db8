using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Zest.Platform;

/// <summary>No window, no sound, CPU-only textures and a scripted pointer.</summary>
public sealed class HeadlessBackend : IPlatformBackend
{
    readonly HeadlessGraphicsDevice _graphics = new();

    public HeadlessBackend(int width = 720, int height = 1280)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public string Name => "headless";
    public bool IsHeadless => true;
    public bool CloseRequested => false;
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public ScriptedPointer Pointer { get; } = new();
    public HashSet<Key> KeysHeld { get; } = new();
    public IGraphicsDevice Graphics => _graphics;
    public IAudioDevice Audio { get; set; } = new SilentAudioDevice();

    /// <summary>Whether the window has the focus (tests take it away).</summary>
    public bool HasFocus { get; set; } = true;

    /// <summary>Text to deliver as typed on the next frame.</summary>
    public string PendingText { get; set; } = "";

    /// <summary>Mouse-wheel notches to deliver on the next frame.</summary>
    public float PendingScroll { get; set; }

    public void SampleInput(InputSample sample)
    {
        sample.ScreenWidth = ScreenWidth;
        sample.ScreenHeight = ScreenHeight;
        sample.HasFocus = HasFocus;
        Pointer.Fill(sample);
        sample.KeysHeld.Clear();
        foreach (var k in KeysHeld) sample.KeysHeld.Add(k);
        if (PendingScroll != 0)
        {
            sample.ScrollDelta = PendingScroll;
            PendingScroll = 0;
        }
        if (PendingText.Length > 0)
        {
            sample.TypedText.Append(PendingText);
            PendingText = "";
        }
    }

    /// <summary>Nothing is drawn; the textures in use are "uploaded" so the upload counters match a window run.</summary>
    /// <summary>Frames drawn and frames left undrawn (they ended in a scene switch), for tests.</summary>
    public long DrawnFrames { get; private set; }
    public long SkippedFrames { get; private set; }

    public void SkipFrame() => SkippedFrames++;

    // Walks every renderer each frame (thousands in the soap scene): compiled fully optimised at once.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void RenderFrame(GameHost host, Scene scene)
    {
        DrawnFrames++;
        var renderers = scene.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var m = r.SharedMaterial;
            if (m?.MainTexture is { } t && !t.IsDestroyed) _graphics.Upload(t);
            _graphics.Stats.DrawCalls++;
            if (r.Mesh != null) _graphics.Stats.Triangles += r.TriangleSubset != null ? r.TriangleSubsetCount : (r.Mesh.DrawnAs ?? r.Mesh).TriangleCount;
        }
    }

    public Texture2D? CaptureFrame() => null;
    public double NowSeconds() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
    public void ToggleFullscreen() { }
    public string ClipboardText { get; set; } = "";

    public void RequestScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }
    public void Dispose() => Audio.Dispose();
}
