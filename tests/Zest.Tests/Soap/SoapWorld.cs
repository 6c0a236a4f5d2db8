using System.Numerics;
using Zest.Game.Soap;
using Zest.Platform;

namespace Zest.Tests.Soap;

/// <summary>
/// The soap scene as the game builds it, in a headless host, with its opening played out: the game is
/// running on the first layer when the constructor returns.
/// </summary>
sealed class SoapWorld : IDisposable
{
    public readonly GameBoot Boot;

    public SoapWorld(int? minItems = null, int? layers = null, Action<GameBoot>? beforeScene = null, bool autoplay = false, string? dataDir = null, bool waitForGame = true)
    {
        Boot = new GameBoot(autoplay: autoplay, dataDir: dataDir).Start();
        beforeScene?.Invoke(Boot);
        Boot.Enter(SoapCuttingScene.Name);
        // Editor values of the scene a test wants smaller.
        if (minItems is { } m) Game.minItemsCount = m;
        if (layers is { } n) Game.layers.RemoveRange(n, Game.layers.Count - n);
        if (waitForGame && !autoplay) Host.RunUntil(() => Game.isPlaying, 2000, "the opening to end");
        else Host.RunFrames(2);
    }

    public HeadlessHost Host => Boot.Host;
    public Scene Scene => Host.ActiveScene;
    public SoapCuttingGameManager Game => SoapCuttingGameManager.Instance!;
    public KnifeManager Knife => Scene.FindComponent<KnifeManager>()!;
    public SoapBar Bar => Scene.FindComponent<SoapBar>()!;
    public SoapCuttingCanvasManager Canvas => Scene.FindComponent<SoapCuttingCanvasManager>()!;

    /// <summary>The screen point that puts the knife at (x, z) of the bar.</summary>
    public Vector2 At(float x, float z) => KnifeManager.ScreenPointFor(Scene.MainCamera!, new Vector2(x, z), Knife.spacing);

    /// <summary>A press and release far off the bar: the knife goes there, touches nothing, and the release is judged.</summary>
    public void Release()
    {
        Host.Click(At(-30f, -30f));
        Host.RunFrames(1);
    }

    /// <summary>A drag of the knife across the bar along z at x, then the release.</summary>
    public void Stroke(float x, float fromZ = 4.5f, float toZ = -4.5f, int frames = 30)
    {
        Host.Pointer.Press(At(x, fromZ)).DragTo(At(x, toZ), frames).Release();
        Host.RunPointerScript();
    }

    /// <summary>Drops boxes onto the barrier beside the bar, and waits until it has taken them all.</summary>
    public void DropOnBarrier(int count)
    {
        var dropped = new List<SceneObject>();
        for (int i = 0; i < count; i++)
        {
            var o = Scene.CreateObject("dropped");
            o.Transform.Position = new Vector3(20f + i * 1.2f, SoapCuttingScene.BarrierHeight + 3f, 20f);
            o.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.5f));
            o.AddComponent<Rigidbody>();
            dropped.Add(o);
        }
        Host.RunUntil(() => dropped.All(o => o.IsDestroyed), 300, "the barrier to take the dropped boxes");
    }

    public void Dispose() => Boot.Dispose();
}
