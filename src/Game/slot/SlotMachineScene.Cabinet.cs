using System.Numerics;
using Zest.Game.Content.Textures;
using Zest.Platform;

namespace Zest.Game.Slot;

public static partial class SlotMachineScene
{
    /// <summary>The layer of the reels' glass and shading: over the symbols, under the labels.</summary>
    public const string GlassLayer = "Glass";

    static Material Lacquer(string name, string hex, float specular = 0.5f, float shininess = 36f) =>
        new(name) { Color = Color.Hex(hex), Specular = specular, Shininess = shininess, Rim = 0.2f };

    static MeshRenderer Block(Scene scene, Transform parent, string name, Vector3 centre, Vector3 size, Material material)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.LocalPosition = centre;
        return o.AddComponent<MeshRenderer>(r => { r.Mesh = Primitives.Box(size, name); r.SharedMaterial = material; });
    }

    /// <summary>
    /// The cabinet around the reels: a lacquered face with the window cut out, gold trim and dividers, a cream
    /// drum behind each reel, the marquee with its lamps, and the base. Returns the window the symbols are
    /// clipped to and the lamps.
    /// </summary>
    static (WorldClip Window, List<MeshRenderer> Lamps) BuildCabinet(Scene scene)
    {
        var lamps = new List<MeshRenderer>();
        var root = scene.CreateObject("Cabinet").Transform;
        var body = Lacquer("cabinet", "#d81b5a");
        var bodyDark = Lacquer("cabinet shade", "#a3124a");
        var gold = Lacquer("gold trim", "#ffc23a", 0.9f, 70f);
        gold.Emission = new Color(0.35f, 0.2f, 0f, 0.25f);
        var marquee = Lacquer("marquee", "#3a1066", 0.4f, 30f);
        var drum = new Material("drum") { Color = Color.Hex("#fff6e6"), Specular = 0.18f, Shininess = 14f, Rim = 0.05f };

        float w = Layout.WindowHalfWidth + 0.06f, h = Layout.WindowHalfHeight + 0.06f;
        const float left = -2.32f, right = 2.32f, top = 1.98f, bottom = -3.6f, depth = 0.5f;
        float z = Layout.FaceZ;

        // The face: four blocks around the window.
        Block(scene, root, "Face Top", new Vector3(0, (top + h) / 2, z), new Vector3(right - left, top - h, depth), body);
        Block(scene, root, "Face Bottom", new Vector3(0, (bottom - h) / 2, z), new Vector3(right - left, -h - bottom, depth), body);
        Block(scene, root, "Face Left", new Vector3((left - w) / 2, 0, z), new Vector3(-w - left, 2 * h, depth), body);
        Block(scene, root, "Face Right", new Vector3((right + w) / 2, 0, z), new Vector3(right - w, 2 * h, depth), body);
        // Side panels a little deeper, so the cabinet reads as a box.
        Block(scene, root, "Side Left", new Vector3(left - 0.08f, (top + bottom) / 2, z + 0.35f), new Vector3(0.16f, top - bottom, depth + 0.7f), bodyDark);
        Block(scene, root, "Side Right", new Vector3(right + 0.08f, (top + bottom) / 2, z + 0.35f), new Vector3(0.16f, top - bottom, depth + 0.7f), bodyDark);

        // Gold trim round the window and between the reels.
        float tz = z - depth / 2 - 0.04f;
        const float trim = 0.1f;
        Block(scene, root, "Trim Top", new Vector3(0, h + trim / 2, tz), new Vector3(2 * w + 2 * trim, trim, 0.12f), gold);
        Block(scene, root, "Trim Bottom", new Vector3(0, -h - trim / 2, tz), new Vector3(2 * w + 2 * trim, trim, 0.12f), gold);
        Block(scene, root, "Trim Left", new Vector3(-w - trim / 2, 0, tz), new Vector3(trim, 2 * h, 0.12f), gold);
        Block(scene, root, "Trim Right", new Vector3(w + trim / 2, 0, tz), new Vector3(trim, 2 * h, 0.12f), gold);
        for (int i = 0; i < 2; i++)
        {
            float x = (i - 0.5f) * Layout.ReelSpacing;
            Block(scene, root, $"Divider{i}", new Vector3(x, 0, z + 0.05f), new Vector3(Layout.ReelSpacing - Layout.ReelWidth, 2 * h, depth), gold);
        }

        // A drum behind each reel: the light rolls off its curve above and below the win line.
        const float drumRadius = 2.1f;
        var drumMesh = Primitives.Cylinder(drumRadius, Layout.ReelWidth, 64, caps: false, name: "drum");
        for (int i = 0; i < 3; i++)
        {
            var d = scene.CreateObject($"Drum{i}", root);
            d.Transform.LocalPosition = new Vector3((i - 1) * Layout.ReelSpacing, 0, Layout.SymbolZ + drumRadius + 0.05f);
            d.Transform.LocalRotation = MathX.Euler(0, 0, 90);
            d.AddComponent<MeshRenderer>(r => { r.Mesh = drumMesh; r.SharedMaterial = drum; });
        }
        Block(scene, root, "Reel Bay", new Vector3(0, 0, 1.2f), new Vector3(2 * w, 2 * h, 0.2f), Lacquer("bay", "#1a0830", 0.1f, 8f));

        // The marquee above the window, with a row of lamps along each edge.
        float my = Layout.MarqueeY;
        Block(scene, root, "Marquee", new Vector3(0, my, z - 0.18f), new Vector3(right - left + 0.1f, 0.92f, 0.6f), marquee);
        Block(scene, root, "Marquee Trim Top", new Vector3(0, my + 0.5f, z - 0.22f), new Vector3(right - left + 0.2f, 0.09f, 0.7f), gold);
        Block(scene, root, "Marquee Trim Bottom", new Vector3(0, my - 0.5f, z - 0.22f), new Vector3(right - left + 0.2f, 0.09f, 0.7f), gold);
        var lampMesh = Primitives.Sphere(0.065f, 16, 8, "lamp");
        int lampsPerRow = 13;
        for (int row = 0; row < 2; row++)
            for (int i = 0; i < lampsPerRow; i++)
            {
                float x = left + 0.12f + i * (right - left - 0.24f) / (lampsPerRow - 1);
                var lamp = scene.CreateObject($"Lamp{row}-{i}", root);
                lamp.Transform.LocalPosition = new Vector3(x, my + (row == 0 ? 0.5f : -0.5f), z - 0.6f);
                var r = lamp.AddComponent<MeshRenderer>(m => { m.Mesh = lampMesh; m.SharedMaterial = new Material("lamp") { Color = Color.Hex("#fff1b8"), Specular = 0.6f }; });
                lamps.Add(r);
            }

        // The base the cabinet stands on (mostly under the overlay's buttons).
        Block(scene, root, "Base", new Vector3(0, bottom - 0.7f, z + 0.1f), new Vector3(right - left + 0.3f, 1.4f, depth + 0.4f), bodyDark);
        Block(scene, root, "Base Trim", new Vector3(0, bottom - 0.02f, z - 0.2f), new Vector3(right - left + 0.36f, 0.08f, 0.7f), gold);

        // The glass over the reels: each drum darkens towards its top and bottom, and a faint sheen crosses the window.
        var shade = SlotSymbolArt.Sprite(SlotPicture.ReelShade);
        for (int i = 0; i < 3; i++)
        {
            var s = scene.CreateObject($"Reel Shade{i}", root);
            s.Transform.LocalPosition = new Vector3((i - 1) * Layout.ReelSpacing, 0, Layout.SymbolZ - 0.02f);
            s.AddComponent<SpriteRenderer>(r =>
            {
                r.Sprite = shade;
                r.PreserveAspect = false;
                r.Size = new Vector2(Layout.ReelWidth, 2 * Layout.WindowHalfHeight);
                r.Color = new Color(0.16f, 0.04f, 0.22f, 0.8f);
                r.SortingLayerName = GlassLayer;
            });
        }

        var windowObject = scene.CreateObject("Reel Window", root);
        windowObject.Transform.LocalPosition = new Vector3(0, 0, Layout.SymbolZ);
        var window = windowObject.AddComponent<WorldClip>(c => c.Size = new Vector2(2 * Layout.WindowHalfWidth, 2 * Layout.WindowHalfHeight));
        return (window, lamps);
    }
}
