using System.Numerics;

namespace Zest.Platform.UI;

/// <summary>One graphic to draw and hit-test, in drawing order, with what its panels imply.</summary>
internal struct UiNode
{
    public Graphic Graphic;
    /// <summary>Index into the clip rectangles, or -1.</summary>
    public int Clip;
    public float Alpha;
    public bool Blocks;
    /// <summary>Draw-time transform on top of the world matrix (pressed buttons squash), in screen pixels.</summary>
    public Matrix3x2 Visual;
    public bool HasVisual;
    public float CanvasScale;
}

/// <summary>
/// The UI of one scene: its canvases, the layout pass that places every rectangle, the list of graphics in
/// drawing order (which the window draws and the pointer hits, top-most first), the pointer routing and
/// the focused text input. Made on first use by a canvas; the host's pointer router calls it each frame.
/// </summary>
public sealed partial class UiSystem
{
    readonly Scene _scene;
    readonly List<Canvas> _canvases = new();
    readonly List<Canvas> _sorted = new();
    internal readonly List<UiNode> Nodes = new();
    internal readonly List<RectF> Clips = new();
    int _registrations;
    Vector2 _laidScreen;

    UiSystem(Scene scene)
    {
        _scene = scene;
    }

    /// <summary>The UI of a scene (made on first use).</summary>
    public static UiSystem For(Scene scene) => scene.GetService(static s => new UiSystem(s));

    public Scene Scene => _scene;

    /// <summary>Movement in pixels after which a held press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    public int CanvasCount => _canvases.Count;

    /// <summary>Root canvases in drawing order (lowest sorting order first), as of the last layout.</summary>
    internal List<Canvas> SortedCanvases => _sorted;

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c._registration = ++_registrations;
        _canvases.Add(c);
        UiPointerRouter.Install(_scene.Host);
    }

    internal void Unregister(Canvas c)
    {
        _canvases.Remove(c);
        _sorted.Remove(c);
    }

    // ---- layout -------------------------------------------------------------------------------------

    /// <summary>Lays out every canvas for the window size and rebuilds the drawing list.</summary>
    public void Layout(int screenWidth, int screenHeight)
    {
        _laidScreen = new Vector2(screenWidth, screenHeight);
        _sorted.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.IsActiveAndEnabled && c.IsRoot) _sorted.Add(c);
        }
        // Insertion sort: stable by registration, no allocation.
        for (int i = 1; i < _sorted.Count; i++)
        {
            var c = _sorted[i];
            int j = i - 1;
            while (j >= 0 && Before(c, _sorted[j])) { _sorted[j + 1] = _sorted[j]; j--; }
            _sorted[j + 1] = c;
        }
        Nodes.Clear();
        Clips.Clear();
        for (int i = 0; i < _sorted.Count; i++)
        {
            var c = _sorted[i];
            c.ApplyScreen(screenWidth, screenHeight);
            c._nodeStart = Nodes.Count;
            Walk(c.Transform, Vector2.Zero, new Vector2(0.5f, 0.5f), -1, 1f, true, Matrix3x2.Identity, false, c.ScaleNow, root: true);
            c._nodeCount = Nodes.Count - c._nodeStart;
        }
    }

    static bool Before(Canvas a, Canvas b) =>
        a.SortingOrder < b.SortingOrder || (a.SortingOrder == b.SortingOrder && a._registration < b._registration);

    void Walk(Transform t, Vector2 parentSize, Vector2 parentPivot, int clip, float alpha, bool blocks,
        Matrix3x2 visual, bool hasVisual, float canvasScale, bool root = false)
    {
        var o = t.Object;
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        RectTransform? rt = null;
        LayoutGroup? group = null;
        bool mask = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            switch (c)
            {
                case RectTransform r: rt ??= r; break;
                case LayoutGroup g when g.IsActiveAndEnabled: group ??= g; break;
                case RectMask m when m.IsActiveAndEnabled: mask = true; break;
                case CanvasGroup cg when cg.IsActiveAndEnabled:
                    if (cg.IgnoreParentGroups) { alpha = cg.Alpha; blocks = cg.BlocksRaycasts; }
                    else { alpha *= cg.Alpha; blocks &= cg.BlocksRaycasts; }
                    break;
            }
        }
        if (!root && rt != null) rt.ApplyLayout(parentSize, parentPivot, group);
        Vector2 size = rt?.LaidOutSize ?? Vector2.Zero;
        Vector2 pivot = rt?.Pivot ?? new Vector2(0.5f, 0.5f);
        if (rt != null)
        {
            // A pressed widget's squash needs its centre after layout.
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Selectable s && s.IsActiveAndEnabled && s.VisualScale != 1f)
                {
                    var center = Vector2.Transform(rt.LocalRect.Center, t.LocalToWorldMatrix);
                    visual = Matrix3x2.CreateScale(s.VisualScale, center) * visual;
                    hasVisual = true;
                }
            if (group != null) group.ArrangeChildren(rt);
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.IsActiveAndEnabled && rt != null)
                Nodes.Add(new UiNode { Graphic = g, Clip = clip, Alpha = alpha, Blocks = blocks, Visual = visual, HasVisual = hasVisual, CanvasScale = canvasScale });
        }
        if (mask && rt != null)
        {
            var r = rt.ComputeScreenBounds();
            if (hasVisual) r = Bounds(r, visual);
            if (clip >= 0) r = Intersect(r, Clips[clip]);
            Clips.Add(r);
            clip = Clips.Count - 1;
        }
        for (int i = 0; i < t.ChildCount; i++)
            Walk(t.GetChild(i), size, pivot, clip, alpha, blocks, visual, hasVisual, canvasScale);
    }

    static RectF Bounds(RectF r, Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    static RectF Intersect(RectF a, RectF b)
    {
        float x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        float x1 = Math.Min(a.XMax, b.XMax), y1 = Math.Min(a.YMax, b.YMax);
        return new RectF(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>
    /// Adds the sprite of every image in the window as of the last layout: inside the window and every
    /// clipping rectangle above it, and not faded out. An image covered by another still counts.
    /// </summary>
    public void CollectShownSprites(HashSet<Sprite> shown)
    {
        var screen = new RectF(0, 0, _laidScreen.X, _laidScreen.Y);
        for (int i = 0; i < Nodes.Count; i++)
        {
            var n = Nodes[i];
            if (n.Graphic is not Image { Sprite: { } sprite } img || img.IsDestroyed || img.DrawnColor.A * n.Alpha <= 0.002f) continue;
            var r = img.Rect.ComputeScreenBounds();
            if (Overlap(r, screen) && (n.Clip < 0 || Overlap(r, Clips[n.Clip]))) shown.Add(sprite);
        }
    }

    static bool Overlap(RectF a, RectF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    // ---- hit testing --------------------------------------------------------------------------------

    /// <summary>The top-most graphic that catches the pointer at a screen point (as of the last layout), or null.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        for (int ci = _sorted.Count - 1; ci >= 0; ci--)
        {
            var c = _sorted[ci];
            for (int i = c._nodeStart + c._nodeCount - 1; i >= c._nodeStart; i--)
            {
                var n = Nodes[i];
                var g = n.Graphic;
                if (!n.Blocks || !g.RaycastTarget || g.IsDestroyed || !g.IsActiveAndEnabled) continue;
                if (n.Clip >= 0 && !Clips[n.Clip].Contains(screen)) continue;
                if (g.HitsScreen(screen)) return g;
            }
        }
        return null;
    }
}
