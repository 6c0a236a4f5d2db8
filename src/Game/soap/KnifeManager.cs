using System.Numerics;
using Zest.Game.Session;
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

    /// <summary>Pops heard at most this often: a sweep knocks loose dozens of pieces a second, a crackle, not a roar.</summary>
    public float popInterval = 0.03f;

    float _lastPop = float.NegativeInfinity;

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

    /// <summary>
    /// The screen point that puts the knife at (x, z), the inverse of its rule: the point one unit in front
    /// of the camera moves linearly with the screen point, and the knife ten times as far (for players
    /// that drive the real pointer: the autoplayer, tests).
    /// </summary>
    public static Vector2 ScreenPointFor(Camera cam, Vector2 knife, float spacing = 0f)
    {
        var size = cam.ScreenSize;
        var o = cam.ScreenToWorldPoint(new Vector3(0, 0, 1));
        var ax = cam.ScreenToWorldPoint(new Vector3(size.X, 0, 1)) - o;
        var ay = cam.ScreenToWorldPoint(new Vector3(0, size.Y, 1)) - o;
        // Solve o + ax * s + ay * t = (knife - spacing) / 10 in x and z.
        float tx = (knife.X - spacing) / 10f - o.X, tz = knife.Y / 10f - o.Z;
        float det = ax.X * ay.Z - ay.X * ax.Z;
        if (MathF.Abs(det) < 1e-8f) return size * 0.5f;
        float s = (tx * ay.Z - ay.X * tz) / det;
        float t = (ax.X * tz - tx * ax.Z) / det;
        return new Vector2(s * size.X, t * size.Y);
    }

    protected override void OnContactEntered(Contact contact)
    {
        var piece = contact.Other;
        if (piece.Tag == PoppedTag) return;
        // Only pieces have bodies here; anything else the knife meets is left alone.
        var body = contact.OtherRigidbody ?? piece.GetComponent<Rigidbody>();
        if (body == null) return;
        var clip = SoapCuttingGameManager.Instance?.popAudioClip;
        var source = piece.AddComponent<AudioSource>(s => s.Clip = clip);
        if (clip != null && MyUtilities.hasSound() && Time.Time - _lastPop >= popInterval)
        {
            _lastPop = Time.Time;
            source.Volume = 0.55f + 0.4f * Scene.RandomFor("audio").NextSingle();
            source.Play();
        }
        piece.Tag = PoppedTag;
        body.Release();
        body.UseGravity = true;
        body.AddImpulse(pushForce);
        Log.Write("Pushed");
        Popped?.Invoke(piece);
    }
}
