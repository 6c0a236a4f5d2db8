using System.Runtime.CompilerServices;
namespace Zest.Game.Content.Sounds;

/// <summary>
/// Places notes on a beat grid into a dry bus and two effect sends, then mixes.
/// A loop arrangement is exactly Beats beats long: note tails run past the end and wrap to the
/// start, and the effects hear the loop's end before its start, so the last sample flows into the first.
/// </summary>
public sealed class Arrangement
{
    /// <summary>The longest ring after the gate of any voice (a low marimba bar): room enough in the scratch.</summary>
    private const double LongestTail = 4.6;

    private float[] _scratch = [];
    private readonly SynthRandom _rng;

    public Arrangement(double bpm, double beats, bool loop, double tailSeconds = 0, string seed = "")
    {
        if (bpm <= 0 || beats <= 0) throw new ArgumentOutOfRangeException(nameof(bpm));
        Bpm = bpm;
        Beats = beats;
        IsLoop = loop;
        SamplesPerBeat = 60.0 * Synth.SampleRate / bpm;
        double exact = beats * SamplesPerBeat;
        if (loop && (Math.Abs(SamplesPerBeat - Math.Round(SamplesPerBeat)) > 1e-6 || Math.Abs(beats - Math.Round(beats)) > 1e-9))
            throw new ArgumentException($"a loop at {bpm} bpm over {beats} beats does not put every beat on a whole sample");
        int length = (int)Math.Round(exact) + (loop ? 0 : Synth.Samples(tailSeconds));
        Dry = new StereoBuffer(length);
        ReverbSend = new float[length];
        DelaySend = new float[length];
        _rng = new SynthRandom(seed);
    }

    public double Bpm { get; }
    public double Beats { get; }
    public bool IsLoop { get; }
    public double SamplesPerBeat { get; }
    public double SecondsPerBeat => 60.0 / Bpm;
    public StereoBuffer Dry { get; }
    /// <summary>Mono sends: the reverb and the echo hear the sum of both sides anyway.</summary>
    public float[] ReverbSend { get; }
    public float[] DelaySend { get; }
    public SynthRandom Random => _rng;

    /// <summary>Timing jitter in seconds (a hand's looseness); velocity jitter as a fraction.</summary>
    public float TimingJitter { get; set; }
    public float VelocityJitter { get; set; }

    public int SampleAt(double beat) => (int)Math.Round(beat * SamplesPerBeat);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Note(Instrument instrument, double beat, float freq, float velocity, double beats,
        float gain = 1f, float pan = 0f, float reverb = 0f, float delay = 0f)
    {
        float vel = Math.Clamp(velocity * (1f + VelocityJitter * _rng.Bipolar()), 0.02f, 1f);
        int start = SampleAt(beat) + (TimingJitter > 0 ? Synth.Samples(TimingJitter * _rng.Bipolar()) : 0);
        if (!IsLoop) start = Math.Max(0, start);
        float gate = (float)(beats * SecondsPerBeat);
        int need = Synth.Samples(gate + LongestTail);
        if (_scratch.Length < need) _scratch = new float[need];
        int n = instrument(_scratch, freq, vel, gate, _rng);
        var s = _scratch.AsSpan(0, n);
        Dry.Add(s, start, gain, pan, IsLoop);
        if (reverb > 0f) AddMono(ReverbSend, s, start, gain * reverb * 0.7071f);
        if (delay > 0f) AddMono(DelaySend, s, start, gain * delay * 0.7071f);
        s.Clear();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Note(Instrument instrument, double beat, string note, float velocity, double beats,
        float gain = 1f, float pan = 0f, float reverb = 0f, float delay = 0f)
        => Note(instrument, beat, Synth.Hz(note), velocity, beats, gain, pan, reverb, delay);

    /// <summary>Adds a mono sound into a send, wrapping around in a loop.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AddMono(float[] send, ReadOnlySpan<float> mono, int start, float gain)
    {
        if (!IsLoop)
        {
            Samples.Mix(send, mono, start, gain);
            return;
        }
        int n = send.Length;
        int j = ((start % n) + n) % n;
        for (int i = 0; i < mono.Length; i++)
        {
            send[j] += mono[i] * gain;
            if (++j == n) j = 0;
        }
    }

    /// <summary>Plays the notes of a chord together, with an optional strum (seconds between notes).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Chord(Instrument instrument, double beat, string[] notes, float velocity, double beats,
        float gain = 1f, float pan = 0f, float reverb = 0f, float delay = 0f, double strum = 0)
    {
        float spread = notes.Length > 1 ? 0.5f : 0f;
        for (int i = 0; i < notes.Length; i++)
        {
            float p = pan + spread * (notes.Length > 1 ? (i / (notes.Length - 1f) - 0.5f) : 0f);
            Note(instrument, beat + i * strum / SecondsPerBeat, notes[i], velocity, beats, gain / MathF.Sqrt(notes.Length), p, reverb, delay);
        }
    }

    /// <summary>
    /// Plays a line written as "E5 G5:0.5 -:1 C6:1.5 ..." (note[:beats], '-' is a rest; beats default 1).
    /// Gives the beat after the last note.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public double Line(Instrument instrument, double beat, string line, float velocity, float gain = 1f,
        float pan = 0f, float reverb = 0f, float delay = 0f, double legato = 0.9)
    {
        foreach (string token in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = token.IndexOf(':');
            string name = colon < 0 ? token : token[..colon];
            double len = colon < 0 ? 1.0 : double.Parse(token.AsSpan(colon + 1), System.Globalization.CultureInfo.InvariantCulture);
            if (name != "-") Note(instrument, beat, name, velocity, len * legato, gain, pan, reverb, delay);
            beat += len;
        }
        return beat;
    }

    /// <summary>
    /// Dry bus plus the effects (looped or with tails); the reverb also hears the echoes. The effects
    /// are added into the dry bus itself, which is returned: mix once, at the end.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public StereoBuffer Mix(Reverb? reverb, float reverbGain, PingPongDelay? delay, float delayGain, float delayToReverb = 0.3f)
    {
        var output = Dry;
        int preRoll = Synth.Samples(5.0);
        if (delay != null)
        {
            float g = delayToReverb * delayGain * 0.5f;
            if (IsLoop) EffectRunner.RunLooped(delay, DelaySend, DelaySend, output, preRoll, delayGain, ReverbSend, g);
            else EffectRunner.Run(delay, DelaySend, DelaySend, output, delayGain, ReverbSend, g);
        }
        if (reverb != null)
        {
            if (IsLoop) EffectRunner.RunLooped(reverb, ReverbSend, ReverbSend, output, preRoll, reverbGain);
            else EffectRunner.Run(reverb, ReverbSend, ReverbSend, output, reverbGain);
        }
        return output;
    }
}
