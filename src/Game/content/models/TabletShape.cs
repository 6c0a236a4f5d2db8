using System.Numerics;

namespace Zest.Game.Content.Models;

/// <summary>
/// A chocolate tablet: a thin slab with a grid of bevelled pieces raised on its front. Texture
/// coordinates are a projection onto the front (u along x, v along y), which suits its plain colour.
/// </summary>
public sealed class TabletShape : Shape
{
    readonly Vector3 _half;
    readonly int _columns, _rows;
    readonly float _pieceHeight;

    public TabletShape(Vector3 half, int columns, int rows, float pieceHeight)
    {
        _half = half;
        _columns = columns;
        _rows = rows;
        _pieceHeight = pieceHeight;
    }

    Vector2 Uv(Vector3 p) => new(Math.Clamp(0.5f + p.X / (2 * _half.X) * 0.98f, 0, 1), Math.Clamp(0.5f + p.Y / (2 * _half.Y) * 0.98f, 0, 1));

    public override void Build(MeshBuilder builder, int nu, int nv)
    {
        // The slab fills the back; the pieces stand out of its front to z = -half.Z.
        float slab = _half.Z - _pieceHeight * 0.5f;
        var baseBox = new RoundedBoxShape(new Vector3(_half.X, _half.Y, slab), MathF.Min(slab * 0.8f, 0.05f)).Build(12, 12);
        baseBox.Transform(Matrix4x4.CreateTranslation(0, 0, _pieceHeight * 0.5f));
        Project(baseBox);
        builder.Append(baseBox);
        float gap = MathF.Min(_half.X / _columns, _half.Y / _rows) * 0.12f;
        float pw = _half.X / _columns - gap, ph = _half.Y / _rows - gap;
        for (int r = 0; r < _rows; r++)
        {
            for (int c = 0; c < _columns; c++)
            {
                float cx = -_half.X + (2 * c + 1) * _half.X / _columns;
                float cy = -_half.Y + (2 * r + 1) * _half.Y / _rows;
                float depth = _pieceHeight * 0.75f;
                var piece = new RoundedBoxShape(new Vector3(pw, ph, depth), depth * 0.9f, ringAxis: 1).Build(6, 6);
                piece.Transform(Matrix4x4.CreateTranslation(cx, cy, -_half.Z + depth));
                Project(piece);
                builder.Append(piece);
            }
        }
    }

    void Project(MeshBuilder b)
    {
        var p = b.Positions;
        var uv = b.Uvs;
        for (int i = 0; i < p.Length; i++) uv[i] = Uv(p[i]);
    }

    public override bool Lookup(float u, float v, out Vector3 position, out Vector3 normal)
    {
        position = new Vector3((u - 0.5f) / 0.98f * 2 * _half.X, (v - 0.5f) / 0.98f * 2 * _half.Y, -_half.Z);
        normal = -Vector3.UnitZ;
        return true;
    }
}
