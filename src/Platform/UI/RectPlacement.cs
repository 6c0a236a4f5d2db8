namespace Zest.Platform.UI;

/// <summary>Placement helpers for scene builders: positions are of the rectangle's centre.</summary>
public static class RectPlacement
{
    /// <summary>Anchors to a preset and puts the rectangle's centre at (x, y) from that anchor.</summary>
    public static RectTransform At(this RectTransform rt, AnchorPreset preset, float x = 0, float y = 0) =>
        rt.SetAnchors(preset, setPivot: false).SetPivot(0.5f, 0.5f).SetPosition(x, y);
}
