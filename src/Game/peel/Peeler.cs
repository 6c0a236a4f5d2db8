using System.Numerics;
using Zest.Platform;

namespace Zest.Game.Peel;

/// <summary>
/// The triangle peeler: dragging across the mesh moves each triangle under the pointer out of the mesh into
/// a translucent red copy; letting go sets the copy aside (three units along -x). It reads the pointer itself.
/// Its copies inherit the object's other components (the bending <see cref="BendElie"/>).
/// </summary>
public sealed class Peeler : Component
{
    public Mesh? currentMesh;
    public MeshCollider? meshCollider;
    public SceneObject? copy;
    public Mesh? copyMesh;
    public int copyTrianglesSize;
    public bool down;

    protected override void OnStart()
    {
        meshCollider = GetComponent<MeshCollider>();
        // Its own copy: moving triangles out must not touch a mesh other objects draw.
        currentMesh = GetComponent<MeshRenderer>()?.OwnMesh;
    }

    protected override void OnUpdate()
    {
        if (Input.PointerPressed) down = true;
        if (!down) return;
        if (Input.PointerReleased)
        {
            if (copy != null) copy.Transform.Position += new Vector3(-3f, 0, 0);
            down = false;
            copy = null;
            return;
        }
        if (!Input.PointerHeld || Scene.MainCamera is not { } cam || meshCollider == null) return;
        var ray = cam.ScreenPointToRay(Input.PointerPosition);
        // Its own mesh only: another object's triangle numbers mean nothing here.
        if (!meshCollider.Raycast(ray, 100f, out var hit) || hit.TriangleIndex < 0) return;
        if (copy == null) createCopy();
        deleteTriangle(hit.TriangleIndex);
    }

    /// <summary>A clone of this object without collider or peeler, drawn in translucent red, with no triangles yet.</summary>
    public void createCopy()
    {
        var clone = Scene.Instantiate(Object, Transform.Parent);
        clone.Transform.Position = Transform.Position;
        clone.Transform.Rotation = Transform.Rotation;
        clone.GetComponent<MeshCollider>()?.Destroy();
        clone.GetComponent<Peeler>()?.Destroy();
        var r = clone.GetComponent<MeshRenderer>();
        if (r != null)
        {
            var m = r.Material;
            m.Color = new Color(1f, 0f, 0f, 0.1f);
            m.Mode = RenderMode.Transparent;
            m.MainTexture = null;
            copyMesh = r.OwnMesh;
        }
        copyTrianglesSize = 0;
        if (copyMesh != null) copyMesh.Triangles = Array.Empty<int>();
        // The copy turns even where the peeled object keeps its own turning switched off.
        if (clone.GetComponent<BendElie>() is { } turn) turn.Enabled = true;
        copy = clone;
    }

    /// <summary>Moves triangle <paramref name="index"/> out of this mesh onto the end of the copy's (an index outside the mesh is ignored).</summary>
    public void deleteTriangle(int index)
    {
        if (currentMesh == null) return;
        var tris = currentMesh.Triangles;
        if (index < 0 || index >= tris.Length / 3) return;
        var kept = new int[tris.Length - 3];
        Array.Copy(tris, 0, kept, 0, index * 3);
        Array.Copy(tris, index * 3 + 3, kept, index * 3, tris.Length - index * 3 - 3);
        if (copyMesh != null)
        {
            var moved = copyMesh.Triangles;
            var grown = new int[moved.Length + 3];
            Array.Copy(moved, grown, moved.Length);
            grown[moved.Length] = tris[index * 3];
            grown[moved.Length + 1] = tris[index * 3 + 1];
            grown[moved.Length + 2] = tris[index * 3 + 2];
            copyMesh.Triangles = grown;
            copyTrianglesSize += 3;
        }
        // The collider follows the renderer's mesh: setting the triangles makes it rebuild its tree.
        currentMesh.Triangles = kept;
        if (copy?.GetComponent<BendElie>() is { } bend) bend.isUpdated = true;
    }

    /// <summary>The same as <see cref="deleteTriangle"/>.</summary>
    public void deleteCircle(int index) => deleteTriangle(index);
}
