using System.Numerics;
using System.Runtime.CompilerServices;

namespace Zest.Game.Content.Textures;

/// <summary>Seam layouts of sports balls, evaluated on a unit direction from the ball's centre.</summary>
public static class Seams
{
    const int CurveBins = 1024;
    static readonly float[] TennisHeight = BuildTennisTable(0.22f);

    /// <summary>
    /// Signed distance (in radians, roughly) to the tennis-ball curve, the closed wave that splits the
    /// ball into two equal halves. Positive on one half, negative on the other.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Tennis(Vector3 d)
    {
        float az = MathF.Atan2(d.Y, d.X);
        float f = (az / MathF.Tau + 1) % 1f * CurveBins;
        int i = (int)f % CurveBins;
        float k = f - MathF.Floor(f);
        float z0 = TennisHeight[i], z1 = TennisHeight[(i + 1) % CurveBins];
        float zc = z0 + (z1 - z0) * k;
        float latC = MathF.Asin(Math.Clamp(zc, -1, 1));
        // Perpendicular rather than vertical distance: divide by the curve's slope.
        float dLat = (MathF.Asin(Math.Clamp(z1, -1, 1)) - MathF.Asin(Math.Clamp(z0, -1, 1))) / (MathF.Tau / CurveBins);
        float slope = dLat / MathF.Max(0.05f, MathF.Cos(latC));
        return (MathF.Asin(Math.Clamp(d.Z, -1, 1)) - latC) / MathF.Sqrt(1 + slope * slope);
    }

    static float[] BuildTennisTable(float b)
    {
        // (a cos t + b cos 3t, a sin t - b sin 3t, 2 sqrt(ab) sin 2t) lies on the unit sphere when a + b = 1.
        float a = 1 - b, c = 2 * MathF.Sqrt(a * b);
        var table = new float[CurveBins];
        var filled = new bool[CurveBins];
        const int samples = CurveBins * 8;
        for (int s = 0; s < samples; s++)
        {
            float t = s / (float)samples * MathF.Tau;
            float x = a * MathF.Cos(t) + b * MathF.Cos(3 * t), y = a * MathF.Sin(t) - b * MathF.Sin(3 * t), z = c * MathF.Sin(2 * t);
            float az = MathF.Atan2(y, x);
            int bin = (int)((az / MathF.Tau + 1) % 1f * CurveBins) % CurveBins;
            table[bin] = z;
            filled[bin] = true;
        }
        for (int i = 0; i < CurveBins; i++)
        {
            if (filled[i]) continue;
            int j = (i + CurveBins - 1) % CurveBins;
            table[i] = table[j];
        }
        return table;
    }

    /// <summary>
    /// Distance to the nearest basketball seam: two perpendicular great circles and two rings around the
    /// ends of the third axis.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Basketball(Vector3 d)
    {
        float g1 = MathF.Abs(MathF.Asin(Math.Clamp(d.X, -1, 1)));
        float g2 = MathF.Abs(MathF.Asin(Math.Clamp(d.Y, -1, 1)));
        float ring = MathF.Abs(MathF.Acos(Math.Clamp(MathF.Abs(d.Z), -1, 1)) - 0.72f);
        return MathF.Min(g1, MathF.Min(g2, ring));
    }

    static readonly Vector3[] FootballCentres = BuildFootballCentres();

    static Vector3[] BuildFootballCentres()
    {
        float phi = (1 + MathF.Sqrt(5)) / 2;
        var list = new List<Vector3>();
        foreach (var s1 in new[] { -1f, 1f })
            foreach (var s2 in new[] { -1f, 1f })
            {
                list.Add(new Vector3(0, s1, s2 * phi));
                list.Add(new Vector3(s1, s2 * phi, 0));
                list.Add(new Vector3(s2 * phi, 0, s1));
            }
        // Hexagon centres: the middles of the icosahedron's twenty faces (vertex triples two apart).
        var ico = list.ToArray();
        for (int a = 0; a < 12; a++)
            for (int b = a + 1; b < 12; b++)
                for (int c = b + 1; c < 12; c++)
                {
                    if (MathF.Abs(Vector3.Distance(ico[a], ico[b]) - 2) > 0.01f) continue;
                    if (MathF.Abs(Vector3.Distance(ico[b], ico[c]) - 2) > 0.01f) continue;
                    if (MathF.Abs(Vector3.Distance(ico[a], ico[c]) - 2) > 0.01f) continue;
                    list.Add(ico[a] + ico[b] + ico[c]);
                }
        for (int i = 0; i < list.Count; i++) list[i] = Vector3.Normalize(list[i]);
        return list.ToArray();
    }

    /// <summary>
    /// The truncated icosahedron of a football, projected on the sphere: which face a direction lies on
    /// (pentagons are the first 12) and how far it is from the face's edge (in score units).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Football(Vector3 d, out float edge)
    {
        // Face planes: pentagons sit a little further out than hexagons (2.32743 vs 2.26728 for edge 1).
        const float pent = 1 / 2.32743f, hex = 1 / 2.26728f;
        float best = float.MinValue, second = float.MinValue;
        int face = 0;
        var c = FootballCentres;
        for (int i = 0; i < c.Length; i++)
        {
            float s = Vector3.Dot(d, c[i]) * (i < 12 ? pent : hex);
            if (s > best)
            {
                second = best;
                best = s;
                face = i;
            }
            else if (s > second) second = s;
        }
        edge = (best - second) * 2.3f;
        return face;
    }
}
