using System.Numerics;
using Zest.Platform;

namespace Zest.Game.Content.Models;

/// <summary>
/// A coarser grid of a shape to draw in place of the fine one. The fine grid is what the blade's ray casts
/// and the texel work need; the window only needs the outline and shading, which a software renderer pays
/// for per triangle. The same shape at a lower resolution keeps the texture layout, so the peeled texture
/// lands where it did.
/// </summary>
public static class LighterMesh
{
    /// <summary>How far a coarser surface may stand from the fine one, as a share of the shape's half-size:
    /// about half a pixel for a kind as wide as the default window.</summary>
    public const float Tolerance = 0.004f;

    /// <summary>
    /// The lightest of a few grids (half each way, half one way, three quarters; fewer steps round only, for
    /// shapes whose profile has corners that any coarser step along it would cut; for turned shapes, only the
    /// rows the profile's bends need, every step round) that stays within
    /// <see cref="Tolerance"/> of the fine mesh seen from around the turning axis, or null when none does
    /// or none is worth it. <paramref name="finish"/> moves a built grid where the fine one was put.
    /// </summary>
    public static Mesh? For(Shape shape, int nu, int nv, Mesh fine, Func<MeshBuilder, MeshBuilder> finish, string name)
    {
        if (fine.TriangleCount < 2000) return null;
        var grids = new List<(int nu, int nv, float[]? rows)>
        {
            (nu / 2, nv / 2, null), (nu / 2, nv, null), (nu, nv / 2, null), (nu * 3 / 4, nv * 3 / 4, null), (nu * 3 / 5, nv, null), (nu * 4 / 5, nv, null),
        };
        // A turned shape's profile is straight in places and bends sharply in others: rows are kept only where
        // leaving one out would move the surface or its shading, every step round kept (fewer with fewer rows
        // moved highlights).
        if (shape is RevolutionShape turned && Rows(turned, nu, nv, 0.5f * Tolerance * Size(fine)) is { } kept && kept.Length - 1 < nv * 3 / 4)
            grids.Add((nu, kept.Length - 1, kept));
        // The lightest first: the first that stays close enough is drawn.
        grids.Sort((a, b) => (a.nu * a.nv).CompareTo(b.nu * b.nv));
        var fineTree = MeshRaycaster.For(fine);
        var probe = new Probe(fine);
        foreach (var (gu, gv, rows) in grids)
        {
            if (gu < 8 || gv < 8) continue;
            var built = rows == null ? shape.Build(gu, gv) : BuildRows((RevolutionShape)shape, gu, rows);
            var mesh = finish(built).ToMesh(name);
            if (mesh.TriangleCount > fine.TriangleCount * 0.8f) { mesh.Destroy(); continue; }
            if (probe.Deviation(fineTree, MeshRaycaster.Build(mesh)) <= Tolerance) return mesh;
            mesh.Destroy();
        }
        return null;
    }

    static float Size(Mesh m) => MathF.Max(m.Bounds.Extents.X, MathF.Max(m.Bounds.Extents.Y, m.Bounds.Extents.Z));

    static MeshBuilder BuildRows(RevolutionShape shape, int nu, float[] rows)
    {
        var b = new MeshBuilder((nu + 1) * rows.Length, nu * (rows.Length - 1) * 6);
        // Normals of the surface itself, as a fine grid's would be: averaged over long steps they lean towards
        // the flat side of a bend, and the highlight moves.
        SurfaceGrid.Add(b, shape.Point, nu, rows.Length - 1, new GridOptions { VSamples = rows, Normal = (u, v) => SurfaceNormal(shape, u, v) });
        return b;
    }

    static Vector3 SurfaceNormal(RevolutionShape shape, float u, float v)
    {
        const float h = 1e-3f;
        // At a pole the turn round it has no length: a step off it gives the direction.
        float at = Math.Clamp(v, 2 * h, 1 - 2 * h);
        var across = shape.Point(u + h, at) - shape.Point(u - h, at);
        var along = shape.Point(u, at + h) - shape.Point(u, at - h);
        // u turns towards +z from +x and v climbs the profile: this order points out of the shape.
        return Vector3.Cross(along, across);
    }

    /// <summary>How far the normal between two kept rows may turn from the fine grid's: more moves highlights.</summary>
    const float NormalTolerance = 0.9986f; // cos 3 degrees

    /// <summary>
    /// The fine grid's rows (as fractions along the profile) that cannot be left out: a row goes where every
    /// point of it, on every column, stays within <paramref name="tolerance"/> of the straight step between
    /// the kept rows either side, with its normal close to the one shading would blend there (the profile
    /// halved again and again where it bends most).
    /// </summary>
    internal static float[]? Rows(RevolutionShape shape, int nu, int nv, float tolerance)
    {
        var vs = shape.Creases == null ? SurfaceGrid.Uniform(nv) : RevolutionShape.CreasedSamples(nv, shape.Creases);
        int rows = vs.Length;
        if (rows < 3 || nu < 3) return null;
        var p = new Vector3[rows * nu];
        for (int j = 0; j < rows; j++)
            for (int i = 0; i < nu; i++) p[j * nu + i] = shape.Point(i / (float)nu, vs[j]);
        // Normals of the fine grid from its neighbours (zero at the poles, which are always kept).
        var n = new Vector3[rows * nu];
        for (int j = 1; j + 1 < rows; j++)
            for (int i = 0; i < nu; i++)
            {
                var across = p[j * nu + (i + 1) % nu] - p[j * nu + (i + nu - 1) % nu];
                var along = p[(j + 1) * nu + i] - p[(j - 1) * nu + i];
                var c = Vector3.Cross(across, along);
                n[j * nu + i] = c.LengthSquared() > 1e-20f ? Vector3.Normalize(c) : Vector3.Zero;
            }
        var keep = new bool[rows];
        keep[0] = keep[^1] = true;
        var spans = new Stack<(int a, int b)>();
        spans.Push((0, rows - 1));
        while (spans.Count > 0)
        {
            var (a, b) = spans.Pop();
            if (b - a < 2) continue;
            float worst = 0;
            int at = -1;
            for (int j = a + 1; j < b; j++)
            {
                float t = (vs[j] - vs[a]) / (vs[b] - vs[a]);
                for (int i = 0; i < nu; i++)
                {
                    float d = FromSegment(p[j * nu + i], p[a * nu + i], p[b * nu + i]) / tolerance;
                    var na = n[a * nu + i];
                    var nb = n[b * nu + i];
                    var nj = n[j * nu + i];
                    // A turn past the limit counts as standing off too far; poles have no normal to blend.
                    if (na != Vector3.Zero && nb != Vector3.Zero && nj != Vector3.Zero)
                    {
                        var blended = Vector3.Lerp(na, nb, t);
                        if (blended.LengthSquared() < 1e-12f || Vector3.Dot(Vector3.Normalize(blended), nj) < NormalTolerance) d = MathF.Max(d, 1.5f);
                    }
                    else if (nj != Vector3.Zero && b - a > 2) d = MathF.Max(d, 1.5f);
                    if (d > worst) { worst = d; at = j; }
                }
            }
            if (worst <= 1) continue;
            keep[at] = true;
            spans.Push((a, at));
            spans.Push((at, b));
        }
        var result = new List<float>(rows);
        for (int j = 0; j < rows; j++)
            if (keep[j]) result.Add(vs[j]);
        return result.ToArray();
    }

    static float FromSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 0 ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0, 1) : 0;
        return Vector3.Distance(p, a + ab * t);
    }

    /// <summary>
    /// Rays towards the turning (y) axis from all round and down onto the caps: the largest difference
    /// in where the two meshes are met, over the shape's size. Rays only one mesh meets graze its
    /// outline; a few are allowed, more count as a changed outline.
    /// </summary>
    sealed class Probe
    {
        const int Around = 96, Heights = 48, Cap = 24;
        readonly Vector3 _min, _max;
        readonly float _size;

        public Probe(Mesh fine)
        {
            var b = fine.Bounds;
            _min = b.Min;
            _max = b.Max;
            _size = MathF.Max(b.Extents.X, MathF.Max(b.Extents.Y, b.Extents.Z));
        }

        public float Deviation(MeshRaycaster fine, MeshRaycaster coarse)
        {
            if (_size <= 0) return float.MaxValue;
            float worst = 0;
            int rays = 0, lone = 0;
            float reach = 4 * _size;
            var centre = (_min + _max) * 0.5f;
            for (int h = 0; h < Heights; h++)
            {
                float y = _min.Y + (_max.Y - _min.Y) * (h + 0.5f) / Heights;
                for (int a = 0; a < Around; a++)
                {
                    var (sin, cos) = MathF.SinCos(a * MathF.Tau / Around);
                    var dir = new Vector3(-cos, 0, -sin);
                    var origin = new Vector3(centre.X, y, centre.Z) - dir * reach;
                    Compare(fine, coarse, origin, dir, reach * 2, ref worst, ref rays, ref lone);
                }
            }
            for (int i = 0; i < Cap; i++)
                for (int j = 0; j < Cap; j++)
                {
                    float x = _min.X + (_max.X - _min.X) * (i + 0.5f) / Cap, z = _min.Z + (_max.Z - _min.Z) * (j + 0.5f) / Cap;
                    Compare(fine, coarse, new Vector3(x, _max.Y + reach, z), -Vector3.UnitY, reach * 2, ref worst, ref rays, ref lone);
                    Compare(fine, coarse, new Vector3(x, _min.Y - reach, z), Vector3.UnitY, reach * 2, ref worst, ref rays, ref lone);
                }
            if (lone > rays / 50) return float.MaxValue;
            return worst / _size;
        }

        static void Compare(MeshRaycaster fine, MeshRaycaster coarse, Vector3 origin, Vector3 dir, float length, ref float worst, ref int rays, ref int lone)
        {
            bool f = fine.Raycast(origin, dir, length, out var hf);
            bool c = coarse.Raycast(origin, dir, length, out var hc);
            if (!f && !c) return;
            rays++;
            if (f != c) { lone++; return; }
            float along = MathF.Abs(hf.Distance - hc.Distance);
            // A ray that grazes the outline may meet one surface far behind the other's edge: that is the lone case.
            if (along > 0.05f * length) { lone++; return; }
            // Across the surface, which is how far an outline seen side-on moves.
            worst = MathF.Max(worst, along * MathF.Abs(Vector3.Dot(hf.Normal, dir)));
        }
    }
}
