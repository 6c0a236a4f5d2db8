using System.Numerics;
using Raylib_cs;

namespace Zest.Platform;

/// <summary>
/// The one place where the game's world meets OpenGL's conventions.
/// Our world is left-handed: y up, the camera looks along +z, +x is the screen's right, and front faces
/// wind so that (b - a) x (c - a) points outwards. OpenGL's eye space looks along -z. The view transform
/// flips z; that mirror turns our front faces clockwise on screen, so the culled face is GL's "front".
/// Matrices here are System.Numerics (row vectors, v * M); Raylib's are their transpose.
/// Texture rows are bottom-first in our arrays and on the GPU: texture coordinate v = 0 is the bottom row,
/// and render targets need no flip when read back into our textures.
/// </summary>
internal static class GlConventions
{
    static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    const int CullFaceFront = 0;
    const int CullFaceBack = 1;

    /// <summary>GLSL expression that is true on the faces our winding calls front.</summary>
    public const string GlslOurFrontFacing = "(!gl_FrontFacing)";

    /// <summary>World to OpenGL eye space for a camera.</summary>
    public static Matrix4x4 View(Camera camera) => camera.WorldToCameraMatrix * FlipZ;

    /// <summary>OpenGL perspective projection (clip z in -1..1), in row-vector form.</summary>
    public static Matrix4x4 Projection(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(Math.Clamp(fovYDegrees, 1f, 179f) * 0.5f * MathX.Deg2Rad);
        near = Math.Max(near, 1e-4f);
        far = Math.Max(far, near * 1.001f);
        float a = Math.Max(aspect, 1e-4f);
        // The transpose of the usual column-vector GL matrix.
        return new Matrix4x4(
            f / a, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>A System.Numerics matrix as Raylib/rlgl expects it (for uniforms and the matrix stack).</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>The matrix that turns object-space normals into world space (inverse transpose of the model).</summary>
    public static Matrix4x4 NormalMatrix(in Matrix4x4 model)
    {
        var m = model;
        m.M41 = m.M42 = m.M43 = 0;
        if (!Matrix4x4.Invert(m, out var inv)) return Matrix4x4.Identity;
        return Matrix4x4.Transpose(inv);
    }

    /// <summary>Culls the faces our winding calls back; a mirroring model transform flips the winding once more.</summary>
    public static void CullOurBackFaces(bool mirrored)
    {
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(mirrored ? CullFaceBack : CullFaceFront);
    }

    /// <summary>Raylib's own state for its 2D drawing afterwards.</summary>
    public static void RestoreRaylibCulling()
    {
        Rlgl.SetCullFace(CullFaceBack);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>World-space direction of the camera's right and up axes (for billboards).</summary>
    public static (Vector3 Right, Vector3 Up, Vector3 Forward) CameraAxes(Camera camera)
    {
        var r = camera.Transform.Rotation;
        return (Vector3.Transform(Vector3.UnitX, r), Vector3.Transform(Vector3.UnitY, r), Vector3.Transform(Vector3.UnitZ, r));
    }
}
