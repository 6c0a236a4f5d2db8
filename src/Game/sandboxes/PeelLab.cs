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
/// strips curl as they fall, with its percentage. A button switches between them; each has a stage of its own
/// (where the camera and the lights stand).
/// </summary>
public static class PeelLab
{
    public const string Name = "PeelLab";

    public const string TriangleCaption = "TRIANGLE PEELER", TransparencyCaption = "TRANSPARENCY PEELER";
    public const string TriangleHint = "Drag across the apple: the facets you touch go into the red copy above it",
        TransparencyHint = "Drag across the pear: its skin comes away in strips that curl as they fall";
    public const string SwitchText = "SWITCH PEELER";

    /// <summary>Where the fruit stands; each is shown alone.</summary>
    public static readonly Vector3 FruitPosition = new(0f, 0f, 0f);

    /// <summary>
    /// The triangle peeler sets each copy three units along -x, beside the apple, where a portrait window has
    /// no room: the apple's stage is turned a quarter about the view axis, so the copies rest above the apple
    /// instead. The pear's stays upright, as its strips fall down.
    /// </summary>
    static readonly Stage AppleStage = new(FruitPosition, MathX.FromToRotation(Vector3.UnitY, -Vector3.UnitX), new Vector3(0, 1.55f, -9.6f));
    static readonly Stage PearStage = new(FruitPosition, Quaternion.Identity, new Vector3(0, 0.25f, -7.6f));

    /// <summary>The apple's size: its copies, three units away, must clear it.</summary>
    const float AppleScale = 1.8f;

    public static void Build(Scene scene)
    {
        var kit = SceneKit.Begin(scene, Backdrop.Studio, persistentObjects: false);
        var camera = kit.Camera(FruitPosition + PearStage.Camera, lookAt: FruitPosition, fieldOfView: 46f);
        var pool = scene.CreateObject("ObjectPooler").AddComponent<ObjectPooler>();

        var apple = BuildTriangleFruit(scene);
        var canvas = kit.Canvas("PeelLab");
        var percentage = Ui.CreateTitle(canvas.Rect, "Percentage", "0%", 110, UiPalette.Shade(UiPalette.Green, -0.45f), 1000);
        percentage.Rect.At(AnchorPreset.TopCenter, 0, -380);
        percentage.ShrinkToFit = true;
        var pear = BuildTransparencyFruit(scene, pool, percentage);

        var caption = Ui.CreateTitle(canvas.Rect, "Caption", TriangleCaption, 72, UiPalette.Shade(UiPalette.Purple, -0.35f), 980);
        caption.Rect.At(AnchorPreset.TopCenter, 0, -150);
        caption.ShrinkToFit = true;
        var hint = Ui.CreateLabel(canvas.Rect, "Hint", TriangleHint, 44, UiPalette.Ink, TextAlign.MiddleCenter, false, 900, 130);
        hint.Rect.At(AnchorPreset.TopCenter, 0, -255);
        hint.Wrap = true;
        var button = Ui.CreateButton(canvas.Rect, "Switch", SwitchText, UiPalette.Purple, 620, 150);
        button.Rect.At(AnchorPreset.BottomCenter, 0, 150);
        var chooser = canvas.Object.AddComponent<PeelerSwitch>(s =>
        {
            s.fruits = [apple, pear];
            s.stages = [AppleStage, PearStage];
            s.captions = [TriangleCaption, TransparencyCaption];
            s.hints = [TriangleHint, TransparencyHint];
            s.caption = caption;
            s.hint = hint;
            s.percentage = percentage.Object;
            s.camera = camera.Transform;
        });
        button.Clicked.AddListener(chooser.Next);
        if (kit.Autoplay) scene.CreateObject("Autoplay").AddComponent<LabAutoplay>(a => { a.switchButton = button; a.chooser = chooser; });
    }

    /// <summary>
    /// A fruit's stage: the camera at an offset from the fruit, facing along +z, the whole view (camera, lights
    /// and fruit) turned by a rotation about the fruit.
    /// </summary>
    readonly record struct Stage(Vector3 Fruit, Quaternion Turn, Vector3 Camera);

    /// <summary>A faceted apple of a few hundred triangles, big enough to pick off one by one.</summary>
    static SceneObject BuildTriangleFruit(Scene scene)
    {
        var apple = scene.CreateObject("Faceted Apple");
        apple.Transform.Position = FruitPosition;
        apple.Transform.Rotation = AppleStage.Turn * MathX.Euler(-14f, 20f, 0f);
        apple.Transform.LocalScale = new Vector3(AppleScale);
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
        facets.AddComponent<CopyLook>();
        // Cream flesh under the facets (beside them, so the peeler's copies do not take it along): a facet
        // taken leaves a bite, not a hole.
        // The apple's own shape, smooth and a little smaller: a plain ball would show through the dimple.
        var flesh = scene.CreateObject("Flesh", apple.Transform);
        flesh.Transform.LocalScale = new Vector3(0.93f);
        var fleshMesh = Primitives.Sphere(AppleRadius, 24, 14, "apple flesh");
        var fv = fleshMesh.Vertices;
        for (int i = 0; i < fv.Length; i++) fv[i] = AppleShape(fv[i]);
        fleshMesh.Vertices = fv;
        fleshMesh.RecalculateNormals();
        fleshMesh.RecalculateBounds();
        flesh.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = fleshMesh;
            r.SharedMaterial = new Material("apple flesh") { Color = Color.Hex("#fff1c9"), Specular = 0.2f, Shininess = 16f };
        });
        return apple;
    }

    const float AppleRadius = 0.72f;

    /// <summary>A point of a ball of <see cref="AppleRadius"/> moved onto the apple: a dimple at the top and a fuller shoulder, so it reads as an apple and not a ball.</summary>
    static Vector3 AppleShape(Vector3 p)
    {
        float r = MathF.Sqrt(p.X * p.X + p.Z * p.Z) / AppleRadius;
        p.Y *= 0.88f;
        if (p.Y > 0) p.Y -= 0.18f * MathF.Exp(-r * r * 9f);
        return p * (1f + 0.1f * MathF.Max(0, p.Y / AppleRadius));
    }

    static Mesh FacetedApple()
    {
        var round = Primitives.Sphere(AppleRadius, 18, 11, "faceted apple");
        var v = round.Vertices;
        for (int i = 0; i < v.Length; i++) v[i] = AppleShape(v[i]);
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
        pear.Transform.Position = FruitPosition;
        pear.Transform.LocalScale = new Vector3(kind.Scale * 0.58f);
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

    /// <summary>Shows one fruit (and its peeler) at a time, on its stage; the button steps to the next.</summary>
    sealed class PeelerSwitch : Component
    {
        public SceneObject[] fruits = [];
        public Stage[] stages = [];
        public string[] captions = [], hints = [];
        public Label? caption, hint;
        public SceneObject? percentage;
        public Transform? camera;
        readonly List<(Transform Light, Quaternion Upright)> _lights = new();
        int _shown;

        protected override void OnStart()
        {
            foreach (var l in Scene.FindComponents<Light>()) _lights.Add((l.Transform, l.Transform.Rotation));
            Show(0);
        }

        public void Next() => Show((_shown + 1) % fruits.Length);

        public SceneObject? Shown => fruits.Length > 0 ? fruits[_shown] : null;

        void Show(int index)
        {
            _shown = index;
            for (int i = 0; i < fruits.Length; i++) fruits[i].SetActive(i == index);
            if (caption != null) caption.Text = captions[index];
            if (hint != null) hint.Text = hints[index];
            percentage?.SetActive(fruits[index].GetComponentInChildren<TransPeeler>(includeInactive: true) != null);
            if (index >= stages.Length) return;
            var stage = stages[index];
            if (camera != null)
            {
                camera.Position = stage.Fruit + Vector3.Transform(stage.Camera, stage.Turn);
                camera.Rotation = stage.Turn;
            }
            foreach (var (light, upright) in _lights) light.Rotation = stage.Turn * upright;
        }
    }

    /// <summary>
    /// The look of the apple's copies: the peeler makes them red at a tenth of full strength, which over the
    /// pale studio backdrop reads as a white haze; here they are red at a strength that shows, with a softer
    /// shine. It acts on copies only (the peeler turns their turning on), once.
    /// </summary>
    sealed class CopyLook : Component
    {
        public Color tint = new(1f, 0.06f, 0.1f, 0.55f);

        protected override void OnUpdate()
        {
            if (GetComponent<BendElie>() is not { Enabled: true } || GetComponent<MeshRenderer>() is not { } r) return;
            var m = r.Material;
            m.Color = tint;
            m.Specular = 0.3f;
            m.Rim = 0.1f;
            m.Emission = new Color(0.22f, 0f, 0.02f);
            // One red for every facet, whatever its shade on the apple.
            if (r.OwnMesh is { } mesh) mesh.Colors = Enumerable.Repeat(new Color32(255, 255, 255, 255), mesh.Vertices.Length).ToArray();
            Enabled = false;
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
