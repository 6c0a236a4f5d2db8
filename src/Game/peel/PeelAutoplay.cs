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

    protected override void OnStart()
    {
        _random = new Random(1234 + (LevelController.Instance?.currentLevel ?? 0));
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
        var a = FindSkinOnScreen(peeler, cam);
        if (a == null)
        {
            _wait = 5;
            return;
        }
        var b = FindSkinOnScreen(peeler, cam, a) ?? a.Value + new Vector2(60, -40);
        var spacing = lc.followMouse?.spacing ?? Vector3.Zero;
        var from = a.Value - new Vector2(spacing.X, spacing.Y);
        var to = b - new Vector2(spacing.X, spacing.Y);
        _pointer!.Press(from).DragTo(to, strokeFrames).Release();
        _wait = pauseFrames;
    }

    /// <summary>A screen point over skin that is still opaque and faces the camera, or null.</summary>
    Vector2? FindSkinOnScreen(StaticPeeler peeler, Camera cam, Vector2? near = null)
    {
        var tex = peeler.currentTexture;
        var renderer = peeler.GetComponent<MeshRenderer>();
        var mesh = renderer?.Mesh;
        if (mesh == null || mesh.UV.Length == 0) return null;
        var px = tex.Pixels;
        var m = peeler.Transform.LocalToWorldMatrix;
        var screen = Input.ScreenSize;
        Vector2? best = null;
        float bestScore = float.MaxValue;
        var tris = mesh.Triangles;
        int triCount = mesh.TriangleCount;
        for (int attempt = 0; attempt < 160; attempt++)
        {
            int t = _random.Next(triCount);
            int i0 = tris[t * 3], i1 = tris[t * 3 + 1], i2 = tris[t * 3 + 2];
            var w0 = Vector3.Transform(mesh.Vertices[i0], m);
            var w1 = Vector3.Transform(mesh.Vertices[i1], m);
            var w2 = Vector3.Transform(mesh.Vertices[i2], m);
            var centre = (w0 + w1 + w2) / 3f;
            var normal = Vector3.Cross(w1 - w0, w2 - w0);
            if (Vector3.Dot(normal, centre - cam.Transform.Position) >= 0) continue; // faces away
            var uv = (mesh.UV[i0] + mesh.UV[i1] + mesh.UV[i2]) / 3f;
            int x = Math.Clamp((int)(uv.X * tex.Width), 0, tex.Width - 1);
            int y = Math.Clamp((int)(uv.Y * tex.Height), 0, tex.Height - 1);
            if (px[y * tex.Width + x].A == 0) continue;
            var s = cam.WorldToScreenPoint(centre);
            if (s.Z <= 0 || s.X < 20 || s.Y < 20 || s.X > screen.X - 20 || s.Y > screen.Y - 20) continue;
            var p = new Vector2(s.X, s.Y);
            // Keep clear of the HUD's top and bottom bands.
            if (p.Y > screen.Y * 0.8f || p.Y < screen.Y * 0.18f) continue;
            float score = near is { } n ? MathF.Abs(Vector2.Distance(n, p) - screen.X * 0.25f) : _random.NextSingle();
            if (score < bestScore)
            {
                bestScore = score;
                best = p;
            }
        }
        return best;
    }
}
