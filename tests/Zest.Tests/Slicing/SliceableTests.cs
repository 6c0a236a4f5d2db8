/*
 * Slices whole scene objects through Sliceable and checks that the pieces take over everything the
 * object had: parent, scale, components, mass, motion and children. Fruit builds the object on a
 * carrier, and each test runs the host before slicing, then inspects the returned pieces at once
 * and again after more frames. That order matters, because a sliced object is switched off
 * immediately but is destroyed only once a frame has run. Planes are given in world space and
 * pieces come back ordered along the plane's normal.
 */
using System.Numerics;
using Zest.Platform;
using Zest.Tests.Physics;

namespace Zest.Tests.Slicing;

/// <summary>A game component riding on a sliceable object: its settings must reach every piece.</summary>
sealed class Juice : Component
{
    /// <summary>
    /// The default differs from the colour set in Fruit, so a piece given a fresh Juice instead of
    /// a copied one is noticed.
    /// </summary>
    public Color Colour = Color.White;
}

/// <summary>
/// Mesh.LiveCount, read in the last test, is a static count, so meshes made by tests running at the
/// same time would shift it.
/// </summary>
[Collection(TestCollections.Alone)]
public sealed class SliceableTests : IDisposable
{
    readonly PhysicsHost _p = new(frameTime: 1f / 60f);
    readonly Material _flesh = new("flesh") { Color = new Color(1, 0.4f, 0.3f) };

    public void Dispose() => _p.Dispose();

    /// <summary>A ball on a carrier, as a fruit rides: kinematic body, box collider, a stem child, the marker and a game component.</summary>
    SceneObject Fruit(Vector3 at, bool kinematic = true)
    {
        // The carrier takes the position and the fruit sits at its origin, so pieces can be
        // checked for staying under the same parent. The unit sphere at scale 0.8 has a world
        // radius of 0.8.
        var carrier = _p.Scene.CreateObject("carrier");
        carrier.Transform.Position = at;
        var fruit = _p.Scene.CreateObject("fruit", carrier.Transform);
        fruit.Transform.LocalScale = new Vector3(0.8f);
        fruit.AddComponent<MeshRenderer>(r => { r.Mesh = SliceMeshes.Sphere(); r.SharedMaterial = new Material("skin"); });
        var stem = _p.Scene.CreateObject("stem", fruit.Transform);
        stem.Transform.LocalPosition = new Vector3(0.4f, 1, 0);
        stem.AddComponent<MeshRenderer>(r => r.Mesh = SliceMeshes.Box(new Vector3(0.1f, 0.3f, 0.1f)));
        fruit.AddComponent<BoxCollider>();
        fruit.AddComponent<Rigidbody>(r => { r.IsKinematic = kinematic; r.UseGravity = !kinematic; r.Mass = 2; });
        fruit.AddComponent<Sliceable>(s => s.InsideMaterial = _flesh);
        fruit.AddComponent<Juice>(j => j.Colour = new Color(0.9f, 0.5f, 0.1f));
        return fruit;
    }

    [Fact]
    public void A_cut_replaces_the_object_with_its_pieces_carrying_its_parts()
    {
        // With the centre at (1, 2, 3) and the unit normal near (0.98, 0.2, 0), the signed
        // distance to the plane used below is about 0.98 + 0.39 - 1.2 = 0.17. The cut is therefore
        // off centre and gives pieces of unequal mass.
        var fruit = Fruit(new Vector3(1, 2, 3));
        _p.Host.RunFrames(1);
        var carrier = fruit.Transform.Parent!;
        var reported = new List<IReadOnlyList<SceneObject>>();
        fruit.GetComponent<Sliceable>()!.Sliced += (_, parts) => reported.Add(parts);

        // Through the fruit's middle, leaning so the pieces differ in size.
        var parts = fruit.GetComponent<Sliceable>()!.Slice(new Plane(Vector3.Normalize(new Vector3(1, 0.2f, 0)), -1.2f));

        Assert.NotNull(parts);
        Assert.Equal(2, parts.Count);
        // The event must fire once and hand over the very list that Slice returns.
        Assert.Same(parts, Assert.Single(reported));
        Assert.False(fruit.ActiveSelf);
        float mass = 0, last = float.NegativeInfinity;
        int stems = 0;
        foreach (var part in parts)
        {
            Assert.Same(carrier, part.Transform.Parent);
            Assert.Equal(fruit.Transform.LocalScale, part.Transform.LocalScale);
            Assert.Equal(new Color(0.9f, 0.5f, 0.1f), part.GetComponent<Juice>()!.Colour);
            var rb = part.GetComponent<Rigidbody>()!;
            Assert.True(rb.IsKinematic);
            mass += rb.Mass;
            var mesh = part.GetComponent<MeshRenderer>()!.Mesh!;
            Assert.NotSame(fruit.GetComponent<MeshRenderer>()!.Mesh, mesh);
            var marker = part.GetComponent<Sliceable>()!;
            Assert.Same(_flesh, marker.InsideRenderer!.SharedMaterial);
            Assert.True(marker.InsideRenderer.Mesh!.TriangleCount > 0);
            Assert.Equal(0, SliceChecks.OpenEdges(1e-5f, mesh, marker.InsideRenderer.Mesh));
            // The box fits the piece, not the whole fruit.
            var box = part.GetComponent<BoxCollider>()!;
            // Collider sizes are in local units, where the uncut sphere is 2 wide whatever its
            // scale.
            Assert.True(box.Size.X < 1.95f, $"box {box.Size} is as wide as the fruit");
            Assert.Equal(mesh.Bounds.Center.X, box.Center.X, 3);
            // Ordered along the plane's normal.
            float x = part.GetComponent<MeshRenderer>()!.WorldBounds.Center.X;
            Assert.True(x > last);
            last = x;
            // Filtering by name leaves out the child that draws the cut faces. The stem, at about
            // (1.32, 2.8, 3), lies some 0.64 above the plane and so belongs to the upper piece.
            stems += part.Transform.Children.Count(c => c.Object.Name == "stem" && c.Object.ActiveSelf);
        }
        Assert.Equal(2f, mass, 3);
        // The fruit's centre lies above the plane: the piece below is the smaller and lighter.
        Assert.True(parts[0].GetComponent<Rigidbody>()!.Mass < parts[1].GetComponent<Rigidbody>()!.Mass, "the smaller piece is lighter");
        Assert.Equal(1, stems); // the stem stays with the piece it sits on

        _p.Host.RunFrames(1);
        Assert.True(fruit.IsDestroyed);
        Assert.Equal(2, carrier.Children.Count);
    }

    [Fact]
    public void A_plane_that_misses_changes_nothing()
    {
        var fruit = Fruit(Vector3.Zero);
        _p.Host.RunFrames(1);
        int events = 0;
        var marker = fruit.GetComponent<Sliceable>()!;
        marker.Sliced += (_, _) => events++;
        // The plane x = 5 is far outside the fruit's radius of 0.8, so Slice returns null and
        // leaves object, marker and event untouched.
        Assert.Null(marker.Slice(new Plane(Vector3.UnitX, -5)));
        _p.Host.RunFrames(1);
        Assert.Equal(0, events);
        Assert.True(fruit.ActiveInHierarchy);
        Assert.False(marker.WasSliced);
    }

    [Fact]
    public void Pieces_of_a_falling_body_keep_its_motion_and_part_along_the_cut()
    {
        var fruit = Fruit(new Vector3(0, 5, 0), kinematic: false);
        _p.Host.RunSeconds(0.5f);
        var before = fruit.GetComponent<Rigidbody>()!.Velocity;
        Assert.True(before.Y < -3, $"falling at {before}");
        var parts = fruit.GetComponent<Sliceable>()!.Slice(new Plane(Vector3.UnitX, -fruit.Transform.Position.X))!;

        // Velocities are read before another frame runs, so gravity has not yet changed them and
        // the vertical part can be compared directly.
        var v0 = parts[0].GetComponent<Rigidbody>()!.Velocity;
        var v1 = parts[1].GetComponent<Rigidbody>()!.Velocity;
        Assert.Equal(before.Y, v0.Y, 2);
        Assert.Equal(before.Y, v1.Y, 2);
        Assert.True(v0.X < -0.4f && v1.X > 0.4f, $"pieces part: {v0}, {v1}");
        _p.Host.RunSeconds(0.5f);
        // Parting at 0.4 or more each way opens a gap of at least 0.4 in half a second, which
        // leaves some room above the 0.3 asked for.
        Assert.True(parts[1].Transform.Position.X - parts[0].Transform.Position.X > 0.3f);
    }

    [Fact]
    public void A_piece_cut_again_reuses_its_cut_faces_and_its_meshes_go_with_it()
    {
        // Counted before Fruit makes its meshes, so the sphere and the stem are the two allowed
        // for at the end.
        int meshesBefore = Mesh.LiveCount;
        var fruit = Fruit(Vector3.Zero);
        _p.Host.RunFrames(1);
        var half = fruit.GetComponent<Sliceable>()!.Slice(new Plane(Vector3.UnitX, 0))![1];
        _p.Host.RunFrames(1);
        // The plane y = 0 crosses the face left by the first cut at x = 0, so each quarter has an
        // old and a new cut face.
        var quarters = half.GetComponent<Sliceable>()!.Slice(new Plane(Vector3.UnitY, 0))!;
        _p.Host.RunFrames(1);

        Assert.Equal(2, quarters.Count);
        foreach (var q in quarters)
        {
            var marker = q.GetComponent<Sliceable>()!;
            // One object draws every cut face of a piece.
            Assert.Single(q.Transform.Children, c => c.Object.GetComponent<MeshRenderer>() == marker.InsideRenderer);
            // The piece is closed only if its single inside mesh holds both cut faces.
            Assert.Equal(0, SliceChecks.OpenEdges(1e-5f, q.GetComponent<MeshRenderer>()!.Mesh!, marker.InsideRenderer!.Mesh!));
        }
        foreach (var o in _p.Scene.RootObjects.ToArray()) o.Destroy();
        _p.Host.RunFrames(1);
        // Keeps the pieces reachable until the frame has run, so that garbage collection cannot
        // stand in for Destroy in releasing their meshes.
        GC.KeepAlive(quarters);
        Assert.True(Mesh.LiveCount <= meshesBefore + 2, $"{Mesh.LiveCount - meshesBefore} meshes left"); // the sphere and stem meshes made here
    }
}
