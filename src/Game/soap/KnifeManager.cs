using System.Numerics;
using Zest.Platform;

namespace Zest.Game.Soap;

/// <summary>
/// The knife. While a game runs and the pointer is held it follows the pointer in the horizontal plane of
/// the current layer, ten times as far as the world point under the pointer one unit in front of the camera
/// (the camera stands above the bar, so that point moves over the bar's middle). Every piece it touches is
/// knocked loose: tagged "Popped", freed, given gravity and a push. Letting go asks the game whether the
/// layer is done.
/// </summary>
public sealed class KnifeManager : Component
{
    public const string PoppedTag = "Popped";

    /// <summary>The push every knocked-loose piece gets.</summary>
    public Vector3 pushForce = new(0, 2, -3);

    /// <summary>The knife follows the pointer.</summary>
    public bool isMoving;

    /// <summary>Added to the knife's x.</summary>
    public float spacing;

    /// <summary>Raised for every piece knocked loose (the bar shows the faces it uncovered).</summary>
    public event Action<SceneObject>? Popped;

    protected override void OnUpdate()
    {
        var game = SoapCuttingGameManager.Instance;
        if (game == null || !game.isPlaying) return;
        var input = Input;
        bool pressed = input.PointerPressed;
        if (pressed) isMoving = true;
        if (input.PointerReleased)
        {
            isMoving = false;
            game.checkLayer();
        }
        if (!isMoving || Scene.MainCamera is not { } cam) return;
        var p = input.PointerPosition;
        var w = cam.ScreenToWorldPoint(new Vector3(p.X, p.Y, 1f));
        Transform.Position = new Vector3(spacing + 10f * w.X, game.getY(), 10f * w.Z);
        // A press puts the knife down under the finger: it does not sweep there from where it last was.
        if (pressed) GetComponent<Rigidbody>()?.Teleport();
    }

    protected override void OnContactEntered(Contact contact)
    {
        var piece = contact.Other;
        if (piece.Tag == PoppedTag) return;
        // Only pieces have bodies here; anything else the knife meets is left alone.
        var body = contact.OtherRigidbody ?? piece.GetComponent<Rigidbody>();
        if (body == null) return;
        var clip = SoapCuttingGameManager.Instance?.popAudioClip;
        piece.AddComponent<AudioSource>(s => s.Clip = clip);
        piece.Tag = PoppedTag;
        body.Release();
        body.UseGravity = true;
        body.AddImpulse(pushForce);
        Log.Write("Pushed");
        Popped?.Invoke(piece);
    }
}
