using Zest.Game.Peel;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Menu;

/// <summary>
/// The peeling scene's tuning panel for the brush: its half-size in texels, stepped by
/// <see cref="addedValue"/>, written into the live brush and kept under "PeelerSize". A stored size
/// replaces the blade's on the panel's first frame (it starts after the level has prepared its blade); the
/// next blade chosen brings its own size again. No bounds.
/// </summary>
public sealed class PeelerEditor : Component
{
    public const string SizeKey = "PeelerSize";

    public Label? peelerSizeText;
    public int addedValue = 2;

    static FollowMouse? Brush => LevelController.Instance?.followMouse;

    protected override void OnStart() => getValue();

    public void getValue()
    {
        if (Brush is not { } brush) return;
        // The ring under the pointer shows the size too.
        if (Host.Prefs.HasKey(SizeKey)) brush.SetSize(Host.Prefs.GetInt(SizeKey));
        if (peelerSizeText != null) peelerSizeText.Text = brush.peelerSize.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void setValue(int value)
    {
        Host.Prefs.SetInt(SizeKey, value);
        Host.Prefs.Save();
        getValue();
    }

    public void increaseValue() => Step(addedValue);
    public void decreaseValue() => Step(-addedValue);

    void Step(int by)
    {
        if (Brush is not { } brush) return;
        brush.SetSize(brush.peelerSize + by);
        setValue(brush.peelerSize);
    }
}
