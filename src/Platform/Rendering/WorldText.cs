using System.Numerics;
using Zest.Platform.UI;

namespace Zest.Platform;

/// <summary>
/// Text standing in the world at its object's transform, drawn with the UI's font atlas: lines laid out
/// like a label's (wrapping at spaces within <see cref="Size"/>, breaks at "\n"), aligned in a box centred on
/// the object, with an optional outline and drop shadow. The layout is redone only when the text or its
/// settings change, into reused buffers.
/// </summary>
public sealed class WorldText : WorldGraphic
{
    [Serialized] string _text = "";
    [Serialized] float _fontSize = 0.5f;
    [Serialized] bool _bold = true;
    [Serialized] TextAlign _alignment = TextAlign.MiddleCenter;
    [Serialized] Vector2 _size;
    [Serialized] float _lineSpacing = 1f;
    [Serialized] float _characterSpacing;

    public Color OutlineColor = new(0, 0, 0, 0.6f);

    /// <summary>Outline thickness in local units; 0 for none.</summary>
    public float OutlineWidth;
    public Color ShadowColor = new(0, 0, 0, 0.35f);

    /// <summary>Offset of a drop shadow in local units; zero for none.</summary>
    public Vector2 ShadowOffset;

    readonly TextLines _lines = new();
    bool _dirty = true;
    FontMetrics? _laidMetrics;
    int _laidVersion;
    float _blockTop, _blockHeight, _step;
    RectF _textRect;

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

    /// <summary>Height of a line box in local units.</summary>
    public float FontSize { get => _fontSize; set { if (value != _fontSize) { _fontSize = Math.Max(1e-4f, value); _dirty = true; } } }
    public bool Bold { get => _bold; set { if (value != _bold) { _bold = value; _dirty = true; } } }
    public TextAlign Alignment { get => _alignment; set { if (value != _alignment) { _alignment = value; _dirty = true; } } }

    /// <summary>
    /// The box the text is aligned in, centred on the object. A width of 0 lets lines run as long as they
    /// are (no wrapping); a height of 0 makes the box as tall as the text.
    /// </summary>
    public Vector2 Size { get => _size; set { if (value != _size) { _size = value; _dirty = true; } } }

    /// <summary>Multiplies the distance between lines.</summary>
    public float LineSpacing { get => _lineSpacing; set { if (value != _lineSpacing) { _lineSpacing = value; _dirty = true; } } }
    public float CharacterSpacing { get => _characterSpacing; set { if (value != _characterSpacing) { _characterSpacing = value; _dirty = true; } } }

    public int LineCount { get { EnsureLayout(); return _lines.Count; } }

    /// <summary>Where the laid-out lines stand, in local units (one line box high per line).</summary>
    public RectF TextRect { get { EnsureLayout(); return _textRect; } }

    public override RectF LocalRect => TextRect;

    internal TextLines Lines => _lines;

    /// <summary>Left x and the top of a line's box, in local units.</summary>
    internal void GetLinePlacement(int line, out float x, out float top)
    {
        float w = _lines.Width[line];
        int h = (int)_alignment % 3;
        float boxW = _size.X > 0 ? _size.X : _lines.MaxWidth;
        float left = -boxW * 0.5f;
        x = h == 0 ? left : h == 1 ? left + (boxW - w) * 0.5f : left + boxW - w;
        top = _blockTop - line * _step;
    }

    internal void EnsureLayout()
    {
        var m = FontMetrics.Current;
        if (!_dirty && ReferenceEquals(m, _laidMetrics) && m.Version == _laidVersion) return;
        _dirty = false;
        _laidMetrics = m;
        _laidVersion = m.Version;

        float maxW = _size.X > 0 ? _size.X : float.PositiveInfinity;
        TextLayout.Layout(_text, _fontSize, _bold, _characterSpacing, maxW, m, _lines);
        _step = _fontSize * m.LineHeight * _lineSpacing;
        _blockHeight = _lines.Count * _step - (_step - _fontSize);
        float boxH = _size.Y > 0 ? _size.Y : _blockHeight;
        int v = (int)_alignment / 3;
        _blockTop = v == 0 ? boxH * 0.5f : v == 1 ? _blockHeight * 0.5f : -boxH * 0.5f + _blockHeight;

        float x0 = float.MaxValue, x1 = float.MinValue;
        for (int i = 0; i < _lines.Count; i++)
        {
            GetLinePlacement(i, out float x, out _);
            x0 = Math.Min(x0, x);
            x1 = Math.Max(x1, x + _lines.Width[i]);
        }
        if (x0 > x1) x0 = x1 = 0;
        _textRect = new RectF(x0, _blockTop - _blockHeight, x1 - x0, _blockHeight);
    }
}
