using System.Globalization;
using System.Numerics;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Menu;

/// <summary>
/// What the tuning panels share: how they print values and the small card they sit on, rows of a caption,
/// a minus button, the value and a plus button. The panels are tools for whoever tunes the game, not part of
/// play: the card starts hidden and F2 shows or hides it (<see cref="TuningKey"/>).
/// </summary>
public static class TuningPanel
{
    const float Width = 600, RowHeight = 118, TitleHeight = 86;

    /// <summary>Rounded to 2 decimals, halves to even, in double precision, in plain decimal notation ("0.12" for 0.125).</summary>
    public static string Rounded(float value)
    {
        double r = Math.Round((double)value, 2, MidpointRounding.ToEven);
        // A value stepped back to zero reads "0", not "-0".
        return (r == 0 ? 0.0 : r).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The float's own shortest text.</summary>
    public static string Plain(float value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The hidden card with a title, room for <paramref name="rows"/> rows, and the F2 key that shows it.</summary>
    public static RectTransform Card(RectTransform parent, string name, string title, int rows, AnchorPreset anchor, float x, float y)
    {
        var card = Ui.CreatePanel(parent, name, Width, TitleHeight + rows * RowHeight + 24, null, 40);
        card.Rect.At(anchor, x, y);
        card.WithShadow(new Color(0, 0, 0, 0.18f), new Vector2(0, -8), 6);
        var caption = Ui.CreateLabel(card.Rect, "Title", title, 38, UiPalette.Muted, width: Width - 60);
        caption.Rect.At(AnchorPreset.TopCenter, 0, -TitleHeight / 2 - 6);
        card.Object.SetActive(false);
        var key = parent.Object.Scene!.CreateObject(name + " Key");
        key.AddComponent<TuningKey>().card = card.Object;
        return card.Rect;
    }

    /// <summary>One row of a card: its caption on the left, then minus, the value and plus. Returns the value's label.</summary>
    public static Label Row(RectTransform card, int index, string caption, Action minus, Action plus)
    {
        float y = -TitleHeight - 8 - RowHeight * (index + 0.5f);
        var name = Ui.CreateLabel(card, caption, caption, 34, UiPalette.Ink, TextAlign.MiddleLeft, width: 220);
        name.Rect.At(AnchorPreset.TopLeft, 36 + 110, y);
        var down = Ui.CreateRoundButton(card, caption + " Down", "−", UiPalette.Purple, 88);
        down.Rect.At(AnchorPreset.TopRight, -330, y);
        down.Clicked.AddListener(minus);
        var value = Ui.CreateLabel(card, caption + " Value", "", 40, UiPalette.Purple, width: 150);
        value.Rect.At(AnchorPreset.TopRight, -200, y);
        value.ShrinkToFit = true;
        var up = Ui.CreateRoundButton(card, caption + " Up", "+", UiPalette.Purple, 88);
        up.Rect.At(AnchorPreset.TopRight, -70, y);
        up.Clicked.AddListener(plus);
        return value;
    }
}

/// <summary>Shows or hides a tuning card when F2 is pressed (from an object of its own: a hidden card runs nothing).</summary>
public sealed class TuningKey : Component
{
    public const Key ToggleKey = Key.F2;

    public SceneObject? card;

    protected override void OnUpdate()
    {
        if (card != null && Input.GetKeyDown(ToggleKey)) card.SetActive(!card.ActiveSelf);
    }
}
