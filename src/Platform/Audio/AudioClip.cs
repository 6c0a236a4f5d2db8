namespace Zest.Platform;

/// <summary>A sound made of PCM samples (floats in -1..1, interleaved when stereo).</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }

    /// <summary>The samples; the device copies them when the clip is first played, so change them before that.</summary>
    public float[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public int FrameCount => Samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)FrameCount / SampleRate;

    public override string ToString() => $"AudioClip('{Name}', {Length:0.00} s)";
}

/// <summary>One sound started on the audio device.</summary>
public interface IAudioVoice
{
    /// <summary>What the device hears; sources keep their own state on the game clock.</summary>
    bool IsPlaying { get; }
    float Volume { get; set; }

    /// <summary>Start again at the end; turning it off lets the current pass finish.</summary>
    bool Loop { get; set; }

    void Stop();
}

/// <summary>The audio output. Without a device, <see cref="IsAvailable"/> is false and nothing is heard.</summary>
public interface IAudioDevice : IDisposable
{
    bool IsAvailable { get; }

    /// <summary>The global output volume, 0..1; kept even when no device is open.</summary>
    float MasterVolume { get; set; }

    /// <summary>Starts a clip from its beginning; null when nothing can be played (no device, empty clip).</summary>
    IAudioVoice? Play(AudioClip clip, float volume, bool loop);

    /// <summary>Called once a frame on the main thread (feeds streams, recycles finished voices).</summary>
    void Update();
}

/// <summary>The device of a machine without sound: plays nothing.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    float _masterVolume = 1f;

    public bool IsAvailable => false;
    public float MasterVolume { get => _masterVolume; set => _masterVolume = Math.Clamp(value, 0f, 1f); }
    public IAudioVoice? Play(AudioClip clip, float volume, bool loop) => null;
    public void Update() { }
    public void Dispose() { }
}
