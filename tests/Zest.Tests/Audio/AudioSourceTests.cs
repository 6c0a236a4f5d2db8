/*
 * Tests how an AudioSource keeps its playing state, first without a device, where the headless
 * host's game clock alone decides when a clip ends, and then with a recording device that shows
 * what the source asks of its voices. The constructor loads an empty scene, Source adds a speaker
 * to it, and UseRecorder swaps the device in before a test plays anything that it wants recorded.
 */
using Zest.Platform;

namespace Zest.Tests.Audio;

/// <summary>A device that hears nothing but keeps every voice it was asked for.</summary>
sealed class RecordingAudioDevice : IAudioDevice
{
    /// <summary>
    /// A voice never ends by itself: it counts as playing until Stop is called. A source that falls
    /// silent at a clip's end must therefore have worked that out from the clock.
    /// </summary>
    public sealed class Voice : IAudioVoice
    {
        public required AudioClip Clip;
        public bool Stopped;
        public bool IsPlaying => !Stopped;
        public float Volume { get; set; }
        public bool Loop { get; set; }
        public void Stop() => Stopped = true;
    }

    /// <summary>
    /// Holds voices in the order they were asked for, stopped ones included, so an index stays
    /// valid through a test.
    /// </summary>
    public readonly List<Voice> Voices = new();
    public bool IsAvailable => true;
    public float MasterVolume { get; set; } = 1f;

    public IAudioVoice? Play(AudioClip clip, float volume, bool loop)
    {
        var v = new Voice { Clip = clip, Volume = volume, Loop = loop };
        Voices.Add(v);
        return v;
    }

    /// <summary>
    /// Evaluated afresh on each use, so it reflects stops made since the last look.
    /// </summary>
    public IEnumerable<Voice> Playing => Voices.Where(v => !v.Stopped);
    public void Update() { }
    public void Dispose() { }
}

public sealed class AudioSourceTests : IDisposable
{
    readonly HeadlessHost _host = new(frameTime: 0.05f);
    /// <summary>
    /// 22050 samples last 0.5 s, which is ten frames of 0.05 s; the other clip lasts 1 s.
    /// </summary>
    readonly AudioClip _halfSecond = new("tone", new float[22050]);
    readonly AudioClip _other = new("other", new float[44100]);
    Scene _scene = null!;

    public AudioSourceTests()
    {
        // The scene's build callback does nothing but hand the scene to the tests, which add their
        // own objects.
        _host.Scenes.Register("T", s => _scene = s);
        _host.Start("T");
    }

    public void Dispose() => _host.Dispose();

    AudioSource Source(bool loop = false) =>
        _scene.CreateObject("speaker").AddComponent<AudioSource>(s => { s.Clip = _halfSecond; s.Loop = loop; });

    RecordingAudioDevice UseRecorder()
    {
        var d = new RecordingAudioDevice();
        _host.HeadlessBackend.Audio = d;
        return d;
    }

    /// <summary>
    /// Five frames give 0.25 s, nine give 0.45 s and still play, and the tenth reaches 0.5 s: the
    /// clip ends and the position goes back to 0.
    /// </summary>
    [Fact]
    public void Without_a_device_a_clip_plays_for_its_length_on_the_game_clock()
    {
        Assert.False(_host.Audio.IsAvailable);
        var src = Source();
        Assert.False(src.IsPlaying);
        src.Play();
        Assert.True(src.IsPlaying);
        _host.RunFrames(5);
        Assert.Equal(0.25f, src.Position, 4);
        _host.RunFrames(4);
        Assert.True(src.IsPlaying);
        _host.RunFrames(1); // 0.5 s
        Assert.False(src.IsPlaying);
        Assert.Equal(0f, src.Position);
    }

    [Fact]
    public void Playing_again_restarts_from_the_beginning_and_stop_ends_at_once()
    {
        var src = Source();
        src.Play();
        _host.RunFrames(6);
        src.Play();
        Assert.Equal(0f, src.Position);
        _host.RunFrames(9);
        Assert.True(src.IsPlaying); // 0.45 s after the restart, 0.75 s after the first start
        _host.RunFrames(1);
        Assert.False(src.IsPlaying);

        src.Play();
        _host.RunFrames(2);
        src.Stop();
        Assert.False(src.IsPlaying);
        // A further frame must not revive a stopped source.
        _host.RunFrames(1);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void A_looping_clip_plays_until_stopped_and_turning_the_loop_off_lets_the_current_pass_end()
    {
        var src = Source(loop: true);
        src.Play();
        // 5.1 s is ten full passes of 0.5 s and 0.1 s of the eleventh, hence the position below.
        _host.RunSeconds(5.1f);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.1f, src.Position, 3);
        src.Loop = false;
        _host.RunSeconds(0.35f); // 5.45 s: 0.45 s into the pass
        Assert.True(src.IsPlaying);
        // This frame reaches 5.5 s, the end of the pass that was under way when the loop was
        // turned off.
        _host.RunFrames(1);
        Assert.False(src.IsPlaying);
        // Looping turned on after the pass ended brings nothing back.
        src.Loop = true;
        Assert.False(src.IsPlaying);
    }

    /// <summary>
    /// The voices are numbered by request: 0 is the first play of a, 1 is the loop of b, and 2 is
    /// the restart of a. A restart stops the old voice and asks for a new one, so the count of
    /// playing voices stays at two.
    /// </summary>
    [Fact]
    public void The_source_drives_its_voice_restart_cuts_off_and_sources_overlap()
    {
        var device = UseRecorder();
        var a = Source();
        var b = Source(loop: true);
        a.Volume = 0.5f;
        a.Play();
        b.Play();
        Assert.Equal(2, device.Playing.Count());
        Assert.Equal((0.5f, false), (device.Voices[0].Volume, device.Voices[0].Loop));
        Assert.True(device.Voices[1].Loop);

        a.Play();
        Assert.True(device.Voices[0].Stopped);
        Assert.Equal(2, device.Playing.Count());

        a.Volume = 3f; // clamped
        Assert.Equal(1f, a.Volume);
        // The volume change reaches the voice already playing, not just the next one.
        Assert.Equal(1f, device.Voices[2].Volume);

        a.Clip = _other; // a new clip stops the source
        Assert.True(device.Voices[2].Stopped);
        Assert.False(a.IsPlaying);

        // Deactivating the object silences its source; a was stopped by its new clip, so no voice
        // is left.
        b.Object.SetActive(false);
        Assert.False(b.IsPlaying);
        Assert.Empty(device.Playing);

        a.Play();
        a.Object.Destroy();
        // The check for a destroyed object's voice comes after one more frame.
        _host.RunFrames(1);
        Assert.Empty(device.Playing);
    }

    [Fact]
    public void A_one_shot_plays_over_the_clip_without_cutting_it_and_stop_ends_both()
    {
        var device = UseRecorder();
        var src = Source();
        src.Play();
        src.PlayOneShot(_other, 0.5f);
        Assert.Equal(2, device.Playing.Count());
        Assert.Equal(0.5f, device.Voices[1].Volume);
        // The source's own 0.5 s clip is over here, but the source counts as playing while its
        // one-shot lasts.
        _host.RunSeconds(0.5f);
        Assert.True(src.IsPlaying); // the one-second one-shot is still on
        _host.RunSeconds(0.5f);
        Assert.False(src.IsPlaying);

        src.Play();
        src.PlayOneShot(_other);
        src.Stop();
        Assert.False(src.IsPlaying);
        Assert.Empty(device.Playing);
    }

    [Fact]
    public void Bad_requests_are_refused_with_one_log_line()
    {
        var src = _scene.CreateObject("speaker").AddComponent<AudioSource>();
        src.Play();
        // The second refusal must add no second line to the log.
        src.Play();
        Assert.False(src.IsPlaying);
        Assert.Equal(1, _host.Log.Count("cannot play: it has no clip"));

        // This source has a clip, so being disabled is the only reason to refuse.
        var off = Source();
        off.Enabled = false;
        off.Play();
        Assert.False(off.IsPlaying);
        Assert.True(_host.Log.Contains("cannot play: it is disabled"));
    }

    [Fact]
    public void The_global_volume_lives_on_the_hosts_device_and_is_clamped()
    {
        AudioListener.Volume = 0.25f;
        Assert.Equal(0.25f, _host.Audio.MasterVolume);
        // Volume is written to whichever device the host holds at that moment, so the next change
        // lands on the recorder.
        var device = UseRecorder();
        AudioListener.Volume = 2f;
        Assert.Equal(1f, device.MasterVolume);
        // Values are held between 0 and 1: 2 became 1 above, and -1 becomes 0.
        AudioListener.Volume = -1f;
        Assert.Equal(0f, AudioListener.Volume);
        // Volume is static, so it is put back to full before the test ends.
        AudioListener.Volume = 1f;
    }

    [Fact]
    public void A_cloned_source_keeps_clip_volume_and_loop_but_not_the_playing_state()
    {
        var src = Source(loop: true);
        src.Volume = 0.3f;
        src.Play();
        // The copy is made while the original is playing, so that a playing state carried over
        // would show.
        var copy = _scene.Instantiate(src.Object).GetComponent<AudioSource>()!;
        Assert.Same(_halfSecond, copy.Clip);
        Assert.Equal((0.3f, true), (copy.Volume, copy.Loop));
        Assert.False(copy.IsPlaying);
    }
}
