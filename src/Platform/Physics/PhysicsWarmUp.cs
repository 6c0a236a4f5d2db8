using System.Numerics;

namespace Zest.Platform;

/// <summary>
/// A small world of boxes and a ball, played in a throwaway scene once per process: bodies landing on a floor
/// and on each other, kinematic boxes and a kinematic trigger passing each other, a fast kinematic knife
/// through the pile, a kinematic body let go to fall, one falling into a trigger and removed, the rest left
/// to fall asleep. The physics engine compiles the code for each of these the first time it runs it (tens of
/// milliseconds for a first contact); <see cref="PhysicsWorld.WarmUp"/> asks for it while a scene loads.
/// </summary>
internal static class PhysicsWarmUp
{
    const int Steps = 150;
    static int _done;

    /// <summary>Runs the warm-up the first time it is called in the process; later calls return at once.</summary>
    public static void EnsureRun(GameHost host)
    {
        if (Interlocked.Exchange(ref _done, 1) != 0) return;
        PhysicsWorld.WarmUpOwnTests();
        Rigidbody? carrier = null, sword = null, letGo = null, knife = null;
        SceneObject? dropped = null;
        WarmUpScene.Run(host, "physics warm-up", scene =>
        {
            Box(scene, "Floor", new Vector3(0, -0.25f, 0), new Vector3(8, 0.5f, 8), body: null);
            var pool = Box(scene, "Pool", new Vector3(7, -3, 0), new Vector3(4, 1, 8), body: null);
            pool.GetComponent<BoxCollider>()!.IsTrigger = true;
            pool.AddComponent<Listener>();

            Box(scene, "Low", new Vector3(0, 1, 0), Vector3.One, Dynamic);
            Box(scene, "High", new Vector3(0.2f, 2.6f, 0.1f), new Vector3(0.8f, 0.6f, 0.9f), Dynamic).AddComponent<Listener>();
            dropped = Box(scene, "Over The Edge", new Vector3(6.5f, 1.5f, 0), new Vector3(0.6f, 0.6f, 0.6f), Dynamic);
            var ball = scene.CreateObject("Ball");
            ball.Transform.Position = new Vector3(-2, 1.5f, 1);
            ball.AddComponent<SphereCollider>(c => c.Radius = 0.4f);
            ball.AddComponent<Rigidbody>();

            carrier = Box(scene, "Carrier", new Vector3(-3, 0.5f, -2), new Vector3(0.9f, 0.9f, 0.9f), Kinematic).GetComponent<Rigidbody>();
            letGo = Box(scene, "Let Go", new Vector3(-3, 2.5f, -2), new Vector3(0.5f, 0.5f, 0.5f), Kinematic).GetComponent<Rigidbody>();
            var blade = scene.CreateObject("Sword");
            blade.Transform.Position = new Vector3(-3, 3, -2);
            sword = blade.AddComponent<Rigidbody>(Kinematic);
            var edge = scene.CreateObject("Edge", blade.Transform);
            edge.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
            edge.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.2f, 1, 2); c.IsTrigger = true; });
            edge.AddComponent<Listener>();
            knife = Box(scene, "Knife", new Vector3(-2.5f, 0.5f, 0), new Vector3(0.3f, 1, 1), Kinematic).GetComponent<Rigidbody>();
            knife!.ContinuousCollision = true;
        }, Steps, (scene, step) =>
        {
            float dt = scene.Host.Clock.FixedDeltaTime;
            if (carrier != null) carrier.Transform.Position += new Vector3(1.5f * dt, 0, 0);
            if (knife != null && step < 20) knife.Transform.Position += new Vector3(8 * dt, 0, 0);
            // The sword comes down through the carrier and goes back up.
            if (sword != null) sword.Transform.Position += new Vector3(0, step < 30 ? -4 * dt : step < 60 ? 4 * dt : 0, 0);
            if (step == 40 && letGo != null)
            {
                // As a cut piece is let go: its collider made anew, falling from now on.
                letGo.GetComponent<Collider>()?.Destroy();
                letGo.IsKinematic = false;
                letGo.UseGravity = true;
                letGo.AddComponent<BoxCollider>();
                letGo.Transform.SetParent(null, worldPositionStays: true);
            }
            if (step == 90) dropped?.Destroy();
        });
    }

    static void Dynamic(Rigidbody r) { }

    static void Kinematic(Rigidbody r)
    {
        r.IsKinematic = true;
        r.UseGravity = false;
    }

    static SceneObject Box(Scene scene, string name, Vector3 at, Vector3 size, Action<Rigidbody>? body)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>(c => c.Size = size);
        if (body != null) o.AddComponent(body);
        return o;
    }

    /// <summary>Takes the contact and trigger calls, so their delivery runs too.</summary>
    sealed class Listener : Component
    {
        protected override void OnContactEntered(Contact contact) { }
        protected override void OnTriggerEntered(Collider other) { }
    }
}
