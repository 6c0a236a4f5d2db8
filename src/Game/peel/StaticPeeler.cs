using System.Numerics;
using System.Runtime.InteropServices;
using Zest.Game.Audio;
using Zest.Game.Session;
using Zest.Platform;

namespace Zest.Game.Peel;

/// <summary>
/// The brush on the fruit's outer mesh: a drag casts a ray from the camera, and every opaque texel of the
/// working texture under the brush is cleared (alpha 0, so the flesh shows through), counted, and copied into
/// the current peel strip, which falls when a stroke ends.
/// </summary>
public sealed class StaticPeeler : Component
{
    public SceneObject? peelPrefab;
    public SceneObject? copy;
    public StaticOutSidePeel? outSidePeel;
    public Texture2D currentTexture = null!;
    public Vector3 savedScale = Vector3.One;
    public float peeled;
    public int shouldPeel;
    public float percentageOfTextureUsed = 50f;
    public bool isActive;

    /// <summary>Triangles by texture area, shared by this level's strips.</summary>
    public UvTriangleGrid? triangleGrid;

    /// <summary>Texels cleared by the last brush call (for tests and the autoplayer).</summary>
    public int LastCleared { get; private set; }

    protected override void OnCreated()
    {
        savedScale = Vector3.One;
        copy = null;
        peeled = 0;
        var r = GetComponent<MeshRenderer>();
        var source = r?.SharedMaterial?.MainTexture;
        currentTexture = source != null ? WorkingCopyOf(source) : new Texture2D(4, 4, new Color32(255, 255, 255, 255), "blank");
        if (r != null)
        {
            r.Material.MainTexture = currentTexture;
            if (r.Mesh != null) triangleGrid = UvTriangleGrid.For(r.Mesh);
        }
        isActive = true;
    }

    protected override void OnStart()
    {
        float texels = currentTexture.Width * (float)currentTexture.Height;
        // At least one texel, so progress can never divide by zero on a tiny or empty texture.
        shouldPeel = Math.Max(1, (int)MathF.Floor(percentageOfTextureUsed * texels / 100f));
    }

    protected override void OnDestroyed()
    {
        var t = currentTexture;
        if (t == null || t.IsDestroyed) return;
        // Kept for the next level's copy (one a host); an older spare goes.
        if (_copied && Object.Scene?.Host is { IsDisposed: false } host)
        {
            if (SpareCopies.TryGetValue(host, out var old) && old != t) old.Destroy();
            SpareCopies.AddOrUpdate(host, t);
        }
        else t.Destroy();
    }

    bool _copied;

    // A megabyte made anew every level: the allocation woke the collector in the level's first frame, and in
    // the window a new GPU texture was made for it too. The last level's copy is filled again instead.
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameHost, Texture2D> SpareCopies = new();

    /// <summary>The fruit's picture to peel: a copy of its texture, in the last level's copy when the size fits.</summary>
    Texture2D WorkingCopyOf(Texture2D source)
    {
        Texture2D t;
        if (SpareCopies.TryGetValue(Host, out var spare) && SpareCopies.Remove(Host) && !spare.IsDestroyed
            && spare.Width == source.Width && spare.Height == source.Height)
        {
            t = spare;
            t.SetPixels(source.Pixels);
            t.Apply();
            t.Name = source.Name + " (peeling)";
            t.Filter = source.Filter;
            t.Wrap = source.Wrap;
        }
        else
        {
            spare?.Destroy();
            t = new Texture2D(source, source.Name + " (peeling)");
        }
        // It changes every stroke: no mipmaps (they would be rebuilt each frame and blur the holes).
        t.MipMaps = false;
        _copied = true;
        return t;
    }

    /// <summary>Compiles the brush and the strips' texel loops on a worker (once per process).</summary>
    internal static void PrepareStrokeCode()
    {
        HotCode.PrepareAhead(typeof(StaticPeeler), nameof(drawOnTexture));
        StaticOutSidePeel.PrepareTexelCode();
        if (Interlocked.Exchange(ref _searchesRun, 1) == 0) Background.Run(RunSkinSearches);
    }

    static int _searchesRun;

    /// <summary>
    /// The brush's searches for runs of skin texels are generic library code made for texels on first use, a
    /// dozen methods the first stroke compiled on the main thread: run once here, on a worker, they are made
    /// there. Of every length class the library takes a path of its own for (plain, each vector width), with
    /// a hit at the end, so each path runs to where it finds one.
    /// </summary>
    static void RunSkinSearches()
    {
        foreach (int n in new[] { 3, 6, 13, 27, 67 })
        {
            var skin = new uint[n];
            var holes = new uint[n];
            Array.Fill(skin, 0xFF000000u);
            skin[^1] = 0;
            holes[^1] = 0xFF000000u;
            _ = holes.AsSpan().IndexOfAnyExceptInRange(0u, 0x00FFFFFFu);
            _ = skin.AsSpan().IndexOfAnyInRange(0u, 0x00FFFFFFu);
        }
    }

    // Looked up once: a scene-wide search on every brush call is wasted work mid-stroke.
    BladeScript? _blade;

    /// <summary>Peels under a screen point (pixels from the bottom-left) with a brush of half-size <paramref name="size"/>.</summary>
    public void doPeel(Vector3 mousePosition, int size)
    {
        var cam = Scene.MainCamera;
        if (cam == null) return;
        var ray = cam.ScreenPointToRay(new Vector2(mousePosition.X, mousePosition.Y));
        if (_blade == null || _blade.IsDestroyed)
            _blade = Scene.FindWithTag("blade")?.GetComponent<BladeScript>();
        if (!Scene.Physics.Raycast(ray, 100f, out var hit))
        {
            _blade?.OffFruit();
            return;
        }
        if (MathF.Abs(hit.Point.Z) < 3f) _blade?.FollowMouse3D(hit.Point, hit.Normal);
        else _blade?.OffFruit();
        drawOnTexture(hit.TextureCoord, size);
    }

    /// <summary>The brush: clears the opaque texels of a 2s x 2s square (a disc for the first blade) around a texture coordinate.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void drawOnTexture(Vector2 coord, int size)
    {
        LastCleared = 0;
        if (!isActive) return;
        int W = currentTexture.Width, H = currentTexture.Height;
        int x = (int)(coord.X * W), y = (int)(coord.Y * H);
        int s = size;
        bool circular = GameSessionManager.Instance == null || GameSessionManager.Instance.blade == BladeType.Blade1;
        var level = LevelController.Instance;
        var px = currentTexture.Pixels;
        int cleared = 0;
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        int s2 = s * s;

        int x0 = Math.Max(0, x - s), x1 = Math.Min(W - 1, x + s - 1);
        int y0 = Math.Max(0, y - s), y1 = Math.Min(H - 1, y + s - 1);
        Color32[]? stripPx = copy != null ? outSidePeel?.copyTexture?.Pixels : null;
        var record = copy != null ? outSidePeel?.coloredPixels : null;
        // Row by row, in runs of skin texels: each run is copied into the strip, recorded and made
        // transparent in one go (the set of texels is the brush's; only the record order follows the runs).
        for (int j = y0; j <= y1; j++)
        {
            int i0 = x0, i1 = x1;
            if (circular)
            {
                // The columns of this row inside the disc (i - x)^2 + (j - y)^2 <= s^2.
                int dy = j - y;
                int rem = s2 - dy * dy;
                if (rem < 0) continue;
                int reach = (int)MathF.Sqrt(rem);
                while ((reach + 1) * (reach + 1) <= rem) reach++;
                while (reach * reach > rem) reach--;
                i0 = Math.Max(i0, x - reach);
                i1 = Math.Min(i1, x + reach);
            }
            if (i1 < i0) continue;
            int row = j * W;
            var line = px.AsSpan(row + i0, i1 - i0 + 1);
            var bits = MemoryMarshal.Cast<Color32, uint>(line);
            int at = 0;
            while (at < bits.Length)
            {
                // Alpha is the top byte: a texel is skin when its value is above 0x00FFFFFF.
                int start = bits[at..].IndexOfAnyExceptInRange(0u, 0x00FFFFFFu);
                if (start < 0) break;
                start += at;
                int len = bits[start..].IndexOfAnyInRange(0u, 0x00FFFFFFu);
                if (len < 0) len = bits.Length - start;
                if (copy == null)
                {
                    // The first skin texel of a stroke takes a strip.
                    createCopy();
                    stripPx = outSidePeel?.copyTexture?.Pixels;
                    record = outSidePeel?.coloredPixels;
                }
                var run = line.Slice(start, len);
                if (stripPx != null) run.CopyTo(stripPx.AsSpan(row + i0 + start, len));
                var runBits = bits.Slice(start, len);
                for (int n = 0; n < runBits.Length; n++) runBits[n] &= 0x00FFFFFFu;
                if (stripPx != null) record?.AddRun(i0 + start, j, run);
                int first = i0 + start, last = first + len - 1;
                if (first < minX) minX = first;
                if (last > maxX) maxX = last;
                if (j < minY) minY = j;
                if (j > maxY) maxY = j;
                cleared += len;
                at = start + len;
            }
        }
        peeled += cleared;
        // Every cleared texel counts into the strip's length (the same as counting them one by one).
        if (cleared > 0) level?.checkLongestPeel(cleared);

        if (cleared > 0)
        {
            currentTexture.MarkWritten(minX, minY, maxX - minX + 1, maxY - minY + 1);
            var stripTex = outSidePeel?.copyTexture;
            if (copy != null && stripTex != null)
            {
                stripTex.MarkWritten(minX, minY, maxX - minX + 1, maxY - minY + 1);
                outSidePeel!.IncludeTexels(minX, minY, maxX, maxY);
            }
        }
        currentTexture.Apply();
        if (copy != null) outSidePeel?.copyTexture?.Apply();
        LastCleared = cleared;

        if (cleared > 0)
        {
            if (MyUtilities.hasVibration()) Haptics.LightImpact();
            PlayPeelSound(true);
        }
        else
        {
            level?.resetCurrentPeel();
            dropPeel();
        }
    }

    /// <summary>Takes a new strip from the pool and holds it in front of the fruit.</summary>
    public void createCopy()
    {
        var strip = ObjectPooler.Instance?.GetPooledObject(Object.Tag);
        if (strip == null)
        {
            Log.Error("no peel strip could be taken from the pool; peeling goes on without one");
            return;
        }
        copy = strip;
        strip.Transform.LocalScale = savedScale;
        strip.Transform.Rotation = Transform.Rotation;
        strip.Transform.Position = Transform.Position + new Vector3(0, 0, -0.5f);
        outSidePeel = strip.GetComponent<StaticOutSidePeel>();
        if (outSidePeel != null)
        {
            outSidePeel.triangleGrid = triangleGrid;
            outSidePeel.init();
            outSidePeel.isActive = true;
        }
        strip.SetActive(true);
    }

    /// <summary>Lets the current strip fall.</summary>
    public void dropPeel()
    {
        if (copy != null)
        {
            var body = copy.GetComponent<Rigidbody>();
            if (body != null) body.UseGravity = true;
            outSidePeel?.Settle();
            copy = null;
        }
        PlayPeelSound(false);
    }

    public void PlayPeelSound(bool play)
    {
        var audio = AudioManager.Instance;
        if (audio == null) return;
        if (play)
        {
            var clips = LevelController.Instance?.peelAudioClip;
            if (clips != null && clips.Count > 0) audio.playPeel(clips);
        }
        else audio.stopPeel();
    }
}
