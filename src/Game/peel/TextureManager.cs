using Zest.Platform;

namespace Zest.Game.Peel;

/// <summary>
/// The pool of peel-strip textures: transparent copies of the fruit's working texture, made once per level.
/// When every texture is in use, the pool grows by one rather than sharing a texture that a falling strip
/// still shows (sharing would let one strip's reset wipe the other's picture).
/// </summary>
public sealed class TextureManager : Component
{
    public const int InitialSize = 10;

    static TextureManager? _instance;

    public List<Texture2D> textures = new();
    public List<bool> usedTexturesInfo = new();

    /// <summary>Textures added beyond the first ten because all were in use (for tests and tuning).</summary>
    public int GrowthCount { get; private set; }

    Texture2D? _blank;

    /// <summary>The registered manager; made on its own object when there is none.</summary>
    public static TextureManager Instance
    {
        get
        {
            if (_instance == null || _instance.IsDestroyed || _instance.Object.IsDestroyed)
            {
                var scene = GameHost.Current!.ActiveScene;
                _instance = scene.CreateObject("TextureManager").AddComponent<TextureManager>();
            }
            return _instance;
        }
    }

    public static bool HasInstance => _instance != null && !_instance.IsDestroyed;

    protected override void OnCreated() => _instance = this;

    public void init(Texture2D originalTexture)
    {
        FreeTextures();
        textures = new List<Texture2D>();
        usedTexturesInfo = new List<bool>();
        var t = new Texture2D(originalTexture, "peel strip");
        var px = t.Pixels;
        for (int i = 0; i < px.Length; i++) px[i].A = 0;
        t.MarkAllWritten();
        t.Apply();
        for (int i = 0; i < InitialSize; i++)
        {
            usedTexturesInfo.Add(false);
            textures.Add(new Texture2D(t, "peel strip " + i));
        }
        _blank = t;
        GrowthCount = 0;
    }

    /// <summary>A free strip texture, marked in use.</summary>
    public Texture2D getUnused()
    {
        for (int i = 0; i < usedTexturesInfo.Count; i++)
        {
            if (usedTexturesInfo[i]) continue;
            usedTexturesInfo[i] = true;
            return textures[i];
        }
        // All in use: a new one, so no two strips ever share a picture.
        var extra = _blank != null ? new Texture2D(_blank, "peel strip " + textures.Count) : new Texture2D(textures[0].Width, textures[0].Height);
        textures.Add(extra);
        usedTexturesInfo.Add(true);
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
        if (_instance == this) _instance = null;
        if (!Object.IsDestroyed) Object.Destroy();
    }

    void FreeTextures()
    {
        foreach (var t in textures) t.Destroy();
        _blank?.Destroy();
        _blank = null;
    }

    protected override void OnDestroyed()
    {
        FreeTextures();
        textures.Clear();
        usedTexturesInfo.Clear();
        if (_instance == this) _instance = null;
    }
}
