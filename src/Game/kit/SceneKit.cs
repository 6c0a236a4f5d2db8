using System.Numerics;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Kit;

/// <summary>How a scene is lit: not at all, the studio's key and back light, or the peeling scene's one warm sun.</summary>
public enum Lighting { None, KeyAndBack, Sun }

/// <summary>
/// What every scene builder starts from, so a builder holds only what is its own:
/// <code>
/// var kit = SceneKit.Begin(scene, Backdrop.Orchard);   // the run's objects if started alone, the backdrop
/// var camera = kit.Camera(new Vector3(0, 1, -10));     // "Main Camera" with the key and back light
/// var hud = kit.Canvas("HUD");                         // a screen canvas
/// </code>
/// </summary>
public sealed class SceneKit
{
    SceneKit(Scene scene) => Scene = scene;

    public Scene Scene { get; }

    /// <summary>The run plays itself (--autoplay): a mode that can adds its own player when this is set.</summary>
    public bool Autoplay => Scene.Host.Options.Autoplay;

    /// <summary>
    /// Starts a builder. A game scene started on its own (--scene, a test without a boot) first makes the
    /// run's persistent objects, as the start-up scene would have; sandboxes that need none pass false.
    /// </summary>
    public static SceneKit Begin(Scene scene, Backdrop backdrop, bool persistentObjects = true)
    {
        if (persistentObjects) RunObjects.Ensure(scene);
        backdrop.ApplyTo(scene);
        return new SceneKit(scene);
    }

    /// <summary>
    /// The main camera (tagged "MainCamera", which the renderer and pointer rays look for), facing a point
    /// or straight along +z, with the scene's lights. Its object takes the scene's camera behaviour.
    /// </summary>
    public Camera Camera(Vector3 position, Vector3? lookAt = null, float fieldOfView = 60f, float nearClip = 0.1f,
        float farClip = 200f, Lighting lights = Lighting.KeyAndBack)
    {
        var o = Scene.CreateObject("Main Camera");
        o.Tag = "MainCamera";
        o.Transform.Position = position;
        if (lookAt is { } target) o.Transform.LookAt(target);
        var camera = o.AddComponent<Camera>(c =>
        {
            c.FieldOfView = fieldOfView;
            c.NearClip = nearClip;
            c.FarClip = farClip;
        });
        Light(lights);
        return camera;
    }

    /// <summary>Adds a lighting rig on its own (a scene without a camera of its own, or a second look).</summary>
    public void Light(Lighting lights)
    {
        switch (lights)
        {
            case Lighting.KeyAndBack:
                var key = Scene.CreateObject("Key Light");
                key.Transform.Rotation = MathX.LookRotation(Vector3.Normalize(new Vector3(0.55f, -0.6f, 0.58f)));
                key.AddComponent<Light>(l => { l.Color = new Color(1f, 0.97f, 0.92f); l.Intensity = 1.05f; });
                var back = Scene.CreateObject("Back Light");
                back.Transform.Rotation = MathX.LookRotation(Vector3.Normalize(new Vector3(-0.7f, -0.15f, -0.7f)));
                back.AddComponent<Light>(l => { l.Color = new Color(0.75f, 0.85f, 1f); l.Intensity = 0.35f; });
                break;
            case Lighting.Sun:
                var sun = Scene.CreateObject("Sun");
                sun.Transform.Rotation = MathX.Euler(38f, 28f, 0f);
                sun.AddComponent<Light>(l => { l.Color = Color.Hex("#fff3e0"); l.Intensity = 1.05f; });
                break;
        }
    }

    /// <summary>A screen canvas at the root of the scene (higher sorting orders draw on top).</summary>
    public Canvas Canvas(string name, int sortingOrder = 0) => Ui.CreateCanvas(Scene, name, sortingOrder);
}
