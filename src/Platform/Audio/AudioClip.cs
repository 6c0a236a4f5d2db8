namespace Zest.Platform;

/// <summary>A sound made of PCM samples (floats in -1..1, interleaved when stereo).</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100, int channels = 1)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public int FrameCount => Samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)FrameCount / SampleRate;

    internal object? DeviceHandle;

    public override string ToString() => $"AudioClip('{Name}', {Length:0.00} s)";
}

/// <summary>One playing sound on the audio device.</summary>
public interface IAudioVoice
{
    bool IsPlaying { get; }
    float Volume { get; set; }
    void Stop();
}

/// <summary>The audio output. Without a device, <see cref="IsAvailable"/> is false and nothing is heard.</summary>
public interface IAudioDevice : IDisposable
{
    bool IsAvailable { get; }

    /// <summary>The global output volume, 0..1.</summary>
    float MasterVolume { get; set; }

    /// <summary>Starts a clip; null when nothing can be played (no device).</summary>
    IAudioVoice? Play(AudioClip clip, float volume, bool loop);

    /// <summary>Called once a frame (streams, finished voices).</summary>
    void Update();
}

/// <summary>The device of a machine without sound: plays nothing.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public bool IsAvailable => false;
    public float MasterVolume { get; set; } = 1f;
    public IAudioVoice? Play(AudioClip clip, float volume, bool loop) => null;
    public void Update() { }
    public void Dispose() { }
}
