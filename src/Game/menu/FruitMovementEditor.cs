using Zest.Game.Peel;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Menu;

/// <summary>
/// The peeling scene's tuning panel for the fruit's motion: how fast it follows the pointer up and down
/// (stepped by <see cref="addedValue"/>) and the lowest height it goes to (stepped by
/// <see cref="minYAddedValue"/>), written into the live level controller and kept under "MovementSpeed" and
/// "MinY". A stored value replaces the controller's own on the panel's first frame. No bounds.
/// </summary>
public sealed class FruitMovementEditor : Component
{
    public const string SpeedKey = "MovementSpeed";
    public const string MinYKey = "MinY";

    public Label? movementSpeedText;
    public Label? minYText;
    public float addedValue = 0.1f;
    public float minYAddedValue = 0.1f;

    static LevelController? Level => LevelController.Instance;

    protected override void OnStart()
    {
        getValue();
        getMinYValue();
    }

    public void getValue()
    {
        if (Level is not { } level) return;
        if (Host.Prefs.HasKey(SpeedKey)) level.fruitMovementSpeedMultiplier = Host.Prefs.GetFloat(SpeedKey);
        if (movementSpeedText != null) movementSpeedText.Text = TuningPanel.Rounded(level.fruitMovementSpeedMultiplier);
    }

    public void getMinYValue()
    {
        if (Level is not { } level) return;
        if (Host.Prefs.HasKey(MinYKey)) level.minY = Host.Prefs.GetFloat(MinYKey);
        if (minYText != null) minYText.Text = TuningPanel.Plain(level.minY);
    }

    public void setValue(float value)
    {
        Host.Prefs.SetFloat(SpeedKey, value);
        Host.Prefs.Save();
        getValue();
    }

    public void setminYValue(float value)
    {
        Host.Prefs.SetFloat(MinYKey, value);
        Host.Prefs.Save();
        getMinYValue();
    }

    public void increaseValue() => StepSpeed(addedValue);
    public void decreaseValue() => StepSpeed(-addedValue);
    public void increaseMinYValue() => StepMinY(minYAddedValue);
    public void decreaseMinYValue() => StepMinY(-minYAddedValue);

    void StepSpeed(float by)
    {
        if (Level is not { } level) return;
        level.fruitMovementSpeedMultiplier += by;
        setValue(level.fruitMovementSpeedMultiplier);
    }

    void StepMinY(float by)
    {
        if (Level is not { } level) return;
        level.minY += by;
        setminYValue(level.minY);
    }
}
