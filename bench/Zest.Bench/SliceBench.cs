using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zest.Game.Content.Kinds;
using Zest.Game.Session;
using Zest.Platform;

namespace Zest.Bench;

/// <summary>
/// One plane cut of a catalogue fruit's outer mesh (10,000 triangles and more) through its middle, across
/// the x axis as the sword cuts: both pieces split, their rims joined, capped and built into meshes.
/// Warm: the mesh's welded vertex ids are known (as for every fruit after the first of its kind).
/// Cold: the same cut of a mesh never cut before, welding included.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class SliceBench
{
    public static IEnumerable<FruitType> Kinds => [
        FruitType.Orange, FruitType.Apple, FruitType.Pear, FruitType.Watermelon, FruitType.Banana,
        FruitType.Kiwi, FruitType.Lemon, FruitType.Pineapple, FruitType.Strawberry, FruitType.Mango,
    ];

    [ParamsSource(nameof(Kinds))]
    public FruitType Kind;

    readonly MeshSlicer _slicer = new();
    Mesh _mesh = null!;
    Plane _plane;
    CapMapping _cap;

    [GlobalSetup]
    public void Setup()
    {
        var kind = KindRecipes.Build(Kind);
        _mesh = kind.Front;
        if (_mesh.TriangleCount < 10_000) throw new InvalidOperationException($"{Kind}: {_mesh.TriangleCount} triangles");
        _mesh.RecalculateBounds();
        var c = _mesh.Bounds.Center;
        _plane = new Plane(Vector3.UnitX, -c.X);
        _cap = CapMapping.Fit(_mesh.Bounds);
        if (_slicer.Cut(_mesh, null, _plane, _cap) is not { Length: 2 }) throw new InvalidOperationException($"{Kind}: the cut did not give two pieces");
    }

    [Benchmark]
    public int Cut()
    {
        var pieces = _slicer.Cut(_mesh, null, _plane, _cap)!;
        int n = pieces.Length;
        foreach (var p in pieces)
        {
            p.Outer.Destroy();
            p.Inside.Destroy();
        }
        return n;
    }

    [Benchmark]
    public int CutCold()
    {
        // A fresh copy of the mesh has no welded ids yet.
        _mesh.MarkChanged();
        return Cut();
    }
}
