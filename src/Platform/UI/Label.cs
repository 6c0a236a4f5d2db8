using System.Numerics;

namespace Zest.Platform.UI;

/// <summary>
/// A text widget: the text in its rectangle with an alignment, colour, size (canvas units, the height of a
/// line box), bold face, wrapping at spaces and at "\n", and optional outline and shadow for game titles.
/// Any Unicode text is accepted; glyphs the font lacks draw as a box. Labels do not catch the pointer
/// unless <see cref="Graphic.RaycastTarget"/> is set.
/// </summary>
public sealed class Label : Graphic
{
    [Serialized] string _text = "";
    [Serialized] float _fontSize = 48f;
    [Serialized] bool _bold = true;
    [Serialized] TextAlign _alignment = TextAlign.MiddleCenter;
    [Serialized] bool _wrap = true;
    [Serialized] float _lineSpacing = 1f;
    [Serialized] float _characterSpacing;
    [Serialized] bool _shrinkToFit;
    [Serialized] float _minFontSize = 16f;

    public Color OutlineColor = new(0, 0, 0, 0.6f);

    /// <summary>Outline thickness in canvas units; 0 for none.</summary>
    public float OutlineWidth;
    public Color ShadowColor = new(0, 0, 0, 0.35f);

    /// <summary>Offset of a drop shadow in canvas units; zero for none.</summary>
    public Vector2 ShadowOffset;

    readonly TextLines _lines = new();
    bool _dirty = true;
    float _laidWidth = -1, _laidHeight = -1, _effectiveSize;
    FontMetrics? _laidMetrics;
    int _laidVersion;

    /// <summary>Shifts the text inside its rectangle (a text input scrolls its caret into view with it).</summary>
    internal Vector2 ScrollOffset;

    /// <summary>A text input whose caret this label draws.</summary>
    internal InputField? CaretOwner;

    public Label() : base(raycastTarget: false) { }

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (ReferenceEquals(value, _text) || value == _text) return;
            _text = value;
            _dirty = true;
        }
    }

    public float FontSize { get => _fontSize; set { if (value != _fontSize) { _fontSize = Math.Max(1f, value); _dirty = true; } } }
    public bool Bold { get => _bold; set { if (value != _bold) { _bold = value; _dirty = true; } } }
    public TextAlign Alignment { get => _alignment; set => _alignment = value; }

    /// <summary>Breaks lines that do not fit the width (at spaces, or inside a word too long for a line).</summary>
    public bool Wrap { get => _wrap; set { if (value != _wrap) { _wrap = value; _dirty = true; } } }

    /// <summary>Multiplies the distance between lines.</summary>
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; _dirty = true; } }
    public float CharacterSpacing { get => _characterSpacing; set { _characterSpacing = value; _dirty = true; } }

    /// <summary>Makes the text smaller (down to <see cref="MinFontSize"/>) when it does not fit the rectangle.</summary>
    public bool ShrinkToFit { get => _shrinkToFit; set { _shrinkToFit = value; _dirty = true; } }
    public float MinFontSize { get => _minFontSize; set { _minFontSize = Math.Max(1f, value); _dirty = true; } }

    /// <summary>The size used after shrinking to fit.</summary>
    public float EffectiveFontSize { get { EnsureTextLayout(); return _effectiveSize; } }

    public int LineCount { get { EnsureTextLayout(); return _lines.Count; } }

    /// <summary>The width the text needs on one line per "\n" (no wrapping), in canvas units.</summary>
    public float PreferredWidth => FontMetrics.Current.Measure(_text, _fontSize, _bold, _characterSpacing);

    /// <summary>The height of the text as laid out in the current width.</summary>
    public float PreferredHeight
    {
        get
        {
            EnsureTextLayout();
            return _lines.Count * LineStep(_effectiveSize);
        }
    }

    float LineStep(float size) => size * FontMetrics.Current.LineHeight * _lineSpacing;

    internal TextLines Lines => _lines;

    /// <summary>Lays the text out for the rectangle's current size if anything changed.</summary>
    internal void EnsureTextLayout()
    {
        var size = Rect.LaidOutSize;
        var m = FontMetrics.Current;
        if (!_dirty && size.X == _laidWidth && size.Y == _laidHeight && ReferenceEquals(m, _laidMetrics) && m.Version == _laidVersion) return;
        _dirty = false;
        _laidWidth = size.X;
        _laidHeight = size.Y;
        _laidMetrics = m;
        _laidVersion = m.Version;

        float fs = _fontSize;
        float maxW = _wrap && size.X > 0 ? size.X : float.PositiveInfinity;
        TextLayout.Layout(_text, fs, _bold, _characterSpacing, maxW, m, _lines);
        if (_shrinkToFit && size.X > 0 && size.Y > 0)
        {
            while (fs > _minFontSize && !Fits(size, fs))
            {
                fs = Math.Max(_minFontSize, fs * 0.92f);
                TextLayout.Layout(_text, fs, _bold, _characterSpacing, maxW, m, _lines);
            }
        }
        _effectiveSize = fs;
    }

    bool Fits(Vector2 size, float fs) =>
        _lines.MaxWidth <= size.X + 0.01f && _lines.Count * LineStep(fs) <= size.Y + 0.01f;

    /// <summary>Left x of a line and the top y of the first line, in local units relative to the pivot.</summary>
    internal void GetLinePlacement(int line, RectF rect, out float x, out float top)
    {
        float step = LineStep(_effectiveSize);
        float block = _lines.Count * step - (step - _effectiveSize);
        int h = (int)_alignment % 3, v = (int)_alignment / 3;
        float w = _lines.Width[line];
        x = h == 0 ? rect.X : h == 1 ? rect.X + (rect.Width - w) * 0.5f : rect.XMax - w;
        float firstTop = v == 0 ? rect.YMax : v == 1 ? rect.Y + (rect.Height + block) * 0.5f : rect.Y + block;
        top = firstTop - line * step;
        x += ScrollOffset.X;
        top += ScrollOffset.Y;
    }

    internal float LineStepLaidOut => LineStep(_effectiveSize);

    /// <summary>Where a caret before the character index sits: the x and the top of its line, local units.</summary>
    internal Vector2 CaretPosition(int index)
    {
        EnsureTextLayout();
        var rect = Rect.LocalRect;
        int line = 0;
        for (int i = 0; i < _lines.Count; i++)
        {
            if (index >= _lines.Start[i]) line = i;
        }
        GetLinePlacement(line, rect, out float x, out float top);
        int start = _lines.Start[line];
        int end = Math.Clamp(index, start, Math.Max(start, Math.Min(index, _text.Length)));
        x += TextLayout.MeasureRange(_text, start, end, _effectiveSize, _bold, _characterSpacing, FontMetrics.Current);
        return new Vector2(x, top);
    }
}
