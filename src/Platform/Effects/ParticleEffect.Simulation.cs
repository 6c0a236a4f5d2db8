/*
 * Simulates particles against an absolute clock, with one ticker per scene advancing its
 * registered effects. Each advance first ages, removes and moves the living particles, then runs
 * the emission cycle over the same time step. Births are placed at their exact moment inside the
 * step, and a new particle is moved forward by the age it already has. Living particles fill the
 * front of a fixed array, up to the live count, so the per-frame work allocates nothing here.
 */
using System.Numerics;

namespace Zest.Platform;

public sealed partial class ParticleEffect
{
    // Particles end, and bursts fire, on the frame that reaches their time despite float sums of frame times.
    const float LifeTolerance = 1e-5f;
    const double TimeTolerance = 1e-5;

    /// <summary>Moves the particles and the emission cycle forward to a clock time. No allocation.</summary>
    internal void AdvanceTo(double now)
    {
        // A clock that has not moved, or went back, gives a zero step. The time is stored even
        // when idle, so a later start does not count the idle time.
        float dt = (float)Math.Max(0, now - _clockAt);
        _clockAt = now;
        if (_count == 0 && !_emitting) return;

        PrepareFrame(out var origin, out var basis, out var gravity);
        // Exponential decay makes the damping factor independent of how time is split into frames;
        // a Drag of 1 keeps about 37 % of the speed after a second.
        float keep = Drag > 0 ? MathF.Exp(-Drag * dt) : 1f;
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime - LifeTolerance)
            {
                // Swap the last one in: order does not matter for billboards.
                _particles[i] = _particles[--_count];
                // The index stays put, so the particle just swapped in is aged this frame too.
                continue;
            }
            Integrate(ref p, dt, gravity, keep);
            i++;
        }
        // Emission comes after the ageing loop: newborns already carry their age and would
        // otherwise be advanced twice, and the dead have freed their slots.
        if (_emitting) EmitOver(dt, origin, basis);
    }

    void EmitOver(float dt, Vector3 origin, Matrix4x4 basis)
    {
        // The floor for looping effects guarantees that the loop below makes progress. A one-shot
        // may last 0 seconds and still fire its bursts at time 0.
        float duration = Loop ? Math.Max(Duration, 0.01f) : Math.Max(Duration, 0f);
        double t0 = _cycleTime, t1 = _cycleTime + dt;
        // One pass per cycle touched by the step. With a duration of 1 and t1 = 2.5, the passes
        // end at 1, 1 and 0.5, as t1 drops by 1 each time.
        while (true)
        {
            double end = Math.Min(t1, duration);
            for (int b = 0; b < Bursts.Count; b++)
            {
                var burst = Bursts[b];
                // The lower bound stops a burst from firing twice when steps meet or have zero
                // length. Its age is t1 minus its time, both measured from the start of the same
                // cycle.
                if (burst.Time > _firedUpTo && burst.Time <= end + TimeTolerance)
                    for (int k = 0; k < burst.Count; k++) Spawn(origin, basis, (float)(t1 - burst.Time));
            }
            if (RatePerSecond > 0 && end > t0)
            {
                // Fractions carry over between frames. At 10 a second, a first step of 0.25 s
                // yields 2.5: two particles aged 0.15 and 0.05 s, with 0.5 kept.
                _rateCarry += (end - t0) * RatePerSecond;
                while (_rateCarry >= 1)
                {
                    _rateCarry -= 1;
                    double at = end - _rateCarry / RatePerSecond;
                    Spawn(origin, basis, (float)(t1 - at));
                }
            }
            _firedUpTo = end + TimeTolerance;
            if (t1 < duration - TimeTolerance)
            {
                _cycleTime = t1;
                return;
            }
            if (!Loop)
            {
                _cycleTime = duration;
                _emitting = false;
                return;
            }
            t0 = 0;
            // The tolerance can end a cycle slightly before its duration, which would leave t1
            // just below zero.
            t1 = Math.Max(0, t1 - duration);
            // Below zero, so that bursts at time 0 fire again in the new cycle.
            _firedUpTo = -1;
        }
    }

    /// <summary>The emitter's origin, the cone's frame and gravity, in the space particles live in.</summary>
    void PrepareFrame(out Vector3 origin, out Matrix4x4 basis, out Vector3 gravity)
    {
        var dir = Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(Direction) : Vector3.UnitY;
        gravity = new Vector3(0, -Gravity, 0);
        if (Space == SimulationSpace.World)
        {
            origin = Transform.Position;
            dir = Vector3.Normalize(Vector3.Transform(dir, Transform.Rotation));
        }
        else
        {
            origin = Vector3.Zero;
            // Local particles are turned with the emitter when drawn, so gravity is turned the
            // opposite way here to keep pulling along world -y.
            if (Gravity != 0) gravity = Vector3.Transform(gravity, Quaternion.Inverse(Transform.Rotation));
        }
        // Two axes across the cone's middle.
        var side = MathF.Abs(dir.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        // The helper axis must not be parallel to the direction, or the cross product would vanish
        // and normalize to NaN.
        var u = Vector3.Normalize(Vector3.Cross(side, dir));
        var v = Vector3.Cross(dir, u);
        basis = new Matrix4x4(u.X, u.Y, u.Z, 0, v.X, v.Y, v.Z, 0, dir.X, dir.Y, dir.Z, 0, 0, 0, 0, 1);
    }

    void Spawn(Vector3 origin, Matrix4x4 basis, float age)
    {
        if (_count >= _particles.Length) return;
        var random = Scene.RandomFor("particles");
        float life = Math.Max(0f, Lifetime.Pick(random));
        // Skips a particle that would have lived and died within the step; a lifetime of 0 never
        // spawns.
        if (age >= life - LifeTolerance) return;

        // Uniform over the cap of the sphere inside the cone.
        float spread = Math.Clamp(SpreadAngle, 0f, 180f) * (MathF.PI / 180f);
        // An even pick of the cosine gives equal areas of the cap equal chances; an even pick of
        // the angle would crowd the middle. A spread of 180 covers cosines from 1 down to -1.
        float cosTheta = 1f - random.NextSingle() * (1f - MathF.Cos(spread));
        float sinTheta = MathF.Sqrt(Math.Max(0f, 1f - cosTheta * cosTheta));
        float phi = random.NextSingle() * 2f * MathF.PI;
        var local = new Vector3(sinTheta * MathF.Cos(phi), sinTheta * MathF.Sin(phi), cosTheta);
        var dir = Vector3.TransformNormal(local, basis);

        var start = origin;
        if (EmitRadius > 0)
        {
            // A point in the ball: a random direction, radius by the cube root for an even spread.
            float z = random.NextSingle() * 2f - 1f, a = random.NextSingle() * 2f * MathF.PI;
            // Volume grows with the cube of the radius: a pick of 0.5 lands at 0.79 of EmitRadius,
            // which encloses half the ball.
            float r = EmitRadius * MathF.Cbrt(random.NextSingle()), s = MathF.Sqrt(1f - z * z);
            start += new Vector3(s * MathF.Cos(a), s * MathF.Sin(a), z) * r;
        }

        ref var p = ref _particles[_count++];
        p.Position = start;
        p.Velocity = dir * Speed.Pick(random);
        p.Lifetime = life;
        p.Age = age;
        p.Size = StartSize.Pick(random);
        p.Rotation = StartRotation.Pick(random);
        p.RotationSpeed = RotationSpeed.Pick(random);
        p.Color = StartColor;
        if (age > 0)
        {
            // Must match the gravity worked out in PrepareFrame, or late births would follow a
            // different path from the rest.
            var gravity = new Vector3(0, -Gravity, 0);
            if (Space == SimulationSpace.Local && Gravity != 0) gravity = Vector3.Transform(gravity, Quaternion.Inverse(Transform.Rotation));
            Integrate(ref p, age, gravity, Drag > 0 ? MathF.Exp(-Drag * age) : 1f);
        }
    }

    static void Integrate(ref Particle p, float dt, Vector3 gravity, float keep)
    {
        // Exact for constant gravity without drag; drag damps the speed afterwards.
        p.Position += p.Velocity * dt + 0.5f * dt * dt * gravity;
        // Runs after the position step, which needs the speed from before it. From rest with
        // gravity 10, a step of 0.1 moves 0.05 and leaves a speed of 1.
        p.Velocity = (p.Velocity + gravity * dt) * keep;
        p.Rotation += p.RotationSpeed * dt;
    }
}

/// <summary>Advances the particle effects of one scene once a frame, after the timed routines.</summary>
internal sealed class ParticleSimulation : ISceneTicker
{
    readonly Scene _scene;
    readonly List<ParticleEffect> _effects = new();

    ParticleSimulation(Scene scene) => _scene = scene;

    public static ParticleSimulation For(Scene scene) => scene.GetService(static s => new ParticleSimulation(s));

    public int Count => _effects.Count;

    public void Add(ParticleEffect e) => _effects.Add(e);
    public void Remove(ParticleEffect e) => _effects.Remove(e);

    public void Tick(float deltaTime)
    {
        // Uses clock time instead of deltaTime because Play, Stop or Emit may already have
        // advanced an effect this frame; adding the delta would count that time twice.
        double now = _scene.Host.Clock.TimeExact;
        for (int i = 0; i < _effects.Count; i++) _effects[i].AdvanceTo(now);
    }
}
