/*
 * Shows a single fruit kind or blade on a slowly turning object. Build reads the preferences, sets
 * up a Viewer and makes the first call to ShowBlade or ShowKind; after that the Viewer's OnUpdate
 * turns the object and calls ShowKind on the arrow keys. Both Show methods destroy the previous
 * model, make a new root under the Viewer's own transform and hang meshes on it through Part.
 * Because the turning is done on the Viewer and not on the root, the angle carries over from one
 * model to the next.
 */
using System.Numerics;
using Zest.Game.Content.Kinds;
using Zest.Game.Content.Models;
using Zest.Game.Kit;
using Zest.Game.Session;
using Zest.Platform;

namespace Zest.Game.Sandboxes;

/// <summary>
/// Content sandbox ("KindSandbox"): one kind, large and turning, seen from where the peeling camera
/// stands. The kind comes from the preference "sandboxKind" (for example --pref sandboxKind=Banana) or
/// the setting "sandbox.kind" (environment variable ZEST_SANDBOX_KIND); "sandboxPeel" = 1 cuts a window into the skin so the flesh
/// shows; "sandboxWrap" = 1 wraps it in the generic gift paper; "sandboxBlade" = 1..7 shows that blade
/// instead. Left and right arrows step through the kinds.
/// </summary>
public static class KindSandbox
{
    public const string Name = "KindSandbox";

    public static void Build(Scene scene)
    {
        var kit = SceneKit.Begin(scene, Backdrop.Studio, persistentObjects: false);
        kit.Camera(new Vector3(0, 0, -9.55f), fieldOfView: 50f);

        var prefs = scene.Host.Prefs;
        var shown = scene.CreateObject("Shown");
        shown.Transform.Rotation = MathX.Euler(-12f, 0f, 0f);
        // ShowKind reads Peel and Wrap while it builds, so they are set before the first call
        // below; changing them later has no effect until the next kind is built.
        var viewer = shown.AddComponent<Viewer>(v =>
        {
            v.Peel = prefs.GetInt("sandboxPeel", 0) != 0;
            v.Wrap = prefs.GetInt("sandboxWrap", 0) != 0;
        });
        int blade = prefs.GetInt("sandboxBlade", 0);
        // The preference counts from 1 and the enum from 0, so 1 shows blade value 0 and 7 shows
        // value 6. The default 0, or a number out of range, falls through to a kind.
        if (blade is >= 1 and <= 7)
        {
            viewer.ShowBlade((BladeType)(blade - 1));
            return;
        }
        // The setting is only the fallback: the preference wins when it is present.
        viewer.ShowKind(ChosenKind(prefs.GetString("sandboxKind", scene.Host.Settings.Get("sandbox.kind"))));
    }

    /// <summary>The kind named (case does not matter), or the orange with one log line when the name is unknown.</summary>
    public static FruitType ChosenKind(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return FruitType.Orange;
        // TryParse also accepts plain numbers, even ones that match no kind, so IsDefined turns
        // those away.
        if (Enum.TryParse<FruitType>(name.Trim(), ignoreCase: true, out var t) && Enum.IsDefined(t)) return t;
        Log.Info($"kind sandbox: no kind named '{name}', showing Orange");
        return FruitType.Orange;
    }

    /// <summary>Holds the shown object, turns it, and swaps it on the arrow keys.</summary>
    sealed class Viewer : Component
    {
        public bool Peel;
        public bool Wrap;
        public float DegreesPerSecond = 30f;
        /// <summary>
        /// Only ShowKind sets this. After a blade, the arrows therefore step from value 0.
        /// </summary>
        FruitType _kind;
        KindAssets? _assets;
        SceneObject? _root;

        public void ShowKind(FruitType type)
        {
            Clear();
            _kind = type;
            _assets = KindRecipes.Build(type);
            var a = _assets;
            Log.Info($"kind sandbox: {type} ({a.Description}), scale {a.Scale:0.00}, front {a.Front.TriangleCount} triangles, texture use {KindRecipes.MeasureTextureUse(a):0.0} %");
            _root = Scene.CreateObject(type.ToString(), Transform);
            _root.Transform.LocalScale = new Vector3(a.Scale);

            // CutWindow writes into this texture, so the unwrapped case makes a new one from
            // FrontTexture instead of using the kind's own.
            var skin = Wrap ? KindRecipes.BuildWrapTexture() : new Texture2D(a.FrontTexture);
            if (Peel) CutWindow(skin);
            var front = new Material("front")
            {
                Mode = RenderMode.Cutout,
                MainTexture = skin,
                Specular = a.FrontLook.Specular,
                Shininess = a.FrontLook.Shininess,
                Rim = a.FrontLook.Rim,
            };
            if (a.FrontNormalMap != null)
            {
                front.EnableKeyword("_NORMALMAP");
                front.SetTexture("_BumpMap", a.FrontNormalMap);
            }
            // The skin is drawn one percent larger than the flesh, so the two surfaces do not
            // coincide and the flesh shows only through the cut window.
            Part("Front", a.Front, front, 1.01f);
            if (a.Inside != null)
            {
                var inside = new Material("inside") { MainTexture = a.InsideTexture, Specular = a.InsideLook.Specular, Shininess = a.InsideLook.Shininess, Rim = a.InsideLook.Rim };
                if (a.InsideNormalMap != null)
                {
                    inside.EnableKeyword("_NORMALMAP");
                    inside.SetTexture("_BumpMap", a.InsideNormalMap);
                }
                Part("Inside", a.Inside, inside, 1f).GetComponent<MeshRenderer>()!.ReceiveShadows = false;
            }
            if (a.Garnish != null)
                Part("Garnish", a.Garnish, new Material("garnish") { MainTexture = a.GarnishTexture, Specular = a.GarnishLook.Specular, Shininess = a.GarnishLook.Shininess, Rim = a.GarnishLook.Rim }, 1f);
        }

        public void ShowBlade(BladeType type)
        {
            Clear();
            var model = BladeModels.Build(type);
            Log.Info($"kind sandbox: {type} ({model.Name}), {model.Parts.Count} parts");
            _root = Scene.CreateObject(type.ToString(), Transform);
            // The scale and the drop are both 1.6, so the point one unit up the model (1 * 1.6 -
            // 1.6 = 0) lands on the turning centre.
            _root.Transform.LocalScale = new Vector3(1.6f);
            _root.Transform.LocalPosition = new Vector3(0, -1.6f, 0);
            foreach (var part in model.Parts)
                Part(part.Name, part.Mesh, new Material(part.Name) { Color = part.Color, Specular = part.Look.Specular, Shininess = part.Look.Shininess, Rim = part.Look.Rim }, 1f);
        }

        /// <summary>
        /// Needs _root to be set already. The scale given here multiplies the root's, so the skin
        /// ends up at a.Scale * 1.01.
        /// </summary>
        SceneObject Part(string name, Mesh mesh, Material material, float scale)
        {
            var o = Scene.CreateObject(name, _root!.Transform);
            o.Transform.LocalScale = new Vector3(scale);
            o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.SharedMaterial = material; });
            return o;
        }

        /// <summary>Clears an oval of skin texels facing the camera, as a peel would.</summary>
        static void CutWindow(Texture2D skin)
        {
            var p = skin.Pixels;
            int w = skin.Width, h = skin.Height;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    // Measures the texel's centre from the middle of the texture in units of the
                    // oval's radii, 0.08 of the width and 0.14 of the height. On the middle row, a
                    // texel at 0.55 of the width gives du = 0.625 and is cleared; one at 0.60
                    // gives 1.25 and stays.
                    float du = ((x + 0.5f) / w - 0.5f) / 0.08f, dv = ((y + 0.5f) / h - 0.5f) / 0.14f;
                    if (du * du + dv * dv < 1) p[y * w + x].A = 0;
                }
            skin.MarkAllWritten();
            skin.Apply();
        }

        void Clear()
        {
            _root?.Destroy();
            _root = null;
        }

        protected override void OnUpdate()
        {
            // The turn is multiplied on the right, so it goes about the object's own tilted axis
            // and the tilt from Build is kept. At 30 degrees a second a full turn takes 12
            // seconds.
            Transform.LocalRotation = Transform.LocalRotation * MathX.AngleAxis(DegreesPerSecond * Time.DeltaTime, Vector3.UnitY);
            int step = Input.GetKeyDown(Key.Right) ? 1 : Input.GetKeyDown(Key.Left) ? -1 : 0;
            // Adding 106 before the remainder keeps a step left from going negative: from 0 it
            // gives 105, and a step right from 105 gives 0. The cast is not checked, so this
            // number has to agree with the values in FruitType.
            if (step != 0) ShowKind((FruitType)(((int)_kind + step + 106) % 106));
        }
    }
}
