using System.Numerics;
using Zest.Platform;

namespace Zest.Game.Soap;

/// <summary>
/// What loose pieces land on and slide over: the standing pieces of each layer merged into a few large boxes
/// (rectangles of cells) instead of one box per piece. A loose piece then meets one or two boxes rather than a
/// dozen, and slides over no seams. The pieces' own colliders are left to the knife.
/// </summary>
public sealed partial class SoapBar
{
    /// <summary>Collider layers: standing pieces (the knife's to touch), loose ones, and the shell they slide over.</summary>
    public const int StandingLayer = 8, LooseLayer = 9, ShellLayer = 10;

    /// <summary>Keeps the layers of the bar apart: loose pieces meet the shell, never the standing pieces under it; the knife meets only the standing ones.</summary>
    public static void SetLayersApart(PhysicsWorld physics)
    {
        physics.SetLayersApart(StandingLayer, LooseLayer);
        physics.SetLayersApart(StandingLayer, StandingLayer);
        physics.SetLayersApart(StandingLayer, ShellLayer);
        physics.SetLayersApart(ShellLayer, ShellLayer);
        physics.SetLayersApart(ShellLayer, 0);
    }

    readonly record struct CellRect(int X0, int Z0, int X1, int Z1);

    [NotCloned] List<(CellRect Rect, BoxCollider Box)>[] _shell = Array.Empty<List<(CellRect, BoxCollider)>>();
    [NotCloned] bool[] _shellDirty = Array.Empty<bool>();
    readonly List<CellRect> _rects = new();
    readonly List<BoxCollider> _spareBoxes = new();
    bool[] _used = Array.Empty<bool>();

    void BuildShell()
    {
        _shell = new List<(CellRect, BoxCollider)>[_ny];
        _shellDirty = new bool[_ny];
        _used = new bool[_nx * _nz];
        for (int y = 0; y < _ny; y++)
        {
            _shell[y] = new List<(CellRect, BoxCollider)>();
            RebuildShell(y);
        }
    }

    // Before each physics step: the layers that lost pieces since the last one get their boxes again.
    protected override void OnPhysicsStep()
    {
        for (int y = 0; y < _shellDirty.Length; y++)
            if (_shellDirty[y])
            {
                _shellDirty[y] = false;
                RebuildShell(y);
            }
    }

    /// <summary>Covers a layer's standing cells with rectangles, keeping the boxes whose rectangle did not change.</summary>
    void RebuildShell(int y)
    {
        _rects.Clear();
        Array.Clear(_used);
        for (int z = 0; z < _nz; z++)
            for (int x = 0; x < _nx; x++)
            {
                if (!Free(x, y, z)) continue;
                int x1 = x;
                while (x1 + 1 < _nx && Free(x1 + 1, y, z)) x1++;
                int z1 = z;
                while (z1 + 1 < _nz && RowFree(x, x1, y, z1 + 1)) z1++;
                for (int zz = z; zz <= z1; zz++)
                    for (int xx = x; xx <= x1; xx++) _used[zz * _nx + xx] = true;
                _rects.Add(new CellRect(x, z, x1, z1));
            }

        var boxes = _shell[y];
        for (int i = boxes.Count - 1; i >= 0; i--)
        {
            int kept = _rects.IndexOf(boxes[i].Rect);
            if (kept >= 0) _rects.RemoveAt(kept);
            else
            {
                _spareBoxes.Add(boxes[i].Box);
                boxes.RemoveAt(i);
            }
        }
        foreach (var rect in _rects)
        {
            var box = TakeBox();
            Place(box, rect, y);
            boxes.Add((rect, box));
        }
        foreach (var spare in _spareBoxes) spare.Enabled = false;
    }

    bool Free(int x, int y, int z) => _cells[Index(x, y, z)] != null && !_used[z * _nx + x];

    bool RowFree(int x0, int x1, int y, int z)
    {
        for (int x = x0; x <= x1; x++)
            if (!Free(x, y, z)) return false;
        return true;
    }

    BoxCollider TakeBox()
    {
        if (_spareBoxes.Count > 0)
        {
            var box = _spareBoxes[^1];
            _spareBoxes.RemoveAt(_spareBoxes.Count - 1);
            box.Enabled = true;
            return box;
        }
        var o = Scene.CreateObject("shell", Transform);
        return o.AddComponent<BoxCollider>(c => c.Layer = ShellLayer);
    }

    /// <summary>The box of a rectangle of cells: its outer faces where the pieces' colliders have theirs.</summary>
    void Place(BoxCollider box, CellRect r, int y)
    {
        float gap = cellSize - ColliderSide;
        var cells = new Vector3(r.X1 - r.X0 + 1, 1, r.Z1 - r.Z0 + 1);
        box.Transform.Position = _origin + new Vector3(r.X0 + cells.X * 0.5f, y + 0.5f, r.Z0 + cells.Z * 0.5f) * cellSize;
        box.Size = cells * cellSize - new Vector3(gap);
    }
}
