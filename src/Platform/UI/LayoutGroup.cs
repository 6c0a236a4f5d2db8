using System.Numerics;

namespace Zest.Platform.UI;

public enum LayoutAxis { Horizontal, Vertical, Grid }

/// <summary>
/// Places the active child rectangles of its object in a row, a column or a grid (left to right, top to
/// bottom), with padding and spacing, aligned by <see cref="ChildAlignment"/>. With <see cref="FitContent"/>
/// the object's own size grows or shrinks to hold them (the content of a scroll view). Children keep their
/// own sizes unless <see cref="ExpandCrossAxis"/> stretches them across a row or column, or the grid's
/// <see cref="CellSize"/> sizes them.
/// </summary>
public sealed class LayoutGroup : Component
{
    public LayoutAxis Axis = LayoutAxis.Horizontal;
    public float Spacing;

    /// <summary>Row and column spacing of a grid.</summary>
    public Vector2 GridSpacing;

    /// <summary>Inner margins: left, bottom, right, top.</summary>
    public Vector4 Padding;
    public TextAlign ChildAlignment = TextAlign.UpperLeft;
    public bool FitContent;
    public bool ExpandCrossAxis;

    /// <summary>Cell size of a grid; columns of a grid (0 fits as many as the width allows).</summary>
    public Vector2 CellSize = new(200, 200);
    public int Columns;

    static bool Skip(Transform child, out RectTransform? rt)
    {
        rt = null;
        if (!child.Object.ActiveSelf || !child.Object.IsAlive) return true;
        rt = child.Object.GetComponent<RectTransform>();
        return rt == null;
    }

    /// <summary>A child's own size: its size delta, or for stretched anchors the size they give inside this rectangle.</summary>
    static Vector2 ChildSize(RectTransform c, Vector2 parentSize) =>
        c.AnchorMin == c.AnchorMax ? c.SizeDelta : parentSize * (c.AnchorMax - c.AnchorMin) + c.SizeDelta;

    int CountChildren()
    {
        int n = 0;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (!Skip(t.GetChild(i), out _)) n++;
        return n;
    }

    int GridColumns(float innerWidth)
    {
        if (Columns > 0) return Columns;
        float step = CellSize.X + GridSpacing.X;
        return Math.Max(1, (int)MathF.Floor((innerWidth + GridSpacing.X) / Math.Max(1, step)));
    }

    /// <summary>The size the children need along each axis (padding included).</summary>
    Vector2 ContentSize(float innerWidth, Vector2 ownSize)
    {
        var t = Transform;
        float padX = Padding.X + Padding.Z, padY = Padding.Y + Padding.W;
        if (Axis == LayoutAxis.Grid)
        {
            int n = CountChildren();
            int cols = GridColumns(innerWidth);
            int rows = (n + cols - 1) / cols;
            return new Vector2(
                padX + Math.Min(n, cols) * CellSize.X + Math.Max(0, Math.Min(n, cols) - 1) * GridSpacing.X,
                padY + rows * CellSize.Y + Math.Max(0, rows - 1) * GridSpacing.Y);
        }
        float main = 0, cross = 0;
        int count = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (Skip(t.GetChild(i), out var rt)) continue;
            var s = ChildSize(rt!, ownSize);
            if (Axis == LayoutAxis.Horizontal) { main += s.X; cross = Math.Max(cross, s.Y); }
            else { main += s.Y; cross = Math.Max(cross, s.X); }
            count++;
        }
        main += Math.Max(0, count - 1) * Spacing;
        return Axis == LayoutAxis.Horizontal ? new Vector2(padX + main, padY + cross) : new Vector2(padX + cross, padY + main);
    }

    /// <summary>With FitContent, sizes the object to its children before it is laid out.</summary>
    internal void FitSelf(RectTransform self, Vector2 parentSize)
    {
        if (!FitContent) return;
        var span = parentSize * (self.AnchorMax - self.AnchorMin);
        var current = span + self.SizeDelta;
        var need = ContentSize(current.X - Padding.X - Padding.Z, current);
        var sd = self.SizeDelta;
        if (Axis == LayoutAxis.Horizontal) sd.X = need.X - span.X;
        else sd.Y = need.Y - span.Y;
        self.SizeDelta = sd;
    }

    /// <summary>Places the children inside the object's laid-out rectangle.</summary>
    internal void ArrangeChildren(RectTransform self)
    {
        var size = self.LaidOutSize;
        var t = Transform;
        float innerW = size.X - Padding.X - Padding.Z, innerH = size.Y - Padding.Y - Padding.W;
        var content = ContentSize(innerW, size);
        int h = (int)ChildAlignment % 3, v = (int)ChildAlignment / 3;
        // Top-left of the block of children, in offsets from the parent's top-left corner (y down).
        float blockW = content.X - Padding.X - Padding.Z, blockH = content.Y - Padding.Y - Padding.W;
        float x0 = Padding.X + (h == 0 ? 0 : h == 1 ? (innerW - blockW) * 0.5f : innerW - blockW);
        float y0 = Padding.W + (v == 0 ? 0 : v == 1 ? (innerH - blockH) * 0.5f : innerH - blockH);
        if (Axis == LayoutAxis.Horizontal) x0 = Math.Max(Padding.X, x0);
        if (Axis == LayoutAxis.Vertical) y0 = Math.Max(Padding.W, y0);

        int index = 0;
        int cols = Axis == LayoutAxis.Grid ? GridColumns(innerW) : 0;
        float cursor = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (Skip(t.GetChild(i), out var rt)) continue;
            var c = rt!;
            var s = ChildSize(c, size);
            float left, top;
            if (Axis == LayoutAxis.Grid)
            {
                s = CellSize;
                int col = index % cols, row = index / cols;
                left = x0 + col * (CellSize.X + GridSpacing.X);
                top = y0 + row * (CellSize.Y + GridSpacing.Y);
            }
            else if (Axis == LayoutAxis.Horizontal)
            {
                if (ExpandCrossAxis) s.Y = innerH;
                left = x0 + cursor;
                top = Padding.W + (v == 0 ? 0 : v == 1 ? (innerH - s.Y) * 0.5f : innerH - s.Y);
                cursor += s.X + Spacing;
            }
            else
            {
                if (ExpandCrossAxis) s.X = innerW;
                top = y0 + cursor;
                left = Padding.X + (h == 0 ? 0 : h == 1 ? (innerW - s.X) * 0.5f : innerW - s.X);
                cursor += s.Y + Spacing;
            }
            c.AnchorMin = c.AnchorMax = new Vector2(0, 1);
            c.SizeDelta = s;
            c.AnchoredPosition = new Vector2(left + s.X * c.Pivot.X, -top - s.Y * (1 - c.Pivot.Y));
            index++;
        }
    }
}
