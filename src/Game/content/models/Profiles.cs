namespace Zest.Game.Content.Models;

/// <summary>Profile curves of the common round shapes, bottom pole to top pole, centred on y = 0.</summary>
public static class Profiles
{
    public static Profile Sphere(float radius) => Profile.Ellipse(radius, radius);

    public static Profile Ellipsoid(float radius, float halfHeight) => Profile.Ellipse(radius, halfHeight);

    /// <summary>An egg: blunt at the bottom, narrower at the top (<paramref name="point"/> 0 is an ellipse).</summary>
    public static Profile Egg(float radius, float halfHeight, float point = 0.25f) =>
        Profile.FromFunction(t =>
        {
            float a = MathF.PI * t;
            float y = -MathF.Cos(a) * halfHeight;
            float r = MathF.Sin(a) * radius * (1 - point * (y / halfHeight));
            return (r, y);
        });

    /// <summary>A cylinder with hemispherical ends.</summary>
    public static Profile Capsule(float radius, float halfHeight)
    {
        float body = MathF.Max(0, halfHeight - radius);
        return Profile.FromFunction(t =>
        {
            // Arc over the bottom cap, straight side, arc over the top cap, in equal-length steps.
            float capLen = MathF.PI * radius * 0.5f, sideLen = 2 * body, total = 2 * capLen + sideLen;
            float s = t * total;
            if (s < capLen)
            {
                float a = s / radius;
                return (radius * MathF.Sin(a), -body - radius * MathF.Cos(a));
            }
            if (s < capLen + sideLen) return (radius, -body + (s - capLen));
            float b = (s - capLen - sideLen) / radius;
            return (radius * MathF.Cos(b), body + radius * MathF.Sin(b));
        }, 512);
    }

    /// <summary>A cylinder whose edges are rounded with <paramref name="edge"/>; flat end discs.</summary>
    public static Profile RoundedCylinder(float radius, float halfHeight, float edge)
    {
        edge = MathF.Min(edge, MathF.Min(radius, halfHeight) * 0.99f);
        var pts = new List<(float, float)> { (0, -halfHeight) };
        Arc(pts, radius - edge, -halfHeight + edge, edge, -90, 0);
        Arc(pts, radius - edge, halfHeight - edge, edge, 0, 90);
        pts.Add((0, halfHeight));
        return Profile.Polyline(pts.ToArray());
    }

    /// <summary>A drinks can: recessed bottom dome, chamfered shoulders, a rolled rim and a sunken lid.</summary>
    public static Profile Can(float radius, float halfHeight)
    {
        float h = halfHeight, r = radius;
        return Profile.Polyline(
            (0, -h + 0.10f * r),
            (0.55f * r, -h + 0.06f * r),
            (0.74f * r, -h),
            (0.80f * r, -h),
            (0.92f * r, -h + 0.08f * r),
            (r, -h + 0.22f * r),
            (r, h - 0.30f * r),
            (0.90f * r, h - 0.12f * r),
            (0.84f * r, h - 0.02f * r),
            (0.86f * r, h + 0.02f * r),
            (0.82f * r, h + 0.03f * r),
            (0.78f * r, h - 0.04f * r),
            (0.5f * r, h - 0.05f * r),
            (0, h - 0.05f * r));
    }

    /// <summary>A cone standing on a slightly rounded base.</summary>
    public static Profile Cone(float radius, float halfHeight) =>
        Profile.Polyline((0, -halfHeight), (radius * 0.96f, -halfHeight), (radius, -halfHeight + radius * 0.04f), (0, halfHeight));

    static void Arc(List<(float, float)> pts, float cr, float cy, float radius, float fromDeg, float toDeg)
    {
        const int steps = 8;
        for (int i = 0; i <= steps; i++)
        {
            float a = (fromDeg + (toDeg - fromDeg) * i / steps) * MathF.PI / 180f;
            pts.Add((cr + radius * MathF.Cos(a), cy + radius * MathF.Sin(a)));
        }
    }

    /// <summary>Points of a quarter arc, for building profiles with rounded corners.</summary>
    public static IEnumerable<(float R, float Y)> ArcPoints(float centreR, float centreY, float radius, float fromDeg, float toDeg, int steps = 6)
    {
        for (int i = 0; i <= steps; i++)
        {
            float a = (fromDeg + (toDeg - fromDeg) * i / steps) * MathF.PI / 180f;
            yield return (centreR + radius * MathF.Cos(a), centreY + radius * MathF.Sin(a));
        }
    }
}
