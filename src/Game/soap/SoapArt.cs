using System.Numerics;
using Zest.Game.Content.Textures;
using Zest.Platform;

namespace Zest.Game.Soap;

/// <summary>
/// What the soap scene is made of besides the soap's colours: the face of a scored piece, the knife, the
/// wire cutters of the opening and the board the bar stands on. Made once and shared by every visit.
/// </summary>
internal static class SoapArt
{
    static Texture2D? _wood, _dust;
    static Mesh? _wire, _grip, _bladeMesh, _handleMesh, _boltMesh, _board;

    public static Texture2D Wood => _wood ??= MakeWood(128);

    /// <summary>A soft white speck: soap dust.</summary>
    public static Texture2D Dust => _dust ??= MakeDust(32);

    public static Material PieceMaterial() => new("soap piece")
    {
        // Soap is waxy: a broad soft sheen and a little rim light.
        Specular = 0.32f,
        Shininess = 18f,
        Rim = 0.28f,
    };

    static Texture2D MakeWood(int size)
    {
        var t = new Texture2D(size, size, default, "board wood") { MipMaps = true, Wrap = WrapMode.Repeat };
        var px = t.Pixels;
        var light = Rgb.Hex("#e6c49a");
        var dark = Rgb.Hex("#c79a68");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (float)x / size, v = (float)y / size;
                float warp = Noise.Fbm(new Vector3(u * 3f, v * 0.8f, 0), 3, 7) * 0.6f;
                float ring = MathF.Abs(MathF.Sin((v * 11f + warp) * MathF.PI));
                float fleck = Noise.Value(new Vector3(u * 40f, v * 6f, 1), 9);
                var c = Rgb.Mix(dark, light, 0.35f + 0.55f * ring + 0.1f * fleck);
                px[y * size + x] = Rgb.ToColor32(c);
            }
        t.MarkAllWritten();
        t.Apply();
        return t;
    }

    static Texture2D MakeDust(int size)
    {
        var t = new Texture2D(size, size, default, "soap dust");
        var px = t.Pixels;
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float r = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                float a = MathF.Pow(Math.Clamp(1f - r, 0f, 1f), 1.6f);
                px[y * size + x] = new Color32(255, 255, 255, (byte)(a * 255f));
            }
        t.MarkAllWritten();
        t.Apply();
        return t;
    }

    // ---------------------------------------------------------------- the knife

    /// <summary>
    /// A kitchen knife lying along x with its edge down at the object's origin: a steel blade standing up from
    /// the edge, a bolster and a wooden handle off to the right. Its blade's length is given.
    /// </summary>
    public static void BuildKnife(Scene scene, Transform parent, float bladeLength, float bladeHeight)
    {
        var steel = new Material("knife steel") { Color = Color.Hex("#d9e0e8"), Specular = 0.9f, Shininess = 90f, Rim = 0.45f };
        var wood = new Material("knife handle") { Color = Color.Hex("#7a4a2a"), MainTexture = Wood, Specular = 0.25f, Shininess = 20f };
        var brass = new Material("knife bolster") { Color = Color.Hex("#c9a44c"), Specular = 0.8f, Shininess = 60f };

        var blade = scene.CreateObject("Blade", parent);
        blade.Transform.LocalPosition = new Vector3(0, bladeHeight * 0.5f, 0);
        blade.AddComponent<MeshRenderer>(r => { r.Mesh = _bladeMesh ??= BladeMesh(bladeLength, bladeHeight); r.SharedMaterial = steel; });

        var bolster = scene.CreateObject("Bolster", parent);
        bolster.Transform.LocalPosition = new Vector3(bladeLength * 0.5f + 0.08f, bladeHeight * 0.62f, 0);
        bolster.AddComponent<MeshRenderer>(r => { r.Mesh = _boltMesh ??= Primitives.Box(new Vector3(0.16f, bladeHeight * 0.7f, 0.16f), "knife bolster"); r.SharedMaterial = brass; });

        var handle = scene.CreateObject("Handle", parent);
        handle.Transform.LocalPosition = new Vector3(bladeLength * 0.5f + 0.16f + 0.9f, bladeHeight * 0.62f, 0);
        handle.AddComponent<MeshRenderer>(r => { r.Mesh = _handleMesh ??= Primitives.Box(new Vector3(1.8f, bladeHeight * 0.55f, 0.24f), "knife handle"); r.SharedMaterial = wood; });
    }

    /// <summary>A blade: a thin slab whose top runs down towards the tip at -x.</summary>
    static Mesh BladeMesh(float length, float height)
    {
        var m = Primitives.Box(new Vector3(length, height, 0.05f), "knife blade");
        var v = m.Vertices;
        for (int i = 0; i < v.Length; i++)
        {
            // Lower the spine towards the tip, so it reads as a knife and not a ruler.
            if (v[i].Y > 0)
            {
                float t = (v[i].X / length) + 0.5f;
                v[i].Y = -height * 0.5f + height * (0.35f + 0.65f * MathF.Sqrt(t));
            }
        }
        m.Vertices = v;
        m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }

    // ---------------------------------------------------------------- the cutters of the opening

    /// <summary>
    /// A wire cutter: a taut steel wire along the given axis through the object's origin, with a handle at
    /// each end, as soap makers score their bars.
    /// </summary>
    public static void BuildWireCutter(Scene scene, Transform parent, Vector3 along, float length)
    {
        var wireMat = new Material("cutter wire") { Color = Color.Hex("#eef3fa"), Specular = 0.9f, Shininess = 80f, Rim = 0.5f, Emission = new Color(1f, 1f, 1f, 0.25f) };
        var gripMat = new Material("cutter grip") { Color = Color.Hex("#ff6f91"), Specular = 0.5f, Shininess = 40f, Rim = 0.3f };
        var turn = Quaternion.Normalize(RotationFromX(along));
        var wire = scene.CreateObject("Wire", parent);
        wire.Transform.LocalRotation = turn;
        wire.AddComponent<MeshRenderer>(r => { r.Mesh = _wire ??= Primitives.Box(new Vector3(1f, 0.07f, 0.07f), "cutter wire"); r.SharedMaterial = wireMat; });
        wire.Transform.LocalScale = new Vector3(length, 1, 1);
        foreach (float end in new[] { -1f, 1f })
        {
            var grip = scene.CreateObject("Grip", parent);
            grip.Transform.LocalRotation = turn * MathX.Euler(0, 0, 90f);
            grip.Transform.LocalPosition = Vector3.Normalize(along) * (length * 0.5f + 0.12f) * end + new Vector3(0, 0.35f, 0);
            grip.AddComponent<MeshRenderer>(r => { r.Mesh = _grip ??= Primitives.Cylinder(0.16f, 0.9f, 16, true, "cutter grip"); r.SharedMaterial = gripMat; });
        }
    }

    static Quaternion RotationFromX(Vector3 axis)
    {
        var a = Vector3.Normalize(axis);
        float d = Vector3.Dot(Vector3.UnitX, a);
        if (d > 0.9999f) return Quaternion.Identity;
        if (d < -0.9999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var c = Vector3.Cross(Vector3.UnitX, a);
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }

    // ---------------------------------------------------------------- the board

    /// <summary>The wooden board the bar stands on, its top at the origin of its object.</summary>
    public static void BuildBoard(Scene scene, Vector3 topCentre, Vector2 size)
    {
        var board = scene.CreateObject("Board");
        board.Transform.Position = topCentre - new Vector3(0, 0.25f, 0);
        var mat = new Material("board") { MainTexture = Wood, Specular = 0.15f, Shininess = 14f, Rim = 0.1f };
        board.AddComponent<MeshRenderer>(r => { r.Mesh = _board ??= Primitives.Box(new Vector3(size.X, 0.5f, size.Y), "board"); r.SharedMaterial = mat; });
        board.AddComponent<BoxCollider>(c => c.Size = new Vector3(size.X, 0.5f, size.Y));
    }
}
