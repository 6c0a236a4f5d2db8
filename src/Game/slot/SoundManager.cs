using Zest.Platform;

namespace Zest.Game.Slot;

/// <summary>A two-channel player of the machine's tick and stop clips; it stays for the rest of the run once made.</summary>
public sealed class SoundManager : Component
{
    /// <summary>The running host's one; it survives scene switches, so it stays registered.</summary>
    public static SoundManager? Instance { get => HostInstances.Get<SoundManager>(); private set => HostInstances.Set(value); }

    public AudioSource? effectAudioSource1, effectAudioSource2;
    public AudioClip? jackpotTick, jackpotStop, jackpotWin;

    protected override void OnCreated()
    {
        // Each visit of the machine builds one; the first stays for the run and the later ones go, or every
        // visit would leave another player behind.
        if (Instance is { IsDestroyed: false } kept && kept != this)
        {
            Object.Destroy();
            return;
        }
        Instance = this;
        Object.SurviveSceneSwitch();
    }

    public void playEffectAudioSource1(AudioClip? clip) => Play(effectAudioSource1, clip);

    public void playEffectAudioSource2(AudioClip? clip) => Play(effectAudioSource2, clip);

    public void playTick() => playEffectAudioSource1(jackpotTick);

    public void playStop() => playEffectAudioSource2(jackpotStop);

    static void Play(AudioSource? source, AudioClip? clip)
    {
        if (source == null || clip == null) return;
        source.Stop();
        source.Clip = clip;
        source.Play();
    }
}
