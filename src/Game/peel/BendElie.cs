using System.Numerics;
using Zest.Platform;

namespace Zest.Game.Peel;

/// <summary>
/// Turns its object's mesh about the mesh's own vertical axis by half a radian every frame, whatever the
/// frame rate. The triangle peeler's copies carry it. Works on its renderer's own mesh, so objects that
/// shared one mesh turn on their own.
/// </summary>
public sealed class BendElie : Component
{
    const float StepRadians = 0.5f;

    [NotCloned] public MeshRenderer? mf;
    [NotCloned] public Vector3[] origVerts = Array.Empty<Vector3>();
    [NotCloned] public Vector3[] newVerts = Array.Empty<Vector3>();

    /// <summary>Set by the triangle peeler when it moves a triangle onto this mesh (the turn does not depend on it).</summary>
    public bool isUpdated;

    protected override void OnStart() => isUpdated = false;

    protected override void OnUpdate()
    {
        mf = GetComponent<MeshRenderer>();
        if (mf?.OwnMesh is not { } mesh) return;
        origVerts = mesh.Vertices;
        newVerts = new Vector3[origVerts.Length];
        var turn = RotateY(StepRadians);
        for (int i = origVerts.Length - 1; i >= 0; i--) newVerts[i] = Vector3.Transform(origVerts[i], turn);
        mesh.Vertices = newVerts;
    }

    /// <summary>
    /// The turn by <paramref name="aAngleRad"/> about y that takes a point to x' = x·cos + z·sin,
    /// z' = −x·sin + z·cos. System.Numerics keeps row vectors (p · M), so the sines stand mirrored
    /// against the usual column-vector layout: M13 = −sin, M31 = sin.
    /// </summary>
    public static Matrix4x4 RotateY(float aAngleRad)
    {
        float cos = MathF.Cos(aAngleRad), sin = MathF.Sin(aAngleRad);
        var m = Matrix4x4.Identity;
        m.M11 = cos;
        m.M13 = -sin;
        m.M31 = sin;
        m.M33 = cos;
        return m;
    }
}
