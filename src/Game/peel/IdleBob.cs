using System.Numerics;
using Zest.Platform;

namespace Zest.Game.Peel;

/// <summary>The blade holder's idle animation: a gentle hover and sway while the blade rests.</summary>
public sealed class IdleBob : Component
{
    public float height = 0.06f;
    public float sway = 6f;
    public float speed = 2.2f;

    float _t;
    Vector3 _offset;
    float _angle;

    protected override void OnEnabled() => _t = 0;

    protected override void OnUpdate()
    {
        var t = Transform;
        // Undo last frame's offset so the peeler's own placement stays the reference.
        t.LocalPosition -= _offset;
        t.Rotate(Vector3.UnitZ, -_angle, Space.Self);
        _t += Time.DeltaTime;
        float fade = MathX.Clamp01(_t * 2f);
        _offset = new Vector3(0, MathF.Sin(_t * speed) * height * fade, 0);
        _angle = MathF.Sin(_t * speed * 0.5f) * sway * fade;
        t.LocalPosition += _offset;
        t.Rotate(Vector3.UnitZ, _angle, Space.Self);
    }

    protected override void OnDisabled()
    {
        Transform.LocalPosition -= _offset;
        Transform.Rotate(Vector3.UnitZ, -_angle, Space.Self);
        _offset = Vector3.Zero;
        _angle = 0;
    }
}
