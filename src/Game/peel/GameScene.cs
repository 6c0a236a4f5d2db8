using System.Numerics;
using Zest.Game.Content.Sounds;
using Zest.Game.Content;
using Zest.Game.Kit;
using Zest.Game.Session;
using Zest.Platform;

namespace Zest.Game.Peel;

/// <summary>
/// The peeling scene "Game", as an editor would have laid it out: camera, light, backdrop, the blade holder,
/// the brush-size indicator, the object pool, the level controller, the HUD and the end-of-level panel.
/// </summary>
public static partial class GameScene
{
    public const string Name = SceneNames.Game;

    /// <summary>Where the camera starts; it moves in to z = -9.55 at the first touch.</summary>
    public static readonly Vector3 CameraStart = new(0f, 0.9f, -15f);

    /// <summary>The two heights the fruit follows the pointer between (the camera, which faces it, tilts with it).</summary>
    public const float MinY = -1.8f, MaxY = 1.8f;

    /// <summary>The orchard backdrop with a warm glow behind the fruit.</summary>
    static readonly Backdrop Look = Backdrop.Orchard with
    {
        Glow = new Color(1f, 0.97f, 0.86f, 0.8f),
        GlowCenter = new Vector2(0.5f, 0.52f),
        GlowRadius = 0.42f,
    };

    public static void Build(Scene scene)
    {
        var kit = SceneKit.Begin(scene, Look);
        // The spark and the strips first show on the first stroke: their drawing is readied on the loading frame.
        scene.DrawHiddenAhead = true;
        var camera = kit.Camera(CameraStart, lookAt: Vector3.Zero, fieldOfView: 57f, farClip: 80f, lights: Lighting.Sun);
        var cameraManager = camera.Object.AddComponent<CameraManager>();

        var pool = scene.CreateObject("ObjectPooler").AddComponent<ObjectPooler>();
        _ = pool;

        var bladeScript = BuildBladeHolder(scene);
        var followMouse = BuildSizeIndicator(scene);

        var controller = scene.CreateObject("LevelController").AddComponent<LevelController>();
        controller.bladeScript = bladeScript;
        controller.followMouse = followMouse;
        controller.cameraManager = cameraManager;
        controller.bladeData = GameSessionManager.Instance?.bladeData;
        controller.fruitMovementSpeedMultiplier = 2.6f;
        controller.minY = MinY;
        controller.maxY = MaxY;
        var sounds = GameAssets.Sounds;
        controller.audioClip = sounds.TryGet(SoundNames.PeelMusic);
        controller.peelAudioClip = sounds.GetAll(SoundNames.Peel);
        controller.ThreeStarsEffect = BuildConfetti(scene);

        var hud = BuildHud(scene, controller);
        controller.uiGameCanvasManager = hud;

        scene.CreateObject("PeelHint").AddComponent<PeelHint>();
        var controls = scene.CreateObject("SceneControls").AddComponent<PeelSceneControls>();
        controls.hud = hud;
        hud.nextLevelBtn?.Clicked.AddListener(controls.OpenPanel);
        BuildTuning(kit);
        if (kit.Autoplay) scene.CreateObject("Autoplay").AddComponent<PeelAutoplay>(a => a.hud = hud);
    }

    static BladeScript BuildBladeHolder(Scene scene)
    {
        var holder = scene.CreateObject("BladeHolder");
        holder.Tag = "blade";
        holder.Transform.Position = new Vector3(1.6f, -1.4f, -2.2f);
        var bob = holder.AddComponent<IdleBob>();
        var script = holder.AddComponent<BladeScript>();
        script.animator = bob;

        // The peeler's own model: a small bright spark where the edge meets the skin, shown while peeling.
        var model = scene.CreateObject("Model", holder.Transform);
        model.Transform.LocalPosition = new Vector3(0, 0.02f, 0);
        model.Transform.LocalRotation = MathX.Euler(90f, 0, 0);
        var mr = model.AddComponent<MeshRenderer>();
        mr.Mesh = SceneArt.SparkQuad;
        mr.SharedMaterial = new Material("spark", ShaderKind.Unlit)
        {
            Mode = RenderMode.Transparent,
            MainTexture = SceneArt.Glow,
            Color = new Color(1f, 1f, 0.9f, 0.9f),
            DoubleSided = true,
        };
        mr.SortingOrder = 5;
        mr.Enabled = false;
        return script;
    }

    static FollowMouse BuildSizeIndicator(Scene scene)
    {
        var indicator = scene.CreateObject("SizeIndicator");
        var follow = indicator.AddComponent<FollowMouse>();
        var ring = scene.CreateObject("Ring", indicator.Transform);
        var rr = ring.AddComponent<MeshRenderer>();
        // At one unit from the camera; scaled by the level controller to the brush size / 30.
        rr.Mesh = SceneArt.RingQuad;
        rr.SharedMaterial = new Material("ring", ShaderKind.Unlit)
        {
            Mode = RenderMode.Transparent,
            MainTexture = SceneArt.Ring,
            Color = new Color(1f, 1f, 1f, 0.7f),
            DoubleSided = true,
        };
        rr.SortingOrder = 20;
        follow.target = ring;
        return follow;
    }

    static SceneObject BuildConfetti(Scene scene)
    {
        var o = scene.CreateObject("ThreeStarsEffect");
        o.Transform.Position = new Vector3(0, 2.6f, -3f);
        o.AddComponent<ParticleEffect>(p =>
        {
            p.Bursts.Add(new ParticleBurst(0f, 90));
            p.Bursts.Add(new ParticleBurst(0.35f, 60));
            p.Speed = new FloatRange(3.5f, 7f);
            p.Direction = Vector3.UnitY;
            p.SpreadAngle = 70f;
            p.Gravity = 5.5f;
            p.Drag = 0.8f;
            p.Lifetime = new FloatRange(1.6f, 2.6f);
            p.StartSize = new FloatRange(0.12f, 0.22f);
            p.StartColor = Color.Hex("#ffd23f");
            p.EndColor = Color.Hex("#ff5d8f");
            p.FadeOut = true;
            p.RotationSpeed = new FloatRange(-360f, 360f);
        });
        o.SetActive(false);
        return o;
    }
}
