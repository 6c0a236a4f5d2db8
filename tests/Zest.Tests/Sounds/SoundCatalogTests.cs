/*
 * Checks the sound catalogue: that its clips are audible, repeatable and join without clicks, and
 * that it builds, caches and releases them as intended. Tests of the sound itself share one
 * catalogue, built ahead by the class fixture. Tests of caching and threads make their own, with a
 * dictionary or a small delegate as the store, so they can count reads, plant entries or make
 * writes fail. Loudness, pitch and loop joins are measured by small helpers that work on the raw
 * samples.
 */
using Xunit;
using Zest.Game.Content.Sounds;
using Zest.Platform;

namespace Zest.Tests.Sounds;

/// <summary>Every clip built once for the whole class (in parallel, as the game's prewarm does).</summary>
public sealed class BuiltSounds
{
    /// <summary>
    /// Waiting here means that every clip is built before the first test runs, and that a failed
    /// build stops the class at once.
    /// </summary>
    public BuiltSounds()
    {
        Catalog = new SoundCatalog();
        Catalog.Prewarm(SoundCatalog.Names).Wait();
    }

    public SoundCatalog Catalog { get; }
}

/// <summary>
/// xUnit makes a new instance of this class for each test but hands all of them the same
/// BuiltSounds, so the costly rendering is done once.
/// </summary>
public class SoundCatalogTests(BuiltSounds built) : IClassFixture<BuiltSounds>
{
    private readonly SoundCatalog _catalog = built.Catalog;

    /// <summary>The clips the audio manager and the scenes ask for.</summary>
    public static TheoryData<string> RequiredNames => new()
    {
        "click1", "click2", "click3", "selectFruit", "selectBlade", "multiplierUp", "multiplierDown",
        "scoreAccumulation", "sweetEffect", "awesomeEffect", "winEffect", "cutFruit", "cutEmptyBoard",
        "slotMachineStart", "slotMachineSpin", "slotMachineFullBar", "slotMachinejackpot",
        "slotMachineStop1", "slotMachineStop2", "slotMachineStop3", "peel1", "peel2", "peel3", "peel4",
        "menuMusic", "peelMusic", "sliceMusic", "slotMachineMusic",
    };

    public static TheoryData<string> AllNames => new(SoundCatalog.Names);

    public static TheoryData<string> MusicNames => new(SoundNames.Music);

    [Theory]
    [MemberData(nameof(RequiredNames))]
    public void Required_clip_exists(string name) => Assert.True(SoundCatalog.Contains(name), name);

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Clip_is_audible_unclipped_and_centred(string name)
    {
        var clip = _catalog.Get(name);
        Assert.Equal(name, clip.Name);
        Assert.Equal(Synth.SampleRate, clip.SampleRate);
        Assert.True(clip.FrameCount > Synth.Samples(0.05), $"{name}: only {clip.FrameCount} frames");
        // Checked ahead of the peak and the mean, which say nothing once a NaN or an infinity is
        // among the samples.
        Assert.All(clip.Floats(), v => Assert.True(float.IsFinite(v)));
        float peak = Samples.Peak(clip.Floats());
        Assert.InRange(peak, 0.05f, 0.99f);
        // Samples of the channels are interleaved, so each channel is summed by stepping over the
        // others: in stereo, 0, 2, 4 for the left and 1, 3, 5 for the right.
        for (int c = 0; c < clip.Channels; c++)
        {
            double sum = 0;
            for (int i = c; i < clip.Floats().Length; i += clip.Channels) sum += clip.Floats()[i];
            Assert.True(Math.Abs(sum / clip.FrameCount) < 0.003, $"{name}: DC offset {sum / clip.FrameCount:0.0000} on channel {c}");
        }
    }

    /// <summary>
    /// Compares the shared clip with a fresh render sample by sample, so a recipe that drew on
    /// unseeded randomness or on the time would fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllNames))]
    public void Clip_renders_the_same_every_time(string name)
        => Assert.Equal(_catalog.Get(name).Floats(), SoundCatalog.Build(name).Floats());

    [Theory]
    [MemberData(nameof(AllNames))]
    public void One_shot_starts_and_ends_in_silence(string name)
    {
        // Loops are left out because they run on into their own start and need no silence at the
        // ends; their seam has its own test.
        if (SoundCatalog.Describe(name)!.Loops) return;
        var s = _catalog.Get(name).Floats();
        Assert.True(MathF.Abs(s[0]) < 1e-3f, $"{name} starts at {s[0]}");
        Assert.True(MathF.Abs(s[^1]) < 1e-3f, $"{name} ends at {s[^1]}");
    }

    [Theory]
    [MemberData(nameof(MusicNames))]
    public void Music_is_a_stereo_loop_of_whole_bars(string name)
    {
        var info = SoundCatalog.Describe(name)!;
        Assert.Equal(SoundKind.Music, info.Kind);
        var timing = info.Timing!.Value;
        var clip = _catalog.Get(name);
        Assert.Equal(2, clip.Channels);
        // The clip has to be exactly as long as its timing says, as a single extra frame would
        // shift the beat a little more on every round.
        Assert.Equal(timing.Frames, clip.FrameCount);
        Assert.Equal(0, clip.FrameCount % timing.SamplesPerBeat);
        // At 48,000 samples a second and 120 beats a minute, for example, a beat is 24,000
        // samples.
        Assert.Equal(60.0 * Synth.SampleRate / timing.Bpm, timing.SamplesPerBeat, 9); // tempo is sample-exact
        Assert.Equal(0, timing.Beats % timing.BeatsPerBar);
        Assert.InRange(clip.Length, 8f, 24f);
    }

    public static TheoryData<string> LoopNames => new(SoundCatalog.Names.Where(n => SoundCatalog.Describe(n)!.Loops));

    /// <summary>
    /// Both sides are sorted, so only membership counts. A new loop has to be added to one of these
    /// lists, or this test fails.
    /// </summary>
    [Fact]
    public void Music_spin_and_peels_are_the_loops()
        => Assert.Equal(SoundNames.Music.Append(SoundNames.SlotMachineSpin).Concat(SoundNames.Peel).Order(),
            SoundCatalog.Names.Where(n => SoundCatalog.Describe(n)!.Loops).Order());

    [Theory]
    [MemberData(nameof(LoopNames))]
    public void Loop_seam_is_no_bigger_than_an_ordinary_step(string name)
    {
        var clip = _catalog.Get(name);
        for (int c = 0; c < clip.Channels; c++)
        {
            // The step the ear meets when the loop starts over, from the last frame to the first
            // in the same channel. For 100 stereo frames, channel 1 compares samples 199 and 1.
            float seam = MathF.Abs(clip.Floats()[c] - clip.Floats()[(clip.FrameCount - 1) * clip.Channels + c]);
            // The clip is its own measure: a noisy one may have a larger seam than a smooth one,
            // as long as one step in a hundred inside it is about as large.
            float p99 = StepPercentile(clip, c, 0.99);
            Assert.True(seam <= p99, $"{name} channel {c}: seam step {seam:0.00000} above the 99th percentile step {p99:0.00000}");
        }
    }

    /// <summary>The peeler starts a new random peel when the last one ends: every order must join cleanly.</summary>
    [Fact]
    public void Peels_chain_into_each_other_in_any_order()
    {
        var peels = _catalog.GetAll(SoundNames.Peel);
        // The lowest limit among the peels is used, so a join must be small enough for the
        // smoothest of them.
        float p99 = peels.Min(p => StepPercentile(p, 0, 0.99));
        foreach (var a in peels)
            foreach (var b in peels)
            {
                // The pairs include a peel followed by itself, since a random choice can give the
                // same one twice.
                float join = MathF.Abs(b.Floats()[0] - a.Floats()[^1]);
                Assert.True(join <= p99, $"{a.Name} into {b.Name}: step {join:0.00000} above {p99:0.00000}");
            }
    }

    /// <summary>
    /// Gives the step size that the given share of steps does not exceed, from the sorted
    /// differences between neighbouring frames of one channel. A clip of 1001 frames has 1000
    /// steps, so 0.99 picks index 990. The percentile must stay below 1 and the clip needs at least
    /// two frames, or the index falls outside the array.
    /// </summary>
    private static float StepPercentile(AudioClip clip, int channel, double percentile)
    {
        int ch = clip.Channels;
        var steps = new float[clip.FrameCount - 1];
        for (int i = 0; i < steps.Length; i++)
            steps[i] = MathF.Abs(clip.Floats()[(i + 1) * ch + channel] - clip.Floats()[i * ch + channel]);
        Array.Sort(steps);
        return steps[(int)(steps.Length * percentile)];
    }

    [Fact]
    public void Lists_have_enough_distinct_variants()
    {
        Assert.InRange(SoundNames.Click.Count, 3, 4);
        Assert.Equal(3, SoundNames.SlotMachineStop.Count);
        Assert.InRange(SoundNames.Peel.Count, 4, 6);
        foreach (var list in new[] { SoundNames.Click, SoundNames.SlotMachineStop, SoundNames.Peel })
        {
            var clips = _catalog.GetAll(list);
            // Starting j after i compares each pair once and never a clip with itself.
            for (int i = 0; i < clips.Count; i++)
                for (int j = i + 1; j < clips.Count; j++)
                    Assert.False(clips[i].Floats().AsSpan().SequenceEqual(clips[j].Floats()), $"{list[i]} equals {list[j]}");
        }
    }

    /// <summary>The peeler plays one random peel after another: each must hold its level to both ends.</summary>
    [Theory]
    [InlineData("peel1")]
    [InlineData("peel2")]
    [InlineData("peel3")]
    [InlineData("peel4")]
    [InlineData("peel5")]
    public void Peel_holds_one_level_from_end_to_end(string name)
    {
        var clip = _catalog.Get(name);
        Assert.InRange(clip.Length, 0.5f, 1.5f);
        var s = clip.Floats();
        // The windows are 0.1 seconds long and begin 15 ms in from each end, so a short ramp at
        // the very edge does not count as a drop in level.
        int w = Synth.Samples(0.1);
        float head = Rms(s.AsSpan(Synth.Samples(0.015), w)), tail = Rms(s.AsSpan(s.Length - Synth.Samples(0.015) - w, w));
        float body = Rms(s);
        // Measured against the clip's own level, so a quiet peel passes as long as it is even.
        // With a body of 0.2, the head may lie between 0.12 and 0.32.
        Assert.InRange(head / body, 0.6f, 1.6f);
        Assert.InRange(tail / body, 0.6f, 1.6f);
    }

    [Fact]
    public void Peel_variants_are_equally_loud()
    {
        var levels = _catalog.GetAll(SoundNames.Peel).Select(c => Rms(c.Floats())).ToList();
        // The ratio of loudest to quietest, so one bound covers every pair of variants.
        Assert.True(levels.Max() / levels.Min() < 1.15f, string.Join(", ", levels));
    }

    [Fact]
    public void Reel_stops_rise_in_pitch_from_left_to_right()
    {
        var centroids = _catalog.GetAll(SoundNames.SlotMachineStop).Select(c => ZeroCrossingRate(c.Floats())).ToList();
        Assert.True(centroids[0] < centroids[1] && centroids[1] < centroids[2], string.Join(", ", centroids));
    }

    /// <summary>
    /// The two ways of asking differ for an unknown name: Get throws with the name in its message,
    /// while TryGet returns null and leaves a line in the log.
    /// </summary>
    [Fact]
    public void Unknown_name_throws_on_get_and_logs_on_try_get()
    {
        var e = Assert.Throws<KeyNotFoundException>(() => _catalog.Get("nope"));
        Assert.Contains("nope", e.Message);
        Assert.Null(_catalog.TryGet("nope"));
        Assert.Contains(Log.Current.Lines, l => l.Contains("no clip named 'nope'"));
    }

    [Fact]
    public void Get_gives_the_same_clip_from_every_thread()
    {
        var fresh = new SoundCatalog();
        var clips = new AudioClip[8];
        // Eight parallel asks race for a clip that is not built yet. All must end up with one
        // instance, even if several find it missing at the same moment.
        Parallel.For(0, clips.Length, i => clips[i] = fresh.Get("click2"));
        Assert.All(clips, c => Assert.Same(clips[0], c));
        Assert.True(fresh.IsReady("click2"));
        // Building one clip must not bring in others of its list.
        Assert.False(fresh.IsReady("click1"));
        Assert.True(fresh.BuildMilliseconds.ContainsKey("click2"));
    }

    [Fact]
    public async Task A_clip_asked_for_before_it_is_made_is_made_once_on_a_worker_and_given_at_a_later_ask()
    {
        int reads = 0, thread = -1;
        // The reader always reports a miss and counts its calls. The catalogue looks in the cache
        // before it renders, so one read stands for one making of the clip.
        var fresh = new SoundCatalog(_ => { Interlocked.Increment(ref reads); thread = Environment.CurrentManagedThreadId; return null; });
        // The first ask returns null at once and only starts the work, so a frame that wants the
        // sound is not held up by rendering it.
        Assert.Null(fresh.ReadyOrRequest("woodKnock"));
        // Asked every frame meanwhile, as the slot machine's music is.
        for (int i = 0; i < 20; i++) fresh.ReadyOrRequest("woodKnock");
        // Joins the work already asked for instead of starting it again. The unknown name must not
        // make the task fail.
        await fresh.Request(["woodKnock", "nope"]);
        Assert.NotNull(fresh.ReadyOrRequest("woodKnock"));
        Assert.Equal(1, reads);
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
        Assert.Null(fresh.ReadyOrRequest("nope"));
        Assert.False(fresh.IsReady("soapPop")); // nothing else was made
    }

    [Fact]
    public void Rendered_clip_is_cached_and_read_back_by_a_later_catalogue()
    {
        var store = new Dictionary<string, byte[]>();
        var first = new SoundCatalog(k => store.GetValueOrDefault(k), (k, b) => store[k] = b);
        var built = first.Get("click3");
        // One entry, under the versioned key and not the bare name.
        Assert.Equal([SoundCatalog.CacheKey("click3")], store.Keys);

        // plant a different clip under the key: a later catalogue must read it instead of rendering
        var planted = new AudioClip("click3", [0f, 0.5f, -0.5f, 0f]);
        store[SoundCatalog.CacheKey("click3")] = WavFile.Encode(planted);
        var second = new SoundCatalog(k => store.GetValueOrDefault(k), (k, b) => store[k] = b);
        var read = second.Get("click3");
        // Four frames can only come from the planted clip, which shows that the second catalogue
        // read the store.
        Assert.Equal(4, read.FrameCount);
        // Compared to four places, as a sample may be rounded when it is written as WAV.
        Assert.Equal(0.5f, read.Floats()[1], 4);
        Assert.NotEqual(built.FrameCount, read.FrameCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_music_loop_in_the_cache_is_held_only_while_used_and_read_back_after(bool cacheWorks)
    {
        var store = new Dictionary<string, byte[]>();
        // With cacheWorks false the write is dropped without an error, so only reading the entry
        // back can show that it is missing.
        var catalog = new SoundCatalog(k => store.GetValueOrDefault(k), (k, b) => { if (cacheWorks) store[k] = b; });
        var weak = FirstUse(catalog);
        // The second collection takes objects that only the finalizers had kept alive, so what is
        // still reachable afterwards is really held by someone.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // Let go only when the cache can give it back; either way it is ready and comes back whole.
        Assert.Equal(!cacheWorks, weak.TryGetTarget(out _));
        Assert.True(catalog.IsReady(SoundNames.SliceMusic));
        var again = catalog.Get(SoundNames.SliceMusic);
        Assert.Equal(SoundCatalog.Build(SoundNames.SliceMusic).Pcm, again.Pcm);
        Assert.Same(again, catalog.Get(SoundNames.SliceMusic)); // held while in use
    }

    [Fact]
    public async Task A_music_loop_let_go_is_not_held_and_is_read_back_on_a_worker_once_per_use()
    {
        var store = new Dictionary<string, byte[]>();
        // This catalogue only fills the store and is then dropped, so the one under test starts
        // with the loop cached but not in memory.
        new SoundCatalog(k => store.GetValueOrDefault(k), (k, b) => store[k] = b).Get(SoundNames.SliceMusic); // an earlier start
        int reads = 0, thread = -1;
        var catalog = new SoundCatalog(k =>
        {
            Interlocked.Increment(ref reads);
            thread = Environment.CurrentManagedThreadId;
            return store.GetValueOrDefault(k);
        }, (k, b) => store[k] = b);

        // Held only reports what is in memory now, so it gives null before the first use even
        // though the store has the loop.
        Assert.Null(catalog.Held(SoundNames.SliceMusic));
        var weak = FirstUse(catalog);
        Assert.Equal(1, reads); // read back, and not read a second time to see that it reads back
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(weak.TryGetTarget(out _));
        Assert.Null(catalog.Held(SoundNames.SliceMusic)); // asking does not read it
        Assert.Equal(1, reads);

        var fetched = await catalog.Fetch(SoundNames.SliceMusic);
        // The loop had been let go, so fetching it costs exactly one more read.
        Assert.Equal(2, reads);
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
        // The local variable still refers to the clip, which is why Held can find it again.
        Assert.Same(fetched, catalog.Held(SoundNames.SliceMusic));
        Assert.Null(await catalog.Fetch("nope"));
    }

    /// <summary>
    /// Keeps the strong reference to the clip inside this call. Were it inlined, the caller's frame
    /// could keep the clip alive and the collections would not free it.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference<AudioClip> FirstUse(SoundCatalog catalog) => new(catalog.Get(SoundNames.SliceMusic));

    [Fact]
    public void Unreadable_cache_entry_is_logged_rendered_again_and_replaced()
    {
        string key = SoundCatalog.CacheKey("soapPop");
        // Three bytes cannot be a WAV file, so decoding fails and the catalogue has to render the
        // clip instead.
        var store = new Dictionary<string, byte[]> { [key] = [1, 2, 3] };
        var catalog = new SoundCatalog(k => store.GetValueOrDefault(k), (k, b) => store[k] = b);
        var clip = catalog.Get("soapPop");
        Assert.Equal(SoundCatalog.Build("soapPop").FrameCount, clip.FrameCount);
        Assert.Contains(Log.Current.Lines, l => l.Contains($"cached '{key}' unreadable"));
        // The bad entry must have been overwritten; left there, it would fail again on every later
        // start.
        Assert.Equal(clip.FrameCount, WavFile.Decode("soapPop", store[key]).FrameCount);
    }

    /// <summary>
    /// The cache only saves time, so a write that throws is logged and the caller still gets the
    /// rendered clip.
    /// </summary>
    [Fact]
    public void Failing_cache_writer_still_gives_the_clip()
    {
        var catalog = new SoundCatalog(_ => null, (_, _) => throw new IOException("disk full"));
        Assert.True(catalog.Get("click4").FrameCount > 0);
        Assert.Contains(Log.Current.Lines, l => l.Contains("could not cache") && l.Contains("disk full"));
    }

    /// <summary>
    /// The version is part of the key, so raising RecipeVersion makes entries of older recipes miss
    /// and the clips render anew.
    /// </summary>
    [Fact]
    public void Cache_keys_carry_the_recipe_version()
        => Assert.Equal($"menuMusic.v{SoundCatalog.RecipeVersion}.wav", SoundCatalog.CacheKey("menuMusic"));

    [Fact]
    public void Export_writes_one_wav_per_clip_named_after_it()
    {
        var files = new Dictionary<string, byte[]>();
        // Add throws on a key it already has, so a file name written twice fails the test here.
        _catalog.Export((file, bytes) => files.Add(file, bytes));
        Assert.Equal(SoundCatalog.Names.Select(n => n + ".wav").Order(), files.Keys.Order());
        var spin = WavFile.Decode("slotMachineSpin", files["slotMachineSpin.wav"]);
        Assert.Equal(_catalog.Get("slotMachineSpin").FrameCount, spin.FrameCount);
    }

    /// <summary>
    /// The square root of the mean square. Samples of 0.6 and 0.8 give the root of (0.36 + 0.64) /
    /// 2, about 0.71. The span must not be empty, or the division gives NaN.
    /// </summary>
    private static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (float v in s) sum += v * v;
        return (float)Math.Sqrt(sum / s.Length);
    }

    /// <summary>Zero crossings per second over the loud first 60 ms: a rough pitch measure.</summary>
    private static float ZeroCrossingRate(float[] s)
    {
        // A clip shorter than 60 ms is measured over its whole length.
        int n = Math.Min(s.Length, Synth.Samples(0.06)), crossings = 0;
        // Zero counts as positive, so -1, 0, 1 is one crossing and not two.
        for (int i = 1; i < n; i++)
            if ((s[i - 1] < 0f) != (s[i] < 0f)) crossings++;
        // Dividing by the span in seconds makes clips of different lengths comparable. A pure tone
        // crosses zero twice a cycle, so 30 crossings in 0.06 seconds give 500, a tone of about
        // 250 Hz.
        return crossings / (n / (float)Synth.SampleRate);
    }
}
