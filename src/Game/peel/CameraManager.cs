/*
 * Holds the camera still until a press latches animate, then moves it at 10 units a second towards
 * the point OnStart built from its starting x and y and PlayingZ. On arrival, playing ends the
 * movement and LevelController starts the level; OnLateUpdate goes on turning the camera to
 * lookAt.
 */
using System.Numerics;
using Zest.Platform;

namespace Zest.Game.Peel;

/// <summary>The camera: a short move to its playing position at the first touch, then it stays; it always faces the fruit.</summary>
public sealed class CameraManager : Component
{
    public const float PlayingZ = -9.55f;

    public Transform? trans;
    public Vector3 position;
    public Transform? lookAt;
    public bool animate;
    public bool playing;

    protected override void OnStart()
    {
        trans = Transform;
        position = new Vector3(trans.Position.X, trans.Position.Y, PlayingZ);
    }

    protected override void OnUpdate()
    {
        if (playing || trans == null) return;
        if (Input.PointerPressed) animate = true;
        else if (!animate) return;
        trans.Position = MathX.MoveTowards(trans.Position, position, 10f * Time.DeltaTime);
        // Within 0.1 units it snaps to the exact target, and setting playing keeps startLevel from
        // being called again on later frames.
        if (Vector3.Distance(trans.Position, position) < 0.1f)
        {
            trans.Position = position;
            playing = true;
            LevelController.Instance?.startLevel();
        }
    }

    protected override void OnLateUpdate()
    {
        if (lookAt != null && !lookAt.Object.IsDestroyed) Transform.LookAt(lookAt.Position);
    }

    public void init(Transform target) => lookAt = target;
    public void followMouse() { }
    public void resetFollowMouse() { }
}
