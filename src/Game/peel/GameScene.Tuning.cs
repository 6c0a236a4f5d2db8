using Zest.Game.Kit;
using Zest.Game.Menu;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Peel;

public static partial class GameScene
{
    /// <summary>Steps of the tuning panel's buttons.</summary>
    public const float MovementSpeedStep = 0.1f, MinYStep = 0.1f;
    public const int PeelerSizeStep = 2;

    /// <summary>
    /// The tuning panel (F2): the fruit's movement speed and lowest height, and the brush size. The editors
    /// sit on an object that is always active, so stored values take effect when the level starts, panel
    /// shown or not; they come after the level controller, so a stored brush size follows the blade's.
    /// </summary>
    static void BuildTuning(SceneKit kit)
    {
        var canvas = kit.Canvas("Tuning", 30);
        var card = TuningPanel.Card(canvas.Rect, "TuningCard", "TUNING (F2)", 3, AnchorPreset.MiddleLeft, 330, 80);
        var editors = kit.Scene.CreateObject("TuningEditors");
        var movement = editors.AddComponent<FruitMovementEditor>(e => { e.addedValue = MovementSpeedStep; e.minYAddedValue = MinYStep; });
        var peeler = editors.AddComponent<PeelerEditor>(e => e.addedValue = PeelerSizeStep);
        movement.movementSpeedText = TuningPanel.Row(card, 0, "Speed", movement.decreaseValue, movement.increaseValue);
        movement.minYText = TuningPanel.Row(card, 1, "Min Y", movement.decreaseMinYValue, movement.increaseMinYValue);
        peeler.peelerSizeText = TuningPanel.Row(card, 2, "Brush", peeler.decreaseValue, peeler.increaseValue);
    }
}
