using System.Numerics;

namespace Zest.Platform;

/// <summary>
/// Cuts the <see cref="Sliceable"/> objects its edge passes through. The blade is the segment from
/// <see cref="Hilt"/> to <see cref="Tip"/> in its object's space; the quad it sweeps between two frames
/// (in steps of at most <see cref="MaxStepDegrees"/> of turn, so a swing follows its arc) decides what it
/// passes through, and the cut plane holds the blade and its motion. Each object is cut once per pass:
/// on entry; the pieces count as entered, and an object is forgotten once the blade no longer reaches its box.
/// It sweeps after every frame's updates; a component that moves the blade may call <see cref="Sweep"/>
/// at once to have this frame's cuts before it goes on.
/// </summary>
public sealed class Blade : Component
{
    /// <summary>The blade's ends in its object's space.</summary>
    public Vector3 Hilt = Vector3.Zero;
    public Vector3 Tip = Vector3.UnitZ;

    /// <summary>The way the sharp edge faces, in the object's space: the blade cuts only while moving that way. Zero cuts both ways.</summary>
    public Vector3 Edge = -Vector3.UnitY;

    /// <summary>Largest turn between two sweep steps, in degrees.</summary>
    public float MaxStepDegrees = 10f;

    /// <summary>Raised after each cut with the object that was cut and its pieces.</summary>
    public event Action<Blade, Sliceable, IReadOnlyList<SceneObject>>? Cut;

    readonly HashSet<Sliceable> _inside = new();
    readonly List<Sliceable> _candidates = new();
    readonly List<Sliceable> _gone = new();
    readonly BladeSweep _test = new();
    Vector3 _lastPosition;
    Quaternion _lastRotation;
    bool _hasLast;

    /// <summary>Objects the blade is in at the moment (entered and not yet left).</summary>
    public IReadOnlyCollection<Sliceable> Inside => _inside;

    protected override void OnEnabled() => _hasLast = false;

    protected override void OnLateUpdate() => Sweep();

    /// <summary>Forgets where the blade was, so the next sweep starts here (after a jump that cuts nothing).</summary>
    public void ResetSweep() => _hasLast = false;

    /// <summary>Cuts what the blade passed through since the last sweep.</summary>
    public void Sweep()
    {
        var t = Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        if (!_hasLast)
        {
            Remember(position, rotation);
            return;
        }
        var scale = t.LossyScale;
        var hilt = Hilt * scale;
        var tip = Tip * scale;
        float turn = 2 * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(_lastRotation, rotation)), 0f, 1f)) * MathX.Rad2Deg;
        int steps = Math.Clamp((int)MathF.Ceiling(turn / MathF.Max(0.5f, MaxStepDegrees)), 1, 32);

        var set = Scene.TryGetService<SliceableSet>();
        _candidates.Clear();
        if (set != null) _candidates.AddRange(set.Items);

        var h0 = _lastPosition + Vector3.Transform(hilt, _lastRotation);
        var t0 = _lastPosition + Vector3.Transform(tip, _lastRotation);
        for (int s = 1; s <= steps; s++)
        {
            float f = s / (float)steps;
            var p = Vector3.Lerp(_lastPosition, position, f);
            var r = Quaternion.Slerp(_lastRotation, rotation, f);
            var h1 = p + Vector3.Transform(hilt, r);
            var t1 = p + Vector3.Transform(tip, r);
            var edge = Vector3.Transform(Edge, r);
            var motion = (h1 + t1 - h0 - t0) * 0.5f;
            if (Edge == Vector3.Zero || Vector3.Dot(motion, edge) > 0) Step(h0, t0, t1, h1);
            h0 = h1;
            t0 = t1;
        }
        Forget(h0, t0);
        Remember(position, rotation);
    }

    void Remember(Vector3 position, Quaternion rotation)
    {
        _lastPosition = position;
        _lastRotation = rotation;
        _hasLast = true;
    }

    /// <summary>One step of the sweep: every object the quad enters is cut by the quad's plane.</summary>
    void Step(Vector3 h0, Vector3 t0, Vector3 t1, Vector3 h1)
    {
        var box = new Bounds(h0, Vector3.Zero);
        box.Encapsulate(t0);
        box.Encapsulate(t1);
        box.Encapsulate(h1);
        var normal = Vector3.Cross(t1 - h0, h1 - t0);
        if (!(normal.LengthSquared() > 1e-16f)) return;
        normal = Vector3.Normalize(normal);
        var centre = (h0 + t0 + t1 + h1) * 0.25f;
        var plane = new Plane(normal, -Vector3.Dot(normal, centre));

        for (int i = 0; i < _candidates.Count; i++)
        {
            var s = _candidates[i];
            if (!s.IsActiveAndEnabled || s.WasSliced || _inside.Contains(s)) continue;
            var renderer = s.GetComponent<MeshRenderer>();
            if (renderer?.Mesh is not { } mesh || !box.Intersects(renderer.WorldBounds)) continue;
            var toLocal = s.Transform.WorldToLocalMatrix;
            if (!_test.Touches(mesh, s.InsideRenderer?.Mesh,
                    Vector3.Transform(h0, toLocal), Vector3.Transform(t0, toLocal), Vector3.Transform(t1, toLocal), Vector3.Transform(h1, toLocal)))
                continue;
            // Entered: cut now, or (a graze that leaves one side empty) just note it.
            _inside.Add(s);
            var parts = s.Slice(plane);
            if (parts == null) continue;
            foreach (var part in parts)
                if (part.GetComponent<Sliceable>() is { } piece) _inside.Add(piece);
            Cut?.Invoke(this, s, parts);
        }
    }

    /// <summary>Objects the blade, where it now stands, no longer reaches are left; gone ones are dropped.</summary>
    void Forget(Vector3 hilt, Vector3 tip)
    {
        _gone.Clear();
        foreach (var s in _inside)
        {
            if (s.IsDestroyed || s.WasSliced || !s.IsActiveAndEnabled) { _gone.Add(s); continue; }
            var renderer = s.GetComponent<MeshRenderer>();
            if (renderer == null || !SegmentMeetsBox(hilt, tip, renderer.WorldBounds)) _gone.Add(s);
        }
        foreach (var s in _gone) _inside.Remove(s);
    }

    /// <summary>Whether the segment from a to b passes through the box (slabs along each axis).</summary>
    static bool SegmentMeetsBox(Vector3 a, Vector3 b, Bounds box)
    {
        var d = b - a;
        var min = box.Min;
        var max = box.Max;
        float t0 = 0, t1 = 1;
        for (int i = 0; i < 3; i++)
        {
            if (MathF.Abs(d[i]) < 1e-12f)
            {
                if (a[i] < min[i] || a[i] > max[i]) return false;
                continue;
            }
            float u = (min[i] - a[i]) / d[i], v = (max[i] - a[i]) / d[i];
            if (u > v) (u, v) = (v, u);
            t0 = MathF.Max(t0, u);
            t1 = MathF.Min(t1, v);
            if (t0 > t1) return false;
        }
        return true;
    }
}
