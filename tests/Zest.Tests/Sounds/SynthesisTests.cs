/*
 * Checks the sound code by its numbers: note names and pitches, oscillators, seeded noise,
 * filters, envelopes and looped effects. Signal tests pull samples one at a time from a fresh
 * generator or filter, because these objects carry state from call to call, and then measure
 * peaks, zero crossings or single samples. Loop tests compare a looped result with the same
 * material laid end to end and processed by a second, fresh instance. Positions are given in
 * seconds and turned into sample indexes by Synth.Samples.
 */
using Xunit;
using Zest.Game.Content.Sounds;

namespace Zest.Tests.Sounds;

public class SynthesisTests
{
    /// <summary>
    /// Octaves change at C and accidentals may cross that border: C3 is 48, so B#3 is 48 + 11 + 1 =
    /// 60, the same number as C4.
    /// </summary>
    [Theory]
    [InlineData("A4", 69)]
    [InlineData("C4", 60)]
    [InlineData("F#3", 54)]
    [InlineData("Bb2", 46)]
    [InlineData("c5", 72)]
    [InlineData("B#3", 60)]
    public void Note_names_give_midi_numbers(string name, int midi) => Assert.Equal(midi, Synth.Midi(name));

    [Theory]
    [InlineData("")]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("C#x")]
    public void Bad_note_names_are_refused(string name) => Assert.Throws<FormatException>(() => Synth.Midi(name));

    [Fact]
    public void A4_is_440_hz_and_octaves_double()
    {
        Assert.Equal(440f, Synth.Hz("A4"), 3);
        Assert.Equal(880f, Synth.Hz("A5"), 3);
    }

    [Fact]
    public void Fast_sine_matches_the_library_sine()
    {
        // The phase counts whole turns, not radians, so the sweep covers four turns, two of them
        // at negative phase.
        for (float p = -2f; p < 2f; p += 0.0007f)
            Assert.Equal(MathF.Sin(p * Synth.TwoPi), Wave.Sine(p), 2e-6f);
    }

    [Fact]
    public void Phasor_sine_keeps_pitch_and_amplitude_over_a_long_note()
    {
        var o = new SineOsc(441f);
        // Twenty seconds give a small error per step time to add up: 441 Hz should cross zero
        // upwards 8820 times, with one crossing of leeway for where the count starts and ends.
        int n = Synth.SampleRate * 20, crossings = 0;
        float prev = o.Next(), peakLate = 0f;
        for (int i = 1; i < n; i++)
        {
            float v = o.Next();
            if (prev < 0f && v >= 0f) crossings++;
            // Only the last second counts, so an amplitude that slowly grows or fades shows up
            // here.
            if (i > n - Synth.SampleRate) peakLate = MathF.Max(peakLate, MathF.Abs(v));
            prev = v;
        }
        Assert.InRange(crossings, 441 * 20 - 1, 441 * 20 + 1);
        Assert.Equal(1f, peakLate, 3);
    }

    [Fact]
    public void Same_seed_same_noise_other_seed_other_noise()
    {
        // Drawing advances the generator, so each Take needs its own new Noise; reusing one would
        // compare different stretches of its sequence.
        float[] Take(Noise noise) => Enumerable.Range(0, 256).Select(_ => noise.Pink()).ToArray();
        Assert.Equal(Take(new Noise("a")), Take(new Noise("a")));
        Assert.NotEqual(Take(new Noise("a")), Take(new Noise("b")));
    }

    /// <summary>
    /// Tones sit far from the 1000 Hz corner, where a second-order slope is clear of the limits: a
    /// low-pass at ten times its corner leaves about 0.01. The band-pass falls more slowly, to
    /// about 0.18 at 8000 Hz, hence its wider limit of 0.2.
    /// </summary>
    [Theory]
    [InlineData(FilterKind.LowPass, 100f, 0.9f, 1.1f)]
    [InlineData(FilterKind.LowPass, 10000f, 0f, 0.05f)]
    [InlineData(FilterKind.HighPass, 100f, 0f, 0.05f)]
    [InlineData(FilterKind.HighPass, 10000f, 0.9f, 1.1f)]
    [InlineData(FilterKind.BandPass, 1000f, 0.9f, 1.1f)]
    [InlineData(FilterKind.BandPass, 8000f, 0f, 0.2f)]
    public void Filters_pass_and_stop_where_they_should(FilterKind kind, float tone, float min, float max)
    {
        var f = new Biquad(kind, 1000f, 0.707f);
        var o = new SineOsc(tone);
        float peak = 0f;
        for (int i = 0; i < Synth.SampleRate; i++)
        {
            float y = f.Process(o.Next());
            // The first half second is ignored so that the filter's start-up transient does not
            // count as its peak.
            if (i > Synth.SampleRate / 2) peak = MathF.Max(peak, MathF.Abs(y));
        }
        Assert.InRange(peak, min, max);
    }

    [Fact]
    public void Adsr_rises_holds_sustain_and_releases()
    {
        var shape = new Adsr(0.01f, 0.1f, 0.5f, 0.2f);
        // The note is held for 0.5 s. Attack and decay end at 0.11 s, so 0.45 s lies in the
        // sustain, and the release is over at 0.7 s.
        var env = new AdsrEnv(shape, 0.5f);
        var v = Enumerable.Range(0, Synth.Samples(1.0)).Select(_ => env.Next()).ToArray();
        Assert.Equal(0f, v[0]);
        Assert.Equal(1f, v.Max(), 2);
        Assert.Equal(0.5f, v[Synth.Samples(0.45)], 2);
        Assert.True(v[Synth.Samples(0.5 + shape.Release)] < 0.01f);
        // Shape.At computes the level directly from the time, while Next steps to it; both must
        // agree.
        Assert.Equal(shape.At(0.3f, 0.5f), v[Synth.Samples(0.3)], 2);
    }

    /// <summary>
    /// A looped effect must sound exactly like the steady state of the loop played over and over:
    /// the output must match the middle pass of the same effect run over three copies.
    /// </summary>
    [Fact]
    public void Looped_reverb_equals_the_steady_state_of_a_repeating_loop()
    {
        int n = Synth.Samples(1.5);
        var input = new StereoBuffer(n);
        var o = new SineOsc(660f);
        for (int i = 0; i < Synth.Samples(0.1); i++) input.Left[n - Synth.Samples(0.1) + i] = o.Next(); // a burst at the very end
        var looped = new StereoBuffer(n);
        // The 6 s pre-roll equals four passes of the 1.5 s loop, the same history that the fifth
        // copy below has behind it.
        EffectRunner.RunLooped(new Reverb(0.7f, 0.3f), input, looped, preRoll: Synth.Samples(6.0));

        var three = new StereoBuffer(n * 5);
        for (int k = 0; k < 5; k++) three.Add(input, 1f, k * n);
        var steady = new StereoBuffer(three.Length);
        EffectRunner.Run(new Reverb(0.7f, 0.3f), three, steady);
        // Pass five, starting at 4 * n, is the reference; every seventh frame is enough to
        // compare.
        for (int i = 0; i < n; i += 7)
        {
            Assert.Equal(steady.Left[4 * n + i], looped.Left[i], 1e-5f);
            Assert.Equal(steady.Right[4 * n + i], looped.Right[i], 1e-5f);
        }
        Assert.True(Samples.Peak(looped.Left.AsSpan(0, Synth.Samples(0.2))) > 0.01f, "the burst's tail must wrap to the start");
    }

    [Fact]
    public void A_note_held_over_the_loop_end_continues_at_the_start()
    {
        var a = new Arrangement(120, 4, loop: true);
        // Beat 3.5 of 4 leaves half a beat, 0.25 s at 120 bpm, before the loop ends. Nothing else
        // plays, so any sound in the first 0.2 s is the wrapped rest of this note.
        a.Note(Instruments.Vibes, 3.5, "A4", 0.8f, 1.5);
        var dry = a.Dry.Left;
        Assert.True(Samples.Peak(dry.AsSpan(0, Synth.Samples(0.2))) > 0.1f);
        // In a loop the last sample is followed by the first, so these two are neighbours.
        float seam = MathF.Abs(dry[0] - dry[^1]);
        float step = 2f * MathF.PI * 440f / Synth.SampleRate; // largest step of a unit sine at 440 Hz
        Assert.True(seam <= step, $"seam {seam} vs {step}");
    }

    /// <summary>
    /// At 120 bpm, 2.5 beats make 55125 whole samples, yet the loop is refused: the number of beats
    /// must be whole too.
    /// </summary>
    [Theory]
    [InlineData(96, 8)]   // 27562.5 samples a beat, though 8 beats are whole
    [InlineData(77, 4)]
    [InlineData(120, 2.5)]
    public void Loop_tempo_that_is_not_sample_exact_is_refused(double bpm, double beats)
        => Assert.Throws<ArgumentException>(() => new Arrangement(bpm, beats, loop: true));

    [Fact]
    public void Looped_filter_has_no_seam()
    {
        var rng = new SynthRandom(3);
        var s = new float[5000];
        for (int i = 0; i < s.Length; i++) s[i] = rng.Bipolar();
        // Copied before FilterLooped overwrites s in place. The third copy is the reference, with
        // 10000 samples of history behind it.
        var twice = s.Concat(s).Concat(s).ToArray();
        var f1 = new Biquad(FilterKind.LowPass, 300f);
        Samples.FilterLooped(s, f1.Process, 4000);
        var f2 = new Biquad(FilterKind.LowPass, 300f);
        for (int i = 0; i < twice.Length; i++) twice[i] = f2.Process(twice[i]);
        for (int i = 0; i < s.Length; i++) Assert.Equal(twice[2 * s.Length + i], s[i], 1e-5f);
    }
}
