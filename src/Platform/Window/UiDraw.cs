/*
 * Walks the laid-out canvases once per frame and turns their graphics into quads for a shared
 * batch. Draw prepares the batch and fonts, has UiSystem lay out for the window size, then sends
 * the nodes one by one to DrawNode, which builds a 2D transform, culls, and hands over to
 * DrawImage or DrawLabel. Those reduce shapes, sprites and text to four-vertex quads obtained from
 * NextQuad, where later quads lie over earlier ones. The fields _unit and _clip describe the node
 * being drawn, so they must be set before its geometry is built. Coordinates have y pointing up,
 * and rectangles stay in the graphic's local space until the vertices are written.
 */
using System.Numerics;
using Raylib_cs;
using Zest.Platform.UI;
using UiImage = Zest.Platform.UI.Image;

namespace Zest.Platform;

/// <summary>
/// Draws the UI canvases of a scene in the window, after the 3D pass: canvases by sorting order, each
/// one's graphics in hierarchy order, clipped by rectangle masks. Shapes are signed-distance quads
/// (rounded, anti-aliased, with gradients, outlines and soft shadows), sprites and glyphs textured quads,
/// all in one vertex buffer with a draw call per change of texture or clip. Nothing is allocated per
/// frame once fonts and textures are loaded.
/// </summary>
internal static partial class UiDraw
{
    /// <summary>
    /// Set by Draw before the node loop; DrawSprite reads it to reach the graphics device, so
    /// sprite drawing depends on Draw having got that far.
    /// </summary>
    static GameHost _host = null!;
    static readonly HashSet<Graphic> Reported = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Local units per window pixel for the current node. At a scale of 2 it is 0.5, so multiplying
    /// by it turns a pixel width into local units and dividing by it does the reverse.
    /// </summary>
    static float _unit;

    /// <summary>
    /// The order matters: Layout comes before Clips, SortedCanvases and Nodes are read, and the
    /// three closing calls come after the last node. The early returns happen before BeginBatch, so
    /// a batch is not begun without reaching its end.
    /// </summary>
    public static void Draw(GameHost host, Scene scene)
    {
        var ui = scene.TryGetService<UiSystem>();
        if (ui == null || ui.CanvasCount == 0) return;
        if (!EnsureBatch()) return;
        EnsureFonts();
        _host = host;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        ui.Layout(w, h);
        BeginBatch(w, h, ui.Clips);
        var screen = new RectF(0, 0, w, h);
        var canvases = ui.SortedCanvases;
        var nodes = ui.Nodes;
        var focus = ui.KeyboardFocus;
        // A focused widget without a target graphic falls back to the graphic on its own object.
        // If that is missing too, the result is null, which matches no node, and no ring is drawn.
        var focusGraphic = focus == null ? null : focus.TargetGraphic ?? focus.GetComponent<Graphic>();
        for (int ci = 0; ci < canvases.Count; ci++)
        {
            var c = canvases[ci];
            // A canvas owns a contiguous run of the shared node list, so walking its range keeps
            // the nodes of one canvas together and in list order.
            for (int i = c._nodeStart; i < c._nodeStart + c._nodeCount; i++)
            {
                var n = nodes[i];
                if (n.Graphic.IsDestroyed) continue;
                // The catch sits inside the loop so that a throwing graphic loses only the rest of
                // its own drawing. Quads it had already added stay in the batch, and the following
                // nodes still draw.
                try
                {
                    if (ReferenceEquals(n.Graphic, focusGraphic)) DrawFocusRing(in n);
                    DrawNode(in n, ui, screen);
                }
                catch (Exception e)
                {
                    // Once per graphic: a broken widget must not flood the log every frame.
                    if (Reported.Add(n.Graphic))
                        Log.Error($"exception while drawing '{n.Graphic.Object.Name}' ({n.Graphic.GetType().Name}): {e}");
                }
            }
        }
        EndBatch();
        EndLabelCacheFrame();
        ApplyPendingCodepoints();
    }

    static void DrawNode(in UiNode n, UiSystem ui, RectF screen)
    {
        var g = n.Graphic;
        var color = g.DrawnColor;
        color.A *= n.Alpha;
        // An alpha of 0.002 is about half a step of an 8-bit channel (0.002 x 255 = 0.51), so what
        // is dropped here would be practically invisible.
        if (color.A <= 0.002f) return;
        var rt = g.Rect;
        var r = rt.LocalRect;
        if (r.Width <= 0 || r.Height <= 0) return;
        var m = rt.Transform.LocalToWorldMatrix;
        // Keeps the x and y parts of the 4x4 matrix, with M41 and M42 as the translation, and
        // drops depth. Vectors multiply from the left, so the Visual transform multiplied in next
        // applies after the local-to-world one.
        var a = new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
        if (n.HasVisual) a *= n.Visual;
        // The determinant is the factor by which areas grow; its square root is the mean linear
        // scale. A graphic scaled 4 by 1 has a determinant of 4 and so a _unit of 0.5. The test
        // for nearly zero also keeps that division finite for collapsed graphics.
        float det = MathF.Abs(a.M11 * a.M22 - a.M12 * a.M21);
        if (det < 1e-10f) return;
        // Canvas units per window pixel here, for anti-aliasing margins.
        _unit = 1f / MathF.Sqrt(det);
        _clip = n.Clip;

        // Skip what lies entirely outside the window or its clip (long scroll lists).
        var bounds = Bounds(a, Expand(r, 64 * _unit + ShadowReach(g)));
        // A negative clip index means no mask applies, so the window itself is the limit. The
        // bounds compared here already include a margin of 64 pixels plus ShadowReach, which keeps
        // a graphic whose shadow or outline alone is still in view.
        var visible = n.Clip >= 0 ? ui.Clips[n.Clip] : screen;
        if (bounds.XMax < visible.X || bounds.X > visible.XMax || bounds.YMax < visible.Y || bounds.Y > visible.YMax) return;

        // Only these two kinds of graphic produce geometry; another Graphic subclass passes
        // through without drawing.
        switch (g)
        {
            case UiImage img: DrawImage(img, a, r, color); break;
            case Label l: DrawLabel(l, a, r, color); break;
        }
    }

    static readonly Color FocusOuter = UiPalette.Blue, FocusInner = Color.White;

    /// <summary>The keyboard focus: a white and blue halo around the widget, drawn just before it so it frames it.</summary>
    static void DrawFocusRing(in UiNode n)
    {
        // Repeats the transform set-up of DrawNode because it runs first and needs its own _unit
        // and _clip. It does no culling of its own.
        var g = n.Graphic;
        var rt = g.Rect;
        var r = rt.LocalRect;
        if (r.Width <= 0 || r.Height <= 0) return;
        var m = rt.Transform.LocalToWorldMatrix;
        var a = new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
        if (n.HasVisual) a *= n.Visual;
        float det = MathF.Abs(a.M11 * a.M22 - a.M12 * a.M21);
        if (det < 1e-10f) return;
        _unit = 1f / MathF.Sqrt(det);
        _clip = n.Clip;
        // Measured before the rectangle is extended for a raised button, so the ring's corners
        // follow the radius of the face. Graphics that are not images get a fixed radius of 12.
        float half = Math.Min(r.Width, r.Height) * 0.5f;
        float radius = g is UiImage { Shape: ImageShape.Circle } ? half : g is UiImage img ? Math.Min(img.CornerRadius, half) : 12;
        // A raised button's darker edge below it belongs to the widget: the ring goes around both.
        if (g is UiImage { Shadow: true } raised && raised.ShadowOffset.Y < 0 && raised.ShadowSoftness <= 0)
            r = new RectF(r.X, r.Y + raised.ShadowOffset.Y, r.Width, r.Height - raised.ShadowOffset.Y);
        // In window pixels, whatever the canvas scale: 3 of white inside 4 of blue.
        float inner = 3 * _unit, outer = 7 * _unit;
        // Both are whole shapes painted over one another: white covers the inner 3 pixels of the 7
        // pixel blue one, and the widget then covers the middle. The radius grows by the same
        // amount as the rectangle so the corners stay concentric, and a blur of _unit softens the
        // edge over one pixel.
        ShapeQuad(a, Expand(r, outer), Expand(r, outer), FocusOuter, FocusOuter, radius + outer, _unit);
        ShapeQuad(a, Expand(r, inner), Expand(r, inner), FocusInner, FocusInner, radius + inner, _unit);
    }

    /// <summary>
    /// How far drawing may extend past the graphic's rectangle, in local units, for the culling
    /// test. The larger offset axis counts for both directions: softness 10, offset (2, -6) and
    /// outline 3 give 19. A new effect that draws further out must be added here, or graphics may
    /// vanish near the edge of a clip. The shadowed image case has to stay above the plain one.
    /// </summary>
    static float ShadowReach(Graphic g) => g switch
    {
        UiImage { Shadow: true } i => i.ShadowSoftness + Math.Max(MathF.Abs(i.ShadowOffset.X), MathF.Abs(i.ShadowOffset.Y)) + i.OutlineWidth + i.Softness,
        UiImage i => i.OutlineWidth + i.Softness,
        Label l => l.OutlineWidth + Math.Max(MathF.Abs(l.ShadowOffset.X), MathF.Abs(l.ShadowOffset.Y)),
        _ => 0,
    };

    static RectF Expand(RectF r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    /// <summary>
    /// Transforms all four corners, because under rotation or mirroring any of them can become the
    /// extreme one.
    /// </summary>
    static RectF Bounds(in Matrix3x2 a, RectF r)
    {
        var p0 = Vector2.Transform(new Vector2(r.X, r.Y), a);
        var p1 = Vector2.Transform(new Vector2(r.XMax, r.Y), a);
        var p2 = Vector2.Transform(new Vector2(r.XMax, r.YMax), a);
        var p3 = Vector2.Transform(new Vector2(r.X, r.YMax), a);
        var min = Vector2.Min(Vector2.Min(p0, p1), Vector2.Min(p2, p3));
        var max = Vector2.Max(Vector2.Max(p0, p1), Vector2.Max(p2, p3));
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    static Color WithAlpha(Color c, float alpha) => new(c.R, c.G, c.B, c.A * alpha);

    // ---- images -------------------------------------------------------------------------------------

    static void DrawImage(UiImage img, in Matrix3x2 a, RectF r, Color color)
    {
        // A usable sprite replaces the shape drawing entirely. With no sprite, or one whose
        // texture was destroyed, the image is drawn as a plain coloured shape.
        if (img.Sprite is { } sprite && !sprite.Texture.IsDestroyed)
        {
            DrawSprite(img, sprite, a, r, color);
            return;
        }
        float alpha = color.A;
        // The gradient's bottom takes the tints (not its own alpha) so fades and button states act on both ends.
        var tint = img.StateTint * img.AnimTint;
        // Without a gradient both ends hold the same colour, which lets GradientAt return early.
        Color bottom = color;
        if (img.GradientBottom is { } gb) bottom = new Color(gb.R * tint.R, gb.G * tint.G, gb.B * tint.B, color.A);
        bool filled = img.Type == ImageType.Filled;
        // An empty fill leaves before the shadow and outline, so a progress bar at zero shows
        // nothing at all.
        if (filled && img.FillAmount <= 0) return;
        var shape = r;
        // A radial fill of 1 is not treated as radial: FillRect takes it through its vertical
        // branch, where an amount of 1 gives back the whole rectangle, and one quad replaces the
        // fan.
        bool radial = filled && img.FillMethod == FillMethod.Radial360 && img.FillAmount < 1;
        if (filled && !radial) shape = FillRect(r, img.FillMethod, img.FillOrigin, img.FillAmount);
        // The radius fits the filled part, while full below fits the whole rectangle for radial
        // fans. For a 100 by 20 bar with corner radius 10 filled to 0.1, the shape is 10 by 20 and
        // its radius drops to 5, while full stays 10.
        float radius = Radius(img, shape);
        float full = img.Shape == ImageShape.Circle ? Math.Min(r.Width, r.Height) * 0.5f : Math.Min(img.CornerRadius, Math.Min(r.Width, r.Height) * 0.5f);

        // Under an opaque face, what the face covers of its shadow and outline need not be drawn (fill rate).
        bool opaque = !filled && img.Softness <= 0 && color.A >= 0.999f;
        // The hole must lie wholly under the face, rounded corners included. A corner arc crosses
        // its diagonal at about 0.293 of the radius from both sides, so 0.3 plus one pixel stays
        // inside: radius 10 gives 3 plus the pixel. An empty hole means everything is drawn.
        var hole = opaque ? Inset(shape, radius * 0.3f + _unit) : default;

        // Shadow, outline and face are added in that order, since later quads cover earlier ones.
        // The shadow's rectangle is enlarged by the outline width so that it belongs to the
        // outlined shape, not just the face.
        if (img.Shadow && img.ShadowColor.A > 0)
        {
            var sc = WithAlpha(img.ShadowColor, alpha);
            float blur = img.ShadowSoftness;
            var sr = new RectF(shape.X + img.ShadowOffset.X - img.OutlineWidth, shape.Y + img.ShadowOffset.Y - img.OutlineWidth,
                shape.Width + 2 * img.OutlineWidth, shape.Height + 2 * img.OutlineWidth);
            if (radial) RadialShape(a, Offset(r, img.ShadowOffset), img, sc, sc, full, blur);
            else ShapeAround(a, sr, radius + img.OutlineWidth, blur, sc, hole);
        }
        if (img.OutlineWidth > 0 && img.OutlineColor.A > 0)
        {
            var oc = WithAlpha(img.OutlineColor, alpha);
            // The outline is a larger filled shape beneath the face, not a hollow ring. Under a
            // translucent face there is no hole, so the outline colour shows through it.
            var or = Expand(shape, img.OutlineWidth);
            if (radial) RadialShape(a, Expand(r, img.OutlineWidth), img, oc, oc, full + img.OutlineWidth, 0);
            else ShapeAround(a, or, radius + img.OutlineWidth, 0, oc, hole);
        }
        float soft = Math.Max(0, img.Softness);
        // The gradient spans the full rectangle r even when shape is only the filled part, so a
        // half-full bar reveals half of the gradient instead of squeezing all of it in.
        if (radial) RadialShape(a, r, img, color, bottom, full, soft);
        else ShapeQuad(a, shape, r, color, bottom, radius, soft);
    }

    static RectF Offset(RectF r, Vector2 by) => new(r.X + by.X, r.Y + by.Y, r.Width, r.Height);

    /// <summary>
    /// Limits the radius to half the shorter side, beyond which opposite corners would overlap.
    /// </summary>
    static float Radius(UiImage img, RectF shape)
    {
        float half = Math.Min(shape.Width, shape.Height) * 0.5f;
        return img.Shape == ImageShape.Circle ? half : Math.Clamp(img.CornerRadius, 0, half);
    }

    /// <summary>The part of a rectangle a horizontal or vertical fill shows.</summary>
    static RectF FillRect(RectF r, FillMethod method, int origin, float amount)
    {
        // Origin 1 fills from the right or top edge, other values from the left or bottom. With X
        // from 0 to 200 and an amount of 0.25, origin 1 shows 150 to 200.
        if (method == FillMethod.Horizontal)
        {
            float w = r.Width * amount;
            return origin == 1 ? new RectF(r.XMax - w, r.Y, w, r.Height) : new RectF(r.X, r.Y, w, r.Height);
        }
        float h = r.Height * amount;
        return origin == 1 ? new RectF(r.X, r.YMax - h, r.Width, h) : new RectF(r.X, r.Y, r.Width, h);
    }

    /// <summary>
    /// Returns an empty rectangle when the inset would use up a side, which ShapeAround takes as
    /// having no hole.
    /// </summary>
    static RectF Inset(RectF r, float by) =>
        r.Width <= 2 * by || r.Height <= 2 * by ? default : new RectF(r.X + by, r.Y + by, r.Width - 2 * by, r.Height - 2 * by);

    /// <summary>A single-coloured shape (a shadow, an outline) drawn around a hole that something opaque will cover.</summary>
    static void ShapeAround(in Matrix3x2 a, RectF shape, float radius, float blur, Color c, RectF hole)
    {
        // The quad reaches past the shape by the blur, or by one pixel for a sharp edge, because
        // the soft edge needs covered pixels to fade out in.
        var q = Expand(shape, blur > 0 ? blur : _unit);
        // The hole is cut down to the quad, since a shadow's offset can push the hole partly
        // outside it. With the quad from 0 to 100 and the hole from 10 to 120, x1 becomes 100 and
        // the right piece has no width, so ShapeRegion drops it.
        float x0 = Math.Max(q.X, hole.X), x1 = Math.Min(q.XMax, hole.XMax), y0 = Math.Max(q.Y, hole.Y), y1 = Math.Min(q.YMax, hole.YMax);
        if (hole.Width <= 0 || x1 <= x0 || y1 <= y0)
        {
            ShapeRegion(a, shape, q, q, c, c, radius, blur);
            return;
        }
        // Bottom and top bands across the whole width, then the left and right pieces beside the hole.
        ShapeRegion(a, shape, new RectF(q.X, q.Y, q.Width, y0 - q.Y), q, c, c, radius, blur);
        // The four pieces meet without overlapping; an overlap would blend a translucent colour
        // twice and show as a darker strip. They all pass the same shape, so the edge and blur
        // continue across the joins.
        ShapeRegion(a, shape, new RectF(q.X, y1, q.Width, q.YMax - y1), q, c, c, radius, blur);
        ShapeRegion(a, shape, new RectF(q.X, y0, x0 - q.X, y1 - y0), q, c, c, radius, blur);
        ShapeRegion(a, shape, new RectF(x1, y0, q.XMax - x1, y1 - y0), q, c, c, radius, blur);
    }

    /// <summary>A rounded rectangle (shape) drawn over a quad; gradient from top to bottom of gradientRect.</summary>
    static void ShapeQuad(in Matrix3x2 a, RectF shape, RectF gradientRect, Color top, Color bottom, float radius, float blur)
    {
        if (shape.Width <= 0 || shape.Height <= 0) return;
        var q = Expand(shape, blur > 0 ? blur : _unit);
        ShapeRegion(a, shape, q, gradientRect, top, bottom, radius, blur);
    }

    /// <summary>The part q of a shape's quad.</summary>
    static unsafe void ShapeRegion(in Matrix3x2 a, RectF shape, RectF q, RectF gradientRect, Color top, Color bottom, float radius, float blur)
    {
        // Checked before NextQuad, so an empty piece takes no room in the batch.
        if (shape.Width <= 0 || shape.Height <= 0 || q.Width <= 0 || q.Height <= 0) return;
        var center = shape.Center;
        // Half size, corner radius and blur of the whole shape, repeated on all four vertices so
        // they stay constant across the quad.
        var s = new Vector4(shape.Width * 0.5f, shape.Height * 0.5f, Math.Min(radius, Math.Min(shape.Width, shape.Height) * 0.5f), blur);
        var v = NextQuad(AnyTexture);
        // The colours are taken at the quad's own edges, which may lie outside the gradient
        // rectangle. With a height of 100 and a margin of 1, t runs from -0.01 to 1.01, which
        // keeps the gradient ends at the true edges.
        Color32 cb = GradientAt(gradientRect, q.Y, top, bottom), ct = GradientAt(gradientRect, q.YMax, top, bottom);
        // For shapes the vertex carries its position relative to the shape's centre where sprites
        // carry texture coordinates. It is measured from the whole shape's centre, even when q is
        // only a piece of it.
        Put(ref v[0], Vector2.Transform(new Vector2(q.X, q.Y), a), new Vector2(q.X, q.Y) - center, cb, s);
        Put(ref v[1], Vector2.Transform(new Vector2(q.XMax, q.Y), a), new Vector2(q.XMax, q.Y) - center, cb, s);
        Put(ref v[2], Vector2.Transform(new Vector2(q.XMax, q.YMax), a), new Vector2(q.XMax, q.YMax) - center, ct, s);
        Put(ref v[3], Vector2.Transform(new Vector2(q.X, q.YMax), a), new Vector2(q.X, q.YMax) - center, ct, s);
    }

    static Color GradientAt(RectF r, float y, Color top, Color bottom)
    {
        // Alpha comes from the top colour alone, so callers should give both ends the same alpha,
        // as DrawImage does. The height test avoids dividing by zero.
        if (top == bottom || r.Height <= 0) return top;
        // With y pointing up, t is 0 at the bottom edge and 1 at the top.
        float t = (y - r.Y) / r.Height;
        var c = new Color(bottom.R + (top.R - bottom.R) * t, bottom.G + (top.G - bottom.G) * t, bottom.B + (top.B - bottom.B) * t, top.A);
        return c;
    }

    /// <summary>A radial (clock) fill of a shape: a fan of triangles over the full shape's distance field.</summary>
    static unsafe void RadialShape(in Matrix3x2 a, RectF r, UiImage img, Color top, Color bottom, float radius, float blur)
    {
        // RadialPolygon writes at most six points: the start, up to four corners and the end.
        Span<Vector2> pts = stackalloc Vector2[8];
        int count = RadialPolygon(r, img.FillAmount, img.FillOrigin, img.FillClockwise, pts);
        var center = r.Center;
        var s = new Vector4(r.Width * 0.5f, r.Height * 0.5f, Math.Min(radius, Math.Min(r.Width, r.Height) * 0.5f), blur);
        for (int i = 0; i + 1 < count; i++)
        {
            var v = NextQuad(AnyTexture);
            var p0 = center; var p1 = pts[i]; var p2 = pts[i + 1];
            Put(ref v[0], Vector2.Transform(p0, a), p0 - center, GradientAt(r, p0.Y, top, bottom), s);
            Put(ref v[1], Vector2.Transform(p1, a), p1 - center, GradientAt(r, p1.Y, top, bottom), s);
            Put(ref v[2], Vector2.Transform(p2, a), p2 - center, GradientAt(r, p2.Y, top, bottom), s);
            // The batch takes quads, so the fourth vertex repeats the third and the second
            // triangle collapses to nothing.
            v[3] = v[2];
        }
    }

    /// <summary>
    /// The outline of the filled sector of a rectangle, from the origin side sweeping fill x 360 degrees:
    /// the start point, the corners passed, the end point. Returns the point count.
    /// </summary>
    static int RadialPolygon(RectF r, float fill, int origin, bool clockwise, Span<Vector2> pts)
    {
        var c = r.Center;
        float hw = r.Width * 0.5f, hh = r.Height * 0.5f;
        // Angles are in degrees, counter-clockwise from the right: origin 1 starts at the right, 2
        // at the bottom, 3 at the left, and other values at the top.
        float start = origin switch { 1 => 0f, 2 => 270f, 3 => 180f, _ => 90f };
        float sweep = 360f * Math.Clamp(fill, 0, 1);
        float dir = clockwise ? -1 : 1;
        // The angle of the top right corner seen from the centre, 45 for a square. The other three
        // follow by symmetry.
        float ca = MathF.Atan2(hh, hw) * (180f / MathF.PI);
        Span<float> corners = stackalloc float[4] { ca, 180 - ca, 180 + ca, 360 - ca };
        Span<float> along = stackalloc float[4];
        int n = 0;
        pts[n++] = Boundary(c, hw, hh, start);
        // Corners inside the sweep, in sweep order.
        int k = 0;
        for (int i = 0; i < 4; i++)
        {
            // Angular distance from the start to the corner along the sweep, wrapped into 0 to
            // 360; the remainder is taken twice because it keeps a negative sign in C#. For a
            // square filled to 0.5 clockwise from the top, the distances are 45, 315, 225 and 135.
            // Those below 180 are kept, giving top centre, top right, bottom right and bottom
            // centre.
            float d = ((corners[i] - start) * dir % 360 + 360) % 360;
            // The strict comparisons leave out a corner that coincides with the start or end
            // point, which would add a triangle without area.
            if (d > 0 && d < sweep) along[k++] = d;
        }
        // An insertion sort in place: there are at most four values, and it needs no heap memory.
        for (int i = 1; i < k; i++)
            for (int j = i; j > 0 && along[j] < along[j - 1]; j--) (along[j], along[j - 1]) = (along[j - 1], along[j]);
        for (int i = 0; i < k; i++) pts[n++] = Boundary(c, hw, hh, start + dir * along[i]);
        pts[n++] = Boundary(c, hw, hh, start + dir * sweep);
        return n;
    }

    /// <summary>
    /// Follows a ray from the centre to the nearer of the vertical and horizontal sides. With half
    /// sizes 50 and 20 at 45 degrees, the distances are about 70.7 and 28.3, so the point is (20,
    /// 20) from the centre. A ray parallel to a pair of sides gets a huge distance, so the other
    /// pair decides.
    /// </summary>
    static Vector2 Boundary(Vector2 c, float hw, float hh, float degrees)
    {
        float rad = degrees * (MathF.PI / 180f);
        float dx = MathF.Cos(rad), dy = MathF.Sin(rad);
        float tx = MathF.Abs(dx) < 1e-6f ? float.MaxValue : hw / MathF.Abs(dx);
        float ty = MathF.Abs(dy) < 1e-6f ? float.MaxValue : hh / MathF.Abs(dy);
        float t = Math.Min(tx, ty);
        return new Vector2(c.X + dx * t, c.Y + dy * t);
    }

    // ---- sprites ------------------------------------------------------------------------------------

    static unsafe void DrawSprite(UiImage img, Sprite sprite, in Matrix3x2 a, RectF r, Color color)
    {
        uint tex = TextureId(_host, sprite.Texture);
        // DrawImage has already chosen the sprite path, so without a GPU texture nothing is drawn,
        // not even the plain shape.
        if (tex == 0) return;
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        var sr = sprite.Rect;
        // Converts the sprite's rectangle from texels to fractions of the texture, so sprites
        // sharing a texture pick out their own part.
        var uv = new RectF(sr.X / tw, sr.Y / th, sr.Width / tw, sr.Height / th);
        Color32 c = color;
        // Sliced images get no shadow here, and ShadowSoftness plays no part: the copy has hard
        // edges. It is added before the sprite so that it lies beneath.
        if (img.Shadow && img.ShadowColor.A > 0 && img.Type != ImageType.Sliced)
        {
            // A sprite's shadow is the sprite itself, darkened and offset.
            var sc = WithAlpha(img.ShadowColor, color.A);
            var shadowRect = Offset(img.PreserveAspect ? Fit(r, sr) : r, img.ShadowOffset);
            if (img.Type == ImageType.Filled) FilledSprite(img, tex, a, shadowRect, uv, sc);
            else SpriteQuad(tex, a, shadowRect, uv, sc);
        }
        switch (img.Type)
        {
            // A sliced image whose sprite has no border falls to the default case and is stretched
            // as one quad.
            case ImageType.Sliced when sprite.Border != Vector4.Zero:
                SlicedSprite(img, sprite, tex, a, r, uv, c);
                break;
            case ImageType.Filled:
                FilledSprite(img, tex, a, img.PreserveAspect ? Fit(r, sr) : r, uv, c);
                break;
            default:
                SpriteQuad(tex, a, img.PreserveAspect ? Fit(r, sr) : r, uv, c);
                break;
        }
    }

    /// <summary>The largest rectangle with the sprite's aspect ratio centred in r.</summary>
    static RectF Fit(RectF r, RectF sprite)
    {
        // A sprite without area has no aspect ratio, so the target is returned unchanged.
        // Otherwise one side shrinks: a square sprite in 200 by 100 becomes 100 by 100.
        if (sprite.Width <= 0 || sprite.Height <= 0) return r;
        float aspect = sprite.Width / sprite.Height;
        float w = r.Width, h = r.Height;
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        return new RectF(r.Center.X - w * 0.5f, r.Center.Y - h * 0.5f, w, h);
    }

    static unsafe void SpriteQuad(uint tex, in Matrix3x2 a, RectF q, RectF uv, Color32 c)
    {
        if (q.Width <= 0 || q.Height <= 0) return;
        var v = NextQuad(tex);
        // Vertices run bottom left, bottom right, top right, top left. Positions and texture
        // coordinates both grow upwards, so no vertical flip is needed.
        Put(ref v[0], Vector2.Transform(new Vector2(q.X, q.Y), a), new Vector2(uv.X, uv.Y), c, default);
        Put(ref v[1], Vector2.Transform(new Vector2(q.XMax, q.Y), a), new Vector2(uv.XMax, uv.Y), c, default);
        Put(ref v[2], Vector2.Transform(new Vector2(q.XMax, q.YMax), a), new Vector2(uv.XMax, uv.YMax), c, default);
        Put(ref v[3], Vector2.Transform(new Vector2(q.X, q.YMax), a), new Vector2(uv.X, uv.YMax), c, default);
    }

    /// <summary>
    /// Maps a point of q to the matching point of uv. It divides by the size of q, so q must not be
    /// empty; FilledSprite checks that first.
    /// </summary>
    static Vector2 UvAt(RectF q, RectF uv, Vector2 p) =>
        new(uv.X + (p.X - q.X) / q.Width * uv.Width, uv.Y + (p.Y - q.Y) / q.Height * uv.Height);

    static unsafe void FilledSprite(UiImage img, uint tex, in Matrix3x2 a, RectF q, RectF uv, Color32 c)
    {
        if (img.FillAmount <= 0 || q.Width <= 0 || q.Height <= 0) return;
        if (img.FillMethod != FillMethod.Radial360)
        {
            var f = FillRect(q, img.FillMethod, img.FillOrigin, img.FillAmount);
            // Crops the texture by the same fraction as the rectangle, so the sprite is uncovered
            // and not squeezed. A fill of 0.4 from the left with a uv width of 0.25 uses a width
            // of 0.1.
            var fuv = new RectF(
                uv.X + (f.X - q.X) / q.Width * uv.Width, uv.Y + (f.Y - q.Y) / q.Height * uv.Height,
                f.Width / q.Width * uv.Width, f.Height / q.Height * uv.Height);
            SpriteQuad(tex, a, f, fuv, c);
            return;
        }
        if (img.FillAmount >= 1)
        {
            SpriteQuad(tex, a, q, uv, c);
            return;
        }
        Span<Vector2> pts = stackalloc Vector2[8];
        int count = RadialPolygon(q, img.FillAmount, img.FillOrigin, img.FillClockwise, pts);
        var center = q.Center;
        for (int i = 0; i + 1 < count; i++)
        {
            var v = NextQuad(tex);
            Put(ref v[0], Vector2.Transform(center, a), UvAt(q, uv, center), c, default);
            Put(ref v[1], Vector2.Transform(pts[i], a), UvAt(q, uv, pts[i]), c, default);
            Put(ref v[2], Vector2.Transform(pts[i + 1], a), UvAt(q, uv, pts[i + 1]), c, default);
            v[3] = v[2];
        }
    }

    static void SlicedSprite(UiImage img, Sprite sprite, uint tex, in Matrix3x2 a, RectF r, RectF uv, Color32 c)
    {
        var b = sprite.Border; // left, bottom, right, top in texels
        // Local units per border texel, kept above zero. A 12 texel border with a multiplier of 2
        // is drawn 24 units wide, while the texture cuts below still use the 12 texels.
        float k = Math.Max(1e-3f, img.PixelsPerUnitMultiplier);
        float l = b.X * k, bo = b.Y * k, ri = b.Z * k, to = b.W * k;
        // Borders shrink together when the rectangle is smaller than they are.
        if (l + ri > r.Width && l + ri > 0) { float s = r.Width / (l + ri); l *= s; ri *= s; }
        // Borders of 20 and 20 in a height of 30 are scaled by 0.75 to 15 each. The middle row
        // then has no height, and SpriteQuad drops its cells.
        if (bo + to > r.Height && bo + to > 0) { float s = r.Height / (bo + to); bo *= s; to *= s; }
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        // Four cuts along each axis, in position and in texture, bound a three by three grid.
        // Corners keep their border size, edges stretch along one axis and the centre along both.
        Span<float> xs = stackalloc float[4] { r.X, r.X + l, r.XMax - ri, r.XMax };
        Span<float> ys = stackalloc float[4] { r.Y, r.Y + bo, r.YMax - to, r.YMax };
        Span<float> us = stackalloc float[4] { uv.X, uv.X + b.X / tw, uv.XMax - b.Z / tw, uv.XMax };
        Span<float> vs = stackalloc float[4] { uv.Y, uv.Y + b.Y / th, uv.YMax - b.W / th, uv.YMax };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                var q = new RectF(xs[i], ys[j], xs[i + 1] - xs[i], ys[j + 1] - ys[j]);
                var quv = new RectF(us[i], vs[j], us[i + 1] - us[i], vs[j + 1] - vs[j]);
                SpriteQuad(tex, a, q, quv, c);
            }
    }

    // ---- text -----------------------------------------------------------------------------------------

    static readonly Vector2[] Directions8 = BuildDirections(8), Directions12 = BuildDirections(12);

    /// <summary>
    /// Unit vectors spaced evenly, counter-clockwise from the right. With eight, the even indices
    /// are right, up, left and down, which the inner ring of TextOutlinePass relies on.
    /// </summary>
    static Vector2[] BuildDirections(int n)
    {
        var d = new Vector2[n];
        for (int i = 0; i < n; i++) d[i] = new Vector2(MathF.Cos(i * MathF.Tau / n), MathF.Sin(i * MathF.Tau / n));
        return d;
    }

    static void DrawLabel(Label l, in Matrix3x2 a, RectF r, Color color)
    {
        // Must come first, because the text passes read the lines this layout produces.
        l.EnsureTextLayout();
        // Bold falls back to the regular font when it is not loaded. With neither, the label is
        // left out, caret included.
        var font = (l.Bold ? _bold : _regular) ?? _regular;
        if (font == null) return;
        float alpha = color.A;
        // Only outlined text goes through the cache: an outline stamps the whole text at least
        // eight times, whereas plain text is far cheaper to add directly.
        if (l.Text.Length > 0 && l.OutlineWidth > 0 && !TextCacheOff && CacheableTransform(a))
            DrawLabelCached(l, font, a, r, color);
        else if (l.Text.Length > 0)
            StampLabel(l, font, a, r, color);
        // Stands apart from the text branches so that an empty field still shows its caret, and
        // follows them so that the caret lies over the text.
        if (l.CaretOwner is { } field && field.TextComponent == l && field.CaretShown)
        {
            var (top, height) = field.CaretGeometry();
            float cw = field.CaretWidth;
            // Centred on the caret position and slightly shorter than the line: with a height of
            // 40 it runs from 38 to 2 units below the top, leaving 2 free at both ends.
            var caret = new RectF(top.X - cw * 0.5f, top.Y - height * 0.95f, cw, height * 0.9f);
            var cc = WithAlpha(field.CaretColor, alpha);
            ShapeQuad(a, caret, caret, cc, cc, cw * 0.5f, 0);
        }
    }

    // ZEST_UI_TEXT_CACHE=off stamps every label directly, to compare the two.
    static readonly bool TextCacheOff = Environment.GetEnvironmentVariable("ZEST_UI_TEXT_CACHE") == "off";

    // Turned labels would need their texture filtered; they are rare enough to stamp directly.
    static bool CacheableTransform(in Matrix3x2 a) => MathF.Abs(a.M12) < 1e-6f && MathF.Abs(a.M21) < 1e-6f;

    /// <summary>The text stamped around itself: 8 copies for thin outlines, 12 for thick ones (and an inner ring for very thick).</summary>
    static void TextOutlinePass(Label l, UiFont font, in Matrix3x2 a, RectF r, Color c, Vector2 offset)
    {
        float w = l.OutlineWidth;
        // The number of copies depends on the width seen on screen, not in local units. A width of
        // 4 at a _unit of 0.5 is 8 pixels, which takes 12 copies plus 4 for the inner ring.
        float pixels = w / _unit;
        var dirs = pixels > 3f ? Directions12 : Directions8;
        for (int i = 0; i < dirs.Length; i++) TextPass(l, font, a, r, c, offset + dirs[i] * w);
        if (pixels > 6f)
            for (int i = 0; i < Directions8.Length; i += 2) TextPass(l, font, a, r, c, offset + Directions8[i] * (w * 0.5f));
    }

    /// <summary>
    /// A cheaper outline of three copies, to the left, right and below, against the 8 to 16 of
    /// TextOutlinePass.
    /// </summary>
    static void ShadowOutlinePass(Label l, UiFont font, in Matrix3x2 a, RectF r, Color c, Vector2 offset)
    {
        float w = l.OutlineWidth;
        TextPass(l, font, a, r, c, offset + new Vector2(-w, 0));
        TextPass(l, font, a, r, c, offset + new Vector2(w, 0));
        TextPass(l, font, a, r, c, offset + new Vector2(0, -w));
    }

    /// <summary>
    /// Adds one copy of the text in one colour. The offset is applied in local space before the
    /// transform, so outlines and shadows scale and turn with the label.
    /// </summary>
    static unsafe void TextPass(Label l, UiFont font, in Matrix3x2 a, RectF r, Color color, Vector2 offset)
    {
        var lines = l.Lines;
        var text = l.Text;
        float size = l.EffectiveFontSize;
        float scale = size / font.BaseSize;
        float spacing = l.CharacterSpacing;
        Color32 c = color;
        for (int li = 0; li < lines.Count; li++)
        {
            l.GetLinePlacement(li, r, out float x, out float top);
            x += offset.X;
            top += offset.Y;
            // The index advances inside the loop by the length of the code point read, since one
            // character may take two UTF-16 units.
            for (int i = lines.Start[li]; i < lines.End[li];)
            {
                int cp = TextLayout.Next(text, i, out int len);
                i += len;
                // Control characters are passed over without a quad and without moving the pen.
                if (cp < 32) continue;
                int gi = font.Glyph(cp);
                float adv = font.Advance[gi] * scale + spacing;
                if (cp != ' ' && font.GlyphQuad(gi, x, top, scale, out var q, out var uv))
                {
                    var v = NextQuad(font.Texture);
                    Put(ref v[0], Vector2.Transform(new Vector2(q.X, q.Y), a), new Vector2(uv.X, uv.Y), c, default);
                    Put(ref v[1], Vector2.Transform(new Vector2(q.XMax, q.Y), a), new Vector2(uv.XMax, uv.Y), c, default);
                    Put(ref v[2], Vector2.Transform(new Vector2(q.XMax, q.YMax), a), new Vector2(uv.XMax, uv.YMax), c, default);
                    Put(ref v[3], Vector2.Transform(new Vector2(q.X, q.YMax), a), new Vector2(uv.X, uv.YMax), c, default);
                }
                // The pen moves even when no quad was added, so spaces and glyphs without an image
                // still take up their width.
                x += adv;
            }
        }
    }
}
