using System.Numerics;

namespace Zest.Platform;

/// <summary>A directional light shining along its object's +z axis.</summary>
public sealed class Light : Component
{
    public Color Color = Color.White;
    public float Intensity = 1f;

    /// <summary>Shadow strength under objects that cast shadows (a soft contact shadow), 0 for none.</summary>
    public float ShadowStrength = 0.35f;

    public Vector3 Direction => Transform.Forward;

    protected override void OnEnabled() => Scene.Lights.Add(this);
    protected override void OnDisabled() => Scene.Lights.Remove(this);

    internal override void OnSceneChanged(Scene from, Scene to)
    {
        if (from.Lights.Remove(this) && IsActiveAndEnabled) to.Lights.Add(this);
    }
}
