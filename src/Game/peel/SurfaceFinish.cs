using Zest.Platform;

namespace Zest.Game.Peel;

/// <summary>
/// How shiny a model template should look. The catalogue's generic materials are shared by every kind,
/// so the finish travels with the model instead: whoever gives a clone its own material copy calls
/// <see cref="ApplyTo"/> on that copy (never on the shared material).
/// </summary>
public sealed class SurfaceFinish : Component
{
    public float Specular = 0.25f;
    public float Shininess = 24f;
    public float Rim = 0.15f;

    public static SurfaceFinish Add(SceneObject model, float specular, float shininess, float rim) =>
        model.AddComponent<SurfaceFinish>(f =>
        {
            f.Specular = specular;
            f.Shininess = shininess;
            f.Rim = rim;
        });

    /// <summary>Writes the finish into a material, kept in the ranges the lit shader expects.</summary>
    public void ApplyTo(Material material)
    {
        material.Specular = Clamp01(Specular);
        material.Shininess = float.IsFinite(Shininess) ? Math.Clamp(Shininess, 1f, 256f) : 24f;
        material.Rim = Clamp01(Rim);
    }

    /// <summary>Applies the finish found on the model (if any) to the material; true when there was one.</summary>
    public static bool ApplyFrom(SceneObject model, Material material)
    {
        var f = model.GetComponent<SurfaceFinish>();
        f?.ApplyTo(material);
        return f != null;
    }

    static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
}
