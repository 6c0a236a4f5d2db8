using System.Globalization;
using System.Numerics;
using Zest.Game.Session;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Peel;

/// <summary>
/// The transparency peeler: like the texture peeler, a drag clears the skin's texels under a square brush
/// (so the flesh inside shows) and copies them into a strip, here one of its own kind (<see cref="OutSidePeel"/>,
/// pooled under "pear_peel") that falls when the pointer lets go; its own text shows the percentage peeled.
/// It reads the pointer itself.
/// </summary>
public sealed class TransPeeler : Component
{
    public const string StripTag = "pear_peel";

    /// <summary>Brush half-size in texels.</summary>
    public int SIZE = 40;

    public Mesh? currentMesh;
    public Texture2D? currentTexture;
    public SceneObject? copy;
    public OutSidePeel? outSidePeel;
    public Label? progress;
    public float peeled;
    public int shouldPeel;
    public bool down;

    protected override void OnStart()
    {
        copy = null;
        peeled = 0;
        var r = GetComponent<MeshRenderer>();
        currentMesh = r?.Mesh;
        if (r?.SharedMaterial?.MainTexture is { } source)
        {
            currentTexture = new Texture2D(source, source.Name + " (peeling)") { MipMaps = false };
            r.Material.MainTexture = currentTexture;
        }
        shouldPeel = currentTexture == null ? 0 : currentTexture.Width * currentTexture.Height;
        ObjectPooler.Instance?.init();
    }

    protected override void OnDestroyed() => currentTexture?.Destroy();

    protected override void OnUpdate()
    {
        if (Input.PointerPressed) down = true;
        if (!down) return;
        if (Input.PointerReleased)
        {
            down = false;
            if (copy != null && copy.GetComponent<Rigidbody>() == null) copy.AddComponent<Rigidbody>();
            copy = null;
            return;
        }
        if (!Input.PointerHeld || Scene.MainCamera is not { } cam) return;
        var ray = cam.ScreenPointToRay(Input.PointerPosition);
        var collider = GetComponent<MeshCollider>();
        if (collider == null || !collider.Raycast(ray, 100f, out var hit)) return;
        if (copy == null) createCopy();
        drawOnTexture(hit.TextureCoord);
    }

    /// <summary>Takes a strip from the pool and puts it where the fruit is, a little towards the camera.</summary>
    public void createCopy()
    {
        var strip = ObjectPooler.Instance?.GetPooledObject(StripTag);
        if (strip == null)
        {
            Log.Error($"no strip tagged '{StripTag}' could be taken from the pool; peeling goes on without one");
            return;
        }
        strip.Transform.LocalScale = Transform.LocalScale;
        strip.Transform.LocalRotation = Transform.LocalRotation;
        strip.Transform.Position = Transform.Position + new Vector3(0, 0, -0.5f);
        outSidePeel = strip.GetComponent<OutSidePeel>();
        strip.SetActive(true);
        copy = strip;
    }

    /// <summary>Clears the opaque texels of the square brush around a texture coordinate into the strip, and shows the percentage.</summary>
    public void drawOnTexture(Vector2 coord)
    {
        if (currentTexture == null) return;
        int w = currentTexture.Width, h = currentTexture.Height;
        int x = (int)(coord.X * w), y = (int)(coord.Y * h);
        var px = currentTexture.Pixels;
        var strip = outSidePeel?.copyTexture;
        var stripPx = strip != null && strip.Width == w && strip.Height == h ? strip.Pixels : null;
        int x0 = Math.Max(0, x - SIZE), x1 = Math.Min(w - 1, x + SIZE - 1);
        int y0 = Math.Max(0, y - SIZE), y1 = Math.Min(h - 1, y + SIZE - 1);
        for (int j = y0; j <= y1; j++)
            for (int i = x0; i <= x1; i++)
            {
                ref var texel = ref px[j * w + i];
                if (texel.A == 0) continue;
                peeled += 1;
                if (stripPx != null) stripPx[j * w + i] = texel;
                texel.A = 0;
            }
        if (x1 >= x0 && y1 >= y0)
        {
            currentTexture.MarkWritten(x0, y0, x1 - x0 + 1, y1 - y0 + 1);
            strip?.MarkWritten(x0, y0, x1 - x0 + 1, y1 - y0 + 1);
        }
        currentTexture.Apply();
        strip?.Apply();
        if (progress != null) progress.Text = (peeled / shouldPeel * 100f).ToString(CultureInfo.InvariantCulture) + "%";
    }
}
