using System.Numerics;
using Zest.Game.Content.Kinds;
using Zest.Game.Kit;
using Zest.Game.Peel;
using Zest.Game.Session;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Sandboxes;

/// <summary>
/// The alternative peelers, which no level uses (--scene PeelLab): a faceted apple under the triangle peeler,
/// whose facets go into a translucent red copy that turns, and a pear under the transparency peeler, whose
/// strips curl as they fall, with its percentage. A button switches between them.
/// </summary>
public static class PeelLab
{
    public const string Name = "PeelLab";

    public const string TriangleCaption = "TRIANGLE PEELER", TransparencyCaption = "TRANSPARENCY PEELER";
    public const string SwitchText = "SWITCH PEELER";
    public const string Hint = "Drag across the fruit";

    /// <summary>The fruit stands right of the middle: the triangle peeler sets its copy three units to the left.</summary>
    public static readonly Vector3 FruitPosition = new(0.9f, 0.2f, 0);

    public static void Build(Scene scene)
    {
        var kit = SceneKit.Begin(scene, Backdrop.Studio, persistentObjects: false);
        kit.Camera(new Vector3(-0.6f, 0.4f, -10f), lookAt: new Vector3(-0.6f, 0, 0), fieldOfView: 46f);
        var pool = scene.CreateObject("ObjectPooler").AddComponent<ObjectPooler>();

        var apple = BuildTriangleFruit(scene);
        var canvas = kit.Canvas("PeelLab");
        var percentage = Ui.CreateTitle(canvas.Rect, "Percentage", "0%", 110, UiPalette.Shade(UiPalette.Green, -0.45f), 1000);
        percentage.Rect.At(AnchorPreset.TopCenter, 0, -340);
        percentage.ShrinkToFit = true;
        var pear = BuildTransparencyFruit(scene, pool, percentage);

        var caption = Ui.CreateLabel(canvas.Rect, "Caption", TriangleCaption, 56, UiPalette.Ink, width: 980);
        caption.Rect.At(AnchorPreset.TopCenter, 0, -170);
        var hint = Ui.CreateLabel(canvas.Rect, "Hint", Hint, 44, UiPalette.Muted, width: 980);
        hint.Rect.At(AnchorPreset.TopCenter, 0, -240);
        var button = Ui.CreateButton(canvas.Rect, "Switch", SwitchText, UiPalette.Purple, 620, 150);
        button.Rect.At(AnchorPreset.BottomCenter, 0, 180);
        var chooser = canvas.Object.AddComponent<PeelerSwitch>(s =>
        {
            s.fruits = [apple, pear];
            s.captions = [TriangleCaption, TransparencyCaption];
            s.caption = caption;
            s.percentage = percentage.Object;
        });
        button.Clicked.AddListener(chooser.Next);
        if (kit.Autoplay) scene.CreateObject("Autoplay").AddComponent<LabAutoplay>(a => { a.switchButton = button; a.chooser = chooser; });
    }

    /// <summary>A faceted apple of a few hundred triangles, big enough to pick off one by one.</summary>
    static SceneObject BuildTriangleFruit(Scene scene)
    {
        var apple = scene.CreateObject("Faceted Apple");
        apple.Transform.Position = FruitPosition;
        apple.Transform.Rotation = MathX.Euler(-14f, 20f, 0f);
        var facets = scene.CreateObject("Facets", apple.Transform);
        var mesh = FacetedApple();
        facets.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.SharedMaterial = new Material("faceted apple") { Specular = 0.45f, Shininess = 40f, Rim = 0.25f, DoubleSided = true };
        });
        facets.AddComponent<MeshCollider>();
        // Off on the apple itself (it holds still to be peeled); its copies turn it on.
        facets.AddComponent<BendElie>().Enabled = false;
        facets.AddComponent<Peeler>();
        // Cream flesh under the facets (beside them, so the peeler's copies do not take it along): a facet
        // taken leaves a bite, not a hole.
        var flesh = scene.CreateObject("Flesh", apple.Transform);
        flesh.Transform.LocalScale = new Vector3(0.93f, 0.82f, 0.93f);
        flesh.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = Primitives.Sphere(0.72f, 24, 14, "apple flesh");
            r.SharedMaterial = new Material("apple flesh") { Color = Color.Hex("#fff1c9"), Specular = 0.2f, Shininess = 16f };
        });
        return apple;
    }

    static Mesh FacetedApple()
    {
        const float radius = 0.72f;
        var round = Primitives.Sphere(radius, 18, 11, "faceted apple");
        var v = round.Vertices;
        for (int i = 0; i < v.Length; i++)
        {
            var p = v[i];
            // A dimple at the top and a fuller shoulder, so it reads as an apple and not a ball.
            float r = MathF.Sqrt(p.X * p.X + p.Z * p.Z) / radius;
            p.Y *= 0.88f;
            if (p.Y > 0) p.Y -= 0.18f * MathF.Exp(-r * r * 9f);
            p *= 1f + 0.1f * MathF.Max(0, p.Y / radius);
            v[i] = p;
        }
        // Every triangle its own corners: flat facets.
        var t = round.Triangles;
        var verts = new Vector3[t.Length];
        var tris = new int[t.Length];
        for (int i = 0; i < t.Length; i++)
        {
            verts[i] = v[t[i]];
            tris[i] = i;
        }
        var normals = new Vector3[verts.Length];
        var colors = new Color32[verts.Length];
        var rnd = new Random(11);
        for (int i = 0; i < t.Length; i += 3)
        {
            var n = Vector3.Normalize(Vector3.Cross(verts[i + 1] - verts[i], verts[i + 2] - verts[i]));
            normals[i] = normals[i + 1] = normals[i + 2] = n;
            // Green with a red blush on the side facing the sun, each facet a shade of its own.
            var centre = (verts[i] + verts[i + 1] + verts[i + 2]) / 3f;
            float blush = Math.Clamp(0.5f + 0.8f * Vector3.Dot(Vector3.Normalize(centre), Vector3.Normalize(new Vector3(-0.7f, 0.4f, -0.6f))), 0f, 1f);
            var c = Color.Lerp(Color.Hex("#8bd346"), Color.Hex("#e0413a"), blush * blush) * (0.9f + 0.2f * rnd.NextSingle());
            colors[i] = colors[i + 1] = colors[i + 2] = (Color32)c.WithAlpha(1f);
        }
        var m = new Mesh("faceted apple") { Vertices = verts, Triangles = tris, UV = new Vector2[verts.Length], Normals = normals, Colors = colors };
        m.RecalculateBounds();
        return m;
    }

    /// <summary>The pear with its flesh inside, the transparency peeler on its skin, and its strips in the pool.</summary>
    static SceneObject BuildTransparencyFruit(Scene scene, ObjectPooler pool, Label percentage)
    {
        var kind = KindRecipes.Build(FruitType.Pear);
        var pear = scene.CreateObject("Pear");
        pear.Transform.Position = FruitPosition + new Vector3(-0.35f, 0, 0);
        pear.Transform.LocalScale = new Vector3(kind.Scale * 0.5f);
        pear.Transform.Rotation = MathX.Euler(-10f, 0f, 0f);
        var skin = new Material("pear skin")
        {
            Mode = RenderMode.Cutout,
            MainTexture = kind.FrontTexture,
            Specular = kind.FrontLook.Specular,
            Shininess = kind.FrontLook.Shininess,
            Rim = kind.FrontLook.Rim,
        };
        pear.AddComponent<MeshRenderer>(r => { r.Mesh = kind.Front; r.SharedMaterial = skin; });
        pear.AddComponent<MeshCollider>();
        if (kind.Inside != null)
        {
            var flesh = scene.CreateObject("Flesh", pear.Transform);
            flesh.Transform.LocalScale = new Vector3(0.985f);
            flesh.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = kind.Inside;
                r.SharedMaterial = new Material("pear flesh") { MainTexture = kind.InsideTexture, Specular = kind.InsideLook.Specular, Shininess = kind.InsideLook.Shininess };
            });
        }

        // The strip: the pear's skin again, transparent until peel is copied in, curling as it goes.
        var strip = new SceneObject("Pear Peel") { Tag = TransPeeler.StripTag };
        strip.AddComponent<MeshRenderer>(r => { r.Mesh = kind.Front; r.SharedMaterial = skin; r.SortingOrder = 2; });
        strip.AddComponent<OutSidePeel>();
        strip.AddComponent<Bend>(b => { b.axis = BendAxis.Y; b.fromPosition = 0.5f; b.rotate = 2.5f; });
        strip.AddComponent<FallAway>();
        pool.itemsToPool.Add(new ObjectPooler.ObjectPoolItem { objectToPool = strip, amountToPool = 4, shouldExpand = true });

        pear.AddComponent<TransPeeler>(p => { p.progress = percentage; p.SIZE = 22; });
        pear.SetActive(false);
        return pear;
    }

    /// <summary>Shows one fruit (and its peeler) at a time; the button steps to the next.</summary>
    sealed class PeelerSwitch : Component
    {
        public SceneObject[] fruits = [];
        public string[] captions = [];
        public Label? caption;
        public SceneObject? percentage;
        int _shown;

        protected override void OnStart() => Show(0);

        public void Next() => Show((_shown + 1) % fruits.Length);

        public SceneObject? Shown => fruits.Length > 0 ? fruits[_shown] : null;

        void Show(int index)
        {
            _shown = index;
            for (int i = 0; i < fruits.Length; i++) fruits[i].SetActive(i == index);
            if (caption != null) caption.Text = captions[index];
            percentage?.SetActive(fruits[index].GetComponentInChildren<TransPeeler>(includeInactive: true) != null);
        }
    }

    /// <summary>
    /// --autoplay: strokes across the shown fruit through the real pointer, then the switch to the other
    /// peeler, and so on (its strokes come from the scene's seeded random source).
    /// </summary>
    sealed class LabAutoplay : Component
    {
        public Button? switchButton;
        public PeelerSwitch? chooser;
        public int strokesPerFruit = 6;
        ScriptedPointer? _pointer;
        int _strokes, _wait;

        protected override void OnStart() => _pointer = Host.PointerScript ??= new ScriptedPointer();

        protected override void OnDestroyed() => _pointer?.Release();

        protected override void OnUpdate()
        {
            if (_pointer == null || _pointer.PendingSteps > 0 || _wait-- > 0) return;
            if (_strokes == strokesPerFruit)
            {
                _strokes = 0;
                if (switchButton != null) _pointer.Tap(switchButton.Rect.ScreenRect.Center);
                _wait = 20;
                return;
            }
            var cam = Scene.MainCamera;
            var fruit = chooser?.Shown;
            if (cam == null || fruit == null) return;
            var centre = cam.WorldToScreenPoint(fruit.Transform.Position);
            float r = Input.ScreenSize.X * 0.16f;
            var rnd = Scene.RandomFor("autoplay");
            float angle = rnd.NextSingle() * MathF.PI;
            var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;
            var from = new Vector2(centre.X, centre.Y) - d + new Vector2(rnd.NextSingle() - 0.5f, rnd.NextSingle() - 0.5f) * r * 0.6f;
            _pointer.Press(from).DragTo(from + d * 2f, 24).Release();
            _strokes++;
            _wait = 12;
        }
    }

    /// <summary>A strip that has fallen out of sight is done.</summary>
    sealed class FallAway : Component
    {
        protected override void OnUpdate()
        {
            if (Transform.Position.Y < -12f) Object.Destroy();
        }
    }
}
