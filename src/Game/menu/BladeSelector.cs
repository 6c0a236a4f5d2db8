using System.Numerics;
using Zest.Game.Peel;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Menu;

/// <summary>
/// The peeling scene's quick blade switch: the main button sends two blade buttons flying out to their
/// slots; choosing one steps the level's blade and both fly back to their parent's origin and vanish.
/// </summary>
public sealed class BladeSelector : Component
{
    public Button? button1;
    public Button? button2;
    public List<SceneObject> slots = new();
    public bool isAnimating;
    public bool isGoingBack;
    public float speed = 3000f;

    protected override void OnUpdate()
    {
        if (isAnimating) move();
        if (isGoingBack) goBack();
    }

    public void mainButton()
    {
        button1?.Object.SetActive(true);
        button2?.Object.SetActive(true);
        // A return under way gives way to a new fly-out.
        isGoingBack = false;
        isAnimating = true;
    }

    public void button1Clicked()
    {
        LevelController.Instance?.chooseBlade_Version1();
        GoBack();
    }

    public void button2Clicked()
    {
        LevelController.Instance?.chooseBlade_Version2();
        GoBack();
    }

    public void turnOffButtons() => GoBack();

    // A return interrupts a fly-out: the buttons head home from wherever they are.
    void GoBack()
    {
        isAnimating = false;
        isGoingBack = true;
    }

    public void move()
    {
        if (button1 == null || button2 == null || slots.Count < 2) return;
        float step = Time.DeltaTime * speed;
        var t1 = button1.Transform;
        var t2 = button2.Transform;
        t1.Position = MathX.MoveTowards(t1.Position, slots[0].Transform.Position, step);
        t2.Position = MathX.MoveTowards(t2.Position, slots[1].Transform.Position, step);
        if (Vector3.Distance(t1.Position, slots[0].Transform.Position) < 0.1f) isAnimating = false;
    }

    public void goBack()
    {
        if (button1 == null || button2 == null) return;
        float step = Time.DeltaTime * speed;
        var t1 = button1.Transform;
        var t2 = button2.Transform;
        t1.LocalPosition = MathX.MoveTowards(t1.LocalPosition, Vector3.Zero, step);
        t2.LocalPosition = MathX.MoveTowards(t2.LocalPosition, Vector3.Zero, step);
        if (t1.LocalPosition.Length() < 0.1f)
        {
            isGoingBack = false;
            button1.Object.SetActive(false);
            button2.Object.SetActive(false);
        }
    }
}
