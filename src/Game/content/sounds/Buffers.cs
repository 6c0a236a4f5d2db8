using System.Runtime.CompilerServices;
using Zest.Platform;

namespace Zest.Game.Content.Sounds;

/// <summary>Two channels of samples being mixed; mono sounds are placed into it with a pan.</summary>
public sealed class StereoBuffer
{
    public StereoBuffer(int length)
    {
        Left = new float[length];
        Right = new float[length];
    }

    public float[] Left { get; }
    public float[] Right { get; }
    public int Length => Left.Length;

    /// <summary>
    /// Adds a mono sound starting at sample start. With wrap, whatever runs past the end continues at
    /// the beginning: that is how a loop gets the tails of its last notes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Add(ReadOnlySpan<float> mono, int start, float gain = 1f, float pan = 0f, bool wrap = false)
    {
        var (gl, gr) = Synth.Pan(pan);
        gl *= gain;
        gr *= gain;
        int n = Length;
        if (!wrap)
        {
            int from = Math.Max(0, -start), to = Math.Min(mono.Length, n - start);
            for (int i = from; i < to; i++)
            {
                float v = mono[i];
                Left[start + i] += v * gl;
                Right[start + i] += v * gr;
            }
            return;
        }
        int j = ((start % n) + n) % n;
        for (int i = 0; i < mono.Length; i++)
        {
            float v = mono[i];
            Left[j] += v * gl;
            Right[j] += v * gr;
            if (++j == n) j = 0;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Add(StereoBuffer other, float gain = 1f, int start = 0)
    {
        int to = Math.Min(other.Length, Length - start);
        for (int i = Math.Max(0, -start); i < to; i++)
        {
            Left[start + i] += other.Left[i] * gain;
            Right[start + i] += other.Right[i] * gain;
        }
    }

    public float Peak() => MathF.Max(Samples.Peak(Left), Samples.Peak(Right));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Scale(float gain)
    {
        Samples.Scale(Left, gain);
        Samples.Scale(Right, gain);
    }

    /// <summary>Subtracts each channel's mean: removes DC without touching a loop's seam.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void RemoveMean()
    {
        Samples.RemoveMean(Left);
        Samples.RemoveMean(Right);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void SoftClip(float drive)
    {
        Samples.SoftClip(Left, drive);
        Samples.SoftClip(Right, drive);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] Interleave()
    {
        var s = new float[Length * 2];
        for (int i = 0; i < Length; i++)
        {
            s[2 * i] = Left[i];
            s[2 * i + 1] = Right[i];
        }
        return s;
    }
}

/// <summary>Whole-buffer operations on mono samples.</summary>
public static class Samples
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Peak(ReadOnlySpan<float> s)
    {
        float p = 0f;
        foreach (float v in s) p = MathF.Max(p, MathF.Abs(v));
        return p;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Scale(Span<float> s, float gain)
    {
        for (int i = 0; i < s.Length; i++) s[i] *= gain;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Normalize(Span<float> s, float peak)
    {
        float p = Peak(s);
        if (p > 1e-9f) Scale(s, peak / p);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void RemoveMean(Span<float> s)
    {
        if (s.Length == 0) return;
        double sum = 0;
        foreach (float v in s) sum += v;
        float mean = (float)(sum / s.Length);
        for (int i = 0; i < s.Length; i++) s[i] -= mean;
    }

    /// <summary>tanh saturation normalised so that full scale stays full scale.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void SoftClip(Span<float> s, float drive)
    {
        float norm = 1f / Synth.FastTanh(drive);
        for (int i = 0; i < s.Length; i++) s[i] = Synth.FastTanh(s[i] * drive) * norm;
    }

    /// <summary>Raised-cosine fades at both ends, so no clip starts or ends with a click.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Fade(Span<float> s, float fadeInSeconds, float fadeOutSeconds)
    {
        int a = Math.Min(s.Length, Synth.Samples(fadeInSeconds));
        for (int i = 0; i < a; i++) s[i] *= Env.Smooth(i, a);
        int b = Math.Min(s.Length, Synth.Samples(fadeOutSeconds));
        for (int i = 0; i < b; i++) s[s.Length - 1 - i] *= Env.Smooth(i, b);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void HighPass(Span<float> s, float cutoff)
    {
        var f = new OnePole(cutoff, highPass: true);
        for (int i = 0; i < s.Length; i++) s[i] = f.Process(s[i]);
    }

    /// <summary>
    /// Runs a stateful filter over a loop in place: it first hears the loop's last preRoll samples,
    /// so its state at sample 0 is what it will be when the loop repeats, and the seam stays clean.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void FilterLooped(float[] s, Func<float, float> process, int preRoll)
    {
        int n = s.Length;
        if (n == 0) return;
        for (int k = 0, i = ((-preRoll % n) + n) % n; k < preRoll; k++)
        {
            process(s[i]);
            if (++i == n) i = 0;
        }
        for (int i = 0; i < n; i++) s[i] = process(s[i]);
    }

    /// <summary>Adds src into dst at offset (clipped to dst).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Mix(Span<float> dst, ReadOnlySpan<float> src, int offset, float gain = 1f)
    {
        int from = Math.Max(0, -offset), to = Math.Min(src.Length, dst.Length - offset);
        for (int i = from; i < to; i++) dst[offset + i] += src[i] * gain;
    }

    /// <summary>Cuts trailing near-silence (below floor), keeping a short fade.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int AudibleLength(ReadOnlySpan<float> s, float floor = 1e-4f)
    {
        int end = s.Length;
        while (end > 0 && MathF.Abs(s[end - 1]) < floor) end--;
        return Math.Min(s.Length, end + Synth.Samples(0.005));
    }
}

/// <summary>Turns rendered samples into finished clips: DC removed, ends faded, peak set.</summary>
public static class ClipMaker
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip Mono(string name, float[] samples, float peak, float fadeIn = 0.001f, float fadeOut = 0.01f, bool trim = true)
    {
        Samples.HighPass(samples, 15f);
        float[] s = samples;
        if (trim)
        {
            int n = Samples.AudibleLength(samples);
            if (n < samples.Length) s = samples.AsSpan(0, n).ToArray();
        }
        Samples.Fade(s, fadeIn, fadeOut);
        Samples.Normalize(s, peak);
        return new AudioClip(name, s, Synth.SampleRate, 1);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip Stereo(string name, StereoBuffer buffer, float peak, float fadeIn = 0.001f, float fadeOut = 0.02f)
    {
        Samples.HighPass(buffer.Left, 15f);
        Samples.HighPass(buffer.Right, 15f);
        int n = Math.Max(Samples.AudibleLength(buffer.Left), Samples.AudibleLength(buffer.Right));
        var trimmed = new StereoBuffer(n);
        trimmed.Add(buffer);
        Samples.Fade(trimmed.Left, fadeIn, fadeOut);
        Samples.Fade(trimmed.Right, fadeIn, fadeOut);
        float p = trimmed.Peak();
        if (p > 1e-9f) trimmed.Scale(peak / p);
        return new AudioClip(name, trimmed.Interleave(), Synth.SampleRate, 2);
    }

    /// <summary>A loop keeps every sample: no fades and no trimming, only mean removal and the peak.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip Loop(string name, StereoBuffer buffer, float peak)
    {
        buffer.RemoveMean();
        float p = buffer.Peak();
        if (p > 1e-9f) buffer.Scale(peak / p);
        return new AudioClip(name, buffer.Interleave(), Synth.SampleRate, 2);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static AudioClip MonoLoop(string name, float[] samples, float peak)
    {
        Samples.RemoveMean(samples);
        Samples.Normalize(samples, peak);
        return new AudioClip(name, samples, Synth.SampleRate, 1);
    }
}
