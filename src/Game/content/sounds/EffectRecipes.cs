using System.Runtime.CompilerServices;
using Zest.Platform;

namespace Zest.Game.Content.Sounds;

/// <summary>
/// The recipes of the interface and gameplay sounds. Every sound is soft at the top end (little
/// above 8 kHz), starts without a click and ends in silence, so it never tires the ear.
/// </summary>
public static class EffectRecipes
{
    private const float Dt = 1f / Synth.SampleRate;

    private static float[] Buffer(double seconds) => new float[Synth.Samples(seconds)];

    // ---- small building blocks ------------------------------------------------------------

    /// <summary>A sine blip gliding from f0 to f1 (exponentially over glide seconds) with a percussive envelope.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void Blip(Span<float> dst, float at, float f0, float f1, float glide, float attack, float tau,
        float gain, OscShape shape = OscShape.Sine, float harmonic = 0f)
    {
        var o = new Oscillator(shape) { Shape2 = 0.6f };
        var h = new Oscillator(OscShape.Sine);
        int start = Synth.Samples(at), n = Math.Min(dst.Length - start, Synth.Samples(attack + tau * 7f));
        for (int i = 0; i < n; i++)
        {
            float t = i * Dt;
            float k = Math.Clamp(t / MathF.Max(glide, 1e-4f), 0f, 1f);
            float f = f0 * MathF.Pow(f1 / f0, 1f - (1f - k) * (1f - k));
            float v = o.Next(f) + harmonic * h.Next(2f * f);
            dst[start + i] += v * Env.Perc(t, attack, tau) * gain;
        }
    }

    /// <summary>A struck metal piece: inharmonic partials with their own decays, each with a slow beat.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void Metal(Span<float> dst, float at, float f0, ReadOnlySpan<float> ratios, ReadOnlySpan<float> gains,
        ReadOnlySpan<float> taus, float gain, float beat = 1.3f, float attack = 0.0008f)
    {
        int start = Synth.Samples(at);
        float longest = 0f;
        foreach (float tau in taus) longest = MathF.Max(longest, tau);
        int n = Math.Min(dst.Length - start, Synth.Samples(longest * 7f));
        for (int p = 0; p < ratios.Length; p++)
        {
            float f = f0 * ratios[p];
            float pg = Instruments.Partial(f, gains[p]);
            if (pg == 0f) continue;
            var a = new SineOsc(f, p * 0.13f);
            var b = new SineOsc(f + beat * (p + 1), p * 0.29f);
            var env = new PercEnv(attack, taus[p]);
            float g = 0.5f * pg * gain;
            int m = Math.Min(n, Synth.Samples(attack + taus[p] * 7f));
            for (int i = 0; i < m; i++)
                dst[start + i] += (a.Next() + b.Next()) * g * env.Next();
        }
    }

    /// <summary>Noise through a band-pass whose centre moves from c0 to c1 (exponentially) over sweep seconds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void NoiseSweep(Span<float> dst, Noise noise, float at, float duration, float c0, float c1, float sweep,
        float q, float attack, float tau, float gain, bool pink = false)
    {
        var bp = new Biquad(FilterKind.BandPass, c0, q);
        int start = Synth.Samples(at), n = Math.Min(dst.Length - start, Synth.Samples(duration));
        for (int i = 0; i < n; i++)
        {
            float t = i * Dt;
            if ((i & 15) == 0)
            {
                float k = Math.Clamp(t / MathF.Max(sweep, 1e-4f), 0f, 1f);
                bp.Retune(c0 * MathF.Pow(c1 / c0, k), q);
            }
            float x = pink ? noise.Pink() : noise.White();
            dst[start + i] += bp.Process(x) * Env.Smooth(t, attack) * MathF.Exp(-MathF.Max(0f, t - attack) / tau) * gain;
        }
    }

    /// <summary>Damped modes at the given frequencies: wood, plastic, a reel latch.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void Modes(Span<float> dst, float at, ReadOnlySpan<float> freqs, ReadOnlySpan<float> gains,
        ReadOnlySpan<float> taus, float gain, float drop = 0f)
    {
        int start = Synth.Samples(at);
        for (int p = 0; p < freqs.Length; p++)
        {
            var o = new Oscillator(OscShape.Sine);
            var env = new PercEnv(0.0006f, taus[p]);
            var bend = new Decay(0.012f, drop);
            int n = Math.Min(dst.Length - start, Synth.Samples(0.001f + taus[p] * 8f));
            for (int i = 0; i < n; i++)
                dst[start + i] += o.Next(freqs[p] * (1f + bend.Next())) * gains[p] * env.Next() * gain;
        }
    }

    /// <summary>A short tick of band-passed noise (ratchet teeth, fibres tearing).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void Tick(Span<float> dst, Noise noise, float at, float centre, float q, float tau, float gain)
    {
        var bp = new Biquad(FilterKind.BandPass, centre, q);
        int start = Synth.Samples(at), n = Math.Min(dst.Length - start, Synth.Samples(tau * 8f));
        var env = new PercEnv(0.0003f, tau);
        for (int i = 0; i < n; i++)
            dst[start + i] += bp.Process(noise.White()) * env.Next() * gain;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void LowPass(Span<float> s, float cutoff)
    {
        var f = new Biquad(FilterKind.LowPass, cutoff, 0.707f);
        for (int i = 0; i < s.Length; i++) s[i] = f.Process(s[i]);
    }

    /// <summary>Adds a small room to a mono sound (kept mono: both reverb sides summed).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Room(float[] s, float wet, float size = 0.45f, float damping = 0.5f)
    {
        var rv = new Reverb(size, damping, 0.6f, 0.008f);
        var l = new float[s.Length];
        var r = new float[s.Length];
        rv.Process(s, s, l, r);
        for (int i = 0; i < s.Length; i++) s[i] += (l[i] + r[i]) * 0.5f * wet;
    }

    // ---- interface ------------------------------------------------------------------------

    /// <summary>Four soft taps and pops; the menu picks one at random so repeated presses stay lively.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip Click(string name, int variant)
    {
        var s = Buffer(0.14);
        var noise = new Noise(name);
        switch (variant)
        {
            case 0: // bubble pop: a quick upward glide
                Blip(s, 0f, 480f, 1150f, 0.014f, 0.0008f, 0.016f, 1f, harmonic: 0.15f);
                break;
            case 1: // finger tap on glass: falling pitch, a little body, a tick
                Blip(s, 0f, 1500f, 980f, 0.008f, 0.0005f, 0.013f, 0.8f);
                Blip(s, 0f, 360f, 300f, 0.01f, 0.0008f, 0.022f, 0.45f);
                Tick(s, noise, 0f, 3400f, 1.5f, 0.0018f, 0.5f);
                break;
            case 2: // rounded tick: soft triangle with an octave
                Blip(s, 0f, 920f, 880f, 0.01f, 0.0006f, 0.022f, 0.8f, OscShape.Triangle, 0.25f);
                LowPass(s, 4200f);
                break;
            default: // droplet "bloop"
                Blip(s, 0f, 640f, 1500f, 0.024f, 0.002f, 0.026f, 1f);
                Blip(s, 0.004f, 1280f, 2600f, 0.02f, 0.001f, 0.01f, 0.12f);
                break;
        }
        return ClipMaker.Mono(name, s, 0.8f);
    }

    /// <summary>A juicy two-note bloop with a soft sparkle on top.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip SelectFruit(string name)
    {
        var s = Buffer(0.7);
        Blip(s, 0f, Synth.Hz("D5"), Synth.Hz("G5"), 0.025f, 0.002f, 0.05f, 0.8f, OscShape.SoftSquare, 0.2f);
        Blip(s, 0.075f, Synth.Hz("A5"), Synth.Hz("D6"), 0.025f, 0.002f, 0.08f, 0.9f, OscShape.SoftSquare, 0.2f);
        Metal(s, 0.075f, Synth.Hz("D7"), [1f, 2.76f], [0.5f, 0.15f], [0.22f, 0.06f], 0.25f);
        LowPass(s, 7000f);
        Room(s, 0.35f);
        return ClipMaker.Mono(name, s, 0.75f);
    }

    /// <summary>A blade drawn and ringing: a rising metallic scrape into a shimmering, slowly beating ring.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip SelectBlade(string name)
    {
        var s = Buffer(1.2);
        var noise = new Noise(name);
        NoiseSweep(s, noise, 0f, 0.4f, 2200f, 7500f, 0.14f, 3.5f, 0.025f, 0.07f, 0.9f);
        Metal(s, 0.035f, 1320f, [1f, 1.51f, 2.23f, 2.97f, 3.61f], [1f, 0.6f, 0.42f, 0.28f, 0.16f],
            [0.5f, 0.38f, 0.28f, 0.2f, 0.13f], 0.55f, beat: 2.1f, attack: 0.006f);
        LowPass(s, 9000f);
        Room(s, 0.3f, 0.55f);
        return ClipMaker.Mono(name, s, 0.72f);
    }

    /// <summary>Three rising blips over a soft upward sweep.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip MultiplierUp(string name)
    {
        var s = Buffer(0.6);
        string[] notes = ["C6", "E6", "G6"];
        for (int i = 0; i < notes.Length; i++)
        {
            float f = Synth.Hz(notes[i]);
            Blip(s, i * 0.06f, f * 0.94f, f, 0.012f, 0.002f, 0.05f + i * 0.03f, 0.7f, OscShape.SoftSquare, 0.15f);
        }
        Blip(s, 0f, 500f, 1700f, 0.25f, 0.05f, 0.09f, 0.18f, OscShape.Triangle);
        LowPass(s, 6000f);
        Room(s, 0.25f);
        return ClipMaker.Mono(name, s, 0.75f);
    }

    /// <summary>Two falling notes that sag a little: an "aww", not an alarm.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip MultiplierDown(string name)
    {
        var s = Buffer(0.6);
        Blip(s, 0f, Synth.Hz("G5"), Synth.Hz("F#5"), 0.06f, 0.003f, 0.06f, 0.7f, OscShape.Triangle, 0.1f);
        Blip(s, 0.1f, Synth.Hz("D5"), Synth.Hz("C#5"), 0.12f, 0.003f, 0.1f, 0.75f, OscShape.Triangle, 0.1f);
        Blip(s, 0f, 900f, 320f, 0.3f, 0.03f, 0.09f, 0.15f, OscShape.Sine);
        LowPass(s, 5000f);
        Room(s, 0.25f);
        return ClipMaker.Mono(name, s, 0.72f);
    }

    /// <summary>A count-up: quick ticks climbing in pitch, closing with a small ding.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip ScoreAccumulation(string name)
    {
        var s = Buffer(1.9);
        var noise = new Noise(name);
        const int ticks = 26;
        const float step = 0.055f;
        for (int i = 0; i < ticks; i++)
        {
            float k = i / (ticks - 1f);
            float f = 1150f * MathF.Pow(1.7f, k);
            float g = (i % 2 == 0 ? 0.75f : 0.55f) * (0.8f + 0.2f * k);
            Blip(s, i * step, f * 1.04f, f, 0.004f, 0.0005f, 0.011f, g);
            Tick(s, noise, i * step, 4200f, 2f, 0.0012f, 0.12f);
        }
        Metal(s, ticks * step + 0.02f, Synth.Hz("E6"), [1f, 2.0f, 2.76f], [1f, 0.25f, 0.2f], [0.3f, 0.12f, 0.06f], 0.55f);
        LowPass(s, 7500f);
        return ClipMaker.Mono(name, s, 0.7f);
    }

    // ---- stars ----------------------------------------------------------------------------

    /// <summary>First star: a cheerful C major arpeggio on marimba and bell.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip AwesomeEffect(string name)
    {
        var a = new Arrangement(150, 4, loop: false, tailSeconds: 1.6, seed: name);
        string[] up = ["C5", "E5", "G5", "C6"];
        for (int i = 0; i < up.Length; i++)
        {
            double beat = i * 0.5;
            float pan = -0.3f + 0.2f * i;
            a.Note(Instruments.Marimba, beat, up[i], 0.85f, 0.5, 0.9f, pan, 0.25f);
            a.Note(Instruments.Bell, beat, up[i], 0.5f, 0.5, 0.35f, pan, 0.35f);
        }
        a.Note(Instruments.Bell, 1.5, "G6", 0.6f, 1, 0.25f, 0.3f, 0.5f);
        a.Note(Instruments.Bell, 1.62, "C7", 0.5f, 1, 0.2f, -0.3f, 0.5f);
        var mix = a.Mix(new Reverb(0.6f, 0.4f), 0.8f, null, 0f);
        return ClipMaker.Stereo(name, mix, 0.8f);
    }

    /// <summary>Second star: a longer, brighter F major climb ending in a shimmering roll.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip SweetEffect(string name)
    {
        var a = new Arrangement(160, 6, loop: false, tailSeconds: 1.8, seed: name);
        string[] up = ["F5", "A5", "C6", "F6", "A6"];
        for (int i = 0; i < up.Length; i++)
        {
            double beat = i * 0.5;
            float pan = -0.4f + 0.2f * i;
            a.Note(Instruments.Vibes, beat, up[i], 0.8f, 0.6, 0.8f, pan, 0.3f);
            a.Note(Instruments.Bell, beat, up[i], 0.5f, 0.5, 0.3f, pan, 0.35f);
        }
        string[] roll = ["F6", "A6", "C7", "F7", "C7", "A6"];
        for (int i = 0; i < roll.Length; i++)
            a.Note(Instruments.Bell, 2.5 + i * 0.18, roll[i], 0.45f - i * 0.04f, 0.5, 0.22f, i % 2 == 0 ? -0.45f : 0.45f, 0.6f);
        a.Note(Instruments.Marimba, 2.5, "F4", 0.7f, 1, 0.6f, 0f, 0.2f);
        var mix = a.Mix(new Reverb(0.65f, 0.4f), 0.85f, null, 0f);
        return ClipMaker.Stereo(name, mix, 0.8f);
    }

    /// <summary>Third star: a little fanfare, brass pickup into a full chord, a bell run and a soft drum.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip WinEffect(string name)
    {
        var a = new Arrangement(132, 9, loop: false, tailSeconds: 2.0, seed: name);
        // triplet pickup, then the held chord
        for (int i = 0; i < 3; i++)
            a.Note(Instruments.Brass, i / 3.0, "G4", 0.8f, 0.25, 0.7f, 0.1f, 0.25f);
        a.Chord(Instruments.Brass, 1, ["C4", "E4", "G4", "C5"], 0.9f, 2.6, 1.3f, 0f, 0.3f);
        a.Note(Instruments.Brass, 1, "E5", 0.9f, 1.0, 0.6f, 0f, 0.3f);
        a.Note(Instruments.Brass, 2, "G5", 1f, 1.7, 0.65f, 0f, 0.3f);
        a.Note(Instruments.Bass, 1, "C3", 0.8f, 2.6, 0.5f, 0f, 0.1f);
        a.Note(Instruments.LowDrum, 1, 65f, 0.9f, 1, 0.55f, 0f, 0.25f);
        a.Note(Instruments.LowDrum, 2, 65f, 0.6f, 1, 0.35f, 0f, 0.25f);
        string[] run = ["C6", "E6", "G6", "C7", "E7", "G7"];
        for (int i = 0; i < run.Length; i++)
            a.Note(Instruments.Bell, 2 + i * 0.22, run[i], 0.5f, 0.5, 0.2f, -0.5f + 0.2f * i, 0.55f);
        for (int i = 0; i < 4; i++)
            a.Note(Instruments.Marimba, 1 + i * 0.5, i % 2 == 0 ? "C6" : "G5", 0.5f, 0.5, 0.35f, 0.35f, 0.2f);
        var mix = a.Mix(new Reverb(0.7f, 0.35f), 0.75f, null, 0f);
        mix.SoftClip(1.2f);
        return ClipMaker.Stereo(name, mix, 0.85f);
    }

    // ---- slicing --------------------------------------------------------------------------

    /// <summary>A blade's swish into a wet squelch, a soft thup and a few droplets.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip CutFruit(string name)
    {
        var s = Buffer(0.6);
        var noise = new Noise(name);
        var rng = new SynthRandom(name);
        NoiseSweep(s, noise, 0f, 0.15f, 3000f, 8500f, 0.07f, 1.2f, 0.012f, 0.03f, 0.55f);
        // squelch: resonant band falling with a quick wobble
        {
            var bp = new Biquad(FilterKind.BandPass, 1400f, 3f);
            int start = Synth.Samples(0.018), n = Synth.Samples(0.32);
            for (int i = 0; i < n; i++)
            {
                float t = i * Dt;
                if ((i & 15) == 0)
                    bp.Retune(1400f * MathF.Pow(0.25f, MathF.Min(1f, t / 0.2f)) * (1f + 0.18f * Wave.Sine(24f * t)), 3f);
                s[start + i] += bp.Process(noise.Pink()) * 2.2f * Env.Perc(t, 0.004f, 0.08f);
            }
        }
        Blip(s, 0.015f, 190f, 95f, 0.04f, 0.002f, 0.045f, 0.55f);
        for (int i = 0; i < 5; i++)
        {
            float f = rng.Range(900f, 1900f);
            Blip(s, rng.Range(0.05f, 0.32f), f, f * 1.7f, 0.015f, 0.001f, 0.018f, rng.Range(0.12f, 0.25f));
        }
        LowPass(s, 9000f);
        Room(s, 0.15f, 0.35f);
        return ClipMaker.Mono(name, s, 0.8f);
    }

    /// <summary>A blade on a wooden board: a short, round knock.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip CutEmptyBoard(string name)
    {
        var s = Buffer(0.4);
        var noise = new Noise(name);
        Modes(s, 0f, [185f, 410f, 735f, 1160f, 1720f], [1f, 0.55f, 0.35f, 0.2f, 0.1f], [0.07f, 0.045f, 0.03f, 0.02f, 0.012f], 1f, drop: 0.03f);
        {
            var lp = new Biquad(FilterKind.LowPass, 2200f, 0.6f);
            int n = Synth.Samples(0.03);
            for (int i = 0; i < n; i++) s[i] += lp.Process(noise.White()) * 1.1f * Env.Perc(i * Dt, 0.0006f, 0.004f);
        }
        Room(s, 0.12f, 0.3f);
        return ClipMaker.Mono(name, s, 0.85f);
    }

    /// <summary>A piece landing in water: a low plop, the spray falling back, and a few drops after it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip WaterSplash(string name)
    {
        var s = Buffer(0.75);
        var noise = new Noise(name);
        var rng = new SynthRandom(name);
        Blip(s, 0f, 520f, 150f, 0.05f, 0.002f, 0.06f, 0.8f);
        NoiseSweep(s, noise, 0.01f, 0.4f, 2600f, 900f, 0.3f, 1.1f, 0.01f, 0.12f, 0.5f, pink: true);
        for (int i = 0; i < 6; i++)
        {
            float f = rng.Range(700f, 1600f);
            Blip(s, rng.Range(0.12f, 0.55f), f, f * 1.9f, 0.012f, 0.001f, 0.02f, rng.Range(0.1f, 0.22f));
        }
        LowPass(s, 7000f);
        Room(s, 0.2f, 0.4f);
        return ClipMaker.Mono(name, s, 0.75f);
    }

    /// <summary>A steel blade striking a wood block: a dull knock with the blade ringing on above it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip WoodKnock(string name)
    {
        var s = Buffer(0.7);
        var noise = new Noise(name);
        Modes(s, 0f, [150f, 340f, 590f, 930f], [1f, 0.6f, 0.35f, 0.18f], [0.09f, 0.05f, 0.03f, 0.02f], 1f, drop: 0.02f);
        Modes(s, 0.004f, [1180f, 2290f, 3460f], [0.35f, 0.22f, 0.12f], [0.32f, 0.22f, 0.14f], 0.35f);
        Tick(s, noise, 0f, 1800f, 1.5f, 0.003f, 0.6f);
        Room(s, 0.14f, 0.3f);
        return ClipMaker.Mono(name, s, 0.85f);
    }

    // ---- slot machine ---------------------------------------------------------------------

    /// <summary>A coin clinks in (two bounces), the lever ratchets down and lands with a chunk.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip SlotMachineStart(string name)
    {
        var s = Buffer(0.85);
        var noise = new Noise(name);
        float[] ratios = [1f, 1.34f, 1.86f, 2.6f], gains = [1f, 0.6f, 0.4f, 0.25f];
        Metal(s, 0f, 2450f, ratios, gains, [0.12f, 0.08f, 0.05f, 0.03f], 0.5f);
        Metal(s, 0.085f, 2450f, ratios, gains, [0.07f, 0.05f, 0.03f, 0.02f], 0.28f);
        Metal(s, 0.14f, 2450f, ratios, gains, [0.05f, 0.03f, 0.02f, 0.015f], 0.15f);
        for (int i = 0; i < 4; i++)
        {
            float at = 0.22f + i * 0.05f;
            Tick(s, noise, at, 2600f - i * 150f, 2f, 0.004f, 0.55f);
            Modes(s, at, [420f - i * 20f], [1f], [0.015f], 0.25f);
        }
        Blip(s, 0.44f, 120f, 78f, 0.05f, 0.0015f, 0.07f, 0.8f);
        Tick(s, noise, 0.44f, 900f, 1f, 0.012f, 0.6f);
        Modes(s, 0.44f, [310f, 620f], [0.4f, 0.2f], [0.04f, 0.025f], 0.5f);
        LowPass(s, 9000f);
        Room(s, 0.18f);
        return ClipMaker.Mono(name, s, 0.8f);
    }

    /// <summary>Length of the reels' ratchet loop: 48 teeth at 20 a second.</summary>
    public const double SpinLoopSeconds = 2.4;

    /// <summary>
    /// The reels turning: ratchet teeth on a steady grid over a soft whirr. A loop with its
    /// teeth wrapped around, so it can repeat for as long as the reels turn.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip SlotMachineSpin(string name)
    {
        int length = Synth.Samples(SpinLoopSeconds);
        const int teeth = 48;
        var s = new float[length];
        var noise = new Noise(name);
        var rng = new SynthRandom(name);
        var scratch = new float[Synth.Samples(0.1)];
        for (int i = 0; i < teeth; i++)
        {
            Array.Clear(scratch);
            float accent = i % 3 == 0 ? 1f : 0.7f;
            float g = accent * rng.Range(0.85f, 1.1f);
            Tick(scratch, noise, 0f, 2900f + rng.Range(-200f, 200f), 2.2f, 0.0035f, 0.6f * g);
            Modes(scratch, 0f, [680f + rng.Range(-30f, 30f), 1430f], [1f, 0.4f], [0.012f, 0.006f], 0.22f * g);
            int start = i * length / teeth;
            for (int k = 0; k < scratch.Length; k++) s[(start + k) % length] += scratch[k];
        }
        // whirr: filtered noise with a flutter that turns 16 times per loop; the filters hear the loop's
        // own end first, so the seam is as smooth as any other sample
        {
            var raw = new float[length];
            for (int i = 0; i < length; i++) raw[i] = noise.White();
            var low = (float[])raw.Clone();
            var mid = raw;
            var bp = new Biquad(FilterKind.BandPass, 340f, 0.8f);
            var bp2 = new Biquad(FilterKind.BandPass, 1100f, 1.2f);
            int preRoll = Synth.Samples(0.5);
            Samples.FilterLooped(low, bp.Process, preRoll);
            Samples.FilterLooped(mid, bp2.Process, preRoll);
            for (int i = 0; i < length; i++)
            {
                float t = i * Dt;
                float flutter = 1f + 0.2f * Wave.Sine(t * (teeth / 3f) / (float)SpinLoopSeconds);
                s[i] += (low[i] * 0.22f + mid[i] * 0.07f) * flutter;
            }
        }
        var warm = new Biquad(FilterKind.LowPass, 8000f, 0.707f);
        Samples.FilterLooped(s, warm.Process, Synth.Samples(0.1));
        return ClipMaker.MonoLoop(name, s, 0.6f);
    }

    /// <summary>A mission bar filled: a rising power-up sweep into a bright chord roll and sparkles.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip SlotMachineFullBar(string name)
    {
        var a = new Arrangement(140, 4, loop: false, tailSeconds: 1.6, seed: name);
        var rng = new SynthRandom(name);
        var sweep = new float[Synth.Samples(0.6)];
        {
            float phase = 0f;
            for (int i = 0; i < sweep.Length; i++)
            {
                float t = i * Dt;
                float f = 330f * MathF.Pow(4.5f, t / 0.55f);
                float trem = 0.75f + 0.25f * Wave.Sine(16f * t);
                float v = Wave.Sine(phase) * 0.6f + Wave.Sine(2f * phase) * 0.3f + Wave.Sine(3f * phase) * 0.1f;
                phase += f * Dt;
                if (phase >= 1f) phase -= 1f;
                sweep[i] = v * trem * Env.Smooth(t, 0.05f) * Env.Smooth(0.6f - t, 0.06f);
            }
        }
        a.Dry.Add(sweep, 0, 0.35f);
        Samples.Mix(a.ReverbSend, sweep, 0, 0.15f);
        double chordAt = 0.55 / a.SecondsPerBeat;
        string[] roll = ["C6", "E6", "G6", "C7"];
        for (int i = 0; i < roll.Length; i++)
        {
            a.Note(Instruments.Vibes, chordAt + i * 0.08, roll[i], 0.8f, 1.5, 0.55f, -0.45f + 0.3f * i, 0.35f);
            a.Note(Instruments.Bell, chordAt + i * 0.08, roll[i], 0.5f, 1, 0.25f, -0.45f + 0.3f * i, 0.4f);
        }
        for (int i = 0; i < 9; i++)
        {
            string[] sparkle = ["G7", "C8", "E7", "A7", "D8"];
            a.Note(Instruments.Bell, chordAt + 0.3 + rng.Range(0f, 2f), sparkle[rng.Next(sparkle.Length)], rng.Range(0.25f, 0.45f), 0.3,
                0.12f, rng.Range(-0.8f, 0.8f), 0.6f);
        }
        var mix = a.Mix(new Reverb(0.65f, 0.4f), 0.8f, null, 0f);
        return ClipMaker.Stereo(name, mix, 0.8f);
    }

    /// <summary>Jackpot: a jingle over a shower of coins that thins out, spread across the stereo field.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip SlotMachineJackpot(string name)
    {
        var a = new Arrangement(150, 8, loop: false, tailSeconds: 1.8, seed: name);
        var rng = new SynthRandom(name);
        a.Line(Instruments.Bell, 0, "C6:0.5 E6:0.5 G6:0.5 C7:0.5 G6:0.5 C7:0.5 E7:2", 0.7f, 0.35f, 0.1f, 0.35f, legato: 1.0);
        a.Line(Instruments.Marimba, 0, "C5:0.5 E5:0.5 G5:0.5 C6:0.5 G5:0.5 C6:0.5 E6:2", 0.8f, 0.55f, -0.1f, 0.25f, legato: 1.0);
        a.Chord(Instruments.Vibes, 3, ["C5", "E5", "G5", "C6"], 0.8f, 3, 0.7f, 0f, 0.35f, strum: 0.025);
        a.Note(Instruments.Bass, 3, "C3", 0.7f, 2.5, 0.45f);
        a.Note(Instruments.LowDrum, 3, 70f, 0.8f, 1, 0.4f, 0f, 0.2f);

        float[] ratios = [1f, 1.48f, 2.1f, 2.9f];
        var coin = new float[Synth.Samples(0.9)];
        for (int i = 0; i < 64; i++)
        {
            Array.Clear(coin);
            float at = 2.7f * MathF.Pow(rng.NextFloat(), 1.6f) + 0.05f;
            float f = rng.Range(2100f, 3700f);
            float tau = rng.Range(0.04f, 0.11f);
            float g = rng.Range(0.35f, 0.8f) * (1f - 0.25f * at / 2.75f);
            Metal(coin, 0f, f, ratios, [1f, rng.Range(0.3f, 0.7f), rng.Range(0.2f, 0.5f), 0.2f], [tau, tau * 0.7f, tau * 0.5f, tau * 0.3f], g);
            if (rng.Chance(0.5f))
                Metal(coin, rng.Range(0.03f, 0.06f), f * 1.01f, ratios, [1f, 0.5f, 0.3f, 0.15f], [tau * 0.6f, tau * 0.4f, tau * 0.3f, tau * 0.2f], g * 0.45f);
            int start = Synth.Samples(at);
            float pan = rng.Range(-0.75f, 0.75f);
            a.Dry.Add(coin, start, 0.22f, pan);
            Samples.Mix(a.ReverbSend, coin, start, 0.1f);
        }
        var mix = a.Mix(new Reverb(0.7f, 0.4f), 0.8f, null, 0f);
        mix.SoftClip(1.3f);
        return ClipMaker.Stereo(name, mix, 0.85f);
    }

    /// <summary>
    /// A reel locking: latch click, body thud and a small ring, lower for the left reel and higher to
    /// the right. The click comes first so even a sound restarted every few milliseconds reads as the reel.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip SlotMachineStop(string name, int reel)
    {
        var s = Buffer(0.4);
        var noise = new Noise(name);
        float up = MathF.Pow(2f, reel * 3f / 12f); // a minor third per reel
        Tick(s, noise, 0f, 2300f * up, 1.6f, 0.0022f, 0.9f);
        Blip(s, 0f, 150f * up, 92f * up, 0.03f, 0.001f, 0.065f, 0.9f);
        Modes(s, 0f, [430f * up, 910f * up], [0.45f, 0.2f], [0.03f, 0.018f], 0.6f);
        Metal(s, 0.004f, 1180f * up, [1f, 2.4f], [1f, 0.3f], [0.09f, 0.04f], 0.12f + 0.05f * reel);
        LowPass(s, 9000f);
        return ClipMaker.Mono(name, s, 0.85f);
    }

    /// <summary>A soap piece knocked loose: a small wet pop.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip SoapPop(string name)
    {
        var s = Buffer(0.15);
        var noise = new Noise(name);
        Blip(s, 0f, 380f, 1350f, 0.02f, 0.001f, 0.022f, 1f, harmonic: 0.1f);
        Tick(s, noise, 0f, 2600f, 1.2f, 0.0016f, 0.35f);
        return ClipMaker.Mono(name, s, 0.75f);
    }

    // ---- peeling --------------------------------------------------------------------------

    /// <summary>Smooth random curve in -1..1: random points at rate per second joined by cosine steps.</summary>
    internal sealed class Drift(SynthRandom rng, float rate)
    {
        private float _a = rng.Bipolar(), _b = rng.Bipolar(), _pos;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public float Next()
        {
            _pos += rate * Dt;
            if (_pos >= 1f)
            {
                _pos -= 1f;
                _a = _b;
                _b = rng.Bipolar();
            }
            float k = 0.5f - 0.5f * MathF.Cos(MathF.PI * _pos);
            return _a + (_b - _a) * k;
        }
    }

    /// <summary>Seconds of each peel variant: different lengths so the random succession never falls into a beat.</summary>
    public static readonly float[] PeelSeconds = [0.72f, 0.95f, 1.15f, 0.84f, 1.3f];

    /// <summary>
    /// The stretch of scrape every peel clip starts and ends with: a clip ends with its first half and
    /// begins with its second half, so any clip flows into any other (or into itself when looped).
    /// </summary>
    private static readonly Lazy<float[]> PeelJoint = new(() => PeelTexture("peel-joint", 2, 2 * PeelJointHalf));

    private static int PeelJointPure => Synth.Samples(0.01);
    private static int PeelJointFade => Synth.Samples(0.04);
    private static int PeelJointHalf => PeelJointPure + PeelJointFade;

    /// <summary>
    /// A soft juicy scrape: a band of pink noise (the blade on the skin), a wet low squish that swells
    /// and falls, and sparse crackles of fibres tearing. Every variant opens and closes on the shared
    /// joint (equal-power crossfades into its own texture), so the peeler can chain them in any order,
    /// or loop one, without a seam.
    /// </summary>
    public static AudioClip Peel(string name, int variant)
    {
        int n = Synth.Samples(PeelSeconds[variant % PeelSeconds.Length]);
        var s = PeelTexture(name, variant, n);
        var joint = PeelJoint.Value;
        int pure = PeelJointPure, fade = PeelJointFade, half = PeelJointHalf;
        for (int i = 0; i < half; i++)
        {
            float k = i < pure ? 0f : (i - pure + 0.5f) / fade; // weight of the clip's own texture
            s[i] = joint[half + i] * MathF.Cos(k * MathF.PI / 2f) + s[i] * MathF.Sin(k * MathF.PI / 2f);
            int e = n - half + i;
            float ke = i < fade ? 1f - (i + 0.5f) / fade : 0f;
            s[e] = joint[i] * MathF.Cos(ke * MathF.PI / 2f) + s[e] * MathF.Sin(ke * MathF.PI / 2f);
        }
        Samples.SoftClip(s, 1.1f);
        return new AudioClip(name, s, Synth.SampleRate, 1);
    }

    /// <summary>The scrape texture at a fixed loudness (RMS 0.1); filters settle in a discarded lead-in.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] PeelTexture(string seed, int variant, int length)
    {
        int lead = Synth.Samples(0.15);
        var s = new float[lead + length];
        float seconds = s.Length / (float)Synth.SampleRate;
        var rng = new SynthRandom(seed);
        var noise = new Noise(rng.NextULong());
        var grainNoise = new Noise(rng.NextULong());
        var scrape = new Biquad(FilterKind.BandPass, 1800f, 1.1f);
        var squish = new Biquad(FilterKind.BandPass, 600f, 2.4f);
        var scrapeDrift = new Drift(rng, 3.5f + variant * 0.6f);
        var squishDrift = new Drift(rng, 2.5f);
        var wet = new Drift(rng, 7f + variant);
        var level = new Drift(rng, 2f);
        float scrapeCentre = 1600f + 180f * variant, squishCentre = 520f + 50f * variant;
        for (int i = 0; i < s.Length; i++)
        {
            float sd = scrapeDrift.Next(), qd = squishDrift.Next();
            if ((i & 15) == 0)
            {
                scrape.Retune(scrapeCentre * (1f + 0.3f * sd), 1.1f);
                squish.Retune(squishCentre * (1f + 0.25f * qd), 2.4f);
            }
            float w = 0.5f + 0.5f * wet.Next();
            float v = scrape.Process(noise.Pink()) * 0.9f + squish.Process(noise.White()) * 0.9f * w * w;
            s[i] = v * (0.85f + 0.15f * level.Next());
        }
        // fibres tearing: short bright grains at a random rate
        float rate = 22f + 4f * variant;
        for (float t = rng.Range(0f, 1f / rate); t < seconds; t += -MathF.Log(1f - rng.NextFloat() * 0.999f) / rate)
            Tick(s, grainNoise, t, rng.Range(2400f, 4800f), 2.5f, rng.Range(0.0015f, 0.004f), rng.Range(0.25f, 0.7f));
        var warm = new OnePole(6500f);
        var lowCut = new OnePole(140f, highPass: true);
        for (int i = 0; i < s.Length; i++) s[i] = warm.Process(lowCut.Process(s[i]));

        var body = s.AsSpan(lead).ToArray();
        double sum = 0;
        foreach (float v in body) sum += v * v;
        float rms = (float)Math.Sqrt(sum / body.Length);
        if (rms > 1e-9f) Samples.Scale(body, 0.1f / rms);
        return body;
    }
}
