using System.Numerics;
using Zest.Game.Peel;
using Zest.Game.Session;
using Zest.Platform;

namespace Zest.Game.Content.Catalogue;

/// <summary>
/// Builds a fruit from its catalogue record the way a level does (without the peeler and the strips):
/// the root named after the kind at the record's scale; the outer model with its own copy of the generic
/// front material, the kind's finish, a working copy of the front texture (the wrap, or the downloaded
/// one, when the record says so) and the normal map; the flesh and the garnish likewise.
/// </summary>
public static class FruitBuilder
{
    public static SceneObject Build(Scene scene, FruitsData data, FruitItemData r, out Texture2D? working)
    {
        working = null;
        var root = scene.CreateObject(r.type.ToString());
        root.Transform.LocalScale = new Vector3(r.scale);

        var frontTemplate = r.Front?.Load();
        if (frontTemplate == null)
        {
            Log.Error($"{r.type}: the outer model could not be loaded");
            return root;
        }
        var outer = scene.Instantiate(frontTemplate, root.Transform);
        var mat = Own(outer, data.GenericFrontMaterial);
        if (r.frontNormalMap != null) NormalMap(mat, r.frontNormalMap.Load());
        var front = r.overwridePeelTexture ? data.GenericWrapTexture?.Load() : r.FrontTexture?.Load();
        if (r.isFromServer && r.getServerTexture() is { } server)
        {
            front = server;
            if (!string.IsNullOrEmpty(r.normalMapId) && r.frontNormalMap != null && r.getServerNormalMap() is { } serverNormal) NormalMap(mat, serverNormal);
        }
        if (front != null)
        {
            // The skin that is peeled is a copy: the catalogue's texture stays whole for the next level.
            working = new Texture2D(front, front.Name + " (working)") { MipMaps = false };
            mat.MainTexture = working;
        }
        outer.Transform.LocalScale += new Vector3(0.01f);

        if (r.Inside?.Load() is { } insideTemplate)
        {
            var inner = scene.Instantiate(insideTemplate, root.Transform);
            r.Inside.Unload();
            var im = Own(inner, data.GenericInsideMaterial);
            im.MainTexture = r.InsideTexture?.Load();
            if (r.insideNormalMap != null) NormalMap(im, r.insideNormalMap.Load());
            inner.GetComponent<MeshRenderer>()!.ReceiveShadows = false;
        }
        if (r.Garnish?.Load() is { } garnishTemplate)
        {
            var garnish = scene.Instantiate(garnishTemplate, root.Transform);
            r.Garnish.Unload();
            Own(garnish, data.GenericGarnishMaterial).MainTexture = r.GarnishTexture?.Load();
        }
        // Given back only now that the kind's textures are held: until then nothing else keeps the kind, and
        // another host sharing the library could free it under the clone.
        r.Front!.Unload();
        return root;
    }

    /// <summary>Gives the model its own copy of a generic material, with the model's finish.</summary>
    static Material Own(SceneObject model, Material generic)
    {
        var renderer = model.GetComponent<MeshRenderer>() ?? model.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = generic;
        var m = renderer.Material;
        SurfaceFinish.ApplyFrom(model, m);
        return m;
    }

    static void NormalMap(Material m, Texture2D? map)
    {
        m.EnableKeyword("_NORMALMAP");
        m.ShaderKeywords = ["_NORMALMAP"];
        m.SetTexture("_BumpMap", map);
    }
}

/// <summary>Clears the skin texels whose surface point lies within a ball: a peeled patch for previews and tests.</summary>
public static class SkinPatch
{
    /// <summary>The nearest point where a ray (mesh space) meets the mesh's front faces, or null.</summary>
    public static Vector3? Hit(Mesh mesh, Vector3 origin, Vector3 direction)
    {
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        float best = float.MaxValue;
        for (int k = 0; k + 2 < t.Length; k += 3)
        {
            var a = v[t[k]];
            var e1 = v[t[k + 1]] - a;
            var e2 = v[t[k + 2]] - a;
            // Front faces wind so that e1 x e2 points outwards: facing the ray means a negative dot.
            if (Vector3.Dot(Vector3.Cross(e1, e2), direction) >= 0) continue;
            var pv = Vector3.Cross(direction, e2);
            float det = Vector3.Dot(e1, pv);
            if (MathF.Abs(det) < 1e-12f) continue;
            var tv = origin - a;
            float u = Vector3.Dot(tv, pv) / det;
            if (u < 0 || u > 1) continue;
            var qv = Vector3.Cross(tv, e1);
            float w = Vector3.Dot(direction, qv) / det;
            if (w < 0 || u + w > 1) continue;
            float dist = Vector3.Dot(e2, qv) / det;
            if (dist > 0 && dist < best) best = dist;
        }
        return best < float.MaxValue ? origin + direction * best : null;
    }

    /// <summary>Sets alpha 0 on every opaque texel of <paramref name="skin"/> whose point on the mesh is within <paramref name="radius"/> of <paramref name="centre"/> (mesh space); returns how many.</summary>
    public static int Clear(Mesh mesh, Texture2D skin, Vector3 centre, float radius)
    {
        int w = skin.Width, h = skin.Height, cleared = 0;
        var px = skin.Pixels;
        var uv = mesh.UV;
        var pos = mesh.Vertices;
        var tris = mesh.Triangles;
        float r2 = radius * radius;
        for (int k = 0; k + 2 < tris.Length; k += 3)
        {
            int ia = tris[k], ib = tris[k + 1], ic = tris[k + 2];
            // Skip triangles wholly outside the ball.
            var mid = (pos[ia] + pos[ib] + pos[ic]) / 3f;
            float span = MathF.Max((pos[ia] - mid).Length(), MathF.Max((pos[ib] - mid).Length(), (pos[ic] - mid).Length()));
            if ((mid - centre).Length() > radius + span) continue;
            var a = uv[ia] * new Vector2(w, h);
            var b = uv[ib] * new Vector2(w, h);
            var c = uv[ic] * new Vector2(w, h);
            float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            if (MathF.Abs(area) < 1e-9f) continue;
            int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
            int x1 = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
            int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
            int y1 = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    float fx = x + 0.5f, fy = y + 0.5f;
                    float wa = ((b.X - fx) * (c.Y - fy) - (b.Y - fy) * (c.X - fx)) / area;
                    float wb = ((c.X - fx) * (a.Y - fy) - (c.Y - fy) * (a.X - fx)) / area;
                    float wc = 1 - wa - wb;
                    if (wa < -1e-4f || wb < -1e-4f || wc < -1e-4f) continue;
                    var p = pos[ia] * wa + pos[ib] * wb + pos[ic] * wc;
                    if ((p - centre).LengthSquared() > r2) continue;
                    ref var t = ref px[y * w + x];
                    if (t.A == 0) continue;
                    t.A = 0;
                    cleared++;
                }
        }
        skin.MarkAllWritten();
        return cleared;
    }
}
