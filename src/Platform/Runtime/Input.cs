using System.Numerics;

namespace Zest.Platform;

/// <summary>Keys the game and the desktop conventions use.</summary>
public enum Key
{
    None, Escape, Enter, Backspace, Delete, Tab, Space, Left, Right, Up, Down, Home, End, F1, F2, F3, F11, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9, LeftShift, LeftControl,
}

/// <summary>One touch point of a frame.</summary>
public readonly record struct Touch(int Id, Vector2 Position, bool Began, bool Ended);

/// <summary>What a backend reports for one frame: the raw pointer, touches, keys and typed text.</summary>
public sealed class InputSample
{
    public bool PointerHeld;
    /// <summary>A press (and release) that happened within the frame, so quick clicks are not lost.</summary>
    public bool PointerPressedEvent, PointerReleasedEvent;
    /// <summary>Pixels from the bottom-left corner of the window.</summary>
    public Vector2 PointerPosition;
    public float ScrollDelta;
    public readonly List<Touch> Touches = new();
    public readonly HashSet<Key> KeysHeld = new();
    public readonly HashSet<Key> KeysPressed = new();
    public readonly System.Text.StringBuilder TypedText = new();
    public int ScreenWidth = 720, ScreenHeight = 1280;

    /// <summary>The window has the keyboard and pointer (a desktop window can lose them to another).</summary>
    public bool HasFocus = true;

    public void ClearEvents()
    {
        PointerPressedEvent = PointerReleasedEvent = false;
        ScrollDelta = 0;
        Touches.Clear();
        KeysPressed.Clear();
        TypedText.Clear();
    }
}

/// <summary>
/// The frame's input as the game sees it. The primary pointer is the mouse or the first touch, with its
/// position in pixels from the bottom-left. A press that the UI takes (it began on a widget) is hidden
/// from the scene's pointer until its release; the UI reads the raw pointer.
/// </summary>
public sealed class Input
{
    bool _prevHeld;
    bool _uiOwnsPointer;
    readonly HashSet<Key> _held = new();
    readonly HashSet<Key> _pressed = new();
    readonly HashSet<Key> _released = new();
    readonly List<Touch> _touches = new();

    public int ScreenWidth { get; private set; } = 720;
    public int ScreenHeight { get; private set; } = 1280;
    public Vector2 ScreenSize => new(ScreenWidth, ScreenHeight);

    /// <summary>False while another window has the focus: a button held then may be let go where the game cannot see it.</summary>
    public bool HasFocus { get; private set; } = true;

    // Raw pointer, seen by the UI.
    public bool RawPointerPressed { get; private set; }
    public bool RawPointerHeld { get; private set; }
    public bool RawPointerReleased { get; private set; }
    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public float ScrollDelta { get; private set; }
    public string TypedText { get; private set; } = "";

    /// <summary>True while the current press belongs to the UI.</summary>
    public bool PointerOverUi => _uiOwnsPointer;

    // Scene pointer: what gameplay code reads.
    public bool PointerPressed => RawPointerPressed && !_uiOwnsPointer;
    public bool PointerHeld => RawPointerHeld && !_uiOwnsPointer;
    public bool PointerReleased => RawPointerReleased && !_uiOwnsPointer;

    /// <summary>The pointer as a 3-vector (z = 0), the form the game's components pass around.</summary>
    public Vector3 MousePosition => new(PointerPosition, 0);

    public bool GetMouseButtonDown(int button) => button == 0 && PointerPressed;
    public bool GetMouseButton(int button) => button == 0 && PointerHeld;
    public bool GetMouseButtonUp(int button) => button == 0 && PointerReleased;

    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;

    public bool GetKey(Key k) => _held.Contains(k);
    public bool GetKeyDown(Key k) => _pressed.Contains(k);

    /// <summary>The UI acted on this key press (Esc closed a popup): the rest of the frame does not see it pressed.</summary>
    public void ConsumeKey(Key k) => _pressed.Remove(k);
    public bool GetKeyUp(Key k) => _released.Contains(k);

    /// <summary>Called by the UI when a press starts on a widget: the scene will not see it.</summary>
    public void ClaimPointerForUi()
    {
        if (RawPointerPressed || RawPointerHeld) _uiOwnsPointer = true;
    }

    internal void BeginFrame(InputSample s)
    {
        ScreenWidth = Math.Max(1, s.ScreenWidth);
        ScreenHeight = Math.Max(1, s.ScreenHeight);
        HasFocus = s.HasFocus;

        // A press that ended last frame frees the pointer for the scene again.
        if (RawPointerReleased && !RawPointerHeld) _uiOwnsPointer = false;

        bool held = s.PointerHeld;
        RawPointerPressed = (held && !_prevHeld) || s.PointerPressedEvent;
        RawPointerReleased = (!held && _prevHeld) || (s.PointerReleasedEvent && !held);
        if (RawPointerPressed && !_prevHeld) _uiOwnsPointer = false;
        RawPointerHeld = held;
        _prevHeld = held;
        PointerDelta = s.PointerPosition - PointerPosition;
        PointerPosition = s.PointerPosition;
        ScrollDelta = s.ScrollDelta;
        TypedText = s.TypedText.Length == 0 ? "" : s.TypedText.ToString();

        _touches.Clear();
        _touches.AddRange(s.Touches);

        _pressed.Clear();
        _released.Clear();
        foreach (var k in s.KeysHeld)
            if (!_held.Contains(k)) _pressed.Add(k);
        foreach (var k in s.KeysPressed) _pressed.Add(k);
        foreach (var k in _held)
            if (!s.KeysHeld.Contains(k)) _released.Add(k);
        _held.Clear();
        foreach (var k in s.KeysHeld) _held.Add(k);
    }
}
