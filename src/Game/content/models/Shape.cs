using System.Numerics;
using System.Runtime.CompilerServices;

namespace Zest.Game.Content.Models;

/// <summary>
/// A closed surface that knows its texture layout both ways: it builds triangles whose texture
/// coordinates cover its layout, and it maps a texture coordinate back to the surface point it shows
/// (so textures are painted where they land, without stretching at poles or seams).
/// </summary>
public abstract class Shape
{
    /// <summary>Appends the surface to the builder at the given grid resolution.</summary>
    public abstract void Build(MeshBuilder builder, int nu, int nv);

    /// <summary>
    /// The surface point and normal shown at texture coordinate (u, v); false where the layout leaves
    /// the texture unused. A zero normal means "derive it from neighbouring points".
    /// </summary>
    public abstract bool Lookup(float u, float v, out Vector3 position, out Vector3 normal);

    /// <summary>One row of texel centres at height v (u = (x + 0.5) / width); shapes may share work along the row.</summary>
    public virtual void LookupRow(float v, Span<Vector3> positions, Span<Vector3> normals, Span<bool> used)
    {
        int n = positions.Length;
        for (int x = 0; x < n; x++) used[x] = Lookup((x + 0.5f) / n, v, out positions[x], out normals[x]);
    }

    /// <summary>The left and right texture edges meet on the surface (texture patterns should tile in u).</summary>
    public virtual bool WrapsU => false;

    /// <summary>Every texel lands on the surface and neighbouring rows of texels are close on it (smooth layouts).</summary>
    public virtual bool SmoothLayout => false;

    /// <summary>Builds into a new builder.</summary>
    public MeshBuilder Build(int nu, int nv)
    {
        var b = new MeshBuilder((nu + 1) * (nv + 1), nu * nv * 6);
        Build(b, nu, nv);
        return b;
    }
}

/// <summary>Offset of a point after the basic surface is made: bends, tapers, bumps.</summary>
public delegate Vector3 Deformation(Vector3 p, float u, float v);

/// <summary>Radius factor at (u, v): lobes, facets, ribs.</summary>
public delegate float RadialFunc(float u, float v);

/// <summary>
/// A surface of revolution about the y axis: u is the angle (u = 0.5 faces the camera at -z, u grows to
/// the right), v the arc length of the profile from the bottom pole. Optional radial modulation and
/// deformation keep the same texture layout.
/// </summary>
public sealed class RevolutionShape : Shape
{
    readonly Profile _profile;

    public RevolutionShape(Profile profile, RadialFunc? radial = null, Deformation? deform = null)
    {
        _profile = profile;
        Radial = radial;
        Deform = deform;
    }

    public Profile Profile => _profile;
    public RadialFunc? Radial { get; }
    public Deformation? Deform { get; }

    /// <summary>Extra sample rows near these arc-length fractions (sharp rims, creases).</summary>
    public float[]? Creases { get; init; }

    public override bool WrapsU => true;
    public override bool SmoothLayout => true;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Vector3 Point(float u, float v)
    {
        var (r, y) = _profile.At(v);
        if (Radial != null) r *= Radial(u, v);
        float a = u * MathF.Tau + MathF.PI * 0.5f;
        var p = new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a));
        return Deform != null ? Deform(p, u, v) : p;
    }

    public override void Build(MeshBuilder builder, int nu, int nv) =>
        SurfaceGrid.Add(builder, Point, nu, nv, new GridOptions { VSamples = Creases == null ? null : CreasedSamples(nv, Creases) });

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void LookupRow(float v, Span<Vector3> positions, Span<Vector3> normals, Span<bool> used)
    {
        var (r0, y) = _profile.At(v);
        int n = positions.Length;
        for (int x = 0; x < n; x++)
        {
            float u = (x + 0.5f) / n;
            float r = Radial != null ? r0 * Radial(u, v) : r0;
            var (sin, cos) = MathF.SinCos(u * MathF.Tau + MathF.PI * 0.5f);
            var p = new Vector3(r * cos, y, r * sin);
            positions[x] = Deform != null ? Deform(p, u, v) : p;
            normals[x] = Vector3.Zero;
            used[x] = true;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override bool Lookup(float u, float v, out Vector3 position, out Vector3 normal)
    {
        position = Point(u, v);
        normal = Vector3.Zero;
        return true;
    }

    /// <summary>Uniform samples with some of them moved next to each crease.</summary>
    internal static float[] CreasedSamples(int n, float[] creases)
    {
        var list = new List<float>(n + creases.Length * 4);
        int extra = creases.Length * 2;
        int baseCount = Math.Max(4, n - extra);
        for (int i = 0; i <= baseCount; i++) list.Add(i / (float)baseCount);
        float d = 0.35f / baseCount;
        foreach (var c in creases)
        {
            if (c - d > 0) list.Add(c - d);
            if (c + d < 1) list.Add(c + d);
        }
        list.Sort();
        var result = new List<float>(list.Count);
        foreach (var s in list)
            if (result.Count == 0 || s - result[^1] > 1e-4f) result.Add(s);
        result[^1] = 1;
        return result.ToArray();
    }
}

/// <summary>
/// One cross-section of a swept tube: its centre, its two axes and their half-lengths. AxisB should be
/// cross(AxisA, direction of travel) so the surface winds outwards.
/// </summary>
public readonly record struct SweepFrame(Vector3 Origin, Vector3 AxisA, Vector3 AxisB, float A, float B);

/// <summary>
/// A tube swept along a path: u goes around the cross-section (an ellipse in the frame), v along the
/// path, reparametrised by the length of the surface so texels spread evenly. Sections of size zero at
/// the ends close the tube with poles.
/// </summary>
public sealed class SweepShape : Shape
{
    const int Table = 257;
    readonly SweepFrame[] _frames = new SweepFrame[Table];
    readonly float[] _arc = new float[Table];
    readonly bool _loop;

    public SweepShape(Func<float, SweepFrame> frame, bool loop = false)
    {
        _loop = loop;
        for (int i = 0; i < Table; i++) _frames[i] = frame(i / (float)(Table - 1));
        float total = 0;
        for (int i = 1; i < Table; i++)
        {
            var d = _frames[i].Origin - _frames[i - 1].Origin;
            float dr = (_frames[i].A + _frames[i].B - _frames[i - 1].A - _frames[i - 1].B) * 0.5f;
            total += MathF.Sqrt(d.LengthSquared() + dr * dr) + 1e-6f;
            _arc[i] = total;
        }
        for (int i = 1; i < Table; i++) _arc[i] /= total;
    }

    public override bool WrapsU => true;
    public override bool SmoothLayout => true;

    /// <summary>A tube along a curve with frames carried along it without twisting.</summary>
    public static SweepShape Along(Func<float, Vector3> path, Func<float, (float A, float B)> radii, Vector3 up, bool loop = false)
    {
        const int n = 256;
        var origins = new Vector3[n + 1];
        for (int i = 0; i <= n; i++) origins[i] = path(i / (float)n);
        var tangents = new Vector3[n + 1];
        for (int i = 0; i <= n; i++)
        {
            var d = loop
                ? origins[(i + 1) % n] - origins[(i + n - 1) % n]
                : origins[Math.Min(n, i + 1)] - origins[Math.Max(0, i - 1)];
            tangents[i] = MeshBuilder.SafeNormalize(d);
        }
        var axes = new Vector3[n + 1];
        var a0 = up - tangents[0] * Vector3.Dot(up, tangents[0]);
        if (a0.LengthSquared() < 1e-8f) a0 = Vector3.Cross(tangents[0], MathF.Abs(tangents[0].X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ);
        axes[0] = Vector3.Normalize(a0);
        for (int i = 1; i <= n; i++)
        {
            var a = axes[i - 1] - tangents[i] * Vector3.Dot(axes[i - 1], tangents[i]);
            axes[i] = a.LengthSquared() > 1e-10f ? Vector3.Normalize(a) : axes[i - 1];
        }
        return new SweepShape(t =>
        {
            float x = Math.Clamp(t, 0, 1) * n;
            int i = Math.Min(n - 1, (int)x);
            float k = x - i;
            var o = Vector3.Lerp(origins[i], origins[i + 1], k);
            var tan = MeshBuilder.SafeNormalize(Vector3.Lerp(tangents[i], tangents[i + 1], k));
            var ax = MeshBuilder.SafeNormalize(Vector3.Lerp(axes[i], axes[i + 1], k));
            var bx = Vector3.Cross(ax, tan);
            var (ra, rb) = radii(t);
            return new SweepFrame(o, ax, bx, ra, rb);
        }, loop);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Vector3 Point(float u, float v)
    {
        float t = ArcToTable(v);
        int i = Math.Min(Table - 2, (int)t);
        float k = t - i;
        var f0 = _frames[i];
        var f1 = _frames[i + 1];
        var o = Vector3.Lerp(f0.Origin, f1.Origin, k);
        var ax = Vector3.Lerp(f0.AxisA, f1.AxisA, k);
        var bx = Vector3.Lerp(f0.AxisB, f1.AxisB, k);
        float ra = f0.A + (f1.A - f0.A) * k, rb = f0.B + (f1.B - f0.B) * k;
        float ang = u * MathF.Tau + MathF.PI * 0.5f;
        return o + ax * (ra * MathF.Cos(ang)) + bx * (rb * MathF.Sin(ang));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    float ArcToTable(float v)
    {
        if (v <= 0) return 0;
        if (v >= 1) return Table - 1;
        int lo = 0, hi = Table - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_arc[mid] <= v) lo = mid;
            else hi = mid;
        }
        float span = _arc[hi] - _arc[lo];
        return lo + (span > 0 ? (v - _arc[lo]) / span : 0);
    }

    public override void Build(MeshBuilder builder, int nu, int nv) =>
        SurfaceGrid.Add(builder, Point, nu, nv, new GridOptions { WrapV = _loop });

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override bool Lookup(float u, float v, out Vector3 position, out Vector3 normal)
    {
        position = Point(u, v);
        normal = Vector3.Zero;
        return true;
    }
}

/// <summary>
/// A box with rounded edges, unwrapped as a cross: a ring of four faces around one axis side by side
/// (continuous across their shared edges) and the two end faces above and below the front one. Texels
/// outside the cross are unused.
/// </summary>
public sealed class RoundedBoxShape : Shape
{
    readonly Vector3 _halfLocal;
    readonly float _radius;
    readonly Matrix4x4 _toWorld;
    readonly float _k, _u0, _v0;

    /// <param name="half">Half-size along x, y and z.</param>
    /// <param name="radius">Radius of the rounded edges (at most the smallest half-size).</param>
    /// <param name="ringAxis">0, 1 or 2: the axis the ring of faces runs around; -1 picks the one that uses the texture best.</param>
    public RoundedBoxShape(Vector3 half, float radius, int ringAxis = -1)
    {
        _radius = MathF.Min(radius, MathF.Min(half.X, MathF.Min(half.Y, half.Z)) * 0.999f);
        if (ringAxis < 0)
        {
            float best = -1;
            for (int a = 0; a < 3; a++)
            {
                float k = Scale(LocalHalf(half, a));
                if (k > best + 1e-6f) { best = k; ringAxis = a; }
            }
        }
        RingAxis = ringAxis;
        _halfLocal = LocalHalf(half, ringAxis);
        // Local y is the ring axis; the front face (local -z) keeps facing the camera where it can.
        _toWorld = ringAxis switch
        {
            0 => Matrix4x4.CreateRotationZ(-MathF.PI / 2),
            2 => Matrix4x4.CreateRotationX(MathF.PI / 2),
            _ => Matrix4x4.Identity,
        };
        _k = Scale(_halfLocal);
        var h = _halfLocal;
        float width = 4 * (h.X + h.Z) * _k, height = (2 * h.Y + 4 * h.Z) * _k;
        _u0 = (1 - width) * 0.5f;
        _v0 = (1 - height) * 0.5f;
    }

    public int RingAxis { get; }

    /// <summary>Steps over each half of a rounded edge, with one step across the flat middle of a face;
    /// when absent both follow the grid's resolution. For small untextured parts, whose flat faces need
    /// no inner points.</summary>
    public int? EdgeSteps { get; init; }

    /// <summary>Share of the texture the layout covers.</summary>
    public float Coverage
    {
        get
        {
            var h = _halfLocal;
            return _k * _k * 8 * (h.X * h.Y + h.Y * h.Z + h.Z * h.X);
        }
    }

    static Vector3 LocalHalf(Vector3 half, int axis) => axis switch
    {
        0 => new Vector3(half.Y, half.X, half.Z),
        2 => new Vector3(half.X, half.Z, half.Y),
        _ => half,
    };

    static float Scale(Vector3 h) => 0.995f / MathF.Max(4 * (h.X + h.Z), 2 * h.Y + 4 * h.Z);

    // Faces: 0 front (-z), 1 right (+x), 2 back (+z), 3 left (-x), 4 top (+y), 5 bottom (-y).
    UvRect Island(int face)
    {
        var h = _halfLocal;
        float fx = 2 * h.X * _k, fz = 2 * h.Z * _k, fy = 2 * h.Y * _k;
        float ringV0 = _v0 + fz, ringV1 = ringV0 + fy;
        return face switch
        {
            0 => new UvRect(_u0, ringV0, _u0 + fx, ringV1),
            1 => new UvRect(_u0 + fx, ringV0, _u0 + fx + fz, ringV1),
            2 => new UvRect(_u0 + fx + fz, ringV0, _u0 + 2 * fx + fz, ringV1),
            3 => new UvRect(_u0 + 2 * fx + fz, ringV0, _u0 + 2 * fx + 2 * fz, ringV1),
            4 => new UvRect(_u0, ringV1, _u0 + fx, ringV1 + fz),
            _ => new UvRect(_u0, _v0, _u0 + fx, ringV0),
        };
    }

    static Vector3 CubePoint(int face, float a, float b)
    {
        float s = a * 2 - 1, t = b * 2 - 1;
        return face switch
        {
            0 => new Vector3(s, t, -1),
            1 => new Vector3(1, t, s),
            2 => new Vector3(-s, t, 1),
            3 => new Vector3(-1, t, -s),
            4 => new Vector3(s, 1, t),
            _ => new Vector3(s, -1, -t),
        };
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Round(Vector3 cube, out Vector3 position, out Vector3 normal)
    {
        var h = _halfLocal;
        var q = cube * h;
        var inner = h - new Vector3(_radius);
        var c = Vector3.Clamp(q, -inner, inner);
        var d = q - c;
        normal = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.Normalize(cube);
        position = c + normal * _radius;
        position = Vector3.Transform(position, _toWorld);
        normal = Vector3.TransformNormal(normal, _toWorld);
    }

    /// <summary>Samples across a face: denser over the rounded edges so they stay round.</summary>
    float[] Samples(float half, int n)
    {
        float edge = Math.Clamp(_radius / half, 0, 1);
        int round = EdgeSteps is int steps ? Math.Max(1, steps) : Math.Clamp(n / 5, 2, 6);
        int flat = EdgeSteps != null ? 1 : Math.Max(2, n - 2 * round);
        var s = new List<float>(n + 1);
        float e = edge * 0.5f;
        for (int i = 0; i < round; i++) s.Add(e * i / round);
        for (int i = 0; i < flat; i++) s.Add(e + (1 - 2 * e) * i / flat);
        for (int i = 0; i <= round; i++) s.Add(1 - e + e * i / round);
        var result = new List<float>(s.Count);
        foreach (var x in s)
            if (result.Count == 0 || x - result[^1] > 1e-5f) result.Add(x);
        result[^1] = 1;
        return result.ToArray();
    }

    public override void Build(MeshBuilder builder, int nu, int nv)
    {
        var h = _halfLocal;
        float maxH = MathF.Max(h.X, MathF.Max(h.Y, h.Z));
        // nu is the resolution across the whole layout; a face gets its share of it.
        int Count(float half) => Math.Max(4, (int)MathF.Round(nu * 0.5f * half / maxH));
        for (int face = 0; face < 6; face++)
        {
            float ha = face switch { 1 or 3 => h.Z, _ => h.X };
            float hb = face is 4 or 5 ? h.Z : h.Y;
            int f = face;
            SurfaceGrid.Add(builder, (a, b) => { Round(CubePoint(f, a, b), out var p, out _); return p; }, 0, 0, new GridOptions
            {
                WrapU = false,
                Closed = false,
                USamples = Samples(ha, Count(ha)),
                VSamples = Samples(hb, Count(hb)),
                Normal = (a, b) => { Round(CubePoint(f, a, b), out _, out var n); return n; },
                Uv = Island(face),
            });
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override bool Lookup(float u, float v, out Vector3 position, out Vector3 normal)
    {
        for (int face = 0; face < 6; face++)
        {
            var r = Island(face);
            if (u < r.U0 || u > r.U1 || v < r.V0 || v > r.V1) continue;
            float a = (u - r.U0) / (r.U1 - r.U0), b = (v - r.V0) / (r.V1 - r.V0);
            Round(CubePoint(face, a, b), out position, out normal);
            return true;
        }
        position = normal = Vector3.Zero;
        return false;
    }
}

/// <summary>Several shapes side by side in one texture, each in its own rectangle.</summary>
public sealed class AtlasShape : Shape
{
    readonly (Shape Shape, UvRect Rect, float Detail)[] _parts;

    public AtlasShape(params (Shape Shape, UvRect Rect, float Detail)[] parts) => _parts = parts;

    public override void Build(MeshBuilder builder, int nu, int nv)
    {
        foreach (var (shape, rect, detail) in _parts)
        {
            var part = shape.Build(Math.Max(6, (int)(nu * detail)), Math.Max(4, (int)(nv * detail)));
            part.MapUvs(uv => rect.Map(uv.X, uv.Y));
            builder.Append(part);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override bool Lookup(float u, float v, out Vector3 position, out Vector3 normal)
    {
        foreach (var (shape, r, _) in _parts)
        {
            if (u < r.U0 || u > r.U1 || v < r.V0 || v > r.V1) continue;
            return shape.Lookup((u - r.U0) / (r.U1 - r.U0), (v - r.V0) / (r.V1 - r.V0), out position, out normal);
        }
        position = normal = Vector3.Zero;
        return false;
    }
}
