using System.Runtime.CompilerServices;
namespace Zest.Game.Content.Sounds;

/// <summary>A stateful stereo processor fed in blocks; consecutive calls continue the same stream.</summary>
public interface IStereoEffect
{
    /// <summary>Processes inLeft/inRight into outLeft/outRight (overwritten), all the same length.</summary>
    void Process(ReadOnlySpan<float> inLeft, ReadOnlySpan<float> inRight, Span<float> outLeft, Span<float> outRight);
}

/// <summary>A small stereo room: eight damped combs and four all-passes per side, with a pre-delay.</summary>
public sealed class Reverb : IStereoEffect
{
    private static readonly int[] CombTuning = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] AllPassTuning = [556, 441, 341, 225];
    private const int StereoSpread = 23;

    private readonly Line[] _combL, _combR, _allL, _allR;
    private readonly float[] _pre;
    private int _preIndex;
    private readonly float _feedback, _damp, _wet1, _wet2;
    private float[] _input = [];

    /// <param name="roomSize">0..1, longer tail when larger (1 is about 4 s).</param>
    /// <param name="damping">0..1, darker tail when larger.</param>
    /// <param name="width">0 mono, 1 full stereo.</param>
    /// <param name="preDelay">seconds before the first reflection.</param>
    public Reverb(float roomSize = 0.75f, float damping = 0.35f, float width = 1f, float preDelay = 0.015f)
    {
        _feedback = 0.7f + 0.28f * Math.Clamp(roomSize, 0f, 1f);
        _damp = Math.Clamp(damping, 0f, 1f) * 0.4f;
        _combL = CombTuning.Select(n => new Line(n)).ToArray();
        _combR = CombTuning.Select(n => new Line(n + StereoSpread)).ToArray();
        _allL = AllPassTuning.Select(n => new Line(n)).ToArray();
        _allR = AllPassTuning.Select(n => new Line(n + StereoSpread)).ToArray();
        _pre = new float[Math.Max(1, Synth.Samples(preDelay))];
        float w = Math.Clamp(width, 0f, 1f);
        _wet1 = 0.5f * (w / 2f + 0.5f);
        _wet2 = 0.5f * ((1f - w) / 2f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Process(ReadOnlySpan<float> inLeft, ReadOnlySpan<float> inRight, Span<float> outLeft, Span<float> outRight)
    {
        int n = inLeft.Length;
        if (_input.Length < n) _input = new float[n];
        var input = _input;
        var pre = _pre;
        int p = _preIndex;
        for (int i = 0; i < n; i++)
        {
            input[i] = pre[p];
            pre[p] = (inLeft[i] + inRight[i]) * 0.015f;
            if (++p == pre.Length) p = 0;
        }
        _preIndex = p;

        // the outputs serve as the accumulators: no further buffers for long loops
        outLeft.Clear();
        outRight.Clear();
        for (int k = 0; k < _combL.Length; k += 4)
        {
            Combs(_combL, k, input, outLeft, _feedback, _damp);
            Combs(_combR, k, input, outRight, _feedback, _damp);
        }
        foreach (var a in _allL) AllPass(a, outLeft);
        foreach (var a in _allR) AllPass(a, outRight);
        for (int i = 0; i < n; i++)
        {
            float l = outLeft[i], r = outRight[i];
            outLeft[i] = l * _wet1 + r * _wet2;
            outRight[i] = r * _wet1 + l * _wet2;
        }
    }

    private sealed class Line(int length)
    {
        public readonly float[] Buffer = new float[length];
        public int Index;
        public float Store;
    }

    /// <summary>Four combs side by side in one pass: their feedback chains are independent, so they overlap in the CPU.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Combs(Line[] lines, int first, ReadOnlySpan<float> input, Span<float> sum, float feedback, float damp)
    {
        Line c0 = lines[first], c1 = lines[first + 1], c2 = lines[first + 2], c3 = lines[first + 3];
        float[] b0 = c0.Buffer, b1 = c1.Buffer, b2 = c2.Buffer, b3 = c3.Buffer;
        int i0 = c0.Index, i1 = c1.Index, i2 = c2.Index, i3 = c3.Index;
        float s0 = c0.Store, s1 = c1.Store, s2 = c2.Store, s3 = c3.Store, keep = 1f - damp;
        for (int i = 0; i < sum.Length; i++)
        {
            float x = input[i];
            float o0 = b0[i0], o1 = b1[i1], o2 = b2[i2], o3 = b3[i3];
            s0 = o0 * keep + s0 * damp;
            s1 = o1 * keep + s1 * damp;
            s2 = o2 * keep + s2 * damp;
            s3 = o3 * keep + s3 * damp;
            b0[i0] = x + s0 * feedback;
            b1[i1] = x + s1 * feedback;
            b2[i2] = x + s2 * feedback;
            b3[i3] = x + s3 * feedback;
            if (++i0 == b0.Length) i0 = 0;
            if (++i1 == b1.Length) i1 = 0;
            if (++i2 == b2.Length) i2 = 0;
            if (++i3 == b3.Length) i3 = 0;
            sum[i] += (o0 + o1) + (o2 + o3);
        }
        c0.Index = i0; c1.Index = i1; c2.Index = i2; c3.Index = i3;
        c0.Store = s0; c1.Store = s1; c2.Store = s2; c3.Store = s3;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AllPass(Line line, Span<float> signal)
    {
        var buf = line.Buffer;
        int idx = line.Index;
        for (int i = 0; i < signal.Length; i++)
        {
            float x = signal[i];
            float buffered = buf[idx];
            buf[idx] = x + buffered * 0.5f;
            if (++idx == buf.Length) idx = 0;
            signal[i] = buffered - x;
        }
        line.Index = idx;
    }
}

/// <summary>Ping-pong echo: the left echo feeds the right and back, each repeat a little darker.</summary>
public sealed class PingPongDelay : IStereoEffect
{
    private readonly float[] _left, _right;
    private readonly float _feedback, _tone;
    private float _toneL, _toneR;
    private int _index;

    public PingPongDelay(float seconds, float feedback = 0.4f, float tone = 4500f)
    {
        int n = Math.Max(1, Synth.Samples(seconds));
        _left = new float[n];
        _right = new float[n];
        _feedback = Math.Clamp(feedback, 0f, 0.95f);
        _tone = MathF.Exp(-Synth.TwoPi * tone / Synth.SampleRate);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Process(ReadOnlySpan<float> inLeft, ReadOnlySpan<float> inRight, Span<float> outLeft, Span<float> outRight)
    {
        var bl = _left;
        var br = _right;
        int idx = _index;
        float tl = _toneL, tr = _toneR, a = _tone, fb = _feedback;
        for (int i = 0; i < inLeft.Length; i++)
        {
            float l = bl[idx], r = br[idx];
            tl = r * (1f - a) + tl * a;
            tr = l * (1f - a) + tr * a;
            bl[idx] = (inLeft[i] + inRight[i]) * 0.5f + tl * fb;
            br[idx] = tr * fb;
            if (++idx == bl.Length) idx = 0;
            outLeft[i] = l;
            outRight[i] = r;
        }
        _index = idx;
        _toneL = tl;
        _toneR = tr;
    }
}

/// <summary>
/// Runs effects over one-shot sounds (with a tail) and over loops (tail wrapped to the start), in
/// blocks, so a long loop needs no extra full-length buffers.
/// </summary>
public static class EffectRunner
{
    private const int Block = 4096;

    /// <summary>
    /// Adds fx(input) into output, treating input as endlessly repeating: the effect first hears
    /// preRoll samples of the loop's end, so the output at sample 0 carries the tail of the previous
    /// pass exactly as the loop will sound when repeated.
    /// </summary>
    public static void RunLooped(IStereoEffect fx, StereoBuffer input, StereoBuffer output, int preRoll, float gain = 1f)
        => RunLooped(fx, input.Left, input.Right, output, preRoll, gain);

    /// <summary>
    /// The same for two channel arrays (pass one array twice for a mono input). With monoSend, the
    /// output's mid signal is also added there (echoes feeding the reverb).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void RunLooped(IStereoEffect fx, float[] left, float[] right, StereoBuffer output, int preRoll,
        float gain = 1f, float[]? monoSend = null, float sendGain = 0f)
    {
        int n = left.Length;
        if (output.Length != n || right.Length != n || (monoSend != null && monoSend.Length != n))
            throw new ArgumentException("loop buffers must have the same length");
        bool mono = ReferenceEquals(left, right);
        var inL = new float[Block];
        var inR = mono ? inL : new float[Block];
        var outL = new float[Block];
        var outR = new float[Block];
        int total = preRoll + n;
        int src = ((-preRoll % n) + n) % n;
        for (int pos = 0; pos < total; pos += Block)
        {
            int m = Math.Min(Block, total - pos);
            for (int k = 0; k < m; k++)
            {
                inL[k] = left[src];
                if (!mono) inR[k] = right[src];
                if (++src == n) src = 0;
            }
            fx.Process(inL.AsSpan(0, m), inR.AsSpan(0, m), outL.AsSpan(0, m), outR.AsSpan(0, m));
            for (int k = Math.Max(0, preRoll - pos); k < m; k++)
            {
                int t = pos + k - preRoll;
                output.Left[t] += outL[k] * gain;
                output.Right[t] += outR[k] * gain;
                if (monoSend != null) monoSend[t] += (outL[k] + outR[k]) * sendGain;
            }
        }
    }

    /// <summary>Adds fx(input) into output; output may be longer than input to keep the tail.</summary>
    public static void Run(IStereoEffect fx, StereoBuffer input, StereoBuffer output, float gain = 1f)
        => Run(fx, input.Left, input.Right, output, gain);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Run(IStereoEffect fx, float[] left, float[] right, StereoBuffer output, float gain = 1f,
        float[]? monoSend = null, float sendGain = 0f)
    {
        bool mono = ReferenceEquals(left, right);
        var inL = new float[Block];
        var inR = mono ? inL : new float[Block];
        var outL = new float[Block];
        var outR = new float[Block];
        int n = output.Length;
        for (int pos = 0; pos < n; pos += Block)
        {
            int m = Math.Min(Block, n - pos);
            for (int k = 0; k < m; k++)
            {
                int i = pos + k;
                inL[k] = i < left.Length ? left[i] : 0f;
                if (!mono) inR[k] = i < right.Length ? right[i] : 0f;
            }
            fx.Process(inL.AsSpan(0, m), inR.AsSpan(0, m), outL.AsSpan(0, m), outR.AsSpan(0, m));
            for (int k = 0; k < m; k++)
            {
                int t = pos + k;
                output.Left[t] += outL[k] * gain;
                output.Right[t] += outR[k] * gain;
                if (monoSend != null && t < monoSend.Length) monoSend[t] += (outL[k] + outR[k]) * sendGain;
            }
        }
    }
}
