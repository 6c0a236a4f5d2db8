/*
 * Draws kinds and blades on the CPU by rasterizing triangles into a pixel array beside a depth
 * array. Render and RenderBlade each place the object around the origin, choose a camera distance
 * that fits it, and call Draw once per mesh. Those calls share the same two arrays, so nearer
 * surfaces win whichever mesh is drawn first. View holds the camera, which sits on the negative Z
 * axis and looks towards positive Z; the object is turned, not the camera.
 */
using System.Numerics;
using Zest.Platform;

namespace Zest.Game.Content.Kinds;

/// <summary>
/// A small software renderer for a kind: draws its meshes with their textures and normal maps into a
/// texture, optionally with a patch of skin peeled so the flesh shows. Used for icons and for looking
/// at content without a window.
/// </summary>
public static class KindPreview
{
    public static Texture2D Render(KindAssets kind, int size = 256, float yawDeg = 25, float pitchDeg = 12, bool peelPatch = false, Color32? background = null)
    {
        var target = new Texture2D(size, size, default, kind.Type + ".preview");
        var px = target.Pixels;
        var depth = new float[size * size];
        // Starting at the largest float lets the first surface at any pixel pass the depth test.
        Array.Fill(depth, float.MaxValue);
        var bg = background ?? new Color32(0, 0, 0, 0);
        Array.Fill(px, bg);

        var rot = Matrix4x4.CreateRotationY(-yawDeg * MathF.PI / 180f) * Matrix4x4.CreateRotationX(-pitchDeg * MathF.PI / 180f);
        // Vectors are rows here, so the left matrix applies first: scale, then yaw, then pitch. No
        // centring is needed, as KindBuilder has already moved the outer mesh to the origin.
        var world = Matrix4x4.CreateScale(kind.Scale) * rot;
        float tanHalf = MathF.Tan(15f * MathF.PI / 180f);
        // Frame the whole object, garnish included.
        float reach = 0;
        // Length from the origin does not change with rotation, so the framing is the same for any
        // yaw and pitch.
        foreach (var v in kind.Front.Vertices) reach = MathF.Max(reach, v.Length());
        if (kind.Garnish != null)
            foreach (var v in kind.Garnish.Vertices) reach = MathF.Max(reach, v.Length());
        reach *= kind.Scale;
        // The half-angle of view is 15 degrees, with tangent 0.268, so the distance comes to about
        // 4.65 times the reach. At size 256 the focal length is about 478, and a point one reach
        // off the axis lands about 103 pixels from the centre, inside the 128 available.
        float dist = reach / (0.9f * tanHalf) + reach * 0.5f;
        var view = new View(size, size * 0.5f / tanHalf, dist);

        var front = kind.FrontTexture;
        if (peelPatch)
        {
            front = new Texture2D(kind.FrontTexture);
            var p = front.Pixels;
            int w = front.Width, h = front.Height;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    float u = (x + 0.5f) / w, v = (y + 0.5f) / h;
                    // An ellipse around (0.6, 0.45) with half-widths 0.06 and 0.12. At v 0.45, u
                    // 0.63 gives du 0.5 and is cut; u 0.67 gives about 1.17 and stays.
                    float du = (u - 0.6f) / 0.06f, dv = (v - 0.45f) / 0.12f;
                    if (du * du + dv * dv < 1) p[y * w + x].A = 0;
                }
        }
        if (kind.Inside != null) Draw(kind.Inside, kind.InsideTexture, kind.InsideNormalMap, kind.InsideLook, world, view, px, depth, false);
        // Only the skin is drawn with cutout, so its transparent texels leave holes where the
        // flesh shows; alpha in the other meshes is ignored.
        Draw(kind.Front, front, kind.FrontNormalMap, kind.FrontLook, world, view, px, depth, true);
        if (kind.Garnish != null && kind.GarnishTexture != null) Draw(kind.Garnish, kind.GarnishTexture, null, kind.GarnishLook, world, view, px, depth, false);
        target.MarkAllWritten();
        return target;
    }

    /// <summary>A blade's parts in their colours, standing as they would in the hand.</summary>
    public static Texture2D RenderBlade(Models.BladeModel blade, int size = 256, float yawDeg = 30, float pitchDeg = 10, Color32? background = null)
    {
        var target = new Texture2D(size, size, default, blade.Type + ".preview");
        var px = target.Pixels;
        var depth = new float[size * size];
        Array.Fill(depth, float.MaxValue);
        Array.Fill(px, background ?? new Color32(0, 0, 0, 0));
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var part in blade.Parts)
            foreach (var v in part.Mesh.Vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
        var centre = (min + max) * 0.5f;
        // Half the box's diagonal is the radius of a sphere around the whole box, so no rotation
        // can push a vertex beyond it. A 2 by 2 by 1 box gives 1.5.
        float reach = (max - min).Length() * 0.5f;
        // The move to the centre must come first, or the blade would swing around its mesh origin
        // and leave the frame.
        var world = Matrix4x4.CreateTranslation(-centre) * Matrix4x4.CreateRotationZ(-0.5f) * Matrix4x4.CreateRotationY(-yawDeg * MathF.PI / 180f) * Matrix4x4.CreateRotationX(-pitchDeg * MathF.PI / 180f);
        float tanHalf = MathF.Tan(15f * MathF.PI / 180f);
        var view = new View(size, size * 0.5f / tanHalf, reach / (0.9f * tanHalf) + reach * 0.5f);
        foreach (var part in blade.Parts)
            Draw(part.Mesh, null, null, part.Look, world, view, px, depth, false, part.Color);
        target.MarkAllWritten();
        return target;
    }

    readonly record struct View(int Size, float Focal, float Distance)
    {
        public Vector3 Project(Vector3 p)
        {
            // Depth from the camera, which must stay positive because there is no near clipping.
            // Points within one reach of the origin keep at least 3.65 reaches. Y is not flipped,
            // so higher points land in higher rows.
            float z = p.Z + Distance;
            return new Vector3(Size * 0.5f + Focal * p.X / z, Size * 0.5f + Focal * p.Y / z, z);
        }
    }

    /// <summary>
    /// Points towards the light, on the camera's side. It is not turned with the object, so yaw
    /// changes which part is lit.
    /// </summary>
    static readonly Vector3 LightDir = Vector3.Normalize(new Vector3(-0.45f, 0.65f, -0.6f));

    /// <summary>
    /// Transforms the vertices once, then fills each triangle pixel by pixel. The tint counts only
    /// when there is no texture, with white as the last resort, and a normal map is ignored when
    /// the mesh has no tangents.
    /// </summary>
    static void Draw(Mesh mesh, Texture2D? tex, Texture2D? normalMap, SurfaceLook look, Matrix4x4 world, View view, Color32[] px, float[] depth, bool cutout, Color32? tint = null)
    {
        var verts = mesh.Vertices;
        var norms = mesh.Normals;
        var uvs = mesh.UV;
        var tans = mesh.Tangents;
        var tris = mesh.Triangles;
        int n = verts.Length;
        var wp = new Vector3[n];
        var wn = new Vector3[n];
        var wt = new Vector4[n];
        var sp = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            wp[i] = Vector3.Transform(verts[i], world);
            // Using the plain world matrix for normals is right only while the scale is uniform;
            // an uneven one would need the inverse transpose.
            wn[i] = Vector3.Normalize(Vector3.TransformNormal(norms[i], world));
            if (tans != null)
            {
                var t = Vector3.Normalize(Vector3.TransformNormal(new Vector3(tans[i].X, tans[i].Y, tans[i].Z), world));
                wt[i] = new Vector4(t, tans[i].W);
            }
            sp[i] = view.Project(wp[i]);
        }
        var cam = new Vector3(0, 0, -view.Distance);
        int size = view.Size;
        for (int k = 0; k + 2 < tris.Length; k += 3)
        {
            int a = tris[k], b = tris[k + 1], c = tris[k + 2];
            var fn = Vector3.Cross(wp[b] - wp[a], wp[c] - wp[a]);
            // Skips triangles whose face normal points away from the eye. The test is made in
            // world space, so it depends on the mesh's winding order and not on the screen's
            // direction of Y.
            if (Vector3.Dot(fn, wp[a] - cam) >= 0) continue;
            var pa = sp[a];
            var pb = sp[b];
            var pc = sp[c];
            float area = (pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X);
            if (MathF.Abs(area) < 1e-9f) continue;
            int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.X, MathF.Min(pb.X, pc.X))));
            int x1 = Math.Min(size - 1, (int)MathF.Ceiling(MathF.Max(pa.X, MathF.Max(pb.X, pc.X))));
            int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.Y, MathF.Min(pb.Y, pc.Y))));
            int y1 = Math.Min(size - 1, (int)MathF.Ceiling(MathF.Max(pa.Y, MathF.Max(pb.Y, pc.Y))));
            float iza = 1 / pa.Z, izb = 1 / pb.Z, izc = 1 / pc.Z;
            for (int y = y0; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    float fx = x + 0.5f, fy = y + 0.5f;
                    // Dividing by the signed area makes the weights positive inside the triangle
                    // for either winding on screen.
                    float w0 = ((pb.X - fx) * (pc.Y - fy) - (pb.Y - fy) * (pc.X - fx)) / area;
                    float w1 = ((pc.X - fx) * (pa.Y - fy) - (pc.Y - fy) * (pa.X - fx)) / area;
                    float w2 = 1 - w0 - w1;
                    if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                    float iz = w0 * iza + w1 * izb + w2 * izc;
                    float z = 1 / iz;
                    int idx = y * size + x;
                    if (z >= depth[idx]) continue;
                    // Screen weights must be corrected for depth, or textures would bend. Halfway
                    // between depths 2 and 4, iz is 0.375 and z is 2.67, so the weights become
                    // 0.67 and 0.33, leaning to the nearer corner.
                    float q0 = w0 * iza * z, q1 = w1 * izb * z, q2 = w2 * izc * z;
                    var uv = uvs[a] * q0 + uvs[b] * q1 + uvs[c] * q2;
                    var texel = tex != null ? tex.Sample(uv.X, uv.Y) : tint ?? new Color32(255, 255, 255, 255);
                    // Must come before the depth write: a hole that stored its depth would hide
                    // the flesh behind it.
                    if (cutout && texel.A < 128) continue;
                    var nrm = Vector3.Normalize(wn[a] * q0 + wn[b] * q1 + wn[c] * q2);
                    if (normalMap != null && tans != null)
                    {
                        var t4 = wt[a] * q0 + wt[b] * q1 + wt[c] * q2;
                        var t = new Vector3(t4.X, t4.Y, t4.Z);
                        // Interpolation leaves the tangent no longer square to the normal, so the
                        // part along the normal is removed before the bitangent is built.
                        t = Vector3.Normalize(t - nrm * Vector3.Dot(nrm, t));
                        var bt = Vector3.Cross(nrm, t) * (t4.W < 0 ? -1 : 1);
                        var m = normalMap.Sample(uv.X, uv.Y);
                        var tn = new Vector3(m.R / 127.5f - 1, m.G / 127.5f - 1, m.B / 127.5f - 1);
                        nrm = Vector3.Normalize(t * tn.X + bt * tn.Y + nrm * tn.Z);
                    }
                    var pos = wp[a] * q0 + wp[b] * q1 + wp[c] * q2;
                    var toEye = Vector3.Normalize(cam - pos);
                    float diff = MathF.Max(0, Vector3.Dot(nrm, LightDir));
                    var half = Vector3.Normalize(LightDir + toEye);
                    float spec = look.Specular * MathF.Pow(MathF.Max(0, Vector3.Dot(nrm, half)), look.Shininess);
                    float rim = look.Rim * MathF.Pow(1 - MathF.Max(0, Vector3.Dot(nrm, toEye)), 3);
                    float lit = 0.38f + 0.72f * diff;
                    var col = new Vector3(texel.R, texel.G, texel.B) / 255f * lit + new Vector3(spec + rim);
                    // The light factor reaches 1.1 before highlights are added, so the clamp is
                    // needed to keep the byte casts in range.
                    col = Vector3.Clamp(col, Vector3.Zero, Vector3.One) * 255f;
                    px[idx] = new Color32((byte)col.X, (byte)col.Y, (byte)col.Z, 255);
                    depth[idx] = z;
                }
            }
        }
    }
}
