using System.Numerics;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Peel;

/// <summary>
/// Plays the peeling game by itself through the real pointer path: it aims at skin that is still on the
/// fruit and facing the camera, drags across it in strokes, lets go between strokes so strips fall, and once
/// three stars are lit presses the buttons of the end-of-level panel to go on to the next level.
/// </summary>
public sealed class PeelAutoplay : Component
{
    public UIGameCanvasManager? hud;
    public int strokeFrames = 26;
    public int pauseFrames = 3;

    ScriptedPointer? _pointer;
    Random _random = null!;
    int _wait;
    bool _sawPanel;
    int _misses;

    protected override void OnStart()
    {
        // Its own stream from the scene's seed: a replay, which has no autoplayer, draws the same gameplay numbers.
        _random = Scene.RandomFor("autoplay");
        _pointer = Host.PointerScript ??= new ScriptedPointer();
    }

    protected override void OnDestroyed()
    {
        // Hand the pointer back in a released state for whatever scene comes next.
        _pointer?.Release();
    }

    protected override void OnUpdate()
    {
        var lc = LevelController.Instance;
        if (_pointer == null || lc?.currentPeeler == null) return;
        if (_pointer.PendingSteps > 0) return;
        if (_wait-- > 0) return;

        var panel = hud?.endGamePanel;
        if (panel != null && panel.Object.ActiveInHierarchy)
        {
            _sawPanel = true;
            if (panel.nextButton is { } next && next.Object.ActiveInHierarchy) ClickWidget(next.Rect);
            return;
        }
        if (lc.numStars >= 3 || _sawPanel)
        {
            _wait = 10; // the scene's controls open the panel; wait for it
            return;
        }
        if (lc.speedIndex < 5 && lc.speedUpBtn != null && lc.isPlaying)
        {
            ClickWidget(lc.speedUpBtn.Rect);
            return;
        }
        Stroke(lc);
    }

    void ClickWidget(RectTransform rect)
    {
        var r = rect.ScreenRect;
        _pointer!.Tap(r.Center);
        _wait = pauseFrames;
    }

    void Stroke(LevelController lc)
    {
        var cam = Scene.MainCamera;
        if (cam == null) return;
        var peeler = lc.currentPeeler!;
        int size = lc.followMouse?.peelerSize ?? 40;
        var spacing = lc.followMouse?.spacing ?? Vector3.Zero;
        var offset = new Vector2(spacing.X, spacing.Y);
        var a = BestPoint(peeler, cam, size, offset, null);
        if (a == null)
        {
            // Nothing left in view: tilt the fruit by holding low or high on the screen (it moves up or down,
            // and the camera, which faces it, shows its bottom or top), alternating.
            var screen = Input.ScreenSize;
            float y = (_misses++ % 2 == 0) ? screen.Y * 0.26f : screen.Y * 0.74f;
            var at = new Vector2(screen.X * (0.3f + 0.4f * _random.NextSingle()), y);
            _pointer!.Press(at).Hold(45).Release();
            _wait = pauseFrames;
            return;
        }
        _misses = 0;
        var b = BestPoint(peeler, cam, size, offset, a) ?? a.Value;
        _pointer!.Press(a.Value).DragTo(b, strokeFrames).Release();
        _wait = pauseFrames;
    }

    /// <summary>
    /// The screen point (before the indicator's offset) whose brush would clear the most skin, found by casting
    /// rays through random points over the fruit and sampling the working texture around each hit.
    /// </summary>
    Vector2? BestPoint(StaticPeeler peeler, Camera cam, int size, Vector2 offset, Vector2? near)
    {
        var tex = peeler.currentTexture;
        var px = tex.Pixels;
        int w = tex.Width, h = tex.Height;
        var renderer = peeler.GetComponent<MeshRenderer>();
        if (renderer?.Mesh == null) return null;
        var box = ScreenBox(renderer.WorldBounds, cam);
        var screen = Input.ScreenSize;
        // Stay clear of the HUD's bars at the top and bottom.
        float yMin = Math.Max(box.Y, screen.Y * 0.2f), yMax = Math.Min(box.YMax, screen.Y * 0.78f);
        float xMin = Math.Max(box.X, 8), xMax = Math.Min(box.XMax, screen.X - 8);
        if (yMax <= yMin || xMax <= xMin) return null;
        Vector2? best = null;
        int bestScore = 0;
        float reach = near == null ? float.MaxValue : screen.X * 0.3f;
        for (int k = 0; k < 40; k++)
        {
            var p = new Vector2(xMin + _random.NextSingle() * (xMax - xMin), yMin + _random.NextSingle() * (yMax - yMin));
            if (near is { } n && Vector2.Distance(n, p) > reach) continue;
            var ray = cam.ScreenPointToRay(p + offset);
            if (!Scene.Physics.Raycast(ray, 100f, out var hit) || hit.Collider?.Object != peeler.Object) continue;
            int cx = (int)(hit.TextureCoord.X * w), cy = (int)(hit.TextureCoord.Y * h);
            int score = 0;
            for (int oy = -2; oy <= 2; oy++)
                for (int ox = -2; ox <= 2; ox++)
                {
                    int x = cx + ox * size * 2 / 5, y = cy + oy * size * 2 / 5;
                    if ((uint)x < (uint)w && (uint)y < (uint)h && px[y * w + x].A != 0) score++;
                }
            if (score > bestScore)
            {
                bestScore = score;
                best = p;
            }
        }
        return best;
    }

    static RectF ScreenBox(Bounds b, Camera cam)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = b.Center + new Vector3(
                (i & 1) == 0 ? -b.Extents.X : b.Extents.X,
                (i & 2) == 0 ? -b.Extents.Y : b.Extents.Y,
                (i & 4) == 0 ? -b.Extents.Z : b.Extents.Z);
            var s = cam.WorldToScreenPoint(corner);
            x0 = MathF.Min(x0, s.X); x1 = MathF.Max(x1, s.X);
            y0 = MathF.Min(y0, s.Y); y1 = MathF.Max(y1, s.Y);
        }
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }
}
