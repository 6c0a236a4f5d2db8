using Zest.Game.Audio;
using Zest.Platform;

namespace Zest.Game.Slice;

/// <summary>Spawns the juice burst of a cut fruit, in its colour, and the splash of a piece falling into the water.</summary>
public sealed class SliceEffectManager : Component
{
    public static SliceEffectManager? Instance { get => HostInstances.Get<SliceEffectManager>(); private set => HostInstances.Set(value); }

    public SceneObject? waterSplash;
    public SceneObject? slice;
    public Transform? position;
    /// <summary>Heard with each splash, over the ones still ringing.</summary>
    public AudioClip? splashClip;
    public AudioSource? splashSource;

    protected override void OnCreated() => Instance = this;

    /// <summary>A juice burst at the cutting point, with the template's rotation, as a root object.</summary>
    public void generateSliceEffect(Color color)
    {
        if (slice == null) return;
        var burst = Scene.Instantiate(slice);
        if (position != null) burst.Transform.Position = position.Position;
        burst.Transform.Rotation = slice.Transform.Rotation;
        foreach (var fx in burst.GetComponentsInChildren<ParticleEffect>()) fx.StartColor = color;
    }

    /// <summary>A splash where its template stands.</summary>
    public void generateSplash()
    {
        if (waterSplash != null) Scene.Instantiate(waterSplash);
        if (splashClip == null || splashSource == null || AudioManager.Instance is not { hasVFX: true }) return;
        // The two halves of a cut land almost together; a little spread in loudness keeps them from sounding doubled.
        float loudness = 0.65f + 0.35f * (float)Scene.RandomFor("audio").NextDouble();
        splashSource.PlayOneShot(splashClip, loudness);
    }
}
