using Zest.Platform;

namespace Zest.Game.Peel;

/// <summary>
/// The pool of peel-strip textures: transparent copies of the fruit's working texture, made once per level.
/// When every texture is in use, the pool grows by one rather than sharing a texture that a falling strip
/// still shows (sharing would let one strip's reset wipe the other's picture).
/// </summary>
public sealed class TextureManager : Component
{
    // A strip holds its pool texture only while it is being peeled (a falling one moves to a crop), so
    // one stroke uses one; the second covers a strip big enough to keep its own while it falls.
    public const int InitialSize = 2;

    public List<Texture2D> textures = new();
    public List<bool> usedTexturesInfo = new();

    /// <summary>Textures added beyond the first ten because all were in use (for tests and tuning).</summary>
    public int GrowthCount { get; private set; }

    Texture2D? _blank;

    /// <summary>The running host's manager, if a level has made one; the engine drops it with its scene.</summary>
    public static TextureManager? Instance { get => HostInstances.Get<TextureManager>(); private set => HostInstances.Set(value); }

    bool _freed;

    /// <summary>The scene's manager, made on its own object the first time a level asks for one.</summary>
    public static TextureManager MakeFor(Scene scene) =>
        Instance is { _freed: false } m && m.Object.Scene == scene
            ? m
            : scene.CreateObject("TextureManager").AddComponent<TextureManager>();

    protected override void OnCreated() => Instance = this;

    public void init(Texture2D originalTexture)
    {
        FreeTextures();
        textures = new List<Texture2D>();
        usedTexturesInfo = new List<bool>();
        _filled.Clear();
        var t = Refilled(Spare(originalTexture.Width, originalTexture.Height, "peel strip"), originalTexture);
        ClearAlpha(t.Pixels);
        t.Apply();
        _blank = t;
        for (int i = 0; i < InitialSize; i++)
        {
            usedTexturesInfo.Add(false);
            textures.Add(Spare(_blank.Width, _blank.Height, "peel strip " + i));
            _filled.Add(false);
        }
        GrowthCount = 0;
    }

    // Whether each texture holds this level's blank yet. Ten megabyte copies were most of a level's first
    // frame; a strip's texture is filled when a stroke first takes it, and a strip handed back leaves it clean.
    readonly List<bool> _filled = new();

    /// <summary>Every texel transparent, colours kept (so the edges of what is peeled filter to the skin's colour).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static void ClearAlpha(Span<Color32> texels)
    {
        for (int i = 0; i < texels.Length; i++) texels[i].A = 0;
    }

    // Strip textures are a megabyte each: the last level's are cleaned and used again rather than
    // made anew, so a level switch neither allocates them nor wakes the garbage collector. The next
    // level takes the pool and the blank; more spares would only be held.
    const int MaxSpares = InitialSize + 1;
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameHost, Stack<Texture2D>> Spares = new();

    Stack<Texture2D> SpareStack => Spares.GetOrCreateValue(Host);

    Texture2D Spare(int width, int height, string name)
    {
        var stack = SpareStack;
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (t.IsDestroyed) continue;
            if (t.Width == width && t.Height == height)
            {
                t.Name = name;
                return t;
            }
            t.Destroy();
        }
        return new Texture2D(width, height, default, name);
    }

    Texture2D CopyOfBlank(string name)
    {
        var t = Refilled(Spare(_blank!.Width, _blank.Height, name), _blank);
        t.Apply();
        return t;
    }

    /// <summary>Gives a texture another's texels and settings, all marked written (what a copy would be).</summary>
    static Texture2D Refilled(Texture2D t, Texture2D source)
    {
        t.SetPixels(source.Pixels);
        t.Filter = source.Filter;
        t.Wrap = source.Wrap;
        t.MipMaps = source.MipMaps;
        return t;
    }

    /// <summary>A free strip texture, marked in use.</summary>
    public Texture2D getUnused()
    {
        for (int i = 0; i < usedTexturesInfo.Count; i++)
        {
            if (usedTexturesInfo[i]) continue;
            usedTexturesInfo[i] = true;
            if (!_filled[i] && _blank != null)
            {
                Refilled(textures[i], _blank).Apply();
                _filled[i] = true;
            }
            return textures[i];
        }
        // All in use: one more, so no two strips ever share a picture.
        var extra = _blank != null ? CopyOfBlank("peel strip " + textures.Count) : new Texture2D(textures[0].Width, textures[0].Height);
        textures.Add(extra);
        usedTexturesInfo.Add(true);
        _filled.Add(true);
        GrowthCount++;
        return extra;
    }

    public void markUnused(Texture2D? texture)
    {
        if (texture == null) return;
        int i = textures.IndexOf(texture);
        if (i >= 0) usedTexturesInfo[i] = false;
    }

    public void Free()
    {
        FreeTextures();
        textures = new List<Texture2D>();
        usedTexturesInfo = new List<bool>();
        _filled.Clear();
        _freed = true;
        if (!Object.IsDestroyed) Object.Destroy();
    }

    void FreeTextures()
    {
        var stack = Object.Scene?.Host is { } host ? Spares.GetOrCreateValue(host) : null;
        foreach (var t in textures) Recycle(t, stack);
        Recycle(_blank, stack);
        _blank = null;
    }

    static void Recycle(Texture2D? t, Stack<Texture2D>? stack)
    {
        if (t == null || t.IsDestroyed) return;
        if (stack != null && stack.Count < MaxSpares && !stack.Contains(t)) stack.Push(t);
        else t.Destroy();
    }

    protected override void OnDestroyed()
    {
        FreeTextures();
        textures.Clear();
        usedTexturesInfo.Clear();
        _filled.Clear();
    }
}
