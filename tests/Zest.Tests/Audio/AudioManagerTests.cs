/*
 * Drives the game's AudioManager inside a headless host, where time passes only when a test runs
 * frames. Start stores the settings, registers a boot scene that builds the manager with its five
 * sources, and loads it; the tests then call the manager's play and stop methods and read the
 * clip, position and playing state of the sources. Each test must call Start before it touches the
 * manager or the source shortcuts, as those are null until the scene is built.
 */
using Zest.Game.Audio;
using Zest.Platform;

namespace Zest.Tests.Audio;

/// <summary>The audio manager's five sources and its two switches, in the headless host with short clips.</summary>
public sealed class AudioManagerTests : IDisposable
{
    /// <summary>
    /// One frame is 0.05 s of game time, so RunFrames(2) moves a clip on by 0.1 s.
    /// </summary>
    readonly HeadlessHost _host = new(frameTime: 0.05f);
    AudioManager _audio = null!;
    Scene _scene = null!;

    /// <summary>
    /// The clips are silent: only their length matters, at 44100 samples a second.
    /// </summary>
    static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(44100 * seconds)]);

    /// <summary>
    /// The lengths are chosen so that a clip outlasts the frames a test runs on it: 8 s of music
    /// against at most 3 s, and 2 s of peeling against 0.5 s.
    /// </summary>
    readonly AudioClip _menu = Clip("menu", 8), _peelMusic = Clip("peelMusic", 8);
    readonly AudioClip _sweet = Clip("sweet", 1), _awesome = Clip("awesome", 1), _spin = Clip("spin", 3);
    readonly List<AudioClip> _clicks = [Clip("click1", 0.1f), Clip("click2", 0.1f)];
    readonly List<AudioClip> _stops = [Clip("stop1", 0.3f), Clip("stop2", 0.3f), Clip("stop3", 0.3f)];
    readonly List<AudioClip> _peel = [Clip("peel1", 2), Clip("peel2", 2), Clip("peel3", 2), Clip("peel4", 2)];

    public void Dispose() => _host.Dispose();

    /// <summary>Builds the manager as the start-up scene does; with firstFrame the stored settings are read.</summary>
    void Start(int? music = null, int? sound = null, bool firstFrame = true, Action<AudioManager>? also = null)
    {
        // A null leaves the key unset, so the manager has to use its own default.
        if (music is int m) _host.Prefs.SetInt("Music", m);
        if (sound is int s) _host.Prefs.SetInt("Sound", s);
        _host.Scenes.Register("Boot", scene =>
        {
            _scene = scene;
            var root = scene.CreateObject("AudioManager");
            // The sources are children of the manager's object, which survives a scene switch, so
            // the music can play on in the next scene.
            AudioSource Source(string name, bool loop) => scene.CreateObject(name, root.Transform).AddComponent<AudioSource>(a => a.Loop = loop);
            _audio = root.AddComponent<AudioManager>(a =>
            {
                a.backgroundMusicAudioSource = Source("Music", true);
                a.uiClickAudioSource = Source("Clicks", false);
                a.effectsAudioSource = Source("Effects", false);
                a.longEffectAudioSource = Source("LongEffects", false);
                a.loopableEffectAudioSource = Source("PeelLoop", false);
                a.click = _clicks;
                a.sweetEffect = _sweet;
                a.awesomeEffect = _awesome;
                a.slotMachineSpin = _spin;
                a.slotMachineStop = _stops;
                // Runs last, so a test can add to or replace what was set above.
                also?.Invoke(a);
            });
        });
        _host.Start("Boot");
        // The switches stay false until this frame has run; without it the music would not start.
        if (firstFrame) _host.RunFrames(1);
    }

    AudioSource Music => _audio.backgroundMusicAudioSource!;
    AudioSource Effects => _audio.effectsAudioSource!;
    AudioSource Long => _audio.longEffectAudioSource!;
    AudioSource Peel => _audio.loopableEffectAudioSource!;

    /// <summary>
    /// Covers clips that are made late: ClipSource looks a clip up by name and RequestClip is told
    /// of a missing one. The dictionary and the list stand on the other side of these two hooks, so
    /// the test decides when a clip becomes available.
    /// </summary>
    [Fact]
    public void An_effect_not_made_at_start_is_asked_for_when_first_played_and_heard_once_made()
    {
        var made = new Dictionary<string, AudioClip>();
        var asked = new List<string>();
        Start(also: a =>
        {
            // Returns null for a name that has not been made yet.
            a.ClipSource = made.GetValueOrDefault;
            a.RequestClip = asked.Add;
        });
        _audio.playWinEffect();
        Assert.False(Effects.IsPlaying); // not made yet: silent this once, and asked for
        Assert.Equal(["winEffect"], asked);

        made["winEffect"] = Clip("winEffect", 1);
        _audio.playWinEffect();
        Assert.True(Effects.IsPlaying);
        Assert.Same(made["winEffect"], Effects.Clip);
        _audio.playWinEffect();
        Assert.Single(asked); // kept once found

        // A list is taken only whole: with one reel's stop still missing no stop plays.
        made["slotMachineStop1"] = made["slotMachineStop2"] = Clip("stop", 0.3f);
        // Only the names ending in 1 and 2 exist, so even reel 1, whose clip is there, leaves the
        // effects source as it was.
        _audio.playStopSlot(1);
        Assert.Same(made["winEffect"], Effects.Clip);
        made["slotMachineStop3"] = Clip("stop3", 0.3f);
        // Reel 3 is used because its clip differs from the one the first two names share, which
        // shows that the right entry was picked.
        _audio.playStopSlot(3);
        Assert.Same(made["slotMachineStop3"], Effects.Clip);
    }

    /// <summary>
    /// An unset setting counts as on, and so does any non-zero number tried here, such as 7; 0 is
    /// off. The two switches are read independently.
    /// </summary>
    [Theory]
    [InlineData(null, null, true, true)]
    [InlineData(1, 1, true, true)]
    [InlineData(0, 1, false, true)]
    [InlineData(1, 0, true, false)]
    [InlineData(7, 0, true, false)]
    public void The_switches_take_the_stored_settings_on_the_first_frame(int? music, int? sound, bool hasMusic, bool hasVfx)
    {
        // Stops short of the first frame to show the state before the settings are read: both
        // switches are false, whatever was stored.
        Start(music, sound, firstFrame: false);
        Assert.Same(_audio, AudioManager.Instance);
        Assert.True(_audio.Object.SurvivesSceneSwitch);
        Assert.Equal((false, false), (_audio.hasBackgroundMusic, _audio.hasVFX));
        _audio.playMenubackgroundMusic(_menu); // before the first frame: no music, but the clip is kept
        Assert.False(Music.IsPlaying);
        Assert.Same(_menu, Music.Clip);
        _host.RunFrames(1);
        Assert.Equal((hasMusic, hasVfx), (_audio.hasBackgroundMusic, _audio.hasVFX));
    }

    /// <summary>
    /// Each music call replaces the remembered clip even while music is off, so the later one, the
    /// peel music, is what starts.
    /// </summary>
    [Fact]
    public void With_music_off_a_scene_gets_no_music_and_switching_it_on_starts_that_scenes_clip_from_the_beginning()
    {
        Start(music: 0);
        _audio.playMenubackgroundMusic(_menu);
        _host.RunSeconds(1);
        _audio.playPeelbackgroundMusic(_peelMusic);
        _host.RunSeconds(2);
        Assert.False(Music.IsPlaying);
        Assert.Same(_peelMusic, Music.Clip);

        _host.Prefs.SetInt("Music", 1);
        _audio.recheckMute();
        Assert.True(Music.IsPlaying);
        Assert.Same(_peelMusic, Music.Clip);
        // The two seconds run while music was off do not count: the clip starts at 0 when it is
        // switched on.
        Assert.Equal(0f, Music.Position);
    }

    [Fact]
    public void Rechecking_with_music_on_restarts_it_and_with_music_off_stops_it()
    {
        Start();
        _audio.playMenubackgroundMusic(_menu);
        _host.RunSeconds(3);
        // Three seconds in, with a margin of two frames; this makes the 0 after the recheck a real
        // restart.
        Assert.InRange(Music.Position, 2.9f, 3.1f);
        _audio.recheckMute();
        Assert.Equal(0f, Music.Position);
        Assert.True(Music.IsPlaying);

        _host.Prefs.SetInt("Music", 0);
        _audio.recheckMute();
        Assert.False(Music.IsPlaying);
        // Stopping keeps the clip on the source, ready for music to be switched on again.
        Assert.Same(_menu, Music.Clip);
    }

    /// <summary>
    /// Short effects share one source, so the newer replaces the older; the spin has its own source
    /// and leaves the sweet effect playing.
    /// </summary>
    [Fact]
    public void A_second_effect_cuts_off_the_first_and_a_long_effect_plays_beside_it()
    {
        Start();
        _audio.playAwesome();
        _host.RunFrames(2);
        _audio.playSweet();
        Assert.Same(_sweet, Effects.Clip);
        Assert.Equal(0f, Effects.Position);
        _audio.playSpinSlotMachine();
        _host.RunFrames(2);
        Assert.True(Effects.IsPlaying && Long.IsPlaying);
        Assert.Same(_spin, Long.Clip);
        Assert.Same(_sweet, Effects.Clip);
    }

    [Fact]
    public void The_peel_sound_is_not_restarted_while_it_plays_and_a_new_random_clip_follows_a_stop()
    {
        Start();
        _audio.playPeel(_peel);
        var first = Peel.Clip;
        Assert.Contains(first, _peel);
        _host.RunSeconds(0.5f);
        float at = Peel.Position;
        // Repeated calls, as during one long peel, must change neither the clip nor the position.
        for (int i = 0; i < 5; i++) _audio.playPeel(_peel);
        Assert.Same(first, Peel.Clip);
        Assert.Equal(at, Peel.Position);

        var picked = new HashSet<AudioClip>();
        // The stop comes first in each round, because playPeel does nothing while the source is
        // still playing.
        for (int i = 0; i < 40; i++)
        {
            _audio.stopPeel();
            Assert.False(Peel.IsPlaying);
            _audio.playPeel(_peel);
            Assert.True(Peel.IsPlaying);
            picked.Add(Peel.Clip!);
        }
        // Three of four leaves room for chance: with even picks, seeing only two clips or fewer in
        // 40 rounds has odds of about 6 in 2^40.
        Assert.True(picked.Count >= 3, $"only {picked.Count} of 4 clips were ever picked");
        Assert.Subset(_peel.ToHashSet(), picked);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Each_reel_stops_with_its_own_clip(int reel)
    {
        Start();
        _audio.playStopSlot(reel);
        // Reels are numbered from 1 and the list from 0, so reel 3 takes _stops[2].
        Assert.Same(_stops[reel - 1], Effects.Clip);
        Assert.True(Effects.IsPlaying);
    }

    [Fact]
    public void With_sound_off_every_play_is_dropped_but_stops_still_stop()
    {
        Start();
        // The spin and the peel start while sound is on, so there is something left to stop after
        // it goes off.
        _audio.playSpinSlotMachine();
        _audio.playPeel(_peel);
        _host.RunFrames(2);
        _audio.hasVFX = false; // what the settings panel does after "Sound" is switched off
        _audio.playClick();
        _audio.playSweet();
        _audio.playJackpotSlotMachine();
        Assert.False(_audio.uiClickAudioSource!.IsPlaying);
        Assert.False(Effects.IsPlaying);
        // The dropped jackpot call has not displaced the spin, which plays on: turning the switch
        // off silences nothing by itself.
        Assert.Same(_spin, Long.Clip);
        Assert.True(Long.IsPlaying);
        _audio.stopSpinSlotMachine();
        _audio.stopPeel();
        Assert.False(Long.IsPlaying);
        Assert.False(Peel.IsPlaying);
    }

    [Fact]
    public void A_click_plays_one_of_the_click_clips_and_music_survives_a_scene_switch()
    {
        Start();
        _audio.playClick();
        Assert.Contains(_audio.uiClickAudioSource!.Clip, _clicks);
        _audio.playMenubackgroundMusic(_menu);
        _host.Scenes.Register("Next", s => s.CreateObject("Empty"));
        // The active scene's name is checked only after frames have run, not straight after Load.
        _host.Scenes.Load("Next");
        _host.RunSeconds(1);
        Assert.Equal("Next", _host.ActiveScene.Name);
        Assert.True(Music.IsPlaying);
        // About one second of progress shows that the music kept advancing through the switch; the
        // range allows for a few frames either way.
        Assert.InRange(Music.Position, 0.9f, 1.2f);
    }
}
