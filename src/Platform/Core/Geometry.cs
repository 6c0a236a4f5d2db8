/*
 * Provides small value types for rays, 3D boxes and 2D rectangles. Boxes store centre and
 * half-size and derive their corners, while rectangles store a corner and full size. Edge rules
 * differ: box tests count touching faces as inside, but RectF leaves out its right and top edges.
 */
using System.Numerics;

namespace Zest.Platform;

/// <summary>A half-line: origin plus a unit direction.</summary>
public readonly struct Ray
{
    public readonly Vector3 Origin;
    public readonly Vector3 Direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        // Unit length makes GetPoint's distance a true length along the ray; a zero direction
        // normalizes to NaN.
        Direction = Vector3.Normalize(direction);
    }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
    public override string ToString() => $"Ray({Origin} -> {Direction})";
}

/// <summary>An axis-aligned box given by centre and extents (half-size).</summary>
public struct Bounds
{
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        // The constructor takes the full size but the field keeps half: size 2 is stored as
        // extents 1.
        Extents = size * 0.5f;
    }

    public readonly Vector3 Size => Extents * 2f;
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    /// <summary>
    /// Corners must be ordered; a min above max gives negative extents, and Contains then rejects
    /// every point.
    /// </summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public void Encapsulate(Vector3 p)
    {
        var min = Vector3.Min(Min, p);
        var max = Vector3.Max(Max, p);
        // Rebuilds from corners because growing one side moves the centre too. A default box is a
        // point at the origin, so growing from it keeps the origin inside.
        this = FromMinMax(min, max);
    }

    public readonly bool Contains(Vector3 p)
    {
        var d = Vector3.Abs(p - Center);
        return d.X <= Extents.X && d.Y <= Extents.Y && d.Z <= Extents.Z;
    }

    public readonly bool Intersects(Bounds o)
    {
        var d = Vector3.Abs(o.Center - Center);
        var e = o.Extents + Extents;
        // Boxes meet when, on each axis, their centres are no further apart than the summed
        // half-sizes: extents of 1 and 1 still touch at distance 2.
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }

    public override readonly string ToString() => $"Bounds(c={Center}, e={Extents})";
}

/// <summary>A rectangle with its origin at the bottom-left corner.</summary>
public struct RectF : IEquatable<RectF>
{
    public float X, Y, Width, Height;

    public RectF(float x, float y, float width, float height)
    {
        X = x; Y = y; Width = width; Height = height;
    }

    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;
    public readonly Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public readonly Vector2 Size => new(Width, Height);

    /// <summary>
    /// Half-open, so a point on the edge shared by two adjoining rectangles belongs to one of them:
    /// with X 0 and Width 10, 0 is inside and 10 is not.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public readonly bool Equals(RectF o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override readonly bool Equals(object? obj) => obj is RectF r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(RectF a, RectF b) => a.Equals(b);
    public static bool operator !=(RectF a, RectF b) => !a.Equals(b);
    public override readonly string ToString() => $"Rect({X}, {Y}, {Width}x{Height})";
}

/// <summary>An integer rectangle of texels, used for dirty regions.</summary>
public struct RectI
{
    public int X, Y, Width, Height;

    public RectI(int x, int y, int width, int height)
    {
        X = x; Y = y; Width = width; Height = height;
    }

    public readonly bool IsEmpty => Width <= 0 || Height <= 0;
    /// <summary>
    /// The guard matters when both sides are negative, as -2 x -3 would otherwise count as 6.
    /// </summary>
    public readonly int Area => IsEmpty ? 0 : Width * Height;

    public static RectI Union(RectI a, RectI b)
    {
        // An empty rectangle adds nothing; without these checks a default one would stretch the
        // union to (0, 0).
        if (a.IsEmpty) return b;
        if (b.IsEmpty) return a;
        int x0 = Math.Min(a.X, b.X), y0 = Math.Min(a.Y, b.Y);
        // Works with exclusive ends: (0, 0, 2x2) and (5, 1, 1x1) give ends 6 and 2, hence (0, 0,
        // 6x2), gap included.
        int x1 = Math.Max(a.X + a.Width, b.X + b.Width), y1 = Math.Max(a.Y + a.Height, b.Y + b.Height);
        return new RectI(x0, y0, x1 - x0, y1 - y0);
    }

    public override readonly string ToString() => $"RectI({X}, {Y}, {Width}x{Height})";
}
