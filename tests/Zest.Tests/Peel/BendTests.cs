/*
 * Checks the mesh deformers Bend and BendElie on small meshes whose vertex positions are known in
 * advance. Strip supplies a flat strip along z, Put places a component beside a renderer, and
 * Ready stops a Bend from running by itself so that a test can call doBend once. The frame-driven
 * tests leave the component enabled and step the host instead. They also check that a mesh shared
 * with another renderer keeps its vertices.
 */
using System.Numerics;
using Zest.Game.Peel;
using Zest.Platform;

namespace Zest.Tests.Peel;

public sealed class BendTests : IDisposable
{
    readonly HeadlessHost _host = Start(1f / 60f);

    /// <summary>
    /// Static and open to any frame time, so the field can use it and the frame-rate theory can
    /// make hosts of its own.
    /// </summary>
    static HeadlessHost Start(float frameTime)
    {
        var host = new HeadlessHost(frameTime: frameTime);
        host.Scenes.Register("Bend", _ => { });
        host.Start("Bend");
        return host;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>A flat strip in the x-z plane: two rows of vertices at z = -1, -0.5, 0, 0.5, 1 (so L is 2 along z).</summary>
    static Mesh Strip()
    {
        var v = new List<Vector3>();
        foreach (float z in new[] { -1f, -0.5f, 0f, 0.5f, 1f })
        {
            v.Add(new Vector3(-0.1f, 0, z));
            v.Add(new Vector3(0.1f, 0, z));
        }
        var t = new List<int>();
        // Each step joins two neighbouring rows with two triangles: i = 0 gives 0, 2, 1 and 1, 2,
        // 3. Ten vertices let i reach 6, which makes eight triangles.
        for (int i = 0; i + 3 < v.Count; i += 2) t.AddRange([i, i + 2, i + 1, i + 1, i + 2, i + 3]);
        var m = new Mesh("strip") { Vertices = v.ToArray(), Triangles = t.ToArray() };
        m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }

    /// <summary>
    /// The renderer is added first, so the mesh is already there when the deformer is added.
    /// </summary>
    T Put<T>(Mesh mesh, Action<T>? set = null) where T : Component, new()
    {
        var o = _host.ActiveScene.CreateObject("strip");
        o.AddComponent<MeshRenderer>(r => r.Mesh = mesh);
        return o.AddComponent<T>(c => set?.Invoke(c));
    }

    /// <summary>A bend with its start done and its strength set, before any frame bends it further.</summary>
    Bend Ready(float rotate, float fromPosition, BendAxis axis = BendAxis.Y)
    {
        var bend = Put<Bend>(Strip(), b => { b.axis = axis; b.fromPosition = fromPosition; });
        bend.Enabled = false;
        _host.RunFrames(1);
        // Flat vertices and fresh bounds are put back after the frame, and the strength is set
        // last, so doBend starts from a known strip.
        bend.GetComponent<MeshRenderer>()!.OwnMesh!.Vertices = Strip().Vertices;
        bend.mesh = bend.GetComponent<MeshRenderer>()!.Mesh;
        bend.mesh!.RecalculateBounds();
        bend.rotate = rotate;
        return bend;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(1f)]
    public void With_no_strength_every_vertex_comes_back_unchanged(float fromPosition)
    {
        var bend = Ready(0f, fromPosition);
        bend.doBend();
        var want = Strip().Vertices;
        var got = bend.mesh!.Vertices;
        for (int i = 0; i < want.Length; i++)
            Assert.True(Vector3.Distance(want[i], got[i]) < 1e-5f, $"vertex {i}: {got[i]} for {want[i]}");
    }

    /// <summary>
    /// Signed angle about the x axis from one point to the other, by atan2 of cross and dot product
    /// in the y-z plane. From z = 1 to y = 1 it is atan2(1, 0), a positive quarter turn. It
    /// measures about the origin, so the bend's centre must lie there.
    /// </summary>
    static float TurnOf(Vector3 before, Vector3 after) => MathF.Atan2(before.Z * after.Y - before.Y * after.Z, before.Z * after.Z + before.Y * after.Y);

    [Fact]
    public void Centred_at_the_middle_the_middle_stays_and_the_two_halves_turn_opposite_ways()
    {
        var bend = Ready(60f, 0.5f);
        bend.doBend();
        var before = Strip().Vertices;
        var after = bend.mesh!.Vertices;
        // Vertices 4 and 5 sit at z = 0, where c = 0 puts the centre of the bend.
        Assert.Equal(before[4], after[4]);
        Assert.Equal(before[5], after[5]);
        // The pairs mirror each other: vertices 6 and 2 sit at z = 0.5 and -0.5, 8 and 0 at z = 1
        // and -1. Opposite turns of equal size mean both ends rise to the same side.
        foreach (var (near, far) in new[] { (6, 2), (8, 0) })
        {
            float up = TurnOf(before[near], after[near]), down = TurnOf(before[far], after[far]);
            Assert.True(MathF.Abs(up) > 0.05f, $"vertex {near} turned {up}");
            Assert.Equal(-up, down, 4);
        }
        // Further along turns further: the angle grows with the distance from the centre.
        Assert.True(MathF.Abs(TurnOf(before[8], after[8])) > MathF.Abs(TurnOf(before[6], after[6])));
    }

    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(-1f, 0f)]
    public void The_centre_is_clamped_to_the_strip(float outside, float edge)
    {
        var a = Ready(45f, outside);
        var b = Ready(45f, edge);
        a.doBend();
        b.doBend();
        Assert.Equal(b.mesh!.Vertices, a.mesh!.Vertices);
        // Without this, two bends that did nothing would count as equal.
        Assert.NotEqual(Strip().Vertices, a.mesh.Vertices);
    }

    [Fact]
    public void An_unknown_axis_leaves_the_vertices_but_measures_the_bounds_again()
    {
        var bend = Ready(45f, 0.2f, (BendAxis)7);
        // Deliberately wrong bounds, so that finding the strip's real ones afterwards proves they
        // were measured again.
        bend.mesh!.Bounds = new Bounds(new Vector3(9, 9, 9), Vector3.One);
        bend.doBend();
        Assert.Equal(Strip().Vertices, bend.mesh.Vertices);
        Assert.Equal(Strip().Bounds.Center, bend.mesh.Bounds.Center);
        Assert.Equal(Strip().Bounds.Size, bend.mesh.Bounds.Size);
    }

    [Fact]
    public void Frame_after_frame_the_curl_deepens_and_a_strip_sharing_the_mesh_stays_flat()
    {
        var shared = Strip();
        var bend = Put<Bend>(shared, b => { b.rotate = 30f; b.fromPosition = 0f; });
        var neighbour = _host.ActiveScene.CreateObject("neighbour").AddComponent<MeshRenderer>(r => r.Mesh = shared);
        var lifts = new List<float>();
        for (int f = 0; f < 6; f++)
        {
            _host.RunFrames(1);
            var v = bend.mesh!.Vertices;
            // Vertex 0 is at the z = -1 end and starts at y = 0, so its height is the curl so far.
            lifts.Add(MathF.Abs(v[0].Y));
        }
        for (int i = 1; i < lifts.Count; i++) Assert.True(lifts[i] > lifts[i - 1], $"frame {i}: {string.Join(", ", lifts)}");
        Assert.Same(shared, neighbour.Mesh);
        Assert.Equal(Strip().Vertices, shared.Vertices);
    }

    /// <summary>
    /// Four frames last 0.133 s at the first rate and 0.028 s at the second, so a turn scaled by
    /// time would miss two radians in at least one case.
    /// </summary>
    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 144f)]
    public void BendElie_turns_its_mesh_two_radians_in_four_frames_at_any_frame_rate(float frameTime)
    {
        using var host = Start(frameTime);
        var cube = Primitives.Box(Vector3.One);
        var o = host.ActiveScene.CreateObject("copy");
        var r = o.AddComponent<MeshRenderer>(m => m.Mesh = cube);
        var elie = o.AddComponent<BendElie>(e => e.isUpdated = true);
        host.RunFrames(4);
        Assert.False(elie.isUpdated);
        var before = cube.Vertices;
        var after = r.Mesh!.Vertices;
        Assert.NotSame(cube, r.Mesh);
        for (int i = 0; i < before.Length; i++)
        {
            var p = before[i];
            // The expected point is the original turned by 2 radians about y: (1, 0, 0) goes to
            // about (-0.416, 0, -0.909).
            var want = new Vector3(p.X * MathF.Cos(2f) + p.Z * MathF.Sin(2f), p.Y, -p.X * MathF.Sin(2f) + p.Z * MathF.Cos(2f));
            Assert.True(Vector3.Distance(want, after[i]) < 1e-4f, $"vertex {i}: {after[i]}, want {want}");
        }
        // Compared with a newly built box, because the vertices above were read after the frames
        // ran and would hide a change to the shared cube.
        Assert.Equal(Primitives.Box(Vector3.One).Vertices, cube.Vertices);
    }

    [Fact]
    public void RotateY_takes_x_towards_minus_z()
    {
        // A quarter turn has cosine 0 and sine 1, which fixes the direction: x goes to -z, z goes
        // to x, and y stays.
        var m = BendElie.RotateY(MathF.PI / 2);
        var p = Vector3.Transform(new Vector3(1, 2, 0), m);
        Assert.True(Vector3.Distance(new Vector3(0, 2, -1), p) < 1e-6f, $"{p}");
        p = Vector3.Transform(new Vector3(0, 0, 1), m);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), p) < 1e-6f, $"{p}");
    }
}
