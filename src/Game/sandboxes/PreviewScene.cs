using System.Numerics;
using Zest.Game.Content.Catalogue;
using Zest.Game.Content;
using Zest.Game.Kit;
using Zest.Game.Session;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Sandboxes;

/// <summary>
/// The catalogue preview ("Preview", with --fruit NAME): the session's fruit built from its catalogue
/// record as a level builds it (its models, the generic materials with the kind's finish, its textures),
/// seen from where the peeling camera plays, large and turning, with a patch of skin peeled away: the
/// texels of a round patch facing the camera are cleared on the working copy of the front texture, so
/// the flesh shows through as in play. Left and right arrows step through the levels.
/// </summary>
public static class PreviewScene
{
    public const string Name = "Preview";

    /// <summary>Where the peeling camera stands once the level has begun.</summary>
    public static readonly Vector3 CameraPosition = new(0f, 0.9f, -9.55f);

    public static void Build(Scene scene)
    {
        // Its own small session (below) instead of the run's objects.
        var kit = SceneKit.Begin(scene, Backdrop.Orchard, persistentObjects: false);
        kit.Camera(CameraPosition, lookAt: Vector3.Zero, fieldOfView: 50f, farClip: 80f, lights: Lighting.Sun);

        var session = CatalogueSession.Ensure(scene);
        var canvas = kit.Canvas("Caption");
        var caption = Ui.CreateLabel(canvas.GetComponent<RectTransform>()!, "Name", "", 64, UiPalette.Ink, width: 1000);
        caption.Rect.SetAnchors(AnchorPreset.TopCenter).SetPosition(0, -120);
        var detail = Ui.CreateLabel(canvas.GetComponent<RectTransform>()!, "Detail", "", 40, UiPalette.Muted, bold: false, width: 1000);
        detail.Rect.SetAnchors(AnchorPreset.TopCenter).SetPosition(0, -200);
        scene.CreateObject("Preview").AddComponent<Viewer>(v =>
        {
            v.Caption = caption;
            v.Detail = detail;
            v.Session = session;
        });
    }

    /// <summary>Builds the shown fruit from its record, turns it, and steps through the levels on the arrow keys.</summary>
    sealed class Viewer : Component
    {
        public Label? Caption, Detail;
        public GameSessionManager? Session;
        public float DegreesPerSecond = 30f;
        FruitItemData? _record;
        SceneObject? _root;
        Texture2D? _working;

        protected override void OnStart()
        {
            var s = Session!;
            Show(s.getFruitData(s.fruit) ?? s.FruitOfLevel(1));
        }

        void Show(FruitItemData? r)
        {
            Clear();
            _record = r;
            if (r == null) return;
            var data = Session!.data;
            int level = data.fruits.IndexOf(r) + 1;
            _root = FruitBuilder.Build(Scene, data, r, out _working);
            if (_working != null) PeelPatch(_root, _working);
            if (Caption != null) Caption.Text = r.type.ToString();
            if (Detail != null) Detail.Text = $"Level {level}  ·  {r.fruitDescription}";
            Log.Info($"preview: {r.type} (level {level}), scale {r.scale:0.00}, {r.percentageOfTextureUsed:0.00} % of the texture to peel");
        }

        /// <summary>
        /// Clears the skin in a round patch where the camera looks, a little up and to the left of the
        /// middle, about half as wide as the kind's middle dimension.
        /// </summary>
        static void PeelPatch(SceneObject root, Texture2D skin)
        {
            var outer = root.Transform.Find("Front")?.Object;
            var mesh = outer?.GetComponent<MeshRenderer>()?.Mesh;
            if (outer == null || mesh == null) return;
            var b = mesh.Bounds;
            var half = new[] { b.Extents.X, b.Extents.Y, b.Extents.Z };
            Array.Sort(half);
            var target = b.Center + new Vector3(-0.2f * b.Extents.X, 0.2f * b.Extents.Y, 0);
            var eye = outer.Transform.InverseTransformPoint(CameraPosition);
            var centre = SkinPatch.Hit(mesh, eye, Vector3.Normalize(target - eye)) ?? b.Center - new Vector3(0, 0, b.Extents.Z);
            int cleared = SkinPatch.Clear(mesh, skin, centre, half[1] * 0.5f);
            skin.Apply();
            Log.Info($"preview: {cleared} texels peeled");
        }

        void Clear()
        {
            if (_record != null) GameCatalogues.UnloadRecord(_record);
            _root?.Destroy();
            _root = null;
            _working?.Destroy();
            _working = null;
        }

        protected override void OnUpdate()
        {
            if (_root != null)
                _root.Transform.LocalRotation = _root.Transform.LocalRotation * MathX.AngleAxis(DegreesPerSecond * Time.DeltaTime, Vector3.UnitY);
            int step = Input.GetKeyDown(Key.Right) ? 1 : Input.GetKeyDown(Key.Left) ? -1 : 0;
            if (step == 0 || _record == null) return;
            var list = Session!.data.fruits;
            int i = (list.IndexOf(_record) + step + list.Count) % list.Count;
            Session.fruit = list[i].type;
            Show(list[i]);
        }

        protected override void OnDestroyed() => Clear();
    }
}
