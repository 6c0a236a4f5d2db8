using System.Globalization;
using System.Numerics;
using Zest.Game.Content.Kinds;
using Zest.Game.Content.Models;
using Zest.Game.Session;
using Zest.Platform;

namespace Zest.Game.Content.Catalogue;

/// <summary>
/// Measures each record's <c>percentageOfTextureUsed</c>, the share of the front texture that makes 100 %.
/// How: the kind is built from its recipe at its catalogue scale. Each triangle of the outer mesh is
/// tested against the peeling view: the camera where it peels from (0, 0.9, -9.55), the fruit at every
/// height it can be moved to (-1.25, 0, 1.25) and turned about its upright axis in 48 steps. A triangle
/// counts when its front faces the camera in at least one of those poses, so faces the player never
/// sees (the bottom of a can, the underside of a bar) do not count. The counting triangles are then
/// rasterised in texture space over the front texture's texel grid; a texel counts when its centre lies
/// in one of them. The percentage is the counted texels over all texels. Every counted texel is opaque
/// and can be reached by the brush, so 100 % is always reachable; the thin filtering border around them
/// and unseen faces peeled by a brush reaching past an edge only add to the progress.
/// </summary>
public static class TextureUseMeter
{
    static readonly Vector3 PeelCamera = new(0f, 0.9f, -9.55f);
    static readonly float[] FruitHeights = [-1.25f, 0f, 1.25f];
    const int Turns = 48;

    /// <summary>Percent (0..100) of the front texture that the peeling view can show.</summary>
    public static float Measure(KindAssets kind) => Measure(kind.Front, kind.Scale, kind.FrontTexture.Width, kind.FrontTexture.Height);

    public static float Measure(Mesh front, float scale, int width, int height)
    {
        var mask = VisibleMask(front, scale, width, height);
        int n = 0;
        foreach (var m in mask)
            if (m) n++;
        return 100f * n / mask.Length;
    }

    /// <summary>The texels covered by triangles that face the peeling camera in some pose.</summary>
    public static bool[] VisibleMask(Mesh front, float scale, int width, int height)
    {
        var v = front.Vertices;
        var t = front.Triangles;
        var seen = new List<int>(t.Length);
        var poses = Poses();
        for (int k = 0; k + 2 < t.Length; k += 3)
        {
            var a = v[t[k]] * scale;
            var b = v[t[k + 1]] * scale;
            var c = v[t[k + 2]] * scale;
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-20f) continue;
            var centre = (a + b + c) / 3f;
            foreach (var (turn, lift) in poses)
            {
                var p = Vector3.Transform(centre, turn) + lift;
                if (Vector3.Dot(Vector3.Transform(n, turn), PeelCamera - p) <= 0) continue;
                seen.Add(t[k]);
                seen.Add(t[k + 1]);
                seen.Add(t[k + 2]);
                break;
            }
        }
        var subset = new Mesh("visible part") { Vertices = front.Vertices, UV = front.UV, Triangles = seen.ToArray() };
        try
        {
            return UvCoverage.Mask(subset, width, height);
        }
        finally
        {
            subset.Destroy();
        }
    }

    static List<(Quaternion turn, Vector3 lift)> Poses()
    {
        var list = new List<(Quaternion, Vector3)>();
        foreach (var y in FruitHeights)
            for (int i = 0; i < Turns; i++)
                list.Add((Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * MathF.Tau / Turns), new Vector3(0, y, 0)));
        return list;
    }

    /// <summary>The slots a built kind offers, in the order the catalogue lists them.</summary>
    public static string Parts(KindAssets k)
    {
        var parts = new List<string> { nameof(KindSlot.Front) };
        if (k.Inside != null) parts.Add(nameof(KindSlot.Inside));
        if (k.Garnish != null) parts.Add(nameof(KindSlot.Garnish));
        parts.Add(nameof(KindSlot.FrontTexture));
        if (k.FrontNormalMap != null) parts.Add(nameof(KindSlot.FrontNormalMap));
        parts.Add(nameof(KindSlot.InsideTexture));
        if (k.InsideNormalMap != null) parts.Add(nameof(KindSlot.InsideNormalMap));
        if (k.GarnishTexture != null) parts.Add(nameof(KindSlot.GarnishTexture));
        return string.Join(' ', parts);
    }

    /// <summary>
    /// Brings a catalogue file up to date with the recipes: measured percentage, the kind's scale, its
    /// parts, and its description where the record names none (an empty description stays empty).
    /// Order, seasons, coins and server ids are left as authored. Returns one report line per record.
    /// </summary>
    public static List<string> Update(FruitCatalogueFile file, Func<FruitType, KindAssets>? build = null)
    {
        build ??= KindRecipes.Build;
        var report = new List<string>();
        int level = 0;
        foreach (var s in file.Seasons)
            foreach (var f in s.Fruits)
            {
                level++;
                if (!Enum.TryParse<FruitType>(f.Type, false, out var type) || !Enum.IsDefined(type))
                {
                    report.Add($"{level,3} {f.Type}: unknown kind, left alone");
                    continue;
                }
                var k = build(type);
                try
                {
                    f.Scale = MathF.Round(k.Scale, 4);
                    f.PercentageOfTextureUsed = MathF.Round(Measure(k), 2);
                    f.Parts = Parts(k);
                    f.FruitDescription ??= k.Description;
                    float top = 0;
                    foreach (var v in k.Front.Vertices) top = MathF.Max(top, MathF.Abs(v.Y));
                    if (k.Garnish != null) foreach (var v in k.Garnish.Vertices) top = MathF.Max(top, MathF.Abs(v.Y));
                    report.Add(string.Format(CultureInfo.InvariantCulture, "{0,3} {1,-20} {2,6:0.00} %  (mesh covers {3:0.00} %)  scale {4:0.0000} reach {5:0.00}",
                        level, type, f.PercentageOfTextureUsed, KindRecipes.MeasureTextureUse(k), f.Scale, top * k.Scale));
                }
                finally
                {
                    k.Destroy();
                }
            }
        return report;
    }

    /// <summary>The tool: reads a catalogue file (the game's own when the path does not exist), updates it and writes it back.</summary>
    public static bool UpdateFile(string path)
    {
        var bytes = DataFiles.ReadAllBytes(path);
        var json = bytes != null ? System.Text.Encoding.UTF8.GetString(bytes) : CatalogueJson.ReadEmbedded("fruits.json");
        var file = CatalogueJson.Parse<FruitCatalogueFile>(json, $"catalogue file '{path}'");
        if (file == null) return false;
        foreach (var line in Update(file)) Log.Write("texture use: " + line);
        return DataFiles.WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(CatalogueJson.Write(file)));
    }
}
