using System.Numerics;
using Zest.Platform;

namespace Zest.Game.Peel;

/// <summary>
/// The blade holder: rides on the fruit's surface under the pointer, leaning with the surface. It is seen only
/// where it touched the fruit: while the held pointer is off the fruit it hides, since left behind where it last
/// was (or at its start, far down at the right, before any touch) it would stand away from the player's hand.
/// </summary>
public sealed class BladeScript : Component
{
    /// <summary>The holder's idle animation, played while the blade rests.</summary>
    public Component? animator;
    public SceneObject? bladeModel;
    public bool canMove;

    bool _modelShown, _peelerShown, _onFruit;
    MeshRenderer? _peeler;

    public void FollowMouse3D(Vector3 position, Vector3 up)
    {
        var current = Transform.Up;
        var towards = up - current;
        float step = Time.DeltaTime;
        var next = towards.Length() <= step ? up : current + Vector3.Normalize(towards) * step;
        if (next.LengthSquared() > 1e-8f) Transform.SetUp(next);
        Transform.Position = position;
        canMove = true;
        SetOnFruit(true);
    }

    /// <summary>The held pointer's ray missed the fruit: the holder stays where it was, out of sight.</summary>
    public void OffFruit() => SetOnFruit(false);

    /// <summary>Whether the holder stands where it last touched the fruit (its blade may show).</summary>
    public bool OnFruit => _onFruit;

    /// <summary>Replaces the blade model (the old one is destroyed); the new one shows as the old one did.</summary>
    public void seBlade(SceneObject selectedBlade)
    {
        if (bladeModel != null && !bladeModel.IsDestroyed) bladeModel.Destroy();
        bladeModel = selectedBlade;
        Apply();
    }

    /// <summary>Shows or hides the peeler's own model (the child "Model").</summary>
    public void activatePeeler(bool show)
    {
        _peelerShown = show;
        Apply();
    }

    public void showBladeModel(bool show)
    {
        _modelShown = show;
        Apply();
    }

    void SetOnFruit(bool on)
    {
        if (_onFruit == on) return;
        _onFruit = on;
        Apply();
    }

    void Apply()
    {
        bladeModel?.SetActive(_modelShown && _onFruit);
        _peeler ??= Transform.Find("Model")?.Object.GetComponent<MeshRenderer>();
        if (_peeler != null) _peeler.Enabled = _peelerShown && _onFruit;
    }

    public void animate(bool animate)
    {
        if (animator != null) animator.Enabled = animate;
        if (animate && canMove)
        {
            Transform.Position += new Vector3(0, 0, -0.5f);
            canMove = false;
        }
    }
}
