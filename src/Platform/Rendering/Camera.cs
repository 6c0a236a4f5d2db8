using System.Numerics;

namespace Zest.Platform;

/// <summary>
/// A perspective camera looking along its +z axis (y up, +x to the screen's right). Screen points are
/// pixels from the bottom-left of the window.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClip = 0.1f;
    public float FarClip = 200f;

    /// <summary>Solid clear colour; null draws the scene's backdrop gradient.</summary>
    public Color? ClearColor;

    /// <summary>Screen size the conversions use; defaults to the host's screen.</summary>
    public Vector2 ScreenSize => _screenOverride ?? (_object?.Scene != null ? Host.Input.ScreenSize : new Vector2(720, 1280));
    Vector2? _screenOverride;

    /// <summary>Makes the conversions use a fixed size (render targets, icons).</summary>
    public void OverrideScreenSize(Vector2? size) => _screenOverride = size;

    public float Aspect => ScreenSize.X / Math.Max(1f, ScreenSize.Y);

    float TanHalf => MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);

    /// <summary>Direction in camera space of a screen point (z = 1).</summary>
    Vector3 CameraDir(Vector2 screen)
    {
        var size = ScreenSize;
        float nx = 2f * screen.X / size.X - 1f;
        float ny = 2f * screen.Y / size.Y - 1f;
        return new Vector3(nx * TanHalf * Aspect, ny * TanHalf, 1f);
    }

    /// <summary>The ray from the near plane through a screen point.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var local = CameraDir(screen);
        var rot = Transform.Rotation;
        var dir = Vector3.Transform(local, rot);
        return new Ray(Transform.Position + dir * NearClip, dir);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    /// <summary>The world point under a screen point (x, y) at depth z along the camera's forward axis.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var local = CameraDir(new Vector2(screen.X, screen.Y)) * screen.Z;
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>The screen point (x, y in pixels) and depth (z) of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        if (MathF.Abs(local.Z) < 1e-6f) local.Z = 1e-6f;
        var size = ScreenSize;
        float nx = local.X / (local.Z * TanHalf * Aspect);
        float ny = local.Y / (local.Z * TanHalf);
        return new Vector3((nx + 1f) * 0.5f * size.X, (ny + 1f) * 0.5f * size.Y, local.Z);
    }

    /// <summary>World to camera space (camera looks along +z there).</summary>
    public Matrix4x4 WorldToCameraMatrix => Transform.WorldToLocalMatrix;

    protected override void OnEnabled() => Scene.Cameras.Add(this);
    protected override void OnDisabled() => Scene.Cameras.Remove(this);

    internal override void OnSceneChanged(Scene from, Scene to)
    {
        if (from.Cameras.Remove(this) && IsActiveAndEnabled) to.Cameras.Add(this);
    }
}
