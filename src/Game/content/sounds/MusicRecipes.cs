/*
 * Builds four looping music tracks from note tables and returns each as an AudioClip. Each public
 * recipe calls Start for a looped Arrangement seeded with the clip name, places notes at beat
 * positions, mixes them through a reverb and a ping-pong delay, and hands the buffer to Finish for
 * soft clipping and wrapping as a loop. The LoopTiming values fix tempo and length, but the
 * recipes write their bar counts, chord tables and melodies out by hand, so a change to one needs
 * the matching change to the other. Notes have to be added before Mix, and edits to the mixed
 * buffer belong between Mix and Finish.
 */
using System.Runtime.CompilerServices;
using Zest.Platform;

namespace Zest.Game.Content.Sounds;

/// <summary>Tempo and length of a music loop: always a whole number of bars and of samples.</summary>
public readonly record struct LoopTiming(double Bpm, int Bars, int BeatsPerBar = 4)
{
    public int Beats => Bars * BeatsPerBar;
    /// <summary>
    /// The beat is rounded, not the whole loop, so each beat boundary falls on a sample. At 44.1
    /// kHz, 100 BPM gives exactly 26460 samples; 110 BPM would give 24054.5, round to 24054 and run
    /// slightly off the stated tempo.
    /// </summary>
    public int SamplesPerBeat => (int)Math.Round(60.0 * Synth.SampleRate / Bpm);
    public int Frames => Beats * SamplesPerBeat;
    /// <summary>
    /// Taken from Frames rather than from Bpm, so it matches the rounded length.
    /// </summary>
    public double Seconds => (double)Frames / Synth.SampleRate;
}

/// <summary>
/// One music loop per scene, each with its own mood. The tempos are chosen so a beat is a whole
/// number of samples at 44.1 kHz; every tail (notes, echo, reverb) wraps around to the start.
/// </summary>
public static class MusicRecipes
{
    /// <summary>The menu: sunny and easy, C major, marimba arpeggios under a vibraphone tune.</summary>
    public static readonly LoopTiming MenuTiming = new(100, 8);

    /// <summary>Peeling: cosy and unhurried, a warm electric piano over a lazy swung groove.</summary>
    public static readonly LoopTiming PeelTiming = new(84, 8);

    /// <summary>Slicing: calm and airy, pentatonic plucks over a slow pad, a flute and distant chimes.</summary>
    public static readonly LoopTiming SliceTiming = new(72, 6);

    /// <summary>Slot machine: a playful lounge swing with a walking bass.</summary>
    public static readonly LoopTiming SlotTiming = new(120, 8);

    /// <summary>
    /// Adds the semitones to the MIDI note number before converting to hertz: C3 with 7 gives the
    /// pitch of G3, with 12 that of C4.
    /// </summary>
    private static float Up(string note, int semitones) => Synth.Hz(Synth.Midi(note) + semitones);

    /// <summary>
    /// The seed is the clip name, so renaming a clip can change how its notes are varied. A recipe
    /// that wants other jitter sets it on the result before adding notes, as Slice does.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Arrangement Start(LoopTiming timing, string seed)
        => new(timing.Bpm, timing.Beats, loop: true, seed: seed) { TimingJitter = 0.003f, VelocityJitter = 0.08f };

    /// <summary>
    /// Clips the mix in place, then passes the peak on. The recipes here leave peak at its default,
    /// so they share one target level.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static AudioClip Finish(string name, StereoBuffer mix, float peak = 0.62f)
    {
        mix.SoftClip(1.1f);
        return ClipMaker.Loop(name, mix, peak);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip Menu(string name)
    {
        var a = Start(MenuTiming, name);
        // One row per bar, parallel to roots. The arpeggio reads indexes 0 to 3, so a row needs
        // four notes.
        string[][] chords =
        [
            ["C4", "E4", "G4", "B4"], ["A3", "C4", "E4", "G4"], ["D4", "F4", "A4", "C5"], ["G3", "B3", "D4", "F4"],
            ["C4", "E4", "G4", "B4"], ["A3", "C4", "E4", "G4"], ["F3", "A3", "C4", "E4"], ["G3", "B3", "D4", "E4"],
        ];
        string[] roots = ["C3", "A2", "D3", "G2", "C3", "A2", "F2", "G2"];
        // 0 to 3 pick a chord note; 4 stands for the first chord note two octaves up, the top of
        // the rise and fall. Bar 0 therefore plays C5 E5 G5 B5 C6 B5 G5 E5.
        int[] arp = [0, 1, 2, 3, 4, 3, 2, 1];
        for (int bar = 0; bar < 8; bar++)
        {
            double b0 = bar * 4;
            var chord = chords[bar];
            a.Chord(Instruments.EPiano, b0, chord, 0.55f, 1.4, 0.55f, -0.1f, 0.3f, strum: 0.008);
            a.Chord(Instruments.EPiano, b0 + 1.5, chord, 0.4f, 0.4, 0.35f, -0.1f, 0.3f);
            a.Chord(Instruments.EPiano, b0 + 2.5, chord, 0.5f, 1.3, 0.45f, -0.1f, 0.3f, strum: 0.008);

            // The bass strikes on the same beats as the chords (0, 1.5 and 2.5), with the fifth
            // above the root in the middle.
            a.Note(Instruments.Bass, b0, roots[bar], 0.8f, 1.4, 0.5f);
            a.Note(Instruments.Bass, b0 + 1.5, Up(roots[bar], 7), 0.6f, 0.4, 0.35f);
            a.Note(Instruments.Bass, b0 + 2.5, roots[bar], 0.7f, 1.3, 0.45f);

            for (int i = 0; i < 8; i++)
            {
                int idx = arp[i];
                float f = idx < 4 ? Up(chord[idx], 12) : Up(chord[0], 24);
                a.Note(Instruments.Marimba, b0 + i * 0.5, f, i % 2 == 0 ? 0.6f : 0.45f, 0.5, 0.22f, 0.35f, 0.25f);
            }

            a.Note(Instruments.Kick, b0, 52f, 0.75f, 0.5, 0.45f);
            a.Note(Instruments.Kick, b0 + 2, 52f, 0.6f, 0.5, 0.4f);
            if (bar % 2 == 1) a.Note(Instruments.Kick, b0 + 3.5, 52f, 0.4f, 0.5, 0.3f);
            a.Note(Instruments.Rim, b0 + 1, 1750f, 0.6f, 0.1, 0.12f, -0.2f, 0.2f);
            a.Note(Instruments.Rim, b0 + 3, 1750f, 0.6f, 0.1, 0.12f, -0.2f, 0.2f);
            // Accents the offbeats, the reverse of the marimba, which is louder on the beat.
            for (int i = 0; i < 8; i++)
                a.Note(Instruments.Shaker, b0 + i * 0.5, 6000f, i % 2 == 1 ? 0.5f : 0.3f, 0.1, 0.09f, 0.45f, 0.1f);
        }
        // A note without a length counts as one beat. Each half adds up to 16 beats, 32 in all,
        // which is the loop's length; keep that sum when changing the tune.
        a.Line(Instruments.Vibes, 0,
            "E5 G5 B5:1.5 A5:0.5 G5:2 E5 C5 D5 F5 A5 C6 B5:2 A5 G5 " +
            "E5 G5 C6:1.5 B5:0.5 A5:2 G5 E5 F5 A5 C6 E6 D6:2 -:2",
            0.75f, 0.5f, -0.3f, 0.35f, 0.35f, legato: 0.95);
        var mix = a.Mix(new Reverb(0.7f, 0.4f, 1f, 0.02f), 0.9f, new PingPongDelay((float)(0.75 * a.SecondsPerBeat), 0.35f, 4000f), 0.5f);
        return Finish(name, mix);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip Peel(string name)
    {
        var a = Start(PeelTiming, name);
        // The lowest chord note is not always the root: bar 3 has Bb D E G over a C bass and bar 6
        // has F A C E over D, hence the separate roots table.
        string[][] chords =
        [
            ["Bb3", "D4", "F4", "A4"], ["A3", "C4", "E4", "G4"], ["G3", "Bb3", "D4", "F4"], ["Bb3", "D4", "E4", "G4"],
            ["Bb3", "D4", "F4", "A4"], ["A3", "C4", "E4", "G4"], ["F3", "A3", "C4", "E4"], ["F3", "Bb3", "D4", "G4"],
        ];
        string[] roots = ["Bb2", "A2", "G2", "C3", "Bb2", "A2", "D3", "G2"];
        // An offbeat falls 0.6 of the way through its beat instead of 0.5. The vibraphone tune
        // below is written in straight halves and does not use it.
        const double swing = 0.6; // offbeat eighths lean late
        for (int bar = 0; bar < 8; bar++)
        {
            double b0 = bar * 4;
            a.Chord(Instruments.EPiano, b0, chords[bar], 0.45f, 3.4, 0.6f, 0f, 0.35f, strum: 0.018);
            a.Chord(Instruments.EPiano, b0 + 2 + swing, chords[bar], 0.3f, 1.2, 0.3f, 0f, 0.35f, strum: 0.012);
            // The last bar splits its bass into two even halves, G2 then C3, to lead back to the
            // Bb of bar 0.
            if (bar == 7)
            {
                a.Note(Instruments.Bass, b0, roots[bar], 0.75f, 1.8, 0.55f);
                a.Note(Instruments.Bass, b0 + 2, "C3", 0.7f, 1.8, 0.5f);
            }
            else
            {
                a.Note(Instruments.Bass, b0, roots[bar], 0.75f, 2.4, 0.55f);
                // Even bars rise a fifth (Bb2 to F3), odd bars an octave (A2 to A3).
                a.Note(Instruments.Bass, b0 + 2 + swing, Up(roots[bar], bar % 2 == 0 ? 7 : 12), 0.5f, 1.2, 0.4f);
            }

            a.Note(Instruments.Kick, b0, 48f, 0.7f, 0.5, 0.5f);
            a.Note(Instruments.Kick, b0 + 2 + swing, 48f, 0.5f, 0.5, 0.4f);
            a.Note(Instruments.Brush, b0 + 1, 2600f, 0.7f, 0.2, 0.22f, 0.15f, 0.25f);
            a.Note(Instruments.Brush, b0 + 3, 2600f, 0.7f, 0.2, 0.22f, 0.15f, 0.25f);
            for (int i = 0; i < 4; i++)
            {
                a.Note(Instruments.Hat, b0 + i, 7500f, 0.45f, 0.02, 0.08f, -0.35f);
                a.Note(Instruments.Hat, b0 + i + swing, 7500f, 0.3f, 0.015, 0.08f, -0.35f);
            }
        }
        // Four phrases of 8 beats, rests included, fill the 32 beats of the loop.
        a.Line(Instruments.Vibes, 0,
            "-:1 A5:0.5 C6:0.5 D6:1.5 C6:0.5 A5:3 -:1 " +
            "-:1 G5:0.5 A5:0.5 C6 D6:0.5 C6:0.5 G5:3 -:1 " +
            "-:1 A5:0.5 C6:0.5 F6:1.5 E6:0.5 C6:2 A5 G5 " +
            "A5:1.5 G5:0.5 F5:2 G5:2 -:2",
            0.6f, 0.45f, 0.3f, 0.4f, 0.3f);

        // a faint vinyl bed: soft hiss and the odd crackle, filtered around the loop
        var mix = a.Mix(new Reverb(0.72f, 0.5f, 0.9f, 0.02f), 0.8f, new PingPongDelay((float)(1.5 * a.SecondsPerBeat), 0.3f, 3000f), 0.4f);
        // Added after the mix, so the noise gets no echo or reverb, and before the low-pass, so it
        // is dulled along with the music.
        AddVinyl(mix, a.Random);
        // A biquad carries state from sample to sample, so each channel needs its own.
        var warmL = new Biquad(FilterKind.LowPass, 6000f, 0.6f);
        var warmR = new Biquad(FilterKind.LowPass, 6000f, 0.6f);
        Samples.FilterLooped(mix.Left, warmL.Process, Synth.Samples(0.1));
        Samples.FilterLooped(mix.Right, warmR.Process, Synth.Samples(0.1));
        return Finish(name, mix);
    }

    /// <summary>
    /// Adds noise to the mix in place. The hiss is one buffer added equally to both sides, so it
    /// sits in the centre, while each crackle gets its own position and loudness.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddVinyl(StereoBuffer mix, SynthRandom rng)
    {
        int n = mix.Length;
        var noise = new Noise(rng.NextULong());
        var hiss = new float[n];
        for (int i = 0; i < n; i++) hiss[i] = noise.Pink();
        var band = new Biquad(FilterKind.BandPass, 3000f, 0.5f);
        Samples.FilterLooped(hiss, band.Process, Synth.Samples(0.1));
        // Measured once, before anything is added, so hiss and crackle follow the level of the
        // music alone.
        float peak = MathF.Max(mix.Peak(), 1e-6f);
        for (int i = 0; i < n; i++)
        {
            mix.Left[i] += hiss[i] * 0.006f * peak;
            mix.Right[i] += hiss[i] * 0.006f * peak;
        }
        var tick = new float[64];
        // About three crackles per second of loop: the 1008000 frames of PeelTiming give 22.86
        // seconds, so 68. The tick buffer is refilled on each pass.
        for (int k = 0; k < (int)(n / (float)Synth.SampleRate * 3f); k++)
        {
            for (int i = 0; i < tick.Length; i++) tick[i] = noise.White() * MathF.Exp(-i / 6f);
            // A tick may start at any sample; wrapping carries one that begins near the end over
            // to the start of the loop.
            mix.Add(tick, rng.Next(n), 0.03f * peak * rng.Range(0.3f, 1f), rng.Range(-0.6f, 0.6f), wrap: true);
        }
    }

    /// <summary>
    /// The 24 beats form three blocks of 8. One generator, separate from the arrangement's,
    /// supplies the motif, its variation, the koto loudness and the chimes in turn, so an extra
    /// draw changes everything drawn after it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip Slice(string name)
    {
        var a = Start(SliceTiming, name);
        a.TimingJitter = 0.006f;
        string[][] pads = [["D3", "A3", "E4", "F#4"], ["B2", "F#3", "D4", "E4"], ["G2", "D3", "A3", "F#4"]];
        // Each pad holds 7.6 of its 8 beats, over a bass an octave below its lowest note (D3 gives
        // D2).
        for (int i = 0; i < pads.Length; i++)
        {
            a.Chord(Instruments.Pad, i * 8, pads[i], 0.7f, 7.6, 0.55f, 0f, 0.6f);
            a.Note(Instruments.Bass, i * 8, Up(pads[i][0], -12), 0.45f, 7.2, 0.35f, 0f, 0.1f);
        }

        // koto phrases: a seeded motif on the pentatonic scale, heard twice and then varied
        string[] scale = ["D4", "E4", "F#4", "A4", "B4", "D5", "E5", "F#5", "A5", "B5"];
        var rng = new SynthRandom(name + ":koto");
        var motif = new List<(double beat, int degree, double len)>();
        {
            double t = 0;
            int degree = 5;
            double[] lens = [0.5, 0.5, 1, 1, 1, 1.5, 2];
            while (t < 7.5)
            {
                double len = lens[rng.Next(lens.Length)];
                // Trims a note that would cross the block's end: at beat 7 a drawn length of 2
                // becomes 1. A drawn 0.5 there ends the loop at 7.5 and leaves the last half beat
                // empty.
                if (t + len > 8) len = 8 - t;
                // A skipped note still moves time and pitch on, so it becomes a rest.
                if (!rng.Chance(0.22f)) motif.Add((t, degree, len));
                // Walks one or two scale steps up or down; a note repeats only when held at a
                // limit. The floor of 1 leaves degree 0 for the variation in the last block.
                degree = Math.Clamp(degree + (rng.Next(4) switch { 0 => -2, 1 => -1, 2 => 1, _ => 2 }), 1, scale.Length - 1);
                t += len;
            }
        }
        for (int block = 0; block < 3; block++)
        {
            foreach (var (beat, degree, len) in motif)
            {
                // The third block moves each note one scale step up or down at random; a 9 moved
                // up stays at 9.
                int d = block == 2 ? Math.Clamp(degree + (rng.Chance(0.5f) ? 1 : -1), 0, scale.Length - 1) : degree;
                // Pitch sets the position, from -0.4 for the lowest note to 0.4 for the highest.
                float pan = -0.4f + 0.8f * d / (scale.Length - 1f);
                a.Note(Instruments.Koto, block * 8 + beat, scale[d], rng.Range(0.55f, 0.8f), len, 0.4f, pan, 0.4f, 0.35f);
            }
        }
        // Enters at beat 8, after the first koto block, and its 16 beats end with the loop at 24.
        a.Line(Instruments.Flute, 8, "F#5:3 E5:1 D5:2 B4:2 D5:3 B4:1 A4:4", 0.6f, 0.28f, 0.1f, 0.55f, 0.2f, legato: 0.97);
        for (int bar = 0; bar < 6; bar++)
        {
            a.Note(Instruments.LowDrum, bar * 4, 62f, bar % 2 == 0 ? 0.7f : 0.5f, 1, 0.45f, 0f, 0.25f);
            if (bar % 2 == 1) a.Note(Instruments.LowDrum, bar * 4 + 2.5, 74f, 0.35f, 1, 0.3f, 0.2f, 0.25f);
            a.Note(Instruments.Rim, bar * 4 + 3, 1100f, 0.3f, 0.1, 0.06f, -0.3f, 0.45f);
        }
        string[] chimes = ["D6", "E6", "F#6", "A6", "B6", "D7"];
        // Chimes fall anywhere in the loop, off the beat grid. The 24 is the loop's length in
        // beats and must follow SliceTiming.
        for (int i = 0; i < 10; i++)
            a.Note(Instruments.Bell, rng.Range(0f, 24f), chimes[rng.Next(chimes.Length)], rng.Range(0.2f, 0.4f), 0.5,
                0.1f, rng.Range(-0.85f, 0.85f), 0.8f);
        var mix = a.Mix(new Reverb(0.86f, 0.3f, 1f, 0.03f), 1.0f, new PingPongDelay((float)(0.75 * a.SecondsPerBeat), 0.45f, 3500f), 0.45f, 0.5f);
        return Finish(name, mix);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip SlotMachine(string name)
    {
        var a = Start(SlotTiming, name);
        // Triplet swing: the offbeat falls on the last third of the beat.
        const double swing = 2.0 / 3.0;
        // two chords per bar where the tune moves faster
        (string[] chord, double beats)[][] bars =
        [
            [(["F3", "A3", "C4", "E4"], 4)],
            [(["F#3", "A3", "C4", "D4"], 4)],
            [(["G3", "Bb3", "D4", "F4"], 4)],
            [(["G3", "Bb3", "C4", "E4"], 4)],
            [(["G3", "C4", "E4", "A4"], 2), (["F#3", "A3", "C4", "D4"], 2)],
            [(["G3", "Bb3", "D4", "F4"], 2), (["G3", "Bb3", "C4", "E4"], 2)],
            [(["A3", "C4", "D4", "F4"], 4)],
            [(["G3", "Bb3", "C4", "E4"], 4)],
        ];
        // 32 notes of one beat each, four to a bar.
        string bass = "F2 A2 C3 C#3 D3 C3 A2 F#2 G2 A2 Bb2 B2 C3 E3 G2 Bb2 A2 C3 D3 F#2 G2 Bb2 C3 E2 F2 A2 C3 D3 C3 Bb2 A2 G2";
        a.Line(Instruments.PluckBass, 0, bass, 0.75f, 0.6f, 0f, 0.1f, legato: 0.85);
        for (int bar = 0; bar < 8; bar++)
        {
            // The position at moves on by each chord's length, so a second chord starts at beat 2
            // of its bar and is struck at 2 and 3.667. The lengths in a bar must add up to 4.
            double b0 = bar * 4, at = b0;
            foreach (var (chord, beats) in bars[bar])
            {
                // Charleston comping: on the beat, then the swung "and" of the next
                a.Chord(Instruments.Vibes, at, chord, 0.55f, 0.5, 0.4f, 0.25f, 0.3f);
                a.Chord(Instruments.Vibes, at + 1 + swing, chord, 0.45f, 0.3, 0.3f, 0.25f, 0.3f);
                at += beats;
            }
            a.Note(Instruments.Kick, b0, 55f, 0.6f, 0.5, 0.4f);
            a.Note(Instruments.Kick, b0 + 2, 55f, 0.5f, 0.5, 0.35f);
            a.Note(Instruments.Snap, b0 + 1, 1800f, 0.6f, 0.1, 0.18f, -0.25f, 0.3f);
            a.Note(Instruments.Snap, b0 + 3, 1800f, 0.6f, 0.1, 0.18f, -0.25f, 0.3f);
            double[] ride = [0, 1, 1 + swing, 2, 3, 3 + swing];
            // Whole beats are louder than the swung ones, told apart by their fraction.
            foreach (double r in ride)
                a.Note(Instruments.Hat, b0 + r, 6500f, r % 1 == 0 ? 0.35f : 0.25f, 0.07, 0.09f, 0.4f, 0.1f);
        }
        // Swung pairs are written 0.667 and 0.333 so that they fill one beat; the tune totals 32
        // beats.
        string tune =
            "A5:1 C6:0.667 A5:0.333 G5:1 F5:1 F#5:1.5 A5:0.5 C6:1 A5:1 " +
            "Bb5:1 D6:0.667 Bb5:0.333 A5:1 G5:1 E5:2 G5:1 Bb5:1 " +
            "A5:1 C6:1 A5:0.667 F#5:0.333 D5:1 G5:1 Bb5:1 E5:1 G5:1 " +
            "F5:1 A5:0.667 C6:0.333 D6:1 C6:1 Bb5:1 G5:1 E5:1 C5:1";
        a.Line(Instruments.Marimba, 0, tune, 0.75f, 0.45f, -0.25f, 0.25f, 0.2f);
        // Doubles the marimba tune quietly; sharing the string keeps both parts on the same notes.
        a.Line(Instruments.Bell, 0, tune, 0.4f, 0.06f, -0.4f, 0.3f, 0.2f);
        var mix = a.Mix(new Reverb(0.6f, 0.45f, 1f, 0.015f), 0.7f, new PingPongDelay((float)(0.5 * a.SecondsPerBeat), 0.25f, 4000f), 0.35f);
        return Finish(name, mix);
    }
}
