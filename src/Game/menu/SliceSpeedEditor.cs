using Zest.Game.Slice;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Menu;

/// <summary>
/// The slicing scene's tuning panel: the sword's lowest and highest speed factor, stepped by
/// <see cref="addedValue"/>, written into the live sword and kept under "SliceMinSpeed" and "SliceMaxSpeed".
/// A stored value replaces the sword's own on the panel's first frame. No bounds: a value may go below
/// zero, or the lowest above the highest.
/// </summary>
public sealed class SliceSpeedEditor : Component
{
    public const string MinKey = "SliceMinSpeed";
    public const string MaxKey = "SliceMaxSpeed";

    public float addedValue = 0.1f;
    public Label? sliceMinSpeedText;
    public Label? sliceMaxSpeedText;

    static SwordController? Sword => SliceLevelController.Instance?.swordController;

    protected override void OnStart()
    {
        getMinValue();
        getMaxValue();
    }

    public void getMinValue()
    {
        if (Sword is not { } sword) return;
        if (Host.Prefs.HasKey(MinKey)) sword.minSpeed = Host.Prefs.GetFloat(MinKey);
        if (sliceMinSpeedText != null) sliceMinSpeedText.Text = TuningPanel.Rounded(sword.minSpeed);
    }

    public void getMaxValue()
    {
        if (Sword is not { } sword) return;
        if (Host.Prefs.HasKey(MaxKey)) sword.maxSpeed = Host.Prefs.GetFloat(MaxKey);
        if (sliceMaxSpeedText != null) sliceMaxSpeedText.Text = TuningPanel.Rounded(sword.maxSpeed);
    }

    public void setValue(float value)
    {
        Host.Prefs.SetFloat(MinKey, value);
        Host.Prefs.Save();
        getMinValue();
    }

    public void setMaxValue(float value)
    {
        Host.Prefs.SetFloat(MaxKey, value);
        Host.Prefs.Save();
        getMaxValue();
    }

    public void increaseMinValue() => Step(min: true, addedValue);
    public void decreaseMinValue() => Step(min: true, -addedValue);
    public void increaseMaxValue() => Step(min: false, addedValue);
    public void decreaseMaxValue() => Step(min: false, -addedValue);

    void Step(bool min, float by)
    {
        if (Sword is not { } sword) return;
        if (min)
        {
            sword.minSpeed += by;
            setValue(sword.minSpeed);
        }
        else
        {
            sword.maxSpeed += by;
            setMaxValue(sword.maxSpeed);
        }
    }
}
