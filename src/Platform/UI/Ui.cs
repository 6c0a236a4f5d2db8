using System.Numerics;

namespace Zest.Platform.UI;

/// <summary>The game's UI colours: bright, saturated, friendly.</summary>
public static class UiPalette
{
    public static readonly Color Orange = Color.Hex("#ff9f1c");
    public static readonly Color Green = Color.Hex("#3ecf5a");
    public static readonly Color Blue = Color.Hex("#2e9bff");
    public static readonly Color Pink = Color.Hex("#ff5d8f");
    public static readonly Color Purple = Color.Hex("#8e5cf7");
    public static readonly Color Yellow = Color.Hex("#ffd23f");
    public static readonly Color Red = Color.Hex("#ff4d4d");
    public static readonly Color Ink = Color.Hex("#3a3355");
    public static readonly Color Muted = Color.Hex("#8c88a3");
    public static readonly Color Card = Color.Hex("#ffffff");
    public static readonly Color CardShade = Color.Hex("#f1edff");
    public static readonly Color Track = Color.Hex("#e4e0f0");

    /// <summary>The colour made lighter (amount &gt; 0, towards white) or darker (amount &lt; 0, towards black).</summary>
    public static Color Shade(Color c, float amount)
    {
        var target = amount >= 0 ? new Color(1, 1, 1, c.A) : new Color(0, 0, 0, c.A);
        return Color.Lerp(c, target, MathF.Abs(amount));
    }
}

/// <summary>
/// Builders for common widgets with the game's look. Each returns the widget; place it with its
/// <see cref="RectTransform"/> (SetAnchors, SetSize, SetPosition, Stretch). Sizes are canvas units of the
/// 1080 x 1920 reference canvas; y grows upwards, so a position below the top anchor is negative.
/// <code>
/// var canvas = Ui.CreateCanvas(scene, "EndGame", sortingOrder: 10);
/// var panel = Ui.CreatePanel(canvas.Rect, "Panel", 900, 1100);
/// panel.Rect.SetAnchors(AnchorPreset.Center);
/// var title = Ui.CreateLabel(panel.Rect, "Title", "LEVEL 7 COMPLETED", 64, UiPalette.Ink, width: 820);
/// title.Rect.SetAnchors(AnchorPreset.TopCenter).SetPosition(0, -80);
/// var next = Ui.CreateButton(panel.Rect, "Next", "NEXT", UiPalette.Green, 520, 150);
/// next.Rect.SetAnchors(AnchorPreset.BottomCenter).SetPosition(0, 90);
/// next.Clicked.AddListener(panelComponent.nextLevel);
/// </code>
/// </summary>
public static class Ui
{
    /// <summary>A screen canvas at the root of the scene.</summary>
    public static Canvas CreateCanvas(Scene scene, string name = "Canvas", int sortingOrder = 0)
    {
        var o = scene.CreateObject(name);
        o.AddComponent<RectTransform>();
        var c = o.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        return c;
    }

    /// <summary>An empty rectangle (a group, a container) under a parent rectangle.</summary>
    public static RectTransform CreateRect(RectTransform parent, string name, float width = 100, float height = 100)
    {
        var scene = parent.Object.Scene ?? throw new InvalidOperationException($"'{parent.Object.Name}' is not in a scene");
        var o = scene.CreateObject(name, parent.Transform);
        var rt = o.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(width, height);
        return rt;
    }

    /// <summary>A plain image or shape (without a sprite: a rectangle with the given corner radius).</summary>
    public static Image CreateImage(RectTransform parent, string name, Color color, float width = 100, float height = 100, float cornerRadius = 0, Sprite? sprite = null)
    {
        var rt = CreateRect(parent, name, width, height);
        var img = rt.Object.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = cornerRadius;
        img.Sprite = sprite;
        return img;
    }

    /// <summary>A sprite image sized to the sprite (or to a height, keeping its aspect).</summary>
    public static Image CreateIcon(RectTransform parent, string name, Sprite sprite, float? height = null)
    {
        float h = height ?? sprite.Rect.Height;
        float w = sprite.Rect.Height <= 0 ? h : h * sprite.Rect.Width / sprite.Rect.Height;
        var img = CreateImage(parent, name, Color.White, w, h, 0, sprite);
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A white rounded card with a soft shadow: the body of a panel or popup.</summary>
    public static Image CreatePanel(RectTransform parent, string name, float width, float height, Color? color = null, float cornerRadius = 56)
    {
        var img = CreateImage(parent, name, color ?? UiPalette.Card, width, height, cornerRadius);
        img.GradientBottom = UiPalette.Shade(color ?? UiPalette.Card, -0.04f);
        img.WithShadow(new Color(0.14f, 0.08f, 0.3f, 0.25f), new Vector2(0, -16), 44);
        return img;
    }

    /// <summary>A full-screen dimming layer that also blocks the pointer from what is behind a popup.</summary>
    public static Image CreateDimmer(RectTransform parent, string name = "Dimmer", float alpha = 0.55f)
    {
        var img = CreateImage(parent, name, new Color(0.08f, 0.05f, 0.18f, alpha));
        img.Rect.Stretch();
        return img;
    }

    /// <summary>A label; bold and centred by default.</summary>
    public static Label CreateLabel(RectTransform parent, string name, string text, float fontSize = 56, Color? color = null,
        TextAlign align = TextAlign.MiddleCenter, bool bold = true, float width = 600, float height = 0)
    {
        var rt = CreateRect(parent, name, width, height <= 0 ? fontSize * 1.3f : height);
        var l = rt.Object.AddComponent<Label>();
        l.Text = text;
        l.FontSize = fontSize;
        l.Color = color ?? UiPalette.Ink;
        l.Alignment = align;
        l.Bold = bold;
        return l;
    }

    /// <summary>A big game title: white, bold, with a dark outline and a drop shadow.</summary>
    public static Label CreateTitle(RectTransform parent, string name, string text, float fontSize = 110, Color? outline = null, float width = 1000)
    {
        var l = CreateLabel(parent, name, text, fontSize, Color.White, TextAlign.MiddleCenter, true, width);
        l.OutlineColor = outline ?? UiPalette.Shade(UiPalette.Orange, -0.35f);
        l.OutlineWidth = Math.Max(3, fontSize * 0.06f);
        l.ShadowColor = new Color(0.1f, 0.05f, 0.2f, 0.35f);
        l.ShadowOffset = new Vector2(0, -fontSize * 0.07f);
        return l;
    }

    /// <summary>
    /// A raised, rounded button with a label: a gradient face, a darker bottom edge, a white bold label,
    /// and a squash when pressed. Add click listeners with <c>button.Clicked.AddListener(...)</c>.
    /// </summary>
    public static Button CreateButton(RectTransform parent, string name, string text, Color color, float width = 520, float height = 150, float? fontSize = null)
    {
        var img = CreateImage(parent, name, UiPalette.Shade(color, 0.12f), width, height, height * 0.32f);
        img.GradientBottom = UiPalette.Shade(color, -0.06f);
        img.WithShadow(UiPalette.Shade(color, -0.38f), new Vector2(0, -12), 0);
        var b = img.Object.AddComponent<Button>();
        b.TargetGraphic = img;
        if (text.Length > 0)
        {
            var l = CreateLabel(img.Rect, "Label", text, fontSize ?? height * 0.4f, Color.White);
            l.Rect.Stretch(24, 10, 24, 6);
            l.ShrinkToFit = true;
            l.ShadowColor = new Color(0, 0, 0, 0.22f);
            l.ShadowOffset = new Vector2(0, -4);
        }
        return b;
    }

    /// <summary>A round icon button (settings, home, close) with a symbol or short text.</summary>
    public static Button CreateRoundButton(RectTransform parent, string name, string symbol, Color color, float size = 140)
    {
        var b = CreateButton(parent, name, "", color, size, size);
        var img = (Image)b.TargetGraphic!;
        img.Shape = ImageShape.Circle;
        if (symbol.Length > 0)
        {
            var l = CreateLabel(img.Rect, "Symbol", symbol, size * 0.5f, Color.White);
            l.Rect.Stretch();
            l.ShadowColor = new Color(0, 0, 0, 0.22f);
            l.ShadowOffset = new Vector2(0, -4);
        }
        return b;
    }

    /// <summary>An on/off switch: a pill track that turns green and a white knob that slides.</summary>
    public static Toggle CreateSwitch(RectTransform parent, string name, bool isOn, float width = 190, float height = 100)
    {
        var track = CreateImage(parent, name, UiPalette.Track, width, height);
        track.Shape = ImageShape.Circle;
        track.WithShadow(new Color(0, 0, 0, 0.12f), new Vector2(0, -5), 0);
        float pad = height * 0.1f, knobSize = height - 2 * pad;
        var knob = CreateImage(track.Rect, "Knob", Color.White, knobSize, knobSize);
        knob.Shape = ImageShape.Circle;
        knob.GradientBottom = Color.Hex("#eeeaf6");
        knob.WithShadow(new Color(0, 0, 0, 0.22f), new Vector2(0, -4), 8);
        knob.RaycastTarget = false;
        knob.Rect.SetAnchors(AnchorPreset.MiddleLeft);
        var t = track.Object.AddComponent<Toggle>();
        t.TargetGraphic = track;
        t.Background = track;
        t.Knob = knob.Rect;
        t.KnobOffX = pad;
        t.KnobOnX = width - pad - knobSize;
        knob.Rect.SetPivot(0, 0.5f).SetPosition(isOn ? t.KnobOnX : t.KnobOffX, 0);
        track.Color = isOn ? t.OnColor : t.OffColor;
        t.SetIsOnWithoutNotify(isOn);
        return t;
    }

    /// <summary>A rounded bar: a track and a fill image that grows with <see cref="Image.FillAmount"/>. Returns the fill.</summary>
    public static Image CreateBar(RectTransform parent, string name, Color fill, float width = 700, float height = 56, float amount = 0)
    {
        // The track takes presses like any panel: a press on a bar must not reach what is behind it.
        var track = CreateImage(parent, name, UiPalette.Shade(UiPalette.Ink, 0.8f), width, height);
        track.Shape = ImageShape.Circle;
        var f = CreateImage(track.Rect, "Fill", UiPalette.Shade(fill, 0.15f), width, height);
        f.Rect.Stretch(6, 6, 6, 6);
        f.Shape = ImageShape.Circle;
        f.GradientBottom = UiPalette.Shade(fill, -0.1f);
        f.Type = ImageType.Filled;
        f.FillMethod = FillMethod.Horizontal;
        f.FillAmount = amount;
        f.RaycastTarget = false;
        return f;
    }

    /// <summary>A horizontal slider with a rounded track, a coloured fill and a round handle.</summary>
    public static Slider CreateSlider(RectTransform parent, string name, float min, float max, float value, Color color, float width = 640, float height = 90)
    {
        var root = CreateRect(parent, name, width, height);
        var hit = root.Object.AddComponent<Image>();
        hit.Color = Color.Clear;
        float trackH = height * 0.36f;
        var track = CreateImage(root, "Track", UiPalette.Track, width, trackH);
        track.Shape = ImageShape.Circle;
        track.Rect.SetAnchors(AnchorPreset.MiddleStretch).SetSize(width, trackH);
        track.Rect.SizeDelta = new Vector2(-height * 0.5f, trackH);
        track.RaycastTarget = false;
        var fillArea = CreateRect(track.Rect, "Fill Area");
        fillArea.Stretch();
        var fill = CreateImage(fillArea, "Fill", UiPalette.Shade(color, 0.1f));
        fill.Shape = ImageShape.Circle;
        fill.GradientBottom = UiPalette.Shade(color, -0.1f);
        fill.Rect.Stretch();
        fill.RaycastTarget = false;
        var handleArea = CreateRect(track.Rect, "Handle Area");
        handleArea.Stretch();
        var handle = CreateImage(handleArea, "Handle", Color.White, height * 0.8f, height * 0.8f);
        handle.Shape = ImageShape.Circle;
        handle.GradientBottom = Color.Hex("#efeaf8");
        handle.WithShadow(new Color(0, 0, 0, 0.25f), new Vector2(0, -5), 10);
        handle.WithOutline(color, 6);
        handle.Rect.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        var s = root.Object.AddComponent<Slider>();
        s.TargetGraphic = handle;
        s.FillRect = fill.Rect;
        s.HandleRect = handle.Rect;
        s.MinValue = min;
        s.MaxValue = max;
        s.SetValueWithoutNotify(value);
        return s;
    }

    /// <summary>
    /// A scroll view: this rectangle catches drags, a clipping viewport fills it, and the content (a
    /// row, column or grid that grows with its children) scrolls inside. Add children to <c>view.Content</c>.
    /// </summary>
    public static ScrollRect CreateScrollView(RectTransform parent, string name, bool horizontal, bool vertical, float width = 900, float height = 600,
        LayoutAxis layout = LayoutAxis.Vertical, float spacing = 24)
        => CreateScrollView<ScrollRect>(parent, name, horizontal, vertical, width, height, layout, spacing);

    /// <summary>The same with a scroll view subclass (one that hands drags to the view around it).</summary>
    public static T CreateScrollView<T>(RectTransform parent, string name, bool horizontal, bool vertical, float width = 900, float height = 600,
        LayoutAxis layout = LayoutAxis.Vertical, float spacing = 24) where T : ScrollRect, new()
    {
        var root = CreateRect(parent, name, width, height);
        var hit = root.Object.AddComponent<Image>();
        hit.Color = Color.Clear;
        var viewport = CreateRect(root, "Viewport");
        viewport.Stretch();
        viewport.Object.AddComponent<RectMask>();
        var content = CreateRect(viewport, "Content");
        var group = content.Object.AddComponent<LayoutGroup>();
        group.Axis = layout;
        group.Spacing = spacing;
        group.GridSpacing = new Vector2(spacing, spacing);
        group.FitContent = true;
        if (layout == LayoutAxis.Horizontal)
        {
            content.SetAnchors(AnchorPreset.StretchLeft).SetPivot(0, 0.5f);
            content.SizeDelta = new Vector2(0, 0);
            group.ChildAlignment = TextAlign.MiddleLeft;
        }
        else
        {
            content.SetAnchors(AnchorPreset.TopStretch).SetPivot(0.5f, 1);
            content.SizeDelta = new Vector2(0, 0);
            group.ChildAlignment = TextAlign.UpperCenter;
        }
        var s = root.Object.AddComponent<T>();
        s.Content = content;
        s.Viewport = viewport;
        s.Horizontal = horizontal;
        s.Vertical = vertical;
        return s;
    }

    /// <summary>A single-line text input: a rounded white field with a placeholder.</summary>
    public static InputField CreateInputField(RectTransform parent, string name, string placeholder, float width = 760, float height = 130, float fontSize = 50)
    {
        var bg = CreateImage(parent, name, Color.White, width, height, 30);
        bg.WithOutline(UiPalette.Track, 5);
        bg.WithShadow(new Color(0, 0, 0, 0.08f), new Vector2(0, -6), 10);
        bg.Object.AddComponent<RectMask>();
        var ph = CreateLabel(bg.Rect, "Placeholder", placeholder, fontSize, UiPalette.Muted, TextAlign.MiddleLeft, false);
        ph.Rect.Stretch(34, 8, 34, 8);
        var text = CreateLabel(bg.Rect, "Text", "", fontSize, UiPalette.Ink, TextAlign.MiddleLeft, false);
        text.Rect.Stretch(34, 8, 34, 8);
        text.Wrap = false;
        var f = bg.Object.AddComponent<InputField>();
        f.TargetGraphic = bg;
        f.TextComponent = text;
        f.Placeholder = ph;
        return f;
    }
}
