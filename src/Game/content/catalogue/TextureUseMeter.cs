using System.Globalization;
using System.Numerics;
using Zest.Game.Content.Kinds;
using Zest.Game.Content.Models;
using Zest.Game.Peel;
using Zest.Game.Session;
using Zest.Platform;

namespace Zest.Game.Content.Catalogue;

/// <summary>
/// Measures each record's <c>percentageOfTextureUsed</c>, the share of the front texture that makes 100 %:
/// the texels a player can really peel. How: the kind is built from its recipe at its catalogue scale and
/// put in the peeling view — the camera where it peels from, the fruit at each height it can be moved to
/// (the two heights of the peeling scene and the middle) and turned about its upright axis in 24 steps.
/// In each pose a grid of rays from the camera over the fruit is cast against the outer mesh (the only
/// collider the peeler's ray meets), as the peeler does; every texel a ray hits is reachable, and so is every
/// texel a brush centred there clears — the hits are grown by the smallest brush of the blade catalogue
/// (kept conservative: the square inside its disc). Of those, the texels the outer mesh covers in texture
/// space count. The percentage is the counted texels over all texels. So grazing faces, hollows the rim
/// hides and faces the player never sees do not count, and 100 % is always reachable.
/// </summary>
public static class TextureUseMeter
{
    static readonly Vector3 PeelCamera = new(0f, GameScene.CameraStart.Y, CameraManager.PlayingZ);
    static readonly float[] FruitHeights = [GameScene.MinY, 0f, GameScene.MaxY];
    const int Turns = 24;
    const int RaysAcross = 40;

    /// <summary>Half-size of the smallest brush in texels (the blade catalogue's smallest).</summary>
    public const int SmallestBrush = 20;

    /// <summary>Percent (0..100) of the front texture that a player can peel.</summary>
    public static float Measure(KindAssets kind) => Measure(kind.Front, kind.Scale, kind.FrontTexture.Width, kind.FrontTexture.Height);

    public static float Measure(Mesh front, float scale, int width, int height)
    {
        var mask = VisibleMask(front, scale, width, height);
        int n = 0;
        foreach (var m in mask)
            if (m) n++;
        return 100f * n / mask.Length;
    }

    /// <summary>The texels the peeler's rays (and the brush around them) can reach in some pose and the mesh covers.</summary>
    public static bool[] VisibleMask(Mesh front, float scale, int width, int height)
    {
        var covered = UvCoverage.Mask(front, width, height);
        var hit = new bool[width * height];
        var caster = MeshRaycaster.For(front);
        var bounds = front.Bounds;
        float radius = bounds.Extents.Length() * scale;
        var centreLocal = bounds.Center;
        for (int hIndex = 0; hIndex < FruitHeights.Length; hIndex++)
        {
            var lift = new Vector3(0, FruitHeights[hIndex], 0);
            for (int turnIndex = 0; turnIndex < Turns; turnIndex++)
            {
                var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turnIndex * MathF.Tau / Turns);
                var inverse = Quaternion.Inverse(turn);
                var centre = Vector3.Transform(centreLocal * scale, turn) + lift;
                // The camera faces the fruit's root, as it does in play; rays fan out over its bounding sphere.
                var forward = Vector3.Normalize(lift - PeelCamera);
                var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
                var up = Vector3.Cross(forward, right);
                var originLocal = Vector3.Transform(PeelCamera - lift, inverse) / scale;
                for (int gy = 0; gy < RaysAcross; gy++)
                    for (int gx = 0; gx < RaysAcross; gx++)
                    {
                        float fx = (gx + 0.5f) / RaysAcross * 2f - 1f, fy = (gy + 0.5f) / RaysAcross * 2f - 1f;
                        var target = centre + right * (fx * radius) + up * (fy * radius);
                        var dirLocal = Vector3.Normalize(Vector3.Transform(target - PeelCamera, inverse));
                        if (!caster.Raycast(originLocal, dirLocal, 1000f, out var h)) continue;
                        int x = Math.Clamp((int)(h.TextureCoord.X * width), 0, width - 1);
                        int y = Math.Clamp((int)(h.TextureCoord.Y * height), 0, height - 1);
                        hit[y * width + x] = true;
                    }
            }
        }
        var reach = Grow(hit, width, height, (int)(SmallestBrush / MathF.Sqrt(2f)));
        for (int i = 0; i < reach.Length; i++) reach[i] &= covered[i];
        return reach;
    }

    /// <summary>Every texel within a square of the given half-size around a set texel (two sliding passes).</summary>
    static bool[] Grow(bool[] set, int width, int height, int half)
    {
        var rows = new bool[set.Length];
        for (int y = 0; y < height; y++)
        {
            // Forward and backward sweeps keep the distance to the nearest set texel in the row.
            int last = int.MinValue / 2;
            for (int x = 0; x < width; x++)
            {
                if (set[y * width + x]) last = x;
                if (x - last <= half) rows[y * width + x] = true;
            }
            last = int.MaxValue / 2;
            for (int x = width - 1; x >= 0; x--)
            {
                if (set[y * width + x]) last = x;
                if (last - x <= half) rows[y * width + x] = true;
            }
        }
        var result = new bool[set.Length];
        for (int x = 0; x < width; x++)
        {
            int last = int.MinValue / 2;
            for (int y = 0; y < height; y++)
            {
                if (rows[y * width + x]) last = y;
                if (y - last <= half) result[y * width + x] = true;
            }
            last = int.MaxValue / 2;
            for (int y = height - 1; y >= 0; y--)
            {
                if (rows[y * width + x]) last = y;
                if (last - y <= half) result[y * width + x] = true;
            }
        }
        return result;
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
        foreach (var line in Update(file)) Log.Info("texture use: " + line);
        return DataFiles.WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(CatalogueJson.Write(file)));
    }
}
