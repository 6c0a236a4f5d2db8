using System.Runtime.CompilerServices;

namespace Zest.Game.Content.Sounds;

/// <summary>Constants and small helpers shared by every recipe.</summary>
public static class Synth
{
    /// <summary>Every clip renders at this rate.</summary>
    public const int SampleRate = 44100;

    public const float TwoPi = MathF.PI * 2f;

    public static int Samples(double seconds) => (int)Math.Round(seconds * SampleRate);

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Hz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    /// <summary>MIDI number of a note name such as "C4", "F#3" or "Bb2".</summary>
    public static int Midi(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new FormatException("empty note name");
        int step = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new FormatException($"'{name}' is not a note name"),
        };
        int i = 1;
        while (i < name.Length && (name[i] == '#' || name[i] == 'b'))
        {
            step += name[i] == '#' ? 1 : -1;
            i++;
        }
        if (i >= name.Length || !int.TryParse(name.AsSpan(i), out int octave))
            throw new FormatException($"'{name}' has no octave");
        return (octave + 1) * 12 + step;
    }

    public static float Hz(string name) => Hz(Midi(name));

    /// <summary>Soft saturation that never exceeds ±1 and is nearly linear for small signals.</summary>
    public static float SoftClip(float x) => MathF.Tanh(x);

    /// <summary>A cheap tanh (rational, exact at 0 and ±3, flat beyond): for per-sample saturation in voices.</summary>
    public static float FastTanh(float x)
    {
        if (x > 3f) return 1f;
        if (x < -3f) return -1f;
        float x2 = x * x;
        return x * (27f + x2) / (27f + 9f * x2);
    }

    /// <summary>Equal-power pan gains; pan -1 is hard left, +1 hard right.</summary>
    public static (float left, float right) Pan(float pan)
    {
        float a = (Math.Clamp(pan, -1f, 1f) + 1f) * MathF.PI / 4f;
        return (MathF.Cos(a), MathF.Sin(a));
    }

    /// <summary>Stable 64-bit seed from a text (FNV-1a), so each recipe has its own noise.</summary>
    public static ulong Seed(string text)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in text)
        {
            h ^= c;
            h *= 1099511628211UL;
        }
        return h;
    }
}

/// <summary>Seeded generator (splitmix64): the same seed gives the same sound on every run.</summary>
public sealed class SynthRandom
{
    private ulong _state;

    public SynthRandom(ulong seed) => _state = seed;

    public SynthRandom(string seed) : this(Synth.Seed(seed)) { }

    public ulong NextULong()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float NextFloat() => (NextULong() >> 40) * (1f / (1 << 24));

    public float Range(float min, float max) => min + (max - min) * NextFloat();

    /// <summary>Uniform in [-1, 1).</summary>
    public float Bipolar() => NextFloat() * 2f - 1f;

    /// <summary>Uniform integer in [0, max).</summary>
    public int Next(int max) => max <= 0 ? 0 : (int)((NextULong() >> 33) % (ulong)max);

    public bool Chance(float p) => NextFloat() < p;
}

/// <summary>White, pink and brown noise from one seeded stream.</summary>
public sealed class Noise
{
    private readonly SynthRandom _rng;
    private float _b0, _b1, _b2, _b3, _b4, _b5, _b6;
    private float _brown;

    public Noise(ulong seed) => _rng = new SynthRandom(seed);

    public Noise(string seed) : this(Synth.Seed(seed)) { }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float White() => _rng.Bipolar();

    /// <summary>Pink noise (-3 dB/octave), Kellet's filter; roughly ±1.</summary>
    public float Pink()
    {
        float w = _rng.Bipolar();
        _b0 = 0.99886f * _b0 + w * 0.0555179f;
        _b1 = 0.99332f * _b1 + w * 0.0750759f;
        _b2 = 0.96900f * _b2 + w * 0.1538520f;
        _b3 = 0.86650f * _b3 + w * 0.3104856f;
        _b4 = 0.55000f * _b4 + w * 0.5329522f;
        _b5 = -0.7616f * _b5 - w * 0.0168980f;
        float p = _b0 + _b1 + _b2 + _b3 + _b4 + _b5 + _b6 + w * 0.5362f;
        _b6 = w * 0.115926f;
        return p * 0.2f;
    }

    /// <summary>Brown noise (-6 dB/octave), a leaky integral of white noise; roughly ±1.</summary>
    public float Brown()
    {
        _brown = 0.995f * _brown + _rng.Bipolar() * 0.1f;
        return _brown * 0.9f;
    }
}

/// <summary>Single waveform values from a phase in cycles (0..1).</summary>
public static class Wave
{
    /// <summary>sin(2π·phase), by a folded odd polynomial: within 1e-7 of MathF.Sin and several times faster.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sine(float phase)
    {
        float x = phase - MathF.Floor(phase + 0.5f); // -0.5..0.5
        if (x > 0.25f) x = 0.5f - x;
        else if (x < -0.25f) x = -0.5f - x;
        float a = x * Synth.TwoPi, a2 = a * a;
        return a * (1f + a2 * (-1f / 6f + a2 * (1f / 120f + a2 * (-1f / 5040f + a2 * (1f / 362880f + a2 * (-1f / 39916800f))))));
    }

    public static float Triangle(float phase)
    {
        float p = phase - MathF.Floor(phase);
        return p < 0.5f ? 4f * p - 1f : 3f - 4f * p;
    }

    /// <summary>Band-limited saw (polyBLEP); dt is the phase step per sample.</summary>
    public static float Saw(float phase, float dt)
    {
        float p = phase - MathF.Floor(phase);
        return 2f * p - 1f - Blep(p, dt);
    }

    /// <summary>Band-limited pulse (polyBLEP) with the given duty cycle.</summary>
    public static float Square(float phase, float dt, float duty = 0.5f)
    {
        float p = phase - MathF.Floor(phase);
        float v = p < duty ? 1f : -1f;
        v += Blep(p, dt);
        float q = p - duty;
        if (q < 0f) q += 1f;
        v -= Blep(q, dt);
        return v;
    }

    /// <summary>A rounded square: a sine pushed into saturation; hardness 1 is nearly a sine.</summary>
    public static float SoftSquare(float phase, float hardness)
    {
        float s = MathF.Sin(phase * Synth.TwoPi) * hardness;
        return MathF.Tanh(s) / MathF.Tanh(hardness);
    }

    private static float Blep(float t, float dt)
    {
        if (dt <= 0f) return 0f;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }
}

public enum OscShape { Sine, Triangle, Saw, Square, SoftSquare }

/// <summary>A running oscillator; the frequency may change every sample (sweeps, vibrato, FM).</summary>
public sealed class Oscillator
{
    private double _phase;

    public Oscillator(OscShape shape, double phase = 0) { Shape = shape; _phase = phase; }

    public OscShape Shape { get; set; }

    /// <summary>Duty cycle for squares, hardness for soft squares.</summary>
    public float Shape2 { get; set; } = 0.5f;

    public double Phase => _phase;

    /// <summary>Value at the current phase, then advances by freq (Hz). phaseOffset (cycles) is for FM.</summary>
    public float Next(float freq, float phaseOffset = 0f)
    {
        float dt = freq / Synth.SampleRate;
        float p = (float)_phase + phaseOffset;
        float v = Shape switch
        {
            OscShape.Sine => Wave.Sine(p),
            OscShape.Triangle => Wave.Triangle(p),
            OscShape.Saw => Wave.Saw(p, dt),
            OscShape.Square => Wave.Square(p, dt, Shape2),
            _ => Wave.SoftSquare(p, Shape2 <= 0f ? 1f : Shape2 * 4f),
        };
        _phase += dt;
        if (_phase >= 1.0) _phase -= Math.Floor(_phase);
        return v;
    }
}

/// <summary>
/// A plain sine at a fixed frequency, turned by a rotating phasor (four multiplications a sample):
/// the cheapest voice, used for partials and modes. Its radius is pulled back to 1 now and then.
/// </summary>
public struct SineOsc
{
    private float _re, _im;
    private readonly float _cos, _sin;
    private int _count;

    public SineOsc(float freq, float phase = 0f)
    {
        double w = 2.0 * Math.PI * freq / Synth.SampleRate, p = 2.0 * Math.PI * phase;
        _cos = (float)Math.Cos(w);
        _sin = (float)Math.Sin(w);
        _re = (float)Math.Cos(p);
        _im = (float)Math.Sin(p);
        _count = 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next()
    {
        float v = _im;
        float re = _re * _cos - _im * _sin;
        _im = _re * _sin + _im * _cos;
        _re = re;
        if (++_count == 1024)
        {
            _count = 0;
            float k = (3f - (_re * _re + _im * _im)) * 0.5f;
            _re *= k;
            _im *= k;
        }
        return v;
    }
}

/// <summary>Exponential decay by one multiplication a sample.</summary>
public struct Decay
{
    private float _value;
    private readonly float _factor;

    public Decay(float tau, float start = 1f)
    {
        _value = start;
        _factor = MathF.Exp(-1f / (MathF.Max(tau, 1e-5f) * Synth.SampleRate));
    }

    public float Value => _value;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next()
    {
        float v = _value;
        _value *= _factor;
        return v;
    }
}

/// <summary>Linear attack then exponential decay, one sample at a time (same shape as <see cref="Env.Perc"/>).</summary>
public struct PercEnv
{
    private readonly int _attack;
    private int _i;
    private Decay _decay;

    public PercEnv(float attack, float tau)
    {
        _attack = Math.Max(1, (int)(attack * Synth.SampleRate));
        _i = 0;
        _decay = new Decay(tau);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next()
    {
        if (_i < _attack) return _i++ / (float)_attack;
        return _decay.Next();
    }
}

/// <summary>Running ADSR: quadratic attack, exponential decay to sustain, exponential release after the gate.</summary>
public struct AdsrEnv
{
    private readonly int _attack, _gate;
    private readonly float _sustain;
    private Decay _decay, _release;
    private int _i;
    private float _held;

    public AdsrEnv(Adsr shape, float gate)
    {
        _attack = Math.Max(1, (int)(shape.Attack * Synth.SampleRate));
        _gate = Math.Max(1, (int)(gate * Synth.SampleRate));
        _sustain = shape.Sustain;
        _decay = new Decay(MathF.Max(shape.Decay, 1e-4f) / 4f);
        _release = new Decay(MathF.Max(shape.Release, 1e-4f) / 5f);
        _i = 0;
        _held = 0f;
    }

    public float Next()
    {
        int i = _i++;
        if (i < _gate)
        {
            if (i < _attack)
            {
                float k = i / (float)_attack;
                _held = k * (2f - k);
            }
            else _held = _sustain + (1f - _sustain) * _decay.Next();
            return _held;
        }
        return _held * _release.Next();
    }
}

/// <summary>Two-operator FM: a sine carrier whose phase is pushed by a sine modulator.</summary>
public sealed class FmOperator
{
    private readonly Oscillator _carrier = new(OscShape.Sine);
    private readonly Oscillator _modulator = new(OscShape.Sine);

    /// <summary>index is the peak phase deviation in radians.</summary>
    public float Next(float freq, float ratio, float index)
    {
        float m = _modulator.Next(freq * ratio) * index / Synth.TwoPi;
        return _carrier.Next(freq, m);
    }
}

/// <summary>Envelope shapes as functions of time in seconds.</summary>
public static class Env
{
    /// <summary>Exponential decay with time constant tau.</summary>
    public static float Exp(float t, float tau) => t < 0f ? 0f : MathF.Exp(-t / tau);

    /// <summary>Quick linear rise then exponential decay: the shape of every tap and pluck.</summary>
    public static float Perc(float t, float attack, float tau)
    {
        if (t < 0f) return 0f;
        if (t < attack) return t / attack;
        return MathF.Exp(-(t - attack) / tau);
    }

    /// <summary>Raised-cosine fade from 0 to 1 over length seconds (no corner at either end).</summary>
    public static float Smooth(float t, float length)
    {
        if (t <= 0f) return 0f;
        if (t >= length) return 1f;
        return 0.5f - 0.5f * MathF.Cos(MathF.PI * t / length);
    }

    /// <summary>Linear interpolation through (time, value) points; flat outside.</summary>
    public static float Lines(float t, ReadOnlySpan<float> points)
    {
        if (t <= points[0]) return points[1];
        for (int i = 2; i < points.Length; i += 2)
        {
            if (t < points[i])
            {
                float t0 = points[i - 2], v0 = points[i - 1];
                return v0 + (points[i + 1] - v0) * (t - t0) / (points[i] - t0);
            }
        }
        return points[^1];
    }
}

/// <summary>Attack, decay to sustain, release after the gate closes. Curved segments sound softer.</summary>
public readonly record struct Adsr(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Level at time t for a note held gate seconds.</summary>
    public float At(float t, float gate)
    {
        if (t < 0f) return 0f;
        if (t < gate) return Held(t);
        float fromLevel = Held(gate);
        return fromLevel * MathF.Exp(-(t - gate) * 5f / MathF.Max(Release, 1e-4f));
    }

    /// <summary>Seconds after the gate until the level is effectively silent.</summary>
    public float Tail => Release;

    private float Held(float t)
    {
        if (t < Attack) return Env.Smooth(t, Attack);
        float d = t - Attack;
        return Sustain + (1f - Sustain) * MathF.Exp(-d * 4f / MathF.Max(Decay, 1e-4f));
    }
}

/// <summary>One-pole low or high pass: gentle 6 dB/octave tilt, DC blocking.</summary>
public sealed class OnePole
{
    private float _a, _z;
    private bool _high;

    public OnePole(float cutoff, bool highPass = false) => Set(cutoff, highPass);

    public void Set(float cutoff, bool highPass = false)
    {
        _high = highPass;
        _a = MathF.Exp(-Synth.TwoPi * Math.Clamp(cutoff, 1f, Synth.SampleRate * 0.49f) / Synth.SampleRate);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x)
    {
        _z = x * (1f - _a) + _z * _a;
        return _high ? x - _z : _z;
    }
}

public enum FilterKind { LowPass, HighPass, BandPass, Peak }

/// <summary>Second-order filter (the common cookbook shapes), transposed direct form II.</summary>
public sealed class Biquad
{
    private float _b0, _b1, _b2, _a1, _a2, _z1, _z2;

    public Biquad(FilterKind kind, float cutoff, float q = 0.707f, float gainDb = 0f) => Set(kind, cutoff, q, gainDb);

    public FilterKind Kind { get; private set; }

    public void Set(FilterKind kind, float cutoff, float q = 0.707f, float gainDb = 0f)
    {
        Kind = kind;
        float f = Math.Clamp(cutoff, 10f, Synth.SampleRate * 0.45f);
        float w = Synth.TwoPi * f / Synth.SampleRate;
        float cos = MathF.Cos(w), alpha = MathF.Sin(w) / (2f * MathF.Max(q, 0.05f));
        float b0, b1, b2, a0, a1, a2;
        switch (kind)
        {
            case FilterKind.LowPass:
                b1 = 1f - cos; b0 = b2 = b1 * 0.5f;
                a0 = 1f + alpha; a1 = -2f * cos; a2 = 1f - alpha;
                break;
            case FilterKind.HighPass:
                b1 = -(1f + cos); b0 = b2 = (1f + cos) * 0.5f;
                a0 = 1f + alpha; a1 = -2f * cos; a2 = 1f - alpha;
                break;
            case FilterKind.BandPass: // constant 0 dB peak gain
                b0 = alpha; b1 = 0f; b2 = -alpha;
                a0 = 1f + alpha; a1 = -2f * cos; a2 = 1f - alpha;
                break;
            default:
                float a = MathF.Pow(10f, gainDb / 40f);
                b0 = 1f + alpha * a; b1 = -2f * cos; b2 = 1f - alpha * a;
                a0 = 1f + alpha / a; a1 = -2f * cos; a2 = 1f - alpha / a;
                break;
        }
        _b0 = b0 / a0; _b1 = b1 / a0; _b2 = b2 / a0; _a1 = a1 / a0; _a2 = a2 / a0;
    }

    /// <summary>Moves the cutoff keeping kind, q and gain: for sweeps, call every few samples.</summary>
    public void Retune(float cutoff, float q = 0.707f, float gainDb = 0f) => Set(Kind, cutoff, q, gainDb);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x)
    {
        float y = _b0 * x + _z1;
        _z1 = _b1 * x - _a1 * y + _z2;
        _z2 = _b2 * x - _a2 * y;
        return y;
    }

    public void Reset() => _z1 = _z2 = 0f;
}
