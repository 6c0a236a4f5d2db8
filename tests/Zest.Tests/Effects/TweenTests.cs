/*
 * Tests tweens, which move a value such as alpha, scale or rotation towards a target over time on
 * the host's clock. The constructor starts a scene with one object carrying a Tint, and tests then
 * start tweens on either and step frames of 0.05 s, so values and completion frames can be worked
 * out exactly. Covered are easing, start times, the order of completion callbacks, killing,
 * destroyed targets and the random but repeatable shake. A word effect at the end combines tweens
 * with a routine.
 */
using System.Collections;
using System.Numerics;
using Zest.Platform;

namespace Zest.Tests.Effects;

/// <summary>A stand-in for a UI image: a component with a tint colour.</summary>
public sealed class Tint : Component, IHasColor
{
    public Color Color { get; set; } = Color.White;
}

public sealed class TweenTests : IDisposable
{
    readonly HeadlessHost _host;
    readonly SceneObject _obj;
    readonly Tint _tint;
    readonly List<string> _log = new();

    public TweenTests() : this(12345) { }

    /// <summary>
    /// xUnit uses the public constructor; this one lets a test build further fixtures with seeds of
    /// its own.
    /// </summary>
    TweenTests(int seed)
    {
        _host = new HeadlessHost(frameTime: 0.05f, seed: seed);
        SceneObject? made = null;
        _host.Scenes.Register("T", s => made = s.CreateObject("effect"));
        _host.Start("T");
        // Start runs the builder before it returns, so the object exists by now.
        _obj = made!;
        _tint = _obj.AddComponent<Tint>();
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.Linear, 0.5f)]
    public void Alpha_and_scale_have_the_eased_value_at_exact_clock_times_and_end_on_the_frame_that_reaches_the_end(Ease ease, float atQuarterSecond)
    {
        _tint.Color = new Color(0.2f, 0.4f, 0.6f, 0f);
        _obj.Transform.LocalScale = Vector3.Zero;
        var fade = _tint.TweenAlpha(1f, 0.5f).SetEase(ease);
        var grow = _obj.Transform.TweenScale(1f, 0.5f).SetEase(ease);

        _host.RunSeconds(0.25f);
        Assert.Equal(atQuarterSecond, _tint.Color.A, 4);
        Assert.Equal(new Vector3(atQuarterSecond), _obj.Transform.LocalScale);
        // Only the alpha moves; the colour channels stay.
        Assert.Equal((0.2f, 0.4f, 0.6f), (_tint.Color.R, _tint.Color.G, _tint.Color.B));
        Assert.True(fade.IsPlaying);

        // Four more frames bring the clock to 0.45 s, one frame short of the end.
        _host.RunFrames(4);
        Assert.True(fade.IsPlaying && grow.IsPlaying);
        _host.RunFrames(1); // the clock reads 0.5 s
        Assert.True(fade.IsCompleted && grow.IsCompleted);
        Assert.Equal(1f, _tint.Color.A);
        Assert.Equal(Vector3.One, _obj.Transform.LocalScale);
    }

    sealed class Starter : Component
    {
        /// <summary>
        /// Lets a test run code in the middle of a frame, during the update hooks, instead of
        /// between frames.
        /// </summary>
        public Action? OnFrame;
        protected override void OnUpdate() => OnFrame?.Invoke();
    }

    [Fact]
    public void A_tween_made_during_a_frame_counts_from_that_frames_clock_time()
    {
        _obj.Transform.LocalScale = Vector3.One;
        var starter = _obj.AddComponent<Starter>();
        _host.RunFrames(3);
        Tween? shrink = null;
        starter.OnFrame = () =>
        {
            shrink = _obj.Transform.TweenScale(0f, 0.5f).SetEase(Ease.Linear);
            // Clears itself, so the tween is made on one frame only and not restarted on each
            // later one.
            starter.OnFrame = null;
        };
        _host.RunFrames(1); // made at 0.2 s
        Assert.Equal(1f, _obj.Transform.LocalScale.X, 5);
        // The fourth frame read 0.2 s, so at 0.45 s the tween is 0.25 s old: half of its length
        // and half of the way from 1 to 0.
        _host.RunFrames(5); // 0.45 s: 0.25 s in
        Assert.Equal(0.5f, _obj.Transform.LocalScale.X, 4);
        Assert.Equal(0.25f, shrink!.Elapsed, 4);
    }

    [Fact]
    public void A_zero_length_tween_shows_its_end_value_at_once_and_completes_on_the_next_step()
    {
        _tint.Color = Color.White;
        // The end value is set inside the call, but completion waits for the next step. That
        // leaves time to attach OnComplete to a tween of no length.
        var hide = _tint.TweenAlpha(0f, 0f).OnComplete(() => _log.Add("hidden"));
        Assert.Equal(0f, _tint.Color.A);
        Assert.Empty(_log);
        _host.RunFrames(1);
        Assert.Equal(new[] { "hidden" }, _log);
        Assert.True(hide.IsCompleted);
    }

    [Fact]
    public void Completions_run_in_order_of_their_end_time_then_of_creation_and_callbacks_may_start_tweens()
    {
        var m = TweenManager.For(_host.ActiveScene);
        // The setters do nothing, as only the times matter here. At 0.05 s a frame, 0.2 s is frame
        // 4 and 0.3 s is frame 6. The tween b1 begins at 0.2 s and also ends on frame 6, but it
        // was created last and so completes after a and c.
        m.Float(0, 1, 0.3f, _ => { }).OnComplete(() => _log.Add("a@" + _host.Clock.FrameCount));
        m.Float(0, 1, 0.2f, _ => { }).OnComplete(() =>
        {
            _log.Add("b@" + _host.Clock.FrameCount);
            // Started from a callback: zero length ends in this same step, 0.1 s ends two frames on.
            m.Float(0, 1, 0f, _ => { }).OnComplete(() => _log.Add("b0@" + _host.Clock.FrameCount));
            m.Float(0, 1, 0.1f, _ => { }).OnComplete(() => _log.Add("b1@" + _host.Clock.FrameCount));
        });
        // Sits between a and c in creation order, so c in the log proves that a throwing callback
        // doesn't stop those after it.
        m.Float(0, 1, 0.3f, _ => { }).OnComplete(() => throw new InvalidOperationException("bad callback"));
        m.Float(0, 1, 0.3f, _ => { }).OnComplete(() => _log.Add("c@" + _host.Clock.FrameCount));
        _host.RunFrames(10);
        Assert.Equal(new[] { "b@4", "b0@4", "a@6", "c@6", "b1@6" }, _log);
        Assert.True(_host.Log.Contains("bad callback"));
        Assert.Equal(0, m.ActiveCount);
    }

    [Fact]
    public void Kill_stops_where_it_is_and_kill_with_completion_jumps_to_the_end_and_runs_the_callbacks()
    {
        _obj.Transform.LocalScale = Vector3.Zero;
        var grow = _obj.Transform.TweenScale(1f, 0.5f).SetEase(Ease.Linear).OnComplete(() => _log.Add("grown"));
        _host.RunSeconds(0.25f);
        // Killed halfway, the scale must stay at 0.5 through the following second, and the
        // callback must not run.
        grow.Kill();
        _host.RunSeconds(1f);
        Assert.Equal(0.5f, _obj.Transform.LocalScale.X, 4);
        Assert.False(grow.IsPlaying);
        Assert.False(grow.IsCompleted);
        Assert.Empty(_log);

        _tint.TweenAlpha(0f, 1f).OnComplete(() => _log.Add("faded"));
        _obj.Transform.TweenScale(2f, 1f).OnComplete(() => _log.Add("scaled"));
        _obj.Transform.ShakeRotation(1f).OnComplete(() => _log.Add("shaken"));
        _host.RunFrames(2);
        // The return value is the number of tweens killed. Asked through the Tint, only its own
        // fade is found, not the two on the transform.
        Assert.Equal(1, _tint.KillTweens(complete: true));
        Assert.Equal(new[] { "faded" }, _log);
        Assert.Equal(0f, _tint.Color.A);
        // The object finds the tweens on its transform and its components alike.
        Assert.Equal(2, _obj.KillTweens(complete: true));
        Assert.Equal(new[] { "faded", "scaled", "shaken" }, _log);
        Assert.Equal(new Vector3(2f), _obj.Transform.LocalScale);
        Assert.Equal(Quaternion.Identity, _obj.Transform.LocalRotation);
        Assert.False(TweenManager.For(_host.ActiveScene).IsTweening(_obj));
    }

    [Fact]
    public void A_tween_on_a_destroyed_object_stops_silently()
    {
        var fade = _tint.TweenAlpha(0f, 0.5f).OnComplete(() => _log.Add("faded"));
        _host.RunFrames(2);
        // Destroyed 0.1 s into the fade. Its end time passes below, and neither the callback nor
        // an error may follow.
        _obj.Destroy();
        _host.RunSeconds(1f);
        Assert.False(fade.IsPlaying);
        Assert.Empty(_log);
        Assert.False(_host.Log.Contains("ERROR"));
    }

    /// <summary>The shake's offset about z from the start rotation, in degrees, sampled every frame.</summary>
    static List<float> SampleShake(HeadlessHost host, Transform t, Quaternion start, Tween shake)
    {
        var samples = new List<float>();
        while (shake.IsPlaying)
        {
            host.RunFrames(1);
            // Multiplying by the inverse of the start leaves just the turn that the shake has
            // added, expressed in the start's own axes.
            var d = Quaternion.Inverse(start) * t.LocalRotation;
            Assert.True(MathF.Abs(d.X) < 1e-5f && MathF.Abs(d.Y) < 1e-5f, "the shake turns about z only");
            // A turn by angle a about z has Z = sin(a/2) and W = cos(a/2), so twice the arctangent
            // gives the signed angle. For 90 degrees both are 0.7071, which gives 45 and doubled
            // 90.
            samples.Add(2f * MathF.Atan2(d.Z, d.W) * 180f / MathF.PI);
            // Ends the loop with a failure if the tween never finishes. The longest shake sampled
            // here needs 200 frames, far below the limit.
            Assert.True(samples.Count < 1000, "the shake never ended");
        }
        return samples;
    }

    static int SignChanges(List<float> s)
    {
        int n = 0;
        for (int i = 1; i < s.Count; i++)
            if (s[i - 1] * s[i] < 0) n++;
        return n;
    }

    [Theory]
    [InlineData(90f, 10, 90f, true)]
    [InlineData(30f, 6, 0f, false)]
    [InlineData(45f, 4, 180f, true)]
    public void A_shake_swings_within_its_strength_through_its_vibrations_and_ends_exactly_where_it_began(float strength, int vibrations, float randomness, bool fadeOut)
    {
        // At 0.01 s a frame the shake of 2 s gives 200 samples, so the first 50 and the last 50
        // are its outer quarters.
        _host.FrameTime = 0.01f;
        _obj.Transform.LocalRotation = MathX.Euler(10, 20, 30);
        var start = _obj.Transform.LocalRotation;
        var shake = _obj.Transform.ShakeRotation(2f, strength, vibrations, randomness, fadeOut);
        var samples = SampleShake(_host, _obj.Transform, start, shake);

        // Compared without tolerance: the end must put back the start rotation itself, not one
        // computed close to it.
        Assert.Equal(start, _obj.Transform.LocalRotation);
        Assert.Equal(200, samples.Count);
        Assert.All(samples, a => Assert.InRange(MathF.Abs(a), 0f, strength + 1e-3f));
        float firstQuarter = samples.Take(50).Max(MathF.Abs), lastQuarter = samples.Skip(150).Max(MathF.Abs);
        if (randomness == 0f)
        {
            // Without randomness every swing reaches the strength (less the fade) on alternate sides.
            Assert.Equal(vibrations - 1, SignChanges(samples));
            Assert.InRange(firstQuarter, strength * 0.9f, strength);
        }
        // A faded shake must end clearly weaker than it began. Without the fade the last quarter
        // still has to reach at least nine tenths of the strength.
        if (fadeOut) Assert.True(lastQuarter < firstQuarter * 0.6f, $"fading out: {firstQuarter} then {lastQuarter}");
        else Assert.InRange(lastQuarter, strength * 0.9f, strength);
    }

    [Fact]
    public void The_shake_is_the_same_for_the_same_seed()
    {
        List<float> Run(int seed)
        {
            // A complete second fixture with its own host, so the random numbers drawn depend on
            // the given seed alone.
            using var t = new TweenTests(seed);
            var shake = t._obj.Transform.ShakeRotation(1f, 90, 10, 90, true);
            return SampleShake(t._host, t._obj.Transform, Quaternion.Identity, shake);
        }
        Assert.Equal(Run(7), Run(7));
        // Guards against a shake that ignores the seed, which would pass the first check just as
        // well.
        Assert.NotEqual(Run(7), Run(8));
    }

    sealed class WordEffect : Component
    {
        public Tint Image = null!;

        public void Show()
        {
            Object.SetActive(true);
            Image.TweenAlpha(1f, 0.5f);
            Transform.TweenScale(1f, 0.5f);
            Transform.ShakeRotation(2f, 90, 10, 90, true);
            // The hide starts at 1.5 s and takes 0.5 s, so it ends together with the shake of 2 s.
            StartRoutine(Hide(1.5f));
        }

        IEnumerator Hide(float seconds)
        {
            yield return new WaitSeconds(seconds);
            Image.TweenAlpha(0f, 0.5f);
            // The object is switched off only once the shrink is complete. Doing so earlier would
            // cut the effect short.
            Transform.TweenScale(0f, 0.5f).OnComplete(() => Object.SetActive(false));
        }
    }

    [Fact]
    public void A_word_effect_grows_in_shakes_and_shrinks_away_two_seconds_after_it_began()
    {
        var fx = _obj.AddComponent<WordEffect>(w => w.Image = _tint);
        // A tween of no length hides the image at once, and the frame below lets it complete
        // before the effect starts its own fade.
        _tint.TweenAlpha(0f, 0f);
        _obj.Transform.LocalScale = Vector3.Zero;
        _host.RunFrames(1);
        fx.Show(); // at 0.05 s

        _host.RunSeconds(0.5f);
        Assert.Equal(1f, _tint.Color.A);
        Assert.Equal(Vector3.One, _obj.Transform.LocalScale);
        _host.RunSeconds(1.0f); // 1.55 s: the hide began at 1.55
        Assert.True(_obj.ActiveSelf);
        // The clock reads 2.0 s, one frame before the hide is over, so the object must still be
        // active.
        _host.RunSeconds(0.45f);
        Assert.True(_obj.ActiveSelf);
        _host.RunFrames(1); // 2.05 s: the shrink ends, the shake ends too
        Assert.False(_obj.ActiveSelf);
        Assert.Equal(Vector3.Zero, _obj.Transform.LocalScale);
        Assert.Equal(0f, _tint.Color.A);
        // The shake finishes on the very frame that switches the object off, and must still have
        // put the rotation back.
        Assert.Equal(Quaternion.Identity, _obj.Transform.LocalRotation);
    }
}
