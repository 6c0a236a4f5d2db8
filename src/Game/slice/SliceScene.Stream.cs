using System.Numerics;
using Zest.Game.Content.Catalogue;
using Zest.Game.Session;
using Zest.Platform;

namespace Zest.Game.Slice;

public static partial class SliceScene
{
    /// <summary>
    /// One template a fruit of the stream: the catalogue kind's own skin (and stem or leaves), scaled to the
    /// stream's size and standing on the dock, its flesh for the cut faces, and its juice colour.
    /// </summary>
    static List<SceneObject> BuildFruitTemplates(Scene scene)
    {
        // The kinds not built yet are built side by side (through the loading screen they are ready already).
        SliceKinds.Prefetch(scene.Host.Settings).Wait();
        var hold = SliceKindHold.MakeFor(scene);
        var templates = new List<SceneObject>();
        var fruits = SliceKinds.Chosen(scene.Host.Settings);
        for (int i = 0; i < fruits.Count; i++)
        {
            var fruit = fruits[i];
            var front = hold.Get<SceneObject>(AssetKeys.Of(fruit.Kind, KindSlot.Front))?.GetComponent<MeshRenderer>();
            if (front?.Mesh is not { } mesh) continue;
            var flesh = hold.Get<SceneObject>(AssetKeys.Of(fruit.Kind, KindSlot.Inside))?.GetComponent<MeshRenderer>()?.SharedMaterial;
            var garnish = hold.Get<SceneObject>(AssetKeys.Of(fruit.Kind, KindSlot.Garnish))?.GetComponent<MeshRenderer>();

            var b = mesh.Bounds;
            float half = MathF.Max(b.Extents.X, b.Extents.Z);
            float scale = MathF.Min(Layout.FruitRadius / half, Layout.FruitMaxHeight / (2 * b.Extents.Y));
            var t = new SceneObject(fruit.Kind.ToString());
            t.Transform.LocalScale = new Vector3(scale);
            // Standing on the dock.
            t.Transform.LocalPosition = new Vector3(0, -b.Min.Y * scale, 0);
            t.Transform.LocalRotation = StreamTurn(fruit.Kind);
            t.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.SharedMaterial = front.SharedMaterial; });
            if (garnish?.Mesh is { } g)
            {
                var leaf = new SceneObject("Garnish");
                leaf.Transform.SetParent(t.Transform, false);
                leaf.AddComponent<MeshRenderer>(r => { r.Mesh = g; r.SharedMaterial = garnish.SharedMaterial; });
            }
            t.AddComponent<SlicingFruit>(s => s.splashColor = fruit.Juice);
            // The flesh texture spans a little more than the fruit, so every cut face shows most of it.
            t.AddComponent<Sliceable>(s => { s.InsideMaterial = flesh; s.InsideTextureSize = 2.1f * half; });
            templates.Add(t);
            WarmUp(mesh, StreamTurn(fruit.Kind));
            if (flesh != null) FleshSample(scene, flesh, i);
        }
        return templates;
    }

    /// <summary>
    /// A speck of each flesh, drawn from the first frame inside the chopper's post where no one sees it: the
    /// renderer makes a material's shader the first time it draws it, and that should not be the frame of the
    /// first cut.
    /// </summary>
    static void FleshSample(Scene scene, Material flesh, int index)
    {
        var o = scene.CreateObject("Flesh Sample " + index);
        o.Transform.Position = new Vector3(Layout.SwordX + 0.42f, Layout.WaterY + 0.5f + 0.05f * index, Layout.Hinge.Z);
        o.Transform.LocalScale = new Vector3(0.05f);
        o.AddComponent<MeshRenderer>(r => { r.Mesh = SliceArt.Quad; r.SharedMaterial = flesh; r.CastShadows = false; });
    }

    /// <summary>
    /// One throwaway cut of each kind while the scene loads: the first real cut then finds the mesh's welded
    /// points ready and the cutting code compiled, instead of stalling a frame.
    /// </summary>
    static void WarmUp(Mesh mesh, Quaternion turn)
    {
        var normal = Vector3.Transform(Vector3.UnitX, Quaternion.Inverse(turn));
        var pieces = new MeshSlicer().Cut(mesh, null, new Plane(normal, -Vector3.Dot(normal, mesh.Bounds.Center)), CapMapping.Fit(mesh.Bounds));
        if (pieces == null) return;
        foreach (var p in pieces)
        {
            p.Outer.Destroy();
            p.Inside.Destroy();
        }
    }

    /// <summary>How a kind stands in the stream: each turned its own way about the vertical, so the stream does not look stamped out.</summary>
    public static Quaternion StreamTurn(FruitType kind) => MathX.Euler(0, 35f + 67f * (int)kind, 0);

    /// <summary>A chunky wood block standing on the dock: it stops the chopper.</summary>
    static SceneObject BuildBlockTemplate()
    {
        var t = new SceneObject("Wood Block") { Tag = SwordController.WoodBlockTag };
        t.Transform.LocalPosition = new Vector3(0, SliceArt.BlockSize.Y * 0.5f, 0);
        t.Transform.LocalRotation = MathX.Euler(0, 8, 0);
        t.AddComponent<MeshRenderer>(r => r.Mesh = SliceArt.Block).SharedMaterial = Wood("wood block", Color.Hex("#e0b48a"));
        t.AddComponent<BoxCollider>(c => c.Size = SliceArt.BlockSize);
        t.AddComponent<SliceBlock>();
        return t;
    }
}
