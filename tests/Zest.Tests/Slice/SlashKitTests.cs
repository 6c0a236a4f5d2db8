using System.Numerics;
using Zest.Game.Slice;

namespace Zest.Tests.Slice;

/// <summary>The slash under the finger: points recorded through the pointer, the ribbon built from them, and its expiry.</summary>
public sealed class SlashKitTests : IDisposable
{
    readonly SliceWorld _w = new(setUp: w => w.StillStream(w.SwordX + 30));

    public void Dispose() => _w.Dispose();

    SlashKit Slash => _w.Scene.FindComponent<SlashKit>()!;

    [Fact]
    public void Each_new_point_adds_two_vertices_and_two_triangles_to_a_ribbon_that_starts_with_one_vertex()
    {
        // 0.06 trail units (the smallest gap) is 38 pixels on a 1280-pixel screen: step 60 pixels at a time.
        var at = new Vector2(300, 500);
        _w.Host.Pointer.Press(at);
        _w.Host.RunFrames(1);
        Assert.Single(Slash.record);
        Assert.Equal(1, Slash.mesh!.VertexCount);
        Assert.Equal(0, Slash.mesh.TriangleCount);

        (int Vertices, int Triangles)[] expected = [(5, 3), (7, 5)];
        foreach (var (vertices, triangles) in expected)
        {
            at += new Vector2(60, 0);
            _w.Host.Pointer.DragTo(at, 1);
            _w.Host.RunFrames(1);
            Assert.Equal(vertices, Slash.mesh.VertexCount);
            Assert.Equal(triangles, Slash.mesh.TriangleCount);
        }
        // Tip pair at v = 1 and full opacity at the newest point, the tail at (0.5, 0).
        Assert.Equal(new Vector2(0, 1), Slash.mesh.UV[0]);
        Assert.Equal(new Vector2(1, 1), Slash.mesh.UV[1]);
        Assert.Equal(new Vector2(0.5f, 0), Slash.mesh.UV[^1]);
        Assert.Equal(255, Slash.mesh.Colors![0].A);
        Assert.All(Slash.mesh.Vertices, v => Assert.Equal(SlashKit.Depth, v.Z));

        // A small move drags the last point along and keeps its time.
        float time = Slash.timeRecord[^1];
        _w.Host.Pointer.DragTo(at + new Vector2(10, 0), 1);
        _w.Host.RunFrames(1);
        Assert.Equal(3, Slash.record.Count);
        Assert.Equal(time, Slash.timeRecord[^1]);
        _w.Host.Pointer.Release();
    }

    [Fact]
    public void Points_older_than_their_lifetime_leave_the_ribbon_and_nothing_is_recorded_while_time_stands_still()
    {
        _w.Host.Pointer.Press(new Vector2(300, 500)).DragTo(new Vector2(360, 500), 1).DragTo(new Vector2(420, 500), 1).Release();
        _w.Host.RunPointerScript();
        Assert.True(Slash.record.Count >= 2);
        _w.Host.RunFrames((int)MathF.Ceiling(Slash.maxAge / _w.Host.FrameTime) + 2);
        Assert.Empty(Slash.record);
        Assert.Empty(Slash.timeRecord);

        _w.Host.Clock.TimeScale = 0;
        _w.Host.Pointer.Press(new Vector2(300, 500)).DragTo(new Vector2(400, 500), 2).Release();
        _w.Host.RunPointerScript();
        Assert.Empty(Slash.record);
        _w.Host.Clock.TimeScale = 1;
    }

    public static TheoryData<int, int[]> Strips => new()
    {
        { 0, [] },
        { 2, [] },
        { 3, [0, 1, 2] },
        { 4, [0, 1, 2, 1, 3, 2] },
        { 5, [0, 1, 2, 1, 3, 2, 2, 3, 4] },
    };

    [Theory]
    [MemberData(nameof(Strips))]
    public void A_strip_of_n_indices_becomes_n_minus_two_triangles_facing_one_way(int n, int[] triangles)
    {
        // The values in the list do not matter, only their positions.
        Assert.Equal(triangles, SlashKit.destripifyIndices(Enumerable.Range(100, n).ToList()));
    }
}
