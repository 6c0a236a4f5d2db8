using Zest.Platform;

namespace Zest.Game.Slice;

/// <summary>Removes its effect once the particles are done.</summary>
public sealed class ParticleDestructor : Component
{
    ParticleEffect? _effect;

    protected override void OnStart() => _effect = GetComponent<ParticleEffect>();

    protected override void OnUpdate()
    {
        if (_effect == null || !_effect.IsPlaying) Object.Destroy();
    }
}
