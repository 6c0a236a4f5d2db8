using System.Numerics;
using System.Runtime.InteropServices;

namespace Zest.Platform;

/// <summary>
/// The world graphics a camera sees, in the order they are drawn: sorting layer, then sorting order, then
/// far to near, then the order they were enabled in. Those outside the camera's view are left out. The
/// list is reused from frame to frame; building it allocates nothing once it has grown.
/// </summary>
public sealed class WorldDrawList
{
    internal struct Entry
    {
        public WorldGraphic Graphic;
        public int Layer;
        public int Order;
        public float Depth;
        public int Sequence;
    }

    readonly List<Entry> _entries = new(64);

    static int Compare(Entry a, Entry b)
    {
        int c = a.Layer.CompareTo(b.Layer);
        if (c != 0) return c;
        c = a.Order.CompareTo(b.Order);
        if (c != 0) return c;
        c = b.Depth.CompareTo(a.Depth);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }

    static readonly Comparison<Entry> Order = Compare;

    public int Count => _entries.Count;
    public WorldGraphic this[int index] => _entries[index].Graphic;

    internal ReadOnlySpan<Entry> Entries => CollectionsMarshal.AsSpan(_entries);

    /// <summary>Collects and sorts the scene's world graphics as the camera sees them with the given aspect.</summary>
    public void Build(Scene scene, Camera camera, float aspect)
    {
        _entries.Clear();
        var graphics = scene.WorldGraphics;
        if (graphics.Count == 0) return;
        var toCamera = camera.WorldToCameraMatrix;
        float tanY = MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * 0.5f * MathX.Deg2Rad), tanX = tanY * aspect;
        float slopeX = MathF.Sqrt(1 + tanX * tanX), slopeY = MathF.Sqrt(1 + tanY * tanY);
        for (int i = 0; i < graphics.Count; i++)
        {
            var g = graphics[i];
            if (g == null || !g.IsActiveAndEnabled || g.Color.A <= 0) continue;
            if (g is SpriteRenderer { Sprite: null } || g is WorldText { Text.Length: 0 }) continue;
            var r = g.LocalRect;
            if (r.Width <= 0 || r.Height <= 0) continue;
            var m = g.Transform.LocalToWorldMatrix;
            var centre = Vector3.Transform(new Vector3(r.Center, 0), m);
            float sx = new Vector3(m.M11, m.M12, m.M13).Length(), sy = new Vector3(m.M21, m.M22, m.M23).Length();
            // Outlines, shadows and smears reach a little beyond the rectangle.
            float radius = 0.5f * MathF.Sqrt(r.Width * r.Width * sx * sx + r.Height * r.Height * sy * sy) + Reach(g) * MathF.Max(sx, sy);
            var p = Vector3.Transform(centre, toCamera);
            if (p.Z + radius < camera.NearClip || p.Z - radius > camera.FarClip) continue;
            if (MathF.Abs(p.X) - radius * slopeX > p.Z * tanX) continue;
            if (MathF.Abs(p.Y) - radius * slopeY > p.Z * tanY) continue;
            _entries.Add(new Entry { Graphic = g, Layer = g.SortingLayerOrder, Order = g.SortingOrder, Depth = p.Z, Sequence = i });
        }
        CollectionsMarshal.AsSpan(_entries).Sort(Order);
    }

    static float Reach(WorldGraphic g) => g switch
    {
        WorldText t => t.OutlineWidth + MathF.Max(MathF.Abs(t.ShadowOffset.X), MathF.Abs(t.ShadowOffset.Y)),
        SpriteRenderer s => s.MotionBlur * 0.5f,
        _ => 0,
    };

    public void Clear() => _entries.Clear();
}
