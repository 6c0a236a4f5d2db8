using System.Collections.Concurrent;
using System.Numerics;
using Zest.Game.Content.Kinds;
using Zest.Game.Session;
using Zest.Platform;

namespace Zest.Tests.Content;

/// <summary>Builds each kind once for all content tests, and the checks they share.</summary>
internal static class KindTestKit
{
    static readonly ConcurrentDictionary<FruitType, KindAssets> Cache = new();

    public static KindAssets Get(FruitType type) => Cache.GetOrAdd(type, KindRecipes.Build);

    public static IEnumerable<object[]> AllKinds() => Enum.GetValues<FruitType>().Select(t => new object[] { t });

    /// <summary>Signed volume relative to the middle of the vertices: positive when the triangles wind outwards.</summary>
    public static double SignedVolume(Mesh m)
    {
        var v = m.Vertices;
        var t = m.Triangles;
        var mid = Vector3.Zero;
        foreach (var p in v) mid += p;
        mid /= Math.Max(1, v.Length);
        double vol = 0;
        for (int i = 0; i + 2 < t.Length; i += 3)
            vol += Vector3.Dot(v[t[i]] - mid, Vector3.Cross(v[t[i + 1]] - mid, v[t[i + 2]] - mid));
        return vol / 6;
    }

    /// <summary>Share of triangles whose winding agrees with their vertex normals.</summary>
    public static double NormalAgreement(Mesh m)
    {
        var v = m.Vertices;
        var n = m.Normals;
        var t = m.Triangles;
        int agree = 0, total = 0;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var fn = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            if (fn.LengthSquared() < 1e-14f) continue;
            total++;
            if (Vector3.Dot(fn, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) > 0) agree++;
        }
        return total == 0 ? 0 : agree / (double)total;
    }

    /// <summary>Asserts the mesh is drawable and tidy: indices in range, unit normals, texture coordinates in the unit square.</summary>
    public static void AssertValidMesh(Mesh m, string what)
    {
        Assert.True(m.Validate(), $"{what}: mesh does not validate");
        Assert.True(m.VertexCount is > 0 and <= 65535, $"{what}: {m.VertexCount} vertices");
        Assert.Equal(m.VertexCount, m.Normals.Length);
        Assert.Equal(m.VertexCount, m.UV.Length);
        foreach (var nrm in m.Normals)
            Assert.True(MathF.Abs(nrm.Length() - 1) < 1e-3f, $"{what}: normal {nrm} is not unit length");
        foreach (var uv in m.UV)
            Assert.True(uv.X is >= 0 and <= 1 && uv.Y is >= 0 and <= 1, $"{what}: texture coordinate {uv} outside the unit square");
        foreach (var p in m.Vertices)
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{what}: vertex {p} is not finite");
    }

    /// <summary>
    /// How far apart two surfaces stand: the largest distance from a vertex of either mesh to the other's
    /// triangles. A coarser mesh's chords are caught by the finer one's vertices between them.
    /// </summary>
    public static float Deviation(Mesh a, Mesh b) => MathF.Max(FarthestVertex(a, b), FarthestVertex(b, a));

    static float FarthestVertex(Mesh from, Mesh to)
    {
        var v = to.Vertices;
        var t = to.Triangles;
        float worst = 0;
        foreach (var p in from.Vertices)
        {
            float best = float.MaxValue;
            for (int i = 0; i + 2 < t.Length; i += 3)
                best = MathF.Min(best, Vector3.DistanceSquared(p, ClosestOnTriangle(p, v[t[i]], v[t[i + 1]], v[t[i + 2]])));
            worst = MathF.Max(worst, best);
        }
        return MathF.Sqrt(worst);
    }

    static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a; var ac = c - a; var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + d1 / (d1 - d3) * ab;
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + d2 / (d2 - d6) * ac;
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (d4 - d3) / (d4 - d3 + (d5 - d6)) * (c - b);
        float denom = 1 / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }
}
