namespace Zest.Platform.UI;

/// <summary>
/// Where a widget sits: an anchor of its parent and the offset from it, in reference units. The offset is of
/// the widget's centre; with <paramref name="Edge"/> it is of the widget's matching edge or corner instead
/// (a top-left spot puts its top-left corner there).
/// </summary>
public readonly record struct Spot(AnchorPreset Anchor, float X = 0, float Y = 0, bool Edge = false)
{
    /// <summary>The same anchor, moved by (dx, dy): rows and columns of one layout value.</summary>
    public Spot Offset(float dx, float dy) => this with { X = X + dx, Y = Y + dy };
}

/// <summary>Placement helpers for scene builders: positions are of the rectangle's centre.</summary>
public static class RectPlacement
{
    /// <summary>Anchors to a preset and puts the rectangle's centre at (x, y) from that anchor.</summary>
    public static RectTransform At(this RectTransform rt, AnchorPreset preset, float x = 0, float y = 0) =>
        rt.SetAnchors(preset, setPivot: false).SetPivot(0.5f, 0.5f).SetPosition(x, y);

    /// <summary>Puts the rectangle at a named spot of a layout.</summary>
    public static RectTransform At(this RectTransform rt, Spot spot) =>
        spot.Edge ? rt.SetAnchors(spot.Anchor).SetPosition(spot.X, spot.Y) : rt.At(spot.Anchor, spot.X, spot.Y);
}
