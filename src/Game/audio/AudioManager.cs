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

    /// <summary>Where the named clips come from (a clip not made yet gives null); they are looked up when the manager first starts.</summary>
    [NotCloned] public Func<string, AudioClip?>? ClipSource;

    /// <summary>Asks for a clip that was not made when first wanted, so a later ask finds it (clips are made on first use).</summary>
    [NotCloned] public Action<string>? RequestClip;

    /// <summary>The named clip if it is made; otherwise null, and it is asked for.</summary>
    public AudioClip? ClipFor(string name)
    {
        var clip = ClipSource?.Invoke(name);
        if (clip == null) RequestClip?.Invoke(name);
        return clip;
    }

    // A field still empty when its clip is first played is looked up again (made on first use: silent until then).
    AudioClip? Field(ref AudioClip? field, string name) => field ??= ClipFor(name);

    List<AudioClip> Fields(ref List<AudioClip> list, IReadOnlyList<string> names)
    {
        if (list.Count >= names.Count || (ClipSource == null && RequestClip == null)) return list;
        var clips = names.Select(ClipFor).ToList();
        if (clips.TrueForAll(c => c != null)) list = clips!;
        return list;
    }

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
        var clicks = Fields(ref click, SoundNames.Click);
        if (clicks.Count == 0) return;
        playButtonClicked(clicks[Scene.RandomFor("audio").Next(0, clicks.Count)]);
    }

    public void playSelectFruit() => playButtonClicked(Field(ref selectFruit, SoundNames.SelectFruit));
    public void playSelectBlade() => playButtonClicked(Field(ref selectBlade, SoundNames.SelectBlade));
    public void playMultiplierUp() => playButtonClicked(Field(ref multiplierUp, SoundNames.MultiplierUp));
    public void playMultiplierDown() => playButtonClicked(Field(ref multiplierDown, SoundNames.MultiplierDown));
    public void playStartSlotMachine() => playButtonClicked(Field(ref slotMachineStart, SoundNames.SlotMachineStart));

    public void playSweet() => playEffect(Field(ref sweetEffect, SoundNames.SweetEffect));
    public void playAwesome() => playEffect(Field(ref awesomeEffect, SoundNames.AwesomeEffect));
    public void playWinEffect() => playEffect(Field(ref winEffect, SoundNames.WinEffect));
    public void playCutFruit() => playEffect(Field(ref cutFruit, SoundNames.CutFruit));
    public void playCutEmptyBoard() => playEffect(Field(ref cutEmptyBoard, SoundNames.CutEmptyBoard));
    public void playFullBarSlotMachine() => playEffect(Field(ref slotMachineFullBar, SoundNames.SlotMachineFullBar));

    /// <summary>Plays the stop clip of reel n (1-based).</summary>
    public void playStopSlot(int slotNumber)
    {
        var stops = Fields(ref slotMachineStop, SoundNames.SlotMachineStop);
        if (slotNumber < 1 || slotNumber > stops.Count) return;
        playEffect(stops[slotNumber - 1]);
    }

    public void playScoreAccumulation() => playLongEffect(Field(ref scoreAccumulation, SoundNames.ScoreAccumulation));
    public void playSpinSlotMachine() => playLongEffect(Field(ref slotMachineSpin, SoundNames.SlotMachineSpin));
    public void playJackpotSlotMachine() => playLongEffect(Field(ref slotMachinejackpot, SoundNames.SlotMachineJackpot));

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
