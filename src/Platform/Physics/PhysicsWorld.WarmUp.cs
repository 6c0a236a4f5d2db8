using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Zest.Platform;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Once per process, while a scene loads: plays <see cref="PhysicsWarmUp"/>'s small world, so the engine's
    /// collision and solver code, and ours around it, is compiled before the first bodies meet in play rather
    /// than in that frame (a stall of 35-130 ms on a busy machine).
    /// </summary>
    public void WarmUp() => PhysicsWarmUp.EnsureRun(_scene.Host);

    /// <summary>Our own tests of kinematic bodies against parked ones, run once each.</summary>
    internal static void WarmUpOwnTests()
    {
        // The engine's pools are the process's: steps and tests of all worlds take turns.
        lock (StepGate) OwnTests();
    }

    static void OwnTests()
    {
        var a = new BoxShape(0.5f);
        var b = new BoxShape(0.5f);
        var q = JQuaternion.Identity;
        var pa = JVector.Zero;
        var pb = new JVector(0.4f, 0, 0);
        NarrowPhase.Collision(a, b, q, q, pa, pb, out _, out _, out _, out float _);
        var v = new JVector(5f, 0, 0);
        var zero = JVector.Zero;
        NarrowPhase.Sweep(a, b, q, q, pa, new JVector(2f, 0, 0), v, zero, zero, zero, 0.5f, 0.5f, 1f, out _, out _, out _, out float _);
    }
}
