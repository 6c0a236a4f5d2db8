/*
 * Synthesises single notes and drum hits sample by sample, in methods whose signature matches the
 * Instrument delegate. A voice first fixes its sample count through Length, which caps it at the
 * size of dst, then sets up local oscillators, filters and envelopes, overwrites dst from index 0
 * and returns the count; samples past that count stay as they were. Nothing is kept between calls,
 * so variation comes from velocity, pitch, gate and what is drawn from rng. Pluck, Koto and
 * PluckBass share one string model, and PluckBass then reworks the result in place. For tonal
 * voices freq is the pitch, while Brush, Snap, Hat and Shaker use it to tune a noise filter.
 */
using System.Runtime.CompilerServices;
namespace Zest.Game.Content.Sounds;

/// <summary>
/// Renders one note into dst (cleared by the caller) and gives the samples used.
/// freq in Hz, velocity 0..1, gate = seconds the note is held.
/// </summary>
public delegate int Instrument(Span<float> dst, float freq, float velocity, float gate, SynthRandom rng);

/// <summary>The voices of the music and the jingles: mallets, keys, plucks, pads and soft drums.</summary>
public static class Instruments
{
    private const float Dt = 1f / Synth.SampleRate;

    /// <summary>
    /// The cap by dst.Length keeps the render loops in bounds: a short buffer cuts the note off
    /// early instead of throwing.
    /// </summary>
    private static int Length(Span<float> dst, float seconds) => Math.Min(dst.Length, Synth.Samples(seconds));

    /// <summary>A partial's gain: rolled off above 8 kHz so high notes stay sweet, gone near the Nyquist limit.</summary>
    internal static float Partial(float freq, float gain)
    {
        // The limit scales with the sample rate: at 48 kHz it would be 20160 Hz. A gain of 0 here
        // mutes a partial that would otherwise fold back as an unrelated lower tone.
        if (freq >= Synth.SampleRate * 0.42f) return 0f;
        // The gain falls with the square of the frequency and meets the flat part at 8000 Hz
        // without a step. At 16000 Hz the factor is 0.5 * 0.5, a quarter of the gain.
        return freq <= 8000f ? gain : gain * (8000f / freq) * (8000f / freq);
    }

    /// <summary>Electric piano: FM with a decaying index (bright strike, mellow body) and a slow tremolo.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int EPiano(Span<float> dst, float freq, float velocity, float gate, SynthRandom rng)
    {
        // the hottest voice of the music: plain locals instead of helper structs keep it in registers
        int n = Length(dst, gate + 0.4f);
        // Higher notes die sooner: 262 Hz gives 1.8 s, and 1048 Hz, four times as high, gives half
        // of that, 0.9 s. The clamp takes over below about 94 Hz and above about 5300 Hz.
        float tau = Math.Clamp(1.8f * MathF.Sqrt(262f / freq), 0.4f, 3f);
        // Modulator (same pitch as the note) and tine (seven times it) are unit vectors turned by
        // a fixed angle per sample. The C/S pairs hold that angle's cosine and sine, the Re/Im
        // pairs the current position, so the loop needs only multiplications for them.
        float w = Synth.TwoPi * freq / Synth.SampleRate, wt = 7f * w;
        float modC = MathF.Cos(w), modS = MathF.Sin(w), modRe = 1f, modIm = 0f;
        float tC = MathF.Cos(wt), tS = MathF.Sin(wt), tRe = 1f, tIm = 0f;
        float amp = 1f, ampK = MathF.Exp(-Dt / tau);
        // Dividing by TwoPi turns radians into cycles, the unit of phase. At velocity 1 the
        // modulation starts at 2.0 + 0.2 radians and settles towards the floor of 0.2, so the tone
        // never becomes a bare sine.
        float index = (0.6f + 1.4f * velocity) / Synth.TwoPi, indexK = MathF.Exp(-Dt / 0.3f), indexFloor = 0.2f / Synth.TwoPi;
        float tine = Partial(freq * 7f, 0.06f * velocity), tineK = MathF.Exp(-Dt / 0.04f);
        float release = 1f, releaseK = MathF.Exp(-Dt / 0.09f);
        float tremPhase = rng.NextFloat();
        // The tine stops after 0.3 s, which is 7.5 of its 0.04 s time constants, when it is down
        // to about 0.06 % of its start; skipping it from there saves work without an audible step.
        int attack = Synth.Samples(0.003), gateEnd = Synth.Samples(gate), tineEnd = Math.Min(n, Synth.Samples(0.3));
        float step = freq / Synth.SampleRate, phase = 0f, trem = 1f;
        for (int i = 0; i < n; i++)
        {
            float a;
            // The linear ramp avoids a click. The decay is only stepped after it, so amp is still
            // 1 at i == attack and the two parts join. The division runs only while i < attack, so
            // an attack of 0 samples cannot divide by zero.
            if (i < attack) a = i / (float)attack;
            else
            {
                a = amp;
                amp *= ampK;
            }
            // The release value is used before it is reduced, so the first sample after the gate
            // is multiplied by 1 and the level does not jump. In the remaining 0.4 s it falls to
            // about 1 %.
            if (i > gateEnd)
            {
                a *= release;
                release *= releaseK;
            }
            // The sine of the modulator shifts the carrier's phase by up to 0.35 cycles either way
            // at full velocity, so Wave.Sine is handed values below 0 and above 1 and has to
            // accept them.
            float v = Wave.Sine(phase + modIm * (index + indexFloor));
            index *= indexK;
            // The new real part waits in re because the next line still needs the old modRe;
            // writing it straight away would distort the rotation.
            float re = modRe * modC - modIm * modS;
            modIm = modRe * modS + modIm * modC;
            modRe = re;
            if (i < tineEnd)
            {
                v += tIm * tine;
                tine *= tineK;
                float tr = tRe * tC - tIm * tS;
                tIm = tRe * tS + tIm * tC;
                tRe = tr;
            }
            phase += step;
            if (phase >= 1f) phase -= 1f;
            // These slow parts are refreshed once in 64 samples to keep the loop cheap. The test
            // also holds at i = 0, which matters because trem carries the velocity as well and
            // starts out as a plain 1.
            if ((i & 63) == 0)
            {
                trem = (1f + 0.07f * Wave.Sine(tremPhase + 4.3f * i * Dt)) * velocity;
                // One Newton step towards 1 / length, accurate only because the drift is tiny: a
                // squared length of 1.002 gives k = 0.999. The tine vector goes without it, as it
                // turns for 0.3 s at most.
                float k = (3f - (modRe * modRe + modIm * modIm)) * 0.5f; // keep the phasor on the unit circle
                modRe *= k;
                modIm *= k;
            }
            dst[i] = v * a * trem;
        }
        return n;
    }

    /// <summary>Marimba: a woody fundamental, the tuned fourth partial and a soft mallet knock.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Marimba(Span<float> dst, float freq, float velocity, float gate, SynthRandom rng)
    {
        // Ring time and length follow from pitch alone, whatever the gate: 440 Hz gives tau = 0.45
        // s and a note of 4.5 * 0.45, about 2 s, by which time an exponential fall is near 1 %.
        float tau = Math.Clamp(0.45f * MathF.Sqrt(440f / freq), 0.12f, 1.0f);
        int n = Length(dst, tau * 4.5f);
        var o1 = new SineOsc(freq);
        var o2 = new SineOsc(freq * 3.93f);
        var o3 = new SineOsc(freq * 9.2f);
        var knock = new Biquad(FilterKind.LowPass, 2800f, 0.6f);
        var noise = new Noise(rng.NextULong());
        var e1 = new Decay(tau);
        var e2 = new Decay(tau * 0.18f, Partial(freq * 3.93f, 0.3f));
        var e3 = new Decay(0.01f, Partial(freq * 9.2f, 0.08f));
        var e4 = new Decay(0.003f, 0.35f);
        int attack = Synth.Samples(0.002);
        // Both cut-offs lie well past the times given to the matching envelopes (0.03 s against
        // 0.003, 0.08 s against 0.01), so dropping those layers mid-note leaves no step. Lengthen
        // the cut-offs if those envelopes are made longer.
        int knockEnd = Synth.Samples(0.03), thirdEnd = Synth.Samples(0.08);
        for (int i = 0; i < n; i++)
        {
            float a = i < attack ? i / (float)attack : 1f;
            float v = o1.Next() * e1.Next() + o2.Next() * e2.Next();
            if (i < thirdEnd) v += o3.Next() * e3.Next();
            if (i < knockEnd) v += knock.Process(noise.White()) * e4.Next();
            dst[i] = v * a * velocity;
        }
        return n;
    }

    /// <summary>Vibraphone: long sine bar with the 4:1 and 10:1 partials and the motor's tremolo.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Vibes(Span<float> dst, float freq, float velocity, float gate, SynthRandom rng)
    {
        // The extra 0.6 s is five times the 0.12 given to the release, room for the bar to fade
        // once the gate closes. Shortening it would cut the fade off.
        int n = Length(dst, gate + 0.6f);
        float tau = Math.Clamp(2.2f * MathF.Pow(440f / freq, 0.3f), 0.6f, 3.5f);
        var o1 = new SineOsc(freq);
        var o2 = new SineOsc(freq * 4f);
        var o3 = new SineOsc(freq * 10f);
        var e1 = new Decay(tau);
        var e2 = new Decay(0.3f, Partial(freq * 4f, 0.22f));
        var e3 = new Decay(0.04f, Partial(freq * 10f, 0.05f));
        var release = new Decay(0.12f);
        float motor = rng.NextFloat(), trem = 1f;
        int attack = Synth.Samples(0.003), gateEnd = Synth.Samples(gate), thirdEnd = Synth.Samples(0.3);
        for (int i = 0; i < n; i++)
        {
            float a = i < attack ? i / (float)attack : 1f;
            // The release envelope is stepped only from here on, so its fade begins at the gate's
            // end and not at the strike.
            if (i > gateEnd) a *= release.Next();
            float v = o1.Next() * e1.Next() + o2.Next() * e2.Next();
            if (i < thirdEnd) v += o3.Next() * e3.Next();
            // The tremolo only dips: the factor moves between 0.78 and 1 about 5.2 times a second,
            // so it cannot raise the peak. The random motor phase keeps notes struck together from
            // pulsing in step.
            if ((i & 63) == 0) trem = 1f - 0.22f * (0.5f + 0.5f * Wave.Sine(motor + 5.2f * i * Dt));
            dst[i] = v * a * trem * velocity;
        }
        return n;
    }

    /// <summary>Glockenspiel-like bell: bright, inharmonic bar partials, long shimmer.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Bell(Span<float> dst, float freq, float velocity, float gate, SynthRandom rng)
    {
        int n = Length(dst, 2.2f);
        float tau = Math.Clamp(0.9f * MathF.Sqrt(880f / freq), 0.3f, 1.4f);
        // This second limit bites only for very high notes. At 880 Hz tau * 7 is 6.3 s and the 2.2
        // s above wins; at the shortest tau, 0.3 s, it becomes 2.1 s.
        n = Math.Min(n, Synth.Samples(tau * 7f));
        var o1 = new SineOsc(freq);
        var o2 = new SineOsc(freq * 2.76f);
        var o3 = new SineOsc(freq * 5.4f);
        var o4 = new SineOsc(freq * 2f);
        var e1 = new Decay(tau);
        var e2 = new Decay(tau * 0.3f, Partial(freq * 2.76f, 0.32f));
        var e3 = new Decay(tau * 0.1f, Partial(freq * 5.4f, 0.12f));
        var e4 = new Decay(tau * 0.5f, Partial(freq * 2f, 0.1f));
        int attack = Synth.Samples(0.001);
        for (int i = 0; i < n; i++)
        {
            float a = i < attack ? i / (float)attack : 1f;
            float v = o1.Next() * e1.Next() + o2.Next() * e2.Next() + o3.Next() * e3.Next() + o4.Next() * e4.Next();
            dst[i] = v * a * velocity;
        }
        return n;
    }

    /// <summary>Plucked string (Karplus-Strong); brightness 0..1 comes from the velocity.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Pluck(Span<float> dst, float freq, float velocity, float gate, SynthRandom rng)
        => KarplusStrong(dst, freq, velocity, gate, rng, Math.Clamp(1.6f * MathF.Sqrt(220f / freq), 0.5f, 3f), 0.35f + 0.5f * velocity);

    /// <summary>Koto-like pluck: brighter attack, slightly shorter ring.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Koto(Span<float> dst, float freq, float velocity, float gate, SynthRandom rng)
        => KarplusStrong(dst, freq, velocity, gate, rng, Math.Clamp(1.2f * MathF.Sqrt(220f / freq), 0.4f, 2.2f), 0.7f + 0.25f * velocity);

    /// <summary>
    /// A noise burst one period long is fed into a delay line that is read back one period later,
    /// slightly darkened and weakened on each trip, which makes it ring at freq. The callers choose
    /// tau, the ring time in seconds, and brightness, which shapes both the burst and the loop
    /// filter. The freq has to be above zero and well below the sample rate, or no usable period is
    /// left.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int KarplusStrong(Span<float> dst, float freq, float velocity, float gate, SynthRandom rng, float tau, float brightness)
    {
        int n = Length(dst, Math.Min(gate + 0.25f, tau * 4f));
        float period = Synth.SampleRate / freq - 0.5f; // the two-point average adds half a sample
        // The slack of up to four cells keeps the read point, which trails the write cell by
        // period, clear of cells not yet written in this lap. With a period of 108.59 the line has
        // 112 cells.
        int size = (int)period + 4;
        var line = new float[size];
        var noise = new Noise(rng.NextULong());
        // the pick: a burst of noise, darkened twice so the attack is bright but never hissy
        var shape = new OnePole(300f + 4500f * brightness * brightness);
        var shape2 = new OnePole(600f + 6000f * brightness);
        // The burst covers one trip round the loop, so it ends about when its own echo starts to
        // come back.
        int excite = (int)period;
        // A trip lasts 1 / freq seconds, so freq * tau trips must together shrink the sound to
        // 1/e. For 220 Hz and tau = 1.6 that is 352 trips at a gain of about 0.9972 each. Values
        // of 1 or more would stop the string from decaying.
        float loopGain = MathF.Exp(-1f / (freq * tau));
        // Brightness 0 gives 0.5, a plain average that removes highs fastest; brightness 1 gives
        // 0.95, which nearly passes the sample through and lets the highs ring on.
        float mix = 0.5f + 0.45f * brightness; // weight of the newest sample in the loop filter
        int w = 0;
        float prev = 0f;
        var dc = new OnePole(20f, highPass: true);
        for (int i = 0; i < n; i++)
        {
            // The period is rarely a whole number, so the read falls between two cells and is
            // interpolated; rounding it would put high notes out of tune. With period 108.59, size
            // 112 and w = 0, rp wraps to 3.41, which mixes cells 3 and 4 with f = 0.41. Cell r1
            // needs its own wrap at the end of the line.
            float rp = w - period;
            if (rp < 0) rp += size;
            int r0 = (int)rp;
            float f = rp - r0;
            int r1 = r0 + 1 == size ? 0 : r0 + 1;
            float delayed = line[r0] + (line[r1] - line[r0]) * f;
            float y = loopGain * (mix * delayed + (1f - mix) * prev);
            prev = delayed;
            float x = i < excite ? shape2.Process(shape.Process(noise.White())) * 1.6f : 0f;
            float t = i * Dt;
            // The damped y is written back to the line, so the factor compounds once per trip:
            // high notes, with more trips per second, are muted faster after the gate.
            if (t > gate) y *= 0.9995f;
            line[w] = y + x;
            if (++w == size) w = 0;
            // The averaging loop lets a constant offset from the burst linger, so it is filtered
            // out here. The filter sits after the loop on purpose: the line stores the unfiltered
            // value, and tuning and decay stay unaffected.
            dst[i] = dc.Process(y + x) * velocity;
        }
        return n;
    }

    /// <summary>Round bass: sine with a fading second harmonic and a touch of triangle, softly saturated.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Bass(Span<float> dst, float freq, float velocity, float gate, SynthRandom rng)
    {
        var env = new Adsr(0.005f, 0.35f, 0.65f, 0.09f);
        int n = Length(dst, gate + env.Tail);
        var o1 = new SineOsc(freq);
        var o2 = new SineOsc(freq * 2f);
        var o3 = new Oscillator(OscShape.Triangle);
        var second = new Decay(0.2f, 0.35f);
        var amp = new AdsrEnv(env, gate);
        for (int i = 0; i < n; i++)
        {
            float v = o1.Next() + o2.Next() * second.Next() + 0.12f * o3.Next(freq);
            // Saturation comes before envelope and velocity, so the drive stays the same through
            // the note and quiet notes keep the same tone as loud ones.
            dst[i] = Synth.FastTanh(1.3f * v) * amp.Next() * velocity;
        }
        return n;
    }

    /// <summary>Plucked upright-style bass for walking lines.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int PluckBass(Span<float> dst, float freq, float velocity, float gate, SynthRandom rng)
    {
        // The string must be rendered first: the loop below reads it from dst and needs its
        // length. The ring time and brightness are constants here, so velocity changes the
        // loudness but not the tone.
        int n = KarplusStrong(dst, freq, velocity, gate, rng, 0.9f, 0.25f);
        var sub = new SineOsc(freq);
        var amp = new PercEnv(0.004f, 0.35f);
        var release = new Decay(0.05f);
        int gateEnd = Synth.Samples(gate);
        for (int i = 0; i < n; i++)
        {
            float a = amp.Next();
            if (i > gateEnd) a *= release.Next();
            // Only the sine is scaled by velocity, because the string in dst already was; applying
            // it to both would square it for the string.
            dst[i] = dst[i] * 0.8f + sub.Next() * a * 0.6f * velocity;
        }
        return n;
    }

    /// <summary>Warm pad: three detuned saws under a slowly breathing low-pass.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Pad(Span<float> dst, float freq, float velocity, float gate, SynthRandom rng)
    {
        var env = new Adsr(0.7f, 1.2f, 0.8f, 1.4f);
        int n = Length(dst, gate + env.Tail);
        float pa = rng.NextFloat(), pb = rng.NextFloat(), pc = rng.NextFloat();
        // Phase steps in cycles per sample. The saws sit 8 cents below and 7 above the note, for
        // 440 Hz at about 437.97 and 441.78, which beat 3.8 times a second. The third step is an
        // octave down and drives a triangle that adds body.
        float da = freq * MathF.Pow(2f, -8f / 1200f) * Dt, db = freq * MathF.Pow(2f, 7f / 1200f) * Dt, dc = freq * 0.5f * Dt;
        // Higher and harder notes open the filter further: 440 Hz at velocity 1 gives 1820 Hz. The
        // cap applies before the sweep, which can still lift the cutoff by a quarter, to 4375 Hz
        // at most.
        float baseCut = Math.Min(freq * 3f + 500f * velocity, 3500f);
        var lp = new Biquad(FilterKind.LowPass, baseCut, 0.6f);
        var lp2 = new Biquad(FilterKind.LowPass, baseCut, 0.6f);
        float lfo = rng.NextFloat();
        var amp = new AdsrEnv(env, gate);
        for (int i = 0; i < n; i++)
        {
            // Retuning once in 128 samples is enough for a sweep of 0.15 cycles a second, under
            // seven seconds a turn. Both filters get the same cutoff, since in series they act as
            // one steeper low-pass.
            if ((i & 127) == 0)
            {
                float cut = baseCut * (1f + 0.25f * Wave.Sine(lfo + 0.15f * i * Dt));
                lp.Retune(cut, 0.6f);
                lp2.Retune(cut, 0.6f);
            }
            float v = Wave.Saw(pa, da) * 0.4f + Wave.Saw(pb, db) * 0.4f + Wave.Triangle(pc) * 0.35f;
            pa += da; if (pa >= 1f) pa -= 1f;
            pb += db; if (pb >= 1f) pb -= 1f;
            pc += dc; if (pc >= 1f) pc -= 1f;
            dst[i] = lp2.Process(lp.Process(v)) * amp.Next() * velocity;
        }
        return n;
    }

    /// <summary>Soft brass: two detuned saws whose low-pass opens with the attack, with a small scoop.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Brass(Span<float> dst, float freq, float velocity, float gate, SynthRandom rng)
    {
        var env = new Adsr(0.03f, 0.4f, 0.75f, 0.25f);
        int n = Length(dst, gate + env.Tail);
        var a = new Oscillator(OscShape.Saw, rng.NextFloat());
        var b = new Oscillator(OscShape.Saw, rng.NextFloat());
        // The cutoffs given here are placeholders in effect: the retune at i = 0 replaces them
        // before the first sample is filtered.
        var lp = new Biquad(FilterKind.LowPass, freq, 0.8f);
        var lp2 = new Biquad(FilterKind.LowPass, freq, 0.6f);
        var amp = new AdsrEnv(env, gate);
        for (int i = 0; i < n; i++)
        {
            float t = i * Dt;
            // The pitch starts 1.2 % flat, about 21 cents, and closes in on the note with a time
            // constant of 30 ms.
            float scoop = 1f - 0.012f * MathF.Exp(-t / 0.03f);
            if ((i & 15) == 0)
            {
                // The envelope drives the cutoff as a multiple of the pitch, so the tone opens
                // alike across the range. At velocity 1 and an envelope value of 1 the factor is
                // 5, or 2200 Hz for a 440 Hz note. The 16-sample interval is shorter than in Pad
                // because this sweep is fast.
                float open = 1.5f + 3.5f * velocity * Env.Perc(t, 0.04f, 0.35f);
                float cut = Math.Min(freq * open, 6000f);
                lp.Retune(cut, 0.8f);
                lp2.Retune(cut, 0.6f);
            }
            float v = a.Next(freq * scoop * 1.003f) + b.Next(freq * scoop * 0.997f);
            dst[i] = lp2.Process(lp.Process(v)) * 0.5f * amp.Next() * velocity;
        }
        return n;
    }

    /// <summary>Breathy flute: near-sine tone, delayed vibrato and a whisper of band-passed breath.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Flute(Span<float> dst, float freq, float velocity, float gate, SynthRandom rng)
    {
        var env = new Adsr(0.07f, 0.3f, 0.85f, 0.22f);
        int n = Length(dst, gate + env.Tail);
        var noise = new Noise(rng.NextULong());
        var breath = new Biquad(FilterKind.BandPass, freq * 2f, 1.5f);
        var breathTone = new OnePole(4000f);
        float vib = rng.NextFloat(), phase = 0f, step = freq * Dt;
        var amp = new AdsrEnv(env, gate);
        for (int i = 0; i < n; i++)
        {
            if ((i & 31) == 0)
            {
                float t = i * Dt;
                float depth = 0.006f * Env.Smooth(t - 0.25f, 0.4f);
                // Vibrato changes the phase step and not the phase, so the waveform stays
                // continuous when the pitch moves. The depth factor of 0.006 is about 10 cents.
                step = freq * (1f + depth * Wave.Sine(vib + 5.1f * t)) * Dt;
            }
            // The octave is taken from the same phase, so it stays locked to the vibrato. Doubling
            // is harmless at the wrap because a whole number of cycles is dropped there.
            float v = Wave.Sine(phase) + 0.18f * Wave.Sine(2f * phase) + breathTone.Process(breath.Process(noise.White())) * 0.4f;
            phase += step;
            if (phase >= 1f) phase -= 1f;
            dst[i] = v * amp.Next() * velocity;
        }
        return n;
    }

    /// <summary>Soft kick: a sine falling from three times its pitch, with a tiny click.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Kick(Span<float> dst, float freq, float velocity, float gate, SynthRandom rng)
    {
        int n = Length(dst, 0.45f);
        var noise = new Noise(rng.NextULong());
        var click = new OnePole(3000f);
        // With a start level of 2.2 the pitch begins near 1 + 2.2 = 3.2 times freq, so a 50 Hz
        // kick drops from about 160 Hz.
        var bend = new Decay(0.03f, 2.2f);
        var amp = new PercEnv(0.001f, 0.16f);
        var clickEnv = new Decay(0.003f, 0.3f);
        int clickEnd = Synth.Samples(0.02);
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float v = Wave.Sine(phase) * amp.Next();
            phase += freq * (1f + bend.Next()) * Dt;
            if (phase >= 1f) phase -= 1f;
            if (i < clickEnd) v += click.Process(noise.White()) * clickEnv.Next();
            dst[i] = v * velocity;
        }
        return n;
    }

    /// <summary>Soft low drum with a long round body, for calm grooves.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int LowDrum(Span<float> dst, float freq, float velocity, float gate, SynthRandom rng)
    {
        int n = Length(dst, 1.2f);
        var noise = new Noise(rng.NextULong());
        var skin = new Biquad(FilterKind.LowPass, 500f, 0.7f);
        var bend = new Decay(0.06f, 0.25f);
        var body = new PercEnv(0.004f, 0.32f);
        var over = new PercEnv(0.004f, 0.12f);
        var hit = new PercEnv(0.002f, 0.05f);
        int hitEnd = Synth.Samples(0.3);
        float p1 = 0f, p2 = 0f;
        for (int i = 0; i < n; i++)
        {
            float f = freq * (1f + bend.Next()) * Dt;
            float v = Wave.Sine(p1) * body.Next() + 0.3f * Wave.Sine(p2) * over.Next();
            p1 += f; if (p1 >= 1f) p1 -= 1f;
            // The overtone needs its own phase: 1.58 is not a whole number, so deriving it from p1
            // would make it jump whenever p1 wraps. Sharing f makes both bend together.
            p2 += f * 1.58f; if (p2 >= 1f) p2 -= 1f;
            if (i < hitEnd) v += skin.Process(noise.White()) * hit.Next() * 0.7f;
            dst[i] = v * velocity;
        }
        return n;
    }

    /// <summary>Rim click: two short tuned modes and a tick of noise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Rim(Span<float> dst, float freq, float velocity, float gate, SynthRandom rng)
    {
        int n = Length(dst, 0.12f);
        var o = new SineOsc(freq);
        // The second mode lies below the first, at a little under half its frequency, and is mixed
        // in at half the level.
        var o2 = new SineOsc(freq * 0.47f);
        var noise = new Noise(rng.NextULong());
        var bp = new Biquad(FilterKind.BandPass, freq * 1.8f, 1.2f);
        var e1 = new PercEnv(0.0005f, 0.012f);
        var e2 = new PercEnv(0.0005f, 0.02f);
        var e3 = new PercEnv(0.0003f, 0.008f);
        for (int i = 0; i < n; i++)
            dst[i] = (o.Next() * e1.Next() + 0.5f * o2.Next() * e2.Next() + bp.Process(noise.White()) * 1.5f * e3.Next()) * velocity;
        return n;
    }

    /// <summary>Brushed snare: a soft swish of band-passed noise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Brush(Span<float> dst, float freq, float velocity, float gate, SynthRandom rng)
    {
        int n = Length(dst, 0.4f);
        var noise = new Noise(rng.NextULong());
        var bp = new Biquad(FilterKind.BandPass, freq, 0.7f);
        var body = new SineOsc(190f);
        var bodyEnv = new Decay(0.04f, 0.25f);
        var tail = new Decay(0.085f);
        int attack = Synth.Samples(0.006);
        for (int i = 0; i < n; i++)
        {
            // The tail runs from the very first sample, under the attack as well, and the
            // parentheses make it scale both branches. The body tone thus fades by its own
            // envelope and by this one.
            float a = (i < attack ? Env.Smooth(i, attack) : 1f) * tail.Next();
            dst[i] = (bp.Process(noise.White()) * 1.6f + body.Next() * bodyEnv.Next()) * a * velocity;
        }
        return n;
    }

    /// <summary>Finger snap: three quick bursts of mid noise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Snap(Span<float> dst, float freq, float velocity, float gate, SynthRandom rng)
    {
        int n = Length(dst, 0.25f);
        var noise = new Noise(rng.NextULong());
        var bp = new Biquad(FilterKind.BandPass, freq, 1.4f);
        var e1 = new PercEnv(0.0005f, 0.004f);
        var e2 = new PercEnv(0.0005f, 0.004f);
        var e3 = new PercEnv(0.0008f, 0.05f);
        // The later bursts start 7 and 14 ms after the first. Their envelopes are not stepped
        // before then, so each begins its own attack on time, and the bursts add up where they
        // overlap.
        int s2 = Synth.Samples(0.007), s3 = Synth.Samples(0.014);
        for (int i = 0; i < n; i++)
        {
            float a = e1.Next() * 0.6f;
            if (i >= s2) a += e2.Next() * 0.5f;
            if (i >= s3) a += e3.Next();
            dst[i] = bp.Process(noise.White()) * 2.2f * a * velocity;
        }
        return n;
    }

    /// <summary>Hi-hat: high-passed noise; gate sets how long it rings (short is closed).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Hat(Span<float> dst, float freq, float velocity, float gate, SynthRandom rng)
    {
        // The floor keeps a gate of 0 audible as a tick: tau = 0.012 s gives 0.072 s of sound,
        // while a gate of 0.3 s rings for 1.8 s.
        float tau = Math.Max(0.012f, gate);
        int n = Length(dst, tau * 6f);
        var noise = new Noise(rng.NextULong());
        var hp = new Biquad(FilterKind.HighPass, freq, 0.8f);
        var lp = new OnePole(10000f);
        var env = new PercEnv(0.0008f, tau);
        for (int i = 0; i < n; i++)
            dst[i] = lp.Process(hp.Process(noise.White())) * env.Next() * velocity;
        return n;
    }

    /// <summary>Shaker: a rounded grain of band-passed noise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Shaker(Span<float> dst, float freq, float velocity, float gate, SynthRandom rng)
    {
        int n = Length(dst, 0.2f);
        var noise = new Noise(rng.NextULong());
        var bp = new Biquad(FilterKind.BandPass, freq, 1.1f);
        int attack = Synth.Samples(0.014);
        var tail = new Decay(0.03f);
        for (int i = 0; i < n; i++)
        {
            // Unlike in Brush, the tail is first stepped when the attack is over, so the fall
            // starts from the top of the swell and the grain keeps its rounded shape.
            float a = i < attack ? Env.Smooth(i, attack) : tail.Next();
            dst[i] = bp.Process(noise.White()) * 1.4f * a * velocity;
        }
        return n;
    }
}
