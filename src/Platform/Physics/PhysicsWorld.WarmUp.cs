using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Zest.Platform;

public sealed partial class PhysicsWorld
{
    static int _warmedUp;

    /// <summary>
    /// Once per process: a few steps of a small throwaway world (boxes dropped on a floor and on each other, a
    /// kinematic box sweeping through them), so the engine's collision and solver code is compiled while a
    /// scene loads rather than in the frame its first bodies meet (a stall of 50-130 ms on a busy machine).
    /// </summary>
    public void WarmUp()
    {
        if (Interlocked.Exchange(ref _warmedUp, 1) != 0) return;
        // Steps of every world take turns: the engine's pools are the process's.
        lock (StepGate)
        {
            using var world = new World { SolveMode = SolveMode.Deterministic, SubstepCount = _substeps };
            var floor = world.CreateRigidBody();
            floor.AddShape(new BoxShape(4f, 0.5f, 4f));
            floor.Position = new JVector(0, -0.25f, 0);
            floor.MotionType = MotionType.Static;
            for (int i = 0; i < 6; i++)
            {
                var box = world.CreateRigidBody();
                box.AddShape(new BoxShape(0.48f));
                box.Position = new JVector(-1.2f + i * 0.45f, 0.3f + i % 2 * 0.5f, 0.1f * i);
            }
            var knife = world.CreateRigidBody();
            knife.AddShape(new BoxShape(0.3f, 1f, 1f));
            knife.Position = new JVector(-2.5f, 0.5f, 0);
            knife.MotionType = MotionType.Kinematic;
            knife.EnableCcd = true;
            knife.Velocity = new JVector(8f, 0, 0);
            for (int i = 0; i < 12; i++) world.Step(1f / 50f, false);

            // Our own tests of kinematic bodies against parked ones use these two.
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
}
