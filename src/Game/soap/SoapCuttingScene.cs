using System.Numerics;
using Zest.Game.Content;
using Zest.Game.Content.Sounds;
using Zest.Game.Kit;
using Zest.Platform;

namespace Zest.Game.Soap;

/// <summary>
/// The soap-cutting scene "SoapCuttingSample", as an editor would have laid it out: a camera above the bar,
/// the soaps (one shown per visit), the wire cutters of the opening, the knife, the board, the barrier
/// below, and the panels. The menu does not open it; it starts with --scene SoapCuttingSample.
/// </summary>
public static partial class SoapCuttingScene
{
    public const string Name = SceneNames.SoapCutting;

    // The bar: pieces of half a unit, twelve layers from y = -4 up to the top at y = 2.
    public const float CellSize = 0.5f;
    public const int LayerCount = 12;
    public const float BarBottom = -4f;
    public static float BarTop => BarBottom + LayerCount * CellSize;

    /// <summary>A layer is done when more than this many of its pieces came down (of about 180).</summary>
    public const int MinItemsCount = 110;

    /// <summary>
    /// The camera looks down steeply from above the bar's middle: the knife goes ten times as far as the point
    /// one unit in front of the camera, which then moves over the bar.
    /// </summary>
    public const float CameraPitch = 80f, CameraHeight = 14.5f, CameraFieldOfView = 62f;

    public static Vector3 CameraPosition => new(0, CameraHeight, -MathF.Cos(CameraPitch * MathX.Deg2Rad));

    /// <summary>The knife's blade, along x, and how far up from the layer it reaches (it catches leftovers above).</summary>
    public const float KnifeLength = 2.4f, KnifeReach = 1.8f, KnifeThickness = 0.3f;

    /// <summary>What a knocked-loose piece gets: up out of its place and towards the camera, so it slides off the bar.</summary>
    public static readonly Vector3 PushForce = new(0f, 5f, -4f);

    /// <summary>Gravity of the scene: brisker than the default, so pieces drop like soap, not feathers.</summary>
    public static readonly Vector3 Gravity = new(0, -28f, 0);

    public const float BarrierHeight = -10f;

    /// <summary>The wooden board under the bar, in x and z.</summary>
    public static readonly Vector2 BoardSize = new(7.4f, 9f);

    /// <summary>Soap is slippery: loose pieces slide over the bar and off its edge (the board grips them more).</summary>
    public const float PieceFriction = 0.05f;

    /// <summary>The opening: blade speed and the square it scores.</summary>
    public const float CutterSpeed = 55f;

    /// <summary>Lilac over cream with a soft light behind the bar.</summary>
    static readonly Backdrop Look = new(Color.Hex("#c7b6f5"), Color.Hex("#fff3ea"))
    {
        Ambient = new Color(0.4f, 0.38f, 0.45f),
        Glow = new Color(1f, 0.96f, 0.92f, 0.55f),
        GlowCenter = new Vector2(0.5f, 0.42f),
        GlowRadius = 0.5f,
    };

    public static void Build(Scene scene)
    {
        var kit = SceneKit.Begin(scene, Look);
        scene.Physics.Gravity = Gravity;
        SoapBar.SetLayersApart(scene.Physics);
        // Pieces first tumble the moment play starts: have the physics code compiled while the scene loads.
        scene.Physics.WarmUp();
        // The studio's key light from the upper left, in front: top faces bright, the walls of each cut in shade.
        var camera = kit.Camera(CameraPosition, fieldOfView: CameraFieldOfView, nearClip: 0.3f, farClip: 80f);
        camera.Transform.Rotation = MathX.Euler(CameraPitch, 0, 0);

        var canvas = BuildCanvas(kit);
        var manager = scene.CreateObject("SoapCuttingGameManager").AddComponent<SoapCuttingGameManager>();
        manager.canvasManager = canvas;
        manager.minItemsCount = MinItemsCount;
        manager.popAudioClip = GameAssets.Sounds.TryGet(SoundNames.SoapPop);
        for (int layer = LayerCount - 1; layer >= 0; layer--) manager.layers.Add(BarBottom + (layer + 0.5f) * CellSize);

        var knife = BuildKnife(scene, manager.layers[0]);
        var slicer = BuildSlicer(scene);
        var material = SoapArt.PieceMaterial();
        foreach (var design in SoapDesigns.All)
        {
            var soap = scene.CreateObject("Soap " + design.Name);
            soap.SetActive(false);
            soap.AddComponent<SoapBar>(b =>
            {
                b.design = design;
                b.cellSize = CellSize;
                b.layerCount = LayerCount;
                b.bottom = BarBottom;
                b.knife = knife;
                b.slicer = slicer;
                b.pieceMaterial = material;
                b.pieceFriction = PieceFriction;
            });
            manager.soapList.Add(soap);
        }

        SoapArt.BuildBoard(scene, new Vector3(0, BarBottom, 0), BoardSize);
        var barrier = scene.CreateObject("Barrier");
        barrier.Transform.Position = new Vector3(0, BarrierHeight, 0);
        barrier.AddComponent<BoxCollider>(c => c.Size = new Vector3(80, 1, 80));
        var counter = barrier.AddComponent<Barrier>();
        barrier.AddComponent<FallingPieces>(f =>
        {
            f.knife = knife;
            f.barrier = counter;
            f.boardCentre = new Vector3(0, BarBottom, 0);
            f.boardHalfSize = BoardSize * 0.5f;
            f.pieceHalfSize = CellSize * 0.48f;
        });

        BuildHud(kit, manager, canvas);
        scene.CreateObject("SceneControls").AddComponent<SoapSceneControls>(c => c.canvas = canvas);
        if (kit.Autoplay)
            scene.CreateObject("Autoplay").AddComponent<SoapAutoplay>(a =>
            {
                a.canvas = canvas;
                a.restartButton = canvas.gameOverPanel?.GetComponentInChildren<Zest.Platform.UI.Button>(includeInactive: true);
            });
    }

    static KnifeManager BuildKnife(Scene scene, float firstLayer)
    {
        var knife = scene.CreateObject("Knife");
        // Parked just in front of the bar until the first drag.
        knife.Transform.Position = new Vector3(0.6f, firstLayer, -4.8f);
        knife.AddComponent<BoxCollider>(c =>
        {
            // From just under the layer's middle (clear of the layer below) up through the layers above.
            c.Size = new Vector3(KnifeLength, KnifeReach + 0.3f, KnifeThickness);
            c.Center = new Vector3(0, KnifeReach * 0.5f, 0);
        });
        knife.AddComponent<Rigidbody>(r => { r.IsKinematic = true; r.ContinuousCollision = true; r.SweepMovingBodies = false; });
        SoapArt.BuildKnife(scene, knife.Transform, KnifeLength, 1.3f);
        return knife.AddComponent<KnifeManager>(k => { k.pushForce = PushForce; k.spacing = 0f; });
    }

    static SoapSlicer BuildSlicer(Scene scene)
    {
        // Wires a little longer than the bar, so their grips stand just clear of it in the picture.
        var y = scene.CreateObject("YSlicer");
        y.Transform.Position = new Vector3(-4f, 5f, 0);
        SoapArt.BuildWireCutter(scene, y.Transform, Vector3.UnitZ, 8.8f);
        AddDust(scene, y, Vector3.UnitZ);
        var z = scene.CreateObject("ZSlicer");
        z.Transform.Position = new Vector3(0, 4f, 4f);
        SoapArt.BuildWireCutter(scene, z.Transform, Vector3.UnitX, 6.8f);
        AddDust(scene, z, Vector3.UnitX);
        // The X cutter stays parked by the board: this scene scores columns (Y) and rows (Z).
        var x = scene.CreateObject("XSlicer");
        x.Transform.Position = new Vector3(-4f, BarTop, 0);
        x.SetActive(false);

        var yTarget = scene.CreateObject("YTarget");
        yTarget.Transform.Position = new Vector3(0, BarBottom, 0);
        var zTarget = scene.CreateObject("ZTarget");
        zTarget.Transform.Position = new Vector3(0, BarBottom, 0);
        var xTarget = scene.CreateObject("XTarget");
        xTarget.Transform.Position = new Vector3(4.6f, 0, 0);

        var slicer = scene.CreateObject("SoapSlicer").AddComponent<SoapSlicer>();
        slicer.ySlicer = y;
        slicer.zSlicer = z;
        slicer.xSlicer = x;
        slicer.yTarget = yTarget;
        slicer.zTarget = zTarget;
        slicer.xTarget = xTarget;
        slicer.sliceY = true;
        slicer.sliceZ = true;
        slicer.sliceX = false;
        slicer.slicedSquareSize = CellSize;
        slicer.speedMultiplier = CutterSpeed;
        slicer.Object.AddComponent<CutterPark>(p => p.slicer = slicer);
        return slicer;
    }

    static void AddDust(Scene scene, SceneObject cutter, Vector3 along)
    {
        // A few small puffs spread along the wire, where it meets the soap.
        var emitters = new List<ParticleEffect>();
        for (int i = -2; i <= 2; i++)
        {
            var dust = scene.CreateObject("Dust", cutter.Transform);
            dust.Transform.LocalPosition = along * (i * 1.5f);
            emitters.Add(dust.AddComponent<ParticleEffect>(p =>
            {
                p.PlayOnEnable = true;
                p.Loop = true;
                p.RatePerSecond = 0;
                p.Speed = new FloatRange(0.8f, 2.6f);
                p.Direction = Vector3.UnitY;
                p.SpreadAngle = 75f;
                p.EmitRadius = 0.7f;
                p.Gravity = 7f;
                p.Lifetime = new FloatRange(0.3f, 0.7f);
                p.StartSize = new FloatRange(0.12f, 0.3f);
                p.StartColor = new Color(1f, 1f, 1f, 0.9f);
                p.FadeOut = true;
                p.Texture = SoapArt.Dust;
                p.MaxParticles = 80;
            }));
        }
        cutter.AddComponent<CutterDust>(d => { d.top = BarTop; d.bottom = BarBottom; d.emitters = emitters; });
    }
}
