using System.Numerics;

namespace Zest.Platform;

/// <summary>
/// Triangulates a polygon with holes in the plane: an outer ring wound counter-clockwise and hole rings
/// wound clockwise. Each hole is bridged to the ring around it, then ears are clipped. Every ring edge is
/// used by exactly one triangle, so the cap closes the cut without gaps; O(n²) in the ring points.
/// </summary>
internal sealed class CapTriangulator
{
    Vector2[] _p = Array.Empty<Vector2>();
    int[] _point = Array.Empty<int>();
    int[] _prev = Array.Empty<int>();
    int[] _next = Array.Empty<int>();
    int _nodes;
    bool[] _removed = Array.Empty<bool>();
    int[] _reflex = Array.Empty<int>();
    int _reflexCount;
    int _grid;
    Vector2 _gridMin;
    float _gridScale;
    int[] _cellStart = Array.Empty<int>();
    int[] _cellItems = Array.Empty<int>();
    int[] _cellFill = Array.Empty<int>();
    readonly List<(int Start, int Count, float MaxX, int MaxNode)> _holes = new();

    /// <summary>
    /// Triangles of the polygon whose points are <paramref name="points"/>: the outer ring is points
    /// [0, <paramref name="outerCount"/>), each hole the given run after it. Adds index triples to <paramref name="into"/>.
    /// </summary>
    public void Triangulate(ReadOnlySpan<Vector2> points, int outerCount, ReadOnlySpan<(int Start, int Count)> holes, GrowBuffer<int> into)
    {
        if (outerCount < 3) return;
        int n = points.Length;
        int capacity = n + 2 * holes.Length + 4;
        if (_p.Length < n) _p = new Vector2[n];
        if (_point.Length < capacity)
        {
            _point = new int[capacity];
            _prev = new int[capacity];
            _next = new int[capacity];
        }
        points.CopyTo(_p);
        _nodes = 0;
        int outer = Ring(0, outerCount);

        _holes.Clear();
        foreach (var (start, count) in holes)
        {
            if (count < 3) continue;
            int ring = Ring(start, count);
            int best = ring;
            for (int k = _next[ring]; k != ring; k = _next[k])
                if (_p[_point[k]].X > _p[_point[best]].X) best = k;
            _holes.Add((start, count, _p[_point[best]].X, best));
        }
        // Right-most holes first, so each bridge sees the holes already joined.
        _holes.Sort(static (a, b) => b.MaxX.CompareTo(a.MaxX));
        foreach (var h in _holes) Bridge(h.MaxNode, outer);

        Clip(outer, into);
    }

    int Ring(int start, int count)
    {
        int first = _nodes;
        for (int i = 0; i < count; i++)
        {
            int node = _nodes++;
            _point[node] = start + i;
            _prev[node] = i == 0 ? first + count - 1 : node - 1;
            _next[node] = i == count - 1 ? first : node + 1;
        }
        return first;
    }

    Vector2 P(int node) => _p[_point[node]];

    static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    /// <summary>Joins a hole to the ring around it with a two-way cut from the hole's right-most point.</summary>
    void Bridge(int holeNode, int outer)
    {
        var m = P(holeNode);
        int target = -1;
        float nearest = float.PositiveInfinity;
        var hit = m;
        // The nearest ring edge to the right of m, crossing its height.
        int k = outer;
        do
        {
            int q = _next[k];
            var a = P(k);
            var b = P(q);
            if ((a.Y <= m.Y && b.Y >= m.Y || b.Y <= m.Y && a.Y >= m.Y) && a.Y != b.Y)
            {
                float x = a.X + (m.Y - a.Y) * (b.X - a.X) / (b.Y - a.Y);
                if (x >= m.X && x < nearest)
                {
                    nearest = x;
                    hit = new Vector2(x, m.Y);
                    target = a.X > b.X ? k : q;
                }
            }
            k = q;
        } while (k != outer);

        if (target < 0)
        {
            // Not inside after all (a loose loop): join it to the nearest ring point.
            float best = float.PositiveInfinity;
            k = outer;
            do
            {
                float d = Vector2.DistanceSquared(P(k), m);
                if (d < best) { best = d; target = k; }
                k = _next[k];
            } while (k != outer);
        }
        else if (hit != P(target))
        {
            // A ring point inside the triangle (m, hit, target) would block the bridge: take the one seen at the smallest angle.
            var t = P(target);
            float bestTan = float.PositiveInfinity;
            int blocker = -1;
            k = outer;
            do
            {
                var p = P(k);
                if (k != target && p.X >= m.X && Reflex(k) && InTriangle(m, hit, t, p))
                {
                    float tan = MathF.Abs(p.Y - m.Y) / MathF.Max(p.X - m.X, 1e-20f);
                    if (tan < bestTan) { bestTan = tan; blocker = k; }
                }
                k = _next[k];
            } while (k != outer);
            if (blocker >= 0) target = blocker;
        }

        // target -> hole ... hole -> copy of hole point -> copy of target -> on round the ring.
        int m2 = _nodes++, t2 = _nodes++;
        _point[m2] = _point[holeNode];
        _point[t2] = _point[target];
        int targetNext = _next[target], holePrev = _prev[holeNode];
        _next[target] = holeNode; _prev[holeNode] = target;
        _next[holePrev] = m2; _prev[m2] = holePrev;
        _next[m2] = t2; _prev[t2] = m2;
        _next[t2] = targetNext; _prev[targetNext] = t2;
    }

    bool Reflex(int node) => Cross(P(_prev[node]), P(node), P(_next[node])) <= 0;

    static bool InTriangle(Vector2 a, Vector2 b, Vector2 c, Vector2 p) =>
        Cross(a, b, p) >= 0 && Cross(b, c, p) >= 0 && Cross(c, a, p) >= 0
        || Cross(a, b, p) <= 0 && Cross(b, c, p) <= 0 && Cross(c, a, p) <= 0;

    /// <summary>
    /// A corner whose triangle holds no other corner of the ring. Only reflex corners can lie inside a
    /// convex corner's triangle, and clipping never makes a corner reflex, so only the first list is searched.
    /// </summary>
    bool IsEar(int node)
    {
        int a = _prev[node], c = _next[node];
        Vector2 pa = P(a), pb = P(node), pc = P(c);
        if (Cross(pa, pb, pc) <= 0) return false;
        float minX = MathF.Min(pa.X, MathF.Min(pb.X, pc.X)), maxX = MathF.Max(pa.X, MathF.Max(pb.X, pc.X));
        float minY = MathF.Min(pa.Y, MathF.Min(pb.Y, pc.Y)), maxY = MathF.Max(pa.Y, MathF.Max(pb.Y, pc.Y));
        if (_grid == 0)
        {
            for (int i = 0; i < _reflexCount; i++)
                if (Blocks(_reflex[i], a, node, c, pa, pb, pc, minX, maxX, minY, maxY)) return false;
            return true;
        }
        // Many reflex corners: look only in the grid cells the triangle covers.
        int cx0 = Cell(minX, _gridMin.X), cx1 = Cell(maxX, _gridMin.X);
        int cy0 = Cell(minY, _gridMin.Y), cy1 = Cell(maxY, _gridMin.Y);
        for (int cy = cy0; cy <= cy1; cy++)
            for (int cx = cx0; cx <= cx1; cx++)
            {
                int cell = cy * _grid + cx;
                for (int i = _cellStart[cell]; i < _cellStart[cell + 1]; i++)
                    if (Blocks(_cellItems[i], a, node, c, pa, pb, pc, minX, maxX, minY, maxY)) return false;
            }
        return true;
    }

    bool Blocks(int k, int a, int node, int c, Vector2 pa, Vector2 pb, Vector2 pc, float minX, float maxX, float minY, float maxY)
    {
        if (_removed[k] || k == a || k == node || k == c) return false;
        var p = P(k);
        if (p.X < minX || p.X > maxX || p.Y < minY || p.Y > maxY) return false;
        // Copies made by a bridge sit on the corners; they do not block.
        if (p == pa || p == pb || p == pc) return false;
        return Reflex(k) && InTriangle(pa, pb, pc, p);
    }

    int Cell(float v, float min) => Math.Clamp((int)((v - min) * _gridScale), 0, _grid - 1);

    /// <summary>Buckets the reflex corners into a square grid over the ring (counting sort), when there are enough to pay off.</summary>
    void BuildGrid(int start)
    {
        _grid = 0;
        if (_reflexCount < 24) return;
        var min = P(start);
        var max = min;
        int k = start;
        do
        {
            min = Vector2.Min(min, P(k));
            max = Vector2.Max(max, P(k));
            k = _next[k];
        } while (k != start);
        float span = MathF.Max(max.X - min.X, max.Y - min.Y);
        if (!(span > 0)) return;
        int g = Math.Clamp((int)MathF.Sqrt(_reflexCount), 2, 64);
        _grid = g;
        _gridMin = min;
        _gridScale = g / span * 0.9999f;
        if (_cellStart.Length < g * g + 1) _cellStart = new int[g * g + 1];
        if (_cellItems.Length < _reflexCount) _cellItems = new int[_reflex.Length];
        Array.Clear(_cellStart, 0, g * g + 1);
        for (int i = 0; i < _reflexCount; i++)
        {
            var p = P(_reflex[i]);
            _cellStart[Cell(p.Y, min.Y) * g + Cell(p.X, min.X) + 1]++;
        }
        for (int c = 0; c < g * g; c++) _cellStart[c + 1] += _cellStart[c];
        var fill = _cellFill.Length < g * g ? _cellFill = new int[g * g] : _cellFill;
        Array.Copy(_cellStart, fill, g * g);
        for (int i = 0; i < _reflexCount; i++)
        {
            var p = P(_reflex[i]);
            _cellItems[fill[Cell(p.Y, min.Y) * g + Cell(p.X, min.X)]++] = _reflex[i];
        }
    }

    void Clip(int start, GrowBuffer<int> into)
    {
        if (_removed.Length < _nodes)
        {
            _removed = new bool[_point.Length];
            _reflex = new int[_point.Length];
        }
        Array.Clear(_removed, 0, _nodes);
        _reflexCount = 0;
        int remaining = 1;
        if (Reflex(start)) _reflex[_reflexCount++] = start;
        for (int k = _next[start]; k != start; k = _next[k])
        {
            remaining++;
            if (Reflex(k)) _reflex[_reflexCount++] = k;
        }
        BuildGrid(start);
        int node = start, stalled = 0;
        while (remaining > 3)
        {
            if (IsEar(node) || stalled > remaining)
            {
                if (stalled > remaining) node = Fallback(node);
                int a = _prev[node], c = _next[node];
                into.Add(_point[a]);
                into.Add(_point[node]);
                into.Add(_point[c]);
                _next[a] = c;
                _prev[c] = a;
                _removed[node] = true;
                remaining--;
                node = c;
                stalled = 0;
                continue;
            }
            node = _next[node];
            stalled++;
        }
        into.Add(_point[_prev[node]]);
        into.Add(_point[node]);
        into.Add(_point[_next[node]]);
    }

    /// <summary>No clean ear left (a ring that touches itself): clip the corner with the largest turn so the cap still closes.</summary>
    int Fallback(int start)
    {
        int best = start;
        float bestArea = float.NegativeInfinity;
        int k = start;
        do
        {
            float area = Cross(P(_prev[k]), P(k), P(_next[k]));
            if (area > bestArea) { bestArea = area; best = k; }
            k = _next[k];
        } while (k != start);
        return best;
    }
}
