using System.Numerics;

namespace Zest.Platform;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The nearest hit of a ray within maxDistance over the enabled colliders of active objects whose layer
    /// is in the mask. Triggers are skipped unless asked for; a ray that starts inside a collider does not
    /// hit it; mesh colliders are hit on the front of their triangles only (see <see cref="MeshCollider.HitBackFaces"/>).
    /// Allocates nothing.
    /// </summary>
    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit, int layerMask = AllLayers, bool hitTriggers = false)
    {
        hit = default;
        hit.TriangleIndex = -1;
        if (!(maxDistance > 0)) return false;
        float best = maxDistance;
        bool found = false;
        var cols = _colliders;
        for (int i = 0; i < cols.Count; i++)
        {
            var c = cols[i];
            if ((layerMask & (1 << (c.Layer & 31))) == 0) continue;
            if (c.IsTrigger && !hitTriggers) continue;
            if (!RayMeetsBox(ray, c.WorldBounds, best)) continue;
            var h = new RaycastHit { TriangleIndex = -1 };
            if (!c.RaycastWorld(ray, best, ref h) || !(h.Distance < best)) continue;
            best = h.Distance;
            h.Collider = c;
            hit = h;
            found = true;
        }
        return found;
    }

    static bool RayMeetsBox(in Ray ray, Bounds b, float maxDistance)
    {
        var min = b.Min - new Vector3(1e-4f);
        var max = b.Max + new Vector3(1e-4f);
        float t0 = 0, t1 = maxDistance;
        for (int i = 0; i < 3; i++)
        {
            float o = ray.Origin[i], d = ray.Direction[i];
            if (MathF.Abs(d) < 1e-30f)
            {
                if (o < min[i] || o > max[i]) return false;
                continue;
            }
            float inv = 1f / d;
            float a = (min[i] - o) * inv, c = (max[i] - o) * inv;
            if (a > c) (a, c) = (c, a);
            if (a > t0) t0 = a;
            if (c < t1) t1 = c;
            if (t0 > t1) return false;
        }
        return true;
    }
}
