using System.Numerics;
using Zest.Platform;

namespace Zest.Game.Peel;

/// <summary>The blade holder: rides on the fruit's surface under the pointer, leaning with the surface.</summary>
public sealed class BladeScript : Component
{
    /// <summary>The holder's idle animation, played while the blade rests.</summary>
    public Component? animator;
    public SceneObject? bladeModel;
    public bool canMove;

    public void FollowMouse3D(Vector3 position, Vector3 up)
    {
        var current = Transform.Up;
        var towards = up - current;
        float step = Time.DeltaTime;
        var next = towards.Length() <= step ? up : current + Vector3.Normalize(towards) * step;
        if (next.LengthSquared() > 1e-8f) Transform.SetUp(next);
        Transform.Position = position;
        canMove = true;
    }

    /// <summary>Replaces the blade model (the old one is destroyed; the new one starts hidden).</summary>
    public void seBlade(SceneObject selectedBlade)
    {
        if (bladeModel != null && !bladeModel.IsDestroyed) bladeModel.Destroy();
        bladeModel = selectedBlade;
        bladeModel.SetActive(false);
    }

    /// <summary>Shows or hides the peeler's own model (the child "Model").</summary>
    public void activatePeeler(bool show)
    {
        var r = Transform.Find("Model")?.Object.GetComponent<MeshRenderer>();
        if (r != null) r.Enabled = show;
    }

    public void showBladeModel(bool show) => bladeModel?.SetActive(show);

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
