using Zest.Game.Content.Sounds;
using Zest.Game.Session;
using Zest.Platform;

namespace Zest.Game.Audio;

/// <summary>
/// The one player of music and effects. Five sources, one per kind of sound, so the kinds never cut each
/// other off: music, interface clicks, short effects, long effects and the looping peel sound. Every request
/// names a clip (or picks one at random from a list) and restarts its source with it.
/// </summary>
public sealed class AudioManager : Component
{
    /// <summary>The running host's one; the engine drops it when it is destroyed with its scene or host.</summary>
    public static AudioManager? Instance { get => HostInstances.Get<AudioManager>(); private set => HostInstances.Set(value); }

    public List<AudioClip> click = new();
    public AudioClip? selectFruit;
    public AudioClip? selectBlade;
    public AudioClip? multiplierUp;
    public AudioClip? multiplierDown;
    public AudioClip? scoreAccumulation;
    public AudioClip? sweetEffect;
    public AudioClip? awesomeEffect;
    public AudioClip? winEffect;
    public AudioClip? cutFruit;
    public AudioClip? cutEmptyBoard;
    public AudioClip? slotMachineStart;
    public AudioClip? slotMachineSpin;
    public AudioClip? slotMachineFullBar;
    public AudioClip? slotMachinejackpot;
    public List<AudioClip> slotMachineStop = new();

    public AudioSource? backgroundMusicAudioSource;
    public AudioSource? uiClickAudioSource;
    public AudioSource? effectsAudioSource;
    public AudioSource? longEffectAudioSource;
    public AudioSource? loopableEffectAudioSource;

    public bool hasBackgroundMusic;
    public bool hasVFX;

    /// <summary>Where the named clips come from; they are looked up when the manager first starts.</summary>
    [NotCloned] public Func<string, AudioClip?>? ClipSource;

    protected override void OnCreated()
    {
        Instance = this;
        Object.SurviveSceneSwitch();
    }

    protected override void OnStart()
    {
        hasBackgroundMusic = MyUtilities.hasMusic();
        hasVFX = MyUtilities.hasSound();
        if (ClipSource != null) AssignClips(ClipSource);
    }

    /// <summary>Fills the clip fields from a source of named clips.</summary>
    public void AssignClips(Func<string, AudioClip?> get)
    {
        click = SoundNames.Click.Select(get).Where(c => c != null).ToList()!;
        selectFruit = get(SoundNames.SelectFruit);
        selectBlade = get(SoundNames.SelectBlade);
        multiplierUp = get(SoundNames.MultiplierUp);
        multiplierDown = get(SoundNames.MultiplierDown);
        scoreAccumulation = get(SoundNames.ScoreAccumulation);
        sweetEffect = get(SoundNames.SweetEffect);
        awesomeEffect = get(SoundNames.AwesomeEffect);
        winEffect = get(SoundNames.WinEffect);
        cutFruit = get(SoundNames.CutFruit);
        cutEmptyBoard = get(SoundNames.CutEmptyBoard);
        slotMachineStart = get(SoundNames.SlotMachineStart);
        slotMachineSpin = get(SoundNames.SlotMachineSpin);
        slotMachineFullBar = get(SoundNames.SlotMachineFullBar);
        slotMachinejackpot = get(SoundNames.SlotMachineJackpot);
        slotMachineStop = SoundNames.SlotMachineStop.Select(get).Where(c => c != null).ToList()!;
    }

    public void playMenubackgroundMusic(AudioClip? audioClip) => playBackground(audioClip);
    public void playPeelbackgroundMusic(AudioClip? audioClip) => playBackground(audioClip);
    public void playSlicebackgroundMusic(AudioClip? audioClip) => playBackground(audioClip);
    public void playSlotMachineBackgroundMusic(AudioClip? audioClip) => playBackground(audioClip);

    public void playBackground(AudioClip? clip)
    {
        var s = backgroundMusicAudioSource;
        if (s == null) return;
        s.Clip = clip;
        if (!hasBackgroundMusic) return;
        if (s.IsPlaying) s.Stop();
        s.Play();
    }

    public void playButtonClicked(AudioClip? clip) => PlayOn(uiClickAudioSource, clip);
    public void playEffect(AudioClip? clip) => PlayOn(effectsAudioSource, clip);
    public void playLongEffect(AudioClip? clip) => PlayOn(longEffectAudioSource, clip);
    public void playLoopableEffect(AudioClip? clip) => PlayOn(loopableEffectAudioSource, clip);

    void PlayOn(AudioSource? source, AudioClip? clip)
    {
        if (!hasVFX || source == null) return;
        if (source.IsPlaying) source.Stop();
        source.Clip = clip;
        source.Play();
    }

    public void playClick()
    {
        if (click.Count == 0) return;
        playButtonClicked(click[Scene.RandomFor("audio").Next(0, click.Count)]);
    }

    public void playSelectFruit() => playButtonClicked(selectFruit);
    public void playSelectBlade() => playButtonClicked(selectBlade);
    public void playMultiplierUp() => playButtonClicked(multiplierUp);
    public void playMultiplierDown() => playButtonClicked(multiplierDown);
    public void playStartSlotMachine() => playButtonClicked(slotMachineStart);

    public void playSweet() => playEffect(sweetEffect);
    public void playAwesome() => playEffect(awesomeEffect);
    public void playWinEffect() => playEffect(winEffect);
    public void playCutFruit() => playEffect(cutFruit);
    public void playCutEmptyBoard() => playEffect(cutEmptyBoard);
    public void playFullBarSlotMachine() => playEffect(slotMachineFullBar);

    /// <summary>Plays the stop clip of reel n (1-based).</summary>
    public void playStopSlot(int slotNumber)
    {
        if (slotNumber < 1 || slotNumber > slotMachineStop.Count) return;
        playEffect(slotMachineStop[slotNumber - 1]);
    }

    public void playScoreAccumulation() => playLongEffect(scoreAccumulation);
    public void playSpinSlotMachine() => playLongEffect(slotMachineSpin);
    public void playJackpotSlotMachine() => playLongEffect(slotMachinejackpot);

    public void stopSpinSlotMachine() => longEffectAudioSource?.Stop();
    public void stopPeel() => loopableEffectAudioSource?.Stop();

    /// <summary>Keeps the running peel sound; otherwise starts a random one of the list.</summary>
    public void playPeel(List<AudioClip> peelEffect)
    {
        if (loopableEffectAudioSource == null || loopableEffectAudioSource.IsPlaying || peelEffect.Count == 0) return;
        playLoopableEffect(peelEffect[Scene.RandomFor("audio").Next(0, peelEffect.Count)]);
    }

    /// <summary>Re-reads the music setting: music on restarts the current scene's clip from the start.</summary>
    public void recheckMute()
    {
        hasBackgroundMusic = MyUtilities.hasMusic();
        var s = backgroundMusicAudioSource;
        if (s == null) return;
        if (hasBackgroundMusic)
        {
            if (s.IsPlaying) s.Stop();
            s.Play();
        }
        else if (s.IsPlaying) s.Stop();
    }
}
