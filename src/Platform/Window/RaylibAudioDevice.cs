using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Zest.Platform;

/// <summary>
/// The audio output through Raylib. A clip played once is a sound loaded from our samples (one alias per
/// overlapping play); a looping clip is a stream fed from our samples every frame, so the loop point is
/// seamless. When no output device opens, it stays silent and every call is safe.
/// </summary>
public sealed unsafe partial class RaylibAudioDevice : IAudioDevice
{
    // Frames per stream sub-buffer (two per stream): ~190 ms at 44.1 kHz, so a slow frame (a scene being
    // built) does not starve a loop. It adds no latency at the start: both halves are filled before the
    // stream plays. It must not be below the device's period, which raylib would round it up to.
    internal const int StreamFrames = 8192;

    // Overlapping plays of one clip beyond this stay silent rather than pile up native buffers.
    const int MaxVoicesPerClip = 16;

    readonly Dictionary<AudioClip, ClipSounds> _sounds = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<(int Rate, int Channels), Stack<AudioStream>> _freeStreams = new();
    readonly List<AudioStream> _allStreams = new();
    readonly List<Voice> _voices = new();
    readonly short[] _scratch = new short[StreamFrames * 2];
    float _masterVolume = 1f;
    bool _open;
    readonly Task _opening;
    bool _opened;

    /// <summary>Starts opening the output on a worker (tens of milliseconds, more with a sound server), so it overlaps the window's opening.</summary>
    public RaylibAudioDevice()
    {
        _opening = Task.Run(Open);
    }

    void Open()
    {
        QuietAlsa();
        Raylib.InitAudioDevice();
        _open = Raylib.IsAudioDeviceReady();
        if (_open)
        {
            Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
            Raylib.SetMasterVolume(_masterVolume);
        }
        else Log.Warning("audio: no output device could be opened; the game runs silently");
    }

    /// <summary>True once the output is open; the first call waits for the opening to finish.</summary>
    bool Ready
    {
        get
        {
            if (!_opened)
            {
                _opening.GetAwaiter().GetResult();
                _opened = true;
            }
            return _open;
        }
    }

    public bool IsAvailable => Ready;

    // ALSA writes a screenful of lines to stderr on a machine without a sound card; our one log line says it.
    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetAlsaErrorHandler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void IgnoreAlsaError(byte* file, int line, byte* function, int err, byte* format) { }

    static bool _alsaQuieted;

    static void QuietAlsa()
    {
        if (_alsaQuieted || !OperatingSystem.IsLinux()) return;
        _alsaQuieted = true;
        try { SetAlsaErrorHandler(&IgnoreAlsaError); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = Math.Clamp(value, 0f, 1f);
            if (Ready) Raylib.SetMasterVolume(_masterVolume);
        }
    }

    /// <summary>Voices the device is still looking after (for tests).</summary>
    internal int VoiceCount => _voices.Count;

    /// <summary>Frames a looping voice has handed to its stream so far; -1 for a voice that is a sound (for tests).</summary>
    internal static long FramesFedOf(IAudioVoice voice) => voice is StreamVoice s ? s.FramesFed : -1;

    public IAudioVoice? Play(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!Ready || clip.FrameCount == 0) return null;
        Voice? v = loop ? StartStream(clip, volume) : StartSound(clip, volume);
        if (v != null) _voices.Add(v);
        return v;
    }

    public void Update()
    {
        if (!Ready) return;
        for (int i = 0; i < _voices.Count; i++) _voices[i].Update();
        _voices.RemoveAll(static v => !v.Live);
    }

    public void Dispose()
    {
        if (!Ready) return;
        foreach (var v in _voices) v.Stop();
        _voices.Clear();
        foreach (var s in _sounds.Values)
        {
            foreach (var a in s.Aliases) Raylib.UnloadSoundAlias(a);
            Raylib.UnloadSound(s.Main);
        }
        _sounds.Clear();
        foreach (var st in _allStreams) Raylib.UnloadAudioStream(st);
        _allStreams.Clear();
        _freeStreams.Clear();
        Raylib.CloseAudioDevice();
        _open = false;
    }

    // ---- sounds ------------------------------------------------------------------------------

    /// <summary>A clip's sound and the aliases that let it play several times at once.</summary>
    sealed class ClipSounds
    {
        public Sound Main;
        public bool Valid;
        public bool MainBusy;
        public readonly List<Sound> Aliases = new();
        public readonly Stack<Sound> FreeAliases = new();
    }

    ClipSounds SoundsOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var s)) return s;
        s = new ClipSounds();
        fixed (short* data = clip.Pcm)
        {
            // The wave borrows our samples; loading the sound converts and copies them.
            var wave = new Wave
            {
                SampleCount = (uint)clip.FrameCount,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            s.Main = Raylib.LoadSoundFromWave(wave);
        }
        s.Valid = Raylib.IsSoundValid(s.Main);
        if (!s.Valid) Log.Write($"audio: {clip} could not be loaded; it stays silent");
        _sounds[clip] = s;
        return s;
    }

    SoundVoice? StartSound(AudioClip clip, float volume)
    {
        var s = SoundsOf(clip);
        if (!s.Valid) return null;
        Sound sound;
        bool isMain = false;
        if (!s.MainBusy)
        {
            sound = s.Main;
            s.MainBusy = isMain = true;
        }
        else if (s.FreeAliases.Count > 0) sound = s.FreeAliases.Pop();
        else if (s.Aliases.Count < MaxVoicesPerClip - 1)
        {
            // An alias of an invalid sound crashes the process: the main sound was checked above.
            sound = Raylib.LoadSoundAlias(s.Main);
            if (!Raylib.IsSoundValid(sound)) return null;
            s.Aliases.Add(sound);
        }
        else return null;
        return new SoundVoice(this, s, sound, isMain, volume);
    }

    abstract class Voice : IAudioVoice
    {
        protected readonly RaylibAudioDevice Device;
        protected float VolumeValue;
        protected bool LoopValue;

        protected Voice(RaylibAudioDevice device, float volume, bool loop)
        {
            Device = device;
            VolumeValue = Math.Clamp(volume, 0f, 1f);
            LoopValue = loop;
        }

        /// <summary>False once finished and its native sound or stream handed back.</summary>
        public bool Live { get; protected set; } = true;

        public abstract bool IsPlaying { get; }

        public float Volume
        {
            get => VolumeValue;
            set
            {
                VolumeValue = Math.Clamp(value, 0f, 1f);
                if (Live && Device._open) ApplyVolume();
            }
        }

        public virtual bool Loop { get => LoopValue; set => LoopValue = value; }

        protected abstract void ApplyVolume();
        public abstract void Stop();
        public abstract void Update();
    }

    sealed class SoundVoice : Voice
    {
        readonly ClipSounds _owner;
        readonly Sound _sound;
        readonly bool _isMain;

        public SoundVoice(RaylibAudioDevice device, ClipSounds owner, Sound sound, bool isMain, float volume) : base(device, volume, false)
        {
            _owner = owner;
            _sound = sound;
            _isMain = isMain;
            ApplyVolume();
            Raylib.PlaySound(_sound);
        }

        public override bool IsPlaying => Live && Device._open && Raylib.IsSoundPlaying(_sound);

        protected override void ApplyVolume() => Raylib.SetSoundVolume(_sound, VolumeValue);

        public override void Update()
        {
            if (!Live || Raylib.IsSoundPlaying(_sound)) return;
            // Looping turned on after the start: play again (a stream is used when looping from the start).
            if (LoopValue) Raylib.PlaySound(_sound);
            else Release();
        }

        public override void Stop()
        {
            if (!Live) return;
            if (Device._open) Raylib.StopSound(_sound);
            Release();
        }

        void Release()
        {
            Live = false;
            if (_isMain) _owner.MainBusy = false;
            else _owner.FreeAliases.Push(_sound);
        }
    }

    // ---- streams -----------------------------------------------------------------------------

    StreamVoice? StartStream(AudioClip clip, float volume)
    {
        var key = (clip.SampleRate, clip.Channels);
        AudioStream stream;
        if (_freeStreams.TryGetValue(key, out var free) && free.Count > 0) stream = free.Pop();
        else
        {
            stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 16, (uint)clip.Channels);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Log.Write($"audio: no stream for {clip}; it stays silent");
                return null;
            }
            _allStreams.Add(stream);
        }
        return new StreamVoice(this, stream, clip, volume);
    }

    void ReturnStream(AudioStream stream, AudioClip clip)
    {
        var key = (clip.SampleRate, clip.Channels);
        if (!_freeStreams.TryGetValue(key, out var free)) _freeStreams[key] = free = new Stack<AudioStream>();
        free.Push(stream);
    }

    /// <summary>
    /// Copies the next frames of a clip into a buffer from a cursor, going round to the start without a gap
    /// when looping, and zeroes what is left once a clip that does not loop has run out. Returns the frames of clip data written.
    /// </summary>
    internal static int Fill(AudioClip clip, ref int cursor, short[] buffer, int frames, bool loop)
    {
        int ch = clip.Channels, total = clip.FrameCount;
        int written = 0;
        while (written < frames && total > 0)
        {
            if (cursor >= total)
            {
                if (!loop) break;
                cursor = 0;
            }
            int n = Math.Min(frames - written, total - cursor);
            Array.Copy(clip.Pcm, cursor * ch, buffer, written * ch, n * ch);
            written += n;
            cursor += n;
        }
        if (written < frames) Array.Clear(buffer, written * ch, (frames - written) * ch);
        return written;
    }

    sealed class StreamVoice : Voice
    {
        readonly AudioStream _stream;
        readonly AudioClip _clip;
        int _cursor;
        // Sub-buffers still to play out after the clip's last samples were queued; -1 while data flows.
        int _drain = -1;

        public StreamVoice(RaylibAudioDevice device, AudioStream stream, AudioClip clip, float volume) : base(device, volume, true)
        {
            _stream = stream;
            _clip = clip;
            ApplyVolume();
            // Both halves are free on a new or stopped stream: fill them before it starts.
            Feed();
            Feed();
            Raylib.PlayAudioStream(_stream);
        }

        /// <summary>Frames of the clip handed to the stream so far (past the clip's length when looping).</summary>
        public long FramesFed { get; private set; }

        public override bool IsPlaying => Live;

        public override bool Loop
        {
            get => LoopValue;
            set
            {
                LoopValue = value;
                if (value && _drain >= 0)
                {
                    // Looping again after the end was queued: carry on from the start.
                    _drain = -1;
                    _cursor = 0;
                }
            }
        }

        protected override void ApplyVolume() => Raylib.SetAudioStreamVolume(_stream, VolumeValue);

        public override void Update()
        {
            if (!Live) return;
            // At most both halves a frame: a device that plays faster than real time cannot stall the game.
            for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(_stream); i++)
            {
                if (_drain >= 0 && --_drain <= 0)
                {
                    Stop();
                    return;
                }
                Feed();
            }
        }

        void Feed()
        {
            var buffer = Device._scratch;
            int written = Fill(_clip, ref _cursor, buffer, StreamFrames, LoopValue);
            if (written < StreamFrames && _drain < 0) _drain = 2;
            FramesFed += written;
            fixed (short* p = buffer) Raylib.UpdateAudioStream(_stream, p, StreamFrames);
        }

        public override void Stop()
        {
            if (!Live) return;
            Live = false;
            if (!Device._open) return;
            Raylib.StopAudioStream(_stream);
            Device.ReturnStream(_stream, _clip);
        }
    }
}
