namespace Zest.Platform;

/// <summary>The global output volume of the running host's audio device.</summary>
public static class AudioListener
{
    static float _fallback = 1f;

    /// <summary>0..1; multiplies every source. Without a running host the value is kept for later.</summary>
    public static float Volume
    {
        get => GameHost.Current?.Audio.MasterVolume ?? _fallback;
        set
        {
            _fallback = Math.Clamp(value, 0f, 1f);
            if (GameHost.Current is { } host) host.Audio.MasterVolume = _fallback;
        }
    }
}
