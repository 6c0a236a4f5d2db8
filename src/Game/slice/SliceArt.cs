using System.Numerics;
using Zest.Game.Content.Models;
using Zest.Game.Content.Textures;
using Zest.Platform;

namespace Zest.Game.Slice;

/// <summary>
/// The slicing scene's procedural art: the wooden dock and its posts, the lagoon, the chopper, the wood
/// blocks, and the small pictures of the slash and the juice. Made once and shared by every visit.
/// </summary>
internal static class SliceArt
{
    static Texture2D? _planks, _endGrain, _water, _slash, _drop, _ring;
    static Mesh? _blade, _handle, _guard, _bolt, _post, _block, _waterPlane, _quad;

    // ---------------------------------------------------------------- textures

    /// <summary>Weathered planks: light and dark grain running along u.</summary>
    public static Texture2D Planks => _planks ??= Paint(256, "dock planks", WrapMode.Repeat, (u, v) =>
    {
        float warp = Noise.Fbm(new Vector3(u * 2.2f, v * 9f, 0), 3, 21) * 0.7f;
        float grain = MathF.Abs(MathF.Sin((v * 14f + warp) * MathF.PI));
        float fleck = Noise.Value(new Vector3(u * 64f, v * 8f, 2), 23);
        float knot = Rgb.Smooth(0.82f, 0.9f, Noise.Cellular(new Vector3(u * 5f, v * 3f, 0), 29).Random) * Rgb.Smooth(0.35f, 0.1f, Noise.Cellular(new Vector3(u * 5f, v * 3f, 0), 29).F1);
        var c = Rgb.Mix(Rgb.Hex("#a8764a"), Rgb.Hex("#d9a877"), 0.3f + 0.55f * grain + 0.15f * fleck);
        return new Color32Shade(Rgb.Mix(c, Rgb.Hex("#6e4526"), knot * 0.8f), 1);
    });

    /// <summary>The cut end of a block: growth rings around the middle.</summary>
    public static Texture2D EndGrain => _endGrain ??= Paint(128, "end grain", WrapMode.Clamp, (u, v) =>
    {
        var p = new Vector2(u - 0.5f, v - 0.5f) * 2;
        float r = p.Length() + Noise.Fbm(new Vector3(u * 4, v * 4, 3), 3, 31) * 0.08f;
        float rings = MathF.Abs(MathF.Sin(r * 9f * MathF.PI));
        var c = Rgb.Mix(Rgb.Hex("#b98550"), Rgb.Hex("#e8bf8a"), 0.35f + 0.5f * rings);
        return new Color32Shade(Rgb.Mix(c, Rgb.Hex("#7a4a28"), Rgb.Smooth(0.88f, 0.98f, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)))), 1);
    });

    /// <summary>Lagoon water: turquoise with soft ripples, a little see-through.</summary>
    public static Texture2D Water => _water ??= Paint(256, "lagoon", WrapMode.Repeat, (u, v) =>
    {
        float ripple = Noise.Fbm(new Vector3(u * 6f, v * 6f, 0), 4, 41) * 0.5f + 0.5f;
        float glint = Rgb.Smooth(0.72f, 0.86f, Noise.Fbm(new Vector3(u * 13f, v * 13f, 5), 2, 43) * 0.5f + 0.5f);
        var c = Rgb.Mix(Rgb.Hex("#0f7f9a"), Rgb.Hex("#2fb8c2"), ripple);
        return new Color32Shade(Rgb.Mix(c, Rgb.Hex("#d8fffa"), glint * 0.45f), 0.9f);
    });

    /// <summary>The slash: white, soft at both edges across u, fading towards the tail (v = 0).</summary>
    public static Texture2D Slash => _slash ??= Paint(64, "slash", WrapMode.Clamp, (u, v) =>
    {
        float across = 1f - MathF.Abs(u - 0.5f) * 2f;
        float a = Rgb.Smooth(0f, 0.45f, across) * (0.5f + 0.5f * Rgb.Smooth(0f, 0.5f, v));
        var c = Rgb.Mix(Rgb.Hex("#bff3ff"), Rgb.Hex("#ffffff"), Rgb.Smooth(0.5f, 0.9f, across));
        return new Color32Shade(c, a);
    }, mipmaps: false);

    /// <summary>A juice drop: a soft white disc with a bright spot, tinted by each particle's colour.</summary>
    public static Texture2D Drop => _drop ??= Paint(64, "juice drop", WrapMode.Clamp, (u, v) =>
    {
        var p = new Vector2(u - 0.5f, v - 0.5f) * 2;
        float r = p.Length();
        float a = Rgb.Smooth(1f, 0.72f, r);
        float spot = Rgb.Smooth(0.45f, 0.05f, Vector2.Distance(p, new Vector2(-0.3f, 0.3f)));
        return new Color32Shade(Rgb.Mix(new Vector3(0.86f), Vector3.One, spot), a);
    }, mipmaps: false);

    /// <summary>A ring of foam for splashes.</summary>
    public static Texture2D Ring => _ring ??= Paint(64, "foam ring", WrapMode.Clamp, (u, v) =>
    {
        float r = new Vector2(u - 0.5f, v - 0.5f).Length() * 2;
        float a = Rgb.Smooth(0.55f, 0.8f, r) * Rgb.Smooth(1f, 0.86f, r);
        return new Color32Shade(Vector3.One, a);
    }, mipmaps: false);

    readonly record struct Color32Shade(Vector3 Color, float Alpha);

    static Texture2D Paint(int size, string name, WrapMode wrap, Func<float, float, Color32Shade> paint, bool mipmaps = true)
    {
        var t = new Texture2D(size, size, default, name) { Wrap = wrap, MipMaps = mipmaps };
        var px = t.Pixels;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var s = paint((x + 0.5f) / size, (y + 0.5f) / size);
                px[y * size + x] = Rgb.ToColor32(s.Color, (byte)Math.Clamp((int)(s.Alpha * 255f + 0.5f), 0, 255));
            }
        t.MarkAllWritten();
        t.Apply();
        return t;
    }

    // ---------------------------------------------------------------- meshes

    /// <summary>A unit quad facing -z (particles and the like).</summary>
    public static Mesh Quad => _quad ??= Primitives.Quad(1, 1, "quad");

    /// <summary>The lagoon's surface: a wide plane at y = 0 whose texture repeats every 6 units.</summary>
    public static Mesh WaterPlane => _waterPlane ??= Slab(new Vector3(0, 0, 4), new Vector3(80, 0.02f, 48), 6f, "lagoon");

    /// <summary>
    /// The chopper's blade in the sword's frame (the hinge at the origin, the blade running towards -z):
    /// its cutting edge along y = <see cref="EdgeY"/>, its spine above; thin at the edge, thicker at the spine.
    /// </summary>
    public static Mesh Blade => _blade ??= BuildBlade(BladeLength, BladeHeight, EdgeY);

    /// <summary>The blade's size in the sword's frame: it starts a little in front of the hinge and runs this far.</summary>
    public const float BladeLength = 5.6f, BladeHeight = 0.8f, EdgeY = -0.38f, BladeStart = 0.25f;

    /// <summary>A wood block's size.</summary>
    public static readonly Vector3 BlockSize = new(1.45f, 1.2f, 1.5f);

    /// <summary>The grip, a rounded bar along z.</summary>
    public static Mesh Handle => _handle ??= new RoundedBoxShape(new Vector3(0.16f, 0.2f, 0.8f), 0.15f, ringAxis: 2).Build(20, 20).ToMesh("chopper handle", tangents: false);

    public static Mesh Guard => _guard ??= new RoundedBoxShape(new Vector3(0.2f, 0.42f, 0.08f), 0.06f).Build(12, 12).ToMesh("chopper guard", tangents: false);

    /// <summary>The hinge bolt, a short cylinder along x.</summary>
    public static Mesh Bolt => _bolt ??= Turned(Primitives.Cylinder(0.22f, 0.5f, 24, true, "hinge bolt"), Matrix4x4.CreateRotationZ(MathF.PI / 2));

    /// <summary>A square dock post, 1 unit tall from its base.</summary>
    public static Mesh Post => _post ??= Slab(new Vector3(0, 0.5f, 0), new Vector3(0.42f, 1f, 0.42f), 1f, "dock post");

    /// <summary>A wood block, its sides in plank grain.</summary>
    public static Mesh Block => _block ??= new RoundedBoxShape(BlockSize * 0.5f, 0.09f).Build(20, 20).ToMesh("wood block", tangents: false);

    static readonly Dictionary<(Vector3, Vector3, float), Mesh> Slabs = new();

    /// <summary>A box whose faces repeat the texture every <paramref name="tile"/> units along their long side (one mesh per size, shared).</summary>
    public static Mesh Slab(Vector3 centre, Vector3 size, float tile, string name)
    {
        lock (Slabs)
        {
            if (!Slabs.TryGetValue((centre, size, tile), out var mesh)) Slabs[(centre, size, tile)] = mesh = BuildSlab(centre, size, tile, name);
            return mesh;
        }
    }

    static Mesh BuildSlab(Vector3 centre, Vector3 size, float tile, string name)
    {
        var b = new MeshBuilder(24, 36);
        var h = size * 0.5f;
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            // The face's two axes, the longer first, so grain runs along the plank.
            var a1 = MathF.Abs(n.X) > 0.5f ? Vector3.UnitZ : Vector3.UnitX;
            var a2 = Vector3.Cross(n, a1);
            float l1 = MathF.Abs(Vector3.Dot(size, a1)), l2 = MathF.Abs(Vector3.Dot(size, a2));
            if (l2 > l1) { (a1, a2) = (a2, a1); (l1, l2) = (l2, l1); }
            int start = b.VertexCount;
            for (int k = 0; k < 4; k++)
            {
                float s1 = k is 1 or 2 ? 1 : -1, s2 = k >= 2 ? 1 : -1;
                var p = centre + n * Vector3.Dot(h, Vector3.Abs(n)) + a1 * (s1 * l1 * 0.5f) + a2 * (s2 * l2 * 0.5f);
                b.AddVertex(p, n, new Vector2((s1 + 1) * 0.5f * l1 / tile, (s2 + 1) * 0.5f * l2 / tile));
            }
            Facing(b, n, start, start + 1, start + 2);
            Facing(b, n, start, start + 2, start + 3);
        }
        return b.ToMesh(name, tangents: false);
    }

    static void Facing(MeshBuilder b, Vector3 outward, int i, int j, int k)
    {
        var p = b.Positions;
        if (Vector3.Dot(Vector3.Cross(p[j] - p[i], p[k] - p[i]), outward) < 0) (j, k) = (k, j);
        b.AddTriangle(i, j, k);
    }

    static Mesh Turned(Mesh m, Matrix4x4 turn)
    {
        var v = m.Vertices;
        var n = m.Normals;
        for (int i = 0; i < v.Length; i++)
        {
            v[i] = Vector3.Transform(v[i], turn);
            n[i] = Vector3.Normalize(Vector3.TransformNormal(n[i], turn));
        }
        m.Vertices = v;
        m.Normals = n;
        m.RecalculateBounds();
        return m;
    }

    /// <summary>
    /// A flat blade: its cross-section (in x and y) tapers from the spine to a fine edge, with a
    /// rounded tip; swept along z from the hinge (z = 0) to the end (z = -length).
    /// </summary>
    static Mesh BuildBlade(float length, float height, float edgeY)
    {
        const int along = 24;
        // The section, counter-clockwise seen from -z: edge at the bottom, spine at the top.
        Vector2[] section = [new(0, 0), new(0.012f, 0.12f), new(0.05f, 0.55f), new(0.055f, 1f), new(-0.055f, 1f), new(-0.05f, 0.55f), new(-0.012f, 0.12f)];
        var b = new MeshBuilder();
        int ring = section.Length;
        for (int i = 0; i <= along; i++)
        {
            float t = i / (float)along;
            float z = -BladeStart - t * length;
            // The far end rounds off: the edge rises towards the spine.
            float rise = t > 0.85f ? MathF.Pow((t - 0.85f) / 0.15f, 2) * 0.55f : 0f;
            for (int k = 0; k < ring; k++)
            {
                var s = section[k];
                float y = edgeY + (rise + s.Y * (1 - rise)) * height;
                var p = new Vector3(s.X, y, z);
                var prev = section[(k + ring - 1) % ring];
                var next = section[(k + 1) % ring];
                var tangent = next - prev;
                var n = Vector3.Normalize(new Vector3(tangent.Y, -tangent.X, 0));
                b.AddVertex(p, n, new Vector2(k / (float)ring, t));
            }
        }
        for (int i = 0; i < along; i++)
            for (int k = 0; k < ring; k++)
            {
                int a = i * ring + k, c = i * ring + (k + 1) % ring, d = (i + 1) * ring + k, e = (i + 1) * ring + (k + 1) % ring;
                var mid = b.Positions[a];
                var outward = new Vector3(mid.X, mid.Y - (edgeY + height * 0.5f), 0);
                Facing(b, outward, a, c, e);
                Facing(b, outward, a, e, d);
            }
        // Close both ends flat.
        foreach (int i in new[] { 0, along })
        {
            var n = i == 0 ? Vector3.UnitZ : -Vector3.UnitZ;
            int centre = b.AddVertex((b.Positions[i * ring + 3] + b.Positions[i * ring]) * 0.5f, n, new Vector2(0.5f, 0.5f));
            for (int k = 0; k < ring; k++) Facing(b, n, centre, i * ring + k, i * ring + (k + 1) % ring);
        }
        return b.ToMesh("chopper blade", tangents: false);
    }
}
