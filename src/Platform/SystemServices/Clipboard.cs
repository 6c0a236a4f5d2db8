namespace Zest.Platform;

/// <summary>The system clipboard of the running host (the window's, or a headless host's own text).</summary>
public static class Clipboard
{
    public static string Text
    {
        get => GameHost.Current?.Backend.ClipboardText ?? "";
        set
        {
            if (GameHost.Current is { } host) host.Backend.ClipboardText = value ?? "";
        }
    }
}
