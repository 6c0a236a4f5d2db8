/*
 * Turns the parsed blade file into catalogue records and assembles the scene objects that show a
 * blade. The private fill passes the run's shared parsed file and the icon baker's provider to the
 * public one, which checks each entry and adds a record. No model is built during the fill: each
 * record holds a delegate that runs the model builder and then BladePrefab when it is invoked.
 */
using Zest.Game.Peel;
using Zest.Game.Content.Catalogue;
using Zest.Game.Content.Models;
using Zest.Game.Session;
using Zest.Platform;

namespace Zest.Game.Content;

public static partial class GameCatalogues
{
    static void FillBlades(BladeDataFile data)
    {
        FillBlades(data, BladeFile(), CatalogueIcons.BladeIcon);
    }

    /// <summary>Fills the blade catalogue from its file; each record gets its icon, and its model template when first asked for.</summary>
    public static void FillBlades(BladeDataFile data, BladeCatalogueFile? file, Func<BladeType, Sprite?>? icons)
    {
        // Cleared before the null check, so an unreadable file leaves an empty catalogue instead
        // of the previous records.
        data.blades.Clear();
        if (file == null) return;
        foreach (var b in file.Blades)
        {
            // TryParse also accepts numbers and padded names, so "0" could pass as a blade;
            // comparing the parsed name with the text leaves only the exact spelling.
            if (!Enum.TryParse<BladeType>(b.Type, ignoreCase: false, out var type) || !Enum.IsDefined(type) || type.ToString() != b.Type)
            {
                Log.Error($"blade catalogue: no blade named '{b.Type}'; record skipped");
                continue;
            }
            int size = b.BladePeelingSize;
            if (size is < 1 or > 256)
            {
                Log.Error($"blade catalogue: {type} has brush size {size}; using 40");
                size = 40;
            }
            // The icon is asked for now, while the model waits; the delegate captures this
            // iteration's own type, so records do not share it.
            data.blades.Add(new BladeItemData
            {
                type = type,
                bladePeelingSize = size,
                price = Math.Max(0, b.Price),
                rentPrice = Math.Max(0, b.RentPrice),
                PrefabProvider = () => BladePrefab(BladeModels.Build(type)),
                icon = icons?.Invoke(type),
            });
        }
    }

    /// <summary>A blade's model template: a root named after the blade with one child per coloured part.</summary>
    public static SceneObject BladePrefab(BladeModel model)
    {
        var root = new SceneObject(model.Name);
        foreach (var part in model.Parts)
        {
            var o = new SceneObject(part.Name);
            // Keeping the local transform instead of the world one makes the part follow wherever
            // the root is placed.
            o.Transform.SetParent(root.Transform, worldPositionStays: false);
            var m = new Material(part.Name) { Color = part.Color };
            var finish = SurfaceFinish.Add(o, part.Look.Specular, part.Look.Shininess, part.Look.Rim);
            finish.ApplyTo(m);
            o.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = part.Mesh;
                r.SharedMaterial = m;
            });
        }
        return root;
    }
}
