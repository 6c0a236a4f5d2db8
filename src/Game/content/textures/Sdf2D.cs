using System.Numerics;

namespace Zest.Game.Content.Textures;

/// <summary>A flat shape given by its signed distance: negative inside, positive outside, in picture units.</summary>
public delegate float Shape2D(Vector2 p);

/// <summary>Signed distances of flat shapes and their combinations, for pictures painted in code.</summary>
public static class Sdf2D
{
    public static float Circle(Vector2 p, Vector2 c, float r) => (p - c).Length() - r;

    /// <summary>An ellipse turned by an angle (degrees); close to a true distance near its edge.</summary>
    public static float Ellipse(Vector2 p, Vector2 c, Vector2 radii, float degrees = 0)
    {
        var q = Rotate(p - c, -degrees);
        var k = new Vector2(q.X / radii.X, q.Y / radii.Y);
        float len = k.Length();
        if (len < 1e-6f) return -MathF.Min(radii.X, radii.Y);
        // Scaled by the gradient so the edge is a distance, not a ratio.
        var g = new Vector2(q.X / (radii.X * radii.X), q.Y / (radii.Y * radii.Y));
        return (len - 1) * len / MathF.Max(g.Length(), 1e-6f);
    }

    public static float Box(Vector2 p, Vector2 c, Vector2 half, float radius = 0)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    public static float Capsule(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(ba.LengthSquared(), 1e-9f), 0, 1);
        return (pa - ba * h).Length() - r;
    }

    /// <summary>A stroke of round ends along a chain of points.</summary>
    public static float Polyline(Vector2 p, ReadOnlySpan<Vector2> points, float r)
    {
        float d = float.MaxValue;
        for (int i = 0; i + 1 < points.Length; i++) d = MathF.Min(d, Capsule(p, points[i], points[i + 1], r));
        return d;
    }

    /// <summary>A closed polygon (either winding).</summary>
    public static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0, 1);
            d = MathF.Min(d, b.LengthSquared());
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    /// <summary>A stroke along a circle from one angle to another (degrees, counter-clockwise), round-ended.</summary>
    public static float Arc(Vector2 p, Vector2 c, float radius, float fromDegrees, float toDegrees, float r)
    {
        var q = p - c;
        float a = MathF.Atan2(q.Y, q.X) * (180f / MathF.PI);
        float span = ((toDegrees - fromDegrees) % 360 + 360) % 360;
        float rel = ((a - fromDegrees) % 360 + 360) % 360;
        if (rel <= span) return MathF.Abs(q.Length() - radius) - r;
        var e0 = c + radius * Dir(fromDegrees);
        var e1 = c + radius * Dir(toDegrees);
        return MathF.Min((p - e0).Length(), (p - e1).Length()) - r;
    }

    public static Vector2 Dir(float degrees) => new(MathF.Cos(degrees * MathF.PI / 180f), MathF.Sin(degrees * MathF.PI / 180f));

    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        float a = degrees * MathF.PI / 180f, c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    /// <summary>A point on a quadratic curve from a to c pulled towards b.</summary>
    public static Vector2 Bezier(Vector2 a, Vector2 b, Vector2 c, float t) => (1 - t) * (1 - t) * a + 2 * (1 - t) * t * b + t * t * c;

    public static float Union(float a, float b) => MathF.Min(a, b);
    public static float Subtract(float a, float b) => MathF.Max(a, -b);
    public static float Intersect(float a, float b) => MathF.Max(a, b);

    /// <summary>A union that melts the two shapes together over about k units.</summary>
    public static float SmoothUnion(float a, float b, float k)
    {
        float h = Math.Clamp(0.5f + 0.5f * (b - a) / k, 0, 1);
        return b + (a - b) * h - k * h * (1 - h);
    }
}
