namespace Zest.Platform;

/// <summary>
/// A sound made of 16-bit PCM samples (interleaved when stereo): what the device plays and the sound cache
/// stores, at half the memory of floats.
/// </summary>
public sealed class AudioClip
{
    /// <summary>A clip from float samples in -1..1 (louder ones are clipped), rounded to 16 bits.</summary>
    public AudioClip(string name, float[] samples, int sampleRate = 44100, int channels = 1)
        : this(name, ToPcm(samples ?? throw new ArgumentNullException(nameof(samples))), sampleRate, channels)
    {
    }

    public AudioClip(string name, short[] pcm, int sampleRate = 44100, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(pcm);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        Name = name;
        Pcm = pcm;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }

    /// <summary>The samples; the device copies them when the clip is first played, so change them before that.</summary>
    public short[] Pcm { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public int FrameCount => Pcm.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)FrameCount / SampleRate;

    /// <summary>The samples as floats in -1..1 (a new array each call: for measuring, not for playing).</summary>
    public float[] ToFloats()
    {
        var f = new float[Pcm.Length];
        for (int i = 0; i < f.Length; i++) f[i] = ToFloat(Pcm[i]);
        return f;
    }

    public static short ToPcm(float v) => (short)MathF.Round(Math.Clamp(v, -1f, 1f) * 32767f);

    public static float ToFloat(short v) => Math.Max(-1f, v / 32767f);

    static short[] ToPcm(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = ToPcm(samples[i]);
        return pcm;
    }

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
