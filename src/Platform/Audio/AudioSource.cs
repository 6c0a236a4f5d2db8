namespace Zest.Platform;

/// <summary>
/// Plays a clip on the host's audio device. Its state follows the game's unscaled clock, so it is the
/// same with or without a device: a clip plays for its length from <see cref="Play"/>, a looping one
/// until stopped. Playing again restarts from the beginning; a new clip, <see cref="Stop"/>, or the
/// component being disabled or destroyed stops it.
/// Usage: <c>var music = obj.AddComponent&lt;AudioSource&gt;(s =&gt; { s.Clip = song; s.Loop = true; s.Volume = 0.6f; }); music.Play();</c>
/// </summary>
public sealed class AudioSource : Component
{
    // Seconds: a frame that lands on a clip's end sees it finished despite float sums of frame times.
    const double EndTolerance = 1e-5;

    [Serialized] AudioClip? _clip;
    [Serialized] float _volume = 1f;
    [Serialized] bool _loop;

    IAudioVoice? _voice;
    bool _playing;
    double _startedAt;
    bool _warned;
    readonly List<(IAudioVoice? Voice, double End, float Scale)> _oneShots = new();

    /// <summary>The clip <see cref="Play"/> plays. Setting another clip stops the source.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            StopMain();
            _clip = value;
        }
    }

    /// <summary>0..1, applied at once to what is playing.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_voice != null) _voice.Volume = _volume;
            foreach (var s in _oneShots)
                if (s.Voice != null) s.Voice.Volume = _volume * s.Scale;
        }
    }

    /// <summary>Start again at the end. Turned off while playing, the current pass plays to its end.</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            if (_loop == value) return;
            // A pass that already ended stays ended when looping is turned on.
            if (!MainPlaying) _playing = false;
            if (_playing && _loop && _clip is { Length: > 0 } clip)
            {
                // Keep the position within the pass under way, so the end comes where it would be heard.
                double into = (Now - _startedAt) % clip.Length;
                _startedAt = Now - into;
            }
            _loop = value;
            if (_voice != null) _voice.Loop = value;
        }
    }

    /// <summary>The clip (or a one-shot) is playing, by the game clock.</summary>
    public bool IsPlaying
    {
        get
        {
            if (MainPlaying) return true;
            double now = Now;
            foreach (var s in _oneShots)
                if (s.End - EndTolerance > now) return true;
            return false;
        }
    }

    /// <summary>Seconds into the clip (within the current pass when looping); 0 when stopped.</summary>
    public float Position
    {
        get
        {
            if (!MainPlaying) return 0f;
            double t = Now - _startedAt;
            return (float)(_loop ? t % _clip!.Length : t);
        }
    }

    bool MainPlaying
    {
        get
        {
            if (!_playing || _clip == null || _clip.Length <= 0) return false;
            return _loop || Now - _startedAt < _clip.Length - EndTolerance;
        }
    }

    double Now => (_object?.Scene?.Host ?? GameHost.Current)?.Clock.UnscaledTimeExact ?? 0;

    IAudioDevice? Device => (_object?.Scene?.Host ?? GameHost.Current)?.Audio;

    /// <summary>Plays the clip from its beginning, cutting off what this source was playing.</summary>
    public void Play()
    {
        if (!CanPlay(_clip)) return;
        StopMain();
        _playing = true;
        _startedAt = Now;
        _voice = Device?.Play(_clip!, _volume, _loop);
    }

    /// <summary>Plays a clip once over whatever the source plays, without cutting it off; Stop ends it too.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (!CanPlay(clip)) return;
        PruneOneShots();
        volumeScale = Math.Clamp(volumeScale, 0f, 1f);
        var voice = Device?.Play(clip, _volume * volumeScale, false);
        _oneShots.Add((voice, Now + clip.Length, volumeScale));
    }

    /// <summary>Stops the clip and any one-shots at once.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var s in _oneShots) s.Voice?.Stop();
        _oneShots.Clear();
    }

    protected override void OnDisabled() => Stop();

    protected override void OnDestroyed() => Stop();

    void StopMain()
    {
        _voice?.Stop();
        _voice = null;
        _playing = false;
    }

    bool CanPlay(AudioClip? clip)
    {
        string? why = clip == null ? "it has no clip"
            : _object == null ? "it is not on a scene object"
            : !IsActiveAndEnabled ? "it is disabled or its object inactive"
            : null;
        if (why == null) return true;
        // One line per source: a caller that asks every frame would flood the log.
        if (!_warned) Log.Write($"audio source '{_object?.Name}' cannot play: {why}");
        _warned = true;
        return false;
    }

    void PruneOneShots()
    {
        double now = Now;
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (_oneShots[i].End - EndTolerance > now) continue;
            // Over by the game clock: the device lets go of it too.
            _oneShots[i].Voice?.Stop();
            _oneShots.RemoveAt(i);
        }
    }
}
