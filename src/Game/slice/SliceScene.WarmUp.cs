using System.Numerics;
using Zest.Platform;

namespace Zest.Game.Slice;

public static partial class SliceScene
{
    static int _chopWarmed;

    /// <summary>The first build in the process plays the warm-up chop; restarts find its code compiled.</summary>
    static void WarmUpChopOnce(GameHost host, SceneObject fruitTemplate, SliceEffectManager effects)
    {
        if (Interlocked.Exchange(ref _chopWarmed, 1) != 0) return;
        if (WarmUpChop(host, fruitTemplate, effects) == 0) host.Log.Write("slicing warm-up: the chop missed");
    }

    /// <summary>
    /// One chop played in a throwaway scene while the slicing scene loads: a blade comes down through a fruit
    /// on a carrier, the front piece drops, juice and a splash play out. The first real chop then runs code
    /// that is compiled already (it cost the first cut some 15-25 ms of the frame). Nothing of it stays, and
    /// the scene's score, sounds and effects are not touched.
    /// </summary>
    /// <returns>the pieces the chop made (none means the warm-up missed and warmed nothing)</returns>
    /// <remarks>Compiled code is the process's: <see cref="Build"/> plays it once per process.</remarks>
    internal static int WarmUpChop(GameHost host, SceneObject fruitTemplate, SliceEffectManager effects)
    {
        Blade? blade = null;
        int pieces = 0;
        WarmUpScene.Run(host, "slicing warm-up", scene =>
        {
            var carrier = scene.CreateObject("Carrier");
            var fruit = scene.Instantiate(fruitTemplate, carrier.Transform);
            fruit.AddComponent<BoxCollider>();
            fruit.AddComponent<Rigidbody>(r => { r.IsKinematic = true; r.UseGravity = false; });

            var sword = scene.CreateObject("Sword");
            sword.Transform.Position = new Vector3(0.1f, 3.5f, 0);
            blade = sword.AddComponent<Blade>(b =>
            {
                b.Hilt = new Vector3(0, 0, -2.5f);
                b.Tip = new Vector3(0, 0, 2.5f);
                b.Edge = -Vector3.UnitY;
            });
            blade.Cut += (_, cut, parts) =>
            {
                pieces += parts.Count;
                var color = cut.GetComponent<SlicingFruit>()?.splashColor ?? Color.White;
                for (int i = 0; i < parts.Count / 2; i++)
                {
                    FruitSliceHandler.Drop(parts[i]);
                    if (effects.slice != null)
                        foreach (var fx in scene.Instantiate(effects.slice).GetComponentsInChildren<ParticleEffect>()) fx.StartColor = color;
                    if (effects.waterSplash != null) scene.Instantiate(effects.waterSplash);
                }
            };
        }, steps: 60, (scene, step) =>
        {
            // Down through the fruit, edge first, in a dozen steps.
            if (blade != null && step < 14) blade.Transform.Position -= new Vector3(0, 0.3f, 0);
        });
        return pieces;
    }
}
