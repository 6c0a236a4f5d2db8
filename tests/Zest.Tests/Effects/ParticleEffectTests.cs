/*
 * Tests particle effects by counting and measuring their particles at known clock times. Make adds
 * an effect to the running scene and applies the test's settings over short defaults; frames of
 * 0.05 s then drive emission, flight and death. Counts follow from burst times, rates and
 * lifetimes, while positions, sizes and colours are read through the billboard interface. The last
 * tests check that simulating allocates no memory and that a seed fixes the outcome.
 */
using System.Numerics;
using Zest.Platform;

namespace Zest.Tests.Effects;

public sealed class ParticleEffectTests : IDisposable
{
    readonly HeadlessHost _host = new(frameTime: 0.05f);
    /// <summary>
    /// Filled by the scene builder when the host starts, so tests can add effects to a scene that
    /// is already live.
    /// </summary>
    Scene _scene = null!;

    public ParticleEffectTests()
    {
        _host.Scenes.Register("T", s => _scene = s);
        _host.Start("T");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The settings are applied in the configuring callback, before the enabled hook can start the
    /// effect. The test's setup comes last, so it can override the lifetime of 1 s and the cycle of
    /// 0.5 s.
    /// </summary>
    ParticleEffect Make(Action<ParticleEffect> setup, bool playOnEnable = true)
    {
        var obj = _scene.CreateObject("fx");
        return obj.AddComponent<ParticleEffect>(p =>
        {
            p.PlayOnEnable = playOnEnable;
            p.Lifetime = 1f;
            p.Duration = 0.5f;
            setup(p);
        });
    }

    /// <summary>
    /// Copies the current billboards into an array, which stays valid after the effect moves on or
    /// its host is disposed.
    /// </summary>
    static Billboard[] Billboards(IBillboardSource s) => Enumerable.Range(0, s.BillboardCount).Select(s.GetBillboard).ToArray();

    [Fact]
    public void A_one_shot_burst_plays_until_its_last_particle_dies()
    {
        var fx = Make(p => p.Bursts.Add(new ParticleBurst(0f, 20)));
        Assert.True(fx.IsPlaying);
        _host.RunFrames(1);
        Assert.Equal(20, fx.ParticleCount);
        _host.RunSeconds(0.5f); // 0.55 s: the cycle is over, the particles fly on
        Assert.False(fx.IsEmitting);
        Assert.True(fx.IsPlaying);
        _host.RunFrames(8); // 0.95 s
        Assert.Equal(20, fx.ParticleCount);
        _host.RunFrames(1); // 1.0 s: every particle has lived its second
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsPlaying);
        // A finished one-shot plays again on request.
        fx.Play();
        Assert.True(fx.IsPlaying);
        _host.RunFrames(1);
        Assert.Equal(20, fx.ParticleCount);
    }

    [Fact]
    public void Bursts_fire_at_their_times_and_repeat_each_cycle_when_looping_until_stopped()
    {
        var fx = Make(p =>
        {
            p.Bursts.Add(new ParticleBurst(0f, 10));
            // Traced with a cycle of 0.5 s and lives of 0.4 s: 10 at the start, 15 at 0.3 s, 5 at
            // 0.4 s when the first ten die, and 15 again at 0.5 s when the first burst of the next
            // cycle joins the five still flying.
            p.Bursts.Add(new ParticleBurst(0.3f, 5));
            p.Loop = true;
            p.Lifetime = 0.4f;
        });
        _host.RunFrames(5); // 0.25 s
        Assert.Equal(10, fx.ParticleCount);
        _host.RunFrames(1); // 0.3 s
        Assert.Equal(15, fx.ParticleCount);
        _host.RunFrames(2); // 0.4 s: the first ten die
        Assert.Equal(5, fx.ParticleCount);
        _host.RunFrames(2); // 0.5 s: the next cycle's first burst
        Assert.Equal(15, fx.ParticleCount);
        _host.RunSeconds(5f);
        Assert.True(fx.IsPlaying);

        // A plain Stop ends emission only, so the effect counts as playing until its living
        // particles are gone. They live at most 0.4 s, hence the wait of 0.45 s. With clear they
        // vanish at once.
        fx.Stop();
        Assert.True(fx.IsPlaying);
        _host.RunSeconds(0.45f);
        Assert.False(fx.IsPlaying);

        fx.Play();
        _host.RunFrames(1);
        fx.Stop(clear: true);
        Assert.False(fx.IsPlaying);
        Assert.Equal(0, fx.ParticleCount);
    }

    [Fact]
    public void Emit_works_on_a_stopped_effect_and_the_count_is_capped()
    {
        var fx = Make(p => p.MaxParticles = 8, playOnEnable: false);
        Assert.False(fx.IsPlaying);
        fx.Emit(5);
        Assert.True(fx.IsPlaying);
        Assert.Equal(5, fx.ParticleCount);
        fx.Emit(5);
        // 5 + 5 would be 10; the cap of 8 lets three of the second batch in and drops two.
        Assert.Equal(8, fx.ParticleCount);
        _host.RunSeconds(1f);
        Assert.False(fx.IsPlaying);
    }

    [Fact]
    public void A_steady_rate_emits_that_many_a_second()
    {
        // Lives of 5 s outlast the test, so the count equals the number emitted: 40 × 0.5 = 20.
        // The cycle ends after 1 s without a loop, so it stays at 40 though 1.5 s have passed.
        var fx = Make(p => { p.RatePerSecond = 40; p.Duration = 1f; p.Lifetime = 5f; });
        _host.RunSeconds(0.5f);
        Assert.Equal(20, fx.ParticleCount);
        _host.RunSeconds(1f);
        Assert.Equal(40, fx.ParticleCount);
    }

    [Fact]
    public void Particles_fly_with_their_speed_fall_with_gravity_and_take_the_start_colour_set_after_cloning()
    {
        // The template belongs to no scene and is never simulated; the clone in the scene is what
        // plays.
        var template = new SceneObject("juice");
        template.AddComponent<ParticleEffect>(p =>
        {
            p.Bursts.Add(new ParticleBurst(0f, 3));
            p.Speed = 2f;
            p.SpreadAngle = 0f;
            p.Gravity = 10f;
            p.StartSize = 0.2f;
            p.EndSizeScale = 0f;
            p.Lifetime = 1f;
            p.FadeOut = true;
        });
        template.Transform.LocalPosition = new Vector3(1, 2, 3);
        var clone = _scene.Instantiate(template);
        var fx = clone.GetComponent<ParticleEffect>()!;
        var juice = new Color(0.9f, 0.3f, 0.1f, 1f);
        // Set after cloning but before the first frame, which is early enough for the burst to be
        // born in this colour.
        fx.StartColor = juice;
        Assert.Contains(fx, _scene.Billboards);

        _host.RunFrames(4); // 0.2 s of flight straight up
        var b = Billboards(fx);
        Assert.Equal(3, b.Length);
        foreach (var p in b)
        {
            Assert.Equal(1f, p.Position.X, 4);
            // Height after 0.2 s is start + speed × t - half the gravity × t², or 2 + 0.4 - 0.2 =
            // 2.2. The size shrinks evenly to nothing over 1 s, so 0.2 × 0.8 = 0.16, and the fade
            // takes alpha from 1 to 0.8.
            Assert.Equal(2f + 2f * 0.2f - 0.5f * 10f * 0.04f, p.Position.Y, 4);
            Assert.Equal(3f, p.Position.Z, 4);
            Assert.Equal(0.16f, p.Size, 4);
            Assert.Equal(new Color(0.9f, 0.3f, 0.1f, 0.8f).ToString(), p.Color.ToString());
        }

        clone.SetActive(false);
        Assert.DoesNotContain(fx, _scene.Billboards);
    }

    [Theory]
    [InlineData(SimulationSpace.World, 0f)]
    [InlineData(SimulationSpace.Local, 5f)]
    public void World_space_particles_stay_behind_a_moving_emitter_and_local_ones_move_with_it(SimulationSpace space, float expectedX)
    {
        // With no speed a particle moves only if its emitter carries it: born at x = 0, it stays
        // there in world space and is reported at 5 in local space.
        var fx = Make(p => { p.Bursts.Add(new ParticleBurst(0f, 1)); p.Speed = 0f; p.Space = space; });
        _host.RunFrames(1);
        fx.Transform.LocalPosition = new Vector3(5, 0, 0);
        _host.RunFrames(1);
        Assert.Equal(expectedX, Billboards(fx)[0].Position.X, 5);
    }

    [Fact]
    public void Directions_stay_inside_the_cone_around_the_emitters_turned_direction()
    {
        var fx = Make(p => { p.Bursts.Add(new ParticleBurst(0f, 200)); p.SpreadAngle = 20f; p.Speed = 1f; });
        // Turned before the first frame, so the burst at time 0 already leaves in the new
        // direction.
        fx.Transform.LocalRotation = MathX.Euler(0, 0, 90); // turns +y sideways
        _host.RunFrames(1);
        var axis = Vector3.Transform(Vector3.UnitY, fx.Transform.Rotation);
        // The emitter sits at the origin, so a particle's normalized position is its direction of
        // flight. Rounding can push the dot product slightly past 1, where Acos would give NaN, so
        // it is clamped first.
        var angles = Billboards(fx).Select(b => MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(b.Position), axis), -1, 1)) * 180 / MathF.PI).ToArray();
        Assert.All(angles, a => Assert.InRange(a, 0f, 20.01f));
        // The upper bound alone would also hold if all 200 flew straight ahead; this makes sure
        // they spread.
        Assert.True(angles.Max() > 15f, "the cone is filled out to its edge");
    }

    [Fact]
    public void Simulating_and_reading_billboards_allocates_nothing()
    {
        var fx = Make(p =>
        {
            p.Bursts.Add(new ParticleBurst(0f, 50));
            p.RatePerSecond = 100;
            p.Loop = true;
            p.Gravity = 9.81f;
            p.Drag = 0.5f;
            p.EmitRadius = 0.2f;
            p.EndColor = Color.Red;
            p.FadeOut = true;
        });
        // Lets the effect get going first, so that work done once at the start isn't counted as
        // allocation per frame.
        _host.RunFrames(3);
        IBillboardSource source = fx;
        // From here the effect is stepped by hand with AdvanceTo. Time must continue from the
        // host's clock, so that the steps follow on from the frames already run.
        double t = _host.Clock.TimeExact;
        var sum = Vector3.Zero;
        long allocated = Allocations.OnThisThread(() =>
        {
            for (int frame = 0; frame < 200; frame++)
            {
                t += 1 / 60.0;
                fx.AdvanceTo(t);
                for (int i = 0; i < source.BillboardCount; i++) sum += source.GetBillboard(i).Position;
            }
        });
        // More than the burst of 50 must be alive, which guards against a zero that merely means
        // nothing was simulated.
        Assert.True(fx.ParticleCount > 50);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        Vector3[] Run()
        {
            // Each run gets a new host with the same seed, so both draw the same random numbers
            // from the start. The positions are copied out before the host is disposed.
            using var host = new HeadlessHost(frameTime: 0.05f, seed: 99);
            ParticleEffect fx = null!;
            host.Scenes.Register("T", s => fx = s.CreateObject("fx").AddComponent<ParticleEffect>(p =>
            {
                p.Bursts.Add(new ParticleBurst(0f, 10));
                p.SpreadAngle = 60f;
            }));
            host.Start("T");
            host.RunFrames(3);
            return Billboards(fx).Select(b => b.Position).ToArray();
        }
        Assert.Equal(Run(), Run());
    }
}
