/*
 * Builds a small scene in which tapping an orange raises a count. Build creates the camera, the
 * HUD label and the fruit, then hands the fruit's transform and the label to a TapCounter on a
 * separate object. On a pointer press, TapCounter casts a ray through the pointer; a hit on that
 * fruit updates the count and label and notifies listeners, while a timer run down each frame
 * drives the bounce.
 */
using System.Numerics;
using Zest.Game.Audio;
using Zest.Game.Kit;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Trial;

/// <summary>A trial scene ("Trial"): an orange to tap; each tap bounces it and counts.</summary>
public static class TrialScene
{
    public const string Name = "Trial";

    static readonly Spot CountSpot = new(AnchorPreset.TopCenter, 0, -160);
    const float CountSize = 90, CountWidth = 800;

    public static void Build(Scene scene)
    {
        var kit = SceneKit.Begin(scene, Backdrop.Orchard);
        kit.Camera(new Vector3(0, 0, -6), lookAt: Vector3.Zero, fieldOfView: 50f);
        var hud = kit.Canvas("HUD");

        var fruit = scene.CreateObject("Fruit");
        fruit.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = Primitives.Sphere(1f, 48, 24, "trial orange");
            r.SharedMaterial = new Material("trial orange") { Color = Color.Hex("#ff9a1f") };
        });
        // Taps are found by a physics raycast, so the fruit needs a collider to be hit.
        fruit.AddComponent<SphereCollider>(c => c.Radius = 1f);

        var count = Ui.CreateTitle(hud.Rect, "Count", "Tap the orange!", CountSize, width: CountWidth);
        count.Rect.At(CountSpot);
        scene.CreateObject("Taps").AddComponent<TapCounter>(t =>
        {
            t.fruit = fruit.Transform;
            t.countText = count;
        });
    }
}

/// <summary>Counts taps on the fruit through a ray from the pointer, bounces it and clicks.</summary>
public sealed class TapCounter : Component
{
    public static TapCounter? Instance { get => HostInstances.Get<TapCounter>(); private set => HostInstances.Set(value); }

    public Transform? fruit;
    public Label? countText;
    public int taps;
    float _bounce;

    /// <summary>Raised after each tap on the fruit, with the count so far.</summary>
    public event Action<int>? Tapped;

    protected override void OnCreated() => Instance = this;

    protected override void OnUpdate()
    {
        if (fruit == null) return;
        if (Input.PointerPressed && Scene.MainCamera is { } cam
            && Scene.Physics.Raycast(cam.ScreenPointToRay(Input.PointerPosition), 100f, out var hit)
            && hit.Transform == fruit)
        {
            taps++;
            _bounce = 1f;
            if (countText != null) countText.Text = taps == 1 ? "1 tap" : taps + " taps";
            AudioManager.Instance?.playClick();
            Tapped?.Invoke(taps);
        }
        // Falls by 4 per second, so a bounce lasts 0.25 s; another tap meanwhile restarts it from
        // 1.
        _bounce = MathF.Max(0, _bounce - Time.DeltaTime * 4f);
        // Half a sine wave: scale 1 at the tap, 1.15 when _bounce reaches 0.5, and 1 again at 0.
        // This overwrites any scale set elsewhere.
        fruit.LocalScale = Vector3.One * (1f + 0.15f * MathF.Sin(_bounce * MathF.PI));
    }
}
