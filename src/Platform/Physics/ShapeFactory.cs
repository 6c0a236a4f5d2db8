using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Zest.Platform;

/// <summary>Builds physics shapes from collider settings placed in body space, and reduces point sets to hulls.</summary>
internal static class ShapeFactory
{
    const float MinExtent = 1e-3f;
    const int KeepAllPoints = 64;
    const int HullSubdivisions = 3;

    // Reduced hull points per mesh, rebuilt when the mesh version changes.
    static readonly ConditionalWeakTable<Mesh, HullEntry> MeshHulls = new();

    sealed class HullEntry
    {
        public int Version;
        public Vector3[] Points = Array.Empty<Vector3>();
    }

    public static RigidBodyShape Box(Vector3 center, Vector3 size, in Matrix4x4 toBody)
    {
        var t = Vector3.Transform(center, toBody);
        var size0 = Vector3.Max(Vector3.Abs(size), new Vector3(MinExtent));
        if (Orthogonal(toBody, out var axisScale, out var rotation))
        {
            var s = Vector3.Max(size0 * axisScale, new Vector3(MinExtent));
            var box = new BoxShape(s.ToJ());
            if (IsIdentity(rotation) && t.LengthSquared() < 1e-12f) return box;
            return new TransformedShape(box, t.ToJ(), JitterConvert.LinearToJ(rotation));
        }
        // Sheared by a rotated, non-uniformly scaled parent: keep the full linear map.
        return new TransformedShape(new BoxShape(size0.ToJ()), t.ToJ(), JitterConvert.LinearToJ(toBody));
    }

    public static RigidBodyShape Sphere(Vector3 center, float radius, in Matrix4x4 toBody)
    {
        var t = Vector3.Transform(center, toBody);
        float r = MathF.Max(MinExtent, MathF.Abs(radius) * MaxScale(toBody));
        var sphere = new SphereShape(r);
        if (t.LengthSquared() < 1e-12f) return sphere;
        return new TransformedShape(sphere, t.ToJ());
    }

    /// <summary>A convex shape around points given in collider space; flat sets become thin boxes.</summary>
    public static RigidBodyShape Hull(ReadOnlySpan<Vector3> points, in Matrix4x4 toBody, string owner)
    {
        var placed = new JVector[points.Length];
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < points.Length; i++)
        {
            var p = Vector3.Transform(points[i], toBody);
            placed[i] = p.ToJ();
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        if (points.Length >= 4)
        {
            try
            {
                return new PointCloudShape(placed);
            }
            catch (InvalidOperationException)
            {
                Log.Write($"collider '{owner}': its points are flat; using a thin box around them");
            }
        }
        if (points.Length == 0) return new BoxShape(MinExtent);
        var size = Vector3.Max(max - min, new Vector3(MinExtent));
        return new TransformedShape(new BoxShape(size.ToJ()), ((min + max) * 0.5f).ToJ());
    }

    /// <summary>Points on the hull of a point set: all of them when few, else samples of the hull's surface.</summary>
    public static Vector3[] ReducePoints(ReadOnlySpan<Vector3> points)
    {
        var unique = new HashSet<Vector3>();
        var list = new List<Vector3>(Math.Min(points.Length, 1024));
        foreach (var p in points)
            if (float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z) && unique.Add(p)) list.Add(p);
        if (list.Count <= KeepAllPoints) return list.ToArray();
        var j = new JVector[list.Count];
        for (int i = 0; i < j.Length; i++) j[i] = list[i].ToJ();
        var sampled = ShapeHelper.SampleHull(j, HullSubdivisions);
        if (sampled.Count < 4) return list.ToArray();
        var result = new Vector3[sampled.Count];
        for (int i = 0; i < result.Length; i++) result[i] = sampled[i].ToNumerics();
        return result;
    }

    /// <summary>Hull points of a mesh's vertices, cached per mesh version.</summary>
    public static Vector3[] MeshHull(Mesh mesh)
    {
        var e = MeshHulls.GetOrCreateValue(mesh);
        if (e.Version != mesh.Version || e.Points.Length == 0)
        {
            e.Points = ReducePoints(mesh.Vertices);
            e.Version = mesh.Version;
        }
        return e.Points;
    }

    /// <summary>The mesh's stored bounds, or bounds from its vertices when none were set.</summary>
    public static Bounds MeshBounds(Mesh mesh)
    {
        var b = mesh.Bounds;
        if (b.Extents != Vector3.Zero || b.Center != Vector3.Zero || mesh.VertexCount == 0) return b;
        var v = mesh.Vertices;
        Vector3 min = v[0], max = v[0];
        for (int i = 1; i < v.Length; i++)
        {
            min = Vector3.Min(min, v[i]);
            max = Vector3.Max(max, v[i]);
        }
        return Bounds.FromMinMax(min, max);
    }

    /// <summary>Largest length of the images of the three axes.</summary>
    public static float MaxScale(in Matrix4x4 m)
    {
        float x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    /// <summary>Splits the linear part into a rotation and per-axis scale when the axes stay perpendicular.</summary>
    static bool Orthogonal(in Matrix4x4 m, out Vector3 scale, out Matrix4x4 rotation)
    {
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        scale = new Vector3(x.Length(), y.Length(), z.Length());
        rotation = Matrix4x4.Identity;
        if (scale.X < 1e-12f || scale.Y < 1e-12f || scale.Z < 1e-12f) return false;
        x /= scale.X;
        y /= scale.Y;
        z /= scale.Z;
        if (MathF.Abs(Vector3.Dot(x, y)) > 1e-4f || MathF.Abs(Vector3.Dot(y, z)) > 1e-4f || MathF.Abs(Vector3.Dot(z, x)) > 1e-4f)
            return false;
        // A mirrored frame: a box is symmetric, so flipping one axis keeps it and makes a proper rotation.
        if (Vector3.Dot(Vector3.Cross(x, y), z) < 0) z = -z;
        rotation = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return true;
    }

    static bool IsIdentity(in Matrix4x4 r) =>
        MathF.Abs(r.M11 - 1) < 1e-6f && MathF.Abs(r.M22 - 1) < 1e-6f && MathF.Abs(r.M33 - 1) < 1e-6f;
}
