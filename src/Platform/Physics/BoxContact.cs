using System.Numerics;
using System.Runtime.CompilerServices;

namespace Zest.Platform;

/// <summary>
/// Contacts between two boxes by the separating axes: the face or edge pair they overlap least along, and
/// for a face the other box's nearest face clipped to it, keeping the points about as deep as the deepest
/// (up to four). Boxes resting on boxes are the commonest touch in our scenes (the soap's pieces on its shell
/// and on each other), and the engine's general convex test runs a polytope search for each such pair every step.
/// The parts called for every touching pair are compiled fully optimised from their first call: a soap run is
/// carving within a second of the scene's start, long before the runtime would have compiled them again.
/// </summary>
internal static class BoxContact
{
    /// <summary>A box in world space: its middle, its three unit axes and its half sizes along them.</summary>
    public struct Box
    {
        public Vector3 Center, X, Y, Z, Half;

        public Box(Vector3 center, Quaternion rotation, Vector3 half)
        {
            var m = Matrix4x4.CreateFromQuaternion(rotation);
            Center = center;
            X = new Vector3(m.M11, m.M12, m.M13);
            Y = new Vector3(m.M21, m.M22, m.M23);
            Z = new Vector3(m.M31, m.M32, m.M33);
            Half = half;
        }

        public readonly Vector3 Axis(int i) => i == 0 ? X : i == 1 ? Y : Z;

        public readonly float HalfOn(int i) => i == 0 ? Half.X : i == 1 ? Half.Y : Half.Z;
    }

    /// <summary>Up to four pairs of touching points, the first on box A, the second on box B, and the normal from A towards B.</summary>
    public struct Manifold
    {
        public Vector3 Normal;
        public int Count;
        public PointPairs A, B;
        public Depths Depth;
    }

    [InlineArray(4)]
    public struct PointPairs
    {
        Vector3 _e;
    }

    [InlineArray(4)]
    public struct Depths
    {
        float _e;
    }

    [InlineArray(8)]
    struct Polygon
    {
        Vector3 _e;
    }

    // The least overlap wins, as the engine's own test finds it; an exact tie goes to a face (A's, then B's)
    // so that resting boxes keep one normal. Seams of boxes side by side make near ties all the time.
    const float Tie = 1e-5f;
    // Edges this close to parallel give no direction of their own.
    const float ParallelEdges = 1e-3f;
    // An edge pair whose direction lies this close to a face's normal is that face resting on the other box
    // (a piece on the edge of a slab): it gets the face's patch, not one point.
    const float NearFace = 0.995f;
    // How much shallower than the deepest point a point of a face's patch may be and still count.
    const float PatchDepth = 0.005f;

    public enum Result { Apart, Touching, Unsure }

    /// <summary>Apart, or touching with the contact points (deepest first); unsure in the odd case this test has no points for (the caller asks a general test).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Result Collide(in Box a, in Box b, out Manifold m)
    {
        m = default;
        var d = b.Center - a.Center;
        // B's axes in A's frame (r), their sizes (ar, a hair over so that parallel edges stay safe), and d in A's frame.
        Span<float> r = stackalloc float[9];
        Span<float> ar = stackalloc float[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                float v = Vector3.Dot(a.Axis(i), b.Axis(j));
                r[i * 3 + j] = v;
                ar[i * 3 + j] = MathF.Abs(v) + 1e-6f;
            }
        var t = new Vector3(Vector3.Dot(d, a.X), Vector3.Dot(d, a.Y), Vector3.Dot(d, a.Z));

        float best = float.MaxValue;
        // 0..2: a face of A, 3..5: a face of B, 6..14: an edge of A across an edge of B.
        int axisIndex = -1;
        float edgeSign = 1;

        for (int i = 0; i < 3; i++)
        {
            float reach = a.HalfOn(i) + b.Half.X * ar[i * 3] + b.Half.Y * ar[i * 3 + 1] + b.Half.Z * ar[i * 3 + 2];
            float overlap = reach - MathF.Abs(t[i]);
            if (overlap < 0) return Result.Apart;
            if (overlap < best - Tie) { best = overlap; axisIndex = i; }
        }
        for (int j = 0; j < 3; j++)
        {
            float along = Vector3.Dot(d, b.Axis(j));
            float reach = b.HalfOn(j) + a.Half.X * ar[j] + a.Half.Y * ar[3 + j] + a.Half.Z * ar[6 + j];
            float overlap = reach - MathF.Abs(along);
            if (overlap < 0) return Result.Apart;
            if (overlap < best - Tie) { best = overlap; axisIndex = 3 + j; }
        }
        // Edge across edge, Ai x Bj, worked out in A's frame without forming the axis.
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                float len = MathF.Sqrt(MathF.Max(0, 1 - r[i * 3 + j] * r[i * 3 + j]));
                if (len < ParallelEdges) continue;
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float along = t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j];
                float reach = a.HalfOn(i1) * ar[i2 * 3 + j] + a.HalfOn(i2) * ar[i1 * 3 + j] +
                              b.HalfOn(j1) * ar[i * 3 + j2] + b.HalfOn(j2) * ar[i * 3 + j1];
                float overlap = (reach - MathF.Abs(along)) / len;
                if (overlap < 0) return Result.Apart;
                if (overlap < best - Tie) { best = overlap; axisIndex = 6 + i * 3 + j; edgeSign = along >= 0 ? 1 : -1; }
            }
        }

        if (axisIndex >= 6)
        {
            int ei = (axisIndex - 6) / 3, ej = (axisIndex - 6) % 3;
            var edgeAxis = Vector3.Normalize(Vector3.Cross(a.Axis(ei), b.Axis(ej))) * edgeSign;
            // Nearly a face normal: treat it as that face.
            int face = -1;
            float along = NearFace;
            for (int k = 0; k < 6; k++)
            {
                float c = MathF.Abs(Vector3.Dot(edgeAxis, k < 3 ? a.Axis(k) : b.Axis(k - 3)));
                if (c > along) { along = c; face = k; }
            }
            if (face < 0)
            {
                EdgeContact(a, b, ei, ej, edgeAxis, ref m);
                return m.Count > 0 ? Result.Touching : Result.Unsure;
            }
            axisIndex = face;
        }
        if (axisIndex < 3)
        {
            var n = a.Axis(axisIndex);
            if (Vector3.Dot(d, n) < 0) n = -n;
            FaceContact(a, axisIndex, n, b, ref m, referenceIsA: true);
        }
        else
        {
            var n = b.Axis(axisIndex - 3);
            if (Vector3.Dot(d, n) < 0) n = -n;
            // B's face towards A has the normal -n; the points found lie on A.
            FaceContact(b, axisIndex - 3, -n, a, ref m, referenceIsA: false);
        }
        return m.Count > 0 ? Result.Touching : Result.Unsure;
    }

    /// <summary>The incident box's face nearest the reference face, clipped to it; <paramref name="n"/> points from the reference box to the other.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void FaceContact(in Box reference, int k, Vector3 n, in Box incident, ref Manifold m, bool referenceIsA)
    {
        int k1 = (k + 1) % 3, k2 = (k + 2) % 3;
        var u = reference.Axis(k1);
        var v = reference.Axis(k2);
        float hu = reference.HalfOn(k1), hv = reference.HalfOn(k2);
        var faceCenter = reference.Center + n * reference.HalfOn(k);

        // The incident face: the one turned most against n.
        int f = 0;
        float best = -1;
        for (int j = 0; j < 3; j++)
        {
            float dot = MathF.Abs(Vector3.Dot(incident.Axis(j), n));
            if (dot > best) { best = dot; f = j; }
        }
        var fn = incident.Axis(f);
        if (Vector3.Dot(fn, n) > 0) fn = -fn;
        var fc = incident.Center + fn * incident.HalfOn(f);
        var e1 = incident.Axis((f + 1) % 3) * incident.HalfOn((f + 1) % 3);
        var e2 = incident.Axis((f + 2) % 3) * incident.HalfOn((f + 2) % 3);

        Polygon poly = default, next = default;
        poly[0] = fc + e1 + e2;
        poly[1] = fc - e1 + e2;
        poly[2] = fc - e1 - e2;
        poly[3] = fc + e1 - e2;
        int count = 4;
        float cu = Vector3.Dot(faceCenter, u), cv = Vector3.Dot(faceCenter, v);
        count = Clip(ref poly, count, ref next, u, cu + hu);
        count = Clip(ref next, count, ref poly, -u, -cu + hu);
        count = Clip(ref poly, count, ref next, v, cv + hv);
        count = Clip(ref next, count, ref poly, -v, -cv + hv);

        float plane = Vector3.Dot(faceCenter, n);
        Span<Vector3> points = stackalloc Vector3[8];
        Span<float> depths = stackalloc float[8];
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            float depth = plane - Vector3.Dot(poly[i], n);
            if (depth < 0) continue;
            points[kept] = poly[i];
            depths[kept++] = depth;
        }
        if (kept == 0) return;
        // Only the points about as deep as the deepest, as the engine's own contacts have them: with the whole
        // patch under every tilted piece, tumbling pieces stopped dead in the cuts instead of sliding off the bar.
        float deepest = 0;
        for (int i = 0; i < kept; i++) deepest = MathF.Max(deepest, depths[i]);
        int near = 0;
        for (int i = 0; i < kept; i++)
            if (depths[i] >= deepest - PatchDepth) { points[near] = points[i]; depths[near++] = depths[i]; }
        kept = near;

        Span<int> chosen = stackalloc int[4];
        int n4 = Reduce(points[..kept], depths[..kept], n, chosen);
        m.Normal = referenceIsA ? n : -n;
        for (int i = 0; i < n4; i++)
        {
            var p = points[chosen[i]];
            float depth = depths[chosen[i]];
            var onReference = p + n * depth;
            if (referenceIsA) { m.A[i] = onReference; m.B[i] = p; }
            else { m.A[i] = p; m.B[i] = onReference; }
            m.Depth[i] = depth;
        }
        m.Count = n4;
    }

    /// <summary>Keeps the part of a polygon on the inner side of a plane (points p with p·normal ≤ offset).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int Clip(ref Polygon from, int count, ref Polygon to, Vector3 normal, float offset)
    {
        int outCount = 0;
        if (count == 0) return 0;
        var prev = from[count - 1];
        float prevD = Vector3.Dot(prev, normal) - offset;
        for (int i = 0; i < count; i++)
        {
            var cur = from[i];
            float curD = Vector3.Dot(cur, normal) - offset;
            if ((prevD <= 0) != (curD <= 0) && outCount < 8)
                to[outCount++] = prev + (cur - prev) * (prevD / (prevD - curD));
            if (curD <= 0 && outCount < 8) to[outCount++] = cur;
            prev = cur;
            prevD = curD;
        }
        return outCount;
    }

    /// <summary>At most four of the points, spread wide: the deepest, the farthest from it, then those that widen the patch most.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int Reduce(ReadOnlySpan<Vector3> p, ReadOnlySpan<float> depth, Vector3 n, Span<int> chosen)
    {
        int count = p.Length;
        if (count <= 4)
        {
            // Deepest first, the rest in order.
            int deepest = 0;
            for (int i = 1; i < count; i++) if (depth[i] > depth[deepest]) deepest = i;
            chosen[0] = deepest;
            int c = 1;
            for (int i = 0; i < count; i++) if (i != deepest) chosen[c++] = i;
            return count;
        }
        int a = 0;
        for (int i = 1; i < count; i++) if (depth[i] > depth[a]) a = i;
        int b = -1;
        float far = -1;
        for (int i = 0; i < count; i++)
        {
            float dd = Vector3.DistanceSquared(p[i], p[a]);
            if (dd > far) { far = dd; b = i; }
        }
        int c3 = -1;
        float area = -1;
        for (int i = 0; i < count; i++)
        {
            if (i == a || i == b) continue;
            float s = MathF.Abs(Vector3.Dot(Vector3.Cross(p[b] - p[a], p[i] - p[a]), n));
            if (s > area) { area = s; c3 = i; }
        }
        int d4 = -1;
        float gain = -1;
        for (int i = 0; i < count; i++)
        {
            if (i == a || i == b || i == c3) continue;
            // What the point adds outside the triangle: the largest of the three triangles it makes with an edge.
            float s1 = MathF.Abs(Vector3.Dot(Vector3.Cross(p[b] - p[a], p[i] - p[a]), n));
            float s2 = MathF.Abs(Vector3.Dot(Vector3.Cross(p[c3] - p[b], p[i] - p[b]), n));
            float s3 = MathF.Abs(Vector3.Dot(Vector3.Cross(p[a] - p[c3], p[i] - p[c3]), n));
            float s = MathF.Max(s1, MathF.Max(s2, s3));
            if (s > gain) { gain = s; d4 = i; }
        }
        chosen[0] = a;
        chosen[1] = b;
        chosen[2] = c3;
        chosen[3] = d4;
        return 4;
    }

    /// <summary>Two edges crossing: the nearest points of A's edge and B's edge that reach furthest along the axis (from A towards B).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void EdgeContact(in Box a, in Box b, int i, int j, Vector3 axis, ref Manifold m)
    {
        // A's edge along its axis i that lies furthest towards B, and B's along j furthest towards A.
        var pa = a.Center;
        var pb = b.Center;
        for (int k = 0; k < 3; k++)
        {
            if (k != i) pa += a.Axis(k) * (Vector3.Dot(a.Axis(k), axis) > 0 ? a.HalfOn(k) : -a.HalfOn(k));
            if (k != j) pb += b.Axis(k) * (Vector3.Dot(b.Axis(k), axis) > 0 ? -b.HalfOn(k) : b.HalfOn(k));
        }
        var da = a.Axis(i);
        var db = b.Axis(j);
        // Nearest points of the two lines pa + s·da and pb + t·db (unit directions), kept on the edges.
        var w = pa - pb;
        float c = Vector3.Dot(da, db);
        float e = Vector3.Dot(da, w), f = Vector3.Dot(db, w);
        float denom = 1 - c * c;
        if (denom < 1e-8f) return;
        float s = Math.Clamp((c * f - e) / denom, -a.HalfOn(i), a.HalfOn(i));
        float t = Math.Clamp((f + c * s), -b.HalfOn(j), b.HalfOn(j));
        var onA = pa + da * s;
        var onB = pb + db * t;
        float depth = Vector3.Dot(onA - onB, axis);
        if (depth < 0) return;
        m.Normal = axis;
        m.A[0] = onA;
        m.B[0] = onB;
        m.Depth[0] = depth;
        m.Count = 1;
    }
}
