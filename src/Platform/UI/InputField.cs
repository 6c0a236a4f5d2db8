using System.Globalization;
using System.Numerics;
using System.Text;

namespace Zest.Platform.UI;

/// <summary>
/// A text input: a click focuses it; while focused it takes the typed text (<see cref="Input.TypedText"/>),
/// Backspace and Delete (held keys repeat), Left, Right, Home and End, and Enter (which ends the edit of a
/// single-line field). Control characters and broken surrogates are dropped, the text never exceeds
/// <see cref="CharacterLimit"/> (or <see cref="MaxTextLength"/>) codepoints, a deletion removes a whole
/// character however many code units it takes, and a long line scrolls to keep the caret in view.
/// </summary>
public class InputField : Selectable, IPointerClickHandler
{
    /// <summary>Hard cap in codepoints, whatever the character limit says.</summary>
    public const int MaxTextLength = 2000;

    [Serialized] string _text = "";
    public Label? TextComponent;
    public Label? Placeholder;

    /// <summary>Most codepoints the text may hold; 0 means only the hard cap.</summary>
    public int CharacterLimit;
    public bool MultiLine;
    public Color CaretColor = new(0.20f, 0.22f, 0.30f, 1);
    public float CaretWidth = 4f;

    /// <summary>Caret blinks per second.</summary>
    public float CaretBlinkRate = 0.85f;

    int _caret;
    bool _focused;
    float _blinkStart;
    Key _repeatKey;
    float _repeatAt;
    readonly StringBuilder _edit = new();

    public InputField()
    {
        ValueChanged = new UiEvent<string>(this, "value-changed listener");
        EndEdit = new UiEvent<string>(this, "end-edit listener");
        PressedScale = 1f;
    }

    public UiEvent<string> ValueChanged { get; }

    /// <summary>Called with the text when the edit ends (Enter, a click elsewhere, or deactivation).</summary>
    public UiEvent<string> EndEdit { get; }

    public bool IsFocused => _focused;

    /// <summary>Caret position as an index into <see cref="Text"/>.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = SnapToBoundary(_text, Math.Clamp(value, 0, _text.Length));
    }

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    int Limit => CharacterLimit > 0 ? Math.Min(CharacterLimit, MaxTextLength) : MaxTextLength;

    void SetText(string? value, bool notify)
    {
        _edit.Clear();
        Append(_edit, value ?? "", Limit, MultiLine);
        var clean = _edit.ToString();
        _caret = clean.Length;
        if (clean == _text) { Refresh(); return; }
        _text = clean;
        Refresh();
        if (notify) ValueChanged.Invoke(_text);
    }

    /// <summary>Appends the acceptable codepoints of raw to sb while the text stays within limit codepoints.</summary>
    static int Append(StringBuilder sb, string raw, int limit, bool multiLine, int existingCodepoints = 0)
    {
        int count = existingCodepoints, added = 0;
        var span = raw.AsSpan();
        for (int i = 0; i < span.Length;)
        {
            var status = Rune.DecodeFromUtf16(span[i..], out var r, out int n);
            i += Math.Max(1, n);
            if (status != System.Buffers.OperationStatus.Done) continue;
            int v = r.Value;
            if (v == '\r') continue;
            if (v == '\n' ? !multiLine : v < 0x20 || v == 0x7F || (v >= 0x80 && v < 0xA0)) continue;
            if (count >= limit) break;
            sb.Append(r.ToString());
            count++;
            added++;
        }
        return added;
    }

    static int CountCodepoints(string s)
    {
        int n = 0;
        for (int i = 0; i < s.Length; i++)
            if (!char.IsLowSurrogate(s[i])) n++;
        return n;
    }

    static int SnapToBoundary(string s, int index)
    {
        if (index > 0 && index < s.Length && char.IsLowSurrogate(s[index]) && char.IsHighSurrogate(s[index - 1])) index--;
        return index;
    }

    // ---- focus -------------------------------------------------------------------------------------

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        ActivateInputField();
    }

    /// <summary>Focuses the field: typed text goes to it from the next frame.</summary>
    public void ActivateInputField()
    {
        if (_focused || !IsActiveAndEnabled) return;
        _focused = true;
        _caret = _text.Length;
        _blinkStart = Time.UnscaledTime;
        UiSystem.For(Scene).SetFocus(this);
        Refresh();
    }

    /// <summary>Ends the edit and calls <see cref="EndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        if (_object?.Scene?.TryGetService<UiSystem>() is { } ui) ui.ClearFocus(this);
        Refresh();
        EndEdit.Invoke(_text);
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        DeactivateInputField();
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        if (TextComponent != null) TextComponent.CaretOwner = this;
        Refresh();
    }

    /// <summary>Whether the caret is drawn this frame (focused, and in the visible half of its blink).</summary>
    internal bool CaretShown
    {
        get
        {
            if (!_focused) return false;
            if (CaretBlinkRate <= 0) return true;
            float t = (Time.UnscaledTime - _blinkStart) * CaretBlinkRate;
            return t - MathF.Floor(t) < 0.5f;
        }
    }

    // ---- editing ------------------------------------------------------------------------------------

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (!_focused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        bool changed = false;
        var typed = Input.TypedText;
        if (typed.Length > 0) changed |= Insert(typed);
        if (Pressed(Key.Backspace)) changed |= DeleteBack();
        if (Pressed(Key.Delete)) changed |= DeleteForward();
        if (Pressed(Key.Left)) MoveCaret(-1);
        if (Pressed(Key.Right)) MoveCaret(1);
        if (Input.GetKeyDown(Key.Home)) { _caret = 0; Blink(); }
        if (Input.GetKeyDown(Key.End)) { _caret = _text.Length; Blink(); }
        if (changed)
        {
            Refresh();
            ValueChanged.Invoke(_text);
        }
        else KeepCaretInView();
        if (Input.GetKeyDown(Key.Enter))
        {
            if (MultiLine)
            {
                if (Insert("\n")) { Refresh(); ValueChanged.Invoke(_text); }
            }
            else DeactivateInputField();
        }
    }

    /// <summary>A key pressed this frame, or held long enough to repeat.</summary>
    bool Pressed(Key key)
    {
        float now = Time.UnscaledTime;
        if (Input.GetKeyDown(key))
        {
            _repeatKey = key;
            _repeatAt = now + 0.45f;
            return true;
        }
        if (_repeatKey == key && Input.GetKey(key) && now >= _repeatAt)
        {
            _repeatAt = now + 0.04f;
            return true;
        }
        return false;
    }

    void Blink() => _blinkStart = Time.UnscaledTime;

    bool Insert(string raw)
    {
        _edit.Clear();
        int added = Append(_edit, raw, Limit, MultiLine, CountCodepoints(_text));
        if (added == 0) return false;
        var piece = _edit.ToString();
        _text = _text.Insert(_caret, piece);
        _caret += piece.Length;
        Blink();
        return true;
    }

    bool DeleteBack()
    {
        if (_caret == 0) return false;
        int start = PreviousBoundary(_text, _caret);
        _text = _text.Remove(start, _caret - start);
        _caret = start;
        Blink();
        return true;
    }

    bool DeleteForward()
    {
        if (_caret >= _text.Length) return false;
        int len = StringInfo.GetNextTextElementLength(_text.AsSpan(_caret));
        _text = _text.Remove(_caret, Math.Max(1, len));
        Blink();
        return true;
    }

    void MoveCaret(int dir)
    {
        if (dir < 0 && _caret > 0) _caret = PreviousBoundary(_text, _caret);
        else if (dir > 0 && _caret < _text.Length) _caret += Math.Max(1, StringInfo.GetNextTextElementLength(_text.AsSpan(_caret)));
        Blink();
    }

    /// <summary>The start of the user-perceived character that ends at index (a letter with its accents, an emoji).</summary>
    static int PreviousBoundary(string s, int index)
    {
        int i = 0, last = 0;
        while (i < index)
        {
            last = i;
            i += Math.Max(1, StringInfo.GetNextTextElementLength(s.AsSpan(i, s.Length - i)));
        }
        return last;
    }

    void Refresh()
    {
        if (TextComponent != null)
        {
            TextComponent.CaretOwner = this;
            TextComponent.Wrap = MultiLine;
            TextComponent.Text = _text;
        }
        if (Placeholder != null) Placeholder.FadeAlpha = _text.Length == 0 && !_focused ? 1f : _text.Length == 0 ? 0.55f : 0f;
        KeepCaretInView();
    }

    /// <summary>Scrolls the text so the caret stays inside the rectangle.</summary>
    void KeepCaretInView()
    {
        var label = TextComponent;
        if (label == null || _object == null) return;
        label.Rect.EnsureLayout();
        var rect = label.Rect.LocalRect;
        var scroll = label.ScrollOffset;
        label.ScrollOffset = Vector2.Zero;
        var caret = label.CaretPosition(_caret);
        label.EnsureTextLayout();
        if (!MultiLine)
        {
            scroll.Y = 0;
            float width = label.Lines.MaxWidth;
            if (width <= rect.Width) scroll.X = 0;
            else
            {
                float x = caret.X + scroll.X;
                float margin = CaretWidth * 2;
                if (x > rect.XMax - margin) scroll.X -= x - (rect.XMax - margin);
                if (x < rect.X) scroll.X += rect.X - x;
                // Never scroll past the end of the text.
                float textRight = rect.X + width + scroll.X;
                if (textRight < rect.XMax - margin) scroll.X += rect.XMax - margin - textRight;
                if (scroll.X > 0) scroll.X = 0;
            }
        }
        else
        {
            scroll.X = 0;
            float step = label.LineStepLaidOut;
            float top = caret.Y + scroll.Y, bottom = top - step;
            if (bottom < rect.Y) scroll.Y += rect.Y - bottom;
            if (top > rect.YMax) scroll.Y -= top - rect.YMax;
            if (scroll.Y < 0) scroll.Y = 0;
        }
        label.ScrollOffset = scroll;
    }

    /// <summary>The caret's top point and height in the text label's local units.</summary>
    internal (Vector2 top, float height) CaretGeometry()
    {
        var label = TextComponent!;
        var p = label.CaretPosition(_caret);
        return (p, label.EffectiveFontSize);
    }

    protected override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (InputField)source;
        ValueChanged.CopyFrom(s.ValueChanged, map);
        EndEdit.CopyFrom(s.EndEdit, map);
    }
}
