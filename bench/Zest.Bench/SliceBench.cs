using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zest.Game.Content.Kinds;
using Zest.Game.Session;
using Zest.Game.Slice;
using Zest.Platform;

namespace Zest.Bench;

/// <summary>
/// One plane cut of a slicing-stream fruit's outer mesh (the catalogue kind, 10,000 triangles and more)
/// through its middle, across the stream as the sword cuts it (the kind turned as the scene turns it):
/// both pieces split, their rims joined, capped and built into meshes.
/// Warm: the mesh's welded vertex ids are known (as for every fruit after the first of its kind).
/// Cold: the same cut of a mesh never cut before, welding included.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class SliceBench
{
    public static IEnumerable<FruitType> Kinds => SliceKinds.All.Select(f => f.Kind);

    [ParamsSource(nameof(Kinds))]
    public FruitType Kind;

    readonly MeshSlicer _slicer = new();
    Mesh _mesh = null!;
    Plane _plane;
    CapMapping _cap;

    [GlobalSetup]
    public void Setup()
    {
        _mesh = KindRecipes.Build(Kind).Front;
        if (_mesh.TriangleCount < 10_000) throw new InvalidOperationException($"{Kind}: {_mesh.TriangleCount} triangles");
        _mesh.RecalculateBounds();
        // The stream's cut is across x in the world; in the kind's own frame that is x turned back by the template's yaw.
        var turn = SliceScene.StreamTurn(Kind);
        var normal = Vector3.Transform(Vector3.UnitX, Quaternion.Inverse(turn));
        _plane = new Plane(normal, -Vector3.Dot(normal, _mesh.Bounds.Center));
        _cap = CapMapping.Fit(_mesh.Bounds);
        if (_slicer.Cut(_mesh, null, _plane, _cap) is not { Length: 2 }) throw new InvalidOperationException($"{Kind}: the cut did not give two pieces");
    }

    [Benchmark]
    public int Cut()
    {
        var pieces = _slicer.Cut(_mesh, null, _plane, _cap)!;
        foreach (var p in pieces)
        {
            p.Outer.Destroy();
            p.Inside.Destroy();
        }
        return pieces.Length;
    }

    [Benchmark]
    public int CutCold()
    {
        // A changed mesh has no welded ids yet.
        _mesh.MarkChanged();
        return Cut();
    }
}
