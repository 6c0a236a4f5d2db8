using System.Numerics;
using Zest.Game.Content.Kinds;
using Zest.Game.Content.Models;
using Zest.Platform;

namespace Zest.Game.Content.Catalogue;

/// <summary>What an icon shows: meshes with their materials, placed and framed for the icon camera (looking along +z).</summary>
internal sealed class IconModel
{
    public readonly record struct Part(string Name, Mesh Mesh, Material Material, Vector3 Position, Quaternion Rotation, Vector3 Scale);

    public required List<Part> Parts { get; init; }

    /// <summary>Distance of the camera from the origin that frames the whole model.</summary>
    public required float Distance { get; init; }

    public required Action Release { get; init; }

    public const float FieldOfView = 30f;

    /// <summary>A kind turned a little to show its side and top, garnish included, its flesh left out (the skin is whole).</summary>
    public static IconModel Of(KindAssets kind, float yawDeg = 25, float pitchDeg = 12)
    {
        var rot = Quaternion.CreateFromRotationMatrix(Matrix4x4.CreateRotationY(-yawDeg * MathF.PI / 180f) * Matrix4x4.CreateRotationX(-pitchDeg * MathF.PI / 180f));
        var scale = new Vector3(kind.Scale);
        var parts = new List<Part>();
        var front = new Material("icon front") { Mode = RenderMode.Cutout, MainTexture = kind.FrontTexture };
        Look(front, kind.FrontLook, kind.FrontNormalMap);
        parts.Add(new Part("Front", kind.Front, front, Vector3.Zero, rot, scale));
        if (kind.Garnish != null)
        {
            var g = new Material("icon garnish") { MainTexture = kind.GarnishTexture };
            Look(g, kind.GarnishLook, null);
            parts.Add(new Part("Garnish", kind.Garnish, g, Vector3.Zero, rot, scale));
        }
        return Framed(parts, kind.Destroy);
    }

    /// <summary>The same for a kind someone else owns: letting go of the model hands the kind back instead of destroying it.</summary>
    public static IconModel Of(KindAssets kind, Action giveBack)
    {
        var m = Of(kind);
        return new IconModel { Parts = m.Parts, Distance = m.Distance, Release = giveBack };
    }

    /// <summary>A blade standing slightly tilted, as it would be held.</summary>
    public static IconModel Of(BladeModel blade, float yawDeg = 30, float pitchDeg = 10)
    {
        var rot = Quaternion.CreateFromRotationMatrix(Matrix4x4.CreateRotationZ(-0.5f) * Matrix4x4.CreateRotationY(-yawDeg * MathF.PI / 180f) * Matrix4x4.CreateRotationX(-pitchDeg * MathF.PI / 180f));
        var parts = new List<Part>();
        foreach (var part in blade.Parts)
        {
            var m = new Material("icon " + part.Name) { Color = part.Color };
            Look(m, part.Look, null);
            parts.Add(new Part(part.Name, part.Mesh, m, Vector3.Zero, rot, Vector3.One));
        }
        return Framed(parts, () =>
        {
            foreach (var p in blade.Parts) p.Mesh.Destroy();
        });
    }

    /// <summary>
    /// Centres the placed parts on the middle of their box as the camera sees them and backs the camera
    /// off until every vertex lies within nine tenths of the view, so long shapes (sticks, bats) fill
    /// their icon as well as round ones.
    /// </summary>
    static IconModel Framed(List<Part> parts, Action release)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in parts)
            foreach (var v in p.Mesh.Vertices)
            {
                var w = Place(p, v);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        var centre = (min + max) * 0.5f;
        float tanHalf = MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f) * 0.9f;
        float distance = 0.01f;
        for (int i = 0; i < parts.Count; i++)
        {
            var p = parts[i] = parts[i] with { Position = parts[i].Position - centre };
            foreach (var v in p.Mesh.Vertices)
            {
                var w = Place(p, v);
                distance = MathF.Max(distance, MathF.Max(MathF.Abs(w.X), MathF.Abs(w.Y)) / tanHalf - w.Z);
            }
        }
        return new IconModel { Parts = parts, Distance = distance, Release = release };
    }

    static Vector3 Place(Part p, Vector3 v) => Vector3.Transform(v * p.Scale, p.Rotation) + p.Position;

    static void Look(Material m, SurfaceLook look, Texture2D? normalMap)
    {
        m.Specular = look.Specular;
        m.Shininess = look.Shininess;
        m.Rim = look.Rim;
        if (normalMap == null) return;
        m.EnableKeyword("_NORMALMAP");
        m.SetTexture("_BumpMap", normalMap);
    }
}
