using System.Numerics;
using Zest.Game.Content.Kinds;
using Zest.Game.Session;
using Zest.Platform;

namespace Zest.Game.Content.Models;

/// <summary>One part of a blade's model: its mesh, its colour and how shiny it is.</summary>
public sealed record BladePart(string Name, Mesh Mesh, Color Color, SurfaceLook Look);

/// <summary>A blade's model as a few coloured parts, to be assembled into a scene-object template.</summary>
public sealed class BladeModel
{
    public BladeModel(BladeType type, string name, IReadOnlyList<BladePart> parts)
    {
        Type = type;
        Name = name;
        Parts = parts;
    }

    public BladeType Type { get; }

    /// <summary>What the blade is ("Swivel peeler", "Chef's knife", ...).</summary>
    public string Name { get; }
    public IReadOnlyList<BladePart> Parts { get; }
}

/// <summary>
/// The seven blades. Each model stands in its own frame: the working end (the peeler's edge, the knife's
/// tip) is at the origin, the handle rises along +y (about 2 units in all) and the flat of the blade
/// faces -z, towards the camera, when the model is not turned.
/// </summary>
public static class BladeModels
{
    static readonly SurfaceLook Steel = new(0.9f, 80, 0.35f);
    static readonly SurfaceLook Plastic = new(0.45f, 32, 0.15f);
    static readonly SurfaceLook WoodLook = new(0.15f, 12, 0.1f);

    /// <summary>
    /// How far a step of a curved part may stand off the true curve, in model units. A blade is drawn at most
    /// about 100 pixels a unit (its icon, the blade in the hand): half a pixel there. The software renderer
    /// pays for every triangle of a part a few dozen pixels wide.
    /// </summary>
    internal const float Sag = 0.005f;

    public static BladeModel Build(BladeType type) => Build(type, 1f);

    /// <summary>The model with <paramref name="detail"/> times as many steps along every curve.</summary>
    internal static BladeModel Build(BladeType type, float detail)
    {
        var s = new Steps(detail);
        return type switch
        {
            BladeType.Blade1 => Model(type, "Swivel peeler",
                Part("Handle", Handle(s, 0.85f, 2.1f, 0.17f, 0.11f), "#3aa84a", Plastic),
                Part("Frame", Frame(s, 0.7f, 0.035f), "#d0d5dc", Steel),
                Part("Blade", Box(s, new Vector3(0, 0.32f, 0), new Vector3(0.07f, 0.3f, 0.012f), 0.008f), "#eef1f5", Steel)),
            BladeType.Blade2 => Model(type, "Y-peeler",
                Part("Handle", Handle(s, 0.62f, 2.0f, 0.16f, 0.1f), "#d8322a", Plastic),
                Part("Fork", Fork(s, 0.62f, 0.42f, 0.035f), "#d0d5dc", Steel),
                Part("Blade", Box(s, new Vector3(0, 0.04f, 0), new Vector3(0.42f, 0.05f, 0.012f), 0.008f), "#eef1f5", Steel)),
            BladeType.Blade3 => Model(type, "Chef's knife",
                Part("Handle", Handle(s, 1.05f, 2.15f, 0.12f, 0.07f), "#222228", Plastic),
                Part("Bolster", Box(s, new Vector3(0, 1.0f, 0), new Vector3(0.13f, 0.06f, 0.06f), 0.03f), "#a8aeb6", Steel),
                Part("Blade", KnifeBlade(s, 0.0f, 1.0f, 0.3f, 0.0f).Transform(Matrix4x4.CreateTranslation(0, -0.05f, 0) * Matrix4x4.CreateScale(1, 1.35f, 1) * Matrix4x4.CreateTranslation(0, -0.3f, 0)), "#e4e8ee", Steel)),
            BladeType.Blade4 => Model(type, "Zester",
                Part("Handle", Handle(s, 1.1f, 2.2f, 0.13f, 0.1f), "#b07a44", WoodLook),
                Part("Blade", Box(s, new Vector3(0, 0.55f, 0), new Vector3(0.1f, 0.58f, 0.01f), 0.01f), "#d8dde4", Steel),
                Part("Grater", Grater(s, new Vector3(0, 0.55f, -0.012f), 0.08f, 0.5f), "#5a6068", Steel)),
            BladeType.Blade5 => Model(type, "Paring knife",
                Part("Handle", Handle(s, 0.75f, 1.75f, 0.13f, 0.09f), "#f08a2a", Plastic),
                Part("Blade", KnifeBlade(s, 0.0f, 0.78f, 0.16f, 0.35f), "#dde2e8", Steel)),
            BladeType.Blade6 => Model(type, "Cleaver",
                Part("Handle", Handle(s, 1.05f, 2.1f, 0.13f, 0.09f), "#7a4a24", WoodLook),
                Part("Blade", Box(s, new Vector3(0.18f, 0.52f, 0), new Vector3(0.5f, 0.52f, 0.018f), 0.02f), "#d8dde4", Steel),
                Part("Eye", Ring(s, new Vector3(0.52f, 0.86f, 0), 0.07f, 0.02f), "#5a6068", Steel)),
            BladeType.Blade7 => Model(type, "Golden peeler",
                Part("Handle", Handle(s, 0.62f, 2.0f, 0.16f, 0.11f), "#6a2aa8", Plastic),
                Part("Fork", Fork(s, 0.62f, 0.46f, 0.04f), "#e8b830", new SurfaceLook(0.95f, 90, 0.4f)),
                Part("Blade", Box(s, new Vector3(0, 0.04f, 0), new Vector3(0.46f, 0.05f, 0.012f), 0.008f), "#f6dc70", Steel),
                Part("Gem", Gem(new Vector3(0, 2.08f, 0), 0.13f), "#3ad0e8", new SurfaceLook(1f, 120, 0.5f))),
            _ => throw new ArgumentOutOfRangeException(nameof(type), $"no blade numbered {(int)type}"),
        };
    }

    /// <summary>Step counts for curves of a given radius, so that no step stands off the curve by more than <see cref="Sag"/>.</summary>
    readonly record struct Steps(float Detail)
    {
        public int Over(float radius, float angle, int least = 1)
        {
            float step = 2 * MathF.Acos(1 - MathF.Min(1, Sag / radius));
            return Math.Max(least, (int)MathF.Ceiling(Detail * angle / step));
        }

        /// <summary><paramref name="n"/> steps at the default detail, more at a finer one.</summary>
        public int Scaled(int n) => Math.Max(n, (int)MathF.Ceiling(n * Detail));
    }

    static BladeModel Model(BladeType type, string name, params BladePart[] parts) => new(type, name, parts);

    static BladePart Part(string name, MeshBuilder b, string color, SurfaceLook look) =>
        new(name, b.ToMesh(name, tangents: false), Textures.Rgb.ToColor(Textures.Rgb.Hex(color)), look);

    /// <summary>A grip from y0 to y1: a flattened capsule, slightly waisted.</summary>
    static MeshBuilder Handle(Steps s, float y0, float y1, float radius, float flat)
    {
        float half = (y1 - y0) * 0.5f;
        var shape = new RevolutionShape(Profiles.Capsule(radius, half),
            (u, v) => 1 - 0.12f * MathF.Sin(v * MathF.PI * 2) * MathF.Sin(v * MathF.PI),
            (p, _, _) => new Vector3(p.X, p.Y, p.Z * flat / radius));
        // The rounded ends need their steps; the nearly straight side between them needs few.
        float capLength = MathF.PI * radius * 0.5f, body = MathF.Max(0, half - radius);
        float cap = capLength / (2 * capLength + 2 * body);
        int capSteps = s.Over(radius, MathF.PI / 2, least: 2), sideSteps = s.Scaled(6);
        var rows = new List<float>();
        for (int i = 0; i < capSteps; i++) rows.Add(cap * i / capSteps);
        for (int i = 0; i < sideSteps; i++) rows.Add(cap + (1 - 2 * cap) * i / sideSteps);
        for (int i = 0; i <= capSteps; i++) rows.Add(1 - cap + cap * i / capSteps);
        var b = new MeshBuilder();
        SurfaceGrid.Add(b, shape.Point, s.Over(radius, MathF.Tau, least: 8), rows.Count - 1, new GridOptions { VSamples = rows.ToArray() });
        return b.Transform(Matrix4x4.CreateTranslation(0, y0 + half, 0));
    }

    static MeshBuilder Box(Steps s, Vector3 centre, Vector3 half, float radius)
    {
        var b = new RoundedBoxShape(half, radius, ringAxis: 1) { EdgeSteps = s.Over(radius, MathF.PI / 2) }.Build(16, 16);
        return b.Transform(Matrix4x4.CreateTranslation(centre));
    }

    /// <summary>The U-shaped frame of a swivel peeler: a shaft into the handle and two rails holding the blade.</summary>
    static MeshBuilder Frame(Steps s, float shaftTop, float r)
    {
        var b = Box(s, new Vector3(0, shaftTop * 0.5f + 0.35f, 0), new Vector3(0.05f, shaftTop * 0.5f - 0.1f, 0.025f), 0.02f);
        b.Append(Tube(s, [new(0, 0.66f, 0), new(0.14f, 0.62f, 0), new(0.14f, 0.02f, 0), new(0, 0.0f, 0)], r));
        b.Append(Tube(s, [new(0, 0.66f, 0), new(-0.14f, 0.62f, 0), new(-0.14f, 0.02f, 0), new(0, 0.0f, 0)], r));
        return b;
    }

    /// <summary>The fork of a Y-peeler: two arms from the handle out to the ends of the blade.</summary>
    static MeshBuilder Fork(Steps s, float handleBottom, float halfWidth, float r)
    {
        var b = new MeshBuilder();
        foreach (float side in stackalloc float[] { -1, 1 })
        {
            b.Append(Tube(s, [new(0, handleBottom + 0.08f, 0), new(side * 0.12f, handleBottom - 0.12f, 0), new(side * halfWidth, 0.35f, 0), new(side * halfWidth, 0.02f, 0)], r));
        }
        return b;
    }

    /// <summary>A tube through points (smoothly joined), with rounded ends.</summary>
    static MeshBuilder Tube(Steps s, Vector3[] points, float radius)
    {
        var shape = SweepShape.Along(t =>
        {
            float x = t * (points.Length - 1);
            int i = Math.Min(points.Length - 2, (int)x);
            float k = x - i;
            var p0 = points[Math.Max(0, i - 1)];
            var p1 = points[i];
            var p2 = points[i + 1];
            var p3 = points[Math.Min(points.Length - 1, i + 2)];
            return 0.5f * (2 * p1 + (-p0 + p2) * k + (2 * p0 - 5 * p1 + 4 * p2 - p3) * k * k + (-p0 + 3 * p1 - 3 * p2 + p3) * k * k * k);
        }, t =>
        {
            float rr = Garnishes.RoundEnds(t, radius, 0.04f);
            return (rr, rr);
        }, Vector3.UnitZ);
        return shape.Build(s.Over(radius, MathF.Tau, least: 6), s.Scaled(30));
    }

    /// <summary>A flat blade from its tip at y0 to its heel at y1, <paramref name="width"/> wide, its spine bent by <paramref name="curve"/>.</summary>
    static MeshBuilder KnifeBlade(Steps s, float y0, float y1, float width, float curve)
    {
        var shape = new SweepShape(t =>
        {
            float y = y0 + (y1 - y0) * t;
            // Edge curves up to the tip; the spine stays straight.
            float w = width * MathF.Pow(MathF.Max(0, MathF.Sin(MathF.PI * 0.5f * MathF.Min(1, t * 1.25f))), 0.7f) * (t > 0.97f ? MathF.Sqrt(MathF.Max(0, (1 - t) / 0.03f)) : 1);
            float bend = curve * (1 - t) * (1 - t) * width;
            var origin = new Vector3(width * 0.5f - w * 0.5f - bend, y, 0);
            return new SweepFrame(origin, Vector3.UnitX, Vector3.Cross(Vector3.UnitX, Vector3.UnitY), w * 0.5f, MathF.Max(0.002f, 0.018f * w / width));
        });
        // Steps round a multiple of four, so the edge and the spine are points of the section: the blade
        // keeps its full width seen flat.
        var b = shape.Build(s.Scaled(8) / 4 * 4, s.Scaled(40));
        return b.Transform(Matrix4x4.CreateTranslation(-width * 0.5f, 0, 0));
    }

    /// <summary>Rows of small raised teeth on the face of a zester.</summary>
    static MeshBuilder Grater(Steps s, Vector3 centre, float halfWidth, float halfLength)
    {
        var b = new MeshBuilder();
        const float toothRadius = 0.018f;
        for (int r = 0; r < 9; r++)
        {
            for (int c = 0; c < 3; c++)
            {
                var tooth = new RevolutionShape(Profiles.Ellipsoid(toothRadius, 0.012f)).Build(s.Over(toothRadius, MathF.Tau, least: 5), s.Over(toothRadius, MathF.PI, least: 3));
                float x = (c - 1) * halfWidth * 0.7f + (r % 2) * 0.02f;
                float y = -halfLength + (r + 0.5f) * (2 * halfLength / 9);
                tooth.Transform(Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(centre + new Vector3(x, y, 0)));
                b.Append(tooth);
            }
        }
        return b;
    }

    static MeshBuilder Ring(Steps s, Vector3 centre, float major, float minor) =>
        Garnishes.Torus(centre, Vector3.UnitZ, major, minor, s.Over(minor, MathF.Tau, least: 6), s.Over(major + minor, MathF.Tau, least: 12));

    static MeshBuilder Gem(Vector3 centre, float radius)
    {
        // Its facets are its look: the same at every detail.
        var b = new RevolutionShape(Profile.Polyline((0, -radius), (radius, 0), (radius * 0.6f, radius * 0.5f), (0, radius * 0.52f))).Build(8, 3).FlatShaded();
        return b.Transform(Matrix4x4.CreateTranslation(centre));
    }
}
