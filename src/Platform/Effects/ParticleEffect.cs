using System.Numerics;

namespace Zest.Platform;

/// <summary>Where particles live once emitted: in the world (they stay behind a moving emitter) or in the emitter's own space.</summary>
public enum SimulationSpace { World, Local }

/// <summary>A number of particles emitted at once, at a time (seconds) into the effect's cycle.</summary>
public record struct ParticleBurst(float Time, int Count);

/// <summary>A value picked uniformly between two bounds for each particle.</summary>
public record struct FloatRange(float Min, float Max)
{
    public FloatRange(float value) : this(value, value) { }

    internal readonly float Pick(Random random) => Min == Max ? Min : Min + (Max - Min) * random.NextSingle();

    public static implicit operator FloatRange(float value) => new(value);
}

/// <summary>
/// A particle effect: bursts (and an optional steady rate) of camera-facing particles thrown into a
/// cone, pulled by gravity, growing or shrinking and changing colour over their life. Simulated on the
/// scene's clock after the timed routines; drawn by the renderer through <see cref="Scene.Billboards"/>
/// while enabled. <see cref="IsPlaying"/> stays true until the last particle has died.
/// Usage: <c>var fx = obj.AddComponent&lt;ParticleEffect&gt;(p =&gt; { p.Bursts.Add(new(0, 30)); p.Gravity = 9.81f; });</c>
/// then <c>fx.StartColor = juice;</c> and later <c>if (!fx.IsPlaying) obj.Destroy();</c>
/// </summary>
public sealed partial class ParticleEffect : Component, IBillboardSource
{
    /// <summary>Starts playing whenever the component becomes enabled (so a clone plays by itself).</summary>
    public bool PlayOnEnable = true;

    /// <summary>Seconds of one emission cycle; the bursts' times lie inside it.</summary>
    public float Duration = 1f;

    /// <summary>Start the cycle again at its end (bursts repeat) until stopped.</summary>
    public bool Loop;

    public List<ParticleBurst> Bursts = new();

    /// <summary>Particles emitted each second during the cycle, besides the bursts.</summary>
    public float RatePerSecond;

    /// <summary>Particles alive at once at most; more are not emitted.</summary>
    public int MaxParticles = 256;

    /// <summary>Seconds each particle lives.</summary>
    public FloatRange Lifetime = new(1f);

    /// <summary>Starting speed, in units a second.</summary>
    public FloatRange Speed = new(2f, 4f);

    /// <summary>The middle of the cone particles are thrown into, in the emitter's space.</summary>
    public Vector3 Direction = Vector3.UnitY;

    /// <summary>Half-angle of the cone in degrees: 0 throws along the direction, 180 in every direction.</summary>
    public float SpreadAngle = 30f;

    /// <summary>Particles start anywhere inside a ball of this radius around the emitter.</summary>
    public float EmitRadius;

    /// <summary>Downward pull (world -y) in units a second squared.</summary>
    public float Gravity;

    /// <summary>Share of speed lost each second (air drag).</summary>
    public float Drag;

    /// <summary>Size (world units, the side of the quad) when a particle is born.</summary>
    public FloatRange StartSize = new(0.1f);

    /// <summary>Size at the end of a particle's life, as a multiple of its start size.</summary>
    public float EndSizeScale = 1f;

    /// <summary>Colour of new particles; particles already flying keep theirs.</summary>
    public Color StartColor = Color.White;

    /// <summary>Colour a particle reaches at the end of its life; null keeps the start colour.</summary>
    public Color? EndColor;

    /// <summary>Fade each particle's alpha to 0 over its life.</summary>
    public bool FadeOut;

    /// <summary>Rotation of the quad in degrees at birth, and its turning speed in degrees a second.</summary>
    public FloatRange StartRotation = new(0f);
    public FloatRange RotationSpeed = new(0f);

    public Texture2D? Texture;
    public SimulationSpace Space = SimulationSpace.World;

    [Serialized] bool _additive;

    /// <summary>Drawn by adding light (sparkles) instead of blending over.</summary>
    public bool Additive { get => _additive; set => _additive = value; }

    // ---- runtime -----------------------------------------------------------------------------

    struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Lifetime, Size, Rotation, RotationSpeed;
        public Color Color;
    }

    Particle[] _particles = Array.Empty<Particle>();
    int _count;
    bool _emitting;
    bool _registered;
    double _clockAt;
    double _cycleTime;
    double _firedUpTo;
    double _rateCarry;

    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsPlaying => _emitting || _count > 0;

    /// <summary>The emission cycle is running (not stopped, not at the end of a one-shot cycle).</summary>
    public bool IsEmitting => _emitting;

    /// <summary>Particles alive now.</summary>
    public int ParticleCount => _count;

    /// <summary>Starts the emission cycle from its beginning; does nothing while already emitting.</summary>
    public void Play()
    {
        if (_emitting) return;
        CatchUp();
        EnsureBuffer();
        _emitting = true;
        _cycleTime = 0;
        _firedUpTo = -1;
        _rateCarry = 0;
    }

    /// <summary>Stops emitting; the particles in flight live out their lives, or vanish now with clear.</summary>
    public void Stop(bool clear = false)
    {
        CatchUp();
        _emitting = false;
        if (clear) _count = 0;
    }

    /// <summary>Emits particles now, whether or not the effect is playing.</summary>
    public void Emit(int count)
    {
        CatchUp();
        EnsureBuffer();
        PrepareFrame(out var origin, out var basis, out _);
        for (int i = 0; i < count; i++) Spawn(origin, basis, 0f);
    }

    protected override void OnCreated() => EnsureBuffer();

    protected override void OnEnabled()
    {
        _clockAt = Time.TimeExact;
        Register(Scene);
        if (PlayOnEnable) Play();
    }

    protected override void OnDisabled() => Unregister(Scene);

    internal override void OnSceneChanged(Scene from, Scene to)
    {
        if (!_registered) return;
        Unregister(from);
        Register(to);
    }

    void Register(Scene scene)
    {
        if (_registered) return;
        _registered = true;
        scene.Billboards.Add(this);
        ParticleSimulation.For(scene).Add(this);
    }

    void Unregister(Scene scene)
    {
        if (!_registered) return;
        _registered = false;
        scene.Billboards.Remove(this);
        scene.TryGetService<ParticleSimulation>()?.Remove(this);
    }

    void EnsureBuffer()
    {
        int cap = Math.Max(1, MaxParticles);
        if (_particles.Length == cap) return;
        var grown = new Particle[cap];
        _count = Math.Min(_count, cap);
        Array.Copy(_particles, grown, _count);
        _particles = grown;
    }

    // Brings the simulation up to the current clock so what happens now starts from now.
    void CatchUp()
    {
        if (_object?.Scene is { } scene && _registered) AdvanceTo(scene.Host.Clock.TimeExact);
    }

    // ---- IBillboardSource --------------------------------------------------------------------

    Texture2D? IBillboardSource.BillboardTexture => Texture;
    int IBillboardSource.BillboardCount => _count;

    Billboard IBillboardSource.GetBillboard(int index)
    {
        ref readonly var p = ref _particles[index];
        float t = p.Lifetime > 0 ? Math.Clamp(p.Age / p.Lifetime, 0f, 1f) : 1f;
        var color = EndColor is { } end ? Color.Lerp(p.Color, end, t) : p.Color;
        if (FadeOut) color.A *= 1f - t;
        float size = p.Size * (1f + (EndSizeScale - 1f) * t);
        var pos = Space == SimulationSpace.Local ? Transform.TransformPoint(p.Position) : p.Position;
        return new Billboard(pos, size, color, p.Rotation);
    }
}
