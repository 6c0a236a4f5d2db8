using System.Globalization;
using System.Numerics;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Menu;

/// <summary>
/// On a tile's lock: a tap says what unlocks it ("Reach Level 14") in a tip above the tile, and the tile
/// gives a little shake. The tile's own button stays as the picker left it.
/// </summary>
public sealed class LockedTileTip : Component, IPointerClickHandler
{
    public static string Text(int level) => "Reach Level " + level.ToString(CultureInfo.InvariantCulture);

    public FruitRow? tile;

    public void OnPointerClick(PointerEventData e)
    {
        if (tile == null || tile.unlockLevel <= 0) return;
        tile.animator?.SetTrigger("Shake");
        AudioTap();
        TileTip.Show(tile.GetComponent<RectTransform>()!, Text(tile.unlockLevel));
    }

    static void AudioTap() => Zest.Game.Audio.AudioManager.Instance?.playClick();
}

/// <summary>A short dark tip above a widget that fades after a moment; one at a time in a canvas.</summary>
public sealed class TileTip : Component
{
    public const float Seconds = 1.8f;
    public Label? text;
    float _age;
    CanvasGroup? _group;

    public static TileTip Show(RectTransform over, string message)
    {
        var canvas = over.Object.GetComponent<Graphic>()?.Canvas ?? FindCanvas(over);
        var root = canvas!.Rect;
        foreach (var old in root.Object.GetComponentsInChildren<TileTip>()) old.Object.Destroy();
        var pill = Ui.CreateImage(root, "Tip", UiPalette.Ink, 460, 96, 48);
        pill.GradientBottom = UiPalette.Shade(UiPalette.Ink, -0.15f);
        pill.WithShadow(new Color(0, 0, 0, 0.25f), new Vector2(0, -8), 12);
        pill.RaycastTarget = false;
        var label = Ui.CreateLabel(pill.Rect, "Text", message, 42, Color.White, width: 420);
        label.Rect.Stretch(20, 6, 20, 6);
        label.ShrinkToFit = true;
        // Above the tile, kept inside the screen (layout places it from the canvas's centre).
        var r = over.ScreenRect;
        float scale = canvas.ScaleFactor, halfW = 230 * scale, h = 96 * scale;
        float x = Math.Clamp(r.Center.X, halfW + 8, Math.Max(halfW + 8, canvas.Host.Input.ScreenWidth - halfW - 8));
        root.ScreenPointToLocal(new Vector2(x, r.YMax + h * 0.5f + 6 * scale), out var at);
        var pivot = root.Rect;
        pill.Rect.SetAnchors(AnchorPreset.Center).SetPosition(at.X - pivot.Center.X, at.Y - pivot.Center.Y);
        var tip = pill.Object.AddComponent<TileTip>();
        tip.text = label;
        tip._group = pill.Object.AddComponent<CanvasGroup>();
        tip._group.BlocksRaycasts = false;
        pill.Object.AddComponent<Animator>().AddTrigger("Pop", UiClip.Pop(1.12f, 0.3f)).SetTrigger("Pop");
        return tip;
    }

    static Canvas? FindCanvas(RectTransform rt)
    {
        Canvas? found = null;
        for (var t = rt.Transform; t != null; t = t.Parent)
            if (t.Object.GetComponent<Canvas>() is { } c) found = c;
        return found;
    }

    protected override void OnUpdate()
    {
        _age += Time.UnscaledDeltaTime;
        if (_group != null) _group.Alpha = Math.Clamp((Seconds - _age) / 0.3f, 0, 1);
        if (_age >= Seconds) Object.Destroy();
    }
}
