using System.Numerics;

namespace Zest.Platform;

/// <summary>
/// One closed piece of a cut solid, in the solid's own space: its outer surface (a part of the original
/// surface) and its inside surface (the caps of this cut and of any earlier one), each its own mesh.
/// </summary>
public sealed class SlicePiece
{
    double _outerArea = -1, _insideArea = -1;

    internal SlicePiece(Mesh outer, Mesh inside, int side, double volume, Vector3 centroid, Bounds bounds)
    {
        Outer = outer;
        Inside = inside;
        Side = side;
        Volume = volume;
        Centroid = centroid;
        Bounds = bounds;
    }

    public Mesh Outer { get; }

    /// <summary>The caps, drawn with the inside material.</summary>
    public Mesh Inside { get; }

    /// <summary>-1 on the side the plane's normal points away from, +1 on the side it points to.</summary>
    public int Side { get; }

    /// <summary>Enclosed volume (positive for a closed piece facing outwards).</summary>
    public double Volume { get; }

    /// <summary>Centre of the enclosed volume.</summary>
    public Vector3 Centroid { get; }

    public double OuterArea => _outerArea >= 0 ? _outerArea : _outerArea = MeshMeasure.Area(Outer);
    public double InsideArea => _insideArea >= 0 ? _insideArea : _insideArea = MeshMeasure.Area(Inside);

    /// <summary>Box around the piece's vertices.</summary>
    public Bounds Bounds { get; }

    public override string ToString() => $"SlicePiece(side {Side}, volume {Volume:0.####}, {Outer.TriangleCount}+{Inside.TriangleCount} triangles)";
}

/// <summary>How a cap's points map into the inside texture: a square of <see cref="Size"/> units around <see cref="Center"/>, in the solid's space.</summary>
public readonly record struct CapMapping(Vector3 Center, float Size)
{
    /// <summary>The texture spans the diagonal of the mesh's box, centred on it: every cap, at any angle, stays inside [0, 1].</summary>
    public static CapMapping Fit(Bounds bounds) => new(bounds.Center, MathF.Max(1e-6f, 2f * bounds.Extents.Length()));
}

/// <summary>Volume, centre and area of closed triangle meshes.</summary>
public static class MeshMeasure
{
    /// <summary>Signed volume enclosed by the triangles (positive when they face outwards) and its centre.</summary>
    public static double Volume(Mesh mesh, out Vector3 centroid)
    {
        var acc = new VolumeSum(mesh.Bounds.Center);
        acc.Add(mesh);
        return acc.Result(out centroid);
    }

    /// <summary>Total area of the triangles.</summary>
    public static double Area(Mesh mesh)
    {
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        double area = 0;
        for (int i = 0; i + 2 < t.Length; i += 3)
            area += Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Length() * 0.5;
        return area;
    }
}

/// <summary>Sums tetrahedra from a reference point (near the mesh, so large coordinates lose nothing).</summary>
internal struct VolumeSum
{
    readonly Vector3 _origin;
    double _volume, _cx, _cy, _cz;

    public VolumeSum(Vector3 origin)
    {
        _origin = origin;
        _volume = _cx = _cy = _cz = 0;
    }

    public void Add(Vector3 a, Vector3 b, Vector3 c)
    {
        a -= _origin;
        b -= _origin;
        c -= _origin;
        double v = Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
        _volume += v;
        var s = a + b + c;
        _cx += v * s.X;
        _cy += v * s.Y;
        _cz += v * s.Z;
    }

    public void Add(Mesh mesh)
    {
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (int i = 0; i + 2 < t.Length; i += 3) Add(v[t[i]], v[t[i + 1]], v[t[i + 2]]);
    }

    public readonly double Result(out Vector3 centroid)
    {
        centroid = Math.Abs(_volume) > 1e-30
            ? _origin + new Vector3((float)(_cx / (4 * _volume)), (float)(_cy / (4 * _volume)), (float)(_cz / (4 * _volume)))
            : _origin;
        return _volume;
    }
}
