using System.Numerics;
using Zest.Platform.UI;

namespace Zest.Platform.Overlays;

/// <summary>The parts every overlay shares: a surviving top canvas that fades, and a card with a coloured header.</summary>
internal static class OverlayKit
{
    public static (Canvas Canvas, CanvasGroup Group) Root(Scene scene, string name)
    {
        var canvas = Ui.CreateCanvas(scene, name, ServiceOverlayPresenter.SortingOrder);
        canvas.Object.SurviveSceneSwitch();
        var group = canvas.Object.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        return (canvas, group);
    }

    /// <summary>A white card whose top is a gradient band with a title; returns the card.</summary>
    public static Image CardWithHeader(RectTransform parent, string name, float width, float height, Color band, string title, string subtitle, float headerHeight = 230, float titleY = -50)
    {
        var card = Ui.CreatePanel(parent, name, width, height);
        card.Rect.SetAnchors(AnchorPreset.Center);
        var header = Ui.CreateImage(card.Rect, "Header", UiPalette.Shade(band, 0.12f), width, headerHeight, 56);
        header.GradientBottom = UiPalette.Shade(band, -0.08f);
        header.RaycastTarget = false;
        header.Rect.SetAnchors(AnchorPreset.TopCenter).SetPosition(0, 0);
        // Squares the header's lower corners so the band meets the white body in a straight line.
        var square = Ui.CreateImage(header.Rect, "Square", UiPalette.Shade(band, -0.05f), width, 60);
        square.GradientBottom = UiPalette.Shade(band, -0.08f);
        square.RaycastTarget = false;
        square.Rect.SetAnchors(AnchorPreset.BottomCenter).SetPosition(0, 0);
        var t = Ui.CreateTitle(header.Rect, "Title", title, 64, UiPalette.Shade(band, -0.45f), width - 120);
        t.Rect.SetAnchors(AnchorPreset.TopCenter).SetPosition(0, subtitle.Length > 0 ? titleY : -(headerHeight - 90) / 2);
        t.ShrinkToFit = true;
        if (subtitle.Length > 0)
        {
            var s = Ui.CreateLabel(header.Rect, "Subtitle", subtitle, 38, new Color(1, 1, 1, 0.9f), bold: false, width: width - 120);
            s.Rect.SetAnchors(AnchorPreset.TopCenter).SetPosition(0, titleY - 90);
        }
        return card;
    }

    public static Label Text(RectTransform parent, string name, string text, float size, Color color, float width, TextAlign align = TextAlign.MiddleLeft, bool bold = false)
    {
        var l = Ui.CreateLabel(parent, name, text, size, color, align, bold, width);
        l.ShrinkToFit = true;
        return l;
    }

    /// <summary>Eases a group's alpha towards a target at a fixed rate per second; true once it got there.</summary>
    public static bool FadeTowards(CanvasGroup g, float target, float perSecond, float dt)
    {
        g.Alpha = target > g.Alpha ? Math.Min(target, g.Alpha + perSecond * dt) : Math.Max(target, g.Alpha - perSecond * dt);
        return MathF.Abs(g.Alpha - target) < 1e-4f;
    }

    public static Vector2 V(float x, float y) => new(x, y);
}
