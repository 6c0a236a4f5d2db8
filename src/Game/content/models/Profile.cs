/*
 * Turns a profile outline into a table that can be read at any fraction of its arc length. Spline,
 * Polyline and FromFunction each lay out a dense list of radius and height pairs, and Ellipse goes
 * through FromFunction. The private constructor measures that list and fills three parallel
 * arrays, which do not change afterwards. At then searches the length fractions and interpolates
 * between the two samples around the one asked for.
 */
using System.Runtime.CompilerServices;

namespace Zest.Game.Content.Models;

/// <summary>
/// A profile curve for a surface of revolution: radius and height from the bottom pole to the top,
/// sampled by arc length so texels spread evenly from bottom to top.
/// </summary>
public sealed class Profile
{
    readonly float[] _r;
    readonly float[] _y;
    /// <summary>
    /// Share of the total length reached at each sample: it never decreases, and runs from 0 to 1
    /// unless the length is zero, when all entries stay 0.
    /// </summary>
    readonly float[] _s;

    Profile(List<(float R, float Y)> dense)
    {
        int n = dense.Count;
        _r = new float[n];
        _y = new float[n];
        _s = new float[n];
        float total = 0;
        for (int i = 0; i < n; i++)
        {
            // Clamped before measuring, because a spline can swing past the axis between points,
            // and the length must be that of the clamped curve.
            _r[i] = MathF.Max(0, dense[i].R);
            _y[i] = dense[i].Y;
            if (i > 0)
            {
                float dr = _r[i] - _r[i - 1], dy = _y[i] - _y[i - 1];
                total += MathF.Sqrt(dr * dr + dy * dy);
            }
            _s[i] = total;
        }
        Length = total;
        // With all points coincident the division would give NaN.
        if (total > 0)
            for (int i = 0; i < n; i++) _s[i] /= total;
        for (int i = 0; i < n; i++)
        {
            MinY = MathF.Min(MinY, _y[i]);
            MaxY = MathF.Max(MaxY, _y[i]);
            MaxR = MathF.Max(MaxR, _r[i]);
        }
    }

    public float Length { get; }
    public float MinY { get; } = float.MaxValue;
    public float MaxY { get; } = float.MinValue;
    public float MaxR { get; }

    /// <summary>A smooth curve through the points (centripetal Catmull-Rom), bottom to top.</summary>
    public static Profile Spline(params (float R, float Y)[] points)
    {
        if (points.Length < 2) throw new ArgumentException("a profile needs two points or more");
        var dense = new List<(float, float)>(points.Length * 24);
        for (int k = 0; k < points.Length - 1; k++)
        {
            // The end points stand in for their own missing neighbours.
            var p0 = points[Math.Max(0, k - 1)];
            var p1 = points[k];
            var p2 = points[k + 1];
            var p3 = points[Math.Min(points.Length - 1, k + 2)];
            const int steps = 24;
            // Stops short of 1 because the next segment starts on that point; three points give 2
            // * 24 + 1 = 49 samples.
            for (int s = 0; s < steps; s++) dense.Add(CatmullRom(p0, p1, p2, p3, s / (float)steps));
        }
        dense.Add(points[^1]);
        return new Profile(dense);
    }

    /// <summary>Straight segments between the points.</summary>
    public static Profile Polyline(params (float R, float Y)[] points)
    {
        if (points.Length < 2) throw new ArgumentException("a profile needs two points or more");
        var dense = new List<(float, float)>(points.Length * 8);
        for (int k = 0; k < points.Length - 1; k++)
        {
            const int steps = 8;
            for (int s = 0; s < steps; s++)
            {
                float t = s / (float)steps;
                dense.Add((points[k].R + (points[k + 1].R - points[k].R) * t, points[k].Y + (points[k + 1].Y - points[k].Y) * t));
            }
        }
        // Every given point is itself a sample, so corners stay exact.
        dense.Add(points[^1]);
        return new Profile(dense);
    }

    /// <summary>A curve given by a function of t in [0, 1] (reparametrised by arc length).</summary>
    public static Profile FromFunction(Func<float, (float R, float Y)> f, int samples = 256)
    {
        // Needs samples of at least 1, since zero would call f with 0/0.
        var dense = new List<(float, float)>(samples + 1);
        for (int i = 0; i <= samples; i++) dense.Add(f(i / (float)samples));
        return new Profile(dense);
    }

    /// <summary>An ellipse from pole to pole: radius <paramref name="radius"/>, half-height <paramref name="halfHeight"/>.</summary>
    public static Profile Ellipse(float radius, float halfHeight) =>
        FromFunction(t => (radius * MathF.Sin(MathF.PI * t), -halfHeight * MathF.Cos(MathF.PI * t)));

    /// <summary>Radius and height at arc-length fraction <paramref name="t"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public (float R, float Y) At(float t)
    {
        if (t <= 0) return (_r[0], _y[0]);
        if (t >= 1) return (_r[^1], _y[^1]);
        // Keeps _s[lo] <= t < _s[hi]. For fractions 0, 0.25, 1 and t = 0.4, lo ends at 1 and k is
        // 0.15 / 0.75 = 0.2.
        int lo = 0, hi = _s.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_s[mid] <= t) lo = mid;
            else hi = mid;
        }
        float span = _s[hi] - _s[lo];
        float k = span > 0 ? (t - _s[lo]) / span : 0;
        return (_r[lo] + (_r[hi] - _r[lo]) * k, _y[lo] + (_y[hi] - _y[lo]) * k);
    }

    static (float, float) CatmullRom((float R, float Y) p0, (float R, float Y) p1, (float R, float Y) p2, (float R, float Y) p3, float t)
    {
        // Knot gap is the square root of the distance (4 apart gives 2); the floor keeps knots
        // increasing where points coincide.
        static float Dist((float R, float Y) a, (float R, float Y) b) =>
            MathF.Max(1e-4f, MathF.Sqrt(MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.Y - b.Y) * (a.Y - b.Y))));
        float t0 = 0, t1 = t0 + Dist(p0, p1), t2 = t1 + Dist(p1, p2), t3 = t2 + Dist(p2, p3);
        float tt = t1 + (t2 - t1) * t;
        static (float, float) L((float R, float Y) a, (float R, float Y) b, float ta, float tb, float x)
        {
            float w = (tb - ta) == 0 ? 0 : (x - ta) / (tb - ta);
            return (a.R + (b.R - a.R) * w, a.Y + (b.Y - a.Y) * w);
        }
        // Repeated interpolation: at t = 0 it collapses to p1, at t = 1 to p2, so neighbouring
        // segments join.
        var a1 = L(p0, p1, t0, t1, tt);
        var a2 = L(p1, p2, t1, t2, tt);
        var a3 = L(p2, p3, t2, t3, tt);
        var b1 = L(a1, a2, t0, t2, tt);
        var b2 = L(a2, a3, t1, t3, tt);
        return L(b1, b2, t1, t2, tt);
    }
}
