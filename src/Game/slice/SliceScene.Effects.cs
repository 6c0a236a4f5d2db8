/*
 * Builds the particle templates for a cut and for a landing in the water, and the manager that
 * plays them. BuildEffects sets up both templates once and hands them over; SliceEffectManager
 * then instantiates a copy for each burst or splash. Juice, mist and splash drops share the
 * settings in Drops, while the foam sets its own.
 */
using System.Numerics;
using Zest.Game.Content;
using Zest.Game.Content.Sounds;
using Zest.Platform;

namespace Zest.Game.Slice;

public static partial class SliceScene
{
    /// <summary>The effect manager with its two templates: juice bursting from the cut, and water splashing up where pieces land.</summary>
    static SliceEffectManager BuildEffects(Scene scene)
    {
        // The manager reads this transform at each cut, so moving the object moves later bursts.
        var cutPoint = scene.CreateObject("Cut Point");
        cutPoint.Transform.Position = Layout.CutPoint;

        var juice = new SceneObject("Juice Burst");
        // Thrown out of the cut, to the left and towards the camera, falling back quickly.
        juice.Transform.Rotation = MathX.Euler(0, 0, 0);
        // No colour is passed here or for the mist: generateSliceEffect overwrites StartColor on
        // every ParticleEffect in the copy, children included.
        Drops(juice, count: 34, speed: new FloatRange(3f, 7f), direction: new Vector3(-0.8f, 0.8f, -0.5f), spread: 45f, size: new FloatRange(0.18f, 0.38f), life: new FloatRange(0.5f, 0.9f));
        var mist = new SceneObject("Mist");
        mist.Transform.SetParent(juice.Transform, false);
        // Gravity of 2 instead of the default 11 lets the mist hang while the drops fall.
        Drops(mist, count: 14, speed: new FloatRange(1.2f, 2.6f), direction: new Vector3(-0.2f, 1f, -0.6f), spread: 70f, size: new FloatRange(0.32f, 0.55f), life: new FloatRange(0.3f, 0.5f), gravity: 2f);
        juice.AddComponent<ParticleDestructor>();

        var splash = new SceneObject("Water Splash");
        // generateSplash sets neither position nor colour, so both must be right on the template.
        splash.Transform.Position = Layout.SplashPoint;
        Drops(splash, count: 24, speed: new FloatRange(2.6f, 5f), direction: Vector3.UnitY, spread: 32f, size: new FloatRange(0.12f, 0.26f), life: new FloatRange(0.5f, 0.9f),
            color: Color.Hex("#e9fffd"));
        var foam = new SceneObject("Foam");
        foam.Transform.SetParent(splash.Transform, false);
        foam.AddComponent<ParticleEffect>(p =>
        {
            p.Duration = 0.1f;
            p.Bursts.Add(new ParticleBurst(0, 3));
            p.Lifetime = new FloatRange(0.45f, 0.6f);
            p.Speed = new FloatRange(0f, 0.3f);
            p.StartSize = new FloatRange(0.4f, 0.6f);
            // Rings born 0.4 to 0.6 across end at 1.28 to 1.92, spreading almost in place as they
            // fade.
            p.EndSizeScale = 3.2f;
            p.StartColor = new Color(1, 1, 1, 0.75f);
            p.FadeOut = true;
            p.Texture = SliceArt.Ring;
        });
        splash.AddComponent<ParticleDestructor>();

        var managerObject = scene.CreateObject("SliceEffectManager");
        var splashSource = managerObject.AddComponent<AudioSource>(s => s.Volume = 0.7f);
        return managerObject.AddComponent<SliceEffectManager>(m =>
        {
            // Without a clip the splash still shows, only silently.
            m.splashClip = GameAssets.Sounds.TryGet(SoundNames.WaterSplash);
            m.splashSource = splashSource;
            m.slice = juice;
            m.waterSplash = splash;
            m.position = cutPoint.Transform;
        });
    }

    /// <summary>
    /// One burst at time zero; the particle cap equals the count, so the whole burst fits.
    /// </summary>
    static void Drops(SceneObject o, int count, FloatRange speed, Vector3 direction, float spread, FloatRange size, FloatRange life,
        Color? color = null, float gravity = 11f)
    {
        o.AddComponent<ParticleEffect>(p =>
        {
            p.Duration = 0.2f;
            p.Bursts.Add(new ParticleBurst(0, count));
            p.MaxParticles = count;
            p.Lifetime = life;
            p.Speed = speed;
            // Only the heading counts, as speed is set apart; a zero vector would normalise to
            // NaN.
            p.Direction = Vector3.Normalize(direction);
            p.SpreadAngle = spread;
            p.EmitRadius = 0.22f;
            p.Gravity = gravity;
            p.Drag = 0.4f;
            p.StartSize = size;
            p.EndSizeScale = 0.35f;
            p.StartColor = color ?? Color.White;
            p.FadeOut = true;
            p.StartRotation = new FloatRange(0, 360);
            p.Texture = SliceArt.Drop;
        });
    }
}
