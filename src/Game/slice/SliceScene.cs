using System.Numerics;
using Zest.Game.Content;
using Zest.Game.Content.Sounds;
using Zest.Game.Kit;
using Zest.Platform;

namespace Zest.Game.Slice;

/// <summary>
/// Builds the scene "Slice": a wooden dock over a lagoon, a stream of the catalogue's fruits (and now and
/// then a wood block) riding along it from right to left, and a chopper hinged behind the dock that comes
/// down through a gap in the planks while the player holds. Cut pieces drop through the gap into the
/// water; the HUD shows level, coins, score and the multiplier.
/// </summary>
public static partial class SliceScene
{
    public const string Name = SceneNames.Slice;

    /// <summary>Warm sky over a turquoise lagoon, the sun low on the right.</summary>
    static readonly Backdrop Lagoon = new(Color.Hex("#7cc8f2"), Color.Hex("#dff6f2"))
    {
        Ambient = new Color(0.46f, 0.46f, 0.5f, 1),
        Glow = new Color(1f, 0.92f, 0.7f, 0.55f),
        GlowCenter = new Vector2(0.78f, 0.86f),
        GlowRadius = 0.45f,
    };

    /// <summary>
    /// Where things stand, in world units. The dock's top is y = 0; the fruits ride along z = 0. The stream's
    /// numbers are fixed (it spawns 49 units right of the recycle line at x = -15), so the chopper stands
    /// near the spawn point, just out of sight of it, and the recycling happens far off to the left.
    /// </summary>
    internal static class Layout
    {
        public const float SwordX = 26f;

        /// <summary>From the left, in front and above: the riding fruit shows the face the last chop left.</summary>
        public static readonly Vector3 CameraAt = new(SwordX - 7.2f, 7.6f, -9.8f);
        public static readonly Vector3 LookAt = new(SwordX + 1.4f, 1.5f, 0.6f);
        public const float FieldOfView = 56f;

        /// <summary>Every fruit is scaled to this half-width (and at most this high above the dock).</summary>
        public const float FruitRadius = 1.0f, FruitMaxHeight = 2.3f;

        /// <summary>49 units right of the recycle line: carriers keep their 7-unit spacing.</summary>
        public static readonly Vector3 SpawnPoint = new(SliceLevelController.RecycleX + 7 * SliceLevelController.Spacing, 0, 0);
        public const float StreamSpeed = 3.2f;
        public const int FruitsBetweenBlocks = 4;
        public const int ScorePerCoin = 30;

        public const float DockThickness = 0.3f, DockHalfDepth = 1.55f, DockLeftEnd = -20f, DockRightEnd = 64f;

        /// <summary>The gap in the planks the blade comes down into, and pieces fall through.</summary>
        public const float GapLeft = SwordX - 2.2f, GapRight = SwordX + 0.35f;

        public const float WaterY = -1.35f;

        /// <summary>The chopper's hinge, behind the dock; its blade runs from there towards the camera.</summary>
        public static readonly Vector3 Hinge = new(SwordX, 0.42f, 3.5f);
        public const float RaisedAngle = 52f, LoweredAngle = -4f;
        public const float MinSpeed = 1f, MaxSpeed = 3f;

        /// <summary>Where juice bursts out of a cut fruit, and where a piece meets the water.</summary>
        public static readonly Vector3 CutPoint = new(SwordX - 0.25f, 1.0f, -0.5f);
        public static readonly Vector3 SplashPoint = new(SwordX - 0.9f, WaterY + 0.05f, -0.2f);
    }

    public static void Build(Scene scene)
    {
        // Cut pieces fall, land and splash from the first chop on: the physics code for that is compiled now.
        scene.Physics.WarmUp();
        var kit = SceneKit.Begin(scene, Lagoon);
        var camera = kit.Camera(Layout.CameraAt, lookAt: Layout.LookAt, fieldOfView: Layout.FieldOfView, nearClip: 0.3f, farClip: 160f);
        BuildSet(scene);
        var sword = BuildSword(scene);
        var effects = BuildEffects(scene);

        var spawn = scene.CreateObject("Spawn Point");
        spawn.Transform.Position = Layout.SpawnPoint;
        var controllerObject = scene.CreateObject("SliceLevelController");
        var controller = controllerObject.AddComponent<SliceLevelController>(c =>
        {
            c.fruitsList = BuildFruitTemplates(scene);
            c.obstacleList = [BuildBlockTemplate()];
            c.maxFruitsPerLevel = Layout.FruitsBetweenBlocks;
            c.scorePerCoin = Layout.ScorePerCoin;
            c.fruitSpeedMultiplier = Layout.StreamSpeed;
            c.initPosition = spawn.Transform;
            c.audioClip = GameAssets.Sounds.TryGet(SoundNames.SliceMusic);
            c.swordController = sword;
        });
        var (canvas, info) = BuildHud(kit, controller);
        controller.canvasManager = canvas;
        controller.HUDInfoManager = info;
        BuildSlash(scene, camera);
        if (controller.fruitsList is [var first, ..]) WarmUpChopOnce(scene.Host, first, effects);

        scene.CreateObject("Controls").AddComponent<SliceSceneControls>(c => c.canvas = canvas);
        if (kit.Autoplay) scene.CreateObject("Autoplay").AddComponent<SliceAutoplay>();
    }
}
