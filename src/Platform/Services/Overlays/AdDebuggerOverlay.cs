/*
 * Builds the ad debugger card once, then keeps it in step with a function that returns plain text
 * lines. Open creates the canvas, stores that function, builds the fixed parts and fills them with
 * a first Refresh; from then on OnUpdate fades the card in and calls Refresh on a timer. Refresh
 * cuts the lines in two at a marker line and rebuilds both lists, but only when the text has
 * changed. Close merely sets a flag, and OnUpdate does the fading and the removal, so closing
 * takes a few frames.
 */
using System.Globalization;
using System.Numerics;
using Zest.Platform.UI;

namespace Zest.Platform.Overlays;

/// <summary>
/// The ad service's debugging screen: its state as labelled rows with a status light, and its recent
/// events in a scrolling list, newest at the bottom. It re-reads the service twice a second.
/// </summary>
public sealed class AdDebuggerOverlay : Component, ICancelHandler
{
    const float Width = 960, Height = 1620, RowWidth = 840;
    const float RefreshSeconds = 0.5f;
    /// <summary>
    /// Divides the state lines from the event lines. It is matched against a whole line, ignoring
    /// case, and is shown in neither list.
    /// </summary>
    const string EventsMarker = "recent events:";

    Func<IReadOnlyList<string>>? _source;
    CanvasGroup? _group;
    RectTransform? _stateBox;
    ScrollRect? _events;
    Label? _eventCount;
    Button? _close;
    /// <summary>
    /// The lines last drawn. Refresh compares each new reading with them to decide whether to
    /// rebuild the rows.
    /// </summary>
    List<string> _shown = new();
    float _refresh;
    /// <summary>
    /// Set by Close and not reset. From then on OnUpdate only fades out, so the source is no longer
    /// read.
    /// </summary>
    bool _closing;

    /// <summary>The lines on screen: the state rows, then the events.</summary>
    public IReadOnlyList<string> ShownLines => _shown;

    public Button? CloseButton => _close;

    /// <summary>
    /// The order matters: the fields are set first, because Refresh reads the source, and Build
    /// comes before Refresh, which writes into the boxes and labels that Build creates.
    /// </summary>
    internal static AdDebuggerOverlay Open(Scene scene, Func<IReadOnlyList<string>> lines)
    {
        var (canvas, group) = OverlayKit.Root(scene, "AdDebuggerOverlay");
        var overlay = canvas.Object.AddComponent<AdDebuggerOverlay>();
        overlay._source = lines;
        overlay._group = group;
        overlay.Build(canvas.Rect);
        overlay.Refresh();
        return overlay;
    }

    void Build(RectTransform root)
    {
        Ui.CreateDimmer(root, "Dimmer", 0.6f);
        var card = OverlayKit.CardWithHeader(root, "Card", Width, Height, UiPalette.Purple, "Mediation Debugger", "Ad service · placement \"default\"");
        var c = card.Rect;

        var stateTitle = OverlayKit.Text(c, "StateTitle", "STATUS", 36, UiPalette.Muted, RowWidth, bold: true);
        stateTitle.CharacterSpacing = 3;
        stateTitle.Rect.SetAnchors(AnchorPreset.TopCenter).SetPosition(0, -262);

        var box = Ui.CreateImage(c, "State", UiPalette.CardShade, RowWidth + 40, 470, 36);
        box.RaycastTarget = false;
        box.Rect.SetAnchors(AnchorPreset.TopCenter).SetPosition(0, -310);
        var group = box.Object.AddComponent<LayoutGroup>();
        group.Axis = LayoutAxis.Vertical;
        group.Padding = new Vector4(20, 16, 20, 16);
        group.Spacing = 4;
        group.ChildAlignment = TextAlign.UpperCenter;
        // Refresh fills this box with rows; the layout group above stacks them, so StateRow sets
        // no position for a row.
        _stateBox = box.Rect;

        var evTitle = OverlayKit.Text(c, "EventsTitle", "RECENT EVENTS", 36, UiPalette.Muted, 500, bold: true);
        evTitle.CharacterSpacing = 3;
        evTitle.Rect.SetAnchors(AnchorPreset.TopLeft).SetPosition(60, -812);
        _eventCount = OverlayKit.Text(c, "EventCount", "", 34, UiPalette.Muted, 300, TextAlign.MiddleRight);
        _eventCount.Rect.SetAnchors(AnchorPreset.TopRight).SetPosition(-60, -812);

        var listBack = Ui.CreateImage(c, "EventsBack", UiPalette.CardShade, RowWidth + 40, 560, 36);
        listBack.RaycastTarget = false;
        listBack.Rect.SetAnchors(AnchorPreset.TopCenter).SetPosition(0, -862);
        _events = Ui.CreateScrollView(listBack.Rect, "Events", horizontal: false, vertical: true, RowWidth + 40, 560, LayoutAxis.Vertical, 8);
        _events.Rect.Stretch();
        _events.Content!.GetComponent<LayoutGroup>()!.Padding = new Vector4(0, 16, 0, 16);

        _close = Ui.CreateButton(c, "Close", "CLOSE", UiPalette.Blue, 460, 140);
        _close.Rect.SetAnchors(AnchorPreset.BottomCenter).SetPosition(0, 56);
        _close.Clicked.AddListener(Close);
    }

    /// <summary>Esc closes the screen (and only the screen).</summary>
    public bool OnCancel()
    {
        // While the screen is fading out the key is reported as unused, and a second press doesn't
        // start anything.
        if (_closing) return false;
        Close();
        return true;
    }

    /// <summary>Fades the screen out and removes it.</summary>
    public void Close() => _closing = true;

    protected override void OnUpdate()
    {
        // Unscaled time keeps the fade and the refresh running even when game time is slowed or
        // stopped.
        float dt = Time.UnscaledDeltaTime;
        if (_closing)
        {
            // At 6 per second a full fade takes about a sixth of a second. FadeTowards answers
            // true once the alpha reaches the target, and only then is the object destroyed.
            if (OverlayKit.FadeTowards(_group!, 0, 6, dt)) Object.Destroy();
            return;
        }
        OverlayKit.FadeTowards(_group!, 1, 6, dt);
        _refresh += dt;
        if (_refresh >= RefreshSeconds)
        {
            // Starts again from zero instead of carrying the remainder over, so a long frame
            // causes one refresh and not several to catch up.
            _refresh = 0;
            Refresh();
        }
    }

    void Refresh()
    {
        // No source, or a null answer from it, counts as an empty list.
        var lines = _source?.Invoke() ?? Array.Empty<string>();
        // Same lines in the same order: the rows stay as they are, which avoids destroying and
        // creating them all twice a second.
        if (lines.SequenceEqual(_shown)) return;
        // A copy, so that a source which keeps adding to one and the same list still compares as
        // changed next time.
        _shown = lines.ToList();
        int marker = _shown.FindIndex(l => l.Equals(EventsMarker, StringComparison.OrdinalIgnoreCase));
        // For "ready: True", "Recent events:", "loaded" the marker is at 1, giving one state line
        // and one event. Without a marker all lines are state and the event list is empty.
        var state = marker < 0 ? _shown : _shown.Take(marker).ToList();
        var events = marker < 0 ? new List<string>() : _shown.Skip(marker + 1).ToList();

        Clear(_stateBox!);
        foreach (var line in state) StateRow(_stateBox!, line);

        // Must be read before the rows are cleared and rebuilt, since the position depends on the
        // content. 0 is the bottom, and the small margin accepts a list that rests almost there.
        bool atEnd = _events!.VerticalNormalizedPosition <= 0.01f;
        Clear(_events.Content!);
        // Events are numbered from 1, because EventRow takes 0 to mean the placeholder row.
        for (int i = 0; i < events.Count; i++) EventRow(_events.Content!, i + 1, events[i]);
        if (events.Count == 0) EventRow(_events.Content!, 0, "nothing yet");
        _eventCount!.Text = events.Count.ToString(CultureInfo.InvariantCulture) + (events.Count == 1 ? " event" : " events");
        // Keep following the newest events unless the player scrolled up to read older ones.
        if (atEnd) _events.VerticalNormalizedPosition = 0;
    }

    static void Clear(RectTransform parent)
    {
        // Walks a copy of the children, so the loop doesn't depend on a collection that destroying
        // them may change.
        foreach (var child in parent.Transform.Children.ToList())
        {
            // Out of the layout at once; gone at the end of the frame.
            child.Object.SetActive(false);
            child.Object.Destroy();
        }
    }

    static void StateRow(RectTransform parent, string line)
    {
        // Splits at the first colon followed by a space, so "last error: code: 5" gives the key
        // "last error" and the value "code: 5". A line without one becomes a key with an empty
        // value and gets the blue light.
        int colon = line.IndexOf(": ", StringComparison.Ordinal);
        string key = colon < 0 ? line : line[..colon], value = colon < 0 ? "" : line[(colon + 2)..];
        var row = Ui.CreateRect(parent, "Row " + key, RowWidth, 84);
        // Values that are lists of True/False pairs are drawn as chips; everything else falls
        // through to a light, a key and a value.
        if (Switches(value) is { } switches)
        {
            SwitchRow(row, key, switches);
            return;
        }
        var light = OverlayArt.Shape(row, "Light", LightColor(value), 30, 30, 0, circle: true);
        light.WithShadow(new Color(0, 0, 0, 0.15f), new Vector2(0, -3), 4);
        light.Rect.SetAnchors(AnchorPreset.MiddleLeft).SetPosition(14, 0);
        var k = OverlayKit.Text(row, "Key", Capitalise(key), 40, UiPalette.Muted, 300);
        k.Rect.SetAnchors(AnchorPreset.MiddleLeft).SetPosition(64, 0);
        var v = OverlayKit.Text(row, "Value", value, 40, UiPalette.Ink, RowWidth - 380, TextAlign.MiddleRight, bold: true);
        v.Rect.SetAnchors(AnchorPreset.MiddleRight).SetPosition(-10, 0);
    }

    /// <summary>"name True, other False" as (name, on) pairs; null when the value is not such a list.</summary>
    static List<(string Name, bool On)>? Switches(string value)
    {
        var parts = value.Split(", ");
        // A single part is left to the ordinary row, so a plain "True" gets its green light and
        // not a chip.
        if (parts.Length < 2) return null;
        var list = new List<(string, bool)>();
        foreach (var p in parts)
        {
            // The last space is used so that a name may itself contain spaces. At 0 or below there
            // is no name before the state, and the value is refused.
            int space = p.LastIndexOf(' ');
            if (space <= 0) return null;
            var state = p[(space + 1)..];
            // One part that doesn't end in exactly "True" or "False" rejects the whole value, so a
            // row is never half chips and half text.
            if (state != "True" && state != "False") return null;
            // "user configuration True" becomes ("User config", true); the shorter word helps the
            // name fit its chip.
            list.Add((Capitalise(p[..space].Replace("configuration", "config", StringComparison.Ordinal)), state == "True"));
        }
        return list;
    }

    static void SwitchRow(RectTransform row, string key, List<(string Name, bool On)> switches)
    {
        var light = OverlayArt.Shape(row, "Light", switches.Any(s => s.On) ? UiPalette.Orange : UiPalette.Track, 30, 30, 0, circle: true);
        light.Rect.SetAnchors(AnchorPreset.MiddleLeft).SetPosition(14, 0);
        var k = OverlayKit.Text(row, "Key", Capitalise(key), 40, UiPalette.Muted, 200);
        k.Rect.SetAnchors(AnchorPreset.MiddleLeft).SetPosition(64, 0);
        float chipW = 190, x = -10;
        // Placed from the right edge inwards, last switch first, so they still read in their
        // original order from left to right. Each step is the chip's 190 plus a gap of 12: x runs
        // -10, -212, -414.
        for (int i = switches.Count - 1; i >= 0; i--)
        {
            var (name, on) = switches[i];
            var chip = Ui.CreateImage(row, "Switch " + name, on ? UiPalette.Orange : Color.White, chipW, 60, 30);
            chip.WithOutline(on ? UiPalette.Shade(UiPalette.Orange, -0.2f) : UiPalette.Track, 3);
            chip.RaycastTarget = false;
            chip.Rect.SetAnchors(AnchorPreset.MiddleRight).SetPosition(x, 0);
            var t = OverlayKit.Text(chip.Rect, "Text", name, 28, on ? Color.White : UiPalette.Muted, chipW - 24, TextAlign.MiddleCenter, bold: true);
            t.Rect.Stretch(12, 0, 12, 0);
            x -= chipW + 12;
        }
    }

    static void EventRow(RectTransform parent, int number, string text)
    {
        var row = Ui.CreateImage(parent, "Event " + number, Color.White, RowWidth, 76, 22);
        row.WithShadow(new Color(0.2f, 0.15f, 0.4f, 0.08f), new Vector2(0, -3), 6);
        row.RaycastTarget = false;
        // Number 0 is the "nothing yet" row: no number is drawn and its text is muted.
        if (number > 0)
        {
            var n = OverlayKit.Text(row.Rect, "Number", number.ToString(CultureInfo.InvariantCulture), 32, UiPalette.Purple, 70, TextAlign.MiddleCenter, bold: true);
            n.Rect.SetAnchors(AnchorPreset.MiddleLeft).SetPosition(12, 0);
        }
        var t = OverlayKit.Text(row.Rect, "Text", text, 36, number > 0 ? UiPalette.Ink : UiPalette.Muted, RowWidth - 120);
        t.Rect.SetAnchors(AnchorPreset.MiddleLeft).SetPosition(94, 0);
    }

    /// <summary>
    /// The arms are tried in order, so the exact words win before the search inside the text.
    /// "True" is green, "True (cached)" is orange, and "true" in lower case is blue because the
    /// comparison respects case.
    /// </summary>
    static Color LightColor(string value) => value switch
    {
        "True" => UiPalette.Green,
        "False" => UiPalette.Red,
        "none" => UiPalette.Track,
        _ when value.Contains("True", StringComparison.Ordinal) => UiPalette.Orange,
        _ => UiPalette.Blue,
    };

    /// <summary>
    /// The empty check protects s[0]. The invariant upper-casing gives the same letter whatever the
    /// device's language.
    /// </summary>
    static string Capitalise(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];
}
