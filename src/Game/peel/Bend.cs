using System.Numerics;
using Zest.Platform;

namespace Zest.Game.Peel;

/// <summary>Which coordinates of a strip <see cref="Bend"/> curls: the along and across axes and the length measured.</summary>
public enum BendAxis
{
    /// <summary>Along z, across x; the length is the mesh's size in z.</summary>
    X = 0,
    /// <summary>Along z, across y; the length is the mesh's size in z.</summary>
    Y = 1,
    /// <summary>Along x, across y; the length is the mesh's size in x.</summary>
    Z = 2,
}

/// <summary>
/// Curls a falling peel strip: every frame its vertices are bent a little further around one axis, by an
/// angle that grows with the distance along the strip and with time. Each frame bends what the previous one
/// left, so the curl deepens even while <see cref="rotate"/> barely changes. Works on its renderer's own
/// mesh, so strips that shared one mesh curl on their own.
/// </summary>
public sealed class Bend : Component
{
    const float DegToRad = 0.017453292f;

    /// <summary>Bend strength in degrees; grows by 0.15 a second.</summary>
    public float rotate;

    /// <summary>Where along the strip the bend is centred: 0 at one end, 1 at the other (clamped).</summary>
    public float fromPosition;

    public BendAxis axis = BendAxis.Y;

    [NotCloned] public Mesh? mesh;
    [NotCloned] public Vector3[] vertices = Array.Empty<Vector3>();

    protected override void OnStart()
    {
        mesh = GetComponent<MeshRenderer>()?.OwnMesh;
        vertices = mesh?.Vertices ?? Array.Empty<Vector3>();
    }

    protected override void OnUpdate()
    {
        rotate += 0.15f * Time.DeltaTime;
        doBend();
    }

    /// <summary>One bend step on the mesh's current vertices; the bounds are measured again afterwards.</summary>
    public void doBend()
    {
        if (mesh == null) return;
        vertices = mesh.Vertices;
        var size = mesh.Bounds.Size;
        // u runs along the strip, w across it; an unknown axis leaves the vertices alone.
        int u, w;
        float length;
        switch (axis)
        {
            case BendAxis.X: u = 2; w = 0; length = size.Z; break;
            case BendAxis.Y: u = 2; w = 1; length = size.Z; break;
            case BendAxis.Z: u = 0; w = 1; length = size.X; break;
            default: u = w = -1; length = 0; break;
        }
        if (u >= 0)
        {
            float t = Math.Clamp(fromPosition, 0f, 1f);
            float c = length * 0.5f + (-length * 0.5f - length * 0.5f) * t;
            for (int i = 0; i < vertices.Length; i++)
            {
                var v = vertices[i];
                float s = v[u] + c;
                float a = rotate * -0.5f * (s / length);
                float across = v[w];
                float b = s - 2f * across * MathF.Cos((90f - a) * DegToRad);
                v[w] = across + b * MathF.Sin(a * DegToRad);
                v[u] = b * MathF.Cos(a * DegToRad) - c;
                vertices[i] = v;
            }
        }
        mesh.Vertices = vertices;
        mesh.RecalculateBounds();
    }
}
