using System.Numerics;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Tests.UI;

/// <summary>A headless host with one scene built by the test, and helpers to find widgets on screen.</summary>
public abstract class UiFixture : IDisposable
{
    protected readonly HeadlessHost Host;
    protected Scene Scene = null!;
    protected Canvas Canvas = null!;

    protected UiFixture(int width = 720, int height = 1280)
    {
        Host = new HeadlessHost(width: width, height: height);
    }

    /// <summary>Builds the scene with a canvas (passed to build) and runs one frame so everything is laid out.</summary>
    protected void Build(Action<Canvas> build)
    {
        Host.Scenes.Register("T", s =>
        {
            Scene = s;
            Canvas = Ui.CreateCanvas(s, "Canvas");
            build(Canvas);
        });
        Host.Start("T");
        Host.RunFrames(1);
    }

    public void Dispose() => Host.Dispose();

    protected static Vector2 Center(Component c) => c.Object.GetComponent<RectTransform>()!.ScreenRect.Center;

    protected void Click(Component c) => Host.Click(Center(c));

    /// <summary>Records what the 3D scene's pointer sees.</summary>
    protected sealed class ScenePointerWatcher : Component
    {
        public readonly List<string> Seen = new();

        protected override void OnUpdate()
        {
            if (Input.PointerPressed) Seen.Add("down");
            if (Input.PointerReleased) Seen.Add("up");
        }
    }
}
