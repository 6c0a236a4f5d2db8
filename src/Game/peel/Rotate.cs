using System.Numerics;
using Zest.Platform;

namespace Zest.Game.Peel;

/// <summary>
/// On the fruit: turns it at the level's speed and, while the pointer is held, moves it up or down towards
/// one of two heights. On a peel strip: keeps it in front of the fruit until it falls, and turning with it.
/// </summary>
public sealed class Rotate : Component
{
    public bool isPeel;
    public Transform? trans;
    public Vector3 position;
    public Vector3 targetPosition;
    public bool move;

    Rigidbody? _body;

    protected override void OnStart()
    {
        trans = Transform;
        position = Vector3.Zero;
        targetPosition = Vector3.Zero;
        _body = GetComponent<Rigidbody>();
    }

    protected override void OnUpdate()
    {
        var level = LevelController.Instance;
        if (level == null || trans == null) return;
        if (isPeel)
        {
            var fruit = level.currentPeeler?.Transform;
            if (fruit == null) return;
            if (_body == null || !_body.UseGravity) trans.Position = fruit.Position + new Vector3(0, 0, -0.5f);
            trans.Rotation = fruit.Rotation;
            return;
        }

        trans.Rotate(Vector3.UnitY, level.currentRotationSpeed * Time.DeltaTime, Space.Self);
        if (Input.PointerPressed) move = true;
        if (Input.PointerReleased) move = false;
        else if (move) VerticalFollow(level);
    }

    void VerticalFollow(LevelController level)
    {
        float y = Input.PointerPosition.Y > Input.ScreenHeight / 2.5f ? level.minY : level.maxY;
        targetPosition = position + new Vector3(0, y, 0);
        trans!.Position = MathX.MoveTowards(trans.Position, targetPosition, Time.DeltaTime * level.fruitMovementSpeedMultiplier);
    }
}
