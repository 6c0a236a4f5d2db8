using System.Numerics;

namespace Zest.Game.Content.Models;

/// <summary>
/// Small decoration parts: stalks, leaves, calyxes and crowns, sticks, caps with loops, ribbons and
/// bows. Each returns its own builder with texture coordinates over the unit square (u around, v along),
/// to be mapped into a palette cell.
/// </summary>
public static class Garnishes
{
    /// <summary>Radius along a tube that rounds both ends off over <paramref name="cap"/> of its length.</summary>
    public static float RoundEnds(float t, float radius, float cap)
    {
        if (cap <= 0) return radius;
        float d = MathF.Min(t, 1 - t);
        if (d >= cap) return radius;
        float k = 1 - d / cap;
        return radius * MathF.Sqrt(MathF.Max(0, 1 - k * k));
    }

    /// <summary>A point on a quadratic curve from a through control c to b.</summary>
    static Vector3 Quad(Vector3 a, Vector3 c, Vector3 b, float t) => (1 - t) * (1 - t) * a + 2 * (1 - t) * t * c + t * t * b;

    static Vector3 AnyPerpendicular(Vector3 d) =>
        Vector3.Normalize(Vector3.Cross(d, MathF.Abs(d.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));

    /// <summary>A stalk: a slightly curved tube, thicker at its base, with rounded ends.</summary>
    public static MeshBuilder Stalk(Vector3 start, Vector3 direction, float length, float radius, float curve = 0.25f, int nu = 12, int nv = 16)
    {
        direction = Vector3.Normalize(direction);
        var side = AnyPerpendicular(direction);
        var end = start + direction * length;
        var ctrl = start + direction * (length * 0.5f) + side * (length * curve);
        var shape = SweepShape.Along(t => Quad(start, ctrl, end, t), t =>
        {
            float r = RoundEnds(t, radius * (1.15f - 0.35f * t), 0.12f);
            return (r, r);
        }, side);
        return shape.Build(nu, nv);
    }

    /// <summary>A straight stick (lollipop, ice-cream) with rounded ends.</summary>
    public static MeshBuilder Stick(Vector3 from, Vector3 to, float radius, float halfA = 0, int nu = 16, int nv = 12)
    {
        var d = Vector3.Normalize(to - from);
        float len = Vector3.Distance(from, to);
        float b = radius;
        float a = halfA > 0 ? halfA : radius;
        var shape = SweepShape.Along(t => Vector3.Lerp(from, to, t), t =>
        {
            float cap = MathF.Min(0.45f, b * 1.2f / len);
            float k = RoundEnds(t, 1, cap);
            return (a * MathF.Max(k, 0), b * MathF.Max(k, 0));
        }, AnyPerpendicular(d));
        return shape.Build(nu, nv);
    }

    /// <summary>
    /// A leaf: a thin pointed blade along <paramref name="direction"/>, its flat side facing
    /// <paramref name="faceNormal"/>, curling by <paramref name="curl"/> (radians over its length).
    /// </summary>
    public static MeshBuilder Leaf(Vector3 start, Vector3 direction, Vector3 faceNormal, float length, float width, float curl = 0.5f, float thickness = 0.04f, int nu = 14, int nv = 20)
    {
        direction = Vector3.Normalize(direction);
        faceNormal = Vector3.Normalize(faceNormal - direction * Vector3.Dot(faceNormal, direction));
        var droop = -faceNormal;
        var shape = SweepShape.Along(t =>
        {
            // The midline bends away from the face side (leaves droop) by curl radians in all.
            if (MathF.Abs(curl) < 1e-3f) return start + direction * (length * t);
            float a = curl * t;
            return start + (direction * MathF.Sin(a) + droop * (1 - MathF.Cos(a))) * (length / curl);
        }, t =>
        {
            float w = width * 0.5f * MathF.Pow(MathF.Max(0, MathF.Sin(MathF.PI * MathF.Pow(t, 0.8f))), 0.75f);
            return (w, MathF.Max(0.0005f, thickness * w));
        }, Vector3.Cross(faceNormal, direction));
        return shape.Build(nu, nv);
    }

    /// <summary>Leaves in a ring around <paramref name="up"/>: strawberry calyxes, tomato stars, pineapple crowns.</summary>
    public static MeshBuilder Ring(Vector3 centre, Vector3 up, int count, float length, float width, float lift, float curl, float phase = 0, float thickness = 0.05f, int nu = 14, int nv = 20)
    {
        up = Vector3.Normalize(up);
        var side = AnyPerpendicular(up);
        var other = Vector3.Cross(up, side);
        var b = new MeshBuilder();
        for (int i = 0; i < count; i++)
        {
            float a = (i + phase) / count * MathF.Tau;
            var outward = side * MathF.Cos(a) + other * MathF.Sin(a);
            var dir = Vector3.Normalize(outward + up * lift);
            var face = Vector3.Normalize(up - dir * Vector3.Dot(up, dir));
            b.Append(Leaf(centre, dir, face, length, width, curl, thickness, nu, nv));
        }
        return b;
    }

    /// <summary>A ring of a tube: a closed loop of radius <paramref name="major"/> around <paramref name="axis"/>.</summary>
    public static MeshBuilder Torus(Vector3 centre, Vector3 axis, float major, float minor, int nu = 12, int nv = 32)
    {
        axis = Vector3.Normalize(axis);
        var s = AnyPerpendicular(axis);
        var o = Vector3.Cross(axis, s);
        var shape = SweepShape.Along(t => centre + (s * MathF.Cos(t * MathF.Tau) + o * MathF.Sin(t * MathF.Tau)) * major, _ => (minor, minor), axis, loop: true);
        return shape.Build(nu, nv);
    }

    /// <summary>A flat ribbon along a path (bow loops and tails): wide across <paramref name="across"/>, thin through it.</summary>
    public static MeshBuilder Ribbon(Func<float, Vector3> path, Vector3 across, float width, float thickness, bool loop = false, int nu = 10, int nv = 28)
    {
        var shape = SweepShape.Along(path, t =>
        {
            float k = loop ? 1 : RoundEnds(t, 1, 0.04f);
            return (width * 0.5f * MathF.Max(0.05f, k), thickness * 0.5f * MathF.Max(0.05f, k));
        }, across, loop);
        return shape.Build(nu, nv);
    }

    /// <summary>A gift bow on top of <paramref name="centre"/>: two loops, a knot and two tails.</summary>
    public static MeshBuilder Bow(Vector3 centre, float size, float ribbonWidth)
    {
        var b = new MeshBuilder();
        float th = ribbonWidth * 0.12f;
        for (int side = -1; side <= 1; side += 2)
        {
            float sd = side;
            // A loop: out and up from the knot and back, leaning forwards a little.
            b.Append(Ribbon(t =>
            {
                float a = t * MathF.Tau;
                float x = sd * size * (0.5f - 0.5f * MathF.Cos(a)) * 0.9f;
                float y = size * 0.55f * MathF.Sin(a * 0.5f) * MathF.Sin(a * 0.5f) * 0.4f + size * 0.42f * MathF.Sin(a) * 0.5f + size * 0.12f;
                return centre + new Vector3(x, MathF.Abs(y) * 0.9f + size * 0.05f, -size * 0.15f * MathF.Sin(a));
            }, Vector3.UnitZ, ribbonWidth, th, loop: true, nu: 8, nv: 40));
            // A tail hanging down the side.
            b.Append(Ribbon(t => centre + new Vector3(sd * size * (0.15f + 0.55f * t), size * 0.05f - size * 0.15f * t * t, -size * (0.1f + 0.35f * t)),
                Vector3.Normalize(new Vector3(0, 1, -0.3f)), ribbonWidth * 0.9f, th, nu: 8, nv: 12));
        }
        var knot = new RevolutionShape(Profiles.Ellipsoid(ribbonWidth * 0.55f, ribbonWidth * 0.45f)).Build(12, 8);
        knot.Transform(Matrix4x4.CreateTranslation(centre + new Vector3(0, size * 0.12f, 0)));
        b.Append(knot);
        return b;
    }

    /// <summary>An ornament cap: a short fluted cylinder with a wire loop on top.</summary>
    public static MeshBuilder OrnamentCap(Vector3 top, float radius, float height)
    {
        var capShape = new RevolutionShape(Profiles.RoundedCylinder(radius, height * 0.5f, radius * 0.15f), Radials.Flutes(16, 0.06f));
        var cap = capShape.Build(24, 12);
        cap.Transform(Matrix4x4.CreateTranslation(top + new Vector3(0, height * 0.35f, 0)));
        var loop = Torus(top + new Vector3(0, height * 0.85f + radius * 0.45f, 0), Vector3.UnitZ, radius * 0.45f, radius * 0.08f, 8, 24);
        return cap.Append(loop);
    }
}
